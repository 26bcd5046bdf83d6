using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Resources;
using Loopvale.Game.Maps;
using Loopvale.Game.Run;

namespace Loopvale.Game.Content;

/// <summary>
/// The stage's backdrop panels, made by code until the art replaces them: one large unlit panel per nation
/// hung in front of the camera behind the board, a soft vertical gradient in the nation's colours with a few
/// pale shapes (a sun and hills for nation 1, clouds for nation 2).
/// </summary>
public static class StageBackdropAssets
{
    /// <summary>How far in front of the camera the panel hangs (well behind the board, well inside the far clip).</summary>
    public const float PanelDistance = 120f;

    /// <summary>Half the panel's width and height: wide enough for a tall, narrow window at the stage's field of view.</summary>
    public static readonly Vector2 PanelHalfSize = new(115f, 52f);

    private sealed record Look(Color Top, Color Bottom, Color Shape, Color Hill);

    private static readonly Dictionary<int, Look> s_Looks = new()
    {
        [(int)ENUM_Nation.Japan] = new(new Color(1f, 0.87f, 0.64f), new Color(1f, 0.72f, 0.37f),
            new Color(1f, 0.95f, 0.84f), new Color(0.97f, 0.64f, 0.38f)),
        [(int)ENUM_Nation.USA] = new(new Color(0.66f, 0.97f, 1f), new Color(0.36f, 0.87f, 0.98f),
            new Color(0.94f, 0.99f, 1f), new Color(0.31f, 0.80f, 0.93f)),
    };

    /// <summary>Path of nation <paramref name="nation"/>'s panel.</summary>
    public static string PanelPath(int nation) =>
        string.Format(CultureInfo.InvariantCulture, CameraSystem.BackPanelPathFormat, nation);

    /// <summary>Registers a panel for every nation (again after a cold start).</summary>
    public static void Register()
    {
        foreach (var nation in s_Looks.Keys)
        {
            var n = nation;
            ResourceStore.RegisterTemplate(PanelPath(n), () => Panel(n));
        }
    }

    private static SceneObject Panel(int nation)
    {
        var look = s_Looks[nation];
        var root = new SceneObject("Plane_" + nation.ToString(CultureInfo.InvariantCulture));
        root.Transform.LocalPosition = new Vector3(0f, 0f, PanelDistance);

        var b = new ShapeMeshes();
        var right = new Vector3(PanelHalfSize.X, 0f, 0f);
        var up = new Vector3(0f, PanelHalfSize.Y, 0f);
        b.Quad(Vector3.Zero, right, up, 0, [look.Top, look.Top, look.Bottom, look.Bottom]);

        // Shapes sit a little nearer than the gradient so they draw over it.
        var facing = -Vector3.UnitZ;
        if (nation == (int)ENUM_Nation.Japan)
        {
            b.Disc(new Vector3(50f, 24f, -0.5f), new Vector3(8f, 0f, 0f), new Vector3(0f, 8f, 0f), facing, 40, 0, look.Shape);
            b.Disc(new Vector3(-60f, -52f, -0.6f), new Vector3(70f, 0f, 0f), new Vector3(0f, 26f, 0f), facing, 48, 0, look.Hill);
            b.Disc(new Vector3(55f, -56f, -0.7f), new Vector3(80f, 0f, 0f), new Vector3(0f, 22f, 0f), facing, 48, 0, look.Hill);
        }
        else
        {
            foreach (var (x, y, s) in (ReadOnlySpan<(float, float, float)>)[(-70f, 30f, 0.8f), (-52f, 33f, 0.55f), (45f, 20f, 0.9f), (68f, 24f, 0.6f), (82f, -26f, 0.7f)])
            {
                b.Disc(new Vector3(x, y, -0.5f), new Vector3(14f * s, 0f, 0f), new Vector3(0f, 5f * s, 0f), facing, 28, 0, look.Shape);
            }
            b.Disc(new Vector3(0f, -60f, -0.6f), new Vector3(140f, 0f, 0f), new Vector3(0f, 24f, 0f), facing, 48, 0, look.Hill);
        }

        root.AddComponent<MeshFilter>().Mesh = b.Build("backdrop_" + nation.ToString(CultureInfo.InvariantCulture));
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = [new Material("Backdrop", "Unlit") { Color = Color.White }];
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;
        return root;
    }
}
