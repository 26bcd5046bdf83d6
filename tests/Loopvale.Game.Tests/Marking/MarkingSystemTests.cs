/*
 * Checks the countdown of a stage, which runs from 120 seconds and turns the time left into stars.
 * The constructor listens to the star, progress and game-over events and writes them to m_Heard as
 * text, so the tests can compare both their content and their order. Each test calls Reset to
 * start the countdown, then passes time with ScreenRig.Frames, given a number of frames and the
 * seconds in each.
 */
using System.Globalization;
using Loopvale.Game.Run;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Events;

namespace Loopvale.Game.Tests.Marking;

public sealed class MarkingSystemTests : IDisposable
{
    private readonly ScreenRig m_Rig = new();
    private readonly MarkingSystem m_Marking;
    private readonly List<string> m_Heard = new();

    public MarkingSystemTests()
    {
        m_Marking = new MarkingSystem(m_Rig.Game);
        // The listeners below are added before any test calls Reset, so the star event that Reset
        // sends is recorded too.
        m_Marking.Initialize();
        m_Rig.Game.MarkingSystem = m_Marking;
        ScreenRig.Events.AddListener<int>(CommonEventId.MARKING_STAR, s => m_Heard.Add($"star {s}"));
        ScreenRig.Events.AddListener<float>(CommonEventId.MARKING_PROGRESS, p => m_Heard.Add("progress " + p.ToString("0.####", CultureInfo.InvariantCulture)));
        ScreenRig.Events.AddListener(CommonEventId.MARKING_GAMEOVER, () => m_Heard.Add("gameover"));
    }

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// GetMethods may return null when nobody listens, which counts as 0.
    /// </summary>
    private static int StopListeners => ScreenRig.Events.EventManager.GetMethods(CommonEventId.MARKING_STOP)?.Length ?? 0;

    // Seconds played in one frame → seconds left → stars, frozen there by a solved board.
    [Theory]
    [InlineData(59f, 61f, 3)]
    [InlineData(60f, 60f, 2)]
    [InlineData(83.99f, 36.01f, 2)]
    [InlineData(84f, 36f, 1)] // 36 / 120 is exactly 0.3f, which is not above 0.3f
    [InlineData(119.99f, 0.01f, 1)]
    public void StarsFollowTheTimeLeft_AndASolvedBoardFreezesThem(float played, float left, int stars)
    {
        // 61 seconds left are 0.508 of 120 and keep three stars; 60 are exactly 0.5 and give two,
        // so the limit itself belongs to the lower rating.
        m_Marking.Reset();
        ScreenRig.Frames(1, played);
        ScreenRig.Events.Dispatch(CommonEventId.MARKING_STOP);
        // Thirty more seconds after the stop must change neither the time nor the list of events.
        ScreenRig.Frames(30, 1f);

        Assert.Equal(left, m_Marking.CurTime, 3);
        Assert.Equal(stars, m_Marking.Star);
        Assert.True(m_Marking.IsSucceed);
        Assert.False(m_Marking.IsCountDown);
        var expected = new List<string> { "star 3", "progress " + (left / 120f).ToString("0.####", CultureInfo.InvariantCulture) };
        // A star event is sent only when the rating changes; Reset has already sent the 3.
        if (stars != 3)
        {
            expected.Add($"star {stars}");
        }
        Assert.Equal(expected, m_Heard);
    }

    [Fact]
    public void RunningOut_ClampsAtZero_AndEndsTheStageOnce()
    {
        m_Marking.Reset();
        // Leaves 0.01 seconds, so the next frame of 0.5 overshoots and must be clamped to 0.
        ScreenRig.Frames(1, 119.99f);
        m_Heard.Clear();

        ScreenRig.Frames(1, 0.5f);
        ScreenRig.Frames(10, 1f);

        Assert.Equal(["progress 0", "star 0", "gameover"], m_Heard);
        Assert.Equal(0f, m_Marking.CurTime);
        Assert.False(m_Marking.IsSucceed);
        Assert.Equal(0, m_Marking.Star);
    }

    [Fact]
    public void WhileTheSettingsAreOpen_TimeStandsStillAndNothingIsSent()
    {
        m_Marking.Reset();
        ScreenRig.Frames(1, 10f);
        m_Marking.isPause = true;
        m_Heard.Clear();

        ScreenRig.Frames(60, 1f);
        Assert.Empty(m_Heard);
        Assert.Equal(110f, m_Marking.CurTime);

        m_Marking.isPause = false;
        // 110 - 60 leaves 50 seconds; 50 / 120 is 0.4167, which is below one half, so the rating
        // drops to two stars.
        ScreenRig.Frames(1, 60f);
        Assert.Equal(["progress 0.4167", "star 2"], m_Heard);
    }

    [Fact]
    public void ReviveStartsAFullCountdown_AndReleaseStopsListening()
    {
        m_Marking.Reset();
        ScreenRig.Frames(1, 125f);
        Assert.False(m_Marking.IsSucceed);
        m_Heard.Clear();

        // The revive resets without a release in between.
        m_Marking.Reset();
        Assert.Equal(["star 3"], m_Heard);
        Assert.Equal(120f, m_Marking.CurTime);
        Assert.True(m_Marking.IsSucceed);
        // The second Reset must not add a second stop listener, or Release could leave one behind.
        Assert.Equal(1, StopListeners);

        ScreenRig.Frames(1, 70f);
        m_Marking.Release();
        Assert.Equal(0, StopListeners);
        ScreenRig.Frames(1, 30f);

        // The 30 seconds after Release are not counted: 120 - 70 = 50 stays, and so does the
        // rating of two.
        Assert.Equal(50f, m_Marking.CurTime);
        Assert.Equal(2, m_Marking.Star);
    }
}
