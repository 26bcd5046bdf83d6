using Loopvale.Engine;

namespace Loopvale;

/// <summary>
/// The stage's game system: its scene container and the three board managers. The stage flow (its states
/// and the base boards) builds on this.
/// </summary>
public sealed class StageSystem : IGameSystem
{
    /// <summary>Name of the stage container.</summary>
    public const string StagecontainerName = "Stagecontainer";

    /// <summary>Makes the system for the game root; <see cref="Initialize()"/> sets it up.</summary>
    public StageSystem(LoopvaleGame game)
        : base(game)
    {
    }

    /// <summary>"Stagecontainer": parent of everything on the stage.</summary>
    public SceneObject Stagecontainer { get; private set; } = null!;

    /// <summary>The current stage's level record; null between stages.</summary>
    public LevelEntity? LevelEntity { get; set; }

    /// <summary>The pieces and the path search.</summary>
    public NodeManager NodeManager { get; private set; } = null!;

    /// <summary>The floor tiles.</summary>
    public TileManager TileManager { get; private set; } = null!;

    /// <summary>The decorative buildings.</summary>
    public BuildingManager BuildingManager { get; private set; } = null!;

    /// <summary>Board side of the current level (0 between stages).</summary>
    public int MapSize => LevelEntity?.mapSize ?? 0;

    /// <summary>Sets the stage up under the game root's object.</summary>
    public override void Initialize() => Initialize(Game.SceneObject.Transform);

    /// <summary>Makes "Stagecontainer" under <paramref name="parent"/> and the three managers over it.</summary>
    public void Initialize(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Stagecontainer = new SceneObject(StagecontainerName);
        Stagecontainer.Transform.SetParent(parent, worldPositionStays: false);
        NodeManager = new NodeManager();
        NodeManager.Init(Stagecontainer.Transform);
        TileManager = new TileManager();
        TileManager.Init(Stagecontainer.Transform);
        BuildingManager = new BuildingManager();
        BuildingManager.Init(Stagecontainer.Transform);
    }

    /// <summary>
    /// Builds the board of <see cref="LevelEntity"/>: the previous board's pieces, tiles and group models are
    /// returned first. False (with an error line) when there is no level or its record is rejected; nothing is
    /// built then. <paramref name="curBuildId"/> is the building counter the caller keeps across stages.
    /// </summary>
    public bool BuildBoard(ref int curBuildId)
    {
        if (LevelEntity is null)
        {
            Log.Error("StageSystem: no level record; no board is built.");
            return false;
        }
        CombinedModel.Clear();
        NodeManager.Clear();
        TileManager.ClearTile();
        return BoardBuilder.Build(LevelEntity, NodeManager, TileManager, BuildingManager, ref curBuildId);
    }

    /// <summary>Ends the stage's board: no level, no pieces, no tiles.</summary>
    public void Clear()
    {
        LevelEntity = null;
        NodeManager.Clear();
        TileManager.ClearTile();
    }
}
