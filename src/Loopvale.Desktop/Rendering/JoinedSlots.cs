using System.Numerics;
using Loopvale.Engine.Rendering;
using Rl = Raylib_cs;

namespace Loopvale.Desktop.Rendering;

/// <summary>
/// The slots of one renderer that is drawn on its own (it moves, like a train, or is see-through, like a ghost
/// building) joined into as few meshes as its look allows, in its own space, so it costs one draw a program
/// rather than one a slot. Solid untextured slots of one program are joined with each slot's material colour
/// multiplied into its vertex colours, as the merges of the still board do; slots that all share one see-through
/// material are joined as they are, in slot order, and drawn with that material. Anything else is left to the
/// slot-by-slot drawing. A join is kept while the renderer's mesh and materials show the same, and made again
/// when they change; one that keeps changing is left unjoined until it has been the same for a while.
/// </summary>
internal sealed class JoinedSlots : IDisposable
{
    /// <summary>Frames a changed renderer must stay the same before it is joined again.</summary>
    public const int QuietFrames = 30;

    private readonly Dictionary<MeshRenderer, Join> m_Joins = new(ReferenceEqualityComparer.Instance);
    private static readonly StaticBatches.SurfaceKind[] s_SolidKinds = [StaticBatches.SurfaceKind.Lit, StaticBatches.SurfaceKind.Unlit];
    private readonly List<MeshRenderer> m_Stale = new();
    private readonly List<(MeshUpload Data, Rl.Color Tint)> m_Parts = new();
    private long m_Frame;

    /// <summary>What one renderer is drawn as: a mesh per program, or one see-through mesh and its material.</summary>
    internal sealed class Join
    {
        public MeshCache.Slot[] Slots = Array.Empty<MeshCache.Slot>();
        public Material[] Materials = Array.Empty<Material>();
        public (Engine.Rendering.Color Color, Sprite? Texture, string Shader)[] Looks = Array.Empty<(Engine.Rendering.Color, Sprite?, string)>();
        public readonly List<(StaticBatches.SurfaceKind Kind, Rl.Mesh Mesh)> Solid = new();
        public Rl.Mesh? SeeThrough;
        public Material? Glass;
        public long LastUsed;
        public long ChangedAt = long.MinValue / 2;

        /// <summary>Made and drawable: its meshes are on the GPU.</summary>
        public bool Usable => Solid.Count > 0 || SeeThrough is not null;

        public void Unload()
        {
            foreach (var (_, mesh) in Solid)
            {
                Rl.Raylib.UnloadMesh(mesh);
            }
            Solid.Clear();
            if (SeeThrough is { } glass)
            {
                Rl.Raylib.UnloadMesh(glass);
            }
            SeeThrough = null;
            Glass = null;
        }
    }

    /// <summary>
    /// The join of <paramref name="entry"/> this frame, made or made again when needed; null when its slots are
    /// drawn one by one.
    /// </summary>
    public Join? For(StaticBatches.Entry entry)
    {
        if (!m_Joins.TryGetValue(entry.Renderer, out var join))
        {
            if (!Joinable(entry.Slots, entry.Materials))
            {
                return null;
            }
            join = new Join();
            m_Joins.Add(entry.Renderer, join);
        }
        join.LastUsed = m_Frame;
        if (!SameLook(join, entry))
        {
            join.Unload();
            join.Slots = entry.Slots;
            join.Materials = entry.Materials;
            Look(entry.Materials, ref join.Looks);
            join.ChangedAt = m_Frame;
            return null;
        }
        if (!join.Usable)
        {
            // Made once the renderer showed the same for a while: a look that changes every frame is drawn slot by slot.
            if (m_Frame - join.ChangedAt < QuietFrames || !Make(join))
            {
                return null;
            }
        }
        return join;
    }

    /// <summary>Ends a frame: releases the joins of renderers not drawn for a while.</summary>
    public void EndFrame() => IdleRelease.EndFrame(ref m_Frame, m_Joins, m_Stale, static j => j.LastUsed, static j => j.Unload());

    public void Dispose()
    {
        foreach (var join in m_Joins.Values)
        {
            join.Unload();
        }
        m_Joins.Clear();
    }

    /// <summary>Whether slots in these materials can be joined at all: two or more, each solid and plain or all in one see-through material.</summary>
    public static bool Joinable(MeshCache.Slot[] slots, Material[] materials)
    {
        var count = 0;
        var seeThrough = 0;
        Material? first = null;
        var oneMaterial = true;
        for (var i = 0; i < slots.Length; i++)
        {
            if (!slots[i].Valid)
            {
                continue;
            }
            var m = StaticBatches.MaterialOf(materials, i);
            count++;
            first ??= m;
            oneMaterial &= ReferenceEquals(first, m);
            if (StaticBatches.IsSeeThrough(m))
            {
                seeThrough++;
            }
            else if (m.Texture is not null || !slots[i].Data!.Opaque || StaticBatches.KindOf(m.Shader) == StaticBatches.SurfaceKind.Road)
            {
                return false;
            }
        }
        return count >= 2 && (seeThrough == 0 || (seeThrough == count && oneMaterial));
    }

    private static void Look(Material[] materials, ref (Engine.Rendering.Color, Sprite?, string)[] looks)
    {
        if (looks.Length != materials.Length)
        {
            looks = new (Engine.Rendering.Color, Sprite?, string)[materials.Length];
        }
        for (var i = 0; i < materials.Length; i++)
        {
            looks[i] = (materials[i].Color, materials[i].Texture, materials[i].Shader);
        }
    }

    private static bool SameLook(Join join, StaticBatches.Entry entry)
    {
        if (!ReferenceEquals(join.Slots, entry.Slots) || !ReferenceEquals(join.Materials, entry.Materials) || join.Looks.Length != entry.Materials.Length)
        {
            return false;
        }
        for (var i = 0; i < join.Looks.Length; i++)
        {
            var m = entry.Materials[i];
            if (join.Looks[i] != (m.Color, m.Texture, m.Shader))
            {
                return false;
            }
        }
        return true;
    }

    private bool Make(Join join)
    {
        if (!Joinable(join.Slots, join.Materials))
        {
            return false;
        }
        var first = -1;
        for (var i = 0; i < join.Slots.Length && first < 0; i++)
        {
            first = join.Slots[i].Valid ? i : -1;
        }
        var glass = StaticBatches.MaterialOf(join.Materials, first);
        if (StaticBatches.IsSeeThrough(glass))
        {
            if (Build(join, kind: null) is not { } mesh)
            {
                return false;
            }
            join.SeeThrough = mesh;
            join.Glass = glass;
        }
        else
        {
            foreach (var kind in s_SolidKinds)
            {
                if (Build(join, kind) is { } mesh)
                {
                    join.Solid.Add((kind, mesh));
                }
                else if (HasKind(join, kind))
                {
                    join.Unload();
                    return false;
                }
            }
        }
        return true;
    }

    private static bool HasKind(Join join, StaticBatches.SurfaceKind kind)
    {
        for (var i = 0; i < join.Slots.Length; i++)
        {
            if (join.Slots[i].Valid && StaticBatches.KindOf(StaticBatches.MaterialOf(join.Materials, i).Shader) == kind)
            {
                return true;
            }
        }
        return false;
    }

    // The slots of one program end to end, in slot order (all of them for a see-through join, colours as they
    // are); null when there are none or they do not fit 16-bit indices.
    private Rl.Mesh? Build(Join join, StaticBatches.SurfaceKind? kind)
    {
        var parts = m_Parts;
        parts.Clear();
        var vertices = 0;
        var indices = 0;
        for (var i = 0; i < join.Slots.Length; i++)
        {
            var slot = join.Slots[i];
            var m = StaticBatches.MaterialOf(join.Materials, i);
            if (!slot.Valid || (kind is { } k && StaticBatches.KindOf(m.Shader) != k))
            {
                continue;
            }
            var tint = kind is null ? new Rl.Color(255, 255, 255, 255) : SceneRenderer.ToRl(m.Color);
            parts.Add((slot.Data!, tint));
            vertices += slot.Data!.Positions.Length;
            indices += slot.Data.Indices?.Length ?? slot.Data.Positions.Length;
        }
        if (parts.Count == 0 || vertices > ushort.MaxValue + 1)
        {
            return null;
        }
        var mesh = MeshUpload.Allocate(vertices, indices / 3, indexed: true);
        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var colors = mesh.ColorsAs<byte>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var uv2 = mesh.TexCoords2As<Vector2>();
        var index = mesh.IndicesAs<ushort>();
        var v = 0;
        var n = 0;
        foreach (var (data, tint) in parts)
        {
            var count = data.Positions.Length;
            data.Positions.AsSpan().CopyTo(positions[v..]);
            data.Normals.AsSpan().CopyTo(normals[v..]);
            data.UV.AsSpan().CopyTo(uv[v..]);
            data.UV2.AsSpan().CopyTo(uv2[v..]);
            StaticBatches.Tint(data.Colors.AsSpan(0, count * 4), colors[(v * 4)..], tint);
            if (data.Indices is { } own)
            {
                for (var i = 0; i < own.Length; i++)
                {
                    index[n++] = (ushort)(own[i] + v);
                }
            }
            else
            {
                for (var i = 0; i < count; i++)
                {
                    index[n++] = (ushort)(v + i);
                }
            }
            v += count;
        }
        Rl.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
