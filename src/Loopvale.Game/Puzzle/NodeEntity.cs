using VexFrame.DataTables;

namespace Loopvale.Game.Puzzle;

/// <summary>One piece kind of the node table; its key is the piece kind.</summary>
public class NodeEntity : DataTableEntityBase
{
    /// <summary>Connection points "orientation:high", comma-separated; may be empty.</summary>
    public string pointParams = "";

    private int[][]? _points;

    /// <summary>The connection points as [orientation, high] pairs, in text order; parsed once.</summary>
    public int[][] Points => _points ??= ParsePoints(pointParams);

    /// <summary>Number of connection points.</summary>
    public int Count => Points.Length;

    private static int[][] ParsePoints(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return [];
        }
        return text.Split(',')
            .Select(item => item.Split(':'))
            .Select(fields => new[] { RecordText.IntAt(fields, 0), RecordText.IntAt(fields, 1) })
            .ToArray();
    }
}
