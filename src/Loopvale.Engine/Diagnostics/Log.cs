namespace Loopvale.Engine.Diagnostics;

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
