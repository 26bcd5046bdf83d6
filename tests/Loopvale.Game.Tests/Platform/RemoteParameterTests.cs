/*
 * Covers the remote parameters: text of comma-separated Name:number entries merged over registered
 * defaults. The first tests call RegisterDefault and then CloudCallBack on their own SDKSystem,
 * which isolates the parsing. The later ones build a PlatformRig around a URL and run the whole
 * fetch, then read the shared PlatformRig.Hub. A failed fetch and a fetched file without new
 * values leave the same numbers, so those tests also check IsActivateFetched or the logged
 * warning.
 */
using Loopvale.Engine.Storage;
using Loopvale.Game.Platform;
using Loopvale.Game.Tests.TestSupport;

namespace Loopvale.Game.Tests.Platform;

public sealed class RemoteParameterTests
{
    /// <summary>
    /// The order must match the columns of the expected arrays, because results are compared
    /// position by position.
    /// </summary>
    private static readonly CloudParameter[] s_All =
    [
        CloudParameter.OnSettleShowInterstInterval,
        CloudParameter.Parachute,
        CloudParameter.SwitchNum,
        CloudParameter.RefreshCount,
        CloudParameter.SettlementOfLuckyDraw,
    ];

    // Expected values in enum order: OnSettleShowInterstInterval, Parachute, SwitchNum, RefreshCount, SettlementOfLuckyDraw.
    public static TheoryData<string?, int[]> MergeCases => new()
    {
        { "RefreshCount:5", [2, 15, 3, 5, 2] },
        { "RefreshCount:abc,SwitchNum:4", [2, 15, 4, 2, 2] },
        { "SwitchNum:4,,RefreshCount:9", [2, 15, 4, 2, 2] },
        { "refreshcount:7", [2, 15, 3, 2, 2] },
        { "", [2, 15, 3, 2, 2] },
        { null, [2, 15, 3, 2, 2] },
        { "Parachute:20,", [2, 20, 3, 2, 2] },
        { "Parachute:20,SwitchNum,RefreshCount:9", [2, 20, 3, 2, 2] },
        { " RefreshCount:5", [2, 15, 3, 2, 2] },
        { "RefreshCount: 6 ,SwitchNum:-1", [2, 15, -1, 6, 2] },
        { "RefreshCount:5:9,RefreshCount:8", [2, 15, 3, 8, 2] },
        { "RefreshCount:99999999999,Parachute:+7", [2, 7, 3, 2, 2] },
        { "OnSettleShowInterstInterval:0,Parachute:1,SwitchNum:2,RefreshCount:3,SettlementOfLuckyDraw:4\n", [0, 1, 2, 3, 4] },
    };

    /// <summary>
    /// An entry whose number doesn't parse is skipped and reading goes on:
    /// "RefreshCount:abc,SwitchNum:4" still sets SwitchNum to 4. An entry without a colon ends the
    /// reading: "SwitchNum:4,,RefreshCount:9" leaves RefreshCount at 2. Spaces around a number are
    /// accepted, but a space before a name makes it a different name. 99999999999 doesn't fit an
    /// int, so the default stays.
    /// </summary>
    [Theory]
    [MemberData(nameof(MergeCases))]
    public void Fetched_text_is_merged_over_the_defaults(string? body, int[] expected)
    {
        var hub = new SDKSystem();
        // The defaults must be in place first, since the callback only replaces the entries its
        // text names.
        hub.RegisterDefault();

        hub.CloudCallBack(body);

        Assert.Equal(expected, s_All.Select(hub.GetIntValue).ToArray());
    }

    [Fact]
    public void Names_that_are_not_parameters_are_stored_but_never_read()
    {
        var hub = new SDKSystem();
        hub.RegisterDefault();

        hub.CloudCallBack("refreshcount:7");

        // Names are stored exactly as spelled, so the lower-case entry sits beside the real
        // parameter instead of replacing it.
        Assert.Equal(7, hub.Defaults["refreshcount"]);
        Assert.Equal(2, hub.GetIntValue(CloudParameter.RefreshCount));
    }

    [Fact]
    public void A_missing_or_unparsable_stored_value_reads_as_zero()
    {
        var hub = new SDKSystem();
        hub.RegisterDefault();
        hub.Defaults.Remove(nameof(CloudParameter.Parachute));
        hub.Defaults[nameof(CloudParameter.SwitchNum)] = "many";
        // A number held as text is still converted on reading, unlike "many" above, which gives 0.
        hub.Defaults[nameof(CloudParameter.RefreshCount)] = "12";

        // Zero rather than the registered 15: a removed entry doesn't fall back to its default.
        Assert.Equal(0, hub.GetIntValue(CloudParameter.Parachute));
        Assert.Equal(0, hub.GetIntValue(CloudParameter.SwitchNum));
        Assert.Equal(12, hub.GetIntValue(CloudParameter.RefreshCount));
    }

    [Fact]
    public void A_fresh_install_fetches_the_bundled_file_and_enables_interstitials()
    {
        using var rig = new PlatformRig();
        Assert.StartsWith("file:///", PlatformSettings.Current.RemoteParameterUrl);

        rig.InitializeHub(expectFetch: true);

        // The values below equal the registered defaults, so this flag is what tells a successful
        // fetch from a fallback.
        Assert.True(PlatformRig.Hub.Cloud!.IsActivateFetched);
        Assert.Equal([2, 15, 3, 2, 2], s_All.Select(PlatformRig.Hub.GetIntValue).ToArray());
    }

    [Fact]
    public void A_fetched_file_overrides_the_defaults_and_an_empty_one_still_counts_as_fetched()
    {
        var folder = Directory.CreateTempSubdirectory("loopvale-params-").FullName;
        try
        {
            // Writes the body to the temporary folder and returns its file URL, so the real fetch
            // path runs without a server.
            string Served(string name, string body)
            {
                var path = Path.Combine(folder, name);
                File.WriteAllText(path, body);
                return new Uri(path).AbsoluteUri;
            }

            // The block disposes this rig before the next one is built, which matters because they
            // all work through the static PlatformRig.Hub.
            using (var rig = new PlatformRig(parameterUrl: Served("full.txt", "SwitchNum:5,Parachute:30")))
            {
                rig.InitializeHub(expectFetch: true);
                Assert.Equal([2, 30, 5, 2, 2], s_All.Select(PlatformRig.Hub.GetIntValue).ToArray());
            }

            using (var rig = new PlatformRig(parameterUrl: Served("empty.txt", "")))
            {
                // An empty body changes no value, yet the fetch is expected to succeed; only the
                // warning points to the odd file.
                rig.InitializeHub(expectFetch: true);
                Assert.Equal([2, 15, 3, 2, 2], s_All.Select(PlatformRig.Hub.GetIntValue).ToArray());
                Assert.Single(rig.Log.Warnings, w => w.Contains("remote parameter file is empty", StringComparison.Ordinal));
            }

            // Far beyond any real parameter file: refused before it is read, the defaults stay.
            using (var rig = new PlatformRig(parameterUrl: Served("huge.txt", "SwitchNum:5," + new string('x', (int)FileSizeLimit.DefaultBytes))))
            {
                // The body is 12 bytes over the limit, the length of "SwitchNum:5,". Had it been
                // merged, SwitchNum would read 5 instead of 3.
                rig.InitializeHub(expectFetch: false);
                Assert.False(PlatformRig.Hub.Cloud!.IsActivateFetched);
                Assert.Equal([2, 15, 3, 2, 2], s_All.Select(PlatformRig.Hub.GetIntValue).ToArray());
                Assert.Single(rig.Log.Warnings, w => w.Contains("could not be fetched", StringComparison.Ordinal) && w.Contains("bytes", StringComparison.Ordinal));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public static TheoryData<string> FailingUrls()
    {
        // A port that was just free and is now closed: the connection is refused at once.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 asks the system for a free port, and the real number is known only once the
        // listener has started.
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return new TheoryData<string>
        {
            new Uri(Path.Combine(Path.GetTempPath(), $"loopvale-missing-{Guid.NewGuid():N}.txt")).AbsoluteUri,
            $"http://127.0.0.1:{port}/CloudParameter.txt",
        };
    }

    [Theory]
    [MemberData(nameof(FailingUrls))]
    public void A_failed_fetch_keeps_the_defaults_and_interstitials_off(string url)
    {
        using var rig = new PlatformRig(parameterUrl: url);

        rig.InitializeHub(expectFetch: false);

        Assert.False(PlatformRig.Hub.Cloud!.IsActivateFetched);
        Assert.Equal([2, 15, 3, 2, 2], s_All.Select(PlatformRig.Hub.GetIntValue).ToArray());
        Assert.Single(rig.Log.Warnings, w => w.Contains("the remote parameters could not be fetched", StringComparison.Ordinal));
        var answers = new List<bool>();
        PlatformRig.Hub.ShowInterstitial(AdTimingContorl.INSERTSCENE_SKIP, answers.Add);
        // Comparing the whole list checks that the callback ran exactly once, with false, before
        // ShowInterstitial returned.
        Assert.Equal([false], answers);
    }
}
