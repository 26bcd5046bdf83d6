namespace Loopvale.Engine.Particles;

/// <summary>What happens when a play has ended: emission is over and the last particle died.</summary>
public enum ParticleStopAction
{
    /// <summary>Nothing.</summary>
    None,

    /// <summary>Calls <see cref="IParticleStoppedReceiver"/> on the object's behaviours and raises <see cref="ParticleSystem.Stopped"/>.</summary>
    Callback,

    /// <summary>Deactivates the system's object (pooled effects).</summary>
    Disable,

    /// <summary>Destroys the system's object at the end of the frame.</summary>
    Destroy,
}
