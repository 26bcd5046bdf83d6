namespace Loopvale.Game.Effects;

/// <summary>The particle effects; the template of each is "Particle/" followed by its name.</summary>
public enum ENUM_Particle
{
    /// <summary>Smoke over a country as it is unlocked.</summary>
    Smog = 0,

    /// <summary>Ribbons in front of the stage camera when the train run ends.</summary>
    Ribbon = 1,

    /// <summary>Fireworks along a train's path.</summary>
    Fireworks = 2,
}
