using Loopvale.Engine.Core;

namespace Loopvale.Engine.Diagnostics;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line written to the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The process-wide log. Lines go to every attached sink; the console sink is on by default.
/// Tests attach a <see cref="LogCapture"/> to read what the game reported.
/// </summary>
public static class Log
{
    private static readonly object s_Gate = new();
    private static ILogSink[] s_Sinks = { new ConsoleLogSink() };

    /// <summary>Writes an information line.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes a line of the given level to every sink.</summary>
    public static void Write(LogLevel level, string message)
    {
        var sinks = Volatile.Read(ref s_Sinks);
        var entry = new LogEntry(level, message);
        foreach (var sink in sinks)
        {
            sink.Write(entry);
        }
    }

    /// <summary>Adds a sink; lines written from now on reach it.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (s_Gate)
        {
            s_Sinks = [.. s_Sinks, sink];
        }
    }

    /// <summary>Removes a sink added before.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (s_Gate)
        {
            s_Sinks = s_Sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    /// <summary>Turns the console sink on or off (tests keep the console quiet).</summary>
    public static bool ConsoleEnabled
    {
        get => ConsoleLogSink.Enabled;
        set => ConsoleLogSink.Enabled = value;
    }
}

/// <summary>Receives log lines.</summary>
public interface ILogSink
{
    /// <summary>Takes one line. May be called from any thread.</summary>
    void Write(LogEntry entry);
}

internal sealed class ConsoleLogSink : ILogSink
{
    public static bool Enabled = true;

    public void Write(LogEntry entry)
    {
        if (!Enabled)
        {
            return;
        }
        var tag = entry.Level switch
        {
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            _ => "INFO ",
        };
        var writer = entry.Level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine($"[{tag}] {entry.Message}");
    }
}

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
