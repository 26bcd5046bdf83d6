using System.Diagnostics.CodeAnalysis;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Json;
using VexFrame.DataTables;

namespace Loopvale.Game.Puzzle;

/// <summary>
/// One stage of the level table; its key is the stage id. The packed texts are parsed on first use and
/// the results kept for the life of the record.
/// </summary>
public class LevelEntity : DataTableEntityBase, IJsonFieldReport
{
    /// <summary>
    /// Largest board side: the stage camera frames a board up to this size within its zoom range, and the
    /// board's plinth and tiles are built for it. Shipped stages are 5 to 8 cells a side.
    /// </summary>
    public const int MaxMapSize = 12;

    /// <summary>
    /// Highest stacking level of a piece: the floor-layer art and the camera's framing allow this many layers.
    /// Shipped stages use 0 and 1.
    /// </summary>
    public const int MaxHeight = 4;

    private const int PieceFieldCount = 5;
    private const int GroupFieldCount = 4;

    // Integer fields the JSON held as something other than a number, with what it held.
    private List<string>? m_NotNumbers;

    /// <summary>Side length of the square board, in cells.</summary>
    public int mapSize;

    /// <summary>Comma-separated cell ids of the start pieces, one per path.</summary>
    public string startId = "";

    /// <summary>Comma-separated cell ids of the end pieces; item i ends path i.</summary>
    public string endId = "";

    /// <summary>Empty without a building; otherwise colon-separated, the third field being the building's side.</summary>
    public string build = "";

    /// <summary>Preset camera viewpoint 0 … 3 used by the hint.</summary>
    public int tipAngle;

    /// <summary>The pieces: "id:nodeType:orientation:height:control" with an optional "|groupId:groupType:center:groupAngle".</summary>
    public string nodeParams = "";

    private int _pathCount;
    private int[]? _starts;
    private int[]? _ends;
    private List<PathwayNodeParam>? m_nodeDatas;

    /// <summary>Number of paths: the items of <see cref="startId"/> (an empty text still counts as one).</summary>
    public int GetPathCount
    {
        get
        {
            EnsurePaths();
            return _pathCount;
        }
    }

    /// <summary>Start cell of every path.</summary>
    public int[] Starts
    {
        get
        {
            EnsurePaths();
            return _starts!;
        }
    }

    /// <summary>End cell of every path, item i from item i of <see cref="endId"/>.</summary>
    public int[] Ends
    {
        get
        {
            EnsurePaths();
            return _ends!;
        }
    }

    /// <summary>Whether the stage has a decorative building.</summary>
    public bool HasBuild => !string.IsNullOrEmpty(build);

    /// <summary>The side (0 … 3) of the first end piece the building stands on.</summary>
    public int GetBuildCX => RecordText.IntAt((build ?? "").Split(':'), 2);

    /// <summary>The pieces in text order. The same objects every time: the board builder writes their positions.</summary>
    public List<PathwayNodeParam> NodeDatas => m_nodeDatas ??= ParseNodes(nodeParams);

    /// <summary>Parses <see cref="startId"/> and <see cref="endId"/> into the path count, starts and ends at once.</summary>
    public void JxPathParmas()
    {
        var starts = (startId ?? "").Split(',');
        var ends = (endId ?? "").Split(',');
        _pathCount = starts.Length;
        _ends = new int[_pathCount];
        for (var i = 0; i < _pathCount; i++)
        {
            _ends[i] = RecordText.IntAt(ends, i);
        }
        // Set last: an empty start cache is what marks the texts as unparsed.
        _starts = starts.Select(RecordText.ParseInt).ToArray();
    }

    /// <summary>The first piece on cell <paramref name="index"/>.</summary>
    public bool TryGetNodeParam(int index, [MaybeNullWhen(false)] out PathwayNodeParam param)
    {
        param = NodeDatas.Find(p => p.id == index);
        return param is not null;
    }

    /// <summary>
    /// Checks that the texts have the shape the board builder relies on. A record that fails is logged as
    /// rejected with the reason, and <paramref name="error"/> holds the same line.
    /// </summary>
    public bool Validate(out string error)
    {
        error = FindStructuralFault() is { } fault ? $"stage {id} rejected: {fault}" : "";
        if (error.Length == 0)
        {
            return true;
        }
        Log.Error(error);
        return false;
    }

    /// <inheritdoc />
    public void FieldNotANumber(string field, string json) => (m_NotNumbers ??= new List<string>()).Add($"{field} is {json}, not a number");

    private string? FindStructuralFault()
    {
        if (m_NotNumbers is { Count: > 0 })
        {
            return string.Join("; ", m_NotNumbers);
        }
        if (mapSize <= 0 || mapSize > MaxMapSize)
        {
            return $"mapSize is {mapSize}; a board has 1 to {MaxMapSize} cells a side";
        }
        var starts = (startId ?? "").Split(',');
        var ends = (endId ?? "").Split(',');
        if (ends.Length < starts.Length)
        {
            return $"endId has {Items(ends.Length)} for {starts.Length} starts";
        }
        var cells = mapSize * mapSize;
        foreach (var (name, items) in new[] { ("startId", starts), ("endId", ends) })
        {
            foreach (var item in items)
            {
                var cell = RecordText.ParseInt(item);
                if (cell < 0 || cell >= cells)
                {
                    return $"{name} cell {cell} is outside the {mapSize}x{mapSize} board";
                }
            }
        }
        if (string.IsNullOrWhiteSpace(nodeParams))
        {
            return "it has no pieces";
        }
        var pieces = nodeParams.Split(',');
        for (var i = 0; i < pieces.Length; i++)
        {
            var parts = pieces[i].Split('|');
            var fields = parts[0].Split(':');
            if (fields.Length < PieceFieldCount)
            {
                return $"nodeParams item {i} \"{pieces[i]}\" has {fields.Length} of {PieceFieldCount} piece fields";
            }
            if (parts.Length > 1 && parts[1].Split(':').Length < GroupFieldCount)
            {
                return $"nodeParams item {i} \"{pieces[i]}\" has {parts[1].Split(':').Length} of {GroupFieldCount} group fields";
            }
            var cell = RecordText.ParseInt(fields[0]);
            if (cell < 0 || cell >= cells)
            {
                return $"nodeParams item {i} cell {cell} is outside the {mapSize}x{mapSize} board";
            }
            var height = RecordText.ParseInt(fields[3]);
            if (height < 0 || height > MaxHeight)
            {
                return $"nodeParams item {i} height {height} is outside 0 to {MaxHeight}, the stacking levels the art and camera support";
            }
        }
        return null;
    }

    private static string Items(int count) => count == 1 ? "1 item" : $"{count} items";

    private void EnsurePaths()
    {
        if (_starts is null)
        {
            JxPathParmas();
        }
    }

    private static List<PathwayNodeParam> ParseNodes(string? text)
    {
        var nodes = new List<PathwayNodeParam>();
        if (string.IsNullOrEmpty(text))
        {
            return nodes;
        }
        foreach (var item in text.Split(','))
        {
            var parts = item.Split('|');
            var fields = parts[0].Split(':');
            var node = new PathwayNodeParam
            {
                id = RecordText.IntAt(fields, 0),
                nodeType = RecordText.IntAt(fields, 1),
                defaultOrientation = RecordText.IntAt(fields, 2),
                height = RecordText.IntAt(fields, 3),
                control = RecordText.IntAt(fields, 4),
            };
            if (parts.Length > 1)
            {
                var group = parts[1].Split(':');
                node.groupId = RecordText.IntAt(group, 0);
                node.groupType = RecordText.IntAt(group, 1);
                node.cneter = RecordText.IntAt(group, 2) == 1;
                node.groupAngle = RecordText.IntAt(group, 3);
            }
            nodes.Add(node);
        }
        return nodes;
    }
}
