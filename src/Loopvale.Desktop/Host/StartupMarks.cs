using System.Diagnostics;
using System.Globalization;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.Procedures;
using VexFrame.UI;

namespace Loopvale.Desktop.Host;

/// <summary>
/// For <c>--bench</c>: prints once how long after the process started the main screen and a stage's board were
/// first drawn, measured as the floor program measures its window-and-screenshot run.
/// </summary>
internal sealed class StartupMarks
{
    private bool m_MainDrawn;
    private bool m_StageDrawn;

    /// <summary>Milliseconds since the operating system started this process.</summary>
    public static double SinceProcessStart() => (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;

    /// <summary>Called after a frame was drawn.</summary>
    public void AfterDraw()
    {
        if (m_MainDrawn && m_StageDrawn)
        {
            return;
        }
        if (!m_MainDrawn && GameEntry.Procedure is { } procedure && procedure.IsState(ProcedureState.Main)
            && GameEntry.UI?.UIManager.GetCachedUIForm(UIFormId.HALL) is { UIFormActiveSelf: true })
        {
            m_MainDrawn = true;
            Print("main screen");
        }
        if (!m_StageDrawn && Stage.StageWatch.System is { } stage && stage.IsState(ENUM_Stage.Riddle))
        {
            m_StageDrawn = true;
            Print("stage board");
        }
    }

    private static void Print(string what) =>
        Console.WriteLine($"bench: {what} first drawn {SinceProcessStart().ToString("F0", CultureInfo.InvariantCulture)} ms after the process started");
}
