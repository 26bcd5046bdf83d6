/*
 * Follows the stage screen's hint button from the first press to the picture, and its wobble when
 * time runs low. StageScreenRig readies, finishes or cuts short the video and collects the posted
 * events and log lines, while m_HintEvents counts the STAGE_HINT events. The form remembers per
 * opening whether a video is still owed (NeedWatchAds) and whether the wobble is still to come
 * (NeedShowHintAnm). Closing and reopening the form starts both again, which the tests use to move
 * on to the next opening.
 */
using Loopvale.Engine.Animations;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.UI;
using Loopvale.Game.Platform;
using Loopvale.Game.Screens;
using Loopvale.Game.Screens.Battle;
using Loopvale.Game.Stage;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Events;
using VexFrame.UI;
using static Loopvale.Game.Tests.TestSupport.StageScreenRig;

namespace Loopvale.Game.Tests.Screens.Battle;

/// <summary>The hint button: a video once per opening, then the picture shown and hidden freely; and its wobble.</summary>
public sealed class BattleHintTests : IDisposable
{
    private const string HintBtn = "RightContainer/HintBtn";
    private const string Content = "HintContainer/Viewport/Content";

    private readonly StageScreenRig m_Rig = new();
    /// <summary>
    /// Number of STAGE_HINT events seen; it rises when the picture is shown, not when it is hidden.
    /// </summary>
    private int m_HintEvents;

    /// <summary>
    /// The stage number is set before any form opens. It picks the picture path, so stage 7 looks
    /// for "StageHint/stage-7".
    /// </summary>
    public BattleHintTests()
    {
        Events.AddListener(CommonEventId.STAGE_HINT, () => m_HintEvents++);
        GameGlobal.STAGE = 7;
    }

    public void Dispose() => m_Rig.Dispose();

    [Fact]
    public void AWatchedHintVideoShowsThePicture_ThenEachPressHidesOrShowsItAgain()
    {
        ResourceStore.Register("StageHint/stage-7", () => new Sprite("stage-7", 200, 700));
        var battle = Open<BattleForm>(UIFormId.Battle);
        Assert.True(Shown(battle, HintBtn + "/Video"));

        // No video is ready yet, so the press only brings up the tip, and the picture stays
        // hidden.
        Click(battle, HintBtn);
        Assert.Equal("The video is still loading…", TipControl.Instance.Text);
        Assert.False(Shown(battle, Content));

        m_Rig.VideoReady();
        Click(battle, HintBtn);
        Assert.Equal(AdTimingContorl.VIDEOSCENE_HINT, m_Rig.Ads.Overlay!.Placement);
        m_Rig.Watch();

        // A finished video swaps the button's marks: the video mark goes, the pressed mark comes,
        // and the picture opens without another press.
        Assert.True(Shown(battle, Content));
        Assert.True(Shown(battle, HintBtn + "/Clicked"));
        Assert.False(Shown(battle, HintBtn + "/Video"));
        Assert.Equal(1, m_HintEvents);
        var icon = battle.FormTransform!.Find(Content + "/Hint/Icon")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal("stage-7", icon.Sprite!.Name);
        // The icon takes the sprite's own size, 200 by 700, instead of stretching it to a fixed
        // frame.
        Assert.Equal(new System.Numerics.Vector2(200f, 700f), icon.RectTransform.Size);
        Assert.False(Shown(battle, Content + "/Hint/Missing"));
        // Two clicks, because the press without a ready video is posted as well.
        Assert.Equal(
            [QuilConfig.LevelHint_Click, QuilConfig.LevelHint_Click, QuilConfig.LevelHint_Show, QuilConfig.LevelHint_Show_Succeed],
            m_Rig.Posted);

        Click(battle, HintBtn);
        Assert.False(Shown(battle, Content));
        Assert.False(Shown(battle, HintBtn + "/Clicked"));
        Click(battle, HintBtn);
        Assert.True(Shown(battle, Content));
        // One event from the video and one from showing the picture again; the press that hid it
        // sent none.
        Assert.Equal(2, m_HintEvents);
        Assert.Null(m_Rig.Ads.Overlay);
        // Still the four posts from before: once the video is paid, showing and hiding post
        // nothing.
        Assert.Equal(4, m_Rig.Posted.Count());

        // The next stage owes the video again.
        UI.CloseUIForm(UIFormId.Battle);
        battle = Open<BattleForm>(UIFormId.Battle);
        Assert.True(Shown(battle, HintBtn + "/Video"));
        Assert.False(Shown(battle, Content));
        Assert.True(battle.NeedWatchAds);
    }

    [Fact]
    public void AHintVideoClosedEarlyGivesNothing()
    {
        var battle = Open<BattleForm>(UIFormId.Battle);
        m_Rig.VideoReady();

        Click(battle, HintBtn);
        m_Rig.CloseEarly();

        // The video is still owed, so the next press would ask for one again.
        Assert.True(battle.NeedWatchAds);
        Assert.True(Shown(battle, HintBtn + "/Video"));
        Assert.False(Shown(battle, Content));
        Assert.Equal(0, m_HintEvents);
        Assert.DoesNotContain(QuilConfig.LevelHint_Show_Succeed, m_Rig.Posted);
    }

    [Fact]
    public void AStageWithoutAHintPicture_ShowsAPlainPanelSayingSo()
    {
        // No picture is registered for stage 7 in this test, so the lookup finds nothing.
        var battle = Open<BattleForm>(UIFormId.Battle);
        m_Rig.VideoReady();
        Click(battle, HintBtn);
        m_Rig.Watch();

        Assert.True(Shown(battle, Content));
        Assert.True(Shown(battle, Content + "/Hint/Missing"));
        Assert.Null(battle.FormTransform!.Find(Content + "/Hint/Icon")!.SceneObject.GetComponent<Image>()!.Sprite);
        // A missing picture is reported with one warning and no error, and the panel opens all the
        // same because the player has already watched the video.
        Assert.Equal(["BattleForm: no hint picture at \"StageHint/stage-7\"; a plain panel is shown."], m_Rig.Log.Warnings);
        Assert.Empty(m_Rig.Log.Errors);
    }

    [Fact]
    public void TheButtonWobblesOncePerOpening_WhenTimeFallsBelowHalfWithAVideoReady_UntilARevive()
    {
        var battle = Open<BattleForm>(UIFormId.Battle);
        var marking = m_Rig.Game.MarkingSystem!;
        var hint = battle.FormTransform!.Find(HintBtn)!;
        // From a full countdown, 130 frames of 0.5 s take 65 s, which leaves 55 of 120 and is
        // below half.
        marking.Reset();

        // Below half without a video: nothing.
        Frames(130, 0.5f);
        Assert.False(Shown(battle, "RightContainer/Bubble"));
        // The missing video does not use up the wobble; it waits and starts when a video becomes
        // ready while time is still low.
        Assert.True(battle.NeedShowHintAnm);

        m_Rig.VideoReady();
        Frames(2, 0.5f);
        Assert.True(Shown(battle, "RightContainer/Bubble"));
        Assert.True(hint.SceneObject.GetComponent<Animation>()!.IsPlaying);
        // A quarter of a second into the animation the button must be visibly turned, which shows
        // that the clip really moves it.
        Frames(5, 0.05f);
        Assert.NotEqual(0f, hint.LocalEulerAngles.Z, 2);

        Events.Dispatch(CommonEventId.STAGE_REVIVE);
        Assert.False(Shown(battle, "RightContainer/Bubble"));
        // Stopping must also undo the turn, or the button would stay tilted at whatever angle the
        // wobble had reached.
        Assert.Equal(System.Numerics.Quaternion.Identity, hint.LocalRotation);
        // Time falls below half a second time with the video still unused, so only the rule of one
        // wobble per opening keeps the button still.
        marking.Reset();
        Frames(130, 0.5f);
        Assert.False(Shown(battle, "RightContainer/Bubble"));
        Assert.Equal(System.Numerics.Quaternion.Identity, hint.LocalRotation);

        // A new opening allows it again.
        UI.CloseUIForm(UIFormId.Battle);
        Open<BattleForm>(UIFormId.Battle);
        // The video readied earlier was never watched, so the new opening needs only the low
        // countdown to wobble again.
        marking.Reset();
        Frames(130, 0.5f);
        Assert.True(Shown(battle, "RightContainer/Bubble"));
    }
}
