using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;
namespace Loopvale.Engine.UI;

/// <summary>Something drawn on a screen (an image, a text) filling its object's rectangle.</summary>
public abstract class Graphic : Component
{
    internal Selectable? m_TintSource;

    /// <summary>Base colour (tint of a sprite, or the colour of a text).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the graphic takes touches; touches pass through when false.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Whether the graphic is drawn and hit-tested at all.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The object's rectangle, added when the object has none yet.</summary>
    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The canvas the graphic belongs to, or null.</summary>
    public Canvas? Canvas => Canvas.Of(Transform);

    /// <summary>The rectangle in canvas units.</summary>
    public Rect GetWorldRect() => RectTransform.Resolve(Transform).WorldRect;

    /// <summary>The rectangle in screen pixels.</summary>
    public Rect GetScreenRect() => RectTransform.Resolve(Transform).ScreenRect;

    /// <summary>The overlap of every mask above the graphic, in screen pixels; false when nothing clips it.</summary>
    public bool TryGetClipRect(out Rect screenClip) => RectMask.TryGetClipRect(Transform, out screenClip);

    /// <summary>
    /// The colour to draw with: <see cref="Color"/> times the state tint of the button it belongs to
    /// (normal, pressed, disabled), with the alpha of every canvas group above it multiplied in.
    /// </summary>
    public Color GetDrawColor()
    {
        var c = Color;
        var source = TintSource();
        if (source is not null)
        {
            var t = source.CurrentTint;
            c = new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);
        }
        return c.WithAlpha(c.A * CanvasGroup.AlphaOf(Transform));
    }

    private Selectable? TintSource()
    {
        if (m_TintSource is { IsDestroyed: false } s && ReferenceEquals(s.TargetGraphic, this))
        {
            return s;
        }
        var own = SceneObject.GetComponent<Selectable>();
        return own is not null && ReferenceEquals(own.TargetGraphic, this) ? own : null;
    }
}
