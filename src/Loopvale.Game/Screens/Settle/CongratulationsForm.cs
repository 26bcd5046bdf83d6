using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.UI;
using Loopvale.Game.Currencies;
using Loopvale.Game.Platform;
using Loopvale.Game.Progress;
using Loopvale.Game.Screens.Battle;
using Loopvale.Game.Screens.Menu;
using Loopvale.Game.Shop;
using VexFrame.Core;
using VexFrame.UI;
using static Loopvale.Game.Screens.Battle.StageScreenLinks;

namespace Loopvale.Game.Screens.Settle;

/// <summary>
/// The reward dialog: one prize of the lucky wheel (coins, stars or energy, doubled for a rewarded video)
/// or a newly unlocked train skin (to equip). Opened with the award type, its parameter (the amount, or
/// the skin id for type 4) and the opener's mode.
/// </summary>
public sealed class CongratulationsForm : UIFormBase
{
    /// <summary>Award type of a train skin.</summary>
    public const int SkinAward = 4;

    private Image? imgIcon;
    private Text? txtNumber;
    private SceneObject? goNumericalBtns;
    private SceneObject? goSkinBtns;
    private int intAwardType;
    private int intAwardParam;
    private int m_OpenMode;
    private bool canClick;

    /// <summary>The award type of this opening.</summary>
    public int AwardType => intAwardType;

    /// <summary>The amount, or the skin id for a skin.</summary>
    public int AwardParam => intAwardParam;

    /// <summary>Whether the prize can still be taken in this opening.</summary>
    public bool CanClick => canClick;

    /// <summary>The icon path of an award type: coins, stars, energy; null for a skin or an unknown type.</summary>
    public static string? GetNumericalIcon(int awardType) => awardType switch
    {
        1 => NumericalCoin.IconPath,
        2 => NumericalStar.IconPath,
        3 => NumericalVitality.IconPath,
        _ => null,
    };

    /// <summary>The currency an award type credits: 3 energy, 2 stars, anything else coins.</summary>
    public static Numerical GetNumericalByAwardType(int awardType) => awardType switch
    {
        3 => Numerical.Vitality,
        2 => Numerical.Star,
        _ => Numerical.Coin,
    };

    /// <summary>The open listener: shows the skin with its equip button, or the currency prize with its two buttons.</summary>
    public void OnOpen(int awardType, int awardParam, int openMode)
    {
        intAwardType = awardType;
        intAwardParam = awardParam;
        m_OpenMode = openMode;
        var isSkin = awardType == SkinAward;
        txtNumber?.SceneObject.SetActive(!isSkin);
        goNumericalBtns?.SetActive(!isSkin);
        goSkinBtns?.SetActive(isSkin);
        if (txtNumber is not null)
        {
            ScreenTexts.Show(txtNumber, "congrats.amount", awardParam);
        }
        SetIcon(isSkin ? SkinIconPath(awardParam) : GetNumericalIcon(awardType), isSkin ? 1.5f : 1f);
        canClick = true;
    }

    /// <summary>Double with a video; without a ready video the tip says so and both buttons stay usable.</summary>
    public void BtnCallBack_Video()
    {
        if (!canClick)
        {
            return;
        }
        var first = m_OpenMode == 1;
        Track(first ? QuilConfig.Congra_Double_Click : QuilConfig.Congra_Double_Click2);
        if (!VideoReady())
        {
            return;
        }
        canClick = false;
        Track(first ? QuilConfig.Congra_Double_Show : QuilConfig.Congra_Double_Show2);
        SDKSystem.Instance.ShowVideo(AdTimingContorl.VIDEOSCENE_REWARD2, rewarded =>
        {
            OnGetNumericalAward(rewarded ? 2 : 1);
            if (rewarded)
            {
                Track(first ? QuilConfig.Congra_Double_Get : QuilConfig.Congra_Double_Get2);
            }
        });
    }

    /// <summary>Take the single prize.</summary>
    public void BtnCallBack_Later()
    {
        if (!canClick)
        {
            return;
        }
        canClick = false;
        OnGetNumericalAward(1);
    }

    /// <summary>Credits <paramref name="multiplier"/> times the amount to the award's currency, flying from the icon, and closes.</summary>
    public void OnGetNumericalAward(int multiplier)
    {
        var counters = StageScreenLinks.Game("the prize")?.NumericalSystem;
        if (counters is null)
        {
            Log.Error("CongratulationsForm: there are no counters; the prize is lost.");
        }
        else
        {
            var start = imgIcon is null ? Vector3.Zero : new Vector3(imgIcon.RectTransform.WorldPosition, 0f);
            counters.GetNumerical(GetNumericalByAwardType(intAwardType)).ChangeValue(multiplier * intAwardParam, start, null, true);
        }
        Close();
    }

    /// <summary>Equip the new skin: it joins the owned skins (once) and becomes the current one.</summary>
    public void BtnCallBack_Equip()
    {
        var owned = MementoManager.Instance.Property<PropertIntList>(MemoPropertyType.Skins);
        if (!owned.Contains(intAwardParam))
        {
            owned.AddElement(intAwardParam);
        }
        MementoManager.Instance.Property<PropertInt>(MemoPropertyType.Skin).SetValue(intAwardParam);
        Close();
    }

    /// <inheritdoc />
    protected override void OnInit()
    {
        imgIcon = FindChild<Image>("center/Icon");
        txtNumber = FindChild<Text>("center/TxtNumber");
        goNumericalBtns = FindChild("NumericalBtns");
        goSkinBtns = FindChild("SkinBtns");
        BindButton("NumericalBtns/RewardBtn", BtnCallBack_Video);
        BindButton("NumericalBtns/LaterBtn", BtnCallBack_Later);
        BindButton("SkinBtns/EquipBtn", BtnCallBack_Equip);
        RegisterOpenListener<int, int, int>(OnOpen);
    }

    private static string SkinIconPath(int skinId)
    {
        var record = GameEntry.DataTable?.GetTable<ShopEntity>()?.getData(skinId);
        if (record is null)
        {
            Log.Error($"CongratulationsForm: skin {skinId} is not in the shop table; its own id names the icon.");
        }
        return SkinLinks.IconPath(record?.resourceId ?? skinId);
    }

    // The picture at its own size and the given scale; a missing one leaves a flat square of the icon size.
    private void SetIcon(string? path, float scale)
    {
        if (imgIcon is null)
        {
            return;
        }
        var picture = path is null ? null : ResourceStore.Load<Sprite>(path);
        if (path is not null && picture is null)
        {
            Log.Warning($"CongratulationsForm: no picture at \"{path}\"; a plain square is shown.");
        }
        imgIcon.Sprite = picture;
        imgIcon.Enabled = path is not null;
        imgIcon.Color = picture is null ? StageFormKit.Gold : Color.White;
        if (picture is not null)
        {
            imgIcon.SetNativeSize();
        }
        else
        {
            imgIcon.RectTransform.SizeDelta = new Vector2(CongratulationsFormTemplate.IconSide);
        }
        imgIcon.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
