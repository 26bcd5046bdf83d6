using System.Numerics;
using Loopvale.Engine.Rendering;
using Rl = Raylib_cs;

namespace Loopvale.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes, one per material slot, uploaded once per mesh version and kept by mesh
/// reference, each with the laid-out vertices it was uploaded from (the merged board bakes those). Meshes not
/// drawn for a while are released, so pooled or dropped meshes do not pile up.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private readonly Dictionary<Mesh, Entry> m_Entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> m_Stale = new();
    private long m_Frame;

    /// <summary>Number of meshes held on the GPU.</summary>
    public int Count => m_Entries.Count;

    /// <summary>The uploaded slots of a mesh (an entry per slot, default where the slot is empty).</summary>
    public Slot[] Get(Mesh mesh)
    {
        if (m_Entries.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version)
        {
            entry.LastUsed = m_Frame;
            return entry.Slots;
        }
        if (entry is not null)
        {
            Release(entry);
        }
        entry = new Entry { Version = mesh.Version, LastUsed = m_Frame, Slots = new Slot[mesh.SubMeshCount] };
        for (var i = 0; i < mesh.SubMeshCount; i++)
        {
            var upload = MeshUpload.Build(mesh, i);
            if (upload is not null)
            {
                entry.Slots[i] = new Slot(Upload(upload), upload);
            }
        }
        m_Entries[mesh] = entry;
        return entry.Slots;
    }

    /// <summary>Ends a frame: releases meshes that have not been drawn for a while.</summary>
    public void EndFrame() => IdleRelease.EndFrame(ref m_Frame, m_Entries, m_Stale, static e => e.LastUsed, Release);

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var entry in m_Entries.Values)
        {
            Release(entry);
        }
        m_Entries.Clear();
    }

    private static Rl.Mesh Upload(MeshUpload u)
    {
        var mesh = MeshUpload.Allocate(u.Positions.Length, u.TriangleCount, indexed: u.Indices is not null);
        u.Positions.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());
        u.Normals.AsSpan().CopyTo(mesh.NormalsAs<Vector3>());
        u.Colors.AsSpan().CopyTo(mesh.ColorsAs<byte>());
        u.UV.AsSpan().CopyTo(mesh.TexCoordsAs<Vector2>());
        u.UV2.AsSpan().CopyTo(mesh.TexCoords2As<Vector2>());
        if (u.Indices is not null)
        {
            u.Indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        }
        Rl.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static void Release(Entry entry)
    {
        foreach (var slot in entry.Slots)
        {
            if (slot.Valid)
            {
                Rl.Raylib.UnloadMesh(slot.Mesh);
            }
        }
    }

    /// <summary>One uploaded slot and what it was laid out from; no data where the slot is empty.</summary>
    internal readonly record struct Slot(Rl.Mesh Mesh, MeshUpload? Data)
    {
        public bool Valid => Data is not null;
    }

    private sealed class Entry
    {
        public int Version;
        public long LastUsed;
        public Slot[] Slots = Array.Empty<Slot>();
    }
}
