using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;

namespace Loopvale.Engine.UI;

/// <summary>
/// The root of a screen: its rectangle covers the whole window, in canvas units of
/// <see cref="ScaleFactor"/> pixels each, so anchored layouts stretch with the window. Canvases draw as
/// groups on top of the 3D view, by <see cref="SortingOrder"/> and then creation order. A canvas below
/// another canvas is laid out like any rectangle in its parent and draws inline with it, unless it
/// sets <see cref="OverrideSorting"/> to form a group of its own; disabling such a canvas hides its subtree.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> s_Enabled = new();
    private static readonly List<Canvas> s_Groups = new();
    private static long s_GroupsTransformVersion = -1;
    private static bool s_GroupsDirty = true;

    private Vector2 m_ReferenceResolution = new(1280f, 720f);
    private float m_MatchWidthOrHeight;
    private int m_SortingOrder;
    private bool m_OverrideSorting;

    static Canvas()
    {
        EngineLoop.OnReset(static () =>
        {
            s_Enabled.Clear();
            s_Groups.Clear();
            s_GroupsDirty = true;
        });
    }

    /// <summary>Makes a canvas.</summary>
    public Canvas()
    {
        RectTransform.MarkLayoutChanged();
    }

    /// <summary>
    /// The drawing groups: active, enabled canvases that are roots or override sorting, in drawing order
    /// (sorting order, then creation order); hit tests walk it backwards.
    /// </summary>
    public static IReadOnlyList<Canvas> All
    {
        get
        {
            // Parenting changes which canvases are groups; transforms bump their version on every change.
            if (s_GroupsDirty || s_GroupsTransformVersion != Transform.GlobalVersion)
            {
                s_Groups.Clear();
                foreach (var c in s_Enabled)
                {
                    if (c.IsGroup)
                    {
                        s_Groups.Add(c);
                    }
                }
                s_GroupsDirty = false;
                s_GroupsTransformVersion = Transform.GlobalVersion;
            }
            return s_Groups;
        }
    }

    /// <summary>True when no canvas lies above this one: its rectangle is the window.</summary>
    public bool IsRootCanvas => Transform.Parent is not { } parent || Of(parent) is null;

    /// <summary>The topmost canvas at or above this one.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var p = Transform.Parent; p is not null; p = p.Parent)
            {
                if (p.SceneObject.GetComponent<Canvas>() is { } c)
                {
                    root = c;
                }
            }
            return root;
        }
    }

    /// <summary>For a canvas below another: draw as a group of its own by <see cref="SortingOrder"/> rather than inline.</summary>
    public bool OverrideSorting
    {
        get => m_OverrideSorting;
        set
        {
            m_OverrideSorting = value;
            s_GroupsDirty = true;
        }
    }

    /// <summary>True when the canvas forms a drawing group (a root, or a nested canvas that overrides sorting).</summary>
    public bool IsGroup => m_OverrideSorting || IsRootCanvas;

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
            if (s_Enabled.Remove(this))
            {
                Insert(this);
            }
        }
    }

    /// <summary>Screen pixels per canvas unit for the current window size (a nested canvas uses its root's).</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            if (root != this)
            {
                return root.ScaleFactor;
            }
            var w = MathF.Log2(Screen.Width / m_ReferenceResolution.X);
            var h = MathF.Log2(Screen.Height / m_ReferenceResolution.Y);
            return MathF.Pow(2f, w + (h - w) * m_MatchWidthOrHeight);
        }
    }

    /// <summary>The canvas rectangle's size in canvas units (for a root, the window size divided by the scale factor).</summary>
    public Vector2 Size => RectTransform.Resolve(Transform).Size;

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
    /// Fills <paramref name="into"/> (cleared first) with this group's enabled graphics on active objects,
    /// in drawing order: parents before children, siblings in order. Nested canvases that form groups of
    /// their own, and disabled nested canvases, are left out.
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
            if (!obj.ActiveSelf || obj.IsDestroyed || (!root && !IsInline(obj)))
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

    /// <summary>
    /// Whether a walk of a group goes on into this object: false below a nested canvas that is a group of
    /// its own or is disabled.
    /// </summary>
    internal static bool IsInline(SceneObject obj)
    {
        var canvas = obj.GetComponent<Canvas>();
        return canvas is null || (canvas.Enabled && !canvas.m_OverrideSorting);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        UIInput.EnsureHooked();
        if (!s_Enabled.Contains(this))
        {
            Insert(this);
        }
        RectTransform.MarkLayoutChanged();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        s_Enabled.Remove(this);
        s_GroupsDirty = true;
    }

    /// <inheritdoc />
    protected override void OnDestroy() => RectTransform.MarkLayoutChanged();

    private static void Insert(Canvas canvas)
    {
        var i = s_Enabled.Count;
        while (i > 0 && Before(canvas, s_Enabled[i - 1]))
        {
            i--;
        }
        s_Enabled.Insert(i, canvas);
        s_GroupsDirty = true;

        static bool Before(Canvas a, Canvas b) =>
            a.m_SortingOrder < b.m_SortingOrder || (a.m_SortingOrder == b.m_SortingOrder && a.InstanceId < b.InstanceId);
    }
}
