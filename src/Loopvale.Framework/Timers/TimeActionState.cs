namespace VexFrame.Timers;

/// <summary>Life state of a timer.</summary>
public enum TimeActionState
{
    Idle = 0,
    Runing = 1,
    Pause = 2,
    Stop = 3,
}
