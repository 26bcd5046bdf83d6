using Rl = Raylib_cs;

namespace Loopvale.Desktop.Rendering;

/// <summary>
/// Draws, once a process and before its first frame, each combination of program, texture kind, blend, depth
/// and target that the 3D and screen passes draw a stage and its screens with, as triangles of no area: no pixel
/// is written (no rasteriser fills a triangle without area), yet a software rasteriser such as Mesa's llvmpipe
/// builds its code for each combination on that first draw, 8-12 ms for a program's first, which would otherwise
/// fall into the frames a stage is first drawn in.
/// </summary>
internal static class FirstDraws
{
    /// <summary>Runs every pass's first draws; the window's picture and the passes' state are as they were.</summary>
    public static void Run(SceneRenderer scene, ScreenRenderer screens)
    {
        using var textures = new Textures();
        scene.DrawFirstUses(textures);
        screens.DrawFirstUses(textures);
        Rl.Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Small textures of the kinds the passes sample, made as their real ones are: a software sampler's code
    /// depends on the format, the filter and wrap, and on whether each side is a power of two.
    /// </summary>
    internal sealed class Textures : IDisposable
    {
        // Each side a power of two or not: (4, 4), (3, 4), (4, 3), (3, 3).
        private static readonly (int Width, int Height)[] s_Sizes = [(4, 4), (3, 4), (4, 3), (3, 3)];

        public Textures()
        {
            Sprites = s_Sizes.Select(s => Make(s.Width, s.Height, Rl.PixelFormat.UncompressedR8G8B8A8)).ToArray();
            // Glyph atlases are a power of two wide.
            Atlases = s_Sizes.Where(s => s.Width == 4).Select(s => Make(s.Width, s.Height, Rl.PixelFormat.UncompressedGrayscale)).ToArray();
        }

        /// <summary>Colour textures sampled as sprites are.</summary>
        public Rl.Texture2D[] Sprites { get; }

        /// <summary>Single-channel textures sampled as glyph atlases are.</summary>
        public Rl.Texture2D[] Atlases { get; }

        public void Dispose()
        {
            foreach (var t in Sprites.Concat(Atlases))
            {
                Rl.Raylib.UnloadTexture(t);
            }
        }

        private static Rl.Texture2D Make(int width, int height, Rl.PixelFormat format)
        {
            var image = Rl.Raylib.GenImageColor(width, height, Rl.Color.White);
            Rl.Raylib.ImageFormat(ref image, format);
            var texture = Rl.Raylib.LoadTextureFromImage(image);
            Rl.Raylib.UnloadImage(image);
            TextureCache.Sample(texture);
            return texture;
        }
    }

    /// <summary>A quad of four corners at one point, in the screen pass's immediate mode.</summary>
    internal static void Point(float x, float y, float z = 0f)
    {
        Rl.Rlgl.Begin((int)Rl.DrawMode.Quads);
        Rl.Rlgl.Color4ub(255, 255, 255, 255);
        for (var i = 0; i < 4; i++)
        {
            Rl.Rlgl.TexCoord2f(0f, 0f);
            Rl.Rlgl.Vertex3f(x, y, z);
        }
        Rl.Rlgl.End();
    }
}
