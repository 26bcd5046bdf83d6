namespace Loopvale.EndToEnd.Tests.Support;

/// <summary>
/// The end of one wait on a running game: its time after it began, stretched while the game, still running,
/// has drawn fewer than <see cref="StarvedFrameRate"/> frames a second of it. Such a game is starved by a
/// loaded machine, not stuck: every screen's eases and waits take frames, so it needs more time for the same
/// steps. The stretch goes to <see cref="MostStretch"/> times the wait at most. A game that writes no screen
/// dump gives no frame count, and its waits end on time; one that has written none yet has drawn no frame.
/// </summary>
internal sealed class WaitEnd
{
    /// <summary>Frames a second below which a game counts as starved.</summary>
    public const double StarvedFrameRate = 10;

    /// <summary>The longest a wait is stretched to, as a multiple of its time.</summary>
    public const int MostStretch = 4;

    private readonly GameRun m_Game;
    private readonly TimeSpan m_Timeout;
    private readonly DateTime m_Start = DateTime.UtcNow;
    private readonly int m_FirstFrame;

    public WaitEnd(GameRun game, TimeSpan timeout)
    {
        m_Game = game;
        m_Timeout = timeout;
        m_FirstFrame = game.ReportedFrame() ?? 0;
    }

    /// <summary>How long the wait has gone on.</summary>
    public TimeSpan Waited => DateTime.UtcNow - m_Start;

    /// <summary>Frames the game reported since the wait began, or null without a screen dump.</summary>
    public int? Frames => m_Game.ReportedFrame() - m_FirstFrame;

    /// <summary>Whether the wait is over: its time is up and the game was not starved, or the stretch is used up.</summary>
    public bool IsPast()
    {
        var waited = Waited;
        if (waited <= m_Timeout)
        {
            return false;
        }
        if (waited > m_Timeout * MostStretch)
        {
            return true;
        }
        // Starved: fewer frames since the wait began than its time would hold at the lowest rate counted.
        return !(Frames is { } drawn && drawn < StarvedFrameRate * m_Timeout.TotalSeconds);
    }
}
