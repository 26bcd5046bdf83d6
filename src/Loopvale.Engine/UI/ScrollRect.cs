using System.Numerics;
using Loopvale.Engine.Core;

namespace Loopvale.Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging, with inertia after release, always kept so
/// that the viewport shows no gap beyond the content's edges. Content smaller than the viewport rests at
/// the side its pivot names (a top-pivoted list stays at the top). Runs on unscaled time, so lists scroll
/// while the game is paused.
/// </summary>
public class ScrollRect : Behaviour
{
    private RectTransform? m_Content;
    private RectTransform? m_Viewport;
    private Vector2 m_FrameDelta;

    /// <summary>The scrolled rectangle.</summary>
    public RectTransform? Content
    {
        get => m_Content is { IsDestroyed: false } ? m_Content : null;
        set => m_Content = value;
    }

    /// <summary>The visible window; this object's own rectangle when null.</summary>
    public RectTransform? Viewport
    {
        get => m_Viewport is { IsDestroyed: false } ? m_Viewport : null;
        set => m_Viewport = value;
    }

    /// <summary>Whether the content moves sideways.</summary>
    public bool Horizontal { get; set; } = true;

    /// <summary>Whether the content moves up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Whether the content keeps moving after a drag ends.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Current speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>True while a touch drags the content.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>Handlers of a content move, given the new normalized position.</summary>
    public UIEvent<Vector2> OnValueChanged { get; private set; } = new();

    /// <summary>
    /// Scroll position from 0 to 1 on each axis: x 0 shows the left end, 1 the right end; y 0 shows the
    /// bottom, 1 the top. An axis whose content fits in the viewport reads 0 and ignores writes.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is not { } content)
            {
                return Vector2.Zero;
            }
            var view = ViewRect();
            var c = content.GetWorldRect();
            return new Vector2(Fraction(view.XMin, c.XMin, c.Width, view.Width), Fraction(view.YMin, c.YMin, c.Height, view.Height));

            static float Fraction(float viewMin, float contentMin, float contentSize, float viewSize) =>
                contentSize - viewSize > 1e-4f ? Math.Clamp((viewMin - contentMin) / (contentSize - viewSize), 0f, 1f) : 0f;
        }
        set
        {
            if (Content is not { } content)
            {
                return;
            }
            var view = ViewRect();
            var c = content.GetWorldRect();
            var delta = Vector2.Zero;
            if (c.Width - view.Width > 1e-4f)
            {
                delta.X = view.XMin - Math.Clamp(value.X, 0f, 1f) * (c.Width - view.Width) - c.XMin;
            }
            if (c.Height - view.Height > 1e-4f)
            {
                delta.Y = view.YMin - Math.Clamp(value.Y, 0f, 1f) * (c.Height - view.Height) - c.YMin;
            }
            Velocity = Vector2.Zero;
            Move(delta);
        }
    }

    /// <summary>Stops any coasting.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    internal void BeginDrag()
    {
        IsDragging = true;
        Velocity = Vector2.Zero;
        m_FrameDelta = Vector2.Zero;
    }

    /// <summary>Moves the content with a touch moving by a distance in screen pixels.</summary>
    internal void Drag(Vector2 screenDelta)
    {
        if (Content is not { } content)
        {
            return;
        }
        var delta = Mask(screenDelta / RectTransform.Resolve(content.Transform).ScreenFactor);
        m_FrameDelta += delta;
        Move(delta);
        Clamp(stopVelocity: false);
    }

    internal void EndDrag()
    {
        IsDragging = false;
        if (!Inertia)
        {
            Velocity = Vector2.Zero;
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        var dt = EngineTime.UnscaledDeltaTime;
        if (Content is null || dt <= 0f)
        {
            return;
        }
        if (IsDragging)
        {
            // Follow the finger's speed smoothly so a flick keeps its pace after release.
            Velocity = Vector2.Lerp(Velocity, m_FrameDelta / dt, MathF.Min(1f, dt * 10f));
            m_FrameDelta = Vector2.Zero;
        }
        else if (Velocity != Vector2.Zero)
        {
            Move(Mask(Velocity * dt));
            Velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
            if (Velocity.Length() < 1f)
            {
                Velocity = Vector2.Zero;
            }
        }
        Clamp(stopVelocity: true);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        IsDragging = false;
        Velocity = Vector2.Zero;
    }

    /// <inheritdoc />
    protected override void OnCloned(Component source, CloneMap map)
    {
        IsDragging = false;
        Velocity = Vector2.Zero;
        m_FrameDelta = Vector2.Zero;
        OnValueChanged = new UIEvent<Vector2>();
    }

    private Rect ViewRect() => Viewport?.GetWorldRect() ?? RectTransform.Resolve(Transform).WorldRect;

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0f, Vertical ? v.Y : 0f);

    private void Move(Vector2 canvasDelta)
    {
        if (canvasDelta == Vector2.Zero || Content is not { } content)
        {
            return;
        }
        content.MoveByWorld(canvasDelta);
        OnValueChanged.Invoke(NormalizedPosition);
    }

    private void Clamp(bool stopVelocity)
    {
        if (Content is not { } content)
        {
            return;
        }
        var view = ViewRect();
        var c = content.GetWorldRect();
        var pivot = content.Pivot;
        var offset = new Vector2(
            Horizontal ? Offset(view.XMin, view.XMax, c.XMin, c.XMax, pivot.X) : 0f,
            Vertical ? Offset(view.YMin, view.YMax, c.YMin, c.YMax, pivot.Y) : 0f);
        if (offset == Vector2.Zero)
        {
            return;
        }
        Move(offset);
        if (stopVelocity)
        {
            Velocity = new Vector2(offset.X != 0f ? 0f : Velocity.X, offset.Y != 0f ? 0f : Velocity.Y);
        }

        static float Offset(float viewMin, float viewMax, float min, float max, float pivot)
        {
            var excess = (viewMax - viewMin) - (max - min);
            if (excess > 0f)
            {
                min -= excess * pivot;
                max += excess * (1f - pivot);
            }
            if (min > viewMin + 1e-4f)
            {
                return viewMin - min;
            }
            return max < viewMax - 1e-4f ? viewMax - max : 0f;
        }
    }
}
