using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Storage;
using Loopvale.Game.Effects;
using Loopvale.Game.Levels;
using Loopvale.Game.Progress;
using Loopvale.Game.Puzzle;
using VexFrame.Core;

namespace Loopvale.Game.Stage;

/// <summary>
/// Work a stage needs, done before it is needed, so that no frame of the stage stops for it: the code of the
/// puzzle, the run and the settlement is compiled on a background thread while the main screen shows, and
/// while the puzzle waits for the player the effects of the run are copied into their pools, and the frames
/// the mouse shows over a piece are made, one a frame.
/// Nothing depends on it having happened: code not yet compiled compiles on its first call, and an effect with
/// no idle copy is copied when it is shown, as before.
/// </summary>
public sealed class StagePreparation
{
    /// <summary>Fireworks kept ready: one goes off at each piece a train passes, and they overlap.</summary>
    public const int FireworksReserved = 8;

    /// <summary>Ribbons kept ready: one plays when the trains have arrived.</summary>
    public const int RibbonsReserved = 1;

    /// <summary>Hover frames kept ready: one for a piece under the mouse, one more for each other piece of its group.</summary>
    public const int HoverFramesReserved = 3;

    // In the order a stage first needs them: the board and its touch, the run, then the settlement.
    private static readonly string[] s_Namespaces =
    [
        "Loopvale.Game.Puzzle", "Loopvale.Engine.Collision", "Loopvale.Engine.Rendering", "Loopvale.Engine.Core", "Loopvale.Engine.Gestures", "Loopvale.Engine.Input",
        "Loopvale.Game.Run", "Loopvale.Game.Effects", "Loopvale.Engine.Particles", "Loopvale.Engine.Tweening",
        "VexFrame.Timers", "Loopvale.Game.Stage", "Loopvale.Game.Sound", "Loopvale.Engine.Sound",
        "Loopvale.Game.Progress", "Loopvale.Engine.Storage", "Loopvale.Game.Screens.Settle", "Loopvale.Game.Currencies",
        "Loopvale.Engine.Animations", "Loopvale.Engine.UI", "VexFrame.UI", "Loopvale.Game.Platform",
        "Loopvale.Game.Screens.Battle", "Loopvale.Game.Guide", "VexFrame.Events", "VexFrame.Pools",
        "Loopvale.Game.Levels", "Loopvale.Engine.MathUtil",
    ];

    // Compiled code serves every game root of the process, so it is compiled once.
    private static readonly Lock s_WarmupGate = new();
    private static Task<CodeWarmup.Result>? s_Warmup;

    private bool m_Reserved;

    /// <summary>The compiling started by <see cref="StartCodeWarmup"/>; null before it.</summary>
    public static Task<CodeWarmup.Result>? Warmup => Volatile.Read(ref s_Warmup);

    /// <summary>
    /// The types whose code a stage runs, in the order it first needs them, from the game's, the engine's and
    /// the framework's assemblies.
    /// </summary>
    public static IEnumerable<Type> StageTypes()
    {
        Type[] anchors = [typeof(StagePreparation), typeof(SceneObject), typeof(GameEntry)];
        var types = anchors.SelectMany(a => a.Assembly.GetTypes()).ToList();
        foreach (var ns in s_Namespaces)
        {
            foreach (var type in types)
            {
                if (type.Namespace == ns)
                {
                    yield return type;
                }
            }
        }
    }

    /// <summary>Starts compiling the stage's code on a background thread, once a process; later calls do nothing.</summary>
    public static void StartCodeWarmup()
    {
        // The main screen calls this every frame until its models are made: once started, nothing is made or locked.
        if (Warmup is not null)
        {
            return;
        }
        Task<CodeWarmup.Result> warmup;
        Stopwatch clock;
        lock (s_WarmupGate)
        {
            if (s_Warmup is not null)
            {
                return;
            }
            clock = Stopwatch.StartNew();
            warmup = s_Warmup = CodeWarmup.Start(StageTypes(), exercise: Exercise);
        }
        warmup.ContinueWith(
            t =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    var (prepared, failed) = t.Result;
                    Log.Info(string.Create(CultureInfo.InvariantCulture,
                        $"StagePreparation: {prepared} methods of the stage compiled ahead in {clock.ElapsedMilliseconds} ms ({failed} left to their first call)."));
                }
            },
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Pure calls whose code is compiled only when they first meet a value: the effects' pools find an effect
    /// through a comparer of its kind, made and compiled on the first look-up that finds one. Run on the warm-up thread.
    /// </summary>
    public static void Exercise()
    {
        var pools = new Dictionary<ENUM_Particle, int> { [ENUM_Particle.Fireworks] = 1 };
        _ = pools.TryGetValue(ENUM_Particle.Fireworks, out _);
        // The ground's materials are looked up the same way, in the frame that builds a board.
        var grounds = new Dictionary<ENUM_Grund, int> { [default] = 1 };
        _ = grounds.TryGetValue(default, out _);
        // The move record's list type is first made there too; its static constructor only sets up its empty array.
        _ = new List<MoveUndo>();
        // The trains' arrival writes the result on a worker and stamps the time: both paths are first taken there.
        PreferenceStore.ExerciseBackgroundSave();
        _ = PropertStr.Now();
        // Looking an object up by a whole number through the read-only view is first met as the settlement opens,
        // in code no ahead-of-time image holds; compiled here, it serves every such look-up of the process.
        Func<IReadOnlyDictionary<int, object>, int, object?> lookUp = CollectionExtensions.GetValueOrDefault;
        RuntimeHelpers.PrepareMethod(lookUp.Method.MethodHandle, [typeof(int).TypeHandle, typeof(object).TypeHandle]);
    }

    /// <summary>
    /// Every frame: while the puzzle waits, one effect of the run is copied into its pool, then one hover frame
    /// made, until enough are ready; once they are (or an effect has no template), nothing more until the next stage's puzzle.
    /// </summary>
    public void Update(StageSystem? stage)
    {
        if (stage is null || !stage.IsState(ENUM_Stage.Riddle))
        {
            m_Reserved = false;
            return;
        }
        if (m_Reserved)
        {
            return;
        }
        var effects = EffectManager.Instance;
        m_Reserved = !effects.ReserveOne(ENUM_Particle.Fireworks, FireworksReserved)
            && !effects.ReserveOne(ENUM_Particle.Ribbon, RibbonsReserved)
            && !PieceHover.ReserveOne(stage, HoverFramesReserved);
    }
}
