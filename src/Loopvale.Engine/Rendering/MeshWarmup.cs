using System.Diagnostics.CodeAnalysis;
using Loopvale.Engine.Core;

namespace Loopvale.Engine.Rendering;

/// <summary>
/// Meshes the game will soon show, handed to the renderer ahead so that it copies them to the GPU a few a frame
/// before the frame that first shows them. Only a hint: a mesh never taken is copied when first drawn, as always.
/// </summary>
public static class MeshWarmup
{
    private static readonly Lock s_Gate = new();
    private static readonly Queue<Mesh> s_Queue = new();
    private static readonly HashSet<Mesh> s_Queued = new(ReferenceEqualityComparer.Instance);

    static MeshWarmup()
    {
        EngineLoop.OnReset(static () =>
        {
            lock (s_Gate)
            {
                s_Queue.Clear();
                s_Queued.Clear();
            }
        });
    }

    /// <summary>Meshes waiting for the renderer.</summary>
    public static int Count
    {
        get
        {
            lock (s_Gate)
            {
                return s_Queue.Count;
            }
        }
    }

    /// <summary>Queues every mesh under <paramref name="root"/>, inactive parts included, each once.</summary>
    public static void Add(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var filter in root.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            if (filter.Mesh is { } mesh)
            {
                Add(mesh);
            }
        }
    }

    /// <summary>Queues <paramref name="mesh"/> unless it is queued already.</summary>
    public static void Add(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        lock (s_Gate)
        {
            if (s_Queued.Add(mesh))
            {
                s_Queue.Enqueue(mesh);
            }
        }
    }

    /// <summary>The next mesh to copy; false when none waits.</summary>
    public static bool TryTake([MaybeNullWhen(false)] out Mesh mesh)
    {
        lock (s_Gate)
        {
            if (s_Queue.TryDequeue(out mesh))
            {
                s_Queued.Remove(mesh);
                return true;
            }
        }
        return false;
    }
}
