using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Animations;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.UI;
using Loopvale.Game.Currencies;
using Loopvale.Game.Effects;
using Loopvale.Game.Platform;
using Loopvale.Game.Progress;
using Loopvale.Game.Screens.Battle;
using Loopvale.Game.Shop;
using Loopvale.Game.Sound;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.Procedures;
using VexFrame.UI;
using static Loopvale.Game.Screens.Battle.StageScreenLinks;

namespace Loopvale.Game.Screens.Settle;

/// <summary>
/// The settlement after a stage. Won: the stars earned pop in with a sound each, the coins (10 a star,
/// raised by the equipped skin's bonus) are taken tripled for a rewarded video or plainly, and a first
/// win of a stage fills the reward box a fifth of the way (the figures are <see cref="SettleReward"/>'s); then the game moves on to the next stage, the
/// new city, a new-skin offer or the lucky wheel. Lost: a video revives the stage, or the player goes back
/// to the main screen. Built once and reused for every stage end.
/// </summary>
public sealed class SettleForm : UIFormBase
{
    /// <summary>Seconds into the success view's clip at which the stars appear, one sound each.</summary>
    public static readonly IReadOnlyList<float> StarTimes = [1.0f, 1.35f, 1.7f];

    // The box's label counts up every frame of its fill: its texts are made before, not while it counts.
    private readonly CountedTexts m_BoxTexts = new("settle.box", 100);
    private readonly List<SceneObject> stars = new();
    private readonly List<SceneObject> titles = new();
    private SceneObject? succeedDisplay;
    private SceneObject? failureDisplay;
    private SceneObject? boxDisplay;
    private Transform? lightTm;
    private Text? coinText;
    private Text? txtBonus;
    private RectTransform? coinIcon;
    private Image? imgBox;
    private Text? txtBox;
    private bool isSucceed;
    private int iCoin;
    private bool isWatchedVideo;
    private bool isBoxFill;
    private int skipNumber;
    private int callBackCount;

    /// <summary>The stage was won (read at opening).</summary>
    public bool IsSucceed => isSucceed;

    /// <summary>The coin reward before any video multiplier.</summary>
    public int Coin => iCoin;

    /// <summary>The coin reward has been claimed in this opening; further claims are ignored.</summary>
    public bool IsWatchedVideo => isWatchedVideo;

    /// <summary>The box became full at the last first-time win (kept until the next one).</summary>
    public bool IsBoxFill => isBoxFill;

    /// <summary>Claims without tripled coins (and failure skips) towards the next lucky wheel.</summary>
    public int SkipNumber => skipNumber;

    /// <summary>Star sounds played in this opening.</summary>
    public int CallBackCount => callBackCount;

    /// <summary>Box display for a fill share f: text "{f × 100}%" (truncated), shade over the missing 1 − f.</summary>
    public void SetBoxImgFillAmount(float fraction)
    {
        m_BoxTexts.Show(txtBox, SettleReward.BoxPercent(fraction));
        if (imgBox is not null)
        {
            imgBox.FillAmount = 1f - fraction;
        }
    }

    /// <summary>One of the success clip's star moments: the next earned star plays its sound.</summary>
    public void PlayStarClip()
    {
        if (callBackCount < EarnedStars())
        {
            callBackCount++;
            SoundManager.Manage.PlayEffectById(SoundClip.Star);
        }
    }

    /// <summary>Claim with a video: the coins come tripled when it is watched to the end, plain otherwise.</summary>
    public void BtnCallBack_Reward()
    {
        if (isWatchedVideo || !VideoReady())
        {
            return;
        }
        isWatchedVideo = true;
        SDKSystem.Instance.ShowVideo(AdTimingContorl.VIDEOSCENE_REWARD3, VideoCallBack);
    }

    /// <summary>Plain claim: the stage-end interstitial may come first, then the plain coins.</summary>
    public void BtnCallBack_Later()
    {
        if (isWatchedVideo)
        {
            return;
        }
        isWatchedVideo = true;
        InsertLogic.OnStageEndToShow(_ => VideoCallBack(false));
    }

    /// <summary>Failure view: a video watched to the end revives the stage with the board as it is.</summary>
    public void BtnCallBack_Revive()
    {
        if (!VideoReady())
        {
            return;
        }
        SDKSystem.Instance.ShowVideo(AdTimingContorl.VIDEOSCENE_REVIVE, rewarded =>
        {
            if (!rewarded)
            {
                return;
            }
            StageScreenLinks.Game("the revive")?.Revive();
            Close();
        });
    }

    /// <summary>Failure view: back to the main screen, by way of the lucky wheel when it is due.</summary>
    public void BtnCallBack_Skip()
    {
        Close();
        if (CanShowSkipTurntable(static () => ChangeProcedure(ProcedureState.Main)))
        {
            return;
        }
        ChangeProcedure(ProcedureState.Main);
    }

    /// <summary>Credits the reward: one star flying from each earned star, the coins (tripled when <paramref name="result"/>) from the coin icon.</summary>
    public void VideoCallBack(bool result)
    {
        var game = StageScreenLinks.Game("the stage reward");
        var counters = game?.NumericalSystem;
        if (counters is null)
        {
            Log.Error("SettleForm: there are no counters; the stage reward is lost.");
            OnNumericalChanged(!result);
            return;
        }
        var earned = EarnedStars();
        var star = counters.GetNumerical(Numerical.Star);
        for (var i = 0; i < earned && i < stars.Count; i++)
        {
            star.ChangeValue(1, PointOf(stars[i].Transform), null, false);
        }
        counters.GetNumerical(Numerical.Coin).ChangeValue(SettleReward.Credited(iCoin, result), PointOf(coinIcon?.Transform), () => OnNumericalChanged(!result), true);
        // Paid: in the same change of the progress as the coins, so no later start pays it again; on disk at
        // once, since a killed game would otherwise pay it again plainly, without the video's tripling.
        UnclaimedReward.Claimed();
        game?.StageSystem?.SaveInBackground();
        SoundManager.Manage.PlayEffectById(SoundClip.Coin);
    }

    /// <summary>
    /// After the coins are in: the screen closes and the game moves on — to the new-skin offer when the
    /// box just filled and the stage has a skin, else (for untripled coins) to the lucky wheel when it is
    /// due, else to the next stage or the new city.
    /// </summary>
    public void OnNumericalChanged(bool isSkip)
    {
        Close();
        if (isBoxFill && CanShowNewCar(GameGlobal.STAGE, out var skinId)
            && OpenIfPresent(UIFormId.NewCar, "NewCarForm", ui => ui.OpenUIForm(UIFormId.NewCar, skinId)))
        {
            return;
        }
        if (isSkip && CanShowSkipTurntable(ChangeTheStage))
        {
            return;
        }
        ChangeTheStage();
    }

    /// <summary>
    /// The first skin of the shop list that a stage unlocks; false when none does, or when the player owns
    /// it already (an offer to buy it again would only take their coins).
    /// </summary>
    public static bool CanShowNewCar(int stageId, out int skinId)
    {
        skinId = 0;
        var shop = GameEntry.DataTable?.GetTable<ShopEntity>();
        if (shop is null)
        {
            Log.Error("SettleForm: the shop table is not loaded; no new-skin offer.");
            return false;
        }
        foreach (var skin in shop.tableList)
        {
            if (skin.conditionUnlock == stageId)
            {
                skinId = skin.id;
                return !MementoManager.Instance.Property<PropertIntList>(MemoPropertyType.Skins).Contains(skin.id);
            }
        }
        return false;
    }

    /// <summary>
    /// Counts a claim without tripled coins; every <see cref="CloudParameter.SettlementOfLuckyDraw"/>-th one
    /// opens the lucky wheel with <paramref name="closeAction"/> for when it closes. True when it opened.
    /// </summary>
    public bool CanShowSkipTurntable(Action closeAction)
    {
        skipNumber++;
        if (skipNumber < SDKSystem.Instance.GetIntValue(CloudParameter.SettlementOfLuckyDraw))
        {
            return false;
        }
        skipNumber = 0;
        return OpenIfPresent(UIFormId.Turntable, "TurntableForm", ui => ui.OpenUIForm(UIFormId.Turntable, closeAction, 2));
    }

    /// <summary>On to the national map when a new city was reached, else to the next stage.</summary>
    public static void ChangeTheStage()
    {
        if (GameGlobal.ISNEW_CITY)
        {
            ChangeProcedure(ProcedureState.Nation);
        }
        else
        {
            StageScreenLinks.Game("the next stage")?.ChallengeNextStage();
        }
    }

    /// <inheritdoc />
    protected override void OnInit()
    {
        succeedDisplay = FindChild("Succeed");
        if (succeedDisplay is not null)
        {
            if (FindChild("Succeed/Stars") is { } slots)
            {
                for (var i = 0; i < slots.Transform.ChildCount; i++)
                {
                    // The mark is the first grandchild of its slot.
                    if (slots.Transform.GetChild(i) is { ChildCount: > 0 } slot && slot.GetChild(0) is { ChildCount: > 0 } holder)
                    {
                        stars.Add(holder.GetChild(0).SceneObject);
                    }
                }
            }
            if (FindChild("Succeed/Title") is { } titleRoot)
            {
                for (var i = 0; i < titleRoot.Transform.ChildCount; i++)
                {
                    titles.Add(titleRoot.Transform.GetChild(i).SceneObject);
                }
            }
            AttachStarEvents(succeedDisplay);
        }
        lightTm = FindChild("light")?.Transform;
        coinText = FindChild<Text>("Succeed/Coin");
        txtBonus = FindChild<Text>("Succeed/Coin/Bonus");
        coinIcon = FindChild<RectTransform>("Succeed/CoinIcon");
        failureDisplay = FindChild("Failure");
        boxDisplay = FindChild("Box");
        imgBox = FindChild<Image>("Box/Shade");
        txtBox = FindChild<Text>("Box/Text");

        BindButton("Succeed/Reward/RewardBtn", BtnCallBack_Reward);
        BindButton("Succeed/SkipBtn", BtnCallBack_Later);
        BindButton("Failure/Keep/BtnKeep", BtnCallBack_Revive);
        BindButton("Failure/Revive/ReviveBtn", BtnCallBack_Revive);
        BindButton("Failure/SkipBtn", BtnCallBack_Skip);

        m_BoxTexts.Prepare();
        SetBoxImgFillAmount(SettleReward.BoxShare(BoxAward.Value));
    }

    /// <inheritdoc />
    protected override void OnOpen()
    {
        SoundManager.Manage.StopBGM();
        isWatchedVideo = false;
        callBackCount = 0;
        isSucceed = LoopvaleGame.Instance?.MarkingSystem?.IsSucceed ?? false;
        // The box shows what is saved: after a full box that is the fresh start, not the 100% of last time. A
        // first win's step is saved already, and shown from where the box stood before it.
        SetBoxImgFillAmount(SettleReward.BoxShare(BoxMoveNow()?.From ?? BoxAward.Value));
        succeedDisplay?.SetActive(isSucceed);
        failureDisplay?.SetActive(!isSucceed);
        // Played with an assist: both cards say so in a corner.
        foreach (var card in (ReadOnlySpan<SceneObject?>)[succeedDisplay, failureDisplay])
        {
            card?.Find(SettleFormTemplate.AssistedName)?.SetActive(AssistSettings.StageAssisted);
        }
        boxDisplay?.SetActive(isSucceed);
        lightTm?.SceneObject.SetActive(isSucceed);
        if (isSucceed)
        {
            OnSucceed();
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate() => lightTm?.Rotate(new Vector3(0f, 0f, -20f * EngineTime.DeltaTime));

    /// <inheritdoc />
    protected override void OnClose() => SoundManager.Manage.PlayBGMById(SoundClip.BGM);

    /// <summary>The success view: earned stars and their headline, the coins with the skin bonus, the box.</summary>
    private void OnSucceed()
    {
        var earned = EarnedStars();
        for (var i = 0; i < stars.Count; i++)
        {
            stars[i].SetActive(i < earned);
        }
        for (var i = 0; i < titles.Count; i++)
        {
            titles[i].SetActive(i == earned - 1);
        }
        var bonus = SkinBonus();
        iCoin = SettleReward.ClaimCoins(earned, bonus);
        if (coinText is not null)
        {
            // The label shows the stars' coins; the bonus line beside it says what is added.
            coinText.text = SettleReward.StarCoins(earned).ToString(CultureInfo.InvariantCulture);
        }
        if (bonus > 0 && txtBonus is not null)
        {
            ScreenTexts.Show(txtBonus, "settle.bonus", bonus);
        }
        txtBonus?.SceneObject.SetActive(bonus > 0);
        UpdateBoxAward();
    }

    /// <summary>
    /// A first win of the stage moves the box on (animated over a second); a full box starts over. The step was
    /// put into the progress and written with the win, before this screen opened.
    /// </summary>
    private void UpdateBoxAward()
    {
        if (BoxMoveNow() is not { } move)
        {
            return;
        }
        FloatAscending.Instance.DoFloat(move.From, move.Step.Shown, 1f, v => SetBoxImgFillAmount(SettleReward.BoxShare(v)), null);
        isBoxFill = move.Step.Filled;
    }

    private static BoxMove? BoxMoveNow() => LoopvaleGame.Instance?.StageSystem?.BoxMove;

    private static PropertInt BoxAward => MementoManager.Instance.Property<PropertInt>(MemoPropertyType.BoxAward);

    private static int EarnedStars() => LoopvaleGame.Instance?.MarkingSystem?.Star ?? 0;

    /// <summary>The equipped skin's coin bonus in percent; 0 (with an error line) without the shop table.</summary>
    internal static int SkinBonus()
    {
        var skin = MementoManager.Instance.Property<PropertInt>(MemoPropertyType.Skin).Value;
        var shop = GameEntry.DataTable?.GetTable<ShopEntity>();
        if (shop is null)
        {
            Log.Error("SettleForm: the shop table is not loaded; no skin bonus.");
            return 0;
        }
        return shop.getData(skin)?.goldBonus ?? 0;
    }

    // Where a flight starts: the element's point in the screen root's units.
    private static Vector3 PointOf(Transform? element) =>
        element?.SceneObject.GetComponent<RectTransform>() is { } rt ? new Vector3(rt.WorldPosition, 0f) : Vector3.Zero;

    /// <summary>
    /// Three star moments on the success view's first clip. Clips are shared with the template, so the view
    /// gets a clip of its own first: events added here then belong to this screen alone.
    /// </summary>
    private void AttachStarEvents(SceneObject view)
    {
        var animation = view.GetComponent<Animation>();
        var shared = animation?.Clip ?? (animation?.Clips.Count > 0 ? animation.Clips[0] : null);
        if (animation is null || shared is null)
        {
            Log.Error($"Screen {FormId}: the success view has no clip; the stars appear without their sounds.");
            return;
        }
        var clip = new AnimationClip(shared.Name, shared.Length) { WrapMode = shared.WrapMode };
        foreach (var track in shared.Tracks)
        {
            clip.AddTrack(track);
        }
        foreach (var e in shared.Events)
        {
            clip.AddEvent(e);
        }
        animation.AddClip(clip);
        if (animation.Clip is not null)
        {
            animation.Clip = clip;
        }
        foreach (var time in StarTimes)
        {
            AnimationClipEventManager.AddEvent(view, clip, time, PlayStarClip, isLoop: true);
        }
        // The screen is made while the main screen shows: the first star's event then costs only its call.
        animation.PrepareEvents();
    }
}
