/*
 * Checks that ad requests made through the hub are answered exactly once. Each test passes a
 * list's Add as the callback, so the list's length is the number of answers and its content their
 * result. In the first class the tests move the ad service by hand, making ads available, granting
 * the reward and closing; in the second the service runs on its own timers and the tests only let
 * time pass. The hub must be initialised before ads can be shown, and a request it cannot serve is
 * answered false at once.
 */
using Loopvale.Engine.Core;
using Loopvale.Game.Platform;
using Loopvale.Game.Platform.StandIns;
using Loopvale.Game.Tests.TestSupport;

namespace Loopvale.Game.Tests.Platform;

/// <summary>Every video and interstitial request gets exactly one answer, whatever the ad service does.</summary>
public sealed class AdRequestTests : IDisposable
{
    private readonly PlatformRig m_Rig = new();

    private static SDKSystem Hub => PlatformRig.Hub;

    private LocalAdService Ads => m_Rig.Ads;

    public void Dispose() => m_Rig.Dispose();

    [Fact]
    public void A_video_request_before_the_service_reports_a_video_is_answered_false_at_once()
    {
        m_Rig.InitializeHub();
        var answers = new List<bool>();

        Hub.ShowVideo(AdTimingContorl.VIDEOSCENE_HINT, answers.Add);

        Assert.Equal([false], answers);
        Assert.Null(Ads.Overlay);
        // The condition never holds, so this just runs frames for 0.05 s, in which a late second
        // answer would show up.
        PlatformRig.StepUntil(() => false, 0.05);
        Assert.Equal([false], answers);
    }

    /// <summary>
    /// The ways a requested video can end; only a reward followed by a close counts as watched.
    /// </summary>
    public enum VideoEnding
    {
        RewardThenClose,
        CloseWithoutReward,
        FailToShow,
    }

    [Theory]
    [InlineData(VideoEnding.RewardThenClose, true)]
    [InlineData(VideoEnding.CloseWithoutReward, false)]
    [InlineData(VideoEnding.FailToShow, false)]
    public void A_video_is_answered_once_with_whether_the_reward_came_before_the_close(VideoEnding ending, bool expected)
    {
        m_Rig.InitializeHub();
        Ads.MakeVideoAvailable();
        Assert.True(Hub.IsVideoAvailable);
        // The failure has to be set up before the request, since it applies to the next show.
        if (ending == VideoEnding.FailToShow)
        {
            Ads.FailNextShow();
        }
        var answers = new List<bool>();

        Hub.ShowVideo(AdTimingContorl.VIDEOSCENE_REVIVE, answers.Add);
        // A failed show is answered inside ShowVideo and leaves no open ad to inspect, so these
        // checks apply to the other two endings.
        if (ending != VideoEnding.FailToShow)
        {
            Assert.Empty(answers);
            Assert.Equal(AdTimingContorl.VIDEOSCENE_REVIVE, Ads.Overlay!.Placement);
            // Showing a video uses it up, so none is available while it plays.
            Assert.False(Hub.IsVideoAvailable);
            if (ending == VideoEnding.RewardThenClose)
            {
                Ads.GrantReward();
                // The reward alone does not answer. It is remembered, and the close delivers the
                // result.
                Assert.Empty(answers);
            }
            Ads.Close();
        }

        Assert.Equal([expected], answers);
        // Nothing the service says afterwards reaches the answered request.
        Ads.GrantReward();
        Ads.Close();
        Assert.Equal([expected], answers);
    }

    [Fact]
    public void Two_video_requests_before_the_first_finishes_each_get_one_answer()
    {
        m_Rig.InitializeHub();
        Ads.MakeVideoAvailable();
        var first = new List<bool>();
        var second = new List<bool>();

        Hub.ShowVideo(AdTimingContorl.VIDEOSCENE_SKIP, first.Add);
        Hub.ShowVideo(AdTimingContorl.VIDEOSCENE_SKIP, second.Add);

        // The first is replaced and told so; the second finds no video ready while the first plays.
        Assert.Equal([false], first);
        Assert.Equal([false], second);
        // The first request's video is still on screen and now earns its reward, but both callers
        // have had their answer, so the result goes to neither.
        Ads.GrantReward();
        Ads.Close();
        Assert.Equal([false], first);
        Assert.Equal([false], second);
    }

    [Fact]
    public void A_replaced_request_is_answered_false_and_the_new_one_gets_the_real_result()
    {
        m_Rig.InitializeHub();
        var first = new List<bool>();
        var second = new List<bool>();

        // Registering without showing an ad leaves a request pending. There is one place for each
        // event id, so the second registration pushes out the first, which is told false.
        Hub.RegisterEvent(AdsEventId.Video, first.Add);
        Hub.RegisterEvent(AdsEventId.Video, second.Add);
        Assert.Equal([false], first);
        Assert.Empty(second);

        Hub.InvokeEvent(AdsEventId.Video, true);
        // The first call emptied the place, so this one finds nobody to answer.
        Hub.InvokeEvent(AdsEventId.Video, true);

        Assert.Equal([false], first);
        Assert.Equal([true], second);
    }

    [Fact]
    public void An_answer_that_makes_a_new_request_leaves_that_request_pending()
    {
        m_Rig.InitializeHub();
        Ads.MakeVideoAvailable();
        var retry = new List<bool>();
        // The callback registers a new request while the old one is being answered. The hub must
        // clear the old request before calling back; clearing it afterwards would wipe out the new
        // one.
        Hub.ShowVideo(AdTimingContorl.VIDEOSCENE_GETCAR, _ => Hub.RegisterEvent(AdsEventId.Video, retry.Add));

        // Closing without a reward answers the ShowVideo request with false. That answer must not
        // run on into retry.
        Ads.Close();
        Assert.Empty(retry);
        Hub.InvokeEvent(AdsEventId.Video, true);

        Assert.Equal([true], retry);
    }

    [Fact]
    public void An_interstitial_before_the_fetch_is_answered_false_at_once()
    {
        // Initialize alone, with no frames stepped, leaves the fetch unfinished, unlike the rig's
        // InitializeHub.
        Hub.Initialize();
        Assert.False(Hub.IsInterstitialReady);
        var answers = new List<bool>();

        Hub.ShowInterstitial(AdTimingContorl.INSERTSCENE_STAY, answers.Add);

        Assert.Equal([false], answers);
    }

    [Fact]
    public void After_the_fetch_an_interstitial_is_answered_false_at_once_when_the_service_has_none()
    {
        m_Rig.InitializeHub();
        var answers = new List<bool>();

        // The fetch is done here, so the false comes from the service having no ad to show.
        Hub.ShowInterstitial(AdTimingContorl.INSERTSCENE_EXIT, answers.Add);

        Assert.Equal([false], answers);
        Assert.Null(Ads.Overlay);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void After_the_fetch_an_available_interstitial_is_answered_once(bool failToShow, bool expected)
    {
        m_Rig.InitializeHub();
        Ads.MakeInterstitialAvailable();
        if (failToShow)
        {
            Ads.FailNextShow();
        }
        var answers = new List<bool>();

        Hub.ShowInterstitial(AdTimingContorl.INSERTSCENE_SKIP, answers.Add);
        // After a failed show there is nothing to close, and this must not add a second answer.
        Ads.Close();
        // A request without a callback is allowed. If the hub still held the earlier callback, the
        // list would now have two entries.
        Hub.ShowInterstitial(AdTimingContorl.INSERTSCENE_SKIP, null);

        Assert.Equal([expected], answers);
    }

    [Fact]
    public void Requests_made_before_initialisation_are_answered_false_by_it()
    {
        var answers = new List<bool>();
        // Registered while the hub is not yet initialised. Initialize answers what is pending with
        // false, so the caller is not left waiting.
        Hub.RegisterEvent(AdsEventId.Interstitial, answers.Add);

        Hub.Initialize();

        Assert.Equal([false], answers);
    }

    [Fact]
    public void The_banner_follows_display_and_hide_with_the_configured_placement()
    {
        m_Rig.InitializeHub();

        Hub.DisplayBanner();
        Assert.True(Ads.BannerVisible);
        Assert.Equal(PlatformSettings.DefaultBannerPlacementId, Ads.BannerPlacementId);
        Hub.HideBanner();

        Assert.False(Ads.BannerVisible);
    }

    [Fact]
    public void The_ad_control_logs_each_notification_it_handles()
    {
        m_Rig.InitializeHub();
        Ads.MakeVideoAvailable();
        // No callback is given: the log lines come from the service's notifications and do not
        // need a waiting caller.
        Hub.ShowVideo(AdTimingContorl.VIDEOSCENE_HINT, null);
        Ads.GrantReward();
        Ads.Close();

        Assert.Contains("AdTiming: OnRewardedVideoAvailabilityChanged True", m_Rig.Log.Infos);
        Assert.Contains("AdTiming: OnRewardedVideoShown Hint", m_Rig.Log.Infos);
        Assert.Contains("AdTiming: OnRewardedVideoRewarded Hint", m_Rig.Log.Infos);
        Assert.Contains("AdTiming: OnRewardedVideoClosed Hint", m_Rig.Log.Infos);
        // The banner is loaded during initialisation; nothing in this test asks to display it.
        Assert.Contains("AdTiming: OnBannerLoaded 8044", m_Rig.Log.Infos);
    }
}

/// <summary>The stand-in drives itself in normal play: availability after a delay, overlays counted down in real time.</summary>
public sealed class SelfDrivingAdTests : IDisposable
{
    /// <summary>
    /// The waits in these tests run a little past these times: 2.1 s for the 2 s delay, 0.6 s for
    /// the 0.5 s interstitial.
    /// </summary>
    private readonly PlatformRig m_Rig = new(ads: new LocalAdService(availabilityDelaySeconds: 2f, videoSeconds: 1f, interstitialSeconds: 0.5f, fill: true));

    private static SDKSystem Hub => PlatformRig.Hub;

    public void Dispose() => m_Rig.Dispose();

    // Frames of 1/60 s until that much real time has passed on the engine clock.
    private static void Frames(float realSeconds)
    {
        // Steps whole frames, so it can run over by up to one frame. Limits checked after a wait
        // need at least that much slack.
        var until = EngineTime.RealtimeSinceStartupAsDouble + realSeconds;
        while (EngineTime.RealtimeSinceStartupAsDouble < until)
        {
            EngineLoop.Step(1f / 60f);
        }
    }

    [Fact]
    public void A_video_watched_to_the_end_grants_and_closes_by_itself()
    {
        m_Rig.InitializeHub();
        Assert.False(Hub.IsVideoAvailable);
        Frames(2.1f);
        Assert.True(Hub.IsVideoAvailable);
        var answers = new List<bool>();

        Hub.ShowVideo(AdTimingContorl.VIDEOSCENE_REWARD3, answers.Add);
        // Held in a local because the service drops its own reference once the ad closes, and the
        // closed ad is checked below.
        var overlay = m_Rig.Ads.Overlay!;
        Assert.Equal(AdOverlayKind.RewardedVideo, overlay.Kind);
        Frames(0.5f);
        // Half of the one-second video should be left, give or take the frame that crosses the
        // mark.
        Assert.InRange(overlay.SecondsLeft, 0.4f, 0.6f);
        Assert.Empty(answers);
        Frames(0.6f);

        Assert.Equal([true], answers);
        Assert.Null(m_Rig.Ads.Overlay);
        Assert.False(overlay.IsOpen);
        // A new video is loaded after the delay.
        Frames(2.1f);
        Assert.True(Hub.IsVideoAvailable);
    }

    [Fact]
    public void A_video_closed_early_gives_no_reward()
    {
        m_Rig.InitializeHub();
        Frames(2.1f);
        var answers = new List<bool>();
        Hub.ShowVideo(AdTimingContorl.VIDEOSCENE_REFRESH, answers.Add);
        Frames(0.3f);

        // A rewarded video may be closed before its end, at the price of the reward; an
        // interstitial refuses until its countdown is over.
        Assert.True(m_Rig.Ads.Overlay!.CanClose);
        Assert.True(m_Rig.Ads.Overlay.Close());

        Assert.Equal([false], answers);
        // Runs past the moment the video would have ended, so a reward from a timer left running
        // would show as a second answer.
        Frames(1.2f);
        Assert.Equal([false], answers);
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_its_countdown()
    {
        m_Rig.InitializeHub();
        Frames(2.1f);
        var answers = new List<bool>();
        Hub.ShowInterstitial(AdTimingContorl.INSERTSCENE_STAY, answers.Add);
        var overlay = m_Rig.Ads.Overlay!;
        Assert.Equal(AdOverlayKind.Interstitial, overlay.Kind);

        // Refused during the countdown: Close returns false and the request stays pending.
        Assert.False(overlay.Close());
        Frames(0.6f);
        // Unlike a video, an interstitial does not close itself when its time is up; the answer
        // waits for the close.
        Assert.Empty(answers);
        Assert.True(overlay.CanClose);
        Assert.True(overlay.Close());

        Assert.Equal([true], answers);
    }

    [Fact]
    public void Without_fill_nothing_ever_becomes_available()
    {
        // Set before the hub starts, so no ad is loaded. The 3 s wait below is longer than the 2 s
        // delay, which rules out one that is merely late.
        m_Rig.Ads.Fill = false;
        m_Rig.InitializeHub();
        Frames(3f);

        Assert.False(Hub.IsVideoAvailable);
        Assert.False(m_Rig.Ads.IsInterstitialReady());
    }
}
