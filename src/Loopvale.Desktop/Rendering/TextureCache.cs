using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Rendering;
using Rl = Raylib_cs;

namespace Loopvale.Desktop.Rendering;

/// <summary>
/// GPU textures of engine sprites, kept by sprite reference and uploaded again when the sprite's version
/// changes. The pixels go up as they are (row 0 at the bottom), which is what texture coordinates with v up
/// expect; screen drawing flips the source rectangle instead of the pixels.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<Sprite, Entry> m_Entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> m_Stale = new();
    private long m_Frame;

    /// <summary>The texture of a sprite; an empty texture (id 0) for a sprite with no pixels.</summary>
    public Rl.Texture2D Get(Sprite sprite)
    {
        if (m_Entries.TryGetValue(sprite, out var entry) && entry.Version == sprite.Version)
        {
            entry.LastUsed = m_Frame;
            return entry.Texture;
        }
        if (entry is not null)
        {
            Release(entry);
        }
        entry = new Entry { Version = sprite.Version, LastUsed = m_Frame, Texture = Upload(sprite) };
        m_Entries[sprite] = entry;
        return entry.Texture;
    }

    /// <summary>Ends a frame: releases textures that have not been drawn for a while.</summary>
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

    /// <summary>How a sprite's texture (and a glyph atlas) is sampled.</summary>
    internal static void Sample(Rl.Texture2D texture)
    {
        Rl.Raylib.SetTextureFilter(texture, Rl.TextureFilter.Bilinear);
        Rl.Raylib.SetTextureWrap(texture, Rl.TextureWrap.Clamp);
    }

    private static void Release(Entry entry)
    {
        if (entry.Texture.Id != 0)
        {
            Rl.Raylib.UnloadTexture(entry.Texture);
        }
    }

    private static Rl.Texture2D Upload(Sprite sprite)
    {
        if (sprite.Width <= 0 || sprite.Height <= 0 || sprite.Pixels.Length < sprite.Width * sprite.Height * 4)
        {
            Log.Warning($"Sprite {sprite.Name}: {sprite.Width}x{sprite.Height} with {sprite.Pixels.Length} bytes cannot be drawn.");
            return default;
        }
        fixed (byte* pixels = sprite.Pixels)
        {
            var image = new Rl.Image
            {
                Data = pixels,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = Rl.PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Rl.Raylib.LoadTextureFromImage(image);
            TextureUploads.Note();
            Sample(texture);
            return texture;
        }
    }

    private sealed class Entry
    {
        public int Version;
        public long LastUsed;
        public Rl.Texture2D Texture;
    }
}
