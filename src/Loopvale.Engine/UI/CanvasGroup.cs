using Loopvale.Engine.Core;
namespace Loopvale.Engine.UI;

/// <summary>
/// Fades and locks a whole subtree: its alpha multiplies every graphic below it; a group that is not
/// interactable makes the buttons below it refuse clicks (they still stop touches); a group that does
/// not block raycasts lets touches pass through everything below it.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float m_Alpha = 1f;

    /// <summary>Opacity factor for everything below, from 0 to 1.</summary>
    public float Alpha
    {
        get => m_Alpha;
        set => m_Alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Whether buttons below may be used.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether graphics below take touches.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>The product of the alphas of every group at or above a transform.</summary>
    public static float AlphaOf(Transform t)
    {
        var alpha = 1f;
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            var components = p.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { IsDestroyed: false } g)
                {
                    alpha *= g.m_Alpha;
                }
            }
        }
        return alpha;
    }

    /// <summary>False when any group at or above a transform is not interactable.</summary>
    public static bool IsInteractable(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            var components = p.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { IsDestroyed: false, Interactable: false })
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>False when any group at or above a transform lets touches through.</summary>
    public static bool BlocksRaycastsAt(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            if (!BlocksOwn(p.SceneObject))
            {
                return false;
            }
        }
        return true;
    }

    internal static bool BlocksOwn(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { IsDestroyed: false, BlocksRaycasts: false })
            {
                return false;
            }
        }
        return true;
    }
}
