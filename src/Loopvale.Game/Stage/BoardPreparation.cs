using Loopvale.Engine.Rendering;
using Loopvale.Game.Levels;
using Loopvale.Game.Maps;
using Loopvale.Game.Progress;
using Loopvale.Game.Puzzle;
using VexFrame.Core;
using VexFrame.Pools;
using VexFrame.UI;

namespace Loopvale.Game.Stage;

/// <summary>
/// What the first board of a process is built from, made ahead while the main screen shows, a few pieces of work
/// a frame: enough idle copies of every piece kind and group model, enough floor tiles for the largest board of the level table,
/// each nation's base board and backdrop, the stage screen, the stored solutions and the trains of the skin in
/// use, their meshes handed to the renderer to copy to the GPU ahead. The frame a stage starts in then only places them; built
/// there, they made it several times as long as the board's other frames. Nothing depends on it having
/// finished: a board takes what is ready and makes the rest itself, as before.
/// </summary>
public sealed class BoardPreparation
{
    private readonly IEnumerator<bool> m_Work;

    /// <summary>Prepares for <paramref name="game"/>'s stages.</summary>
    public BoardPreparation(LoopvaleGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        m_Work = Work(game).GetEnumerator();
    }

    /// <summary>Everything is made (or could not be, and was given up on).</summary>
    public bool Done { get; private set; }

    /// <summary>Does the next piece of work; false once there is none left.</summary>
    public bool Step()
    {
        if (Done)
        {
            return false;
        }
        if (!m_Work.MoveNext())
        {
            Done = true;
            m_Work.Dispose();
        }
        return !Done;
    }

    private static IEnumerable<bool> Work(LoopvaleGame game)
    {
        var levels = GameEntry.DataTable?.GetTable<LevelEntity>()?.tableList;
        if (levels is null || GameEntry.Pool is not { } pool || game.StageSystem is not { } stage)
        {
            yield break;
        }
        // The most pieces of each kind, and the largest board, of any stage; a record read here is kept for its
        // stage. Values out of range are the builder's to reject; here they only count within the limits.
        var most = new int[PathwayNode.FloorNodeType + 1];
        var count = new int[most.Length];
        var largest = 0;
        // Group models by the block table's name: the most any one board carries.
        var groups = GameEntry.DataTable?.GetTable<NodeGroupEntity>();
        var mostModels = new Dictionary<string, int>(StringComparer.Ordinal);
        var models = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var level in levels)
        {
            Array.Clear(count);
            models.Clear();
            foreach (var piece in level.NodeDatas)
            {
                if (piece.nodeType >= 1 && piece.nodeType < count.Length)
                {
                    count[piece.nodeType]++;
                }
                count[PathwayNode.FloorNodeType] += Math.Clamp(piece.height, 0, LevelEntity.MaxHeight);
                // The group's carrier (its centre piece) is the one that shows the model.
                if (piece.groupId != 0 && piece.cneter && groups?.getData(piece.groupType) is { } group)
                {
                    models[group.name] = models.GetValueOrDefault(group.name) + 1;
                }
            }
            for (var kind = 1; kind < most.Length; kind++)
            {
                most[kind] = Math.Max(most[kind], count[kind]);
            }
            foreach (var (name, made) in models)
            {
                mostModels[name] = Math.Max(mostModels.GetValueOrDefault(name), made);
            }
            largest = Math.Max(largest, Math.Clamp(level.mapSize, 0, LevelEntity.MaxMapSize));
            yield return true;
        }
        for (var kind = 1; kind < most.Length; kind++)
        {
            var tag = (ObjectTag)(kind - 1);
            while (pool.SceneObjectIdleCount(tag) < most[kind] && pool.SceneObjectReserve<PathwayNode>(tag) is { } piece)
            {
                piece.Prime(kind);
                // The copies share their kind's meshes: the renderer copies them to the GPU ahead.
                MeshWarmup.Add(piece.SceneObject);
                yield return true;
            }
        }
        foreach (var (name, needed) in mostModels)
        {
            while (CombinedModel.IdleCount(name) < needed && CombinedModel.Reserve(name) is { } model)
            {
                MeshWarmup.Add(model.SceneObject);
                yield return true;
            }
        }
        var tiles = stage.TileManager;
        while (tiles.IdleTiles + tiles.tiles.Count < largest * largest && tiles.ReserveTile() is { } tile)
        {
            MeshWarmup.Add(tile);
            yield return true;
        }
        foreach (var nation in GameEntry.DataTable?.GetTable<NationEntity>()?.tableList ?? [])
        {
            if (stage.PrepareBaseBoard(nation.id) is { } board)
            {
                MeshWarmup.Add(board);
            }
            if (game.CameraSystem?.PrepareBackPanel(nation.id) is { } backdrop)
            {
                MeshWarmup.Add(backdrop);
            }
            yield return true;
        }
        GameEntry.UI?.UIManager.Prepare(UIFormId.Battle);
        yield return true;
        // The stored solutions the next-move hint is made from are read once a process.
        _ = StageSolutions.Has(0);
        yield return true;
        if (game.VehicleSystem is { } vehicles)
        {
            vehicles.GetVehicleGroupById(MementoManager.Instance.Property<PropertInt>(MemoPropertyType.Skin).Value);
            if (vehicles.VehicleContainer is { } trains)
            {
                MeshWarmup.Add(trains);
            }
        }
    }
}
