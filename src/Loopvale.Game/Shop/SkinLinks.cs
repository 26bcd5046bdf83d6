using System.Globalization;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.UI;
using Loopvale.Game.Currencies;
using Loopvale.Game.Platform;
using Loopvale.Game.Progress;
using Loopvale.Game.Screens;
using Loopvale.Game.Stage;
using VexFrame.Core;

namespace Loopvale.Game.Shop;

/// <summary>
/// What the shop, the new-skin offer and the lucky wheel ask of the rest of the game, in one place: the saved
/// skins, the coin counter, the shop table, skin pictures and the video check. A missing piece is reported
/// with a clear line and the action is skipped, so a button never throws.
/// </summary>
internal static class SkinLinks
{
    /// <summary>The skin icons; {0} is the skin's resource id.</summary>
    public const string IconPathFormat = "Car/Icon/{0}";

    /// <summary>The outline icons of skins not yet reachable; {0} is the skin's resource id.</summary>
    public const string OutlinePathFormat = "Car/Icon/Outline/{0}";

    /// <summary>The rewarded-video placement of a skin paid with videos.</summary>
    public const string VideoPlacement = AdTimingContorl.VIDEOSCENE_GETCAR;

    /// <summary>Award type of a skin on the reward screen.</summary>
    public const int SkinAward = 4;

    /// <summary>Open mode the shop gives the reward screen.</summary>
    public const int ShopOpenMode = 2;

    public static MementoManager Store => MementoManager.Instance;

    /// <summary>The equipped skin.</summary>
    public static PropertInt Skin => Store.Property<PropertInt>(MemoPropertyType.Skin);

    /// <summary>The owned skins.</summary>
    public static PropertIntList Skins => Store.Property<PropertIntList>(MemoPropertyType.Skins);

    /// <summary>Unlocked stages (keyed by stage id).</summary>
    public static PropertDictionary Stages => Store.Property<PropertDictionary>(MemoPropertyType.Stages);

    /// <summary>Videos watched per skin id.</summary>
    public static PropertDictionary Videos => Store.Property<PropertDictionary>(MemoPropertyType.SkinToWatchTheVideo);

    /// <summary>A skin or a watched video is paid for: on disk at once, so a crash cannot take it back.</summary>
    public static void Save() => Store.SaveGameConfig();

    /// <summary>Videos watched for a skin so far (0 if none).</summary>
    public static int VideosWatched(int skinId) => Videos.TryGetValue(skinId, out var n) ? n : 0;

    /// <summary>"n/m" video progress of a skin.</summary>
    public static string VideoProgress(ShopEntity skin) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", VideosWatched(skin.id), skin.conditionValue);

    /// <summary>The text term of a coin bonus, "+{0}%".</summary>
    public const string BonusTerm = "settle.bonus";

    /// <summary>The text term of the stage a skin waits for, "Lv.{0}".</summary>
    public const string LevelTerm = "shop.level";

    /// <summary>The text term of a skin's name: by its resource id, as its look is.</summary>
    public static string NameTerm(int resourceId)
    {
        // Ids past the named looks reuse them in turn, as the trains' palettes do.
        var count = Content.TrainAssets.Palettes.Count;
        var named = (((resourceId - 1) % count) + count) % count + 1;
        return "skin." + named.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The shop table's record of a skin, or null with an error line.</summary>
    public static ShopEntity? Record(int skinId, string wanted)
    {
        var table = GameEntry.DataTable?.GetTable<ShopEntity>();
        if (table is null)
        {
            Log.Error($"Shop: the shop table is not loaded; {wanted} is skipped.");
            return null;
        }
        var record = table.getData(skinId);
        if (record is null)
        {
            Log.Error($"Shop: skin {skinId} is not in the shop table; {wanted} is skipped.");
        }
        return record;
    }

    /// <summary>The coin counter, or null with an error line.</summary>
    public static NumericalBase? Coins()
    {
        var counters = LoopvaleGame.Instance?.NumericalSystem;
        if (counters is null)
        {
            Log.Error("Shop: there are no counters; coins cannot be spent or read.");
        }
        return counters?.GetNumerical(Numerical.Coin);
    }

    /// <summary>Spends <paramref name="price"/> coins when there are enough; otherwise the coin tip and false.</summary>
    public static bool TrySpend(int price)
    {
        var coins = Coins();
        if (coins is null)
        {
            return false;
        }
        if (coins.Value < price)
        {
            TipControl.Instance.Show(EUNM_Tip.Coin);
            return false;
        }
        coins.ChangeValue(-price);
        return true;
    }

    /// <summary>True when a rewarded video can be shown; otherwise the tip says the video is loading.</summary>
    public static bool VideoReady() => Screens.Battle.StageScreenLinks.VideoReady();

    /// <summary>Posts an analytics event by name; an empty name (a row without it) is not posted.</summary>
    public static void Track(string eventName)
    {
        if (!string.IsNullOrEmpty(eventName))
        {
            SDKSystem.Instance.TrackEvent(eventName);
        }
    }

    /// <summary>Puts a picture on an image at its own size; a missing picture keeps the image's size and says so.</summary>
    public static void SetPicture(Image? image, string path, float scale = 1f)
    {
        if (image is null)
        {
            return;
        }
        var picture = ResourceStore.Load<Sprite>(path);
        if (picture is null)
        {
            Log.Warning($"Shop: no picture at \"{path}\".");
            image.Sprite = null;
            return;
        }
        image.Sprite = picture;
        image.SetNativeSize();
        image.RectTransform.SizeDelta *= scale;
    }

    /// <summary>A skin picture path for a resource id.</summary>
    public static string IconPath(int resourceId) => string.Format(CultureInfo.InvariantCulture, IconPathFormat, resourceId);

    /// <summary>A skin outline path for a resource id.</summary>
    public static string OutlinePath(int resourceId) => string.Format(CultureInfo.InvariantCulture, OutlinePathFormat, resourceId);
}
