using Loopvale.Engine.Diagnostics;

namespace VexFrame.Procedures;

/// <summary>Declared for completeness; no path of the game enters it.</summary>
public class ProcedureSettlement : ProcedureBase
{
    /// <inheritdoc />
    public override void OnEnable() => Log.Info("进入结算流程");

    /// <summary>Kept for callers that report a finished load; nothing to do here.</summary>
    public void OnLoaded()
    {
    }
}
