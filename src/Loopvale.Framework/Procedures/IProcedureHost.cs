namespace VexFrame.Procedures;

/// <summary>
/// What the game root does on entering and leaving the procedures Main, Nation and Battle. The framework
/// knows no game types, so the game root registers itself as <see cref="ProcedureManager.Host"/>.
/// </summary>
public interface IProcedureHost
{
    /// <summary>Entering Main.</summary>
    void OnEnableMain();

    /// <summary>Leaving Main.</summary>
    void OnLeaveMain();

    /// <summary>Entering Nation.</summary>
    void OnEnableNationl();

    /// <summary>Leaving Nation.</summary>
    void OnLeaveNationl();

    /// <summary>Entering Battle.</summary>
    void OnEnableBattle();

    /// <summary>Leaving Battle.</summary>
    void OnLeaveBattle();
}
