namespace VexFrame.Procedures;

/// <summary>The top-level procedures; each value is also its state's type value in the top-level machine.</summary>
public enum ProcedureState
{
    /// <summary>Start-up: loads the game scene.</summary>
    Launch = 0,

    /// <summary>Globe and hall.</summary>
    Main = 1,

    /// <summary>National map.</summary>
    Nation = 2,

    /// <summary>A stage.</summary>
    Battle = 3,

    /// <summary>Declared; nothing enters it.</summary>
    Settlement = 4,
}
