using Loopvale.Game.Puzzle;

namespace Loopvale.Game.Levels;

/// <summary>Which directions each piece kind of the node table connects toward, for laying level track.</summary>
internal sealed class PieceArms
{
    private readonly Dictionary<int, int[]> m_Arms = new();

    /// <summary>The arms of every kind in <paramref name="kinds"/>; a kind with a raised point is refused.</summary>
    public PieceArms(IEnumerable<NodeEntity> kinds)
    {
        foreach (var kind in kinds)
        {
            if (kind.Points.Any(p => p[1] != 0))
            {
                throw new InvalidOperationException($"piece kind {kind.id} has a raised connection point; the generator lays level track only");
            }
            m_Arms[kind.id] = kind.Points.Select(p => p[0]).ToArray();
        }
    }

    /// <summary>The directions a piece of <paramref name="kind"/> turned to <paramref name="orientation"/> connects toward.</summary>
    public int[] Of(int kind, int orientation) =>
        m_Arms.TryGetValue(kind, out var arms) ? arms.Select(a => (a + orientation) % 4).ToArray() : [];

    /// <summary>Whether such a piece connects toward every direction in <paramref name="needed"/>.</summary>
    public bool Covers(int kind, int orientation, int[] needed)
    {
        var arms = Of(kind, orientation);
        return needed.All(arms.Contains);
    }
}
