using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Loopvale.EndToEnd.Tests.Support;

/// <summary>
/// A started program whose output is collected as it comes. Disposing ends it, with everything it started,
/// if it is still running, so a failed test leaves nothing behind.
/// </summary>
internal sealed partial class ChildProcess : IDisposable
{
    private const int SigTerm = 15;
    private const int SigKill = 9;
    private readonly Process m_Process;
    private readonly StringBuilder m_Output = new();

    private ChildProcess(Process process)
    {
        m_Process = process;
    }

    /// <summary>The program's name and arguments, for messages.</summary>
    public string CommandLine { get; private init; } = "";

    public int Id => m_Process.Id;

    public bool HasExited => m_Process.HasExited;

    public int ExitCode => m_Process.ExitCode;

    /// <summary>Standard output and standard error so far, interleaved as they arrived.</summary>
    public string Output
    {
        get
        {
            lock (m_Output)
            {
                return m_Output.ToString();
            }
        }
    }

    /// <summary>Starts <paramref name="file"/>; <paramref name="environment"/> entries with a null value are removed.</summary>
    public static ChildProcess Start(string file, IEnumerable<string> arguments, string? workingDirectory = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                info.Environment.Remove(key);
            }
            else
            {
                info.Environment[key] = value;
            }
        }
        var process = new Process { StartInfo = info };
        var child = new ChildProcess(process) { CommandLine = file + " " + string.Join(' ', info.ArgumentList) };
        process.OutputDataReceived += (_, e) => child.Append(e.Data);
        process.ErrorDataReceived += (_, e) => child.Append(e.Data);
        if (!process.Start())
        {
            throw new InvalidOperationException($"could not start {child.CommandLine}");
        }
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    /// <summary>Runs a program to its end; fails the test when it takes longer than <paramref name="timeout"/>.</summary>
    public static (int ExitCode, string Output) Run(string file, IEnumerable<string> arguments, TimeSpan timeout, string? workingDirectory = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        using var child = Start(file, arguments, workingDirectory, environment);
        child.WaitForExit(timeout);
        return (child.ExitCode, child.Output);
    }

    /// <summary>Waits for the end; fails the test (and ends the program) when it takes longer than <paramref name="timeout"/>.</summary>
    public void WaitForExit(TimeSpan timeout)
    {
        if (!m_Process.WaitForExit(timeout))
        {
            Kill();
            Assert.Fail($"{CommandLine} did not finish within {timeout.TotalSeconds:F0} s. Its output:\n{Output}");
        }
        // The parameterless wait also drains the output readers.
        m_Process.WaitForExit();
    }

    /// <summary>Asks the program to quit (SIGTERM), as a desktop session does at log-out.</summary>
    public void Terminate()
    {
        if (!m_Process.HasExited && SendSignal(m_Process.Id, SigTerm) != 0)
        {
            Assert.Fail($"SIGTERM could not be sent to {CommandLine} (errno {Marshal.GetLastPInvokeError()})");
        }
    }

    /// <summary>Asks the program to end (SIGTERM) and waits up to <paramref name="wait"/> for it; true when it has ended.</summary>
    public bool EndGently(TimeSpan wait)
    {
        if (!m_Process.HasExited)
        {
            SendSignal(m_Process.Id, SigTerm);
        }
        return m_Process.WaitForExit(wait);
    }

    /// <summary>Ends the program at once with SIGKILL, as <c>kill -9</c> does: no handler runs, nothing is saved on the way out.</summary>
    public void KillNow(TimeSpan timeout)
    {
        if (!m_Process.HasExited && SendSignal(m_Process.Id, SigKill) != 0 && !m_Process.HasExited)
        {
            Assert.Fail($"SIGKILL could not be sent to {CommandLine} (errno {Marshal.GetLastPInvokeError()})");
        }
        WaitForExit(timeout);
    }

    public void Dispose()
    {
        Kill();
        m_Process.Dispose();
    }

    private void Kill()
    {
        try
        {
            if (!m_Process.HasExited)
            {
                m_Process.Kill(entireProcessTree: true);
                m_Process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // Never started or already gone.
        }
    }

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (m_Output)
        {
            m_Output.AppendLine(line);
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SendSignal(int pid, int signal);
}
