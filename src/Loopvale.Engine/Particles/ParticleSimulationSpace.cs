namespace Loopvale.Engine.Particles;

/// <summary>The space particles move in once emitted.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>Particles follow the system's object when it moves or turns.</summary>
    Local,

    /// <summary>Particles stay where they were emitted; the object moving leaves a trail.</summary>
    World,
}
