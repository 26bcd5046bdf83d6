using Loopvale.Engine.Diagnostics;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.StateMachines;

namespace Loopvale.Game.Puzzle;

/// <summary>
/// Turns a tapped rotatable piece a quarter turn, or lifts a tapped draggable piece (with its group) and lets
/// the player carry it to another cell. One piece at a time: taps are ignored until the stage flow resets the
/// controller after the path check that every finished turn or drop asks for with <c>FINDINGPATH</c>.
/// </summary>
public sealed class NodeController : IGameSystem
{
    /// <summary>Lift height of a carried piece above where it is shown.</summary>
    public const float DragHeight = 2f;

    private Fsm<NodeController>? m_Fsm;

    /// <summary>Makes the controller for the game root; <see cref="Initialize"/> builds its machine.</summary>
    public NodeController(LoopvaleGame game)
        : base(game)
    {
    }

    /// <summary>The machine over the three states, keyed by <see cref="ENUM_NodeCtrPro"/>.</summary>
    public Fsm<NodeController> CurrFsm =>
        m_Fsm ?? throw new InvalidOperationException("NodeController is used before Initialize.");

    /// <summary>The piece being turned or carried; null when idle after a reset.</summary>
    public PathwayNode? CurrNode { get; private set; }

    /// <summary>True in <see cref="ENUM_NodeCtrPro.Idle"/>, also before the first state change (keys start at 0).</summary>
    public bool IsIdle => m_Fsm is null || m_Fsm.CurrStateType == (byte)ENUM_NodeCtrPro.Idle;

    /// <summary>The current state's key.</summary>
    public ENUM_NodeCtrPro CurrState => m_Fsm is null ? ENUM_NodeCtrPro.Idle : (ENUM_NodeCtrPro)m_Fsm.CurrStateType;

    /// <summary>The carry state (its marker tile and flags are read by the stage camera and the tests).</summary>
    public NodeCtlProcedure_Drag DragProcedure { get; private set; } = null!;

    /// <summary>The stage the pieces stand on: its container, board managers and board side.</summary>
    internal StageSystem? Stage => Game.StageSystem;

    /// <summary>Creates the three states and the machine, and takes over the pieces' tap hook.</summary>
    public override void Initialize()
    {
        if (m_Fsm is not null)
        {
            Log.Warning("NodeController: Initialize called twice; the machine is kept.");
            return;
        }
        if (GameEntry.Fsm is not { } fsms)
        {
            throw new InvalidOperationException("NodeController: the state machine component is not running.");
        }
        DragProcedure = new NodeCtlProcedure_Drag();
        FsmState<NodeController>[] states =
        [
            new NodeCtlProcedure_Idle(),
            new NodeCtlProcedure_Rotate(),
            DragProcedure,
        ];
        m_Fsm = fsms.Create(this, states);
        PathwayNode.TapHandler = OnPieceTapped;
    }

    /// <summary>Back to idle without a piece; a turn or carry in progress is left with its leave action.</summary>
    public void Reset()
    {
        CurrNode = null;
        CurrFsm.ChangeState((byte)ENUM_NodeCtrPro.Idle);
    }

    /// <summary>Enters <paramref name="state"/> with <paramref name="piece"/>; ignored unless the controller is idle.</summary>
    public void ChangeState(ENUM_NodeCtrPro state, PathwayNode piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        if (!IsIdle)
        {
            return;
        }
        CurrNode = piece;
        if (Stage is { } stage)
        {
            stage.MoveHistory.Begin(stage.NodeManager);
        }
        CurrFsm.ChangeState((byte)state);
    }

    /// <summary>The current state's frame; the stage's puzzle state calls it every frame.</summary>
    public override void Update() => m_Fsm?.OnUpdate();

    // A movable piece was tapped (the piece checked its role, control mode and that it is on top).
    private void OnPieceTapped(PathwayNode piece, ENUM_NodeControl control) =>
        ChangeState(control == ENUM_NodeControl.Drag ? ENUM_NodeCtrPro.Drag : ENUM_NodeCtrPro.Rotate, piece);
}
