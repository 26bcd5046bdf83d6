using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;

namespace Loopvale.Engine.UI;

/// <summary>
/// Keeps a screen rectangle over this object's world position as the main camera sees it, after every
/// LateUpdate (so after the camera has moved): the rectangle's pivot sits on the projected point and it stays
/// upright and screen-sized, so its text reads the same from any view. Behind the camera, or without one,
/// the rectangle is hidden rather than drawn mirrored.
/// </summary>
public sealed class WorldFollower : Behaviour
{
    private static readonly List<WorldFollower> s_Enabled = new();
    private static readonly Action s_Hook = PlaceAll;
    private static bool s_Hooked;

    static WorldFollower()
    {
        EngineLoop.OnReset(static () => s_Enabled.Clear());
    }

    /// <summary>The rectangle kept over the point (a child of a root canvas, anchored at the window's lower left).</summary>
    public RectTransform? Target { get; set; }

    /// <summary>Screen pixels the rectangle sits above the projected point.</summary>
    public float LiftPixels { get; set; }

    /// <summary>True while the point is in front of the camera and the rectangle is shown.</summary>
    public bool OnScreen { get; private set; }

    /// <summary>Places every enabled follower now (the frame hook does this after LateUpdate).</summary>
    public static void PlaceAll()
    {
        for (var i = 0; i < s_Enabled.Count; i++)
        {
            s_Enabled[i].Place();
        }
    }

    /// <summary>Places the rectangle for the current camera.</summary>
    public void Place()
    {
        if (Target is not { } target || target.IsDestroyed)
        {
            return;
        }
        var camera = Camera.Main;
        var visible = false;
        var at = Vector2.Zero;
        if (camera is not null)
        {
            var p = camera.WorldToScreenPoint(Transform.Position);
            visible = p.Z > camera.NearClip && float.IsFinite(p.X) && float.IsFinite(p.Y);
            at = new Vector2(p.X, p.Y + LiftPixels);
        }
        if (visible)
        {
            var scale = Canvas.Of(target.Transform)?.ScaleFactor ?? 1f;
            target.AnchoredPosition = at / (scale > 0f ? scale : 1f);
        }
        if (visible != OnScreen || target.SceneObject.ActiveSelf != visible)
        {
            OnScreen = visible;
            target.SceneObject.SetActive(visible);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (!s_Hooked)
        {
            s_Hooked = true;
            EngineLoop.AddHook(FramePhase.PostLateUpdate, s_Hook);
        }
        if (!s_Enabled.Contains(this))
        {
            s_Enabled.Add(this);
        }
        Place();
    }

    /// <inheritdoc />
    protected override void OnDisable() => s_Enabled.Remove(this);
}
