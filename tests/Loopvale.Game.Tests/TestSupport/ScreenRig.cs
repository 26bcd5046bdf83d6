using System.Globalization;
using Loopvale.Engine;
using Loopvale.Engine.Storage;
using VexFrame;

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

    private readonly string m_PreviousContentRoot;
    private readonly PreferenceStore m_PreviousStore;

    public ScreenRig()
    {
        Loopvale.Engine.Log.ConsoleEnabled = false;
        var shippedTable = FindShippedFile(Path.Combine("content", "Data", "UIForm.json"));
        Folder = Directory.CreateTempSubdirectory("loopvale-screens-").FullName;
        m_PreviousContentRoot = ResourceStore.ContentRoot;
        m_PreviousStore = PreferenceStore.Current;
        ResetStatics();
        Directory.CreateDirectory(Path.Combine(Folder, "Data"));
        File.Copy(shippedTable, Path.Combine(Folder, "Data", "UIForm.json"));
        ResourceStore.ContentRoot = Folder;
        PreferenceStore.Current = new PreferenceStore(Path.Combine(Folder, "prefs.json"));
        NumericalVitality.Now = () => Now;
        Log = new LogCapture();

        var entry = new SceneObject("GameEntry");
        entry.SetActive(false);
        entry.AddComponent<GameEntry>();
        entry.AddComponent<EventComponent>();
        entry.AddComponent<DataTableComponent>();
        entry.AddComponent<UIComponent>();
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
        ResetStatics();
        Log.Dispose();
        ResourceStore.ContentRoot = m_PreviousContentRoot;
        PreferenceStore.Current = m_PreviousStore;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleanup.
        }
    }

    private static void ResetStatics()
    {
        MementoManager.ResetForTests();
        GameGlobal.ResetForTests();
        SoundManager.ResetForTests();
        PickUpSystem.ResetForTests();
        FloatAscending.ResetForTests();
        NumericalVitality.ResetForTests();
        EngineLoop.Reset(keepRegistrations: false);
        GameEntry.ResetStatics();
    }

    private static string FindShippedFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException($"{relative} was not found above {AppContext.BaseDirectory}.");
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
