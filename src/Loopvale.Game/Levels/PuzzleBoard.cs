using Loopvale.Game.Puzzle;
namespace Loopvale.Game.Levels;

/// <summary>
/// The board of a <see cref="LevelSandbox"/> seen as a puzzle state for searching: moves are made straight on
/// the pieces with their own operations (<see cref="PathwayNode.SetNodeAngle"/> for a turn,
/// <see cref="PathwayNode.OnDragCallBack"/> for a drop, with the piece controller's landing rules) and undone
/// the same way, and <see cref="NodeManager.ToFindPath"/> says whether the board is solved. No animation and
/// no touch is involved, so thousands of arrangements can be tried per second.
/// </summary>
public sealed class PuzzleBoard
{
    private const int MaxHeight = PuzzleKeys.MaxHeight;
    private readonly NodeManager m_Board;
    private readonly int m_Size;
    private readonly List<PathwayNode> m_Movable = new();
    private readonly Dictionary<PathwayNode, int> m_Index = new(ReferenceEqualityComparer.Instance);
    private readonly PuzzleKeys m_KeySource;
    private readonly ulong[] m_Keys;
    private readonly int m_KeyFill;

    /// <summary>
    /// Looks at the board <paramref name="board"/> of side <paramref name="mapSize"/> as it stands now, keying with
    /// <paramref name="keys"/> (a table of its own when null); a board keyed with a table later filled for another
    /// board of another shape can no longer key.
    /// </summary>
    public PuzzleBoard(NodeManager board, int mapSize, PuzzleKeys? keys = null)
    {
        ArgumentNullException.ThrowIfNull(board);
        m_Board = board;
        m_Size = mapSize;
        foreach (var node in board.pathwayNodes)
        {
            if (node.PathwayEnum == PathwayEnum.Normal && node.NodeControl != ENUM_NodeControl.Fix)
            {
                m_Index[node] = m_Movable.Count;
                m_Movable.Add(node);
            }
        }
        m_KeySource = keys ?? new PuzzleKeys();
        m_Keys = m_KeySource.For(m_Movable.Count, Cells);
        m_KeyFill = m_KeySource.Fills;
    }

    /// <summary>A board built in <paramref name="sandbox"/>.</summary>
    public PuzzleBoard(LevelSandbox sandbox)
        : this(sandbox.Board, sandbox.Stage.MapSize)
    {
    }

    /// <summary>Board side.</summary>
    public int Size => m_Size;

    /// <summary>Number of cells.</summary>
    public int Cells => m_Size * m_Size;

    /// <summary>The game's board.</summary>
    public NodeManager Board => m_Board;

    /// <summary>The pieces a player can turn or move, in board order.</summary>
    public IReadOnlyList<PathwayNode> Movable => m_Movable;

    /// <summary>Path searches run through <see cref="IsSolved"/>.</summary>
    public long Searches { get; private set; }

    /// <summary>Moves made through <see cref="TryApply"/>.</summary>
    public long Made { get; private set; }

    /// <summary>The game's path search on the arrangement as it stands.</summary>
    public bool IsSolved()
    {
        Searches++;
        return m_Board.ToFindPath();
    }

    /// <summary>A number that differs between arrangements of the movable pieces (cell, height, orientation).</summary>
    public ulong Key
    {
        get
        {
            if (m_KeySource.Fills != m_KeyFill)
            {
                throw new InvalidOperationException("the board's key table was filled anew for another board");
            }
            ulong key = 0;
            for (var i = 0; i < m_Movable.Count; i++)
            {
                var node = m_Movable[i];
                var height = Math.Clamp(node.CurParam.height, 0, MaxHeight - 1);
                var cell = Math.Clamp(node.CurID, 0, Cells - 1);
                key ^= m_Keys[((i * Cells + cell) * MaxHeight + height) * 4 + (int)node.ConnectionOir];
            }
            return key;
        }
    }

    /// <summary>The top piece of <paramref name="cell"/> a tap there would reach, if it can be turned or lifted.</summary>
    public PathwayNode? TappablePiece(int cell)
    {
        if (cell < 0 || cell >= Cells || m_Board.GetTopNodeById(cell) is not { } top)
        {
            return null;
        }
        if (top.IsFloor || top.PathwayEnum != PathwayEnum.Normal || top.NodeControl == ENUM_NodeControl.Fix || !top.groupIsTop)
        {
            return null;
        }
        return top;
    }

    /// <summary>
    /// Every move the player could make now: a turn of each rotatable top piece, and each drag of a draggable
    /// top piece (one member per group) to a cell where it would land somewhere other than where it is.
    /// </summary>
    public void ListMoves(List<LevelMove> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var groupsDone = new HashSet<int>();
        foreach (var node in m_Movable)
        {
            if (!m_Board.TheNodeIsTop(node) || TappablePiece(node.CurID) is not { } piece || !ReferenceEquals(piece, node))
            {
                continue;
            }
            if (node.NodeControl == ENUM_NodeControl.Rotate)
            {
                into.Add(LevelMove.Turn(node.CurID));
                continue;
            }
            var groupId = node.CurParam.groupId;
            if (groupId != 0 && !groupsDone.Add(groupId))
            {
                continue;
            }
            using var lifted = Lift(node);
            for (var cell = 0; cell < Cells; cell++)
            {
                if (cell != node.CurID && lifted.LandingHeight(cell) >= 0)
                {
                    into.Add(LevelMove.Drag(node.CurID, cell));
                }
            }
        }
    }

    /// <summary>
    /// Makes <paramref name="move"/> if a player could; false (and nothing changed) otherwise. A drag whose
    /// drop is refused, or that would put the piece back where it is, is not a move.
    /// </summary>
    public bool TryApply(LevelMove move, out MoveUndo undo)
    {
        undo = default;
        if (TappablePiece(move.From) is not { } piece)
        {
            return false;
        }
        if (move.Kind == LevelMoveKind.Turn)
        {
            if (piece.NodeControl != ENUM_NodeControl.Rotate)
            {
                return false;
            }
            var before = (int)piece.ConnectionOir;
            piece.SetNodeAngle((before + 1) % 4);
            undo = new MoveUndo(piece, before, null);
            Made++;
            return true;
        }
        if (piece.NodeControl != ENUM_NodeControl.Drag || move.To == move.From)
        {
            return false;
        }
        using var lifted = Lift(piece);
        var height = lifted.LandingHeight(move.To);
        if (height < 0)
        {
            return false;
        }
        undo = new MoveUndo(piece, 0, lifted.Land(move.To, height));
        Made++;
        return true;
    }

    /// <summary>Takes back a move made with <see cref="TryApply"/> (the latest first).</summary>
    public void Undo(in MoveUndo undo)
    {
        if (undo.Piece is null)
        {
            return;
        }
        if (undo.Places is null)
        {
            undo.Piece.SetNodeAngle(undo.Orientation);
            return;
        }
        foreach (var (node, cell, height) in undo.Places)
        {
            node.OnDragCallBack(cell, height);
        }
    }

    /// <summary>Makes every move of <paramref name="moves"/> in order; the index of the first that cannot be made, or −1.</summary>
    public int TryApplyAll(IEnumerable<LevelMove> moves, List<MoveUndo>? undos = null)
    {
        ArgumentNullException.ThrowIfNull(moves);
        var i = 0;
        foreach (var move in moves)
        {
            if (!TryApply(move, out var undo))
            {
                return i;
            }
            undos?.Add(undo);
            i++;
        }
        return -1;
    }

    /// <summary>Takes back <paramref name="undos"/> from the last to the first and empties the list.</summary>
    public void UndoAll(List<MoveUndo> undos)
    {
        ArgumentNullException.ThrowIfNull(undos);
        for (var i = undos.Count - 1; i >= 0; i--)
        {
            Undo(undos[i]);
        }
        undos.Clear();
    }

    private LiftedPiece Lift(PathwayNode piece) => new(this, piece);

    /// <summary>
    /// A piece held up as the drag state holds it: a group's members (and the piece) leave the board's pieces
    /// while carried, so the group's own cells count as free; a single piece stays.
    /// </summary>
    private readonly struct LiftedPiece : IDisposable
    {
        private readonly PuzzleBoard m_Owner;
        private readonly PathwayNode m_Piece;
        private readonly List<PathwayNode>? m_Members;

        public LiftedPiece(PuzzleBoard owner, PathwayNode piece)
        {
            m_Owner = owner;
            m_Piece = piece;
            m_Members = null;
            if (piece.CurParam.groupId != 0)
            {
                var board = owner.m_Board;
                m_Members = board.getGroupOtherElement(piece.CurParam.groupId, piece);
                foreach (var member in m_Members)
                {
                    board.RemoveNodeToTotal(member);
                }
                board.RemoveNodeToTotal(piece);
            }
        }

        /// <summary>The height the piece would land at when let go over <paramref name="cell"/>; −1 when refused.</summary>
        public int LandingHeight(int cell)
        {
            var board = m_Owner.m_Board;
            var size = m_Owner.m_Size;
            var top = board.GetTopNodeById(cell);
            if (top is not null && top.PathwayEnum != PathwayEnum.Normal)
            {
                return -1;
            }
            if (m_Members is null)
            {
                if (ReferenceEquals(top, m_Piece))
                {
                    return -1;
                }
                return top is null ? 0 : top.CurParam.height + 1;
            }
            // A group lands only where every member stays on the board, over the same kind of support.
            var level = top?.CurParam.height ?? -1;
            var column = cell % size;
            var row = cell / size;
            foreach (var member in m_Members)
            {
                var c = column + member.hPoint - m_Piece.hPoint;
                var r = row + member.vPoint - m_Piece.vPoint;
                if (c < 0 || c >= size || r < 0 || r >= size)
                {
                    return -1;
                }
                var under = board.GetTopNodeById(c + r * size);
                if ((under is not null && under.PathwayEnum != PathwayEnum.Normal) || (under?.CurParam.height ?? -1) != level)
                {
                    return -1;
                }
            }
            return level + 1;
        }

        /// <summary>Puts the piece (and its members) down on <paramref name="cell"/> at <paramref name="height"/>; where they were before.</summary>
        public (PathwayNode Node, int Cell, int Height)[] Land(int cell, int height)
        {
            var size = m_Owner.m_Size;
            var before = new List<(PathwayNode, int, int)> { (m_Piece, m_Piece.CurID, m_Piece.CurParam.height) };
            if (m_Members is not null)
            {
                var column = cell % size;
                var row = cell / size;
                foreach (var member in m_Members)
                {
                    before.Add((member, member.CurID, member.CurParam.height));
                    var c = column + member.hPoint - m_Piece.hPoint;
                    var r = row + member.vPoint - m_Piece.vPoint;
                    member.OnDragCallBack(c + r * size, height);
                }
            }
            m_Piece.OnDragCallBack(cell, height);
            return before.ToArray();
        }

        public void Dispose()
        {
            if (m_Members is null)
            {
                return;
            }
            // Back in the order the landing puts them: the carried piece, then its members.
            var board = m_Owner.m_Board;
            board.AddNodeToTotal(m_Piece);
            foreach (var member in m_Members)
            {
                board.AddNodeToTotal(member);
            }
        }
    }
}

/// <summary>How to take back one move: the piece's orientation before a turn, or every moved piece's place before a drop.</summary>
public readonly record struct MoveUndo(PathwayNode? Piece, int Orientation, (PathwayNode Node, int Cell, int Height)[]? Places);
