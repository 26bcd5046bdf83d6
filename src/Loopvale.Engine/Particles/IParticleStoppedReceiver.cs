namespace Loopvale.Engine.Particles;

/// <summary>A behaviour told when a particle system on its object has ended a play (with <see cref="ParticleStopAction.Callback"/>).</summary>
public interface IParticleStoppedReceiver
{
    /// <summary>The system finished: its emission is over and its last particle died.</summary>
    void OnParticleSystemStopped(ParticleSystem system);
}
