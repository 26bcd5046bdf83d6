using System.Numerics;
using Loopvale.Engine.Collision;
using Loopvale.Engine.Core;
using Loopvale.Engine.MathUtil;

namespace Loopvale.Engine.Rendering;

/// <summary>
/// A camera looking along its object's +z. Converts between screen pixels (y up from the bottom)
/// and world rays; the renderer reads its field of view, clip planes and clear colour.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> s_Enabled = new();

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Near clip distance.</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>Far clip distance.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>True for an orthographic camera.</summary>
    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Colour the view is cleared with.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Drawing order: lower depth draws first.</summary>
    public float Depth { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in s_Enabled)
            {
                if (c.SceneObject.Tag == "MainCamera")
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>Every enabled camera, in enabling order.</summary>
    public static IReadOnlyList<Camera> AllEnabled => s_Enabled;

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => (float)Screen.Width / Screen.Height;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (!s_Enabled.Contains(this))
        {
            s_Enabled.Add(this);
        }
    }

    /// <inheritdoc />
    protected override void OnDisable() => s_Enabled.Remove(this);

    /// <summary>The world ray through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var nx = 2f * screen.X / Screen.Width - 1f;
        var ny = 2f * screen.Y / Screen.Height - 1f;
        var t = Transform;
        if (Orthographic)
        {
            // Rotation only, like WorldToScreenPoint: the camera object's scale must not stretch the view.
            var local = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, NearClip);
            return new Ray(t.Position + t.TransformDirection(local), t.Forward);
        }
        var tan = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
        var dir = new Vector3(nx * tan * Aspect, ny * tan, 1f);
        var worldDir = t.TransformDirection(dir);
        return new Ray(t.Position, worldDir);
    }

    /// <summary>
    /// The screen point of a world position: x, y in pixels (y up) and z the depth along the view in world units.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = Transform;
        var local = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        float nx, ny;
        if (Orthographic)
        {
            nx = local.X / (OrthographicSize * Aspect);
            ny = local.Y / OrthographicSize;
        }
        else
        {
            var tan = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
            var z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            nx = local.X / (z * tan * Aspect);
            ny = local.Y / (z * tan);
        }
        return new Vector3((nx + 1f) * 0.5f * Screen.Width, (ny + 1f) * 0.5f * Screen.Height, local.Z);
    }

    internal static void ResetAll() => s_Enabled.Clear();
}
