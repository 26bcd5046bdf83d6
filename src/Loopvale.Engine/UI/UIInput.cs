using System.Numerics;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Input;
using Loopvale.Engine.Rendering;

namespace Loopvale.Engine.UI;

/// <summary>
/// Pointer handling for screens, run early in each frame (after touches are read, before any behaviour
/// updates). The first finger down drives the widgets: a press on a button holds it, the release on the
/// same button clicks it; a drag that starts on a scroll view scrolls it (and cancels the press). Any
/// touch that begins on a screen graphic that takes touches is consumed, so the board can ignore it.
/// Hit tests go from the top: higher sorting order first, later siblings and children before parents.
/// </summary>
public static class UIInput
{
    private static readonly List<int> s_Consumed = new();
    private static int s_TrackedFinger = -1;
    private static Vector2 s_PressPosition;
    private static Selectable? s_PressTarget;
    private static ScrollRect? s_DragTarget;
    private static bool s_Dragging;
    private static int s_OverFrame = -1;
    private static bool s_Over;

    static UIInput()
    {
        EngineLoop.AddHook(FramePhase.EarlyUpdate, Tick);
        EngineLoop.OnReset(Reset);
    }

    /// <summary>Distance in screen pixels a touch must move before it counts as a drag.</summary>
    public static float DragThreshold { get; set; } = 10f;

    /// <summary>True when touch 0 of this frame lies over a screen graphic that takes touches.</summary>
    public static bool IsPointerOverUI
    {
        get
        {
            if (s_OverFrame != EngineTime.FrameCount)
            {
                s_OverFrame = EngineTime.FrameCount;
                s_Over = TouchInput.TouchCount > 0 && Raycast(TouchInput.GetTouch(0).Position) is not null;
            }
            return s_Over;
        }
    }

    /// <summary>True when the finger's current touch began on a screen graphic (the board should skip it).</summary>
    public static bool IsTouchConsumed(int fingerId) => s_Consumed.Contains(fingerId);

    /// <summary>True when a screen point lies over a graphic that takes touches.</summary>
    public static bool IsOverUI(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    /// <summary>The topmost graphic that takes touches at a screen point, or null.</summary>
    public static Graphic? Raycast(Vector2 screenPoint)
    {
        var all = Canvas.All;
        for (var i = all.Count - 1; i >= 0; i--)
        {
            var canvas = all[i];
            if (!canvas.IsActiveAndEnabled || !AncestorsLetThrough(canvas.Transform.Parent, screenPoint))
            {
                continue;
            }
            var hit = RaycastIn(canvas.Transform, screenPoint, root: true);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    /// <summary>
    /// The screen object at "CanvasName/child/child" (the first part names a canvas object), or null.
    /// Active canvases are searched from the top first, then inactive ones.
    /// </summary>
    public static SceneObject? FindByPath(string fullPath)
    {
        if (string.IsNullOrWhiteSpace(fullPath))
        {
            return null;
        }
        var path = fullPath.Trim().Trim('/');
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var canvasName = slash < 0 ? path : path[..slash];
        var rest = slash < 0 ? "" : path[(slash + 1)..];
        var all = Canvas.All;
        for (var i = all.Count - 1; i >= 0; i--)
        {
            var found = Below(all[i], canvasName, rest);
            if (found is not null)
            {
                return found;
            }
        }
        foreach (var canvas in SceneObject.FindObjectsOfType<Canvas>(includeInactive: true))
        {
            var found = Below(canvas, canvasName, rest);
            if (found is not null)
            {
                return found;
            }
        }
        return null;

        static SceneObject? Below(Canvas canvas, string name, string rest)
        {
            if (canvas.IsDestroyed || canvas.SceneObject.Name != name)
            {
                return null;
            }
            return rest.Length == 0 ? canvas.SceneObject : canvas.SceneObject.Find(rest);
        }
    }

    /// <summary>
    /// Clicks the button (or toggle) at a path as a touch would: only when it is active, interactable and a
    /// touch at the centre of its visible part would reach it. Otherwise logs a warning and returns false.
    /// </summary>
    public static bool Click(string path)
    {
        var obj = FindByPath(path);
        if (obj is null)
        {
            Log.Warning($"UIInput.Click: no screen object at \"{path}\".");
            return false;
        }
        var selectable = obj.GetComponent<Selectable>();
        if (selectable is null)
        {
            Log.Warning($"UIInput.Click: \"{path}\" is not a button.");
            return false;
        }
        var reason = WhyNotClickable(selectable, out _);
        if (reason is not null)
        {
            Log.Warning($"UIInput.Click: \"{path}\" cannot be clicked: {reason}.");
            return false;
        }
        selectable.Activate();
        return true;
    }

    /// <summary>
    /// Every button and toggle a touch could click now, with its path ("CanvasName/…") and the visible part of
    /// its rectangle in screen pixels, canvases from the bottom up. The touch point is the rectangle's centre.
    /// </summary>
    public static List<(string Path, Rect ScreenRect)> VisibleButtons()
    {
        var result = new List<(string, Rect)>();
        var selectables = new List<Selectable>();
        foreach (var canvas in Canvas.All)
        {
            selectables.Clear();
            CollectSelectables(canvas.Transform, selectables, root: true);
            foreach (var s in selectables)
            {
                if (WhyNotClickable(s, out var rect) is null)
                {
                    result.Add((PathOf(s.Transform, canvas.Transform), rect));
                }
            }
        }
        return result;
    }

    /// <summary>
    /// Every text drawn now (not empty, not faded out, not clipped away, on the screen), with its path and its
    /// rectangle in screen pixels, in drawing order: what a person can read.
    /// </summary>
    public static List<(string Path, string Value, Rect ScreenRect)> VisibleTexts()
    {
        var result = new List<(string, string, Rect)>();
        var graphics = new List<Graphic>();
        var screen = new Rect(0f, 0f, Screen.Width, Screen.Height);
        foreach (var canvas in Canvas.All)
        {
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }
            graphics.Clear();
            canvas.GetGraphics(graphics);
            foreach (var g in graphics)
            {
                if (g is not Text { Value.Length: > 0 } text || text.GetDrawColor().A <= 0.001f)
                {
                    continue;
                }
                var rect = text.GetScreenRect();
                if (text.TryGetClipRect(out var clip))
                {
                    rect = rect.Intersect(clip);
                }
                rect = rect.Intersect(screen);
                if (!rect.IsEmpty)
                {
                    result.Add((PathOf(text.Transform, canvas.Transform), text.Value, rect));
                }
            }
        }
        return result;
    }

    /// <summary>Makes sure the frame hook is in place (canvases call it when they appear).</summary>
    internal static void EnsureHooked()
    {
    }

    private static void Tick()
    {
        for (var i = s_Consumed.Count - 1; i >= 0; i--)
        {
            if (!HasTouch(s_Consumed[i]))
            {
                s_Consumed.RemoveAt(i);
            }
        }
        for (var i = 0; i < TouchInput.TouchCount; i++)
        {
            var touch = TouchInput.GetTouch(i);
            if (touch.Phase != TouchPhase.Began)
            {
                continue;
            }
            // A finger id comes back with every new touch: decide afresh.
            s_Consumed.Remove(touch.FingerId);
            if (Raycast(touch.Position) is not null)
            {
                s_Consumed.Add(touch.FingerId);
            }
        }
        if (s_TrackedFinger >= 0)
        {
            FollowTrackedTouch();
        }
        if (s_TrackedFinger < 0)
        {
            for (var i = 0; i < TouchInput.TouchCount; i++)
            {
                var touch = TouchInput.GetTouch(i);
                if (touch.Phase == TouchPhase.Began)
                {
                    BeginPress(touch);
                    break;
                }
            }
        }
    }

    private static void BeginPress(Touch touch)
    {
        s_TrackedFinger = touch.FingerId;
        s_PressPosition = touch.Position;
        s_Dragging = false;
        var hit = Raycast(touch.Position);
        s_PressTarget = SelectableFor(hit);
        if (s_PressTarget is not null && !s_PressTarget.IsInteractable())
        {
            s_PressTarget = null;
        }
        s_DragTarget = ScrollFor(hit);
        if (s_PressTarget is not null)
        {
            s_PressTarget.IsPressed = true;
        }
    }

    private static void FollowTrackedTouch()
    {
        var index = -1;
        for (var i = 0; i < TouchInput.TouchCount; i++)
        {
            if (TouchInput.GetTouch(i).FingerId == s_TrackedFinger)
            {
                index = i;
                break;
            }
        }
        if (index < 0)
        {
            EndTracking();
            return;
        }
        var touch = TouchInput.GetTouch(index);
        if (s_DragTarget is not null && !s_DragTarget.IsActiveAndEnabled)
        {
            s_DragTarget = null;
            s_Dragging = false;
        }
        switch (touch.Phase)
        {
            case TouchPhase.Moved:
                if (s_Dragging)
                {
                    s_DragTarget!.Drag(touch.DeltaPosition);
                }
                else if (s_DragTarget is not null && Vector2.Distance(touch.Position, s_PressPosition) >= DragThreshold)
                {
                    // A drag takes the touch from the button it began on.
                    ReleasePress();
                    s_Dragging = true;
                    s_DragTarget.BeginDrag();
                    s_DragTarget.Drag(touch.Position - s_PressPosition);
                }
                else if (s_PressTarget is not null)
                {
                    s_PressTarget.IsPressed = SelectableFor(Raycast(touch.Position)) == s_PressTarget;
                }
                break;
            case TouchPhase.Ended:
                if (!s_Dragging && s_DragTarget is not null && Vector2.Distance(touch.Position, s_PressPosition) >= DragThreshold)
                {
                    // Moved and lifted within one frame: a swipe on the list, not a tap on its row.
                    ReleasePress();
                    s_Dragging = true;
                    s_DragTarget.BeginDrag();
                    s_DragTarget.Drag(touch.Position - s_PressPosition);
                }
                if (!s_Dragging && s_PressTarget is { } target && SelectableFor(Raycast(touch.Position)) == target && target.IsInteractable())
                {
                    ReleasePress();
                    EndTracking();
                    target.Activate();
                    return;
                }
                EndTracking();
                break;
            case TouchPhase.Began:
            case TouchPhase.Canceled:
                // A new touch on the same finger starts over (the caller picks it up).
                EndTracking();
                break;
        }
    }

    private static void ReleasePress()
    {
        if (s_PressTarget is not null)
        {
            s_PressTarget.IsPressed = false;
            s_PressTarget = null;
        }
    }

    private static void EndTracking()
    {
        ReleasePress();
        if (s_Dragging && s_DragTarget is { IsDestroyed: false })
        {
            s_DragTarget.EndDrag();
        }
        s_Dragging = false;
        s_DragTarget = null;
        s_TrackedFinger = -1;
    }

    private static bool HasTouch(int fingerId)
    {
        for (var i = 0; i < TouchInput.TouchCount; i++)
        {
            if (TouchInput.GetTouch(i).FingerId == fingerId)
            {
                return true;
            }
        }
        return false;
    }

    private static Graphic? RaycastIn(Transform t, Vector2 point, bool root)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroyed || (!root && !Canvas.IsInline(obj)) || !CanvasGroup.BlocksOwn(obj))
        {
            return null;
        }
        if (RectMask.OwnMask(obj) is not null && !RectTransform.Resolve(t).ScreenRect.Contains(point))
        {
            return null;
        }
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = RaycastIn(t.GetChild(i), point, root: false);
            if (hit is not null)
            {
                return hit;
            }
        }
        var components = obj.Components;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic { IsDestroyed: false, Enabled: true, RaycastTarget: true } g && g.GetScreenRect().Contains(point))
            {
                return g;
            }
        }
        return null;
    }

    // A canvas below another object still obeys the groups and masks above it.
    private static bool AncestorsLetThrough(Transform? t, Vector2 point)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (!CanvasGroup.BlocksOwn(p.SceneObject))
            {
                return false;
            }
            if (RectMask.OwnMask(p.SceneObject) is not null && !RectTransform.Resolve(p).ScreenRect.Contains(point))
            {
                return false;
            }
        }
        return true;
    }

    // The widget a hit belongs to: the nearest enabled one at or above the hit graphic.
    private static Selectable? SelectableFor(Graphic? hit)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Selectable { IsActiveAndEnabled: true } s)
                {
                    return s;
                }
            }
        }
        return null;
    }

    private static ScrollRect? ScrollFor(Graphic? hit)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is ScrollRect { IsActiveAndEnabled: true } s)
                {
                    return s;
                }
            }
        }
        return null;
    }

    // Null when a touch could click the widget now (and then the visible part of its rectangle), else why not.
    private static string? WhyNotClickable(Selectable s, out Rect visible)
    {
        visible = default;
        if (s.IsDestroyed || !s.SceneObject.ActiveInHierarchy)
        {
            return "it is not active";
        }
        if (!s.Enabled)
        {
            return "it is disabled";
        }
        if (!s.IsInteractable())
        {
            return "it is not interactable";
        }
        if (!OnEnabledCanvases(s.Transform))
        {
            return "it is not on an enabled canvas";
        }
        if (CanvasGroup.AlphaOf(s.Transform) <= 0f)
        {
            return "it is faded out";
        }
        if (!CanvasGroup.BlocksRaycastsAt(s.Transform))
        {
            return "it lets touches through";
        }
        var rect = RectTransform.Resolve(s.Transform).ScreenRect.Intersect(new Rect(0f, 0f, Screen.Width, Screen.Height));
        if (RectMask.TryGetClipRect(s.Transform, out var clip))
        {
            rect = rect.Intersect(clip);
        }
        if (rect.IsEmpty)
        {
            return "it is off screen or clipped away";
        }
        var hit = Raycast(rect.Center);
        var owner = SelectableFor(hit);
        if (owner != s)
        {
            return hit is null ? "nothing at its centre takes touches" : $"{PathOf(hit.Transform, null)} covers it";
        }
        visible = rect;
        return null;
    }

    private static bool OnEnabledCanvases(Transform t)
    {
        var any = false;
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            if (p.SceneObject.GetComponent<Canvas>() is { } canvas)
            {
                if (!canvas.Enabled)
                {
                    return false;
                }
                any = true;
            }
        }
        return any;
    }

    private static void CollectSelectables(Transform t, List<Selectable> into, bool root)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroyed || (!root && !Canvas.IsInline(obj)))
        {
            return;
        }
        var own = obj.GetComponent<Selectable>();
        if (own is not null)
        {
            into.Add(own);
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            CollectSelectables(t.GetChild(i), into, root: false);
        }
    }

    // "CanvasName/child/…" from the canvas down; without a canvas, from the hierarchy's root.
    private static string PathOf(Transform t, Transform? canvasRoot)
    {
        if (canvasRoot is null)
        {
            for (Transform? p = t; p is not null; p = p.Parent)
            {
                if (p.SceneObject.GetComponent<Canvas>() is { IsGroup: true })
                {
                    canvasRoot = p;
                    break;
                }
            }
            canvasRoot ??= t.Root;
        }
        var names = new List<string>();
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            names.Add(p.SceneObject.Name);
            if (p == canvasRoot)
            {
                break;
            }
        }
        names.Reverse();
        return string.Join('/', names);
    }

    private static void Reset()
    {
        s_Consumed.Clear();
        s_TrackedFinger = -1;
        s_PressTarget = null;
        s_DragTarget = null;
        s_Dragging = false;
        s_OverFrame = -1;
        s_Over = false;
    }
}
