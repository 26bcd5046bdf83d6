using System.Numerics;

namespace Loopvale.Desktop.Host;

/// <summary>
/// One frame of a scripted mouse: the left button and the pointer in window pixels (y down), and optionally a
/// right-drag movement in window pixels (turns the view) and wheel clicks (zoom), as a player gives them.
/// </summary>
internal readonly record struct PointerFrame(bool Down, Vector2 WindowPosition, Vector2 Orbit = default, float Wheel = 0f);

/// <summary>
/// Something the host runs beside the game every frame: scripted play, or a report the tests read. It may
/// hold the mouse for a frame and may end the run.
/// </summary>
internal interface IHostDriver
{
    /// <summary>The mouse for the coming frame, or null to leave the real one alone.</summary>
    PointerFrame? BeforeFrame();

    /// <summary>The frame has been stepped and drawn.</summary>
    void AfterFrame();

    /// <summary>Null while the run may go on; else the exit code to stop with at once.</summary>
    int? StopWith { get; }

    /// <summary>The run is over (for any reason).</summary>
    void Finish();
}
