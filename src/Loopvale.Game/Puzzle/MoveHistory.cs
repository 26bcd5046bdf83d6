using System.Numerics;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Tweening;
using VexFrame.Core;
using VexFrame.Events;

namespace Loopvale.Game.Puzzle;

/// <summary>
/// The player's moves since the stage started or was reset, so the last ones can be taken back. Each entry is
/// the board as it stood before a move: the cell, level, turn and place of every piece the player can move.
/// A move is begun when the piece controller takes a piece and kept when its path check runs with the board
/// changed (a piece put back where it was leaves no entry).
/// </summary>
public sealed class MoveHistory
{
    private readonly List<PieceState[]> m_Entries = new();
    // The board as a move began, in a buffer kept for every move; a move that changed the board keeps a copy,
    // in an array of the same size left by an entry forgotten before when there is one.
    private PieceState[] m_Pending = [];
    private int m_PendingCount = -1;
    private readonly List<PieceState[]> m_Spare = new();

    /// <summary>Moves that can be taken back.</summary>
    public int Count => m_Entries.Count;

    /// <summary>Forgets every move (a new board, or the pieces put back).</summary>
    public void Clear()
    {
        m_Spare.AddRange(m_Entries);
        m_Entries.Clear();
        m_PendingCount = -1;
    }

    /// <summary>A move starts: the board as it is now is held until the move's path check.</summary>
    public void Begin(NodeManager nodes)
    {
        // Room for every piece of the board, so the movable ones are written in one walk.
        if (m_Pending.Length < nodes.pathwayNodes.Count)
        {
            m_Pending = new PieceState[nodes.pathwayNodes.Count];
        }
        m_PendingCount = Movable(nodes, m_Pending);
    }

    /// <summary>The move's path check runs: its board before is kept when the move changed anything.</summary>
    public void Commit(NodeManager nodes)
    {
        if (m_PendingCount < 0)
        {
            return;
        }
        var before = m_Pending.AsSpan(0, m_PendingCount);
        m_PendingCount = -1;
        if (!Unchanged(before, nodes))
        {
            m_Entries.Add(Keep(before));
        }
    }

    /// <summary>
    /// Puts the movable pieces back as they were before the last move and asks for a path check, so the
    /// flow shows what is joined again. False, changing nothing, when there is no move to take back.
    /// </summary>
    public bool Undo()
    {
        if (m_Entries.Count == 0)
        {
            return false;
        }
        var entry = m_Entries[^1];
        m_Entries.RemoveAt(m_Entries.Count - 1);
        m_PendingCount = -1;
        foreach (var piece in entry)
        {
            if (piece.Node.SceneObject.IsDestroyed)
            {
                Log.Warning("MoveHistory: a piece of the move to take back is gone; the board is left as it is.");
                return false;
            }
        }
        foreach (var piece in entry)
        {
            var node = piece.Node;
            node.DisObjCtrl.Display.DoKill();
            node.SetNodeAngle(piece.Orientation);
            node.OnDragCallBack(piece.Cell, piece.Height);
            node.DisObjCtrl.LocalPosition = piece.Position;
        }
        m_Spare.Add(entry);
        GameEntry.Event?.Dispatch(CommonEventId.FINDINGPATH);
        return true;
    }

    // Writes the state of the movable pieces into `into` (as long as the board's pieces), and counts them.
    private static int Movable(NodeManager nodes, PieceState[] into)
    {
        var count = 0;
        var all = nodes.pathwayNodes;
        for (var i = 0; i < all.Count; i++)
        {
            var node = all[i];
            if (!IsMovable(node))
            {
                continue;
            }
            into[count++] = new PieceState(node, node.CurID, node.CurParam.height, (int)node.ConnectionOir, node.DisObjCtrl.LocalPosition);
        }
        return count;
    }

    private static bool IsMovable(PathwayNode node) =>
        !node.IsFloor && node.PathwayEnum == PathwayEnum.Normal && node.NodeControl != ENUM_NodeControl.Fix;

    // Whether the movable pieces stand as in before, in the same order.
    private static bool Unchanged(ReadOnlySpan<PieceState> before, NodeManager nodes)
    {
        var k = 0;
        var all = nodes.pathwayNodes;
        for (var i = 0; i < all.Count; i++)
        {
            var node = all[i];
            if (!IsMovable(node))
            {
                continue;
            }
            if (k == before.Length)
            {
                return false;
            }
            var was = before[k++];
            if (!ReferenceEquals(was.Node, node) || was.Cell != node.CurID || was.Height != node.CurParam.height || was.Orientation != (int)node.ConnectionOir)
            {
                return false;
            }
        }
        return k == before.Length;
    }

    private PieceState[] Keep(ReadOnlySpan<PieceState> before)
    {
        PieceState[]? kept = null;
        for (var i = m_Spare.Count - 1; i >= 0; i--)
        {
            if (m_Spare[i].Length == before.Length)
            {
                kept = m_Spare[i];
                m_Spare.RemoveAt(i);
                break;
            }
        }
        kept ??= new PieceState[before.Length];
        before.CopyTo(kept);
        return kept;
    }

    private readonly record struct PieceState(PathwayNode Node, int Cell, int Height, int Orientation, Vector3 Position);
}
