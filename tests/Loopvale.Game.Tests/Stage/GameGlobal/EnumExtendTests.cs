/*
 * Pins down how EnumExtend lists, looks up and randomly picks the members of an enum. Two small
 * enums supply the awkward cases: values out of order, a negative one and a byte-sized type.
 * Lookup by number logs and falls back to zero, while lookup by name throws, so the tests watch a
 * log capture as well as the results.
 */
using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Stage;

namespace Loopvale.Game.Tests.Stage.GameGlobal;

/// <summary>
/// Neg would sort last if values were compared as unsigned, so the expected order -1, 0, 2, 5 shows
/// a signed sort.
/// </summary>
public enum Scrambled
{
    B = 2,
    Neg = -1,
    A = 0,
    C = 5,
}

public enum Small : byte
{
    Zero = 0,
    FortyFour = 44,
}

public sealed class EnumExtendTests : IDisposable
{
    private readonly LogCapture m_Log = new();

    public EnumExtendTests() => Log.ConsoleEnabled = false;

    public void Dispose() => m_Log.Dispose();

    [Fact]
    public void Members_AreInAscendingSignedOrder_AndCallersGetACopy()
    {
        var ext = EnumExtend<Scrambled>.Instance;

        var members = ext.EnumToAry();
        // Overwrites the slot that held Neg; a shared array would show C first in the next call.
        members[0] = Scrambled.C;

        Assert.Same(ext, EnumExtend<Scrambled>.Instance);
        Assert.Equal([Scrambled.Neg, Scrambled.A, Scrambled.B, Scrambled.C], ext.EnumToAry());
        Assert.Equal(4, ext.getEnumLength());
    }

    [Theory]
    [InlineData(5, Scrambled.C, false)]
    [InlineData(-1, Scrambled.Neg, false)]
    [InlineData(3, Scrambled.A, true)]
    public void ByValue_UnknownValuesLogAndGiveZero(int value, Scrambled expected, bool logged)
    {
        Assert.Equal(expected, EnumExtend<Scrambled>.Instance.GetEnumMember(value));

        Assert.Equal(logged ? ["不存在具有指定值的常数"] : [], m_Log.Errors);
    }

    [Fact]
    public void ByValue_ANumberBeyondASmallEnumDoesNotWrapOntoAMember()
    {
        // 300 as a byte is 44.
        Assert.Equal(Small.Zero, EnumExtend<Small>.Instance.GetEnumMember(300));
        Assert.Single(m_Log.Errors);
    }

    [Fact]
    public void ByName_UnknownNamesThrow()
    {
        Assert.Equal(Scrambled.B, EnumExtend<Scrambled>.Instance.GetEnumMember("B"));
        Assert.Throws<ArgumentException>(() => EnumExtend<Scrambled>.Instance.GetEnumMember("D"));
    }

    [Fact]
    public void Random_ReachesEveryMember_AndFollowsTheSeed()
    {
        var ext = EnumExtend<Scrambled>.Instance;
        GameRandom.Reseed(11);
        var first = Enumerable.Range(0, 200).Select(_ => ext.GetRandomEnumMember()).ToArray();
        GameRandom.Reseed(11);
        var second = Enumerable.Range(0, 200).Select(_ => ext.GetRandomEnumMember()).ToArray();

        // Both runs draw 200 times after the same seed, so they must match item by item.
        Assert.Equal(first, second);
        Assert.Equal(ext.EnumToAry(), first.Distinct().Order());
    }
}
