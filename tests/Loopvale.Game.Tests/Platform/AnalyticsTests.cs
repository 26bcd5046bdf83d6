/*
 * Follows analytics events from the hub to the in-memory recorder, the log and a file with one
 * JSON object per line. Each test builds its own rig and brings the hub up, either only calling
 * Initialize, which leaves the service not yet ready, or through the rig's InitializeHub, which
 * makes it ready. Events posted before that point are dropped. The last two tests cover a failed
 * start and the other services started along with analytics.
 */
using System.Text.Json;
using Loopvale.Game.Platform;
using Loopvale.Game.Platform.StandIns;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Net;

namespace Loopvale.Game.Tests.Platform;

public sealed class AnalyticsTests
{
    private static SDKSystem Hub => PlatformRig.Hub;

    [Fact]
    public void Events_before_the_service_is_ready_post_nothing_and_log_nothing()
    {
        using var rig = new PlatformRig();
        Hub.Initialize();
        // Removes what Initialize logged, so the empty log below speaks only of the three events.
        // No frame is stepped between, so the service cannot become ready.
        rig.Log.Clear();

        Hub.TrackEvent(QuilConfig.Vitality_Click);
        Hub.PostEvent(QuilConfig.Vitality_Show);
        Hub.PostEvent(Category.GameLv.ToString(), "3", "Enter");

        Assert.Empty(rig.Log.Entries);
        Assert.Empty(rig.Analytics.Recorded);
        // Dropped events do not even create the file.
        Assert.False(File.Exists(rig.Analytics.FilePath));
    }

    [Fact]
    public void Once_ready_events_reach_the_file_and_the_recorder_with_their_exact_names()
    {
        using var rig = new PlatformRig();
        rig.InitializeHub();
        rig.Log.Clear();

        Hub.TrackEvent(QuilConfig.LevelReset_Show);
        Hub.PostEvent(QuilConfig.Turn_Video_Get);

        // Start-up records login by itself, so a test's own events begin at index 1 in both the
        // recorder and the file. The log was cleared after start-up and does not show it.
        Assert.Equal(["login", "关卡重置展示(普通按钮）", "Turn_Video_Get"], rig.Analytics.Recorded.Select(e => e.Name));
        Assert.Equal(["Firebase 打点: 关卡重置展示(普通按钮）", "Firebase 打点: Turn_Video_Get"], rig.Log.Infos);
        var lines = File.ReadAllLines(rig.Analytics.FilePath);
        Assert.Equal(3, lines.Length);
        // Written as readable text, not as escapes.
        Assert.Contains("\"name\":\"关卡重置展示(普通按钮）\"", lines[1]);
        using var doc = JsonDocument.Parse(lines[1]);
        Assert.True(doc.RootElement.GetProperty("time").TryGetDateTimeOffset(out _));
        // An event without parameters still writes params as an object, so a reader need not
        // handle a missing or null field.
        Assert.Equal(JsonValueKind.Object, doc.RootElement.GetProperty("params").ValueKind);
    }

    [Fact]
    public void Start_up_sets_the_standard_user_facts()
    {
        using var rig = new PlatformRig();

        // The test sets nothing itself; the facts checked below come from bringing the hub up.
        rig.InitializeHub();

        Assert.True(rig.Analytics.CollectionEnabled);
        Assert.Equal("Google", rig.Analytics.UserProperties[LocalAnalytics.UserPropertySignUpMethod]);
        Assert.Equal(DeviceUtil.DeviceIdentifier, rig.Analytics.UserId);
        Assert.Equal(TimeSpan.FromMinutes(30), rig.Analytics.SessionTimeout);
        Assert.Contains("firebase 初始化成功", rig.Log.Infos);
    }

    [Fact]
    public void Events_with_a_parameter_reach_the_file_with_it_and_the_log()
    {
        using var rig = new PlatformRig();
        rig.InitializeHub();
        rig.Log.Clear();

        Hub.PostEvent("GameLv", "12", "Succeed");
        // With only a name and a number, the name serves twice, as the event and as the
        // parameter's key. The number is stored as text.
        Hub.PostEvent("Coins", 2.5f);

        Assert.Equal(["Firebase 打点: GameLv  12  Succeed", "Firebase 打点: Coins  Coins  2.5"], rig.Log.Infos);
        var recorded = rig.Analytics.Recorded;
        Assert.Equal(["login", "GameLv", "Coins"], recorded.Select(e => e.Name));
        Assert.Equal(new Dictionary<string, string> { ["12"] = "Succeed" }, recorded[1].Params);
        Assert.Equal(new Dictionary<string, string> { ["Coins"] = "2.5" }, recorded[2].Params);
        var lines = File.ReadAllLines(rig.Analytics.FilePath);
        Assert.Equal(3, lines.Length);
        using var doc = JsonDocument.Parse(lines[1]);
        Assert.Equal("GameLv", doc.RootElement.GetProperty("name").GetString());
        Assert.Equal("Succeed", doc.RootElement.GetProperty("params").GetProperty("12").GetString());
    }

    [Fact]
    public void An_event_file_that_cannot_be_made_leaves_analytics_off_with_an_error()
    {
        // A file standing where the path needs a folder, so the event file beneath it cannot be
        // created.
        var blocker = Path.GetTempFileName();
        try
        {
            using var rig = new PlatformRig(analyticsFile: Path.Combine(blocker, "analytics.jsonl"));
            Hub.Initialize();
            // The failure is reported while frames run, not by Initialize itself, so the test
            // steps until it appears.
            Assert.True(PlatformRig.StepUntil(() => rig.Log.Errors.Count > 0));

            // Sent after the failure: it must be dropped without recording anything or adding a
            // second error.
            Hub.TrackEvent(QuilConfig.Vitality_Get);

            Assert.Equal(["Could not resolve all Firebase dependencies: unavailable"], rig.Log.Errors);
            Assert.False(Hub.Firebase!.isInitSucceed);
            Assert.Empty(rig.Analytics.Recorded);
        }
        finally
        {
            // The rig is declared inside the try block, so it has been disposed by the time the
            // blocking file is deleted.
            File.Delete(blocker);
        }
    }

    [Fact]
    public void Start_up_brings_up_the_social_and_attribution_services_and_the_device_hook()
    {
        using var rig = new PlatformRig();

        rig.InitializeHub();
        Assert.True(PlatformRig.StepUntil(() => LocalSocialService.Current.IsInitialized));
        // Runs a little longer, so the counts and log lines below are read after any remaining
        // start-up work has had time to finish, and a repeated activation would be counted.
        PlatformRig.StepUntil(() => false, 0.05);

        Assert.Equal(1, LocalSocialService.Current.ActivationCount);
        Assert.Contains("Social: app activated.", rig.Log.Infos);
        Assert.Contains("Attribution: connected.", rig.Log.Infos);
        // Start-up installs this provider, which gives the network code the device's identity.
        Assert.Equal((DeviceUtil.DeviceIdentifier, ""), HttpRoutine.DeviceInfoProvider());
        var attribution = LocalAttributionService.GetInstance(PlatformSettings.Current.AttributionApiKey);
        Assert.Equal(1, attribution.ConnectCount);

        // Going into the background must not connect again; only coming back does, which takes the
        // count from 1 to 2.
        Hub.OnApplicationPause(true);
        Assert.Equal(1, attribution.ConnectCount);
        Hub.OnApplicationPause(false);
        Assert.Equal(2, attribution.ConnectCount);
        // Keys stay out of the log.
        Assert.DoesNotContain(rig.Log.Entries, e => e.Message.Contains(PlatformSettings.Current.AttributionApiKey)
            || e.Message.Contains(PlatformSettings.Current.AdAppKey));
    }
}
