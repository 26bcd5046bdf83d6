using System.Numerics;
using System.Runtime.InteropServices;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Particles;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.Scenes;
using Rl = Raylib_cs;

namespace Loopvale.Desktop.Rendering;

/// <summary>
/// Draws the engine's scene graph: for every enabled camera (by depth) it clears with the camera's
/// background and draws every active mesh renderer of the loaded and persistent scenes with its
/// materials per slot, lit by the first enabled light and the ambient colour. What has stood still is
/// drawn through <see cref="StaticBatches"/>, a few merged meshes; what moves, and see-through surfaces, are
/// drawn slot by slot. Opaque surfaces go first; see-through ones after them, farthest first. A frame in which
/// nothing changed at all reuses the picture kept by <see cref="StillFrame"/>.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>The strong colour of connected track.</summary>
    public static readonly Vector3 FlowColor = new(0.12f, 0.68f, 1f);

    // Meshes copied ahead of their first showing in one frame, at most.
    private const int WarmUploadsPerFrame = 4;

    private readonly MeshCache m_Meshes = new();
    private readonly JoinedSlots m_Joins = new();
    private readonly TextureCache m_Textures;
    // Per surface kind and whether it reads a texture; the textured ones are compiled when first wanted.
    private readonly SurfaceProgram?[] m_Programs = new SurfaceProgram?[6];
    private readonly SurfaceProgram?[] m_MergedRoad = new SurfaceProgram?[2];
    private Vector3 m_LightDir;
    private Vector3 m_LightColor;
    private Vector3 m_Ambient;
    private bool m_Blending = true;
    private readonly StaticBatches m_Batches = new();
    private readonly StillFrame m_Still = new();
    private readonly List<StaticBatches.Entry> m_Visible = new();
    private long m_Frame;
    private readonly Rl.Texture2D m_White;
    private readonly List<Camera> m_Cameras = new();
    private readonly List<Deferred> m_Transparent = new();
    private readonly List<ParticleSystem> m_Particles = new();
    private readonly Rl.Texture2D m_SoftDot;
    private readonly HashSet<string> m_WarnedShaders = new(StringComparer.Ordinal);
    private StillFrame.Plan m_Plan;
    private bool m_Prepared;
    // What the frame last shown on the window had for its 3D picture: none at all, or the kept one.
    private bool m_ShownEmpty;
    private bool m_ShownKept;

    public SceneRenderer(TextureCache textures)
    {
        m_Textures = textures;
        m_White = Program(StaticBatches.SurfaceKind.Lit, textured: false).Material.Maps[0].Texture;
        Program(StaticBatches.SurfaceKind.Unlit, textured: false);
        Program(StaticBatches.SurfaceKind.Road, textured: false);
        MergedRoad(textured: false);
        // Particles without a sprite draw as soft round dots.
        var dot = Rl.Raylib.GenImageGradientRadial(64, 64, 0f, new Rl.Color(255, 255, 255, 255), new Rl.Color(255, 255, 255, 0));
        m_SoftDot = Rl.Raylib.LoadTextureFromImage(dot);
        Rl.Raylib.UnloadImage(dot);
        Rl.Raylib.SetTextureFilter(m_SoftDot, Rl.TextureFilter.Bilinear);
    }

    /// <summary>Draw calls the 3D pass issued in the last frame: each merge, slot and particle system once.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Whether still geometry is drawn through the merges (off only to compare, with <c>--no-merge</c>).</summary>
    public bool Merging { get; set; } = true;

    /// <summary>How often the merges were rebuilt and what that cost, for <c>--bench</c>.</summary>
    public string MergeSummary => m_Batches.Summary();

    /// <summary>Milliseconds the merges' upkeep took in the last frame (joining, rebuilding).</summary>
    public double MergeMsLastFrame => m_Batches.LastUpdateMs;

    /// <summary>Merged road slots that show flow now.</summary>
    public int MergedFlowingRoads => m_Batches.FlowingMembers();

    /// <summary>True when no camera drew in the last frame (the caller then clears the window itself).</summary>
    public bool NothingDrawn => m_Cameras.Count == 0;

    /// <summary>
    /// Works out this frame's 3D picture without drawing it: what is drawn, what stood still, and whether the
    /// kept picture serves. <see cref="Draw"/> then draws it; a frame that is not drawn is simply prepared again
    /// next time.
    /// </summary>
    public void Prepare()
    {
        m_Prepared = true;
        m_Plan = StillFrame.Plan.Draw;
        m_Cameras.Clear();
        m_Cameras.AddRange(Camera.AllEnabled);
        // A stable sort keeps enabling order among equal depths.
        for (var i = 1; i < m_Cameras.Count; i++)
        {
            var c = m_Cameras[i];
            var j = i - 1;
            while (j >= 0 && m_Cameras[j].Depth > c.Depth)
            {
                m_Cameras[j + 1] = m_Cameras[j];
                j--;
            }
            m_Cameras[j + 1] = c;
        }
        if (m_Cameras.Count == 0)
        {
            return;
        }
        m_Frame++;
        Collect();
        // Meshes the game will show soon are copied to the GPU a few a frame, not all in the frame that shows them.
        for (var i = 0; i < WarmUploadsPerFrame && MeshWarmup.TryTake(out var soon); i++)
        {
            if (soon.Vertices.Length > 0)
            {
                m_Meshes.Get(soon);
            }
        }
        m_Batches.Update(m_Frame, join: Merging);
        SetLighting();
        var width = Rl.Raylib.GetScreenWidth();
        var height = Rl.Raylib.GetScreenHeight();
        var still = Merging && m_Particles.Count == 0 && m_Batches.StandsStill;
        m_Plan = m_Still.Decide(still, m_Cameras, m_LightDir, m_LightColor, m_Ambient, width, height);
    }

    /// <summary>
    /// Whether the 3D picture <see cref="Prepare"/> found is the very one of the frame last shown: the same kept
    /// picture, or no camera then and now.
    /// </summary>
    public bool SameAsShown => m_Cameras.Count == 0 ? m_ShownEmpty : m_Plan == StillFrame.Plan.CopyKept && m_ShownKept;

    /// <summary>The frame just drawn is on the window.</summary>
    public void Shown()
    {
        m_ShownEmpty = m_Cameras.Count == 0;
        m_ShownKept = !m_ShownEmpty && m_Plan is StillFrame.Plan.CopyKept or StillFrame.Plan.DrawAndKeep;
    }

    /// <summary>Draws every camera's view, still board geometry through the merges (prepared first if it was not).</summary>
    public void Draw()
    {
        if (!m_Prepared)
        {
            Prepare();
        }
        m_Prepared = false;
        DrawnLastFrame = 0;
        if (m_Cameras.Count == 0)
        {
            return;
        }
        var width = Rl.Raylib.GetScreenWidth();
        var height = Rl.Raylib.GetScreenHeight();
        switch (m_Plan)
        {
            case StillFrame.Plan.CopyKept:
                m_Still.CopyKept();
                DrawnLastFrame = 1;
                break;
            case StillFrame.Plan.DrawAndKeep:
                m_Still.BeginKeeping(width, height);
                DrawCameras(merged: true);
                m_Still.EndKeeping();
                m_Still.CopyKept();
                DrawnLastFrame++;
                break;
            default:
                DrawCameras(merged: Merging);
                break;
        }
    }

    /// <summary>
    /// Draws the frame <see cref="Draw"/> just drew once more, every slot on its own as if nothing were
    /// merged: the picture to compare the merged one with.
    /// </summary>
    public void DrawUnmerged()
    {
        DrawnLastFrame = 0;
        if (m_Cameras.Count > 0)
        {
            DrawCameras(merged: false);
        }
    }

    /// <summary>
    /// This pass's part of <see cref="FirstDraws"/>: each program in the states a board, its pieces, trains and
    /// effects are drawn in, on the window and into the kept picture, with a mesh whose triangles have no area.
    /// </summary>
    public void DrawFirstUses(FirstDraws.Textures textures)
    {
        // Laid out as board meshes are, with the merges' flow attribute too; every corner at the origin.
        var point = MeshUpload.Allocate(3, 1, indexed: true);
        point.AllocTangents();
        point.VerticesAs<Vector3>().Clear();
        var index = point.IndicesAs<ushort>();
        for (var i = 0; i < index.Length; i++)
        {
            index[i] = (ushort)i;
        }
        Rl.Raylib.UploadMesh(ref point, false);
        var camera = new Rl.Camera3D { Position = new Vector3(0, 0, 5), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 45f, Projection = Rl.CameraProjection.Perspective };
        Rl.Raylib.BeginMode3D(camera);
        DrawFirstUses(point, textures, window: true);
        Rl.Raylib.EndMode3D();
        StillFrame.DrawFirstUses(() =>
        {
            Rl.Raylib.BeginMode3D(camera);
            DrawFirstUses(point, textures, window: false);
            Rl.Raylib.EndMode3D();
        });
        Rl.Raylib.BeginMode3D(camera);
        // Effects: each texture kind in both blend modes, depth-tested but not written, both windings.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.DisableDepthMask();
        foreach (var mode in (ReadOnlySpan<Rl.BlendMode>)[Rl.BlendMode.Alpha, Rl.BlendMode.Additive])
        {
            Rl.Raylib.BeginBlendMode(mode);
            foreach (var texture in textures.Sprites.Append(m_SoftDot))
            {
                Rl.Rlgl.SetTexture(texture.Id);
                FirstDraws.Point(0f, 0f);
                Rl.Rlgl.SetTexture(0);
                Rl.Rlgl.DrawRenderBatchActive();
            }
            Rl.Raylib.EndBlendMode();
        }
        Rl.Rlgl.EnableDepthMask();
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Raylib.EndMode3D();
        Rl.Raylib.UnloadMesh(point);
    }

    private void DrawFirstUses(Rl.Mesh point, FirstDraws.Textures textures, bool window)
    {
        Rl.Rlgl.EnableBackfaceCulling();
        // Solid surfaces, unblended; merged ones also into the kept picture.
        Blend(false);
        First(MergedRoad(textured: false), m_White);
        First(Program(StaticBatches.SurfaceKind.Lit, textured: false), m_White);
        First(Program(StaticBatches.SurfaceKind.Unlit, textured: false), m_White);
        if (window)
        {
            First(Program(StaticBatches.SurfaceKind.Road, textured: false), m_White);
            // A mirrored piece turns its faces around.
            Rl.Rlgl.SetCullFace(0);
            First(Program(StaticBatches.SurfaceKind.Lit, textured: false), m_White);
            Rl.Rlgl.SetCullFace(1);
            // Surfaces with see-through colours or a texture are blended; see-through ones drawn last write no depth.
            Blend(true);
            foreach (var texture in textures.Sprites)
            {
                First(Program(StaticBatches.SurfaceKind.Unlit, textured: true), texture);
            }
            First(Program(StaticBatches.SurfaceKind.Unlit, textured: false), m_White);
            First(Program(StaticBatches.SurfaceKind.Lit, textured: false), m_White);
            Rl.Rlgl.DisableDepthMask();
            First(Program(StaticBatches.SurfaceKind.Unlit, textured: false), m_White);
            First(Program(StaticBatches.SurfaceKind.Lit, textured: false), m_White);
            Rl.Rlgl.EnableDepthMask();
        }
        Blend(true);

        void First(SurfaceProgram program, Rl.Texture2D texture)
        {
            VertexColoured(program, texture);
            Rl.Raylib.DrawMesh(point, program.Material, Matrix4x4.Identity);
        }
    }

    // For meshes whose colours are in their vertices: the material adds none.
    private static void VertexColoured(SurfaceProgram program, Rl.Texture2D texture)
    {
        var maps = program.Material.Maps;
        maps[0].Color = new Rl.Color(255, 255, 255, 255);
        maps[0].Texture = texture;
    }

    /// <summary>Ends a frame for the caches.</summary>
    public void EndFrame()
    {
        m_Meshes.EndFrame();
        m_Joins.EndFrame();
    }

    public void Dispose()
    {
        m_Batches.Dispose();
        m_Still.Dispose();
        m_Joins.Dispose();
        m_Meshes.Dispose();
        foreach (var program in m_Programs.Concat(m_MergedRoad))
        {
            program?.Unload();
        }
        Rl.Raylib.UnloadTexture(m_SoftDot);
    }

    private void SetLighting()
    {
        var light = Light.Main;
        var dir = new Vector3(0, -1, 0);
        var color = Vector3.Zero;
        if (light is not null && light.IsActiveAndEnabled)
        {
            var d = Handedness.ToGl(light.Direction);
            dir = d.LengthSquared() > 0 ? Vector3.Normalize(d) : dir;
            color = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        }
        var a = RenderSettings.AmbientColor;
        var ambient = new Vector3(a.R, a.G, a.B);
        // The programs keep their uniforms: they are sent again only when the light changed.
        if (dir == m_LightDir && color == m_LightColor && ambient == m_Ambient)
        {
            return;
        }
        (m_LightDir, m_LightColor, m_Ambient) = (dir, color, ambient);
        foreach (var program in m_Programs)
        {
            program?.SetLighting(m_LightDir, m_LightColor, m_Ambient);
        }
        foreach (var program in m_MergedRoad)
        {
            program?.SetLighting(m_LightDir, m_LightColor, m_Ambient);
        }
    }

    private SurfaceProgram Program(StaticBatches.SurfaceKind kind, bool textured)
    {
        ref var program = ref m_Programs[(int)kind * 2 + (textured ? 1 : 0)];
        if (program is null)
        {
            var fragment = kind switch
            {
                StaticBatches.SurfaceKind.Unlit => Shaders.Unlit(textured),
                StaticBatches.SurfaceKind.Road => Shaders.Road(textured),
                _ => Shaders.Lit(textured),
            };
            program = Compiled(Shaders.Vertex, fragment);
        }
        return program;
    }

    private SurfaceProgram MergedRoad(bool textured) =>
        m_MergedRoad[textured ? 1 : 0] ??= Compiled(Shaders.MergedVertex, Shaders.Road(textured));

    private SurfaceProgram Compiled(string vertex, string fragment)
    {
        var program = new SurfaceProgram(vertex, fragment);
        program.SetVector3(program.FlowColor, FlowColor);
        program.SetLighting(m_LightDir, m_LightColor, m_Ambient);
        return program;
    }

    // Solid, untextured surfaces write their colour as it is: a software rasteriser then skips reading and
    // mixing what was under each pixel.
    private void Blend(bool on)
    {
        if (on == m_Blending)
        {
            return;
        }
        m_Blending = on;
        if (on)
        {
            Rl.Rlgl.EnableColorBlend();
        }
        else
        {
            Rl.Rlgl.DisableColorBlend();
        }
    }

    // Once a frame, whatever the cameras: every drawn renderer of the loaded and persistent scenes, noted
    // with the merges, and every particle system.
    private void Collect()
    {
        m_Visible.Clear();
        m_Particles.Clear();
        var roots = SceneManager.PersistentRootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            Visit(roots[i]);
        }
        var scenes = SceneManager.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var sceneRoots = scenes[s].RootObjects;
            for (var i = 0; i < sceneRoots.Count; i++)
            {
                Visit(sceneRoots[i]);
            }
        }
    }

    private void Visit(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        var renderer = obj.GetComponent<MeshRenderer>();
        if (renderer is { Enabled: true, IsDestroyed: false } && renderer.SharedMaterials.Length > 0)
        {
            var filter = obj.GetComponent<MeshFilter>();
            if (filter?.Mesh is { } mesh && mesh.Vertices.Length > 0)
            {
                var slots = m_Meshes.Get(mesh);
                m_Visible.Add(m_Batches.Track(renderer, mesh, slots, renderer.SharedMaterials, obj.Transform.LocalToWorldMatrix, m_Frame));
            }
        }
        var particles = obj.GetComponent<ParticleSystem>();
        if (particles is { IsActiveAndEnabled: true, ParticleCount: > 0 })
        {
            m_Particles.Add(particles);
        }
        var tr = obj.Transform;
        for (var i = 0; i < tr.ChildCount; i++)
        {
            Visit(tr.GetChild(i).SceneObject);
        }
    }

    private void DrawCameras(bool merged)
    {
        foreach (var camera in m_Cameras)
        {
            if (!camera.IsActiveAndEnabled)
            {
                continue;
            }
            DrawCamera(camera, merged);
        }
    }

    private void DrawCamera(Camera camera, bool merged)
    {
        var bg = camera.BackgroundColor;
        // A see-through background lays this camera over the ones drawn before it.
        if (bg.A > 0)
        {
            Rl.Raylib.ClearBackground(ToRl(bg with { A = 1f }));
        }
        var t = camera.Transform;
        var (eye, target, up) = Handedness.CameraLookAt(t.Position, t.Forward, t.Up);
        var near = Math.Max(1e-4f, camera.NearClip);
        var far = Math.Max(near * 2f, camera.FarClip);
        Rl.Rlgl.SetClipPlanes(near, far);
        var rlCamera = new Rl.Camera3D
        {
            Position = eye,
            Target = target,
            Up = up,
            // raylib's orthographic "field of view" is the view height in world units.
            FovY = camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            Projection = camera.Orthographic ? Rl.CameraProjection.Orthographic : Rl.CameraProjection.Perspective,
        };
        Rl.Raylib.BeginMode3D(rlCamera);
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.EnableColorBlend();
        m_Blending = true;
        m_Transparent.Clear();
        if (merged)
        {
            DrawMerges();
        }
        foreach (var entry in m_Visible)
        {
            DrawRenderer(entry, merged, t.Position);
        }
        Blend(true);
        if (m_Transparent.Count > 0)
        {
            // Farthest first; at the same distance (the slots of one renderer) in the order they came, every frame alike.
            m_Transparent.Sort(s_FarthestFirst);
            Rl.Rlgl.DisableDepthMask();
            foreach (var d in m_Transparent)
            {
                DrawSlot(d.Mesh, d.Material, d.Model, d.Mirrored, solid: false);
            }
            Rl.Rlgl.EnableDepthMask();
        }
        if (m_Particles.Count > 0)
        {
            DrawParticles(t);
        }
        Rl.Raylib.EndMode3D();
    }

    private void DrawMerges()
    {
        var groups = m_Batches.Groups;
        for (var g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            if (group.Meshes.Count == 0)
            {
                continue;
            }
            var texture = group.Texture is { } sprite ? m_Textures.Get(sprite) : default;
            var textured = texture.Id != 0;
            var program = group.Kind == StaticBatches.SurfaceKind.Road ? MergedRoad(textured) : Program(group.Kind, textured);
            // The colours are in the vertices, every one of them solid.
            VertexColoured(program, textured ? texture : m_White);
            Blend(textured);
            foreach (var mesh in group.Meshes)
            {
                Rl.Raylib.DrawMesh(mesh, program.Material, Matrix4x4.Identity);
                DrawnLastFrame++;
            }
        }
    }

    private void DrawRenderer(StaticBatches.Entry entry, bool merged, Vector3 eye)
    {
        var materials = entry.Materials;
        var slots = entry.Slots;
        // Drawn on its own, in as few draws as its look allows; the merges and the unmerged comparison draw slot by slot.
        if (merged && !AnyDrawnMerged(entry) && m_Joins.For(entry) is { } join)
        {
            DrawJoined(join, entry, eye);
            return;
        }
        for (var i = 0; i < slots.Length; i++)
        {
            if (!slots[i].Valid || (merged && entry.DrawnMerged(i)))
            {
                continue;
            }
            // One material can colour a whole piece without being repeated per slot.
            var material = StaticBatches.MaterialOf(materials, i);
            if (StaticBatches.IsSeeThrough(material))
            {
                m_Transparent.Add(new Deferred(slots[i].Mesh, material, entry.Model, entry.Mirrored, Vector3.DistanceSquared(entry.World.Translation, eye), m_Transparent.Count));
                continue;
            }
            DrawSlot(slots[i].Mesh, material, entry.Model, entry.Mirrored, slots[i].Data!.Opaque);
        }
    }

    private static bool AnyDrawnMerged(StaticBatches.Entry entry)
    {
        for (var i = 0; i < entry.Slots.Length; i++)
        {
            if (entry.DrawnMerged(i))
            {
                return true;
            }
        }
        return false;
    }

    private void DrawJoined(JoinedSlots.Join join, StaticBatches.Entry entry, Vector3 eye)
    {
        if (join.SeeThrough is { } glass)
        {
            m_Transparent.Add(new Deferred(glass, join.Glass!, entry.Model, entry.Mirrored, Vector3.DistanceSquared(entry.World.Translation, eye), m_Transparent.Count));
            return;
        }
        if (entry.Mirrored)
        {
            Rl.Rlgl.SetCullFace(0);
        }
        foreach (var (kind, mesh) in join.Solid)
        {
            var program = Program(kind, textured: false);
            // The colours are in the vertices, every one of them solid.
            VertexColoured(program, m_White);
            Blend(false);
            Rl.Raylib.DrawMesh(mesh, program.Material, entry.Model);
            DrawnLastFrame++;
        }
        if (entry.Mirrored)
        {
            Rl.Rlgl.SetCullFace(1);
        }
    }

    private void DrawSlot(Rl.Mesh mesh, Material material, Matrix4x4 model, bool mirrored, bool solid)
    {
        var texture = material.Texture is { } sprite ? m_Textures.Get(sprite) : default;
        var textured = texture.Id != 0;
        var kind = Pick(material);
        var program = Program(kind, textured);
        if (kind == StaticBatches.SurfaceKind.Road)
        {
            // An untouched road shows no flow.
            var flow = StaticBatches.FlowOf(material);
            program.SetFloat(program.MainValue, flow.X);
            program.SetInt(program.IsReverse, (int)flow.Y);
        }
        var maps = program.Material.Maps;
        maps[0].Color = ToRl(material.Color);
        maps[0].Texture = textured ? texture : m_White;
        Blend(textured || !solid);
        if (mirrored)
        {
            // A mirroring transform turns front faces around.
            Rl.Rlgl.SetCullFace(0);
        }
        Rl.Raylib.DrawMesh(mesh, program.Material, model);
        if (mirrored)
        {
            Rl.Rlgl.SetCullFace(1);
        }
        DrawnLastFrame++;
    }

    // Camera-facing quads, after every surface: depth-tested against them but not writing depth, so they
    // never hide each other by drawing order.
    private void DrawParticles(Transform camera)
    {
        // Each system binds its own texture and blend mode, so each is at least one draw of its own.
        DrawnLastFrame += m_Particles.Count;
        var right = Handedness.ToGl(camera.Right);
        var up = Handedness.ToGl(camera.Up);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.DisableDepthMask();
        foreach (var system in m_Particles)
        {
            var texture = system.Sprite is { } sprite ? m_Textures.Get(sprite) : default;
            var textureId = texture.Id != 0 ? texture.Id : m_SoftDot.Id;
            Rl.Raylib.BeginBlendMode(system.Additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
            var toWorld = system.SimulationToWorld;
            Rl.Rlgl.SetTexture(textureId);
            Rl.Rlgl.Begin((int)Rl.DrawMode.Quads);
            foreach (ref readonly var p in system.Particles)
            {
                var centre = Handedness.ToGl(Vector3.Transform(p.Position, toWorld));
                var half = p.Size * 0.5f;
                var r = right * half;
                var u = up * half;
                var c = ToRl(p.Color);
                Rl.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Corner(centre - r + u, 0f, 1f);
                Corner(centre - r - u, 0f, 0f);
                Corner(centre + r - u, 1f, 0f);
                Corner(centre + r + u, 1f, 1f);
            }
            Rl.Rlgl.End();
            Rl.Rlgl.SetTexture(0);
            Rl.Raylib.EndBlendMode();
        }
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableDepthMask();
        Rl.Rlgl.EnableBackfaceCulling();

        static void Corner(Vector3 p, float u, float v)
        {
            Rl.Rlgl.TexCoord2f(u, v);
            Rl.Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    private StaticBatches.SurfaceKind Pick(Material material)
    {
        if (material.Shader is not ("Lit" or "Unlit" or "Road") && m_WarnedShaders.Add(material.Shader))
        {
            Log.Warning($"Material {material.Name}: unknown shader '{material.Shader}', drawn as Lit.");
        }
        return StaticBatches.KindOf(material.Shader);
    }

    internal static Rl.Color ToRl(Engine.Rendering.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    private static readonly Comparison<Deferred> s_FarthestFirst =
        static (a, b) => b.Distance != a.Distance ? b.Distance.CompareTo(a.Distance) : a.Order.CompareTo(b.Order);

    /// <summary>
    /// Starts compiling the drawing code on a background thread, so the first frame that shows a board, sorts
    /// see-through surfaces or turns a screen element does not wait for the compiler. Only code and plain values:
    /// no GL call and no renderer's state.
    /// </summary>
    public static Task<CodeWarmup.Result> StartCodeWarmup() =>
        CodeWarmup.Start(
            typeof(SceneRenderer).Assembly.GetTypes().Where(t => t.Namespace == typeof(SceneRenderer).Namespace),
            exercise: static () =>
            {
                // The framework's sorter over the renderer's own struct is compiled at its first sort, not ahead, and
                // a path at a time: two or three surfaces, up to sixteen, and more are each sorted another way.
                List<Deferred> sample = [];
                for (var n = 0; n < 20; n++)
                {
                    sample.Add(new(default, null!, default, false, (n * 7) % 5, n));
                    sample.Sort(s_FarthestFirst);
                }
                // The screen's turned elements go through spans of this tuple, made at their first use otherwise.
                List<(Vector2, Quaternion)> chain = [(Vector2.One, Quaternion.Identity)];
                _ = UiGeometry.Rotate(Vector2.Zero, CollectionsMarshal.AsSpan(chain));
            });

    private readonly record struct Deferred(Rl.Mesh Mesh, Material Material, Matrix4x4 Model, bool Mirrored, float Distance, int Order);

    /// <summary>A compiled program with the raylib material that carries it and its uniform locations; unloaded with the renderer.</summary>
    private sealed class SurfaceProgram
    {
        public readonly Rl.Material Material;
        public readonly int LightDir;
        public readonly int LightColor;
        public readonly int Ambient;
        public readonly int MainValue;
        public readonly int IsReverse;
        public readonly int FlowColor;

        public SurfaceProgram(string vertex, string fragment)
        {
            var shader = Rl.Raylib.LoadShaderFromMemory(vertex, fragment);
            if (!Rl.Raylib.IsShaderValid(shader) || shader.Id == Rl.Rlgl.GetShaderIdDefault())
            {
                Log.Error("A surface shader did not compile; surfaces drawn with it use raylib's default look.");
            }
            Material = Rl.Raylib.LoadMaterialDefault();
            Material.Shader = shader;
            LightDir = Rl.Raylib.GetShaderLocation(shader, "lightDir");
            LightColor = Rl.Raylib.GetShaderLocation(shader, "lightColor");
            Ambient = Rl.Raylib.GetShaderLocation(shader, "ambient");
            MainValue = Rl.Raylib.GetShaderLocation(shader, "mainValue");
            IsReverse = Rl.Raylib.GetShaderLocation(shader, "isReverse");
            FlowColor = Rl.Raylib.GetShaderLocation(shader, "flowColor");
        }

        public void SetLighting(Vector3 dir, Vector3 color, Vector3 ambient)
        {
            SetVector3(LightDir, dir);
            SetVector3(LightColor, color);
            SetVector3(Ambient, ambient);
        }

        public void SetVector3(int location, Vector3 value)
        {
            if (location >= 0)
            {
                Rl.Raylib.SetShaderValue(Material.Shader, location, value, Rl.ShaderUniformDataType.Vec3);
            }
        }

        public void SetFloat(int location, float value)
        {
            if (location >= 0)
            {
                Rl.Raylib.SetShaderValue(Material.Shader, location, value, Rl.ShaderUniformDataType.Float);
            }
        }

        public void SetInt(int location, int value)
        {
            if (location >= 0)
            {
                Rl.Raylib.SetShaderValue(Material.Shader, location, value, Rl.ShaderUniformDataType.Int);
            }
        }

        public void Unload() => Rl.Raylib.UnloadShader(Material.Shader);
    }
}
