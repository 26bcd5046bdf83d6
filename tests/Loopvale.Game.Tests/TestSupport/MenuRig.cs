using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;
using Loopvale.Engine.Storage;
using Loopvale.Engine.UI;
using Loopvale.Game.Content;
using Loopvale.Game.Currencies;
using Loopvale.Game.Maps;
using Loopvale.Game.Platform;
using Loopvale.Game.Platform.StandIns;
using Loopvale.Game.Progress;
using Loopvale.Game.Run;
using Loopvale.Game.Screens;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Game.Tests.TestSupport;

/// <summary>
/// A cold-started game for the menu screens: entry object with the event, state-machine, procedure,
/// data-table and screen components; the shipped "UIForm", nation and city tables; the game's screens
/// and the ad overlay registered; the progress store over a temp preference file; a game root with its
/// counters and countdown driven every frame; and the ads hub over a scripted ad service. The procedure
/// host only records what is entered and left, so a test sees where a button leads without running
/// the national map or a stage.
/// </summary>
internal sealed class MenuRig : IDisposable
{
    /// <summary>The fixed local time of the rig (whole seconds, so saved times read back exactly).</summary>
    public static readonly DateTime Now = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Local);

    private static readonly string[] s_Tables = ["UIForm", "tmpl_nation", "tmpl_city", "tmpl_shop"];

    private readonly TempContent m_Temp;

    /// <param name="content">Runs on the content folder once the shipped tables are copied, before anything is loaded.</param>
    public MenuRig(Action<string>? content = null)
    {
        Loopvale.Engine.Diagnostics.Log.ConsoleEnabled = false;
        m_Temp = new TempContent("loopvale-menus-");
        Folder = m_Temp.Folder;
        TestWorld.Reset();
        TestWorld.CopyShippedTables(Folder, s_Tables);
        content?.Invoke(Folder);
        ResourceStore.ContentRoot = Folder;
        PreferenceStore.Current = new PreferenceStore(Path.Combine(Folder, "prefs.json"));
        PlatformSettings.ResetForTests(PlatformSettings.Load(Folder, _ => null));
        Ads = LocalAdService.Scripted();
        LocalAdService.ResetForTests(Ads);
        LocalAnalytics.ResetForTests(new LocalAnalytics(Path.Combine(Folder, "analytics.jsonl")));
        LocalClock.Set(() => Now);
        Log = new LogCapture();

        TestWorld.StartEntry(Procedures, Now);
        IconAssets.Register();
        SoundAssets.Register();
        GameScreens.Register(UI);
        AdOverlayCanvas.Ensure();
        GameEntry.DataTable!.LoadDataTable<UIFormEntity>("UIForm");
        GameEntry.DataTable.LoadDataTable<NationEntity>("tmpl_nation");
        GameEntry.DataTable.LoadDataTable<CityEntity>("tmpl_city");
        GameEntry.DataTable.LoadDataTable<Loopvale.Game.Shop.ShopEntity>("tmpl_shop");

        var root = new SceneObject(GameScenes.GameRootObjectName);
        Game = root.AddComponent<LoopvaleGame>();
        root.AddComponent<SystemsDriver>();
        Game.NumericalSystem = new NumericalSystem(Game);
        Game.NumericalSystem.Initialize();
        Game.MarkingSystem = new MarkingSystem(Game);
        Hub.Initialize();
        // The ad and analytics services report their start-up over the next frames.
        for (var i = 0; i < 600 && !(Ads.IsInitialized && Hub.Firebase!.isInitSucceed); i++)
        {
            EngineLoop.Step(1f / 60f);
            if (!Hub.Firebase!.isInitSucceed)
            {
                Thread.Sleep(1);
            }
        }
        Assert.True(Ads.IsInitialized && Hub.Firebase!.isInitSucceed, "the ad or analytics service did not start");
        // Launch without a scene component and the parameter fetch without HTTP are expected here.
        Log.Clear();
    }

    /// <summary>The temp folder: content root and home of the preference file.</summary>
    public string Folder { get; }

    /// <summary>Every line logged since the rig was ready.</summary>
    public LogCapture Log { get; }

    /// <summary>The game root.</summary>
    public LoopvaleGame Game { get; }

    /// <summary>The scripted ad service behind the hub.</summary>
    public LocalAdService Ads { get; }

    /// <summary>What the procedures entered and left, in order ("+Main", "-Main", …).</summary>
    public RecordingHost Procedures { get; } = new();

    public static UIComponent UI => GameEntry.UI!;

    public static SDKSystem Hub => SDKSystem.Instance;

    public static NumericalBase Counter(Loopvale.Game.Currencies.Numerical kind) => LoopvaleGame.Instance!.NumericalSystem!.GetNumerical(kind);

    /// <summary>Sets a counter to a value as a saved balance would.</summary>
    public static void SetCounter(Loopvale.Game.Currencies.Numerical kind, int value)
    {
        var counter = Counter(kind);
        counter.ChangeValue(value - counter.Value);
    }

    /// <summary>The current procedure.</summary>
    public static ProcedureState Procedure => GameEntry.Procedure!.CurrProcedureState;

    /// <summary>The built screen of an id, or null.</summary>
    public static T? Form<T>(UIFormId id)
        where T : UIFormBase => UI.GetUIForm<T>(id);

    /// <summary>Opens a screen and steps a frame, as a button elsewhere would.</summary>
    public static T Open<T>(UIFormId id)
        where T : UIFormBase
    {
        var form = Assert.IsType<T>(UI.OpenUIForm(id));
        Frames(1);
        return form;
    }

    /// <summary>Clicks a button by its full path ("UIRoot/Group2/…") and steps a frame; fails the test when it cannot be clicked.</summary>
    public static void Click(string path)
    {
        Assert.True(UIInput.Click(path), $"\"{path}\" could not be clicked");
        Frames(1);
    }

    /// <summary>The full click path of a screen's child.</summary>
    public static string PathOf(UIFormBase form, string child) =>
        $"{UIComponent.RootName}/Group{form.GroupId}/{form.FormTransform!.SceneObject.Name}/{child}";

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
