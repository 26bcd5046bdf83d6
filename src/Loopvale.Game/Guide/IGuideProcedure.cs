using Loopvale.Engine.Input;
using VexFrame.StateMachines;

namespace Loopvale.Game.Guide;

/// <summary>Base of the guide's states; <see cref="NGSystem"/> is the guide that owns the machine.</summary>
public abstract class IGuideProcedure : FsmState<NoviceGuideSystem>
{
    /// <summary>The guide this state belongs to.</summary>
    public NoviceGuideSystem NGSystem => CurrFsm.Owner;

    /// <summary>
    /// True in the frame a finger comes down: at least one touch and touch 0 in its began phase. The touch is
    /// only looked at, never taken, so the board under an overlay still gets it.
    /// </summary>
    protected static bool TouchBegan() => TouchInput.TouchCount > 0 && TouchInput.GetTouch(0).Phase == TouchPhase.Began;
}
