using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Game.Content;
using VexFrame.Core;

namespace Loopvale.Game.Tests.Content;

public sealed class IconAssetsTests : IDisposable
{
    public IconAssetsTests()
    {
        Log.ConsoleEnabled = false;
        EngineLoop.Reset(keepRegistrations: false);
        GameEntry.ResetStatics();
        GameScenes.Register();
    }

    public void Dispose()
    {
        EngineLoop.Reset(keepRegistrations: false);
        GameEntry.ResetStatics();
    }

    public static TheoryData<string> AllPaths => new(IconAssets.Paths);

    // The white shapes the screens tint: their solid parts must stay light so the tint shows true.
    public static TheoryData<string> TintedPaths => new(
        "UI/Panel", "UI/Button", "UI/ButtonRound", "UI/Close", "UI/Back", "UI/Settings", "UI/Hint", "UI/Reset",
        "UI/Skip", "UI/Plus", "UI/Lock", "UI/Music", "UI/Music_Off", "UI/Vibrate", "UI/Vibrate_Off", "UI/Clock");

    // The workers paint on their own time; a sprite still unpainted after half a minute was never queued.
    private static void WaitUntilPainted(Sprite[] sprites)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!sprites.All(s => s.IsPainted) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
        }
        Assert.All(sprites, s => Assert.True(s.IsPainted, $"{s} was not painted"));
    }

    private static Sprite Load(string path) => ResourceStore.Load<Sprite>(path) ?? throw new InvalidOperationException($"no sprite at {path}");

    private static (byte R, byte G, byte B, byte A) Pixel(Sprite s, int x, int y)
    {
        var i = (y * s.Width + x) * 4;
        return (s.Pixels[i], s.Pixels[i + 1], s.Pixels[i + 2], s.Pixels[i + 3]);
    }

    [Theory]
    [MemberData(nameof(AllPaths))]
    public void EveryPathLoadsASpriteOfItsSize_WithSolidAndClearPixels(string path)
    {
        var sprite = Load(path);

        var (width, height) = IconAssets.SizeOf(path);
        Assert.Equal((width, height), (sprite.Width, sprite.Height));
        Assert.InRange(Math.Max(width, height), 64, 256);
        Assert.Equal(width * height * 4, sprite.Pixels.Length);
        var alphas = Enumerable.Range(0, width * height).Select(p => sprite.Pixels[p * 4 + 3]).ToArray();
        Assert.Contains(alphas, a => a == 255);
        Assert.Contains(alphas, a => a == 0);
        // Edges are smoothed: some pixels are partly covered.
        Assert.Contains(alphas, a => a is > 20 and < 235);
    }

    [Theory]
    [MemberData(nameof(TintedPaths))]
    public void TintedShapesAreLightWhereSolid(string path)
    {
        var sprite = Load(path);
        for (var p = 0; p < sprite.Width * sprite.Height; p++)
        {
            if (sprite.Pixels[p * 4 + 3] == 255)
            {
                Assert.True(sprite.Pixels[p * 4] >= 190 && sprite.Pixels[p * 4 + 1] >= 190 && sprite.Pixels[p * 4 + 2] >= 190,
                    $"{path}: dark solid pixel at {p % sprite.Width},{p / sprite.Width}");
            }
        }
    }

    [Theory]
    [InlineData("UI/Close")]
    [InlineData("UI/Plus")]
    [InlineData("Icon/Coin")]
    public void ClearPixelsCarryTheNeighbouringColour_SoFilteredEdgesHaveNoDarkFringe(string path)
    {
        var sprite = Load(path);
        // Down the middle column from the top: the first clear pixel above the drawing takes its edge colour.
        var x = sprite.Width / 2;
        var y = sprite.Height - 1;
        while (y > 0 && Pixel(sprite, x, y - 1).A == 0)
        {
            y--;
        }
        Assert.True(y > 0 && y < sprite.Height - 1, "the column is empty or starts solid");
        var clear = Pixel(sprite, x, y);
        var edge = Pixel(sprite, x, y - 1);
        Assert.Equal(0, clear.A);
        Assert.True(Math.Abs(clear.R - edge.R) < 40 && Math.Abs(clear.G - edge.G) < 40 && Math.Abs(clear.B - edge.B) < 40,
            $"clear pixel {clear} beside edge pixel {edge}");
    }

    [Theory]
    [InlineData("UI/Panel")]
    [InlineData("UI/Button")]
    public void SlicedShapesAreUniformBetweenTheirBorders(string path)
    {
        var sprite = Load(path);
        var border = path == "UI/Panel" ? IconAssets.PanelBorder : IconAssets.ButtonBorder;
        int left = (int)border.X, bottom = (int)border.Y, right = sprite.Width - (int)border.Z, top = sprite.Height - (int)border.W;
        Assert.True(left < right && bottom < top, "the borders leave no middle to stretch");

        // Stretching repeats the middle rows and columns, so each must equal its neighbours.
        for (var y = bottom; y < top; y++)
        {
            for (var x = 0; x < sprite.Width; x++)
            {
                Assert.Equal(Pixel(sprite, x, bottom), Pixel(sprite, x, y));
            }
        }
        for (var x = left; x < right; x++)
        {
            for (var y = 0; y < sprite.Height; y++)
            {
                Assert.Equal(Pixel(sprite, left, y), Pixel(sprite, x, y));
            }
        }
        Assert.Equal((255, 255, 255, 255), Pixel(sprite, sprite.Width / 2, top - 1));
    }

    [Fact]
    public void PicturesStandTheRightWayUp_RowsRunFromTheBottom()
    {
        // The button's darker lip is at its bottom.
        var button = Load("UI/Button");
        Assert.True(Pixel(button, 96, 3).R < 220);
        Assert.Equal(255, Pixel(button, 96, 108).R);

        // A star's point is at the top; between its two lower points there is nothing.
        var star = Load("Icon/Star");
        Assert.Equal(255, Pixel(star, 64, 110).A);
        Assert.True(Pixel(star, 64, 14).A < 128);

        // The blue canton is at the top left of the stripes; the top and bottom stripes are red.
        var usa = Load("Flag/2");
        var canton = Pixel(usa, 10, 120);
        Assert.True(canton.B > canton.R, "the canton is not blue at the top left");
        var bottomLeft = Pixel(usa, 10, 6);
        Assert.True(bottomLeft.R > 180 && bottomLeft.B < 100, "the bottom stripe is not red");
        var topRight = Pixel(usa, 180, 123);
        Assert.True(topRight.R > 180 && topRight.B < 100, "the top stripe is not red");
        // Under the canton, on the left, the ninth stripe from the top is red again.
        var underCanton = Pixel(usa, 10, 45);
        Assert.True(underCanton.R > 180 && underCanton.B < 100, "the canton reaches too far down");

        var japan = Load("Flag/1");
        var centre = Pixel(japan, 96, 64);
        Assert.True(centre.R > 180 && centre.G < 80, "no red disc in the middle");
        Assert.Equal((255, 255, 255, 255), Pixel(japan, 20, 64));
    }

    [Fact]
    public void DrawingIsTheSameEachTime_AndEveryIconIsItsOwn()
    {
        var first = IconAssets.Paths.ToDictionary(p => p, p => IconAssets.Build(p).Pixels);
        Assert.Equal(first["UI/Settings"], IconAssets.Build("UI/Settings").Pixels);
        var distinct = first.Values.Select(Convert.ToBase64String).Distinct().Count();
        // Icon/Star and UI/Star_Full are one picture under two names.
        Assert.Equal(IconAssets.Paths.Count - 1, distinct);
        Assert.Throws<ArgumentException>(() => IconAssets.Build("UI/Nothing"));
    }

    [Fact]
    public void PaintingInTheBackground_PaintsEverySprite_AsItWouldBeDrawnOnDemand()
    {
        var sprites = IconAssets.Paths.Select(Load).ToArray();
        Assert.All(sprites, s => Assert.False(s.IsPainted));

        IconAssets.PaintInBackground();

        WaitUntilPainted(sprites);
        Assert.All(sprites.Zip(IconAssets.Paths), p => Assert.Equal(IconAssets.Build(p.Second).Pixels, p.First.Pixels));
    }

    [Fact]
    public void TheGuidesPictures_ArePaintedOnAWorker_BeforeAnyoneDrawsThem()
    {
        GuideAssets.Register();
        string[] paths = [GuideAssets.HandSpritePath, GuideAssets.RingSpritePath, GuideAssets.ArrowsSpritePath];
        var sprites = paths.Select(Load).ToArray();
        Assert.All(sprites, s => Assert.False(s.IsPainted));

        GuideAssets.PaintInBackground();

        WaitUntilPainted(sprites);
        // Each is a shape on a clear ground: some pixels solid, the corner empty.
        Assert.All(sprites, s =>
        {
            Assert.Contains(Enumerable.Range(0, s.Width * s.Height), p => s.Pixels[p * 4 + 3] == 255);
            Assert.Equal(0, s.Pixels[3]);
        });
    }
}
