using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Game.Maps;

namespace Loopvale.Game.Content;

/// <summary>
/// The stage's surroundings, made by code until the art replaces them: a calm ground that the whole stage
/// stands on ("BaseBoard/Environment") and one board plinth per nation under the cells
/// ("BaseBoard/BaseBoard_{nation}"), in the nation's palette. Nothing here has a collider, so touch rays only
/// ever meet pieces and tiles.
/// </summary>
public static class StageAssets
{
    /// <summary>Resource path of the ground under the stage.</summary>
    public const string EnvironmentPath = "BaseBoard/Environment";

    /// <summary>Resource path of a nation's board plinth; {0} is the nation id.</summary>
    public const string BaseBoardPathFormat = "BaseBoard/BaseBoard_{0}";

    /// <summary>Top of the plinth: right under the floor tiles, whose bottom is at −0.06.</summary>
    public const float PlinthTop = -0.06f;

    /// <summary>Bottom of the plinth, where it meets the ground.</summary>
    public const float PlinthBottom = -0.5f;

    /// <summary>Side of the plinth for a board of one cell; the stage scales it to its board.</summary>
    public const float PlinthUnit = 1f;

    /// <summary>How far the plinth reaches past the outer cells, in cells, on each side.</summary>
    public const float PlinthMargin = 0.3f;

    /// <summary>Half the side of the square ground.</summary>
    public const float GroundHalf = 45f;

    /// <summary>Plinth colours per nation: top face and rim.</summary>
    public static readonly IReadOnlyDictionary<int, (Color Top, Color Rim)> PlinthColors = new Dictionary<int, (Color, Color)>
    {
        // Warm orange for nation 1, cyan for nation 2: the colours of their skies.
        [(int)ENUM_Nation.Japan] = (new Color(0.98f, 0.66f, 0.33f), new Color(0.86f, 0.50f, 0.22f)),
        [(int)ENUM_Nation.USA] = (new Color(0.36f, 0.86f, 0.96f), new Color(0.22f, 0.68f, 0.82f)),
    };

    /// <summary>Colour of the ground: a warm sand, dark enough that the lit plane does not wash out to white.</summary>
    public static readonly Color GroundColor = new(0.74f, 0.62f, 0.45f);

    /// <summary>Path of nation <paramref name="nation"/>'s plinth.</summary>
    public static string BaseBoardPath(int nation) =>
        string.Format(CultureInfo.InvariantCulture, BaseBoardPathFormat, nation);

    /// <summary>The plinth's local scale for a board of <paramref name="mapSize"/> cells a side.</summary>
    public static Vector3 PlinthScale(int mapSize)
    {
        var side = Math.Max(1, mapSize) + 2f * PlinthMargin;
        return new Vector3(side, 1f, side);
    }

    /// <summary>Registers the ground and every nation's plinth (again after a cold start).</summary>
    public static void Register()
    {
        ResourceStore.RegisterTemplate(EnvironmentPath, Environment);
        foreach (var nation in PlinthColors.Keys)
        {
            var n = nation;
            ResourceStore.RegisterTemplate(BaseBoardPath(n), () => BaseBoard(n));
        }
    }

    private static SceneObject Environment()
    {
        var root = new SceneObject("Environment");
        // A thin slab, its top where the plinth stands.
        var mesh = PuzzleMeshes.Box("environment_ground", new Vector3(0f, PlinthBottom - 0.1f, 0f), new Vector3(2f * GroundHalf, 0.1f, 2f * GroundHalf));
        Draw(root, mesh, [new Material("Ground", "Lit") { Color = GroundColor }], castShadows: false);
        return root;
    }

    private static SceneObject BaseBoard(int nation)
    {
        var (top, rim) = PlinthColors[nation];
        var root = new SceneObject("BaseBoard_" + nation.ToString(CultureInfo.InvariantCulture));
        var half = PlinthUnit * 0.5f;
        var mesh = PuzzleMeshes.Plate("baseboard_" + nation.ToString(CultureInfo.InvariantCulture), PlinthBottom, PlinthTop, half, half * 0.04f);
        Draw(root, mesh, [new Material("BaseBoard_Top", "Lit") { Color = top }, new Material("BaseBoard_Rim", "Lit") { Color = rim }], castShadows: true);
        return root;
    }

    private static void Draw(SceneObject obj, Mesh mesh, Material[] materials, bool castShadows)
    {
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials;
        renderer.CastShadows = castShadows;
    }
}
