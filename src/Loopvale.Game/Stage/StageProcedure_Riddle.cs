using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Puzzle;
using VexFrame.Core;
using VexFrame.Events;

namespace Loopvale.Game.Stage;

/// <summary>
/// The puzzle: the piece controller, the track flow and the tap rule every frame; a path check after every
/// finished turn or drop, and the failure when the countdown runs out: the lost play is written on a worker
/// while the board stays as it is, and the stage settles once it is on disk.
/// </summary>
public sealed class StageProcedure_Riddle : IStageProcedure
{
    private Action? m_OnFindingPath;
    private Action? m_OnGameOver;

    /// <inheritdoc />
    public override void OnInit()
    {
        // Made once, so subscribing on every entry allocates nothing.
        m_OnFindingPath = OnFindingPath;
        m_OnGameOver = OnGameOver;
    }

    /// <inheritdoc />
    public override void OnEnable()
    {
        StageSystem.ForgetResult();
        StageSystem.NodeController?.Reset();
        StageSystem.NodeManager.OpenGradient();
        if (GameEntry.Event is not { } events)
        {
            Log.Error("StageSystem: there is no event hub; turns and drops are never checked and the countdown cannot end the stage.");
            return;
        }
        events.AddListener(CommonEventId.FINDINGPATH, m_OnFindingPath!);
        events.AddListener(CommonEventId.MARKING_GAMEOVER, m_OnGameOver!);
    }

    /// <inheritdoc />
    public override void OnUpdate()
    {
        // Time ran out: the board takes no more moves, and the stage settles once the loss is written.
        if (!StageSystem.IsPuzzling)
        {
            StageSystem.SettleOnceWritten();
            return;
        }
        var controller = StageSystem.NodeController;
        controller?.Update();
        StageSystem.NodeManager.UpdateGradient();
        if (controller is not null)
        {
            BoardTouch.HandleTap(controller);
        }
    }

    /// <inheritdoc />
    public override void OnLeave()
    {
        if (GameEntry.Event is { } events)
        {
            events.RemoveListener(CommonEventId.FINDINGPATH, m_OnFindingPath!);
            events.RemoveListener(CommonEventId.MARKING_GAMEOVER, m_OnGameOver!);
        }
    }

    private void OnFindingPath()
    {
        if (!StageSystem.IsPuzzling)
        {
            // A piece let go once time was up does not win the stage.
            return;
        }
        StageSystem.MoveHistory.Commit(StageSystem.NodeManager);
        if (!StageSystem.NodeManager.ToFindPath())
        {
            StageSystem.NodeController?.Reset();
            return;
        }
        // Stopped first, so the stars are those of the moment the last connection was made.
        GameEntry.Event?.Dispatch(CommonEventId.MARKING_STOP);
        StageSystem.ChangeState(ENUM_Stage.Run);
    }

    private void OnGameOver()
    {
        StageSystem.RecordResultInBackground();
        StageSystem.SettleOnceWritten();
    }
}
