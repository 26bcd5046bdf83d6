using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Animations;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.UI;
using Loopvale.Game.Guide;
using Loopvale.Game.Levels;
using Loopvale.Game.Platform;
using Loopvale.Game.Progress;
using Loopvale.Game.Run;
using Loopvale.Game.Screens.Menu;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.Events;
using VexFrame.UI;
using static Loopvale.Game.Screens.Battle.StageScreenLinks;

namespace Loopvale.Game.Screens.Battle;

/// <summary>
/// The stage screen over the board: stage number, countdown bar and the stars still to be had, and four
/// buttons. Settings (only while puzzling); reset (free a few times per stage, then one rewarded video
/// makes the rest free); skip (a video passes the stage); hint (a video once per stage shows the stage's
/// solution picture, which can then be shown and hidden freely). Built once and reused for every stage.
/// </summary>
public sealed class BattleForm : UIFormBase
{
    private static readonly Vector2 hintImgDefaultPos = new(0f, 560f);

    // Bar colours by the stars still to be had: plenty of time, getting short, last star.
    private static readonly Color s_BarPlenty = StageFormKit.Go;
    private static readonly Color s_BarShort = StageFormKit.Gold;
    private static readonly Color s_BarLast = StageFormKit.Coral;

    // The seconds label changes every frame of a stage; its texts are made once so a frame allocates nothing.
    private static readonly string[] s_SecondTexts = SecondTexts();

    private readonly List<SceneObject> stars = new();
    private Image? bar;
    private Text? txtTime;
    private Text? txtLevel;
    private RectTransform? hintContent;
    private Button? undoBtn;
    private Image? hintImg;
    private SceneObject? hintMissing;
    private SceneObject? videoGo_Hint;
    private SceneObject? clickedGo_Hint;
    private Transform? tmHint;
    private Animation? hintBtnAni;
    private SceneObject? bubbleGo;
    private SceneObject? goResetVideo;
    private SceneObject? goCongratulations;
    private bool _needWatchAds;
    private bool isAddListenered;
    private bool needShowHintAnm;
    private int intCurRefreshCount;
    private bool blWantShowAds;
    private bool m_NextMoveVideo;
    private SceneObject? nextMoveVideoGo;
    private NextMovePointer? m_Pointer;

    /// <summary>The hint still has to be paid for with a video; setting it shows or hides the video mark on the hint button.</summary>
    public bool NeedWatchAds
    {
        get => _needWatchAds;
        set
        {
            _needWatchAds = value;
            videoGo_Hint?.SetActive(value);
        }
    }

    /// <summary>Resets pressed since the screen was opened.</summary>
    public int CurRefreshCount => intCurRefreshCount;

    /// <summary>Whether resets past the free number still cost a video (until one is watched).</summary>
    public bool WantShowAds => blWantShowAds;

    /// <summary>Whether the hint picture is shown.</summary>
    public bool IsHintShown => hintContent is { IsDestroyed: false } c && c.SceneObject.ActiveSelf;

    /// <summary>Whether the hint button may still start its wobble in this opening.</summary>
    public bool NeedShowHintAnm => needShowHintAnm;

    /// <summary>Listener of <see cref="CommonEventId.MARKING_STAR"/>: star marks 0 … <paramref name="star"/> − 1 are shown, the rest hidden.</summary>
    public void UpdateStar(int star)
    {
        for (var i = 0; i < stars.Count; i++)
        {
            stars[i].SetActive(i < star);
        }
        if (bar is not null)
        {
            bar.Color = star >= 3 ? s_BarPlenty : star == 2 ? s_BarShort : s_BarLast;
        }
    }

    /// <summary>
    /// Listener of <see cref="CommonEventId.MARKING_PROGRESS"/>: the bar shows the share of time left; below
    /// half of it, while a video is ready, the hint button starts to wobble (once per opening).
    /// </summary>
    public void UpdateProgress(float fillAmount)
    {
        ShowTime(fillAmount);
        if (fillAmount < 0.5f && needShowHintAnm && SDKSystem.Instance.IsVideoAvailable)
        {
            SetHintState(true);
        }
    }

    /// <summary>Shows the hint picture (scrolled to its top, telling the stage with <see cref="CommonEventId.STAGE_HINT"/>) or hides it.</summary>
    public void SetHintPanelActive(bool isActive)
    {
        if (isActive)
        {
            if (hintContent is not null)
            {
                hintContent.AnchoredPosition = hintImgDefaultPos;
            }
            Dispatch(CommonEventId.STAGE_HINT);
        }
        hintContent?.SceneObject.SetActive(isActive);
        clickedGo_Hint?.SetActive(isActive);
    }

    /// <summary>
    /// Starts (true) or stops (false) the hint button's wobble and speech bubble. Starting is allowed once
    /// per opening; stopping also forbids a later start until the screen opens again.
    /// </summary>
    public void SetHintState(bool state)
    {
        if (state && !needShowHintAnm)
        {
            return;
        }
        needShowHintAnm = false;
        bubbleGo?.SetActive(state);
        if (hintBtnAni is not null)
        {
            hintBtnAni.Enabled = state;
        }
        if (!state && tmHint is not null)
        {
            tmHint.LocalRotation = Quaternion.Identity;
        }
    }

    /// <summary>
    /// Puts the stage's hint picture ("StageHint/stage-{id}") in at its own size, shrunk to the window's width
    /// when wider; a stage without a picture gets a plain panel with a line saying so.
    /// </summary>
    public void SetHintImg(int stageId)
    {
        if (hintImg is null || hintContent is null)
        {
            return;
        }
        var path = Content.StageHints.HintPath(stageId);
        var picture = ResourceStore.Load<Sprite>(path);
        hintImg.Sprite = picture;
        var frame = hintImg.Transform.Parent!;
        var room = BattleFormTemplate.HintViewWidth - 40f;
        float height;
        if (picture is null)
        {
            Log.Warning($"BattleForm: no hint picture at \"{path}\"; a plain panel is shown.");
            hintImg.Color = StageFormKit.Card;
            hintImg.RectTransform.SizeDelta = new Vector2(room, room);
            frame.LocalScale = Vector3.One;
            height = room;
        }
        else
        {
            hintImg.Color = Color.White;
            hintImg.SetNativeSize();
            var scale = picture.Width > room ? room / picture.Width : 1f;
            frame.LocalScale = new Vector3(scale, scale, 1f);
            height = picture.Height * scale;
        }
        hintMissing?.SetActive(picture is null);
        hintContent.SizeDelta = new Vector2(0f, BattleFormTemplate.ContentHeight(height));
    }

    /// <summary>Listener of <see cref="CommonEventId.TRAIN_RUNNED"/>: the celebration plays again from its start.</summary>
    public void OnWin()
    {
        goCongratulations?.SetActive(false);
        goCongratulations?.SetActive(true);
    }

    /// <summary>Listener of <see cref="CommonEventId.STAGE_REVIVE"/>: the hint button stops wobbling for the rest of the opening.</summary>
    public void OnRevive() => SetHintState(false);

    /// <summary>Settings, only while puzzling.</summary>
    public void BtnCallback_Return()
    {
        if (!IsPuzzleState())
        {
            return;
        }
        OpenIfPresent(UIFormId.Setting, "SettingForm", static ui => ui.OpenUIForm(UIFormId.Setting));
    }

    /// <summary>
    /// Reset: the first <see cref="CloudParameter.RefreshCount"/> presses of a stage are free; the video mark
    /// announces the first paid one, which needs a ready video. The pieces go back at once (while puzzling);
    /// once a video is watched to the end, the remaining resets of the stage are free.
    /// </summary>
    public void BtnCallBack_Reset()
    {
        var sdk = SDKSystem.Instance;
        intCurRefreshCount++;
        var freeCount = sdk.GetIntValue(CloudParameter.RefreshCount);
        goResetVideo?.SetActive(intCurRefreshCount >= freeCount && blWantShowAds);
        if (intCurRefreshCount > freeCount && blWantShowAds)
        {
            Track(QuilConfig.LevelReset_Click_Ad);
            if (!VideoReady())
            {
                return;
            }
            Track(QuilConfig.LevelReset_Show_Ad);
            sdk.ShowVideo(AdTimingContorl.VIDEOSCENE_REFRESH, rewarded =>
            {
                if (!rewarded)
                {
                    return;
                }
                blWantShowAds = false;
                goResetVideo?.SetActive(false);
                Track(QuilConfig.LevelReset_Show_Succeed);
            });
        }
        else
        {
            Track(QuilConfig.LevelReset_Click);
            Track(QuilConfig.LevelReset_Show);
        }
        if (IsPuzzleState())
        {
            Dispatch(CommonEventId.STAGE_NODERESET);
        }
    }

    /// <summary>Undo: while puzzling, the last turn or carry since the stage started or was reset is taken back.</summary>
    public void BtnCallBack_Undo() => LoopvaleGame.Instance?.StageSystem?.Undo();

    /// <summary>Skip: while puzzling, a video watched to the end passes the stage (no video with the assist that skips freely).</summary>
    public void BtnCallBcak_Skip()
    {
        Track(QuilConfig.LevelSkip_Click);
        if (IsPuzzleState() && AssistSettings.FreeSkip)
        {
            StageScreenLinks.Game("the stage skip")?.StageSkip();
            return;
        }
        if (!IsPuzzleState() || !VideoReady())
        {
            return;
        }
        Track(QuilConfig.LevelSkip_Show);
        SDKSystem.Instance.ShowVideo(AdTimingContorl.VIDEOSCENE_SKIP, rewarded =>
        {
            if (!rewarded)
            {
                return;
            }
            StageScreenLinks.Game("the stage skip")?.StageSkip();
            Track(QuilConfig.LevelSkip_Show_Succeed);
        });
    }

    /// <summary>The next-move pointer over the board; null until the first next-move hint.</summary>
    public NextMovePointer? NextMovePointer => m_Pointer;

    /// <summary>The next-move hint still has to be paid for with a video in this opening.</summary>
    public bool NextMoveNeedsVideo => m_NextMoveVideo && !AssistSettings.FreeHint;

    /// <summary>
    /// Next move: while puzzling, the pointer shows the one move to make from the board as it stands (the stored
    /// solution's, or the solver's when the board has left it). When no way on is found quickly the pieces are put
    /// back, and the line says so. The first press of an opening costs a video, like the picture, unless the
    /// assist for hints is on.
    /// </summary>
    public void BtnCallBack_NextMove()
    {
        if (!IsPuzzleState() || LoopvaleGame.Instance?.StageSystem is not { NextMoves: not null } stage || stage.NodeController is { IsIdle: false })
        {
            return;
        }
        if (!NextMoveNeedsVideo)
        {
            ShowNextMove(stage);
            return;
        }
        if (!VideoReady())
        {
            return;
        }
        SDKSystem.Instance.ShowVideo(AdTimingContorl.VIDEOSCENE_HINT, rewarded =>
        {
            if (!rewarded)
            {
                return;
            }
            m_NextMoveVideo = false;
            nextMoveVideoGo?.SetActive(NextMoveNeedsVideo);
            if (IsPuzzleState())
            {
                ShowNextMove(stage);
            }
        });
    }

    private void ShowNextMove(StageSystem stage)
    {
        var hint = stage.NextMoves!.Next();
        m_Pointer ??= new NextMovePointer();
        SetHintPanelActive(false);
        switch (hint.Source)
        {
            case NextMoveSource.Solved:
                return;
            case NextMoveSource.Reset:
                Log.Info($"BattleForm: no next move found within {hint.Tried} tries; the pieces are put back.");
                Dispatch(CommonEventId.STAGE_NODERESET);
                m_Pointer.Show(hint, stage, "hint.next_reset");
                return;
            default:
                m_Pointer.Show(hint, stage, hint.Move!.Value.Kind == LevelMoveKind.Turn ? "hint.next_turn" : "hint.next_carry");
                return;
        }
    }

    /// <summary>Hint: paid once per opening with a video; afterwards each press shows or hides the picture.</summary>
    public void BtnCallBack_Hint()
    {
        if (!NeedWatchAds)
        {
            SetHintPanelActive(!IsHintShown);
            return;
        }
        Track(QuilConfig.LevelHint_Click);
        if (!VideoReady())
        {
            return;
        }
        Track(QuilConfig.LevelHint_Show);
        SDKSystem.Instance.ShowVideo(AdTimingContorl.VIDEOSCENE_HINT, rewarded =>
        {
            if (!rewarded)
            {
                return;
            }
            NeedWatchAds = false;
            SetHintImg(GameGlobal.STAGE);
            SetHintPanelActive(true);
            SetHintState(false);
            Track(QuilConfig.LevelHint_Show_Succeed);
        });
    }

    private void ShowTime(float fillAmount)
    {
        if (bar is not null)
        {
            bar.FillAmount = fillAmount;
        }
        if (txtTime is not null)
        {
            var seconds = Math.Clamp((int)MathF.Ceiling(fillAmount * MarkingSystem.totalTime), 0, MarkingSystem.totalTime);
            txtTime.text = s_SecondTexts[seconds];
        }
    }

    /// <inheritdoc />
    protected override void OnInit()
    {
        if (FindChild("CountDown/Stars") is { } starRoot)
        {
            // The last child is star 0.
            for (var i = starRoot.Transform.ChildCount - 1; i >= 0; i--)
            {
                stars.Add(starRoot.Transform.GetChild(i).SceneObject);
            }
        }
        bar = FindChild<Image>("CountDown/Schedule/Bar");
        txtTime = FormTransform?.Find("CountDown/Time")?.GetComponent<Text>();
        txtLevel = FindChild<Text>("TxtLevel");
        hintContent = FindChild<RectTransform>("HintContainer/Viewport/Content");
        hintImg = hintContent?.Transform.Find("Hint/Icon")?.GetComponent<Image>();
        if (hintContent is not null && hintImg is null)
        {
            Log.Error($"Screen {FormId}: no hint picture \"Hint/Icon\" under the hint content.");
        }
        hintMissing = hintContent?.Transform.Find("Hint/Missing")?.SceneObject;
        videoGo_Hint = FindChild("RightContainer/HintBtn/Video");
        clickedGo_Hint = FindChild("RightContainer/HintBtn/Clicked");
        tmHint = FindChild("RightContainer/HintBtn")?.Transform;
        hintBtnAni = tmHint?.SceneObject.GetComponent<Animation>();
        bubbleGo = FindChild("RightContainer/Bubble");
        goResetVideo = FindChild("RightContainer/ResetBtn/Video");
        goCongratulations = FindChild("Congratulations");

        BindButton("ReturnBtn", BtnCallback_Return);
        BindButton("RightContainer/ResetBtn", BtnCallBack_Reset);
        BindButton("RightContainer/SkipBtn", BtnCallBcak_Skip);
        BindButton("RightContainer/HintBtn", BtnCallBack_Hint);
        BindButton("RightContainer/NextMoveBtn", BtnCallBack_NextMove);
        nextMoveVideoGo = FindChild("RightContainer/NextMoveBtn/Video");
        BindButton("UndoBtn", BtnCallBack_Undo);
        undoBtn = FindChild<Button>("UndoBtn");

        // For the life of the screen: the stage may end or revive while another screen is on top.
        GameEntry.Event?.AddListener(CommonEventId.TRAIN_RUNNED, OnWin);
        GameEntry.Event?.AddListener(CommonEventId.STAGE_REVIVE, OnRevive);
    }

    /// <inheritdoc />
    protected override void OnOpen()
    {
        NeedWatchAds = true;
        m_NextMoveVideo = true;
        nextMoveVideoGo?.SetActive(NextMoveNeedsVideo);
        m_Pointer?.Hide();
        SetHintPanelActive(false);
        SetHintState(false);
        needShowHintAnm = true;
        if (txtLevel is not null)
        {
            ScreenTexts.Show(txtLevel, "battle.level", GameGlobal.STAGE);
        }
        intCurRefreshCount = 0;
        blWantShowAds = true;
        goResetVideo?.SetActive(false);
        goCongratulations?.SetActive(false);
        if (!isAddListenered && GameEntry.Event is { } events)
        {
            isAddListenered = true;
            events.AddListener<int>(CommonEventId.MARKING_STAR, UpdateStar);
            events.AddListener<float>(CommonEventId.MARKING_PROGRESS, UpdateProgress);
        }
        // The stage start resets the countdown just before this screen opens, while nothing listens yet:
        // without this the stars and the bar of the last stage would stay until the next change.
        if (LoopvaleGame.Instance?.MarkingSystem is { } marking)
        {
            UpdateStar(marking.Star);
            ShowTime(marking.Progress);
        }
    }

    /// <inheritdoc />
    /// <inheritdoc />
    protected override void OnUpdate()
    {
        // The undo button is dimmed while there is nothing to take back.
        if (undoBtn is not null && LoopvaleGame.Instance?.StageSystem is { } stage)
        {
            undoBtn.Interactable = stage.MoveHistory.Count > 0 && stage.IsPuzzling;
        }
        // A dialog over the stage screen (time's up, settings) hides the speech bubble rather than cutting it.
        if (bubbleGo is not null && hintBtnAni is not null)
        {
            var wanted = hintBtnAni.Enabled && !DialogOpen();
            if (bubbleGo.ActiveSelf != wanted)
            {
                bubbleGo.SetActive(wanted);
            }
        }
        m_Pointer?.Update(LoopvaleGame.Instance?.StageSystem);
        // The assist may be switched on in the settings over this screen.
        nextMoveVideoGo?.SetActive(NextMoveNeedsVideo);
    }

    /// <summary>Screen group of the dialogs that open over the stage screen.</summary>
    public const byte DialogGroupId = 2;

    private static bool DialogOpen() => GameEntry.UI?.GetUIGroup(DialogGroupId)?.AnyShown() ?? false;

    protected override void OnClose()
    {
        m_Pointer?.Hide();
        isAddListenered = false;
        GameEntry.Event?.RemoveListener<int>(CommonEventId.MARKING_STAR, UpdateStar);
        GameEntry.Event?.RemoveListener<float>(CommonEventId.MARKING_PROGRESS, UpdateProgress);
    }

    // A plain loop: the stage's code is compiled ahead, where a query's framework iterators would compile in the frame that opens the stage.
    private static string[] SecondTexts()
    {
        var texts = new string[MarkingSystem.totalTime + 1];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        }
        return texts;
    }
}
