using System.Diagnostics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Storage;
using Loopvale.Game.Platform;
using Loopvale.Game.Platform.StandIns;
using VexFrame.Core;
using VexFrame.Events;
using VexFrame.Net;
using VexFrame.Pools;

namespace Loopvale.Game.Tests.TestSupport;

/// <summary>
/// A cold start for the platform services: an entry object with the event, pool and HTTP components
/// (stepped one frame so the accessors are published), a scripted ad service, analytics and preferences
/// in a fresh temp folder, and settings read from that folder with only the given overrides.
/// </summary>
internal sealed class PlatformRig : IDisposable
{
    private readonly TempContent m_Temp;

    /// <param name="parameterUrl">Remote parameter address; null keeps the default (the bundled file).</param>
    /// <param name="ads">The ad service; null gives a scripted one that does nothing by itself.</param>
    /// <param name="analyticsFile">Analytics file path; null puts it in the temp folder.</param>
    public PlatformRig(string? parameterUrl = null, LocalAdService? ads = null, string? analyticsFile = null)
    {
        EngineLoop.Reset(keepRegistrations: false);
        GameEntry.ResetStatics();
        Loopvale.Engine.Diagnostics.Log.ConsoleEnabled = false;
        m_Temp = new TempContent("loopvale-platform-");
        Folder = m_Temp.Folder;
        PreferenceStore.Current = new PreferenceStore(Path.Combine(Folder, "prefs.json"));
        ResetSingletons();

        var env = new Dictionary<string, string>();
        if (parameterUrl is not null)
        {
            env[PlatformSettings.EnvironmentName(nameof(PlatformSettings.RemoteParameterUrl))] = parameterUrl;
        }
        PlatformSettings.ResetForTests(PlatformSettings.Load(Folder, name => env.GetValueOrDefault(name)));
        Ads = ads ?? LocalAdService.Scripted();
        LocalAdService.ResetForTests(Ads);
        Analytics = new LocalAnalytics(analyticsFile ?? Path.Combine(Folder, "analytics.jsonl"));
        LocalAnalytics.ResetForTests(Analytics);

        Log = new LogCapture();
        var entry = new SceneObject("Entry");
        entry.SetActive(false);
        entry.AddComponent<GameEntry>();
        entry.AddComponent<EventComponent>();
        entry.AddComponent<PoolComponent>();
        entry.AddComponent<HttpComponent>();
        entry.SetActive(true);
        EngineLoop.Step(1f / 60f);
        // The pool's complaint about its missing scene source is not ours.
        Log.Clear();
    }

    /// <summary>The temp folder.</summary>
    public string Folder { get; }

    /// <summary>Every line logged since the entry object was built.</summary>
    public LogCapture Log { get; }

    /// <summary>The ad service the hub talks to.</summary>
    public LocalAdService Ads { get; }

    /// <summary>The analytics service the hub talks to.</summary>
    public LocalAnalytics Analytics { get; }

    public static SDKSystem Hub => SDKSystem.Instance;

    /// <summary>Steps frames (with short real sleeps, as HTTP work finishes on the thread pool) until the condition holds; false after a few seconds.</summary>
    public static bool StepUntil(Func<bool> condition, double seconds = 5)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }
            EngineLoop.Step(1f / 60f);
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Initialises the hub and steps until the fetch and the service start-ups have finished.</summary>
    public void InitializeHub(bool expectFetch = true)
    {
        Hub.Initialize();
        Assert.True(StepUntil(() => Hub.Firebase!.isInitSucceed && Ads.IsInitialized && !HttpBusy()), "the hub did not come up");
        Assert.Equal(expectFetch, Hub.IsInterstitialReady);
    }

    /// <summary>Frames until no request routine is out of the pool any more.</summary>
    private static bool HttpBusy() => GameEntry.Pool!.PoolManager.ClassObjectPool.IdleCount(typeof(HttpRoutine)) == 0;

    public void Dispose()
    {
        Log.Dispose();
        ResetSingletons();
        PlatformSettings.ResetForTests();
        m_Temp.Dispose();
    }

    private static void ResetSingletons()
    {
        SDKSystem.ResetForTests();
        LocalAdService.ResetForTests();
        LocalAnalytics.ResetForTests();
        LocalSocialService.ResetForTests();
        LocalAttributionService.ResetForTests();
        MainThreadQueue.Clear();
        HttpRoutine.DeviceInfoProvider = null!;
    }
}
