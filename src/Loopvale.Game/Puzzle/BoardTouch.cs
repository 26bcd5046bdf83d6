using Loopvale.Engine.Collision;
using Loopvale.Engine.Input;
using Loopvale.Engine.Rendering;
using Loopvale.Engine.UI;
using Loopvale.Game.Stage;

namespace Loopvale.Game.Puzzle;

/// <summary>
/// The puzzle's tap rule, run once per frame by the stage while the puzzle is being solved: a finger that comes
/// down on a piece taps it, as long as the piece controller is idle.
/// </summary>
public static class BoardTouch
{
    /// <summary>Taps through the game root's piece controller; false when there is none.</summary>
    public static bool HandleTap() =>
        LoopvaleGame.Instance?.NodeController is { } controller && HandleTap(controller);

    /// <summary>
    /// When at least one touch is down, touch 0 began this frame (not on a screen graphic) and
    /// <paramref name="controller"/> is idle: casts a ray from the main camera through the touch and calls
    /// <see cref="PathwayNode.OnTap"/> on the piece whose collider it hits first (an object tagged "Node").
    /// True when a piece was tapped.
    /// </summary>
    public static bool HandleTap(NodeController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (TouchInput.TouchCount == 0)
        {
            return false;
        }
        var touch = TouchInput.GetTouch(0);
        if (touch.Phase != TouchPhase.Began || !controller.IsIdle)
        {
            return false;
        }
        // A finger that came down on a screen button belongs to the screen, not to the board under it.
        if (UIInput.IsTouchConsumed(touch.FingerId))
        {
            return false;
        }
        if (Camera.Main is not { } camera)
        {
            return false;
        }
        if (!Physics.Raycast(camera.ScreenPointToRay(touch.Position), out var hit))
        {
            return false;
        }
        if (hit.SceneObject.Tag != NodeCtlProcedure_Drag.NodeTag || hit.SceneObject.GetComponent<PathwayNode>() is not { } piece)
        {
            return false;
        }
        piece.OnTap();
        return true;
    }
}
