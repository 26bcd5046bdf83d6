namespace Loopvale.Desktop.Rendering;

/// <summary>
/// The sweep the GPU caches share: every few seconds, entries not drawn for half a minute are released and
/// dropped, so pooled or dropped engine objects do not pile up on the GPU.
/// </summary>
internal static class IdleRelease
{
    /// <summary>Frames an entry may go undrawn before it is released.</summary>
    public const int IdleFrames = 60 * 30;

    private const int SweepEvery = 300;

    /// <summary>
    /// Ends a frame of a cache: counts <paramref name="frame"/> on and, on a sweep frame, releases the entries
    /// of <paramref name="entries"/> last used too long ago (<paramref name="stale"/> is the cache's own scratch list).
    /// </summary>
    public static void EndFrame<TKey, TEntry>(ref long frame, Dictionary<TKey, TEntry> entries, List<TKey> stale, Func<TEntry, long> lastUsed, Action<TEntry> release)
        where TKey : notnull
    {
        frame++;
        if (frame % SweepEvery != 0)
        {
            return;
        }
        foreach (var (key, entry) in entries)
        {
            if (frame - lastUsed(entry) > IdleFrames)
            {
                stale.Add(key);
            }
        }
        foreach (var key in stale)
        {
            release(entries[key]);
            entries.Remove(key);
        }
        stale.Clear();
    }
}
