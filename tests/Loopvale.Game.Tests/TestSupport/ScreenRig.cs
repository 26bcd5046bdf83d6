using System.Globalization;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;
using Loopvale.Engine.Storage;
using Loopvale.Game.Content;
using Loopvale.Game.Currencies;
using Loopvale.Game.Progress;
using Loopvale.Game.Screens;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.DataTables;
using VexFrame.Events;
using VexFrame.UI;

namespace Loopvale.Game.Tests.TestSupport;

/// <summary>
/// A cold-started game with screens: entry object with the event, data-table and screen components (the
/// game's screen set-up and the shipped "UIForm" table in place), the progress store over a temp
/// preference file, and a game root whose systems <see cref="SystemsDriver"/> updates every frame as the
/// root will. The local clock of the energy refill is fixed at <see cref="Now"/>.
/// </summary>
internal sealed class ScreenRig : IDisposable
{
    /// <summary>The fixed local time of the rig (whole seconds, so saved times read back exactly).</summary>
    public static readonly DateTime Now = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Local);

    private readonly TempContent m_Temp;

    public ScreenRig()
    {
        Loopvale.Engine.Diagnostics.Log.ConsoleEnabled = false;
        m_Temp = new TempContent("loopvale-screens-");
        Folder = m_Temp.Folder;
        TestWorld.Reset();
        TestWorld.CopyShippedTables(Folder, ["UIForm"]);
        ResourceStore.ContentRoot = Folder;
        PreferenceStore.Current = new PreferenceStore(Path.Combine(Folder, "prefs.json"));
        LocalClock.Set(() => Now);
        Log = new LogCapture();

        var entry = new SceneObject("GameEntry");
        entry.SetActive(false);
        entry.AddComponent<GameEntry>();
        entry.AddComponent<EventComponent>();
        entry.AddComponent<DataTableComponent>();
        entry.AddComponent<UIComponent>();
        TestWorld.AddLocalization(entry);
        entry.SetActive(true);
        // The entry object publishes its accessors in its start step.
        EngineLoop.Step(1f / 60f);
        MementoManager.Instance.Init(null);
        // A first run would stamp the real clock; the rig's clock is fixed.
        ClosedFor(0);
        GameScreens.Register(UI);
        GameEntry.DataTable!.LoadDataTable<UIFormEntity>("UIForm");

        var root = new SceneObject(GameScenes.GameRootObjectName);
        Game = root.AddComponent<LoopvaleGame>();
        root.AddComponent<SystemsDriver>();
    }

    /// <summary>The temp folder: content root and home of the preference file.</summary>
    public string Folder { get; }

    /// <summary>Every line logged since the cold start.</summary>
    public LogCapture Log { get; }

    /// <summary>The game root.</summary>
    public LoopvaleGame Game { get; }

    public static UIComponent UI => GameEntry.UI!;

    public static EventComponent Events => GameEntry.Event!;

    /// <summary>A saved integer property.</summary>
    public static PropertInt Int(MemoPropertyType type) => MementoManager.Instance.Property<PropertInt>(type);

    /// <summary>Saves the last orderly quit as <paramref name="secondsAgo"/> before <see cref="Now"/>.</summary>
    public static void ClosedFor(double secondsAgo) =>
        MementoManager.Instance.Property<PropertStr>(MemoPropertyType.LastExitTime)
            .SetValue(Now.AddSeconds(-secondsAgo).ToString("G", CultureInfo.CurrentCulture));

    /// <summary>Makes the counters and their bar, as the game root does at start.</summary>
    public NumericalSystem StartCounters()
    {
        Game.NumericalSystem = new NumericalSystem(Game);
        Game.NumericalSystem.Initialize();
        return Game.NumericalSystem;
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="dt"/> seconds.</summary>
    public static void Frames(int frames, float dt = 1f / 60f) => EngineLoop.Run(frames, dt);

    public void Dispose()
    {
        TestWorld.Reset();
        Log.Dispose();
        m_Temp.Dispose();
    }

    /// <summary>Updates the game root's systems every frame, in the root's order.</summary>
    internal sealed class SystemsDriver : Behaviour
    {
        protected override void Update()
        {
            var game = GetComponent<LoopvaleGame>()!;
            game.MarkingSystem?.Update();
            game.NumericalSystem?.Update();
        }
    }
}
