using Loopvale.Engine.Core;
namespace Loopvale.Engine.UI;

/// <summary>Clips everything below its object to its object's rectangle, for drawing and for touches.</summary>
public sealed class RectMask : Component
{
    /// <summary>Whether the clip applies.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// The screen rectangle everything at <paramref name="t"/> is clipped to: the overlap of every enabled
    /// mask at or above it. False when no mask applies.
    /// </summary>
    public static bool TryGetClipRect(Transform t, out Rect screenClip)
    {
        var found = false;
        screenClip = default;
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            if (OwnMask(p.SceneObject) is null)
            {
                continue;
            }
            var rect = RectTransform.Resolve(p).ScreenRect;
            screenClip = found ? screenClip.Intersect(rect) : rect;
            found = true;
        }
        return found;
    }

    internal static RectMask? OwnMask(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is RectMask { IsDestroyed: false, Enabled: true } m)
            {
                return m;
            }
        }
        return null;
    }
}
