namespace Loopvale.Engine.Diagnostics;

/// <summary>Collects log lines while it is attached; dispose to detach.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> m_Entries = new();

    /// <summary>Attaches a new capture to the log.</summary>
    public LogCapture()
    {
        Log.AddSink(this);
    }

    /// <summary>The lines captured so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (m_Entries)
            {
                return m_Entries.ToArray();
            }
        }
    }

    /// <summary>The messages of the error lines captured so far.</summary>
    public IReadOnlyList<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();

    /// <summary>The messages of the warning lines captured so far.</summary>
    public IReadOnlyList<string> Warnings => Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();

    /// <summary>The messages of the information lines captured so far.</summary>
    public IReadOnlyList<string> Infos => Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToArray();

    /// <summary>Forgets the lines captured so far.</summary>
    public void Clear()
    {
        lock (m_Entries)
        {
            m_Entries.Clear();
        }
    }

    /// <inheritdoc />
    public void Write(LogEntry entry)
    {
        lock (m_Entries)
        {
            m_Entries.Add(entry);
        }
    }

    /// <inheritdoc />
    public void Dispose() => Log.RemoveSink(this);
}
