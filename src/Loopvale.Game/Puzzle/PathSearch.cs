using System.Numerics;

namespace Loopvale.Game.Puzzle;

/// <summary>
/// The path search over one board's pieces: whether every start station is joined to an end station, the
/// path each start found, and the points along them that the trains follow. It reads the board's piece
/// lists as they stand and keeps its own results; the board lights the track once a search is done.
/// </summary>
internal sealed class PathSearch
{
    private readonly NodeManager m_Board;
    // The board's own lists, held as lists so a walk over them allocates no enumerator.
    private readonly List<PathwayNode> m_PathwayNodes;
    private readonly List<PathwayNode> m_NodeTotal;
    private readonly List<PathwayNode> m_FoundEnds = new();
    private readonly List<List<PathwayNode>> m_Paths = new();
    // Path lists of earlier searches, kept so a search on a steady board allocates nothing.
    private readonly Stack<List<PathwayNode>> m_SparePaths = new();
    private readonly List<PathwayNode> m_StartBuffer = new();
    // What PathPoints hands out: one point list per path, refilled by each call; lists not needed wait in the spares.
    private readonly List<List<Vector3>> m_PathPoints = new();
    private readonly Stack<List<Vector3>> m_SparePoints = new();

    public PathSearch(NodeManager board, List<PathwayNode> pathwayNodes, List<PathwayNode> nodeTotal)
    {
        m_Board = board;
        m_PathwayNodes = pathwayNodes;
        m_NodeTotal = nodeTotal;
    }

    /// <summary>End stations claimed by the last search.</summary>
    public IReadOnlyList<PathwayNode> FoundEnds => m_FoundEnds;

    /// <summary>One list per start station from the last search, each from the start to its end (empty: no end reached).</summary>
    public IReadOnlyList<IReadOnlyList<PathwayNode>> Paths => m_Paths;

    /// <summary>
    /// Searches a path from every start station; true when each found an end (ends are claimed first come,
    /// first served). The board lights the reached track afterwards.
    /// </summary>
    public bool Run()
    {
        m_FoundEnds.Clear();
        RecyclePaths();
        foreach (var node in m_PathwayNodes)
        {
            node.IsConnect = false;
            node.GradientController.ClearChilds();
        }
        m_StartBuffer.Clear();
        foreach (var node in m_PathwayNodes)
        {
            if (node.PathwayEnum == PathwayEnum.Start)
            {
                m_StartBuffer.Add(node);
            }
        }
        if (m_StartBuffer.Count == 0)
        {
            m_Board.OpenGradient();
            return true;
        }
        foreach (var start in m_StartBuffer)
        {
            foreach (var node in m_PathwayNodes)
            {
                node.SetNodeParent(null);
            }
            var path = m_SparePaths.Count > 0 ? m_SparePaths.Pop() : new List<PathwayNode>();
            Walk(start, path);
            m_Paths.Add(path);
        }
        m_StartBuffer.Clear();
        m_Board.OpenGradient();
        foreach (var path in m_Paths)
        {
            if (path.Count == 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Depth-first walk from <paramref name="node"/> along simple paths. An unclaimed end station reached
    /// this way adds its chain back to the start to <paramref name="path"/> and is claimed.
    /// </summary>
    public void Walk(PathwayNode node, List<PathwayNode> path)
    {
        var height = node.CurParam.height;
        foreach (var point in node.ConnectionPoints)
        {
            var next = FindConnectNode(node.CurID, point.connectIndex, height + point.High);
            if (next is null || IsAncestor(next, node))
            {
                continue;
            }
            next.IsConnect = true;
            next.SetNodeParent(node);
            node.GradientController.AddChild(next.GradientController);
            Walk(next, path);
        }
        if (node.PathwayEnum == PathwayEnum.End && !m_FoundEnds.Contains(node))
        {
            for (var n = node; n is not null; n = n.NodeParent)
            {
                path.Add(n);
            }
            path.Reverse();
            m_FoundEnds.Add(node);
        }
    }

    /// <summary>
    /// The piece on cell <paramref name="aimedCell"/> that answers a point of the piece on
    /// <paramref name="askingCell"/> at level <paramref name="level"/>: not a floor layer, nothing directly on
    /// it, and a point aimed back at the asking cell whose level (height + High) is <paramref name="level"/>.
    /// </summary>
    public PathwayNode? FindConnectNode(int askingCell, int aimedCell, int level)
    {
        foreach (var candidate in m_NodeTotal)
        {
            if (candidate.CurID != aimedCell || candidate.IsFloor || IsCovered(candidate))
            {
                continue;
            }
            var height = candidate.CurParam.height;
            foreach (var point in candidate.ConnectionPoints)
            {
                if (point.connectIndex == askingCell && height + point.High == level)
                {
                    return candidate;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// The local positions of the pieces of every found path, in path order. The lists are the search's own
    /// and are refilled by the next call.
    /// </summary>
    public IReadOnlyList<IReadOnlyList<Vector3>> PathPoints()
    {
        while (m_PathPoints.Count > m_Paths.Count)
        {
            m_SparePoints.Push(m_PathPoints[^1]);
            m_PathPoints.RemoveAt(m_PathPoints.Count - 1);
        }
        while (m_PathPoints.Count < m_Paths.Count)
        {
            m_PathPoints.Add(m_SparePoints.TryPop(out var spare) ? spare : new List<Vector3>());
        }
        for (var i = 0; i < m_Paths.Count; i++)
        {
            var path = m_Paths[i];
            var points = m_PathPoints[i];
            points.Clear();
            foreach (var node in path)
            {
                points.Add(node.DisObjCtrl.LocalPosition);
            }
        }
        return m_PathPoints;
    }

    /// <summary>Forgets the last search: no end claimed, no path.</summary>
    public void Clear()
    {
        m_FoundEnds.Clear();
        RecyclePaths();
    }

    private bool IsCovered(PathwayNode node)
    {
        var above = node.CurParam.height + 1;
        foreach (var other in m_NodeTotal)
        {
            if (other.CurID == node.CurID && other.CurParam.height == above)
            {
                return true;
            }
        }
        return false;
    }

    // Whether candidate lies on the chain from node's parent back to the start.
    private static bool IsAncestor(PathwayNode candidate, PathwayNode node)
    {
        for (var n = node.NodeParent; n is not null; n = n.NodeParent)
        {
            if (ReferenceEquals(n, candidate))
            {
                return true;
            }
        }
        return false;
    }

    private void RecyclePaths()
    {
        foreach (var path in m_Paths)
        {
            path.Clear();
            m_SparePaths.Push(path);
        }
        m_Paths.Clear();
    }
}
