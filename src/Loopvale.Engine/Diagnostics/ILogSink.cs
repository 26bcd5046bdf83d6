namespace Loopvale.Engine.Diagnostics;

/// <summary>Receives log lines.</summary>
public interface ILogSink
{
    /// <summary>Takes one line. May be called from any thread.</summary>
    void Write(LogEntry entry);
}
