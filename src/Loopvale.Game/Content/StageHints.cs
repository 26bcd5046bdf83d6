using System.Globalization;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Game.Levels;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Run;
using VexFrame.Core;

namespace Loopvale.Game.Content;

/// <summary>
/// The hint pictures "StageHint/stage-{id}": each stage's solved board drawn from the angle the hint turns the
/// stage camera to, the pieces to turn or carry framed (<see cref="HintPainter"/>).
/// The level table and the node table are read when the first picture is asked for, the stored solutions come
/// from <see cref="StageSolutions"/>; each picture is drawn on its first load and then kept by the resource store.
/// </summary>
public static class StageHints
{
    /// <summary>Resource path of a hint picture; {0} is the stage id.</summary>
    public const string PathFormat = "StageHint/stage-{0}";

    private static Source? s_Source;

    static StageHints()
    {
        EngineLoop.OnReset(static () => s_Source = null);
    }

    /// <summary>Resource path of the hint picture of <paramref name="stage"/>.</summary>
    public static string HintPath(int stage) => string.Format(CultureInfo.InvariantCulture, PathFormat, stage);

    /// <summary>Registers the pictures of <paramref name="stages"/> (default: every stage of the game).</summary>
    public static void Register(IEnumerable<int>? stages = null)
    {
        foreach (var stage in stages ?? StageRecipe.All.Select(r => r.Id))
        {
            var id = stage;
            ResourceStore.Register(HintPath(id), () => Paint(id)!);
        }
    }

    /// <summary>The hint picture of <paramref name="stage"/>; null with an error line when its records are missing.</summary>
    public static Sprite? Paint(int stage)
    {
        var source = s_Source ??= Source.Read();
        if (!source.Levels.TryGetValue(stage, out var level))
        {
            Log.Error($"StageHints: no level record for stage {stage}; it has no hint picture.");
            return null;
        }
        if (StageSolutions.Get(stage) is not { } solution || string.IsNullOrEmpty(solution.solved))
        {
            Log.Error($"StageHints: no stored solution for stage {stage}; it has no hint picture.");
            return null;
        }
        // Drawn from the angle the hint turns the camera to, so the picture lies the way the board does.
        var (_, euler) = CameraSystem.HintViewpoint(Math.Clamp(level.tipAngle, 0, CameraSystem.HintViewpointCount - 1));
        return HintPainter.Paint(new BoardPicture(level, source.Kinds, solution), euler.Y, euler.X);
    }

    // The game's tables when they are loaded, else the packed table files.
    private sealed record Source(Dictionary<int, LevelEntity> Levels, List<NodeEntity> Kinds)
    {
        public static Source Read()
        {
            var tables = GameEntry.DataTable;
            var levels = tables?.GetTable<LevelEntity>()?.tableList.ToList() ?? LevelTables.Read<LevelEntity>(LevelTables.LevelTable);
            var kinds = tables?.GetTable<NodeEntity>()?.tableList.ToList() ?? LevelTables.Read<NodeEntity>(LevelTables.NodeTable);
            return new Source(levels.GroupBy(l => l.id).ToDictionary(g => g.Key, g => g.First()), kinds);
        }
    }
}
