namespace Loopvale.Game.Stage;

/// <summary>States of one stage play; the values are the state keys of the stage's machine.</summary>
public enum ENUM_Stage
{
    /// <summary>The board is being built.</summary>
    Initial = 0,

    /// <summary>The player solves the puzzle under the countdown.</summary>
    Riddle = 1,

    /// <summary>The trains run the found paths.</summary>
    Run = 2,

    /// <summary>The result is recorded and shown.</summary>
    Settle = 3,
}
