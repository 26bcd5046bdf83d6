namespace Loopvale.Engine.Core;

/// <summary>Waits a number of scaled seconds.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>Seconds to wait.</summary>
    public float Seconds { get; } = seconds;
}
