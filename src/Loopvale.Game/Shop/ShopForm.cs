using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Tweening;
using Loopvale.Engine.UI;
using Loopvale.Game.Screens;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.Events;
using VexFrame.Timers;
using VexFrame.UI;

namespace Loopvale.Game.Shop;

/// <summary>
/// The shop of train skins: a scrolling list of every skin, each bought with coins, earned with videos or
/// equipped with a tap. On opening the list scrolls to the first skin not yet owned.
/// </summary>
public sealed class ShopForm : UIFormBase
{
    public const string BackPath = "BtnBack";
    public const string ScrollPath = "Scroll View";
    public const string ContentPath = "Scroll View/Viewport/Content";
    public const string ItemTemplateName = "Item";

    /// <summary>Owned skins kept above the first one not owned when the list scrolls to it.</summary>
    public const int OwnedAbove = 3;

    /// <summary>Extra scroll past that row.</summary>
    public const float ScrollMargin = 50f;

    /// <summary>Seconds of the scroll.</summary>
    public const float ScrollSeconds = 0.5f;

    private const float ScrollDelay = 0.01f;

    private readonly List<ShopItem> shopItems = new();
    private readonly Action<int> m_OnSwitch;
    private readonly Action<int> m_OnUnlock;
    private readonly Action m_MoveToPosition;
    private RectTransform? rt_content;
    private ScrollRect? m_Scroll;
    private TimeAction? m_ScrollTimer;

    public ShopForm()
    {
        m_OnSwitch = OnSwitchSkin;
        m_OnUnlock = OnUnlockSkin;
        m_MoveToPosition = MoveToPosition;
    }

    /// <summary>The items, in skin id order.</summary>
    public IReadOnlyList<ShopItem> ShopItems => shopItems;

    /// <summary>The scrolled list.</summary>
    public RectTransform? Content => rt_content;

    /// <summary>Where the last scroll was headed (content y); null when the list did not scroll.</summary>
    public float? ScrollTarget { get; private set; }

    /// <inheritdoc />
    protected override void OnInit()
    {
        rt_content = FindChild<RectTransform>(ContentPath);
        m_Scroll = FindChild<ScrollRect>(ScrollPath);
        BindButton(BackPath, BtnCallBack_Back);
        InitSkins();
        if (GameEntry.Event is { } events)
        {
            events.AddListener(CommonEventId.SKIN_SWITCH, m_OnSwitch);
            events.AddListener(CommonEventId.SKIN_UNLOCK, m_OnUnlock);
        }
        else
        {
            Log.Error("ShopForm: there is no event hub; the list follows the skins only when reopened.");
        }
    }

    /// <inheritdoc />
    protected override void OnOpen()
    {
        foreach (var item in shopItems)
        {
            item.Reset();
            if (item.ShopState == ENUM_ShopState.NotHave)
            {
                SkinLinks.Track(item.ShopEntity.shopcarShow);
            }
        }
        ScrollTarget = null;
        if (GameEntry.Time is not { } time)
        {
            MoveToPosition();
            return;
        }
        m_ScrollTimer?.Kill();
        m_ScrollTimer = time.CreatTimeAction();
        m_ScrollTimer.Init(ScrollDelay, 0f, 1, m_MoveToPosition);
        m_ScrollTimer.Run();
    }

    /// <inheritdoc />
    protected override void OnClose()
    {
        m_ScrollTimer?.Kill();
        m_ScrollTimer = null;
        LoopvaleGame.Instance?.SwitchThePage();
    }

    /// <inheritdoc />
    protected override void OnBeforeDestroy()
    {
        GameEntry.Event?.RemoveListener(CommonEventId.SKIN_SWITCH, m_OnSwitch);
        GameEntry.Event?.RemoveListener(CommonEventId.SKIN_UNLOCK, m_OnUnlock);
    }

    /// <summary>Closes the shop.</summary>
    public void BtnCallBack_Back() => Close();

    /// <summary>The equipped skin changed: the old mark goes, the new item shows it.</summary>
    public void OnSwitchSkin(int skinId)
    {
        foreach (var item in shopItems)
        {
            if (item.ShopState == ENUM_ShopState.InUse)
            {
                item.SetState(ENUM_ShopState.Idle);
                break;
            }
        }
        GetShopItemById(skinId)?.SetState(ENUM_ShopState.InUse);
    }

    /// <summary>A skin was acquired: its item shows it owned.</summary>
    public void OnUnlockSkin(int skinId) => GetShopItemById(skinId)?.SetState(ENUM_ShopState.Idle);

    /// <summary>The item of a skin, or null.</summary>
    public ShopItem? GetShopItemById(int skinId)
    {
        foreach (var item in shopItems)
        {
            if (item.ItemId == skinId)
            {
                return item;
            }
        }
        return null;
    }

    /// <summary>
    /// Gives the player a skin won here: owned, equipped and celebrated on the reward screen. A skin already
    /// owned is only logged.
    /// </summary>
    public void UnlockSkinById(int skinId)
    {
        var owned = SkinLinks.Skins;
        if (owned.Contains(skinId))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "重复解锁皮肤 : {0}", skinId));
            return;
        }
        owned.AddElement(skinId);
        SkinLinks.Skin.SetValue(skinId);
        SkinLinks.Save();
        GameEntry.UI?.OpenUIForm(UIFormId.Congratulations, SkinLinks.SkinAward, skinId, SkinLinks.ShopOpenMode);
    }

    /// <summary>Scrolls the list so the first skin not owned is near the top; with every skin owned it stays.</summary>
    public void MoveToPosition()
    {
        m_ScrollTimer = null;
        var content = rt_content;
        if (content is null || shopItems.Count == 0)
        {
            return;
        }
        foreach (var item in shopItems)
        {
            if (item.ShopState is ENUM_ShopState.NotHave or ENUM_ShopState.NotUnlock)
            {
                var above = Math.Max(0, item.ItemId - OwnedAbove);
                var target = content.Size.Y / shopItems.Count * above + ScrollMargin;
                ScrollTarget = target;
                m_Scroll?.StopMovement();
                Tween.Kill(content);
                Tween.To(() => new Vector3(content.AnchoredPosition, 0f), v => content.AnchoredPosition = new Vector2(v.X, v.Y), new Vector3(0f, target, 0f), ScrollSeconds)
                    .SetTarget(content);
                return;
            }
        }
    }

    // The template's one item, its copies below it one row apart; the content grows to hold them all.
    private void InitSkins()
    {
        var table = GameEntry.DataTable?.GetTable<ShopEntity>();
        var content = rt_content;
        var template = content?.Transform.Find(ItemTemplateName);
        if (table is null || content is null || template is null)
        {
            Log.Error("ShopForm: no shop table or no item template; the shop is empty.");
            return;
        }
        var pitch = content.Size.Y;
        var first = template.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition;
        var videos = SkinLinks.Videos;
        Action<int> unlock = UnlockSkinById;
        for (var id = 1; id <= table.tableList.Count; id++)
        {
            var record = table.getData(id);
            if (record is null)
            {
                Log.Error($"ShopForm: the shop table has no skin {id}; the list stops before it.");
                break;
            }
            var node = id == 1 ? template.SceneObject : SceneObject.Instantiate(template.SceneObject, content.Transform);
            node.Name = id == 1 ? ItemTemplateName : ItemTemplateName + id.ToString(CultureInfo.InvariantCulture);
            node.GetComponent<RectTransform>()!.AnchoredPosition = first - new Vector2(0f, pitch * (id - 1));
            shopItems.Add(new ShopItem(node.Transform, record, videos, unlock));
        }
        content.SizeDelta = new Vector2(content.SizeDelta.X, pitch * shopItems.Count);
    }
}
