/*
 * Checks the look and the geometry of the registered ground and base boards: top colours, no
 * colliders, and a height that stays under the tiles. Each test starts from a reset engine with
 * the assets registered anew, then loads them by path from the resource store.
 */
using Loopvale.Engine.Collision;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Game.Content;

namespace Loopvale.Game.Tests.StageFlow;

/// <summary>The generated ground and base boards the stage stands on.</summary>
public sealed class StageAssetsTests : IDisposable
{
    public StageAssetsTests()
    {
        // The reset drops earlier registrations, so it has to come before Register.
        EngineLoop.Reset(keepRegistrations: false);
        StageAssets.Register();
    }

    public void Dispose() => EngineLoop.Reset(keepRegistrations: false);

    [Fact]
    public void BaseBoards_AreWarmOrangeForNation1_AndCyanForNation2_UnderTheTiles_WithNothingToCatchATouch()
    {
        var (orange, cyan) = (TopColor(1), TopColor(2));
        Assert.True(orange.R > 0.9f && orange.G is > 0.5f and < 0.8f && orange.B < 0.45f, $"nation 1 top {orange}");
        Assert.True(cyan.R < 0.5f && cyan.G > 0.8f && cyan.B > 0.9f, $"nation 2 top {cyan}");

        foreach (var path in new[] { StageAssets.EnvironmentPath, StageAssets.BaseBoardPath(1), StageAssets.BaseBoardPath(2) })
        {
            var copy = SceneObject.Instantiate(ResourceStore.Load<SceneObject>(path)!);
            // Touch rays must only ever meet pieces and tiles.
            Assert.Empty(copy.GetComponentsInChildren<BoxCollider>());
            // Heights are read from the mesh's own vertices, and the 1e-4 below allows for float
            // rounding.
            var top = copy.GetComponent<MeshFilter>()!.Mesh!.Vertices.Max(v => v.Y);
            // Everything stays below the tiles (their bottom is at -0.06).
            Assert.True(top <= StageAssets.PlinthTop + 1e-4f, $"{path} reaches up to {top}");
        }
        Assert.Equal(new System.Numerics.Vector3(5.6f, 1f, 5.6f), StageAssets.PlinthScale(5));
    }

    private static Color TopColor(int nation)
    {
        // Reads the first shared material of the loaded board itself; no copy is placed in the
        // scene.
        var board = ResourceStore.Load<SceneObject>(StageAssets.BaseBoardPath(nation))!;
        return board.GetComponent<MeshRenderer>()!.SharedMaterials[0].Color;
    }
}
