using System.Numerics;
using Loopvale.Engine.Core;

namespace Loopvale.Engine.Collision;

/// <summary>An axis-aligned box in its object's local space that ray casts can hit.</summary>
public sealed class BoxCollider : Component
{
    private bool m_Enabled = true;

    /// <summary>Centre of the box in local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Size of the box in local space.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Whether ray casts consider the box.</summary>
    public bool Enabled
    {
        get => m_Enabled;
        set => m_Enabled = value;
    }

    /// <summary>
    /// Intersects a world ray with the box; gives the distance along the ray to the entry point
    /// (0 when the origin is inside).
    /// </summary>
    public bool Intersect(Ray ray, out float distance)
    {
        distance = 0;
        // A box scaled to nothing has no inverse; it is not there to hit (a fallback matrix would put a unit box at the origin).
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var toLocal))
        {
            return false;
        }
        var o = Vector3.Transform(ray.Origin, toLocal);
        var end = Vector3.Transform(ray.Origin + ray.Direction, toLocal);
        var d = end - o;
        var min = Center - Size * 0.5f;
        var max = Center + Size * 0.5f;
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = o[axis];
            var da = d[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < min[axis] || oa > max[axis])
                {
                    return false;
                }
                continue;
            }
            var t1 = (min[axis] - oa) / da;
            var t2 = (max[axis] - oa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }
        if (tMax < 0)
        {
            return false;
        }
        // Local t equals world distance because d is the image of a unit world vector.
        distance = MathF.Max(tMin, 0f);
        return true;
    }
}
