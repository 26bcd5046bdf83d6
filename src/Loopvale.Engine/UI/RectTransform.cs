using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Rendering;

namespace Loopvale.Engine.UI;

/// <summary>
/// The layout rectangle of a screen object, beside its <see cref="Transform"/> (whose parent chain is the
/// hierarchy and whose local scale scales the rectangle about its pivot). Anchors are fractions of the
/// parent's rectangle; the anchored position places the pivot relative to the anchor point; the size
/// delta is the size beyond the anchors' spread. Rectangles are in canvas units, y up, origin bottom-left.
/// An object under a canvas without a rectangle of its own behaves as one stretched over its parent.
/// </summary>
public sealed class RectTransform : Component
{
    private static long s_LayoutVersion;

    private Vector2 m_AnchorMin = new(0.5f);
    private Vector2 m_AnchorMax = new(0.5f);
    private Vector2 m_Pivot = new(0.5f);
    private Vector2 m_AnchoredPosition;
    private Vector2 m_SizeDelta = new(100f);

    private UILayout m_Cached;
    private long m_CachedLayoutVersion = -1;
    private long m_CachedTransformVersion = -1;
    private int m_CachedScreenWidth;
    private int m_CachedScreenHeight;

    /// <summary>Makes a rectangle of 100 × 100 centred in its parent.</summary>
    public RectTransform()
    {
        MarkLayoutChanged();
    }

    /// <summary>Lower-left anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => m_AnchorMin;
        set => Set(ref m_AnchorMin, value);
    }

    /// <summary>Upper-right anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => m_AnchorMax;
        set => Set(ref m_AnchorMax, value);
    }

    /// <summary>The point the rectangle is placed and scaled by, as a fraction of its own size.</summary>
    public Vector2 Pivot
    {
        get => m_Pivot;
        set => Set(ref m_Pivot, value);
    }

    /// <summary>Position of the pivot relative to the anchor point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get => m_AnchoredPosition;
        set => Set(ref m_AnchoredPosition, value);
    }

    /// <summary>Size beyond the distance between the anchors (the whole size when both anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => m_SizeDelta;
        set => Set(ref m_SizeDelta, value);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => m_AnchoredPosition - m_SizeDelta * m_Pivot;
        set
        {
            var delta = value - OffsetMin;
            m_SizeDelta -= delta;
            m_AnchoredPosition += delta * (Vector2.One - m_Pivot);
            MarkLayoutChanged();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => m_AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot);
        set
        {
            var delta = value - OffsetMax;
            m_SizeDelta += delta;
            m_AnchoredPosition += delta * m_Pivot;
            MarkLayoutChanged();
        }
    }

    /// <summary>The transform's local scale (pop-in animations scale it about the pivot).</summary>
    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>The current width and height in the object's own units (before its scale).</summary>
    public Vector2 Size => Resolve(Transform).Size;

    /// <summary>Sets the size for the current anchors (changes <see cref="SizeDelta"/>).</summary>
    public void SetSize(Vector2 size)
    {
        var parentSize = Transform.Parent is { } p ? Resolve(p).Size : Vector2.Zero;
        SizeDelta = size - parentSize * (m_AnchorMax - m_AnchorMin);
    }

    /// <summary>Sets the size for the current anchors.</summary>
    public void SetSize(float width, float height) => SetSize(new Vector2(width, height));

    /// <summary>Sets both anchors.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        m_AnchorMin = min;
        m_AnchorMax = max;
        MarkLayoutChanged();
    }

    /// <summary>Fills the parent's rectangle exactly (anchors 0–1, no offsets).</summary>
    public void Stretch()
    {
        m_AnchorMin = Vector2.Zero;
        m_AnchorMax = Vector2.One;
        m_AnchoredPosition = Vector2.Zero;
        m_SizeDelta = Vector2.Zero;
        MarkLayoutChanged();
    }

    /// <summary>The rectangle in canvas units.</summary>
    public Rect GetWorldRect() => Resolve(Transform).WorldRect;

    /// <summary>The rectangle in screen pixels (y up, origin bottom-left).</summary>
    public Rect GetScreenRect() => Resolve(Transform).ScreenRect;

    /// <summary>The pivot point in canvas units; setting it moves the anchored position.</summary>
    public Vector2 WorldPosition
    {
        get => Resolve(Transform).Origin;
        set => MoveByWorld(value - Resolve(Transform).Origin);
    }

    /// <summary>The pivot point in screen pixels; setting it moves the anchored position.</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            var l = Resolve(Transform);
            return l.Origin * l.ScreenFactor;
        }
        set
        {
            var l = Resolve(Transform);
            MoveByWorld(value / l.ScreenFactor - l.Origin);
        }
    }

    /// <summary>The canvas the rectangle belongs to (the nearest one above it, itself included), or null.</summary>
    public Canvas? Canvas => Canvas.Of(Transform);

    /// <summary>Moves the pivot by a distance in canvas units.</summary>
    internal void MoveByWorld(Vector2 canvasDelta)
    {
        if (canvasDelta == Vector2.Zero || Transform.Parent is not { } parent)
        {
            return;
        }
        var scale = Resolve(parent).Scale;
        AnchoredPosition += new Vector2(Div(canvasDelta.X, scale.X), Div(canvasDelta.Y, scale.Y));

        static float Div(float a, float b) => MathF.Abs(b) < 1e-6f ? 0f : a / b;
    }

    /// <summary>Marks every cached rectangle stale (a rectangle, canvas or scaler setting changed).</summary>
    internal static void MarkLayoutChanged() => s_LayoutVersion++;

    /// <summary>
    /// The layout of any transform under a canvas: where its pivot lies, its accumulated scale, its own size
    /// and the screen pixels per canvas unit. A root canvas covers the screen (a nested one is laid out like
    /// any rectangle); a root without a canvas covers it too, one canvas unit per pixel.
    /// </summary>
    internal static UILayout Resolve(Transform t)
    {
        var obj = t.SceneObject;
        RectTransform? rt = null;
        Canvas? canvas = null;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            if (c is RectTransform r)
            {
                rt ??= r;
            }
            else if (c is Canvas cv)
            {
                canvas ??= cv;
            }
        }
        if (rt is not null && rt.IsCacheValid())
        {
            return rt.m_Cached;
        }
        UILayout layout;
        if (canvas is not null && (t.Parent is null || Canvas.Of(t.Parent) is null))
        {
            var factor = canvas.ScaleFactor;
            layout = new UILayout(Vector2.Zero, Vector2.One, new Vector2(Screen.Width, Screen.Height) / factor, Vector2.Zero, factor);
        }
        else if (t.Parent is null)
        {
            layout = new UILayout(Vector2.Zero, Vector2.One, new Vector2(Screen.Width, Screen.Height), Vector2.Zero, 1f);
        }
        else
        {
            var p = Resolve(t.Parent);
            Vector2 anchorMin = Vector2.Zero, anchorMax = Vector2.One, pivot = new(0.5f), position = Vector2.Zero, sizeDelta = Vector2.Zero;
            if (rt is not null)
            {
                anchorMin = rt.m_AnchorMin;
                anchorMax = rt.m_AnchorMax;
                pivot = rt.m_Pivot;
                position = rt.m_AnchoredPosition;
                sizeDelta = rt.m_SizeDelta;
            }
            var parentMin = -p.Pivot * p.Size;
            var aMin = parentMin + anchorMin * p.Size;
            var aMax = parentMin + anchorMax * p.Size;
            var size = aMax - aMin + sizeDelta;
            var pivotPos = aMin + (aMax - aMin) * pivot + position;
            var ls = t.LocalScale;
            layout = new UILayout(p.Origin + p.Scale * pivotPos, p.Scale * new Vector2(ls.X, ls.Y), size, pivot, p.ScreenFactor);
        }
        if (rt is not null)
        {
            rt.m_Cached = layout;
            rt.m_CachedLayoutVersion = s_LayoutVersion;
            rt.m_CachedTransformVersion = Transform.GlobalVersion;
            rt.m_CachedScreenWidth = Screen.Width;
            rt.m_CachedScreenHeight = Screen.Height;
        }
        return layout;
    }

    private bool IsCacheValid() =>
        m_CachedLayoutVersion == s_LayoutVersion && m_CachedTransformVersion == Transform.GlobalVersion
        && m_CachedScreenWidth == Screen.Width && m_CachedScreenHeight == Screen.Height;

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            MarkLayoutChanged();
        }
    }

    /// <inheritdoc />
    protected override void OnCloned(Component source, CloneMap map)
    {
        m_CachedLayoutVersion = -1;
        MarkLayoutChanged();
    }

    /// <inheritdoc />
    protected override void OnRemoved() => MarkLayoutChanged();
}

/// <summary>A resolved layout: pivot point and accumulated scale in canvas units, own size and pivot, pixels per unit.</summary>
internal readonly record struct UILayout(Vector2 Origin, Vector2 Scale, Vector2 Size, Vector2 Pivot, float ScreenFactor)
{
    public Rect WorldRect
    {
        get
        {
            var min = Origin - Scale * Pivot * Size;
            var max = min + Scale * Size;
            return Rect.MinMax(min.X, min.Y, max.X, max.Y);
        }
    }

    public Rect ScreenRect => WorldRect.Scaled(ScreenFactor);
}
