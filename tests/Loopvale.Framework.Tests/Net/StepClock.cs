using VexFrame.Net;

namespace Loopvale.Framework.Tests.Net;

/// <summary>Engine and real clocks a test sets by hand, and a manager that runs on them.</summary>
internal sealed class StepClock
{
    public float Game;

    public float Real;

    public SocketManager Manager(int waitTimeout = NetSocket.SocketOverTime) =>
        new(() => Game, () => Real) { WaitTimeout = waitTimeout };
}
