using Loopvale.Engine.Core;

namespace Loopvale.Engine.Diagnostics;

/// <summary>Appends every line to a file; used by the desktop host.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter m_Writer;
    private readonly object m_Gate = new();

    /// <summary>Opens (or creates) the file for appending.</summary>
    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        m_Writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    /// <inheritdoc />
    public void Write(LogEntry entry)
    {
        lock (m_Gate)
        {
            m_Writer.WriteLine($"{WallClock.Now:yyyy-MM-dd HH:mm:ss.fff} {entry.Level} {entry.Message}");
        }
    }

    /// <inheritdoc />
    public void Dispose() => m_Writer.Dispose();
}
