using Loopvale.Engine.Core;

namespace Loopvale.Game.Puzzle;

/// <summary>
/// The switch between piece control and the stage camera's touch orbit: a finger that carries a piece must
/// not also turn the camera. The piece controller sets <see cref="Suspended"/> while it carries a piece; the
/// stage camera skips its one-finger orbit for as long as it is set (pinch and hint moves are not affected).
/// </summary>
public static class StageCameraOrbit
{
    static StageCameraOrbit()
    {
        EngineLoop.OnReset(static () => Suspended = false);
    }

    /// <summary>True while a piece is being carried: the camera must not orbit on touch.</summary>
    public static bool Suspended { get; private set; }

    /// <summary>A carry starts: the camera stops following the finger.</summary>
    public static void Suspend() => Suspended = true;

    /// <summary>The carry is over: the camera may orbit again.</summary>
    public static void Resume() => Suspended = false;
}
