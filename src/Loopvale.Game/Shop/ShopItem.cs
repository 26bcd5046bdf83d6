/*
 * Binds one shop entry's scene nodes to its skin record and to the saved progress. The constructor
 * looks up the nodes and fills in whatever stays fixed for the skin, but picks no look, so a
 * caller must follow it with Reset or SetState. Reset derives the state from the saved skins and
 * stages, and SetState shows it and stores it in m_State, which then decides what a tap does. A
 * completed payment ends in the unlock callback with the skin id; the item itself neither records
 * ownership nor changes its look afterwards.
 */
using System.Globalization;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.UI;
using Loopvale.Game.Progress;
using Loopvale.Game.Platform;
using Loopvale.Game.Screens;
using VexFrame.UI;

namespace Loopvale.Game.Shop;

/// <summary>
/// One skin in the shop's list: its picture, coin bonus and name, and one of four looks — owned, in use,
/// for sale (coins or video progress) or locked behind its stage. Tapping it buys, earns or equips.
/// </summary>
public sealed class ShopItem
{
    public const string IconPath = "Icon";
    public const string BonusPath = "CoinBonus/TxtBuff";
    public const string NamePath = "Name";
    public const string NotHavePath = "NotHave";
    public const string NotUnlockPath = "NotUnlock";
    public const string BasePlatePath = "BasePlate";
    public const string UseMarkPath = "useMark";
    public const string TapHintPath = "TapHint";
    /// <summary>
    /// Coin and Video both sit under NotHave, so hiding that node hides whichever of them the
    /// constructor left active.
    /// </summary>
    public const string CoinPath = "NotHave/Coin";
    public const string CoinTextPath = "NotHave/Coin/TxtCoin";
    public const string VideoPath = "NotHave/Video";
    public const string VideoTextPath = "NotHave/Video/TxtVideo";
    public const string OutlinePath = "NotUnlock/Icon";
    public const string LevelTextPath = "NotUnlock/Shade/Text";

    private readonly Transform tm;
    /// <summary>
    /// Null when the template lacks the node: Find has logged it, and later calls skip that element
    /// while the rest of the item keeps working.
    /// </summary>
    private readonly SceneObject? goNotHave;
    private readonly SceneObject? goNotUnlock;
    private readonly SceneObject? basePlate;
    private readonly SceneObject? useMark;
    private readonly SceneObject? tapHint;
    private readonly Text? txtVideo;
    private readonly ShopEntity shopEntity;
    /// <summary>
    /// Watched videos by skin id, increased here after each completed video. The progress text
    /// reads its count through SkinLinks.Videos instead, so the two agree only when the caller
    /// passes that same dictionary.
    /// </summary>
    private readonly PropertDictionary skinVideoPropert;
    private readonly Action<int> needUnlockCallBack;
    /// <summary>
    /// Holds the enum's default value until the first SetState or Reset.
    /// </summary>
    private ENUM_ShopState m_State;

    /// <summary>Builds the item on its node <paramref name="item"/> for the skin <paramref name="entity"/>.</summary>
    public ShopItem(Transform item, ShopEntity entity, PropertDictionary videos, Action<int> unlock)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(entity);
        ArgumentNullException.ThrowIfNull(videos);
        ArgumentNullException.ThrowIfNull(unlock);
        // The node and the record must be set before the first Find call, which searches under tm
        // and names the skin id in its error.
        tm = item;
        shopEntity = entity;
        skinVideoPropert = videos;
        needUnlockCallBack = unlock;
        goNotHave = Find(NotHavePath);
        goNotUnlock = Find(NotUnlockPath);
        basePlate = Find(BasePlatePath);
        useMark = Find(UseMarkPath);
        tapHint = Find(TapHintPath);
        txtVideo = Find(VideoTextPath)?.GetComponent<Text>();

        SkinLinks.SetPicture(Find(IconPath)?.GetComponent<Image>(), SkinLinks.IconPath(entity.resourceId));
        ShowTerm(BonusPath, SkinLinks.BonusTerm, entity.goldBonus);
        // Name and pictures go by resourceId, while ownership and video counts go by id. NameTerm
        // wraps large ids: with 5 palettes, resource 7 gives ((6 % 5) + 5) % 5 + 1 = 2, so
        // "skin.2".
        ShowTerm(NamePath, SkinLinks.NameTerm(entity.resourceId));
        if (item.SceneObject.GetComponent<Button>() is { } button)
        {
            UIFormBase.BindButton(button, BtnCallBack_Tap);
        }
        else
        {
            Log.Error($"ShopItem: the item of skin {entity.id} is no button; it cannot be tapped.");
        }
        // A getway of 0 means coins and any other value means videos; conditionValue is then the
        // price or the number of videos needed.
        var coinWay = entity.getway == 0;
        Find(CoinPath)?.SetActive(coinWay);
        Find(VideoPath)?.SetActive(!coinWay);
        SetText(CoinTextPath, entity.conditionValue.ToString(CultureInfo.InvariantCulture));
        SkinLinks.SetPicture(Find(OutlinePath)?.GetComponent<Image>(), SkinLinks.OutlinePath(entity.resourceId));
        ShowTerm(LevelTextPath, SkinLinks.LevelTerm, entity.conditionUnlock);
    }

    /// <summary>The skin id.</summary>
    public int ItemId => shopEntity.id;

    /// <summary>The skin's record.</summary>
    public ShopEntity ShopEntity => shopEntity;

    /// <summary>The look shown now.</summary>
    public ENUM_ShopState ShopState => m_State;

    /// <summary>The item's node (also its button).</summary>
    public Transform Node => tm;

    /// <summary>Where the skin stands by the saved progress.</summary>
    public ENUM_ShopState GetItemState()
    {
        // Ownership is tested before the stage, so an owned skin never shows as locked. With skins
        // 1 and 3 owned and 3 equipped, 3 is InUse and 1 is Idle.
        if (SkinLinks.Skins.Contains(ItemId))
        {
            return SkinLinks.Skin.Value == ItemId ? ENUM_ShopState.InUse : ENUM_ShopState.Idle;
        }
        // Only the presence of the stage's key counts; the value stored under it is not read.
        return SkinLinks.Stages.ContainsKey(shopEntity.conditionUnlock) ? ENUM_ShopState.NotHave : ENUM_ShopState.NotUnlock;
    }

    /// <summary>Shows the look of <paramref name="state"/>.</summary>
    public void SetState(ENUM_ShopState state)
    {
        // Each case below only switches elements on, so the previous look has to be cleared first.
        HideUIElement();
        m_State = state;
        switch (state)
        {
            case ENUM_ShopState.InUse:
                useMark?.SetActive(true);
                break;
            case ENUM_ShopState.NotHave:
                basePlate?.SetActive(true);
                goNotHave?.SetActive(true);
                if (shopEntity.getway != 0)
                {
                    // The video count can change between two showings, unlike the coin price,
                    // which the constructor writes once.
                    ResetWatchVideoNumber();
                }
                break;
            case ENUM_ShopState.NotUnlock:
                goNotUnlock?.SetActive(true);
                break;
            case ENUM_ShopState.Idle:
                // Only here: under another state's plate it would show through the locked one's shade.
                tapHint?.SetActive(true);
                break;
        }
    }

    /// <summary>The look by the saved progress.</summary>
    public void Reset() => SetState(GetItemState());

    /// <summary>Hides every state element.</summary>
    public void HideUIElement()
    {
        goNotUnlock?.SetActive(false);
        goNotHave?.SetActive(false);
        useMark?.SetActive(false);
        basePlate?.SetActive(false);
        tapHint?.SetActive(false);
    }

    /// <summary>The video progress text, "watched/needed".</summary>
    public void ResetWatchVideoNumber()
    {
        if (txtVideo is not null)
        {
            txtVideo.text = SkinLinks.VideoProgress(shopEntity);
        }
    }

    /// <summary>Buys (coins), earns (videos) or equips the skin, by its look.</summary>
    public void BtnCallBack_Tap()
    {
        // The tap follows the look last set, not a fresh reading of the progress. InUse and
        // NotUnlock have no case, so tapping them does nothing.
        switch (m_State)
        {
            case ENUM_ShopState.NotHave:
                SkinLinks.Track(shopEntity.shopcarClick);
                if (shopEntity.getway != 0)
                {
                    EarnWithVideo();
                }
                else if (SkinLinks.TrySpend(shopEntity.conditionValue))
                {
                    // TrySpend has already taken the coins by now; with too few it shows the coin
                    // tip and returns false, so neither this event nor the unlock happens.
                    SkinLinks.Track(shopEntity.shopcarGet);
                    needUnlockCallBack(ItemId);
                }
                break;
            case ENUM_ShopState.Idle:
                // Only the saved choice changes here; m_State stays Idle until SetState or Reset
                // runs again.
                SkinLinks.Skin.SetValue(ItemId);
                break;
        }
    }

    private void EarnWithVideo()
    {
        // VideoReady shows the loading tip itself, so there is nothing more to report here.
        if (!SkinLinks.VideoReady())
        {
            return;
        }
        SDKSystem.Instance.ShowVideo(SkinLinks.VideoPlacement, watched =>
        {
            if (!watched)
            {
                return;
            }
            var count = skinVideoPropert.AddSelf(ItemId);
            // Saved before the text and the unlock, so the watched video is already on disk
            // whatever the callback does.
            SkinLinks.Save();
            ResetWatchVideoNumber();
            // With conditionValue 3, a count of 2 only updates the text and 3 unlocks. A count
            // already above the requirement unlocks too.
            if (count >= shopEntity.conditionValue)
            {
                SkinLinks.Track(shopEntity.shopcarGet);
                needUnlockCallBack(ItemId);
            }
        });
    }

    private SceneObject? Find(string path)
    {
        var found = tm.Find(path);
        if (found is null)
        {
            Log.Error($"ShopItem: the item of skin {shopEntity?.id} has no \"{path}\".");
        }
        return found?.SceneObject;
    }

    private void ShowTerm(string path, string term, params object?[] args) => ScreenTexts.Show(Find(path)?.GetComponent<Text>(), term, args);

    private void SetText(string path, string value)
    {
        // A missing node is logged by Find, but a node without a Text component is skipped
        // silently.
        if (Find(path)?.GetComponent<Text>() is { } text)
        {
            text.text = value;
        }
    }
}
