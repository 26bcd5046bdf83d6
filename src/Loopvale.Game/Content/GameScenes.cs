using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Scenes;
using Loopvale.Engine.UI;
using Loopvale.Game.Platform;
using Loopvale.Game.Run;
using Loopvale.Game.Stage;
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

namespace Loopvale.Game.Content;

/// <summary>
/// The application's two scenes: the launch scene with the entry object and the framework components, and
/// the game scene, which the launch procedure loads.
/// </summary>
public static class GameScenes
{
    /// <summary>Name of the launch scene (number 0).</summary>
    public const string LaunchSceneName = "Launch";

    /// <summary>Name of the game scene (number 1).</summary>
    public const string BattleSceneName = "Battle";

    /// <summary>Name of the entry object.</summary>
    public const string EntryObjectName = "GameEntry";

    /// <summary>Name of the game root's object in the game scene.</summary>
    public const string GameRootObjectName = "GameRoot";

    /// <summary>Registers both scenes with the engine's scene list.</summary>
    public static void Register()
    {
        HeadlessDevice.RegisterIfMissing();
        StageBackdropAssets.Register();
        TrainAssets.Register();
        EffectAssets.Register();
        ParachuteAssets.Register();
        SoundAssets.Register();
        IconAssets.Register();
        StageHints.Register();
        EarthAssets.Register();
        NationalMapAssets.Register();
        SceneManager.RegisterScene((int)ENUM_Scene.Launch, LaunchSceneName, BuildLaunch);
        SceneManager.RegisterScene((int)ENUM_Scene.Battle, BattleSceneName, BuildBattle);
    }

    /// <summary>Loads the launch scene now; the first stepped frame starts the framework.</summary>
    public static void Boot() => SceneManager.LoadSceneNow((int)ENUM_Scene.Launch);

    // Everything below is created inside the scene build, so nothing wakes before the whole tree exists;
    // wakes then follow creation order, which is the order the accessors are listed in.
    private static void BuildLaunch(Scene scene)
    {
        var entry = new SceneObject(EntryObjectName);
        entry.AddComponent<GameEntry>();

        Child<EventComponent>(entry, "Event");
        Child<TimeComponent>(entry, "Time");
        Child<FsmComponent>(entry, "Fsm");
        Child<ProcedureComponent>(entry, "Procedure");
        Child<DataTableComponent>(entry, "DataTable");
        Child<SocketComponent>(entry, "Socket");
        Child<HttpComponent>(entry, "Http");
        Child<DataComponent>(entry, "Data");
        GameLanguages.Configure(Child<LocalizationComponent>(entry, "Localization"));

        var pool = Child<PoolComponent>(entry, "Pool");
        // Templates are added by the content that needs pooled objects.
        pool.ObjectPoolSource = pool.SceneObject.AddComponent<ObjectPoolSource>();
        PuzzleAssets.FillPoolSource(pool.ObjectPoolSource);

        var sceneComponent = Child<SceneComponent>(entry, "Scene");
        BuildLoadingView(sceneComponent.SceneObject);

        Child<SettingComponent>(entry, "Setting");
        Child<GameObjComponent>(entry, "GameObj");
        Child<ResourceComponent>(entry, "Resource");
        Child<DownloadComponent>(entry, "Download");
        Child<UIComponent>(entry, "UI");
        Child<MementoComponent>(entry, "Memento");
    }

    private static void BuildBattle(Scene scene)
    {
        // Set before the scene wakes: this root runs the game.
        new SceneObject(GameRootObjectName).AddComponent<LoopvaleGame>().RunsStartUp = true;

        // The stage camera system sets both up per screen; the orbit control stays off until a stage starts.
        var camera = new SceneObject(CameraSystem.CameraObjectName) { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.AddComponent<StageOrbitControl>().Enabled = false;
        _ = new SceneObject(CameraSystem.LightObjectName).AddComponent<Light>();
        _ = new SceneObject("SceneRevived").AddComponent<SceneRevived>();
    }

    private static T Child<T>(SceneObject parent, string name) where T : Component, new()
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child.AddComponent<T>();
    }

    // Loading/Canvas/Bg/Bar/Fill, hidden until an asynchronous load shows it.
    private static void BuildLoadingView(SceneObject owner)
    {
        var loading = Node(owner, "Loading");
        var canvas = Node(loading, "Canvas");
        var bg = Node(canvas, "Bg");
        bg.AddComponent<Image>().Color = Color.Black;
        var bar = Node(bg, "Bar");
        Node(bar, "Fill").AddComponent<Image>().FillAmount = 0f;
        loading.SetActive(false);
    }

    private static SceneObject Node(SceneObject parent, string name)
    {
        var node = new SceneObject(name);
        node.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return node;
    }
}
