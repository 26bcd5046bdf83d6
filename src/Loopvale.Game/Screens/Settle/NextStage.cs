using Loopvale.Engine.Core;
using Loopvale.Engine.UI;
using Loopvale.Game.Screens.Battle;
using Loopvale.Game.Stage;
using VexFrame.UI;

namespace Loopvale.Game.Screens.Settle;

/// <summary>
/// A shortcut button on the stage screen that jumps the stage flow straight to its settlement. It hides
/// itself when it starts and nothing shows it again; it is kept for trying out the settlement by hand.
/// </summary>
public sealed class NextStage : Behaviour
{
    /// <inheritdoc />
    protected override void Start()
    {
        SceneObject.SetActive(false);
        if (GetComponent<Button>() is { } button)
        {
            UIFormBase.BindButton(button, OnClick);
        }
    }

    private static void OnClick() => StageScreenLinks.Game("the jump to the settlement")?.StageSystem?.ChangeState(ENUM_Stage.Settle);
}
