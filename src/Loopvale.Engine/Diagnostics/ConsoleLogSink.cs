/*
 * Prints each log entry as one tagged console line, errors to the error stream and the rest to
 * standard output, unless switched off.
 */
namespace Loopvale.Engine.Diagnostics;

internal sealed class ConsoleLogSink : ILogSink
{
    public static bool Enabled = true;

    public void Write(LogEntry entry)
    {
        if (!Enabled)
        {
            return;
        }
        // Tags are padded to five characters so that messages line up.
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
