using Loopvale.Engine.Diagnostics;
using VexFrame.Core;
using VexFrame.Scenes;

namespace VexFrame.Procedures;

/// <summary>Start-up: loads the game scene.</summary>
public class ProcedureLaunch : ProcedureBase
{
    /// <inheritdoc />
    public override void OnEnable() => LoadGameScene();

    /// <summary>Loads the game scene at once, replacing the launch scene; the entry object survives.</summary>
    public void LoadGameScene()
    {
        var scene = GameEntry.Scene;
        if (scene is null)
        {
            Log.Error("ProcedureLaunch: no scene component is registered; the game scene cannot be loaded.");
            return;
        }
        scene.LoadScene(ENUM_Scene.Battle, true, null, false);
    }
}
