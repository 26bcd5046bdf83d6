using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Input;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Engine.Storage;
using Loopvale.Engine.UI;
using Loopvale.Game.Content;
using Loopvale.Game.Currencies;
using Loopvale.Game.Platform;
using Loopvale.Game.Platform.StandIns;
using Loopvale.Game.Progress;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Run;
using Loopvale.Game.Sound;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.DataTables;
using VexFrame.Net;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Game.Tests.TestSupport;

/// <summary>
/// A clean process for the whole game: engine and framework statics and the game's singletons cleared, and
/// the preference file, platform settings and analytics file in a fresh temp folder with a scripted ad
/// service. Nothing is booted. Dispose clears everything again and puts the previous store back.
/// </summary>
internal sealed class GameSandbox : IDisposable
{
    private readonly TempContent m_Temp;

    /// <param name="contentRoot">Content folder to play from; null plays the game's own content.</param>
    /// <param name="beforeStore">Gets the folder before the preference store opens it, to lay files there.</param>
    public GameSandbox(string? contentRoot = null, Action<string>? beforeStore = null)
    {
        Loopvale.Engine.Diagnostics.Log.ConsoleEnabled = false;
        m_Temp = new TempContent("loopvale-game-");
        Folder = m_Temp.Folder;
        ResetStatics();
        if (contentRoot is not null)
        {
            ResourceStore.ContentRoot = contentRoot;
        }
        beforeStore?.Invoke(Folder);
        PreferenceStore.Current = new PreferenceStore(PreferencePath, PreferenceExtend.Requirement);
        PlatformSettings.ResetForTests(PlatformSettings.Load(Folder, _ => null));
        Ads = LocalAdService.Scripted();
        LocalAdService.ResetForTests(Ads);
        Analytics = new LocalAnalytics(Path.Combine(Folder, "analytics.jsonl"));
        LocalAnalytics.ResetForTests(Analytics);
    }

    /// <summary>The temp folder: preference file, settings, analytics.</summary>
    public string Folder { get; }

    /// <summary>The progress file's name in the data folder.</summary>
    public const string PreferenceFile = "prefs.json";

    public string PreferencePath => Path.Combine(Folder, PreferenceFile);

    public LocalAdService Ads { get; }

    public LocalAnalytics Analytics { get; }

    public void Dispose()
    {
        // A claim's write may still be under way on a worker: it ends before its folder goes.
        PreferenceStore.Current.AwaitBackgroundWrites(TimeSpan.FromSeconds(30));
        ResetStatics();
        PlatformSettings.ResetForTests();
        m_Temp.Dispose();
    }

    private static void ResetStatics()
    {
        EngineLoop.Reset(keepRegistrations: false);
        GameEntry.ResetStatics();
        MementoManager.ResetForTests();
        LocalClock.Set(null);
        SoundManager.ResetForTests();
        GameGlobal.ResetForTests();
        // A cold start forgets objects without destroying them; these two would keep theirs across one otherwise.
        FloatAscending.ResetForTests();
        PickUpSystem.ResetForTests();
        SDKSystem.ResetForTests();
        LocalAdService.ResetForTests();
        LocalAnalytics.ResetForTests();
        LocalSocialService.ResetForTests();
        LocalAttributionService.ResetForTests();
        MainThreadQueue.Clear();
        HttpRoutine.DeviceInfoProvider = null!;
    }
}

/// <summary>
/// The whole game booted the way the program boots it, in a <see cref="GameSandbox"/>: the two scenes
/// registered and the launch scene loaded, then frames stepped until the main procedure is entered. Touches
/// go through the scene's own camera.
/// </summary>
internal sealed class GameRig : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly GameSandbox m_Sandbox;

    /// <param name="contentRoot">Content folder to play from; null plays the game's own content.</param>
    /// <param name="beforeStore">Gets the data folder before the preference store opens it, to lay files there.</param>
    public GameRig(string? contentRoot = null, Action<string>? beforeStore = null)
    {
        // Opened first, so what the store reports on loading is in it.
        Log = new LogCapture();
        m_Sandbox = new GameSandbox(contentRoot, beforeStore);
        GameScenes.Register();
        GameScenes.Boot();
        if (!StepUntil(() => GameEntry.Procedure is { } p && p.IsState(ProcedureState.Main), 30))
        {
            throw new InvalidOperationException("The game did not reach the main screen: " + string.Join(" | ", Log.Errors));
        }
        // The analytics service checks its file on a worker thread; its answer arrives in the frame after.
        if (!LocalAnalytics.Current.WaitForCheck(TimeSpan.FromSeconds(10)))
        {
            throw new InvalidOperationException("The analytics service never answered its start-up check.");
        }
        EngineLoop.Step(Frame);
        if (SDKSystem.Instance.Firebase?.isInitSucceed != true)
        {
            throw new InvalidOperationException("The analytics service did not come up: " + string.Join(" | ", Log.Errors));
        }
    }

    /// <summary>The analytics line a stage event leaves in the log.</summary>
    public static string StageEvent(int stage, string what) => $"Firebase 打点: GameLv  {stage}  {what}";

    /// <summary>Every line logged since the boot.</summary>
    public LogCapture Log { get; }

    public LocalAdService Ads => m_Sandbox.Ads;

    /// <summary>The preference file as it is on disk now (to start another run from).</summary>
    public string PreferenceText() => File.ReadAllText(m_Sandbox.PreferencePath);

    /// <summary>The next start of the game, from the progress file a run before left (its <see cref="PreferenceText"/>).</summary>
    public static GameRig StartingFrom(string preferenceText) =>
        new(beforeStore: folder => File.WriteAllText(Path.Combine(folder, GameSandbox.PreferenceFile), preferenceText));

    public static LoopvaleGame Game => LoopvaleGame.Instance ?? throw new InvalidOperationException("no game root");

    public static StageSystem Stage => Game.StageSystem!;

    public static NodeManager Nodes => Stage.NodeManager;

    public static MarkingSystem Marking => Game.MarkingSystem!;

    public static ProcedureComponent Procedure => GameEntry.Procedure!;

    /// <summary>Error lines other than the screen framework's reports of screens that are not built yet.</summary>
    public IEnumerable<string> UnexpectedErrors => Log.Errors.Where(e => !e.StartsWith("Screen ", StringComparison.Ordinal));

    /// <summary>The saved progress as it is on disk now, read by a store of its own: property key → text.</summary>
    public IReadOnlyDictionary<int, string> SavedProgress()
    {
        var text = new PreferenceStore(m_Sandbox.PreferencePath).GetString(PreferenceExtend.PlayerConfig, "");
        var entries = new Dictionary<int, string>();
        foreach (var piece in text.Split('#', StringSplitOptions.RemoveEmptyEntries))
        {
            var star = piece.IndexOf('*');
            entries[int.Parse(piece[..star], System.Globalization.CultureInfo.InvariantCulture)] = piece[(star + 1)..];
        }
        return entries;
    }

    public static void Step(int frames = 1, float dt = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            StepOne(dt);
        }
    }

    /// <summary>
    /// One frame, after any write of the stage's result still under way has ended: the frames here come far
    /// faster than a real game's, so the disk is given the time those would have given it.
    /// </summary>
    public static void StepOne(float dt = Frame)
    {
        Assert.True(LoopvaleGame.Instance?.StageSystem?.AwaitResultWrite(TimeSpan.FromSeconds(30)) ?? true, "the stage's result was not written");
        EngineLoop.Step(dt);
    }

    /// <summary>Clicks a button of a screen by its path under the screen root, as a touch would, and steps a frame.</summary>
    public static void Click(UIFormBase form, string child)
    {
        var path = $"{UIComponent.RootName}/Group{form.GroupId}/{form.FormTransform!.SceneObject.Name}/{child}";
        Assert.True(UIInput.Click(path), $"\"{path}\" could not be clicked");
        Step();
    }

    /// <summary>Steps frames until the condition holds; false after <paramref name="seconds"/> of game time.</summary>
    public static bool StepUntil(Func<bool> condition, float seconds, float dt = Frame)
    {
        var frames = (int)Math.Ceiling(seconds / dt);
        for (var i = 0; i < frames && !condition(); i++)
        {
            StepOne(dt);
        }
        return condition();
    }

    /// <summary>The (non-floor) piece on a cell.</summary>
    public static PathwayNode Node(int cell) =>
        Nodes.GetNodeById(cell) ?? throw new InvalidOperationException($"no piece on cell {cell}");

    /// <summary>Screen point of the middle of a piece's top face, through the scene's main camera.</summary>
    public static Vector2 ScreenOf(PathwayNode piece) => Screen(piece.DisObjCtrl.Position + new Vector3(0f, 0.47f, 0f));

    /// <summary>Screen point of a cell's floor tile.</summary>
    public static Vector2 ScreenOfTile(int cell) => Screen(Stage.TileManager.tiles[cell].Transform.Position);

    public static Vector2 Screen(Vector3 world)
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("no main camera");
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A finger comes down on the piece and goes up a frame later; then frames until a turn is over.</summary>
    public static void Turn(int cell)
    {
        var at = ScreenOf(Node(cell));
        TouchInput.Press(0, at);
        Step();
        TouchInput.Release(0, at);
        Step(20);
    }

    /// <summary>A finger lifts the piece on <paramref name="from"/>, carries it over <paramref name="to"/> and lets go there.</summary>
    public static void Drag(int from, int to)
    {
        TouchInput.Press(0, ScreenOf(Node(from)));
        Step();
        var over = Nodes.GetTopNodeById(to) is { } top ? ScreenOf(top) : ScreenOfTile(to);
        TouchInput.Move(0, over);
        Step();
        TouchInput.Release(0, over);
        Step(20);
    }

    public void Dispose()
    {
        Log.Dispose();
        m_Sandbox.Dispose();
    }
}

/// <summary>
/// The stored solutions of the shipped stages ("Data/level_solutions": per stage
/// the moves "turn N" / "drag A B" that solve it from its start, and the cells of each solved path).
/// </summary>
internal static class StoredSolutions
{
    /// <summary>The stored moves of <paramref name="stage"/>.</summary>
    public static string[] Moves(int stage) => Record(stage).moves;

    /// <summary>Plays the stored solution of <paramref name="stage"/> through touches on the board.</summary>
    public static void Solve(int stage) => Play(Moves(stage));

    /// <summary>Plays moves in order.</summary>
    public static void Play(IEnumerable<string> moves)
    {
        foreach (var move in moves)
        {
            Play(move);
        }
    }

    /// <summary>
    /// A move that changes the board without solving it: a quarter turn of a rotatable piece off the solution
    /// when there is one; otherwise the solution's first carried piece is put down on the first empty cell off
    /// every solved path instead. Returns the moves that solve the stage from there.
    /// </summary>
    public static string[] PlayNonSolvingMove(int stage)
    {
        var record = Record(stage);
        var used = new HashSet<int>(record.paths.SelectMany(Cells));
        foreach (var move in record.moves)
        {
            used.UnionWith(Cells(move));
        }
        var decoy = GameRig.Nodes.pathwayNodes.FirstOrDefault(n =>
            n.NodeControl == ENUM_NodeControl.Rotate && n.PathwayEnum == PathwayEnum.Normal && n.isTop && !used.Contains(n.CurID));
        var rest = record.moves.ToArray();
        if (decoy is not null)
        {
            GameRig.Turn(decoy.CurID);
        }
        else
        {
            var first = record.moves.FirstOrDefault(m => m.StartsWith("drag ", StringComparison.Ordinal))
                ?? throw new InvalidOperationException($"stage {stage} has neither a free rotatable piece nor a carried one");
            var from = Cells(first).First();
            var size = GameRig.Stage.MapSize;
            var aside = Enumerable.Range(0, size * size).First(c => !used.Contains(c) && GameRig.Nodes.GetTopNodeById(c) is null);
            GameRig.Drag(from, aside);
            // The solution now carries the piece from where it was put aside.
            rest[Array.IndexOf(rest, first)] = first.Replace($"drag {from} ", $"drag {aside} ", StringComparison.Ordinal);
        }
        if (!GameRig.Stage.IsState(ENUM_Stage.Riddle))
        {
            throw new InvalidOperationException($"the move off the solution ended the puzzle of stage {stage}");
        }
        return rest;
    }

    private static IEnumerable<int> Cells(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(p => char.IsAsciiDigit(p[0]))
            .Select(p => int.Parse(p, System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>One move, "turn N" or "drag A B".</summary>
    public static void Play(string move)
    {
        var parts = move.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var cells = parts.Skip(1).Select(p => int.Parse(p, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        switch (parts[0])
        {
            case "turn":
                GameRig.Turn(cells[0]);
                break;
            case "drag":
                GameRig.Drag(cells[0], cells[1]);
                break;
            default:
                throw new InvalidOperationException($"not a move: \"{move}\"");
        }
    }

    private static SolutionRecord Record(int stage)
    {
        var asset = ResourceStore.Load<TextAsset>("Data/level_solutions")
            ?? throw new InvalidOperationException("no Data/level_solutions in the content");
        return Loopvale.Engine.Json.JsonMapper.FromJson<DataArray<SolutionRecord>>(asset.Text).dataArray!.Single(r => r.id == stage);
    }

    // Filled by the JSON mapper.
    private sealed class SolutionRecord
    {
        public int id = 0;
        public string[] moves = [];
        public string[] paths = [];
    }
}
