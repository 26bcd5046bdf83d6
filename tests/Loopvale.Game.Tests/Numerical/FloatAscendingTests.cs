/*
 * Covers the shared runner that moves a float from one value to another over a given time. DoFloat
 * takes an entry from a pool, each frame reports the new value to the first callback, and the end
 * calls the second callback and returns the entry.
 */
using Loopvale.Engine.Core;
using Loopvale.Game.Currencies;
using Loopvale.Game.Tests.TestSupport;

namespace Loopvale.Game.Tests.Numerical;

public sealed class FloatAscendingTests : IDisposable
{
    private readonly ScreenRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    [Fact]
    public void AValueRunsAtASteadyRate_EndsExactly_AndItsEntryIsReused()
    {
        var floats = FloatAscending.Instance;
        var seen = new List<float>();
        var done = 0;

        // 10 over 2 s in half-second frames gives steps of 2.5.
        floats.DoFloat(0f, 10f, 2f, seen.Add, () => done++);
        ScreenRig.Frames(2, 0.5f);
        Assert.Equal([2.5f, 5f], seen);

        // Two frames would reach 10; the third shows that nothing is reported after the end.
        ScreenRig.Frames(3, 0.5f);
        Assert.Equal([2.5f, 5f, 7.5f, 10f], seen);
        Assert.Equal(1, done);
        Assert.Equal((0, 1), (floats.ActiveCount, floats.PooledCount));

        var falling = new List<float>();
        // Takes the entry the first run gave back, so the pool count falls from 1 to 0. A null end
        // callback is accepted.
        floats.DoFloat(10f, 4f, 1f, falling.Add, null);
        Assert.Equal((1, 0), (floats.ActiveCount, floats.PooledCount));
        ScreenRig.Frames(3, 0.5f);
        Assert.Equal([7f, 4f], falling);
        Assert.Same(floats, SceneObject.FindByName(FloatAscending.ObjectName)!.GetComponent<FloatAscending>());
    }

    [Theory]
    [InlineData(3f, 8f, 0f)]
    [InlineData(3f, 8f, -1f)]
    [InlineData(5f, 5f, 0f)]
    [InlineData(5f, 5f, 2f)]
    public void NoTimeOrNoChange_EndsOnTheNextFrame(float begin, float end, float duration)
    {
        var seen = new List<float>();
        var done = 0;

        FloatAscending.Instance.DoFloat(begin, end, duration, seen.Add, () => done++);
        // A frame of zero length, so the end cannot depend on time passing. Only the end value is
        // reported, never the begin value.
        ScreenRig.Frames(1, 0f);

        Assert.Equal([end], seen);
        Assert.Equal(1, done);
    }
}
