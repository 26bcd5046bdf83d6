using System.Globalization;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Storage;
using Loopvale.Game.Progress;
using Loopvale.Game.Sound;
using VexFrame.Core;
using VexFrame.Events;

namespace Loopvale.Game.Tests.TestSupport;

/// <summary>
/// A cold-started engine with an entry object and a published event hub, the progress and sound
/// singletons cleared, and <see cref="PreferenceStore.Current"/> over a file in a fresh temp folder.
/// Dispose puts the previous store back and deletes the folder.
/// </summary>
internal sealed class ServicesHarness : IDisposable
{
    private readonly TempContent m_Temp = new("loopvale-services-");

    public ServicesHarness()
    {
        Log.ConsoleEnabled = false;
        ColdStart();
    }

    /// <summary>The temp folder holding the preference file.</summary>
    public string Folder => m_Temp.Folder;

    /// <summary>The preference file every store of this harness works on.</summary>
    public string PreferencePath => Path.Combine(Folder, "prefs.json");

    /// <summary>The published event hub.</summary>
    public static EventComponent Events => GameEntry.Event ?? throw new InvalidOperationException("The event hub is not published.");

    /// <summary>
    /// A new process over the same files: engine, entry object, singletons and preference store all
    /// start from scratch; only what reached the disk is left.
    /// </summary>
    public void Restart() => ColdStart();

    /// <summary>What is on disk now, read by a store of its own.</summary>
    public PreferenceStore ReadDisk() => new(PreferencePath);

    /// <summary>Switches the current culture until the result is disposed.</summary>
    public static IDisposable UseCulture(string name)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        return new Restore(() => CultureInfo.CurrentCulture = previous);
    }

    public void Dispose()
    {
        ResetStatics();
        LocalClock.Set(null);
        m_Temp.Dispose();
    }

    private void ColdStart()
    {
        ResetStatics();
        PreferenceStore.Current = new PreferenceStore(PreferencePath, PreferenceExtend.Requirement);
        var entry = new SceneObject("GameEntry");
        entry.AddComponent<EventComponent>();
        entry.AddComponent<GameEntry>();
        // The entry object publishes its accessors in its start step.
        EngineLoop.Step(1f / 60f);
        _ = Events;
    }

    private static void ResetStatics()
    {
        MementoManager.ResetForTests();
        SoundManager.ResetForTests();
        EngineLoop.Reset(keepRegistrations: false);
        GameEntry.ResetStatics();
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
