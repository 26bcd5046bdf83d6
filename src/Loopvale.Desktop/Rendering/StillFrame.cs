using System.Numerics;
using System.Runtime.InteropServices;
using Loopvale.Engine.Rendering;
using Rl = Raylib_cs;

namespace Loopvale.Desktop.Rendering;

/// <summary>
/// The 3D picture of a board that stands wholly still, kept and copied back instead of drawn again: a software
/// rasteriser pays for every pixel of the backdrop, the ground and the board each frame, while the copy is one
/// textured rectangle. The scene renderer offers a frame only when everything in it is drawn through the
/// merges and none of them was rebuilt; this class adds that the cameras, the light and the window are as
/// they were. Anything else that changes ends the keeping at once, and the next still frames draw afresh
/// before a new picture is kept.
/// </summary>
internal sealed unsafe class StillFrame : IDisposable
{
    /// <summary>Still frames drawn afresh before one is kept.</summary>
    public const int FramesBeforeKeeping = 3;

    private List<View> m_Views = new();
    private List<View> m_LastViews = new();
    private (Vector3 Dir, Vector3 Color, Vector3 Ambient, int Width, int Height) m_Look;
    private Rl.RenderTexture2D m_Target;
    private bool m_Valid;
    private int m_Still;

    /// <summary>What to do with this frame's 3D picture.</summary>
    public enum Plan
    {
        Draw,
        DrawAndKeep,
        CopyKept,
    }

    /// <summary>
    /// Decides for this frame; <paramref name="candidate"/> says whether the scene itself stood still (all of it
    /// merged, nothing rebuilt, no particles).
    /// </summary>
    public Plan Decide(bool candidate, List<Camera> cameras, Vector3 lightDir, Vector3 lightColor, Vector3 ambient, int width, int height)
    {
        (m_Views, m_LastViews) = (m_LastViews, m_Views);
        m_Views.Clear();
        foreach (var c in cameras)
        {
            if (c.IsActiveAndEnabled)
            {
                m_Views.Add(new View(c.Transform.LocalToWorldMatrix, c.FieldOfView, c.Orthographic, c.OrthographicSize, c.NearClip, c.FarClip, c.BackgroundColor, c.Depth));
            }
        }
        var look = (lightDir, lightColor, ambient, width, height);
        var same = look == m_Look && SameViews();
        m_Look = look;
        // A first camera that does not clear lays the picture over whatever the window held before.
        if (!candidate || !same || m_Views.Count == 0 || m_Views[0].Background.A <= 0)
        {
            m_Valid = false;
            m_Still = 0;
            return Plan.Draw;
        }
        if (m_Valid)
        {
            return Plan.CopyKept;
        }
        m_Still++;
        return m_Still >= FramesBeforeKeeping ? Plan.DrawAndKeep : Plan.Draw;
    }

    /// <summary>Sends the drawing that follows into the kept picture (made anew when the window's size changed).</summary>
    public void BeginKeeping(int width, int height)
    {
        if (m_Target.Id == 0 || m_Target.Texture.Width != width || m_Target.Texture.Height != height)
        {
            Release();
            m_Target = Rl.Raylib.LoadRenderTexture(width, height);
        }
        Rl.Raylib.BeginTextureMode(m_Target);
    }

    /// <summary>Ends <see cref="BeginKeeping"/>; the picture is kept from now on.</summary>
    public void EndKeeping()
    {
        Rl.Raylib.EndTextureMode();
        m_Valid = m_Target.Id != 0;
    }

    /// <summary>Copies the kept picture onto the window, pixel for pixel.</summary>
    public void CopyKept()
    {
        var w = m_Target.Texture.Width;
        var h = m_Target.Texture.Height;
        Rl.Rlgl.DrawRenderBatchActive();
        // A framebuffer blit of the same size and format: Mesa copies the memory rather than drawing a rectangle.
        if (s_Blit is not null)
        {
            Rl.Rlgl.BindFramebuffer(GlReadFramebuffer, m_Target.Id);
            Rl.Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
            s_Blit(0, 0, w, h, 0, 0, w, h, GlColorBufferBit, GlNearest);
            Rl.Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
            return;
        }
        Rl.Rlgl.DisableColorBlend();
        Rl.Rlgl.DisableDepthTest();
        Rl.Rlgl.DisableBackfaceCulling();
        // Render textures are stored bottom row first.
        Rl.Raylib.DrawTextureRec(m_Target.Texture, new Rl.Rectangle(0, 0, w, -h), Vector2.Zero, Rl.Color.White);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableColorBlend();
        Rl.Rlgl.EnableBackfaceCulling();
    }

    // glBlitFramebuffer from the driver (raylib's own wrapper is bound without its arguments here).
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> s_Blit = FindBlit();

    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> FindBlit()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(GlRenderer.Library, out var gl)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var lookup))
        {
            return null;
        }
        var name = "glBlitFramebuffer\0"u8;
        fixed (byte* p = name)
        {
            return (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)((delegate* unmanaged<byte*, nint>)lookup)(p);
        }
    }

    private const uint GlNearest = 0x2600;

    private const uint GlReadFramebuffer = 0x8CA8;
    private const uint GlDrawFramebuffer = 0x8CA9;
    private const uint GlColorBufferBit = 0x4000;

    /// <inheritdoc />
    public void Dispose() => Release();

    private void Release()
    {
        if (m_Target.Id != 0)
        {
            Rl.Raylib.UnloadRenderTexture(m_Target);
            m_Target = default;
        }
        m_Valid = false;
    }

    private bool SameViews()
    {
        if (m_Views.Count != m_LastViews.Count)
        {
            return false;
        }
        for (var i = 0; i < m_Views.Count; i++)
        {
            if (m_Views[i] != m_LastViews[i])
            {
                return false;
            }
        }
        return true;
    }

    private readonly record struct View(Matrix4x4 World, float Fov, bool Orthographic, float OrthographicSize, float Near, float Far, Engine.Rendering.Color Background, float Depth);
}
