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
    private PieceState[]? m_Pending;

    /// <summary>Moves that can be taken back.</summary>
    public int Count => m_Entries.Count;

    /// <summary>Forgets every move (a new board, or the pieces put back).</summary>
    public void Clear()
    {
        m_Entries.Clear();
        m_Pending = null;
    }

    /// <summary>A move starts: the board as it is now is held until the move's path check.</summary>
    public void Begin(NodeManager nodes) => m_Pending = Take(nodes);

    /// <summary>The move's path check runs: its board before is kept when the move changed anything.</summary>
    public void Commit(NodeManager nodes)
    {
        if (m_Pending is not { } before)
        {
            return;
        }
        m_Pending = null;
        if (!Same(before, Take(nodes)))
        {
            m_Entries.Add(before);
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
        m_Pending = null;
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
        GameEntry.Event?.Dispatch(CommonEventId.FINDINGPATH);
        return true;
    }

    private static PieceState[] Take(NodeManager nodes)
    {
        var pieces = new List<PieceState>();
        foreach (var node in nodes.pathwayNodes)
        {
            if (node.IsFloor || node.PathwayEnum != PathwayEnum.Normal || node.NodeControl == ENUM_NodeControl.Fix)
            {
                continue;
            }
            pieces.Add(new PieceState(node, node.CurID, node.CurParam.height, (int)node.ConnectionOir, node.DisObjCtrl.LocalPosition));
        }
        return pieces.ToArray();
    }

    private static bool Same(PieceState[] a, PieceState[] b)
    {
        if (a.Length != b.Length)
        {
            return false;
        }
        for (var i = 0; i < a.Length; i++)
        {
            if (!ReferenceEquals(a[i].Node, b[i].Node) || a[i].Cell != b[i].Cell || a[i].Height != b[i].Height || a[i].Orientation != b[i].Orientation)
            {
                return false;
            }
        }
        return true;
    }

    private readonly record struct PieceState(PathwayNode Node, int Cell, int Height, int Orientation, Vector3 Position);
}
