using Loopvale.Engine.Core;
using Loopvale.Engine.Input;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.UI;
using Loopvale.Game.Platform;
using Loopvale.Game.Platform.StandIns;
using Loopvale.Game.Tests.TestSupport;

namespace Loopvale.Game.Tests.Screens.Overlays;

public sealed class AdOverlayTests : IDisposable
{
    private readonly MenuRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Fails with the missing path in its message, where a null would only surface later as a less
    /// telling error.
    /// </summary>
    private static SceneObject Find(string path) => UIInput.FindByPath(path) ?? throw new InvalidOperationException($"no {path}");

    private static bool Shown(string path) => Find(path).ActiveInHierarchy;

    /// <summary>
    /// Returns what the callback has delivered by the time the call ends. A result that arrives on
    /// a later frame does not reach the caller, so tests that need the outcome keep a variable of
    /// their own.
    /// </summary>
    private bool? ShowVideo(float seconds)
    {
        m_Rig.Ads.VideoSeconds = seconds;
        m_Rig.Ads.MakeVideoAvailable();
        bool? result = null;
        MenuRig.Hub.ShowVideo(AdTimingContorl.VIDEOSCENE_GETSTRENGTH, r => result = r);
        return result;
    }

    [Fact]
    public void ARewardedVideo_ShowsItsCountdown_AndItsCloseButtonEndsItWithoutReward()
    {
        bool? result = null;
        m_Rig.Ads.VideoSeconds = 5f;
        m_Rig.Ads.MakeVideoAvailable();
        MenuRig.Hub.ShowVideo(AdTimingContorl.VIDEOSCENE_GETSTRENGTH, r => result = r);
        MenuRig.Frames(1);

        Assert.True(Shown(AdOverlayCanvas.VideoPath));
        var countdown = Find(AdOverlayCanvas.VideoPath + "/Card/Countdown").GetComponent<Text>()!;
        Assert.Equal("5", countdown.text);
        // With the frame above this makes 91, about 1.5 seconds, so some 3.5 of the 5 seconds
        // remain and the label reads 4.
        MenuRig.Frames(90);
        Assert.Equal("4", countdown.text);
        Assert.Equal("Reward: 5 energy", Find(AdOverlayCanvas.VideoPath + "/Card/Placement").GetComponent<Text>()!.text);

        MenuRig.Click(AdOverlayCanvas.VideoClosePath);

        // A null result fails this too, so it also proves that the callback was called.
        Assert.False(result);
        Assert.Null(m_Rig.Ads.Overlay);
        Assert.False(Shown(AdOverlayCanvas.VideoPath));
    }

    [Fact]
    public void AVideoWatchedToTheEnd_GrantsAndThenLeavesTheScreen()
    {
        bool? result = null;
        m_Rig.Ads.VideoSeconds = 2f;
        m_Rig.Ads.MakeVideoAvailable();
        MenuRig.Hub.ShowVideo(AdTimingContorl.VIDEOSCENE_GETSTRENGTH, r => result = r);
        MenuRig.Frames(1);
        Assert.True(Shown(AdOverlayCanvas.VideoPath));

        // Together with the first frame this is 131, past the 120 that a two-second video lasts.
        MenuRig.Frames(130);

        Assert.True(result);
        Assert.False(Shown(AdOverlayCanvas.VideoPath));
    }

    [Fact]
    public void WhileAnAdvertIsUp_TheButtonsUnderItTakeNeitherClicksNorTouches()
    {
        // The counter bar's plus button lives in the topmost screen group.
        const string plus = "UIRoot/Group3/NumericalPanel/Vitality/Add";
        var pressed = 0;
        m_Rig.Game.NumericalSystem!.NumericalDisplay!.AddClicked += _ => pressed++;
        ShowVideo(30f);
        MenuRig.Frames(1);

        // The click by path is refused here, and the touch below tests the other way in.
        Assert.False(UIInput.Click(plus));
        var centre = UIInput.FindByPath(plus)!.GetComponent<RectTransform>()!.GetScreenRect().Center;
        TouchInput.Press(0, centre);
        MenuRig.Frames(1);
        // The overlay must consume the touch, not merely let it miss the button, or it could reach
        // something else under the advert.
        Assert.True(UIInput.IsTouchConsumed(0));
        TouchInput.Release(0, centre);
        MenuRig.Frames(1);
        Assert.Equal(0, pressed);
        Assert.Contains(m_Rig.Log.Warnings, w => w.Contains("covers it", StringComparison.Ordinal));

        MenuRig.Click(AdOverlayCanvas.VideoClosePath);
        // The same button works once the video is closed, so it was the overlay that blocked it
        // before.
        MenuRig.Click(plus);

        Assert.Equal(1, pressed);
    }

    [Fact]
    public void AnInterstitial_CanBeClosedOnlyOnceItsCountdownIsOver()
    {
        string? closed = null;
        m_Rig.Ads.InterstitialClosed += p => closed = p;
        m_Rig.Ads.InterstitialSeconds = 2f;
        m_Rig.Ads.MakeInterstitialAvailable();
        m_Rig.Ads.ShowInterstitial(AdTimingContorl.INSERTSCENE_EXIT);
        MenuRig.Frames(1);

        Assert.True(Shown(AdOverlayCanvas.InterstitialPath));
        Assert.Equal("You can close this in 2", Find(AdOverlayCanvas.InterstitialPath + "/Card/Countdown").GetComponent<Text>()!.text);
        // The close button refuses clicks while the countdown runs.
        Assert.False(UIInput.Click(AdOverlayCanvas.InterstitialClosePath));

        // 126 frames have now run, past the 120 of the two-second countdown.
        MenuRig.Frames(125);
        MenuRig.Click(AdOverlayCanvas.InterstitialClosePath);

        Assert.Equal("exit", closed);
        Assert.False(Shown(AdOverlayCanvas.InterstitialPath));
    }

    [Fact]
    public void FramesOfAnOpenInterstitial_AllocateNothing_WhileItsCountdownStillFollows()
    {
        m_Rig.Ads.InterstitialSeconds = 3f;
        m_Rig.Ads.MakeInterstitialAvailable();
        m_Rig.Ads.ShowInterstitial(AdTimingContorl.INSERTSCENE_EXIT);
        // Two frames go by before measuring, so what the card allocates on first being shown is
        // not counted.
        MenuRig.Frames(2);
        var countdown = Find(AdOverlayCanvas.InterstitialPath + "/Card/Countdown").GetComponent<Text>()!;
        Assert.Equal("You can close this in 3", countdown.text);

        // Within one second of the countdown nothing on the card changes.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // From frame 2 to frame 32 the time left falls from about 2.97 to 2.47 seconds, and both
        // read as 3, so the label has no reason to change. Any new string or other allocation on
        // this thread during these frames fails the test.
        MenuRig.Frames(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // At frame 72 about 1.8 seconds are left, so the label changes to 2.
        MenuRig.Frames(40);
        Assert.Equal("You can close this in 2", countdown.text);
        // Frame 197 lies beyond the 180 of the whole countdown, so the label is empty and the
        // close button works.
        MenuRig.Frames(125);
        Assert.Equal("", countdown.text);
        Assert.True(UIInput.Click(AdOverlayCanvas.InterstitialClosePath));
    }

    [Fact]
    public void TheBannerStrip_FollowsTheService_AndSitsAlongTheBottom()
    {
        Assert.False(Shown(AdOverlayCanvas.BannerPath));

        MenuRig.Hub.DisplayBanner();
        Assert.True(m_Rig.Ads.BannerVisible);
        Assert.True(Shown(AdOverlayCanvas.BannerPath));
        var strip = Find(AdOverlayCanvas.BannerPath).GetComponent<RectTransform>()!.GetScreenRect();
        // The strip starts at the lower left corner and spans the full width of the window.
        Assert.Equal((0f, 0f, (float)Screen.Width), (strip.X, strip.Y, strip.Width));

        MenuRig.Hub.HideBanner();
        Assert.False(Shown(AdOverlayCanvas.BannerPath));
    }

    [Fact]
    public void TheOverlay_IsDrawnAboveEveryOtherCanvas()
    {
        var canvases = Canvas.All;

        // The last canvas in the list must be the overlay, and its order strictly the highest, so
        // no other canvas ties with it.
        Assert.Equal(AdOverlayCanvas.CanvasName, canvases[^1].Name);
        Assert.All(canvases.SkipLast(1), c => Assert.True(c.SortingOrder < canvases[^1].SortingOrder));
    }
}
