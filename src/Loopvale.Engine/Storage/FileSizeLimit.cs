namespace Loopvale.Engine.Storage;

/// <summary>
/// How large a file the game reads whole may be. Every such file (preferences, data tables, the remote
/// parameters) is a few kilobytes when the game writes or ships it; one far larger is damage or a mistake,
/// and reading it would take memory and time without end. The limit is a setting, generous by default.
/// </summary>
public static class FileSizeLimit
{
    /// <summary>The default limit: 4 MiB.</summary>
    public const long DefaultBytes = 4L * 1024 * 1024;

    private static long s_MaxBytes = DefaultBytes;

    /// <summary>The largest file, in bytes, that is read whole; at least 1.</summary>
    public static long MaxBytes
    {
        get => Volatile.Read(ref s_MaxBytes);
        set => Volatile.Write(ref s_MaxBytes, Math.Max(1, value));
    }

    /// <summary>
    /// The reason <paramref name="length"/> bytes are too many to read whole, or null when they are not.
    /// </summary>
    public static string? Refusal(long length) =>
        length > MaxBytes ? $"it is {length:N0} bytes, more than the {MaxBytes:N0} bytes a file read whole may have" : null;

    /// <summary>
    /// The whole of <paramref name="path"/>; an <see cref="IOException"/> saying so when the file is over the limit,
    /// before anything is read.
    /// </summary>
    public static byte[] ReadAllBytes(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (Refusal(stream.Length) is { } why)
        {
            throw new IOException($"{path} is not read: {why}");
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
