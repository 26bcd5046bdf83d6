/*
 * Boots the launch scene and steps the engine by hand to check the start order, the move to the
 * game scene and the shutdown. Boot only builds the scene and wakes its components; they start
 * with the first EngineLoop step, and two steps bring the game scene and its main screen. The
 * constructor registers the scenes before a test calls Boot, and the log capture it opens is what
 * the tests search for errors.
 */
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Scenes;
using Loopvale.Engine.UI;
using Loopvale.Game.Content;
using Loopvale.Game.Tests.TestSupport;
using VexFrame.Core;
using VexFrame.DataTables;
using VexFrame.Events;
using VexFrame.Net;
using VexFrame.Pools;
using VexFrame.Procedures;
using VexFrame.Resources;
using VexFrame.Scenes;
using VexFrame.StateMachines;
using VexFrame.Timers;
using VexFrame.UI;

namespace Loopvale.Game.Tests.Startup;

public sealed class StartupTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly LogCapture m_Log;

    // The game scene's root runs the game, so its progress, services and singletons start clean too.
    private readonly GameSandbox m_Sandbox = new();

    public StartupTests()
    {
        Log.ConsoleEnabled = false;
        m_Log = new LogCapture();
        GameScenes.Register();
    }

    /// <summary>
    /// The sandbox goes first, so anything logged while it is torn down still finds the capture
    /// open.
    /// </summary>
    public void Dispose()
    {
        m_Sandbox.Dispose();
        m_Log.Dispose();
    }

    /// <summary>
    /// Builds a new array on each call from the accessors as they are then, which lets the start
    /// hook keep a snapshot. The order must match s_TableTypes, since the two are compared place by
    /// place.
    /// </summary>
    private static object?[] AccessorsInTableOrder() =>
    [
        GameEntry.Event, GameEntry.Time, GameEntry.Fsm, GameEntry.Procedure, GameEntry.DataTable, GameEntry.Socket,
        GameEntry.Http, GameEntry.Data, GameEntry.Localization, GameEntry.Pool, GameEntry.Scene, GameEntry.Setting,
        GameEntry.GameObj, GameEntry.Resource, GameEntry.Download, GameEntry.UI,
    ];

    /// <summary>
    /// The order the components register in; MementoComponent follows as the seventeenth and has no
    /// place in the accessor table.
    /// </summary>
    private static readonly Type[] s_TableTypes =
    [
        typeof(EventComponent), typeof(TimeComponent), typeof(FsmComponent), typeof(ProcedureComponent),
        typeof(DataTableComponent), typeof(SocketComponent), typeof(HttpComponent), typeof(DataComponent),
        typeof(LocalizationComponent), typeof(PoolComponent), typeof(SceneComponent), typeof(SettingComponent),
        typeof(GameObjComponent), typeof(ResourceComponent), typeof(DownloadComponent), typeof(UIComponent),
    ];

    private static bool GameSceneLoaded => SceneManager.LoadedScenes.Any(s => s.BuildIndex == (int)ENUM_Scene.Battle);

    [Fact]
    public void ColdStart_FillsEveryAccessorBeforeAnyComponentStarts_ThenReachesTheGameScene()
    {
        object?[]? accessorsAtEntryStart = null;
        string[]? startedBeforeEntry = null;
        // Set before Boot so it cannot be missed; it runs inside the first step, once the
        // accessors are filled. HasStarted is read here because it changes as the frame goes on.
        GameEntry.AccessorsFilledHook = () =>
        {
            accessorsAtEntryStart = AccessorsInTableOrder();
            startedBeforeEntry = GameEntry.BaseComponents.Where(c => c.HasStarted).Select(c => c.GetType().Name).ToArray();
        };

        GameScenes.Boot();

        // Every component woke during the scene build and registered in table order; none has started.
        Assert.Equal([.. s_TableTypes, typeof(MementoComponent)], GameEntry.BaseComponents.Select(c => c.GetType()));
        Assert.All(AccessorsInTableOrder(), Assert.Null);

        var frames = 0;
        SceneRevived? marker = null;
        // frames++ is reached only while something is still awaited, so on success the count
        // equals the steps taken: two steps leave it at 2. Without success the loop stops after
        // ten steps and the checks below fail.
        while ((marker is null || !marker.HasStarted || GameEntry.Scene!.IsLoading) && frames++ < 10)
        {
            EngineLoop.Step(Frame);
            if (frames == 1)
            {
                Assert.True(GameEntry.Procedure!.IsState(ProcedureState.Launch));
            }
            marker = SceneObject.FindObjectsOfType<SceneRevived>().SingleOrDefault();
        }

        Assert.NotNull(accessorsAtEntryStart);
        Assert.Empty(startedBeforeEntry!);
        Assert.Equal(s_TableTypes, accessorsAtEntryStart.Select(a => a?.GetType()));
        // The same instances, not just the same types: the accessors hold the first 16 registered
        // components.
        Assert.Equal(GameEntry.BaseComponents.Take(16), accessorsAtEntryStart);

        Assert.True(marker!.HasStarted);
        Assert.Equal((int)ENUM_Scene.Battle, marker.SceneObject.Scene!.BuildIndex);
        Assert.False(GameEntry.Scene!.IsLoading);
        Assert.True(GameSceneLoaded);
        Assert.NotNull(SceneObject.FindByName(GameScenes.GameRootObjectName));
        Assert.Equal(2, frames);
        // Screens whose classes are not written yet are reported by the screen framework; nothing else may fail.
        Assert.DoesNotContain(m_Log.Errors, e => !e.StartsWith("Screen ", StringComparison.Ordinal));
    }

    [Fact]
    public void EntryObject_SurvivesTheLoadOfTheGameScene_WithItsComponents()
    {
        GameScenes.Boot();
        var entry = SceneObject.FindByName(GameScenes.EntryObjectName)!;
        // Listed before the load, because the launch scene is unloaded by it; the entry object is
        // left out as the one that must survive.
        var launchObjects = SceneManager.GetActiveScene()!.RootObjects.Where(o => o != entry).ToArray();

        EngineLoop.Run(2, Frame);

        Assert.True(GameSceneLoaded);
        Assert.DoesNotContain(SceneManager.LoadedScenes, s => s.BuildIndex == (int)ENUM_Scene.Launch);
        Assert.False(entry.IsDestroyed);
        Assert.All(launchObjects, o => Assert.True(o.IsDestroyed));
        // Index -1 is neither the launch nor the game scene, so the entry did not simply move
        // along into the game scene.
        Assert.Equal(-1, entry.Scene!.BuildIndex);
        Assert.All(GameEntry.BaseComponents, c => Assert.False(c.IsDestroyed));
        Assert.Same(GameEntry.Scene, entry.Find("Scene")!.GetComponent<SceneComponent>());
        // The game root started in the second frame and entered the main screen.
        Assert.True(GameEntry.Procedure!.IsState(ProcedureState.Main));
    }

    [Fact]
    public void LaunchScene_ProvidesTheLoadingViewAndThePoolSource()
    {
        GameScenes.Boot();
        var entry = SceneObject.FindByName(GameScenes.EntryObjectName)!;

        var loading = entry.Find("Scene/" + SceneComponent.LoadingPath)!;
        Assert.False(loading.ActiveSelf);
        Assert.NotNull(entry.Find("Scene/" + SceneComponent.BgPath)!.GetComponent<Image>());
        Assert.NotNull(entry.Find("Scene/" + SceneComponent.ProgressBarPath)!.GetComponent<Image>());
        var pool = entry.Find("Pool")!.GetComponent<PoolComponent>()!;
        Assert.Same(entry.Find("Pool")!.GetComponent<ObjectPoolSource>(), pool.ObjectPoolSource);
        // No frame has been stepped, so this covers the scene build and the waking alone.
        Assert.Empty(m_Log.Warnings);
        Assert.Empty(m_Log.Errors);
    }

    [Fact]
    public void Quit_ShutsEveryComponentDownCleanly()
    {
        GameScenes.Boot();
        EngineLoop.Run(2, Frame);
        // Held in a local so the count can still be read after Quit without going through
        // GameEntry.
        var machines = GameEntry.Fsm!.FsmManager;
        // The procedures, the piece controller, the stage and the novice guide.
        Assert.Equal(4, machines.Count);
        // Only what the shutdown itself reports counts here.
        m_Log.Clear();

        EngineLoop.Quit();

        Assert.Equal(0, machines.Count);
        Assert.Empty(m_Log.Errors);
    }
}
