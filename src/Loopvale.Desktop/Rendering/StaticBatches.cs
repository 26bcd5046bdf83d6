using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Loopvale.Engine.Rendering;
using Rl = Raylib_cs;

namespace Loopvale.Desktop.Rendering;

/// <summary>
/// Surfaces that have stood still for a while, baked into world space and merged into a few meshes per
/// surface kind (program and texture; the colour and the road's flow values go into the vertices), so a
/// still board costs a handful of draws instead of one per piece and slot. A renderer whose transform, mesh
/// or materials change leaves its merge at once and is drawn on its own until it has been still again for a
/// while; one that keeps coming back waits longer each time. Only the merges that lost or gained a member are
/// rebuilt, from vertices baked when the member joined, and joining is spread over frames, so neither a move
/// nor a new board costs a long frame. See-through and mirrored surfaces are never merged: they keep their
/// far-to-near order and their turned-round faces by being drawn as before.
/// </summary>
internal sealed unsafe class StaticBatches : IDisposable
{
    /// <summary>
    /// Frames a renderer must stand still before it first joins a merge: a new board is drawn piece by piece,
    /// at several times the cost of its merges, until its pieces have joined, so they join in the frame after
    /// the one that first shows them. One that changes after all leaves again and waits longer.
    /// </summary>
    public const int FirstSettleFrames = 1;

    /// <summary>Frames a renderer that has left a merge must stand still before it joins again, at the least.</summary>
    public const int SettleFrames = 10;

    /// <summary>Most frames a renderer that keeps changing is made to wait.</summary>
    public const int MaxSettleFrames = 640;

    /// <summary>
    /// Vertices baked into the merges in one frame at most. Baking is about 100 ns a vertex: a whole new 8 x 8
    /// board joins in one frame, in a millisecond or two, where drawing it piece by piece for several frames cost
    /// that much more in each of them.
    /// </summary>
    public const int JoinVerticesPerFrame = 32000;

    /// <summary>
    /// Renderers first seen in one frame that make it a new board (or screen): they join in that very frame, and
    /// their merges are laid out before it is drawn, so the frame that first shows a board draws it in a handful of
    /// calls instead of one per piece and slot. Fewer newcomers (a train, a hover frame) wait to settle as before.
    /// </summary>
    public const int NewBoardRenderers = 24;

    // raylib's meshes index with 16 bits.
    private const int MaxChunkVertices = ushort.MaxValue + 1;

    private readonly Dictionary<MeshRenderer, Entry> m_ByRenderer = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> m_Entries = new();
    private readonly Queue<Entry> m_Joining = new();
    private readonly List<Entry> m_Arrived = new();
    private readonly List<Group> m_Groups = new();
    private readonly Scratch m_Scratch = new();
    private readonly Stack<Member> m_FreeMembers = new();
    private readonly bool m_Upload;
    private int m_RebuildFrames;
    private double m_RebuildMs;
    private double m_RebuildMaxMs;

    /// <summary>Merges for the GPU, or (<paramref name="upload"/> false, for tests) only laid out, with no GL context needed.</summary>
    public StaticBatches(bool upload = true) => m_Upload = upload;

    /// <summary>The merges, each drawn as its meshes with white colour and the group's texture.</summary>
    public IReadOnlyList<Group> Groups => m_Groups;

    /// <summary>
    /// True when the last <see cref="Update"/> rebuilt nothing and found every renderer drawn settled: in a merge,
    /// or drawn on its own (see-through, mirrored) but unchanged since it settled, and none reading a texture
    /// whose pixels could change. Such a frame looks like the one before it.
    /// </summary>
    public bool StandsStill { get; private set; }

    /// <summary>Merged road slots that show some flow (a diagnostic figure: the flow rides in their vertices).</summary>
    public int FlowingMembers()
    {
        var n = 0;
        foreach (var g in m_Groups)
        {
            foreach (var m in g.Members)
            {
                if (g.Kind == SurfaceKind.Road && m.Flow.X > -0.5f)
                {
                    n++;
                }
            }
        }
        return n;
    }

    /// <summary>The program a shader name draws with; unknown names draw lit.</summary>
    public static SurfaceKind KindOf(string shader) => shader switch
    {
        "Unlit" => SurfaceKind.Unlit,
        "Road" => SurfaceKind.Road,
        _ => SurfaceKind.Lit,
    };

    /// <summary>The road's flow values of a material: the main value (-1, no flow, when unset) and the reverse flag.</summary>
    public static Vector2 FlowOf(Material m) =>
        new(m.HasProperty("_MainValue") ? m.GetFloat("_MainValue") : -1f, m.GetInt("_IsReverse"));

    /// <summary>
    /// Notes that <paramref name="renderer"/> is drawn this frame (<paramref name="frame"/>) and whether it
    /// moved or changed since the last; a change takes it out of its merge at once.
    /// </summary>
    public Entry Track(MeshRenderer renderer, Mesh mesh, MeshCache.Slot[] slots, Material[] materials, Matrix4x4 world, long frame)
    {
        if (!m_ByRenderer.TryGetValue(renderer, out var e))
        {
            e = new Entry(renderer);
            m_ByRenderer.Add(renderer, e);
            m_Entries.Add(e);
            m_Arrived.Add(e);
        }
        e.Seen = frame;
        var same = ReferenceEquals(mesh, e.Mesh) && mesh.Version == e.MeshVersion && ReferenceEquals(slots, e.Slots)
            && world == e.World && e.SameMaterials(materials);
        if (same)
        {
            e.Stable++;
            if (!e.Merged && !e.Queued && e.Stable >= e.Needed)
            {
                e.Queued = true;
                m_Joining.Enqueue(e);
            }
            return e;
        }
        if (e.Merged)
        {
            Leave(e);
            // Something that moves now and then waits longer each time, so it does not rebuild a merge over and over.
            e.Needed = Math.Min(Math.Max(e.Needed, SettleFrames) * 2, MaxSettleFrames);
        }
        e.Stable = 0;
        e.Mesh = mesh;
        e.MeshVersion = mesh.Version;
        e.Slots = slots;
        e.Materials = materials;
        e.World = world;
        var gl = Handedness.ToGl(world);
        // raylib reads matrices column by column where System.Numerics stores rows.
        e.Model = Matrix4x4.Transpose(gl);
        e.Mirrored = world.GetDeterminant() < 0;
        e.ReadsTexture = ReadsTexture(slots, materials);
        e.Snapshot(materials);
        return e;
    }

    /// <summary>
    /// After every renderer of the frame was tracked: lets go of those no longer drawn, merges a share of
    /// the settled ones and rebuilds the merges that changed.
    /// </summary>
    public void Update(long frame, bool join = true)
    {
        var began = Stopwatch.GetTimestamp();
        var unsettled = 0;
        for (var i = m_Entries.Count - 1; i >= 0; i--)
        {
            var e = m_Entries[i];
            if (e.Seen == frame)
            {
                if (!e.Merged || e.ReadsTexture)
                {
                    unsettled++;
                }
                continue;
            }
            if (e.Merged)
            {
                Leave(e);
            }
            m_ByRenderer.Remove(e.Renderer);
            m_Entries[i] = m_Entries[^1];
            m_Entries.RemoveAt(m_Entries.Count - 1);
            e.Gone = true;
            // The next board's pieces bake into these arrays again instead of new ones.
            foreach (var member in e.Members)
            {
                if (member is not null)
                {
                    m_FreeMembers.Push(member);
                }
            }
        }
        // A new board joins in the frame it arrives; what of it then moves leaves its merge at once, as anything merged.
        var arrival = join && m_Arrived.Count >= NewBoardRenderers;
        if (arrival)
        {
            foreach (var e in m_Arrived)
            {
                if (!e.Gone && !e.Queued)
                {
                    e.Needed = 0;
                    e.Queued = true;
                    m_Joining.Enqueue(e);
                }
            }
        }
        m_Arrived.Clear();
        var budget = join ? JoinVerticesPerFrame : 0;
        while (budget > 0 && m_Joining.Count > 0)
        {
            var e = m_Joining.Dequeue();
            e.Queued = false;
            if (!e.Gone && !e.Merged && e.Stable >= e.Needed)
            {
                budget -= Join(e);
                if (!e.ReadsTexture)
                {
                    unsettled--;
                }
            }
        }
        var start = Stopwatch.GetTimestamp();
        var rebuilt = false;
        var joinsRebuilt = false;
        var pending = false;
        // A merge that lost a member is rebuilt at once: its meshes still show it where it was. One that only
        // gained members can wait, as they are drawn on their own until it is rebuilt: until a new board has
        // joined whole, then one such merge a frame, so no frame lays out every merge of the board and joins too,
        // except the frame a board arrives in, which would otherwise draw it piece by piece.
        var joinsLeft = m_Joining.Count > 0;
        foreach (var g in m_Groups)
        {
            if (!g.Dirty)
            {
                continue;
            }
            if (g.Lost || (!joinsLeft && (arrival || !joinsRebuilt)))
            {
                joinsRebuilt |= !g.Lost;
                Rebuild(g);
                rebuilt = true;
            }
            else
            {
                pending = true;
            }
        }
        StandsStill = !rebuilt && !pending && unsettled == 0;
        LastUpdateMs = Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        if (rebuilt)
        {
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            m_RebuildFrames++;
            m_RebuildMs += ms;
            m_RebuildMaxMs = Math.Max(m_RebuildMaxMs, ms);
        }
    }

    /// <summary>Milliseconds the last <see cref="Update"/> took: letting go, joining and rebuilding.</summary>
    public double LastUpdateMs { get; private set; }

    /// <summary>How many frames rebuilt a merge, the longest such rebuild and all of them together.</summary>
    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"bench: merges rebuilt in {m_RebuildFrames} frames, longest {m_RebuildMaxMs:F2} ms, {m_RebuildMs:F1} ms in all; {m_Entries.Count} renderers tracked, {m_Groups.Count} merges");

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var g in m_Groups)
        {
            g.Unload();
        }
        m_Groups.Clear();
    }

    private int Join(Entry e)
    {
        e.Merged = true;
        var gl = Handedness.ToGl(e.World);
        if (e.Mirrored || !Matrix4x4.Invert(gl, out var inverse))
        {
            // Drawn on its own, as before; marked as settled so it is not tried again until it changes.
            return 1;
        }
        var normals = Matrix4x4.Transpose(inverse);
        var baked = 0;
        var materials = e.Materials;
        for (var i = 0; i < e.Slots.Length; i++)
        {
            var data = e.Slots[i].Data;
            if (data is null || materials.Length == 0)
            {
                continue;
            }
            var material = MaterialOf(materials, i);
            // See-through materials and vertex colours keep their blending by being drawn on their own.
            if (IsSeeThrough(material) || !data.Opaque || data.Positions.Length >= MaxChunkVertices)
            {
                continue;
            }
            var group = GroupFor(KindOf(material.Shader), material.Texture);
            var member = e.MemberFor(i, m_FreeMembers);
            member.Bake(data, gl, normals, SceneRenderer.ToRl(material.Color), FlowOf(material));
            member.Group = group;
            member.Shown = false;
            group.Members.Add(member);
            group.Dirty = true;
            e.Baked[i] = true;
            baked += data.Positions.Length;
        }
        return Math.Max(baked, 1);
    }

    private void Leave(Entry e)
    {
        e.Merged = false;
        for (var i = 0; i < e.Baked.Length; i++)
        {
            if (!e.Baked[i])
            {
                continue;
            }
            var member = e.Members[i]!;
            member.Group!.Members.Remove(member);
            member.Group.Dirty = true;
            // Its merge's meshes show it only once rebuilt with it.
            member.Group.Lost |= member.Shown;
            member.Group = null;
            member.Shown = false;
            e.Baked[i] = false;
        }
    }

    // Whether any slot with vertices is drawn with a texture, merged or not.
    private static bool ReadsTexture(MeshCache.Slot[] slots, Material[] materials)
    {
        for (var i = 0; i < slots.Length && materials.Length > 0; i++)
        {
            if (slots[i].Valid && MaterialOf(materials, i).Texture is not null)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>True when a surface of this material is drawn after the solid ones, far to near.</summary>
    public static bool IsSeeThrough(Material m) => m.Color.A < 0.999f;

    /// <summary>The colour a shader would get from vertex colour times material colour, both as bytes.</summary>
    public static byte Multiply(byte a, byte b) => (byte)((a * b + 127) / 255);

    /// <summary>The material a slot is drawn in: a mesh with more slots than materials draws the extra ones in its last.</summary>
    public static Material MaterialOf(Material[] materials, int slot) => materials[Math.Min(slot, materials.Length - 1)];

    /// <summary>Writes <paramref name="colors"/> (RGBA bytes) into <paramref name="into"/> with <paramref name="tint"/> multiplied in.</summary>
    public static void Tint(ReadOnlySpan<byte> colors, Span<byte> into, Rl.Color tint)
    {
        for (var i = 0; i + 3 < colors.Length; i += 4)
        {
            into[i] = Multiply(colors[i], tint.R);
            into[i + 1] = Multiply(colors[i + 1], tint.G);
            into[i + 2] = Multiply(colors[i + 2], tint.B);
            into[i + 3] = Multiply(colors[i + 3], tint.A);
        }
    }

    private Group GroupFor(SurfaceKind kind, Sprite? texture)
    {
        foreach (var g in m_Groups)
        {
            if (g.Kind == kind && ReferenceEquals(g.Texture, texture))
            {
                return g;
            }
        }
        var group = new Group(kind, texture);
        m_Groups.Add(group);
        // Drawn in this order: the track lies on the blocks, and the backdrop is behind everything.
        m_Groups.Sort(static (a, b) => Rank(a.Kind).CompareTo(Rank(b.Kind)));
        return group;
    }

    private static int Rank(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Road => 0,
        SurfaceKind.Lit => 1,
        _ => 2,
    };

    private void Rebuild(Group g)
    {
        g.Dirty = false;
        g.Lost = false;
        g.Rebuilds++;
        g.Unload();
        // Small things first and the ground and the panels behind the board last: a software rasteriser then
        // skips shading most of what the board hides, by its depth test.
        g.Members.Sort(static (a, b) => a.Extent.CompareTo(b.Extent));
        var s = m_Scratch;
        s.Clear();
        foreach (var m in g.Members)
        {
            if (s.Vertices + m.VertexCount > MaxChunkVertices)
            {
                Flush(g);
            }
            s.Append(m);
            m.Shown = true;
        }
        if (s.Vertices > 0)
        {
            Flush(g);
        }
    }

    private void Flush(Group g)
    {
        g.Chunks.Add(m_Scratch.Vertices);
        if (m_Upload)
        {
            g.Meshes.Add(m_Scratch.Upload(g.Kind == SurfaceKind.Road));
        }
        m_Scratch.Clear();
    }

    /// <summary>Which program a surface draws with.</summary>
    internal enum SurfaceKind
    {
        Lit,
        Unlit,
        Road,
    }

    /// <summary>One renderer as last drawn: what it showed, where, and whether a merge draws it.</summary>
    internal sealed class Entry
    {
        public Entry(MeshRenderer renderer) => Renderer = renderer;

        public MeshRenderer Renderer { get; }

        public Mesh? Mesh;
        public int MeshVersion;
        public MeshCache.Slot[] Slots = Array.Empty<MeshCache.Slot>();
        public Material[] Materials = Array.Empty<Material>();
        public Matrix4x4 World;

        /// <summary>The world matrix in the GL frame, laid out for raylib.</summary>
        public Matrix4x4 Model;

        public bool Mirrored;

        /// <summary>Some slot with vertices is drawn with a texture.</summary>
        public bool ReadsTexture;

        public int Stable;
        public int Needed = FirstSettleFrames;
        public bool Queued;
        public bool Gone;
        public long Seen;

        /// <summary>Settled and handed to the merges (which take all but its see-through slots).</summary>
        public bool Merged;

        /// <summary>Per slot: whether a merge holds it.</summary>
        public bool[] Baked = Array.Empty<bool>();

        public Member?[] Members = Array.Empty<Member?>();

        private MaterialState[] m_States = Array.Empty<MaterialState>();

        /// <summary>True when a merge draws slot <paramref name="slot"/> of this renderer this frame.</summary>
        public bool DrawnMerged(int slot) => slot < Baked.Length && Baked[slot] && Members[slot]!.Shown;

        public Member MemberFor(int slot, Stack<Member> free)
        {
            if (Members.Length < Slots.Length)
            {
                Array.Resize(ref Members, Slots.Length);
                Array.Resize(ref Baked, Slots.Length);
            }
            return Members[slot] ??= free.TryPop(out var reused) ? reused : new Member();
        }

        public void Snapshot(Material[] materials)
        {
            if (m_States.Length != materials.Length)
            {
                m_States = new MaterialState[materials.Length];
            }
            for (var i = 0; i < materials.Length; i++)
            {
                m_States[i] = MaterialState.Of(materials[i]);
            }
        }

        // What a material showed when last looked at: colour, texture, program and the road's flow.
        public bool SameMaterials(Material[] materials)
        {
            if (!ReferenceEquals(materials, Materials) || materials.Length != m_States.Length)
            {
                return false;
            }
            for (var i = 0; i < materials.Length; i++)
            {
                var m = materials[i];
                ref var s = ref m_States[i];
                if (!ReferenceEquals(m, s.Material) || m.Color != s.Color || !ReferenceEquals(m.Texture, s.Texture)
                    || !string.Equals(m.Shader, s.Shader, StringComparison.Ordinal))
                {
                    return false;
                }
                if (m.Version != s.Version)
                {
                    // Properties set again to what they were change nothing drawn.
                    if (FlowOf(m) != s.Flow)
                    {
                        return false;
                    }
                    s.Version = m.Version;
                }
            }
            return true;
        }
    }

    private struct MaterialState
    {
        public Material Material;
        public Engine.Rendering.Color Color;
        public Sprite? Texture;
        public string Shader;
        public int Version;
        public Vector2 Flow;

        public static MaterialState Of(Material m) => new()
        {
            Material = m,
            Color = m.Color,
            Texture = m.Texture,
            Shader = m.Shader,
            Version = m.Version,
            Flow = FlowOf(m),
        };
    }

    /// <summary>One slot of a renderer baked into world space, kept while it belongs to a merge.</summary>
    internal sealed class Member
    {
        public Group? Group;

        /// <summary>In its merge's meshes (it joined before their last rebuild); until then drawn on its own.</summary>
        public bool Shown;
        public Vector3[] Positions = Array.Empty<Vector3>();
        public Vector3[] Normals = Array.Empty<Vector3>();
        public byte[] Colors = Array.Empty<byte>();
        public Vector2[] UV = Array.Empty<Vector2>();
        public Vector2[] UV2 = Array.Empty<Vector2>();
        public ushort[] Indices = Array.Empty<ushort>();
        public Vector2 Flow;
        public int VertexCount;

        /// <summary>The squared diagonal of the baked slot's bounds.</summary>
        public float Extent;
        public int IndexCount;

        /// <summary>
        /// Bakes <paramref name="u"/> with the GL-frame world matrix <paramref name="world"/> (normals by
        /// <paramref name="normals"/>, its inverse transposed) and the material colour multiplied into the vertex colours.
        /// </summary>
        public void Bake(MeshUpload u, Matrix4x4 world, Matrix4x4 normals, Rl.Color tint, Vector2 flow)
        {
            var n = u.Positions.Length;
            VertexCount = n;
            IndexCount = u.Indices?.Length ?? n;
            Flow = flow;
            Fit(ref Positions, n);
            Fit(ref Normals, n);
            Fit(ref Colors, n * 4);
            Fit(ref UV, n);
            Fit(ref UV2, n);
            Fit(ref Indices, IndexCount);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = 0; i < n; i++)
            {
                var p = Vector3.Transform(u.Positions[i], world);
                Positions[i] = p;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                Normals[i] = Vector3.TransformNormal(u.Normals[i], normals);
            }
            Extent = Vector3.DistanceSquared(min, max);
            Tint(u.Colors.AsSpan(0, n * 4), Colors, tint);
            u.UV.AsSpan().CopyTo(UV);
            u.UV2.AsSpan().CopyTo(UV2);
            if (u.Indices is { } indices)
            {
                indices.AsSpan().CopyTo(Indices);
            }
            else
            {
                for (var i = 0; i < n; i++)
                {
                    Indices[i] = (ushort)i;
                }
            }
        }

        private static void Fit<T>(ref T[] array, int length)
        {
            if (array.Length < length)
            {
                array = new T[Math.Max(length, array.Length * 2)];
            }
        }
    }

    /// <summary>The members of one program and texture and the GPU meshes they were last merged into.</summary>
    internal sealed class Group
    {
        public Group(SurfaceKind kind, Sprite? texture)
        {
            Kind = kind;
            Texture = texture;
        }

        public SurfaceKind Kind { get; }

        public Sprite? Texture { get; }

        public readonly List<Member> Members = new();
        public readonly List<Rl.Mesh> Meshes = new();

        /// <summary>The vertex count of each merged mesh.</summary>
        public readonly List<int> Chunks = new();

        public bool Dirty;

        /// <summary>A member shown in the meshes has left: they must be laid out anew this frame.</summary>
        public bool Lost;

        /// <summary>How many times the group was laid out anew.</summary>
        public int Rebuilds;

        public void Unload()
        {
            foreach (var mesh in Meshes)
            {
                Rl.Raylib.UnloadMesh(mesh);
            }
            Meshes.Clear();
            Chunks.Clear();
        }
    }

    // Members laid end to end for one GPU mesh, reused by every rebuild. Made at the largest size a mesh can
    // have (about 4 MB), so that no rebuild grows them in the middle of play.
    private sealed class Scratch
    {
        private Vector3[] m_Positions = new Vector3[MaxChunkVertices];
        private Vector3[] m_Normals = new Vector3[MaxChunkVertices];
        private byte[] m_Colors = new byte[MaxChunkVertices * 4];
        private Vector2[] m_UV = new Vector2[MaxChunkVertices];
        private Vector2[] m_UV2 = new Vector2[MaxChunkVertices];
        private Vector4[] m_Flow = new Vector4[MaxChunkVertices];
        private ushort[] m_Indices = new ushort[MaxChunkVertices * 3 / 2];

        public int Vertices { get; private set; }

        private int m_IndexCount;

        public void Clear()
        {
            Vertices = 0;
            m_IndexCount = 0;
        }

        public void Append(Member m)
        {
            var v = Vertices;
            var n = m.VertexCount;
            Grow(ref m_Positions, v + n);
            Grow(ref m_Normals, v + n);
            Grow(ref m_Colors, (v + n) * 4);
            Grow(ref m_UV, v + n);
            Grow(ref m_UV2, v + n);
            Grow(ref m_Flow, v + n);
            Grow(ref m_Indices, m_IndexCount + m.IndexCount);
            m.Positions.AsSpan(0, n).CopyTo(m_Positions.AsSpan(v));
            m.Normals.AsSpan(0, n).CopyTo(m_Normals.AsSpan(v));
            m.Colors.AsSpan(0, n * 4).CopyTo(m_Colors.AsSpan(v * 4));
            m.UV.AsSpan(0, n).CopyTo(m_UV.AsSpan(v));
            m.UV2.AsSpan(0, n).CopyTo(m_UV2.AsSpan(v));
            m_Flow.AsSpan(v, n).Fill(new Vector4(m.Flow, 0f, 0f));
            for (var i = 0; i < m.IndexCount; i++)
            {
                m_Indices[m_IndexCount + i] = (ushort)(m.Indices[i] + v);
            }
            Vertices += n;
            m_IndexCount += m.IndexCount;
        }

        public Rl.Mesh Upload(bool flow)
        {
            var v = Vertices;
            var mesh = MeshUpload.Allocate(v, m_IndexCount / 3, indexed: true);
            m_Positions.AsSpan(0, v).CopyTo(mesh.VerticesAs<Vector3>());
            m_Normals.AsSpan(0, v).CopyTo(mesh.NormalsAs<Vector3>());
            m_Colors.AsSpan(0, v * 4).CopyTo(mesh.ColorsAs<byte>());
            m_UV.AsSpan(0, v).CopyTo(mesh.TexCoordsAs<Vector2>());
            m_UV2.AsSpan(0, v).CopyTo(mesh.TexCoords2As<Vector2>());
            m_Indices.AsSpan(0, m_IndexCount).CopyTo(mesh.IndicesAs<ushort>());
            if (flow)
            {
                mesh.AllocTangents();
                m_Flow.AsSpan(0, v).CopyTo(mesh.TangentsAs<Vector4>());
            }
            Rl.Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }

        private static void Grow<T>(ref T[] array, int length)
        {
            if (array.Length < length)
            {
                Array.Resize(ref array, Math.Max(length, array.Length * 2));
            }
        }
    }
}
