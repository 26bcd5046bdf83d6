namespace Loopvale.Game.Platform;

/// <summary>Base of the controls that wrap one outside service each.</summary>
public class SDKBase
{
    /// <summary>Starts the service; <paramref name="isRelease"/> false switches on debug behaviour where the service has it.</summary>
    public virtual void Initialize(bool isRelease)
    {
    }

    /// <summary>The app was paused (true) or resumed (false).</summary>
    public virtual void OnApplicationPause(bool pauseStatus)
    {
    }
}
