using System.Numerics;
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
internal sealed class StillFrame : IDisposable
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
    /// <remarks>
    /// Drawn as one rectangle with raylib's own texture program, which is compiled at start-up. A framebuffer
    /// blit would cost the same a frame here, but Mesa's software renderer builds a program for its first blit of
    /// a process, 45-50 ms inside the frame a board's picture is first kept.
    /// </remarks>
    public void CopyKept() => Copy(m_Target.Texture, m_Target.Texture.Width, m_Target.Texture.Height);

    private static void Copy(Rl.Texture2D texture, int w, int h)
    {
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableColorBlend();
        Rl.Rlgl.DisableDepthTest();
        Rl.Rlgl.DisableBackfaceCulling();
        // Render textures are stored bottom row first; they are sampled nearest, so pixels land on pixels.
        Rl.Raylib.DrawTextureRec(texture, new Rl.Rectangle(0, 0, w, -h), Vector2.Zero, Rl.Color.White);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableColorBlend();
        Rl.Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The first draws of keeping a picture (see <see cref="FirstDraws"/>): <paramref name="draw"/> into a small
    /// target of the kept picture's formats, then its copy onto the window as a rectangle of no size.
    /// </summary>
    public static void DrawFirstUses(Action draw)
    {
        // Neither side a power of two, as a window's.
        var target = Rl.Raylib.LoadRenderTexture(5, 3);
        Rl.Raylib.BeginTextureMode(target);
        draw();
        Rl.Raylib.EndTextureMode();
        Copy(target.Texture, 0, 0);
        Rl.Raylib.UnloadRenderTexture(target);
    }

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
