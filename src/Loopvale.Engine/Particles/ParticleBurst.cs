namespace Loopvale.Engine.Particles;

/// <summary>Emission of a number of particles at once, at a time into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);
