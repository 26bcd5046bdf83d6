/*
 * Checks that pointer shapes are made once, reused while the window lives and freed at its end,
 * and that opening the X11 maker without a display fails with a reason. PointerShapes runs against
 * a fake maker that writes down each call, so the first test needs no desktop. The second test
 * changes the DISPLAY variable of the whole process and puts it back.
 */
using Loopvale.Desktop.Host;

namespace Loopvale.Desktop.Tests;

public sealed class PointerShapesTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_shape_is_made_once_shown_again_from_the_cache_and_freed_when_the_window_closes(bool ahead)
    {
        var maker = new FakeMaker();
        var shapes = new PointerShapes(maker);
        if (ahead)
        {
            shapes.MakeAhead();
            // Making ahead must not show anything, and the loop below must then find every shape
            // ready.
            Assert.Equal([CursorShape.Hand, CursorShape.Move, CursorShape.NotAllowed], maker.Made);
            Assert.Empty(maker.Shown);
        }
        var seq = new[] { CursorShape.Hand, CursorShape.Move, CursorShape.Default, CursorShape.NotAllowed };

        for (var round = 0; round < 50; round++)
        {
            foreach (var shape in seq)
            {
                shapes.Show(shape);
            }
        }

        // The default is the desktop's own pointer: nothing is made for it. A shape the desktop lacks (0)
        // is asked for once and shows the default after.
        Assert.Equal([CursorShape.Hand, CursorShape.Move, CursorShape.NotAllowed], maker.Made);
        // Four shapes in 50 rounds give 200 calls, so showing goes to the maker each time even
        // though making does not.
        Assert.Equal(200, maker.Shown.Count);
        Assert.Equal(new nuint[] { 1, 2, 0, 0 }, maker.Shown.Take(4));
        Assert.Equal(maker.Shown.Take(4), maker.Shown.Skip(196));
        Assert.Empty(maker.Freed);

        shapes.Dispose();

        // Only real cursors are freed, never the 0 of a missing shape. They are sorted because the
        // order of freeing does not matter.
        Assert.Equal(new nuint[] { 1, 2 }, maker.Freed.Order());
        Assert.True(maker.Disposed);
    }

    [Theory]
    [InlineData("")]
    [InlineData(":9876")]
    public void Without_an_X_server_there_is_no_maker_and_a_reason_for_the_log(string display)
    {
        // An X server for display 9876 would hold this lock file, and the test needs a display
        // number that nobody serves.
        Assert.False(File.Exists("/tmp/.X9876-lock"), "display 9876 is taken on this machine");
        var before = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", display);
        try
        {
            using var maker = X11CursorMaker.TryOpen(out var why);

            Assert.Null(maker);
            Assert.Equal("no X display of our own", why);
        }
        finally
        {
            // The variable belongs to the process, so it is restored even when an assertion fails.
            Environment.SetEnvironmentVariable("DISPLAY", before);
        }
    }

    private sealed class FakeMaker : ICursorMaker
    {
        public List<CursorShape> Made { get; } = [];
        public List<nuint> Shown { get; } = [];
        public List<nuint> Freed { get; } = [];
        public bool Disposed { get; private set; }

        public nuint Make(CursorShape shape)
        {
            // Added before counting, so the first handle is 1 and a real cursor never gets 0,
            // which stands for no shape.
            Made.Add(shape);
            // This desktop has no "not allowed" shape.
            return shape == CursorShape.NotAllowed ? 0 : (nuint)Made.Count;
        }

        public void Show(nuint cursor) => Shown.Add(cursor);

        public void Free(nuint cursor) => Freed.Add(cursor);

        public void Dispose() => Disposed = true;
    }
}
