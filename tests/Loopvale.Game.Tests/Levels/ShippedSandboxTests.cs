using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Levels;
using Loopvale.Game.Puzzle;

namespace Loopvale.Game.Tests.Levels;

/// <summary>
/// What the level tests stand on: a level sandbox over the shipped content, with the log captured and kept
/// off the console, and the small boards more than one of them plays.
/// </summary>
public abstract class ShippedSandboxTests : IDisposable
{
    private protected readonly LogCapture m_Log = new();
    private protected readonly LevelSandbox m_Sandbox;

    private protected ShippedSandboxTests()
    {
        Log.ConsoleEnabled = false;
        m_Sandbox = new LevelSandbox(ShippedContent.Root);
    }

    public void Dispose()
    {
        m_Sandbox.Dispose();
        m_Log.Dispose();
        GC.SuppressFinalize(this);
    }

    // 5 × 5, one path along the middle row from the start on 10 to the end on 14: the rotatable straight on 11
    // stands across it (one quarter turn), 13 is empty (the draggable straight on 18 fits), and the rotatable
    // curve on 20 is off the path.
    private protected static LevelEntity ATurnAndADrag() => new()
    {
        id = 900,
        mapSize = 5,
        startId = "10",
        endId = "14",
        nodeParams = "10:6:1:0:0,11:2:0:0:1,12:2:1:0:0,14:1:3:0:0,18:2:1:0:2,20:3:0:0:1",
    };
}
