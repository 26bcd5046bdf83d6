using Loopvale.Engine.Core;
using Loopvale.Game.Puzzle;
using Loopvale.Game.Stage;

namespace Loopvale.Game.Levels;

/// <summary>
/// Each frame: the piece controller's frame, the track flow and the tap rule, as the stage's puzzle state runs
/// them. On <c>FINDINGPATH</c>: the path search, and back to idle when the board is not solved.
/// </summary>
public sealed class PuzzleDriver : Behaviour
{
    private readonly List<bool> m_Checks = new();

    /// <summary>Path checks since the last build, in order, with the search's answer.</summary>
    public IReadOnlyList<bool> PathChecks => m_Checks;

    /// <summary>Pieces tapped through the tap rule since the last build.</summary>
    public int Taps { get; private set; }

    /// <summary>Forgets the checks and taps of the previous board.</summary>
    public void Clear()
    {
        m_Checks.Clear();
        Taps = 0;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (LoopvaleGame.Instance is not { NodeController: { } controller, StageSystem: { } stage })
        {
            return;
        }
        controller.Update();
        stage.NodeManager.UpdateGradient();
        if (BoardTouch.HandleTap(controller))
        {
            Taps++;
        }
    }

    /// <summary>The stage's path check after a turn or drop.</summary>
    public void OnFindingPath()
    {
        if (LoopvaleGame.Instance is not { NodeController: { } controller, StageSystem: { } stage })
        {
            return;
        }
        var solved = stage.NodeManager.ToFindPath();
        m_Checks.Add(solved);
        if (!solved)
        {
            controller.Reset();
        }
    }
}
