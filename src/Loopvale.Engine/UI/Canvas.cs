using System.Numerics;

namespace Loopvale.Engine;

/// <summary>
/// The root of a screen: its rectangle covers the whole window, in canvas units of
/// <see cref="ScaleFactor"/> pixels each, so anchored layouts stretch with the window. Canvases draw as
/// groups on top of the 3D view, by <see cref="SortingOrder"/> and then creation order; a canvas below
/// another canvas forms its own group.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> s_All = new();

    private Vector2 m_ReferenceResolution = new(1280f, 720f);
    private float m_MatchWidthOrHeight;
    private int m_SortingOrder;

    static Canvas()
    {
        EngineLoop.OnReset(static () => s_All.Clear());
    }

    /// <summary>Makes a canvas.</summary>
    public Canvas()
    {
        RectTransform.MarkLayoutChanged();
    }

    /// <summary>Active, enabled canvases in drawing order (sorting order, then creation order); hit tests walk it backwards.</summary>
    public static IReadOnlyList<Canvas> All => s_All;

    /// <summary>The layout size the screens are designed for.</summary>
    public Vector2 ReferenceResolution
    {
        get => m_ReferenceResolution;
        set
        {
            if (!(value.X >= 1f && value.Y >= 1f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                Log.Warning($"Canvas {Name}: reference resolution {value} refused; keeping {m_ReferenceResolution}.");
                return;
            }
            m_ReferenceResolution = value;
            RectTransform.MarkLayoutChanged();
        }
    }

    /// <summary>0 scales with the window's width, 1 with its height, between blends the two in log space.</summary>
    public float MatchWidthOrHeight
    {
        get => m_MatchWidthOrHeight;
        set
        {
            m_MatchWidthOrHeight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            RectTransform.MarkLayoutChanged();
        }
    }

    /// <summary>Drawing group: higher orders draw later (on top) and take touches first.</summary>
    public int SortingOrder
    {
        get => m_SortingOrder;
        set
        {
            if (m_SortingOrder == value)
            {
                return;
            }
            m_SortingOrder = value;
            if (s_All.Remove(this))
            {
                Insert(this);
            }
        }
    }

    /// <summary>Screen pixels per canvas unit for the current window size.</summary>
    public float ScaleFactor
    {
        get
        {
            var w = MathF.Log2(Screen.Width / m_ReferenceResolution.X);
            var h = MathF.Log2(Screen.Height / m_ReferenceResolution.Y);
            return MathF.Pow(2f, w + (h - w) * m_MatchWidthOrHeight);
        }
    }

    /// <summary>The canvas rectangle's size in canvas units (the window size divided by the scale factor).</summary>
    public Vector2 Size => new Vector2(Screen.Width, Screen.Height) / ScaleFactor;

    /// <summary>A screen point in canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint) => screenPoint / ScaleFactor;

    /// <summary>A canvas point in screen pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * ScaleFactor;

    /// <summary>The nearest canvas at or above a transform, or null.</summary>
    public static Canvas? Of(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            var canvas = p.SceneObject.GetComponent<Canvas>();
            if (canvas is not null)
            {
                return canvas;
            }
        }
        return null;
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with this canvas's enabled graphics on active objects,
    /// in drawing order: parents before children, siblings in order. Canvases below this one are left out
    /// (they are groups of their own in <see cref="All"/>).
    /// </summary>
    public void GetGraphics(List<Graphic> into)
    {
        into.Clear();
        if (SceneObject.ActiveInHierarchy)
        {
            Collect(Transform, into, root: true);
        }

        static void Collect(Transform t, List<Graphic> into, bool root)
        {
            var obj = t.SceneObject;
            if (!obj.ActiveSelf || obj.IsDestroyed || (!root && obj.GetComponent<Canvas>() is not null))
            {
                return;
            }
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic { Enabled: true, IsDestroyed: false } g)
                {
                    into.Add(g);
                }
            }
            for (var i = 0; i < t.ChildCount; i++)
            {
                Collect(t.GetChild(i), into, root: false);
            }
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        UIInput.EnsureHooked();
        if (!s_All.Contains(this))
        {
            Insert(this);
        }
        RectTransform.MarkLayoutChanged();
    }

    /// <inheritdoc />
    protected override void OnDisable() => s_All.Remove(this);

    /// <inheritdoc />
    protected override void OnDestroy() => RectTransform.MarkLayoutChanged();

    private static void Insert(Canvas canvas)
    {
        var i = s_All.Count;
        while (i > 0 && Before(canvas, s_All[i - 1]))
        {
            i--;
        }
        s_All.Insert(i, canvas);

        static bool Before(Canvas a, Canvas b) =>
            a.m_SortingOrder < b.m_SortingOrder || (a.m_SortingOrder == b.m_SortingOrder && a.InstanceId < b.InstanceId);
    }
}
