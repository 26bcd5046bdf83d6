/*
 * Checks that a planet surface made ahead of time is handed to one globe only and equals a surface
 * made on the spot. The engine and game statics are reset before and after each test, and the
 * earth assets are registered after the first reset, which would otherwise drop them.
 */
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Game.Content;
using Loopvale.Game.Maps;
using VexFrame.Core;

namespace Loopvale.Game.Tests.Content;

public sealed class EarthAssetsTests : IDisposable
{
    public EarthAssetsTests()
    {
        Log.ConsoleEnabled = false;
        EngineLoop.Reset(keepRegistrations: false);
        GameEntry.ResetStatics();
        EarthAssets.Register();
    }

    public void Dispose()
    {
        EngineLoop.Reset(keepRegistrations: false);
        GameEntry.ResetStatics();
    }

    // A fresh build of the globe's template, not the cached one.
    private static Mesh BuiltSurface()
    {
        // Without this the second load could return the template already built, and with it the
        // same mesh.
        ResourceStore.ClearCache();
        var globe = ResourceStore.Load<SceneObject>(EarthSystem.TemplatePath)!;
        return globe.Find("OrbitTarget/EarthOrbit/Planet")!.GetComponent<MeshFilter>()!.Mesh!;
    }

    [Fact]
    public void ThePlanetMadeEarly_IsTakenByTheNextGlobeOnly_AndIsTheSurfaceMadeInPlace()
    {
        var inPlace = EarthAssets.PlanetSurface();

        // The first build may use the early surface, but the second has to make its own, so two
        // globes never share a mesh.
        EarthAssets.MakePlanetEarly();
        var first = BuiltSurface();
        var second = BuiltSurface();

        Assert.NotSame(first, second);
        foreach (var surface in new[] { first, second })
        {
            Assert.Equal(inPlace.Vertices, surface.Vertices);
            Assert.Equal(inPlace.Colors, surface.Colors);
            Assert.Equal(inPlace.Triangles, surface.Triangles);
        }
        // Land, sea and ice all made it into the colours.
        Assert.True(inPlace.Colors.Distinct().Count() >= 3);
    }
}
