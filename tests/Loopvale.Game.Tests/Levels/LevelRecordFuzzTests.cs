/*
 * Draws shipped level records at random, damages a copy of each and runs it through the record
 * check and then the board build, which is reached only when the check passes. One seeded
 * generator feeds the pick and the damage, so each input depends on the draws before it, and
 * adding or removing a draw changes the inputs that follow. The sandbox is shared by the whole
 * loop, so a build also runs on what earlier builds left behind. Allocation is measured per input
 * on the test's own thread.
 */
using System.Diagnostics;
using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Levels;
using Loopvale.Game.Puzzle;
using Xunit.Abstractions;

namespace Loopvale.Game.Tests.Levels;

/// <summary>
/// Level records damaged at random (seeded, so a failure repeats) through the record check and the board
/// build: nothing throws, and what the check lets through builds within a bounded amount of memory.
/// </summary>
public sealed class LevelRecordFuzzTests : ShippedSandboxTests
{
    private const int Seed = 1313;
    private const int Inputs = 3000;
    // A real board allocates a few megabytes; a record the limits should have refused allocated hundreds.
    private const long MaxBytesPerBuild = 64L * 1024 * 1024;

    /// <summary>
    /// Values for one colon-separated field. The separators among them also change the shape of the
    /// text: a ":" adds fields to an item and a "," splits it in two.
    /// </summary>
    private static readonly string[] s_Odd =
    [
        "", "-1", "0", "7", "99", "100000", "2147483647", "-2147483648", "99999999999", "x", ":", "|", ",", " 3", "3 ", "1e3", "٣",
    ];

    private readonly ITestOutputHelper m_Output;
    private readonly List<LevelEntity> m_Levels;

    public LevelRecordFuzzTests(ITestOutputHelper output)
    {
        m_Output = output;
        m_Levels = LevelTables.Read<LevelEntity>(LevelTables.LevelTable);
    }

    [Fact]
    public void DamagedRecords_AreRefusedOrBuild_WithoutThrowing_InBoundedMemory()
    {
        var random = new Random(Seed);
        var built = 0;
        var refused = 0;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < Inputs; i++)
        {
            var level = Damage(m_Levels[random.Next(m_Levels.Count)], random);
            // Described before the call, so a failure can name its input, and before the first
            // byte count, so this text is not charged to the build.
            var what = $"input {i}: mapSize {level.mapSize}, startId \"{level.startId}\", endId \"{level.endId}\", nodeParams \"{level.nodeParams}\"";
            var before = GC.GetAllocatedBytesForCurrentThread();
            var error = Record.Exception(() =>
            {
                // A record that passes the check but does not build counts as refused; one that
                // throws counts as neither.
                if (level.Validate(out _) && m_Sandbox.Build(level))
                {
                    built++;
                }
                else
                {
                    refused++;
                }
            });
            Assert.True(error is null, $"{what} threw {error}");
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated < MaxBytesPerBuild, $"{what} allocated {allocated:N0} bytes");
        }
        m_Output.WriteLine($"{Inputs} damaged records: {built} built, {refused} refused, {clock.Elapsed.TotalSeconds:0.0} s");
        // Without both kinds of outcome the loop could pass while testing only one side of the
        // check.
        Assert.True(built > 0 && refused > 0, $"{built} built, {refused} refused: the damage should leave some records whole enough to build");
    }

    private static LevelEntity Damage(LevelEntity source, Random random)
    {
        // The loaded records are drawn from again, so the damage must stay on a copy.
        var level = ShippedContent.Copy(source);
        // One to three rounds, and a later one may hit a field already damaged.
        for (var n = random.Next(1, 4); n > 0; n--)
        {
            switch (random.Next(6))
            {
                case 0:
                    // One time in four nearly the whole int range, otherwise -2 to 15, around the
                    // sizes real boards have.
                    level.mapSize = random.Next(4) == 0 ? random.Next(int.MinValue, int.MaxValue) : random.Next(-2, 16);
                    break;
                case 1:
                    level.startId = Mutate(level.startId, random);
                    break;
                case 2:
                    level.endId = Mutate(level.endId, random);
                    break;
                case 3:
                    level.tipAngle = random.Next(-5, 9);
                    break;
                // Draws 4 and 5 both land here, so the packed pieces get a third of the damage.
                default:
                    level.nodeParams = Mutate(level.nodeParams, random);
                    break;
            }
        }
        return level;
    }

    // One field of the packed text replaced by an odd value, or the text cut, or a piece dropped or doubled.
    private static string Mutate(string text, Random random)
    {
        // Splitting an empty text still gives one empty item, so there is an item to pick even
        // after an earlier cut to nothing.
        var items = text.Split(',').ToList();
        var at = random.Next(items.Count);
        switch (random.Next(4))
        {
            case 0:
                var fields = items[at].Split(':');
                // For example "10:6:1:0:0" with field 2 replaced by "99" becomes "10:6:99:0:0".
                fields[random.Next(fields.Length)] = s_Odd[random.Next(s_Odd.Length)];
                items[at] = string.Join(':', fields);
                break;
            case 1:
                // The added 1 lets the cut keep the whole text as well as none of it.
                return text[..random.Next(text.Length + 1)];
            case 2:
                items.RemoveAt(at);
                break;
            default:
                items.Insert(at, items[random.Next(items.Count)]);
                break;
        }
        return string.Join(',', items);
    }
}
