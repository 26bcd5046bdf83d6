using System.Globalization;
using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Resources;
using Loopvale.Game.Content;
using Loopvale.Game.Levels;
using Loopvale.Game.Progress;
using Loopvale.Game.Stage;
using VexFrame.Core;
using VexFrame.StateMachines;

namespace Loopvale.Game.Guide;

/// <summary>
/// The one-time overlays for a newcomer: the first start of stage 1 shows which piece to carry where, stage 2
/// which piece to turn, stage 21 a card about the new piece. The game root resets the guide at every stage start
/// and updates it every frame after the stage; each overlay goes at the next touch, which still reaches the board.
/// </summary>
public sealed class NoviceGuideSystem : IGameSystem
{
    private readonly List<int> needToBeGuidedStages = new();
    private Fsm<NoviceGuideSystem>? m_Fsm;

    /// <summary>Makes the guide for the game root; <see cref="Initialize()"/> sets it up.</summary>
    public NoviceGuideSystem(LoopvaleGame game)
        : base(game)
    {
    }

    /// <summary>The machine over the four states; null before <see cref="Initialize()"/>.</summary>
    public Fsm<NoviceGuideSystem>? CurrFsm => m_Fsm;

    /// <summary>The stages whose first start shows an overlay.</summary>
    public IReadOnlyList<int> NeedToBeGuidedStages => needToBeGuidedStages;

    /// <summary>The stage of the last <see cref="Reset"/>: the one the overlays are about.</summary>
    public int GuidedStage { get; private set; }

    /// <summary>The current state (<see cref="ENUM_Guide.Idle"/> before the first stage start).</summary>
    public ENUM_Guide CurrState => m_Fsm is { CurrState: not null } fsm ? (ENUM_Guide)fsm.CurrStateType : ENUM_Guide.Idle;

    /// <summary>The move the overlay on screen shows (the piece it marks and, for a carry, its cell); null for none.</summary>
    public LevelMove? PointedMove => m_Fsm?.CurrState switch
    {
        GuideProcedure_DragNode drag => drag.Move,
        GuideProcedure_RotateWorld rotate => rotate.Move,
        _ => null,
    };

    /// <summary>The screen overlay of the current state when it is up; null in <see cref="ENUM_Guide.Idle"/>.</summary>
    public SceneObject? ShownOverlay
    {
        get
        {
            var overlay = m_Fsm?.CurrState switch
            {
                GuideProcedure_DragNode drag => drag.DragContainer,
                GuideProcedure_RotateWorld rotate => rotate.RotateContainer,
                GuideProcedure_NewNode card => card.NewContainer,
                _ => null,
            };
            return overlay is { IsDestroyed: false, ActiveInHierarchy: true } ? overlay : null;
        }
    }

    /// <summary>The stage whose board the overlays point at.</summary>
    public StageSystem? StageSystem => Game.StageSystem;

    /// <summary>The guided stages and the machine with its four states (none entered yet).</summary>
    public override void Initialize()
    {
        if (m_Fsm is not null)
        {
            Log.Warning("NoviceGuideSystem: Initialize called twice; the guide is kept.");
            return;
        }
        var fsms = GameEntry.Fsm ?? throw new InvalidOperationException("NoviceGuideSystem: the state machine component is not running.");
        if (!ResourceStore.Exists(GuideAssets.HighlightNodePath))
        {
            GuideAssets.Register();
        }
        GuideAssets.PaintInBackground();
        needToBeGuidedStages.Clear();
        needToBeGuidedStages.AddRange([1, 2, 21]);
        FsmState<NoviceGuideSystem>[] states =
        [
            new GuideProcedure_Idle(),
            new GuideProcedure_DragNode(),
            new GuideProcedure_RotateWorld(),
            new GuideProcedure_NewNode(),
        ];
        m_Fsm = fsms.Create(this, states);
    }

    /// <summary>
    /// At a stage start (after the stage, trains and countdown are reset, and the start counted): any overlay
    /// goes, and the first start of a guided stage shows its own.
    /// </summary>
    public void Reset(int stageId)
    {
        GuidedStage = stageId;
        ChangeState(ENUM_Guide.Idle);
        if (!needToBeGuidedStages.Contains(stageId))
        {
            return;
        }
        var starts = MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.ChallengeCountByStage);
        var count = starts.TryGetValue(stageId, out var n) ? n : 0;
        if (count > 1)
        {
            return;
        }
        var state = stageId switch
        {
            21 => ENUM_Guide.NewNode,
            2 => ENUM_Guide.RotateWorld,
            1 => ENUM_Guide.DragNode,
            _ => ENUM_Guide.Idle,
        };
        Log.Info($"NoviceGuideSystem: stage {stageId.ToString(CultureInfo.InvariantCulture)} started for the first time; showing {state}.");
        ChangeState(state);
    }

    /// <summary>Changes the guide's state; a change to the current state does nothing.</summary>
    public void ChangeState(ENUM_Guide state)
    {
        if (m_Fsm is null)
        {
            Log.Error("NoviceGuideSystem: used before Initialize; no overlay is shown.");
            return;
        }
        m_Fsm.ChangeState((byte)state);
    }

    /// <summary>True when <paramref name="state"/> is the current state.</summary>
    public bool IsState(ENUM_Guide state) => CurrState == state;

    /// <summary>The current state's frame; the game root calls it every frame after the stage's.</summary>
    public override void Update() => m_Fsm?.OnUpdate();
}
