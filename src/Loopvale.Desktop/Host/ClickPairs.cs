namespace Loopvale.Desktop.Host;

/// <summary>
/// Pairs the left-button presses and releases the window system reported, poll by poll, into whole clicks.
/// A click's press and release may fall on either side of a poll (a scripted click's are milliseconds apart,
/// and a loaded machine can stop the game between them), so a press waits over the next polls for its release.
/// </summary>
public sealed class ClickPairs
{
    private int m_Open;

    /// <summary>Takes one poll's counts; true when a release ended a press of this poll or of an earlier one.</summary>
    public bool Take(int presses, int releases)
    {
        var clicked = releases > 0 && m_Open + presses > 0;
        m_Open = Math.Max(0, m_Open + presses - releases);
        return clicked;
    }
}
