namespace Loopvale.Game.Levels;

/// <summary>
/// The random numbers a <see cref="PuzzleBoard"/> keys its arrangements with, kept by whoever builds board after
/// board so that one table serves them all: the numbers depend only on the count of movable pieces and the
/// number of cells, so a board of the same shape takes the table as it is, and a smaller one refills the front
/// of it, with no new table. A board keys only with the table as it was filled for it: refilled for another
/// shape, the older board's keys would be wrong, so it refuses to key at all.
/// </summary>
public sealed class PuzzleKeys
{
    /// <summary>Heights a key tells apart; a piece stacked higher keys as the highest.</summary>
    public const int MaxHeight = 16;

    private const int Orientations = 4;

    // Fixed numbers, so a key means the same arrangement in every run.
    private const long Seed = 0x5EED;

    private ulong[] m_Table = [];
    private int m_Movable = -1;
    private int m_Cells = -1;

    /// <summary>Times the numbers were made anew (each board of another shape than the last).</summary>
    public int Fills { get; private set; }

    /// <summary>Entries the table holds; at least what the last board needed.</summary>
    public int Capacity => m_Table.Length;

    /// <summary>Entries a board of <paramref name="movable"/> movable pieces over <paramref name="cells"/> cells keys with.</summary>
    public static int Needed(int movable, int cells) => checked(movable * cells * MaxHeight * Orientations);

    /// <summary>
    /// The table for a board of <paramref name="movable"/> movable pieces over <paramref name="cells"/> cells: its
    /// first <see cref="Needed"/> entries are that board's numbers (the rest is left from a larger board and
    /// never read). The fill it stands at is <see cref="Fills"/>, for the board to check it is still its own.
    /// </summary>
    internal ulong[] For(int movable, int cells)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(movable);
        ArgumentOutOfRangeException.ThrowIfNegative(cells);
        if (movable == m_Movable && cells == m_Cells)
        {
            return m_Table;
        }
        var needed = Needed(movable, cells);
        if (m_Table.Length < needed)
        {
            // The old numbers are all made anew, so nothing of them needs keeping or clearing.
            m_Table = GC.AllocateUninitializedArray<ulong>(needed);
        }
        var random = new LevelRandom(Seed, movable);
        for (var i = 0; i < needed; i++)
        {
            m_Table[i] = random.NextULong();
        }
        m_Movable = movable;
        m_Cells = cells;
        Fills++;
        return m_Table;
    }
}
