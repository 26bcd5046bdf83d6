using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using VexFrame.Core;
using VexFrame.Pools;

namespace Loopvale.Game.Puzzle;

/// <summary>
/// The pieces of the board: their lists, pooling, the lookups by cell and the track's flow lighting. Whether
/// every start station is joined to an end station is decided by its <see cref="PathSearch"/>. Boards are
/// small, so every lookup scans the lists.
/// </summary>
public sealed class NodeManager
{
    /// <summary>Name of the node container under the stage container.</summary>
    public const string NodeContainerName = "NodeContainer";

    private readonly List<PathwayNode> m_floorList = new();
    private readonly List<PathwayNode> m_pathwayNodes = new();
    private readonly List<PathwayNode> m_nodeTotal = new();
    private readonly PathSearch m_Search;

    /// <summary>An empty board.</summary>
    public NodeManager()
    {
        m_Search = new PathSearch(this, m_pathwayNodes, m_nodeTotal);
    }

    static NodeManager()
    {
        EngineLoop.OnReset(static () =>
        {
            Current = null;
            MapSize = 0;
        });
    }

    /// <summary>The board the pieces belong to: the manager last given a stage container.</summary>
    public static NodeManager? Current { get; private set; }

    /// <summary>
    /// Side of the board the last build laid out (the level's <c>mapSize</c>); set by <see cref="BoardBuilder"/>
    /// before any piece is placed. Pieces and the piece controller read the board size here.
    /// </summary>
    public static int MapSize { get; internal set; }

    /// <summary>The stage container: parent of every piece.</summary>
    public Transform? StageContainer { get; private set; }

    /// <summary>"NodeContainer" under the stage container.</summary>
    public SceneObject? nodeContainer { get; private set; }

    /// <summary>Floor layers (kind 7).</summary>
    public IReadOnlyList<PathwayNode> floorList => m_floorList;

    /// <summary>Every other piece, in the order placed (ascending cell id).</summary>
    public IReadOnlyList<PathwayNode> pathwayNodes => m_pathwayNodes;

    /// <summary>Every piece including floor layers, except group members lifted by a drag.</summary>
    public IReadOnlyList<PathwayNode> nodeTotal => m_nodeTotal;

    /// <summary>End stations claimed by the last search.</summary>
    public IReadOnlyList<PathwayNode> findedEndList => m_Search.FoundEnds;

    /// <summary>One list per start station from the last search, each from the start to its end (empty: no end reached).</summary>
    public IReadOnlyList<IReadOnlyList<PathwayNode>> pathList => m_Search.Paths;

    /// <summary>Makes "NodeContainer" under the stage container; this manager becomes <see cref="Current"/>.</summary>
    public void Init(Transform stageContainer)
    {
        ArgumentNullException.ThrowIfNull(stageContainer);
        StageContainer = stageContainer;
        nodeContainer = new SceneObject(NodeContainerName);
        nodeContainer.Transform.SetParent(stageContainer, worldPositionStays: false);
        Current = this;
    }

    /// <summary>
    /// A piece from the pool (tag <c>nodeType − 1</c>) placed with <paramref name="param"/> as a normal piece
    /// and added to the lists; null with an error line when the kind has no template.
    /// </summary>
    public PathwayNode? NeedCreateNode(PathwayNodeParam param)
    {
        ArgumentNullException.ThrowIfNull(param);
        if (param.nodeType < 1 || param.nodeType > PathwayNode.FloorNodeType)
        {
            Log.Error($"NodeManager: cell {param.id} asks for piece kind {param.nodeType}, which does not exist; nothing placed.");
            return null;
        }
        if (GameEntry.Pool is not { } pool)
        {
            Log.Error("NodeManager: no pool component; no piece can be placed.");
            return null;
        }
        var node = pool.SceneObjectSpawn<PathwayNode>((ObjectTag)(param.nodeType - 1));
        if (node is null)
        {
            return null;
        }
        // Normal before placing: the placement's reset subscription is only for normal pieces.
        node.SetPathway(PathwayEnum.Normal);
        node.Reset(param);
        node.SetPathway(PathwayEnum.Normal);
        (node.IsFloor ? m_floorList : m_pathwayNodes).Add(node);
        AddNodeToTotal(node);
        return node;
    }

    /// <summary>The first non-floor piece standing on <paramref name="cellId"/>, or null.</summary>
    public PathwayNode? GetNodeById(int cellId)
    {
        foreach (var node in m_pathwayNodes)
        {
            if (node.CurID == cellId)
            {
                return node;
            }
        }
        return null;
    }

    /// <summary>The highest piece (floor layers included) on <paramref name="cellId"/>, or null for an empty cell.</summary>
    public PathwayNode? GetTopNodeById(int cellId)
    {
        PathwayNode? top = null;
        foreach (var node in m_nodeTotal)
        {
            if (node.CurID == cellId && (top is null || node.CurParam.height > top.CurParam.height))
            {
                top = node;
            }
        }
        return top;
    }

    /// <summary>True when <paramref name="node"/> is the top piece of its own cell.</summary>
    public bool TheNodeIsTop(PathwayNode node) => ReferenceEquals(GetTopNodeById(node.CurID), node);

    /// <summary>The other members of group <paramref name="groupId"/> in <see cref="nodeTotal"/>, in list order.</summary>
    public List<PathwayNode> getGroupOtherElement(int groupId, PathwayNode node)
    {
        var members = new List<PathwayNode>();
        foreach (var other in m_nodeTotal)
        {
            if (other.CurParam.groupId == groupId && !ReferenceEquals(other, node))
            {
                members.Add(other);
            }
        }
        return members;
    }

    /// <summary>Puts a piece back among the board's pieces (a lifted group member landing).</summary>
    public void AddNodeToTotal(PathwayNode node)
    {
        if (!m_nodeTotal.Contains(node))
        {
            m_nodeTotal.Add(node);
        }
    }

    /// <summary>Takes a piece out of the board's pieces while it is lifted.</summary>
    public void RemoveNodeToTotal(PathwayNode node) => m_nodeTotal.Remove(node);

    /// <summary>The start stations, in list order.</summary>
    public List<PathwayNode> GetStartNodes() => CollectRole(PathwayEnum.Start, new List<PathwayNode>());

    /// <summary>The end stations, in list order.</summary>
    public List<PathwayNode> GetEndNodes() => CollectRole(PathwayEnum.End, new List<PathwayNode>());

    /// <inheritdoc cref="PathSearch.FindConnectNode"/>
    public PathwayNode? FindConnectNode(int askingCell, int aimedCell, int level) =>
        m_Search.FindConnectNode(askingCell, aimedCell, level);

    /// <summary>
    /// Searches a path from every start station; true when each found an end (ends are claimed first come,
    /// first served). Lights the reached track afterwards, and each start that reached an end shows that
    /// end's label.
    /// </summary>
    public bool ToFindPath()
    {
        var solved = m_Search.Run();
        MarkStarts();
        return solved;
    }

    // The flow is one colour on every path, so a start wears the shape of the end it reached: that is how a
    // player who cannot tell red from blue sees which start went where.
    private void MarkStarts()
    {
        foreach (var node in m_pathwayNodes)
        {
            if (node.PathwayEnum == PathwayEnum.Start)
            {
                node.DisObjCtrl.HideEndLabels();
            }
        }
        var paths = m_Search.Paths;
        for (var i = 0; i < paths.Count; i++)
        {
            var path = paths[i];
            if (path.Count >= 2 && path[0].PathwayEnum == PathwayEnum.Start && path[^1].DisObjCtrl.ShownLabel >= 0)
            {
                path[0].DisObjCtrl.ShowEndLabelByIndex(path[^1].DisObjCtrl.ShownLabel);
            }
        }
    }

    /// <inheritdoc cref="PathSearch.Walk"/>
    public void FindingPath(PathwayNode node, List<PathwayNode> path)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(path);
        m_Search.Walk(node, path);
    }

    /// <summary>Unreached pieces other than starts go dark; every start station starts its flow.</summary>
    public void OpenGradient()
    {
        foreach (var node in m_pathwayNodes)
        {
            if (!node.IsConnect && node.PathwayEnum != PathwayEnum.Start)
            {
                node.GradientController.Rest();
            }
        }
        foreach (var node in m_pathwayNodes)
        {
            if (node.PathwayEnum == PathwayEnum.Start)
            {
                node.GradientController.OnOpenGradient();
            }
        }
    }

    /// <summary>One frame of the track flow on every piece.</summary>
    public void UpdateGradient()
    {
        foreach (var node in m_pathwayNodes)
        {
            node.GradientController.OnUpdate();
        }
    }

    /// <summary>
    /// The local positions of the pieces of every found path, in path order (what the trains follow). The lists
    /// are the manager's own and are refilled by the next call, so a caller that keeps them copies them.
    /// </summary>
    public IReadOnlyList<IReadOnlyList<Vector3>> GetPaths() => m_Search.PathPoints();

    /// <summary>Every piece back to the pool; the lists and the last search are emptied.</summary>
    public void Clear()
    {
        var pool = GameEntry.Pool;
        // Walks the kind lists, not nodeTotal, so a group member still lifted is not left behind.
        foreach (var list in (ReadOnlySpan<List<PathwayNode>>)[m_pathwayNodes, m_floorList])
        {
            foreach (var node in list)
            {
                if (node.IsDestroyed)
                {
                    continue;
                }
                if (StageContainer is not null && node.Transform.Parent != StageContainer)
                {
                    node.DisObjCtrl.SetParent(StageContainer);
                }
                node.SetNodeParent(null);
                if (pool is not null)
                {
                    pool.SceneObjectDespawn(node);
                }
                else
                {
                    node.OnDespawn();
                    node.SceneObject.SetActive(false);
                }
            }
        }
        m_pathwayNodes.Clear();
        m_floorList.Clear();
        m_nodeTotal.Clear();
        m_Search.Clear();
    }

    private List<PathwayNode> CollectRole(PathwayEnum role, List<PathwayNode> into)
    {
        into.Clear();
        foreach (var node in m_pathwayNodes)
        {
            if (node.PathwayEnum == role)
            {
                into.Add(node);
            }
        }
        return into;
    }
}
