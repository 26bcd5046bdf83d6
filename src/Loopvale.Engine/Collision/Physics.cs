using System.Numerics;
using Loopvale.Engine.Core;

namespace Loopvale.Engine.Collision;

/// <summary>Ray casts against the enabled box colliders of active objects.</summary>
public static class Physics
{
    private static readonly List<BoxCollider> s_Colliders = new();
    // The pointer's ray is cast every frame, so the walk over the scenes allocates nothing.
    private static readonly List<SceneObject> s_Roots = new();

    // Inside a batch the colliders are gathered once, for every ray of it.
    private static int s_BatchDepth;
    private static bool s_Gathered;

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(ray, out hit, null, maxDistance);

    /// <summary>
    /// The nearest hit along the ray within <paramref name="maxDistance"/>, looking through the objects
    /// <paramref name="skip"/> says yes to.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, Func<SceneObject, bool>? skip, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var best = float.PositiveInfinity;
        var found = false;
        Gather();
        foreach (var c in s_Colliders)
        {
            if (c.Intersect(ray, out var distance) && distance <= maxDistance && distance < best && !(skip?.Invoke(c.SceneObject) ?? false))
            {
                best = distance;
                hit = new RaycastHit(c, ray.GetPoint(distance), distance);
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var hits = new List<RaycastHit>();
        Gather();
        foreach (var c in s_Colliders)
        {
            if (c.Intersect(ray, out var distance) && distance <= maxDistance)
            {
                hits.Add(new RaycastHit(c, ray.GetPoint(distance), distance));
            }
        }
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }

    /// <summary>
    /// Casts the rays made until the batch is disposed against the colliders as they are now, gathered once: for
    /// many rays at a scene that does not change between them (finding where on the window a piece can be
    /// touched). Batches may nest; the outermost one's colliders serve all.
    /// </summary>
    public static Batch BeginBatch()
    {
        s_BatchDepth++;
        return new Batch();
    }

    /// <summary>The scope of <see cref="BeginBatch"/>.</summary>
    public readonly struct Batch : IDisposable
    {
        public void Dispose()
        {
            if (s_BatchDepth > 0 && --s_BatchDepth == 0)
            {
                s_Gathered = false;
            }
        }
    }

    private static void Gather()
    {
        if (s_BatchDepth > 0 && s_Gathered)
        {
            return;
        }
        s_Gathered = s_BatchDepth > 0;
        s_Colliders.Clear();
        World.CollectRoots(s_Roots);
        foreach (var root in s_Roots)
        {
            Collect(root);
        }
        s_Roots.Clear();

        static void Collect(SceneObject obj)
        {
            if (!obj.ActiveSelf || obj.IsDestroyed)
            {
                return;
            }
            var comps = obj.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is BoxCollider { Enabled: true } box)
                {
                    s_Colliders.Add(box);
                }
            }
            var children = obj.Transform.ChildList;
            for (var i = 0; i < children.Count; i++)
            {
                Collect(children[i].SceneObject);
            }
        }
    }

    /// <summary>Intersects a ray with the horizontal plane y = <paramref name="height"/>.</summary>
    public static bool RaycastPlaneY(Ray ray, float height, out Vector3 point)
    {
        point = default;
        if (MathF.Abs(ray.Direction.Y) < 1e-8f)
        {
            return false;
        }
        var t = (height - ray.Origin.Y) / ray.Direction.Y;
        if (t < 0)
        {
            return false;
        }
        point = ray.GetPoint(t);
        return true;
    }
}
