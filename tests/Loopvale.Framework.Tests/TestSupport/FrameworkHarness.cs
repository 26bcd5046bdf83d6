using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;
using VexFrame.Core;
using VexFrame.Events;
using VexFrame.Pools;
using VexFrame.Timers;

namespace Loopvale.Framework.Tests.TestSupport;

/// <summary>
/// A cold-started engine with an entry object carrying the event, pool and time components, stepped one
/// frame so the entry's start has filled the accessors. Captures the log from before the components wake.
/// </summary>
internal sealed class FrameworkHarness : IDisposable
{
    private FrameworkHarness(LogCapture log, SceneObject entry)
    {
        Log = log;
        Entry = entry;
    }

    /// <summary>Every line logged since the cold start.</summary>
    public LogCapture Log { get; }

    /// <summary>The entry object.</summary>
    public SceneObject Entry { get; }

    public static EventComponent Event => GameEntry.Event!;

    public static PoolComponent Pool => GameEntry.Pool!;

    public static TimeComponent Time => GameEntry.Time!;

    /// <summary>
    /// Cold start. <paramref name="poolEntries"/> fill the pool source; pass null to leave the pool
    /// component without a source.
    /// </summary>
    public static FrameworkHarness Start(params ObjectPoolBasicInfo[]? poolEntries)
    {
        EngineLoop.Reset();
        GameEntry.ResetStatics();
        Loopvale.Engine.Diagnostics.Log.ConsoleEnabled = false;
        var log = new LogCapture();

        ObjectPoolSource? source = null;
        if (poolEntries is not null)
        {
            source = new SceneObject("PoolSource").AddComponent<ObjectPoolSource>();
            source._ObjectInfoList.AddRange(poolEntries);
        }

        // Built inactive so the pool source is in place before anything wakes, as in a scene build.
        var entry = new SceneObject("Entry");
        entry.SetActive(false);
        entry.AddComponent<GameEntry>();
        entry.AddComponent<EventComponent>();
        entry.AddComponent<PoolComponent>().ObjectPoolSource = source;
        entry.AddComponent<TimeComponent>();
        entry.SetActive(true);
        EngineLoop.Step(0.016f);
        return new FrameworkHarness(log, entry);
    }

    /// <summary>A template prototype named <paramref name="name"/>, as a resource path would give it.</summary>
    public static SceneObject Template(string name)
    {
        var path = "Test/Templates/" + name;
        ResourceStore.RegisterTemplate(path, () => new SceneObject(name));
        return ResourceStore.Load<SceneObject>(path)!;
    }

    /// <summary>One frame whose real time advances by <paramref name="realSeconds"/>.</summary>
    public static void Frame(float realSeconds) => EngineLoop.Step(realSeconds, realSeconds);

    public void Dispose() => Log.Dispose();
}
