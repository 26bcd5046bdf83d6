namespace Loopvale.Engine.Core;

/// <summary>Waits a number of real seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    /// <summary>Seconds to wait.</summary>
    public float Seconds { get; } = seconds;
}
