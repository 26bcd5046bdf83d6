using System.Numerics;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Tweening;
using VexFrame.Core;
using VexFrame.Events;

namespace Loopvale.Game.Puzzle;

/// <summary>
/// Turns the current piece a quarter turn clockwise (seen from above). The machine stays here after the turn
/// until the stage flow resets it, so further taps are ignored until the path check has answered.
/// </summary>
public sealed class NodeCtlProcedure_Rotate : INodeCtlProcedure
{
    /// <summary>Seconds a quarter turn takes.</summary>
    public const float TurnDuration = 0.2f;

    /// <inheritdoc />
    public override void OnEnable()
    {
        if (CurrNode is not { } node)
        {
            Log.Error("NodeController: turn entered without a piece; nothing turns.");
            return;
        }
        var orientation = ((int)node.ConnectionOir + 1) % 4;
        var model = node.DisObjCtrl.Display;
        // An earlier animation of the model must not write over the turn; its own end step still runs.
        model.DoKill();
        // The rotation tween takes the short arc, so 270 → 0 turns forward by 90 degrees.
        model.DoLocalRotate(new Vector3(0f, orientation * 90f, 0f), TurnDuration)
            .OnKill(() => Turned(node, orientation));
    }

    // Runs when the turn completes and also when something stops it early: the piece always ends up turned.
    private static void Turned(PathwayNode node, int orientation)
    {
        node.SetNodeAngle(orientation);
        GameEntry.Event?.Dispatch(CommonEventId.FINDINGPATH);
    }
}
