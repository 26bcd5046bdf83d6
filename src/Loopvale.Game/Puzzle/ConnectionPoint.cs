using Loopvale.Game.Stage;
namespace Loopvale.Game.Puzzle;

/// <summary>
/// One track end of a piece: the direction it points in, the cell it reaches and the level offset at which
/// it meets that cell's piece.
/// </summary>
public sealed class ConnectionPoint
{
    /// <summary>
    /// The cell id of a point that leaves the board sideways. Track never wraps from the last column to the
    /// first column of the next row (or back), so such a point reaches nothing; no cell has a negative id.
    /// </summary>
    public const int NoCell = -1;

    /// <summary>Direction of the point while the piece has orientation 0 (from the node table).</summary>
    public ConnectionOir defaultConnectionOir { get; private set; }

    /// <summary>Current direction.</summary>
    public ConnectionOir connectionOir { get; private set; }

    /// <summary>Id of the cell the point reaches now; may lie outside the board.</summary>
    public int connectIndex { get; private set; }

    /// <summary>Level offset of the point relative to the piece's own height (from the node table).</summary>
    public int High { get; private set; }

    /// <summary>Takes one [orientation, high] pair of the node table.</summary>
    public void Init(int[] point)
    {
        ArgumentNullException.ThrowIfNull(point);
        defaultConnectionOir = ToOir(point.Length > 0 ? point[0] : 0);
        connectionOir = defaultConnectionOir;
        High = point.Length > 1 ? point[1] : 0;
    }

    /// <summary>Recomputes direction and target for a piece on <paramref name="cellId"/> turned to <paramref name="orientation"/>.</summary>
    public void Reset(int cellId, int orientation)
    {
        ResetOir(orientation);
        ResetConnectIndex(cellId);
    }

    /// <summary>Direction = (piece orientation + table direction) mod 4.</summary>
    public void ResetOir(int orientation) =>
        connectionOir = ToOir((((orientation + (int)defaultConnectionOir) % 4) + 4) % 4);

    /// <summary>
    /// Target = cell id + the step of the current direction on the current board (<see cref="NodeManager.MapSize"/>).
    /// A sideways step off the board gives <see cref="NoCell"/>.
    /// </summary>
    public void ResetConnectIndex(int cellId)
    {
        var size = NodeManager.MapSize;
        connectIndex = connectionOir switch
        {
            ConnectionOir.Before => cellId + size,
            ConnectionOir.Right => size > 0 && cellId % size == size - 1 ? NoCell : cellId + 1,
            ConnectionOir.After => cellId - size,
            ConnectionOir.Left => size > 0 && cellId % size == 0 ? NoCell : cellId - 1,
            _ => NoCell,
        };
    }

    /// <summary>A stored number as a direction; a number that is not one is logged and reads as <see cref="ConnectionOir.Before"/>.</summary>
    internal static ConnectionOir ToOir(int value) => EnumExtend<ConnectionOir>.Instance.GetEnumMember(value);
}
