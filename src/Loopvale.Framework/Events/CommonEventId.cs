namespace VexFrame.Events;

/// <summary>The event ids of the hub; each has one fixed listener signature (noted per value).</summary>
public enum CommonEventId
{
    /// <summary>bool: true when the application is being paused.</summary>
    APPLICATION_PAUSE = 0,

    /// <summary>bool: true when focus is gained.</summary>
    APPLICATION_FOCUS = 1,

    /// <summary>No argument.</summary>
    APPLICATION_QUIT = 2,

    /// <summary>No argument: the loaded scene's marker started.</summary>
    SCENE_LOADED = 3,

    /// <summary>float: the scale gesture's multiplier.</summary>
    FINGERS_SCALE = 4,

    /// <summary>Declared, never dispatched.</summary>
    LoadOneDataTableComplete = 5,

    /// <summary>Declared, never dispatched.</summary>
    LoadDataTableComplete = 6,

    /// <summary>No argument.</summary>
    NATION_UNLOCK = 7,

    /// <summary>Declared, never dispatched.</summary>
    NATION_UNLOCKFINISH = 8,

    /// <summary>Declared, never dispatched.</summary>
    NODE_ONCLICK = 9,

    /// <summary>No argument: a move or turn finished.</summary>
    FINDINGPATH = 10,

    /// <summary>Declared, never dispatched.</summary>
    TRAIN_RUN = 11,

    /// <summary>No argument: every train arrived.</summary>
    TRAIN_RUNNED = 12,

    /// <summary>No argument.</summary>
    STAGE_SETTLE = 13,

    /// <summary>No argument.</summary>
    STAGE_NODERESET = 14,

    /// <summary>No argument.</summary>
    STAGE_HINT = 15,

    /// <summary>No argument.</summary>
    STAGE_REVIVE = 16,

    /// <summary>int: the current number of stars.</summary>
    MARKING_STAR = 17,

    /// <summary>float: the remaining-time fraction.</summary>
    MARKING_PROGRESS = 18,

    /// <summary>No argument.</summary>
    MARKING_GAMEOVER = 19,

    /// <summary>No argument.</summary>
    MARKING_STOP = 20,

    /// <summary>Numerical kind and int value.</summary>
    NUMERICAL = 21,

    /// <summary>int: whole seconds until the next energy point.</summary>
    UPDATE_VITALITYTIME = 22,

    /// <summary>bool: true when the refill clock starts.</summary>
    CLOCK_ACTIVE = 23,

    /// <summary>int: skin id.</summary>
    SKIN_UNLOCK = 24,

    /// <summary>int: skin id.</summary>
    SKIN_SWITCH = 25,
}
