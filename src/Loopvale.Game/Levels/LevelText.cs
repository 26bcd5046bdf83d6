using System.Globalization;
using System.Text;
using Loopvale.Game.Puzzle;

namespace Loopvale.Game.Levels;

/// <summary>Pieces as the level table writes them: "cell:kind:orientation:height:control[|group:type:center:angle]".</summary>
public static class LevelText
{
    /// <summary>The pieces as they stand now (current cell, orientation and height), comma-separated, floor layers left out.</summary>
    public static string Pieces(IEnumerable<PathwayNode> nodes)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        var text = new StringBuilder();
        foreach (var node in nodes)
        {
            if (node.IsFloor)
            {
                continue;
            }
            var p = node.CurParam;
            if (text.Length > 0)
            {
                text.Append(',');
            }
            text.Append(CultureInfo.InvariantCulture, $"{node.CurID}:{p.nodeType}:{(int)node.ConnectionOir}:{p.height}:{(int)node.NodeControl}");
            if (p.groupId != 0)
            {
                text.Append(CultureInfo.InvariantCulture, $"|{p.groupId}:{p.groupType}:{(p.cneter ? 1 : 0)}:{p.groupAngle}");
            }
        }
        return text.ToString();
    }

    /// <summary>Reads a text of <see cref="Pieces"/> (or a level's <c>nodeParams</c>) with the level record's own parser.</summary>
    public static List<PathwayNodeParam> Parse(string? pieces) => new LevelEntity { nodeParams = pieces ?? "" }.NodeDatas;
}
