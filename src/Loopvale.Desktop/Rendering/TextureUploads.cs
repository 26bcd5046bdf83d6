namespace Loopvale.Desktop.Rendering;

/// <summary>
/// Counts every texture the window's thread uploads (sprites, glyph atlases, fonts). A texture made anew may
/// get the name of one just freed, so the same drawing calls can show other pixels; a frame after any upload
/// is therefore drawn in full.
/// </summary>
internal static class TextureUploads
{
    private static long s_Count;

    /// <summary>Uploads so far.</summary>
    public static long Count => Interlocked.Read(ref s_Count);

    /// <summary>Notes one upload.</summary>
    public static void Note() => Interlocked.Increment(ref s_Count);
}
