/*
 * Checks what the stage screen draws: stars, bar and seconds from the countdown, the celebration
 * when the trains arrive, the hint bubble, and the layout at several window sizes. Events drive
 * the display, either from the marking system as Frames() advances time or dispatched directly by
 * a test. Closing and reopening the form matters in several tests, because an open form follows
 * events while a new opening has to rebuild its state. The layout test compares screen rectangles,
 * so it sets the window size and canvas match before opening the form.
 */
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.UI;
using Loopvale.Game.Platform.StandIns;
using Loopvale.Game.Screens;
using Loopvale.Game.Screens.Battle;
using Loopvale.Game.Stage;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Events;
using VexFrame.UI;
using static Loopvale.Game.Tests.TestSupport.StageScreenRig;

namespace Loopvale.Game.Tests.Screens.Battle;

/// <summary>What the stage screen shows from the countdown, its celebration, and where everything sits.</summary>
public sealed class BattleDisplayTests : IDisposable
{
    private readonly StageScreenRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Ordered from Star1 to Star3, so a falling countdown reads as true values giving way to false
    /// ones from the right.
    /// </summary>
    private static bool[] StarsShown(BattleForm battle) =>
        [Shown(battle, "CountDown/Stars/Star1"), Shown(battle, "CountDown/Stars/Star2"), Shown(battle, "CountDown/Stars/Star3")];

    [Fact]
    public void TheStarsTheBarAndTheSecondsFollowTheCountdown_OnlyWhileTheScreenIsOpen()
    {
        // Set before the form opens, so that the level label has the number to show.
        GameGlobal.STAGE = 12;
        var battle = Open<BattleForm>(UIFormId.Battle);
        var marking = m_Rig.Game.MarkingSystem!;
        var bar = battle.FormTransform!.Find("CountDown/Schedule/Bar")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal("Lv. 12", TextOf(battle, "TxtLevel"));

        // Starts the 120 s countdown again. After one frame of 0.5 s there are 119.5 s left and
        // the label still says 120, since part of a second is rounded up.
        marking.Reset();
        Frames(1, 0.5f);
        Assert.Equal([true, true, true], StarsShown(battle));
        Assert.Equal("120", TextOf(battle, "CountDown/Time"));

        // 61 s gone: 59 s left, below half.
        Frames(121, 0.5f);
        Assert.Equal([true, true, false], StarsShown(battle));
        Assert.Equal(59f / 120f, bar.FillAmount, 4);
        Assert.Equal("59", TextOf(battle, "CountDown/Time"));

        // Another 30 s leave 29 of 120, about a quarter, and one star.
        Frames(60, 0.5f);
        Assert.Equal([true, false, false], StarsShown(battle));
        // Another 40 s run past the end, 131 s in all. The bar must stop at 0 and not go negative.
        Frames(80, 0.5f);
        Assert.Equal([false, false, false], StarsShown(battle));
        Assert.Equal(0f, bar.FillAmount);

        // Closed, the screen no longer listens; the next stage resets the countdown before the screen opens again.
        UI.CloseUIForm(UIFormId.Battle);
        marking.Reset();
        // The countdown is full again, but the closed form keeps its old stars because the reset
        // no longer reaches it.
        Assert.Equal([false, false, false], StarsShown(battle));
        battle = Open<BattleForm>(UIFormId.Battle);
        // Opening must read the current countdown at once; the reset event has already passed, so
        // waiting for it would leave the old stars on show.
        Assert.Equal([true, true, true], StarsShown(battle));
        Assert.Equal(1f, bar.FillAmount, 2);
        Assert.Equal("120", TextOf(battle, "CountDown/Time"));
    }

    [Fact]
    public void FollowingTheCountdownAllocatesNothing()
    {
        var battle = Open<BattleForm>(UIFormId.Battle);
        // Warms up the path first, so that one-time costs such as compiling the handlers fall
        // outside the measurement.
        for (var i = 0; i < 10; i++)
        {
            Events.Dispatch(CommonEventId.MARKING_PROGRESS, 0.9f - i * 0.01f);
        }

        // Counts the bytes allocated on this thread only, so work on other threads cannot disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Sweeps the progress from 1 down to 0.001, which takes the label through each second from
        // 120 to 1. Building a new string for any of them would show up in the count.
        for (var i = 0; i < 1000; i++)
        {
            Events.Dispatch(CommonEventId.MARKING_PROGRESS, 1f - i / 1000f);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that the label really followed the events: 0.001 of 120 s is 0.12 s, rounded up to
        // 1.
        Assert.Equal("1", TextOf(battle, "CountDown/Time"));
    }

    [Fact]
    public void TheTrainsArrivingReplayTheCelebration_AndTheNextOpeningHidesIt()
    {
        var battle = Open<BattleForm>(UIFormId.Battle);
        Assert.False(Shown(battle, "Congratulations"));

        Events.Dispatch(CommonEventId.TRAIN_RUNNED);
        var appear = battle.FormTransform!.Find("Congratulations")!.SceneObject.GetComponent<EaseOutAppear>()!;
        Assert.True(Shown(battle, "Congratulations"));
        // The event shows the panel at the very start of its animation; it moves on only as frames
        // run.
        Assert.Equal(0f, appear.Progress);
        LetAppear();
        Assert.Equal(1f, appear.Progress);
        // A second arrival while the panel is already fully shown must start the animation from 0
        // again, not leave it finished.
        Events.Dispatch(CommonEventId.TRAIN_RUNNED);
        Assert.Equal(0f, appear.Progress);

        UI.CloseUIForm(UIFormId.Battle);
        battle = Open<BattleForm>(UIFormId.Battle);
        Assert.False(Shown(battle, "Congratulations"));
    }

    [Fact]
    public void TheHintBubble_HidesWhileADialogIsOpen_InsteadOfBeingCut()
    {
        var battle = Open<BattleForm>(UIFormId.Battle);
        // Turns the bubble on directly, without running the countdown down or readying a video.
        battle.SetHintState(true);
        // Two frames pass after each change before the bubble is checked, here and after the
        // dialog opens and closes.
        EngineLoop.Run(2, 1f / 60f);
        Assert.True(Shown(battle, "RightContainer/Bubble"));

        UI.OpenUIForm(UIFormId.Setting);
        EngineLoop.Run(2, 1f / 60f);
        Assert.False(Shown(battle, "RightContainer/Bubble"));

        UI.CloseUIForm(UIFormId.Setting);
        EngineLoop.Run(2, 1f / 60f);
        // The hint state was never switched off, so the bubble comes back by itself once the
        // dialog is gone.
        Assert.True(Shown(battle, "RightContainer/Bubble"));
    }

    // Window size and the root's width-or-height match (a window narrower than 16:9 fits the reference width).
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1600, 720, 1f)]
    [InlineData(2560, 1080, 1f)]
    [InlineData(1024, 768, 0f)]
    public void EveryButtonIsOnScreen_ApartFromTheOthers_AndClearOfTheBoardsMiddleAndTheCounterBar(int width, int height, float match)
    {
        Screen.SetSize(width, height);
        UI.UIRootCanvas!.MatchWidthOrHeight = match;
        var battle = Open<BattleForm>(UIFormId.Battle);
        // The form's own path, used to leave out buttons of other panels and to shorten the
        // remaining paths to names below the form.
        var prefix = PathOf(battle, "");
        var buttons = UIInput.VisibleButtons().Where(b => b.Path.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        Assert.Equal(
            // The undo button is dimmed, and takes no click, while there is no move to take back.
            ["ReturnBtn", "RightContainer/HintBtn", "RightContainer/NextMoveBtn", "RightContainer/ResetBtn", "RightContainer/SkipBtn"],
            buttons.Select(b => b.Path[prefix.Length..]).Order());

        // The middle half of the width and 60 % of the height. At 1280 by 720 that is x from 320
        // to 960 and y from 144 to 576.
        var middle = Rect.MinMax(width * 0.25f, height * 0.2f, width * 0.75f, height * 0.8f);
        // The counters belong to the numerical system's panel, not to this form, so both can be on
        // screen at once and must be checked against each other.
        var bar = LoopvaleGame.Instance!.NumericalSystem!.NumericalDisplay!.Panel!;
        var counters = new[] { "Vitality", "Star", "Coin" }.Select(c => bar.Find(c)!.GetComponent<RectTransform>()!.GetScreenRect()).ToList();
        var rects = buttons.ToDictionary(b => b.Path[prefix.Length..], b => RectOf(battle, b.Path[prefix.Length..]));
        foreach (var (path, rect) in rects)
        {
            Assert.True(Inside(rect, width, height), $"{path} is off screen: {rect}");
            Assert.False(rect.Overlaps(middle), $"{path} covers the board's middle");
            // The key comparison leaves out the button itself, which would otherwise overlap its
            // own rectangle.
            Assert.DoesNotContain(rects, other => other.Key != path && other.Value.Overlaps(rect));
        }
        // The banner strip along the bottom, shown during stages.
        var banner = UIInput.FindByPath(AdOverlayCanvas.BannerPath)!.GetComponent<RectTransform>()!.GetScreenRect();
        // UndoBtn is named here because it is missing from the clickable buttons above while there
        // is no move to take back, yet it still takes up space.
        foreach (var element in new[] { "ReturnBtn", "UndoBtn", "TopBar", "CountDown", "TxtLevel", "RightContainer", "HintContainer" })
        {
            var rect = RectOf(battle, element);
            Assert.True(Inside(rect, width, height), $"{element} is off screen: {rect}");
            Assert.DoesNotContain(counters, counter => counter.Overlaps(rect));
            Assert.False(rect.Overlaps(banner), $"{element} lies under the banner");
        }
        Assert.False(RectOf(battle, "CountDown").Overlaps(middle));
        Assert.False(RectOf(battle, "HintContainer").Overlaps(RectOf(battle, "TopBar")));
        Assert.False(RectOf(battle, "HintContainer").Overlaps(RectOf(battle, "UndoBtn")));
        // Nothing of the screen takes a touch in the middle, where the pieces are.
        Assert.Null(UIInput.Raycast(new Vector2(width * 0.5f, height * 0.5f)));
    }

    /// <summary>
    /// Gives the child's rectangle in screen pixels, after canvas scaling, so it can be compared
    /// with the window, the banner and the panels of other forms. The child is a path below the
    /// form's root.
    /// </summary>
    private static Rect RectOf(BattleForm battle, string child) =>
        battle.FormTransform!.Find(child)!.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();

    // Within the window, give or take rounding.
    private static bool Inside(Rect rect, int width, int height) =>
        rect.XMin > -0.5f && rect.YMin > -0.5f && rect.XMax < width + 0.5f && rect.YMax < height + 0.5f;
}
