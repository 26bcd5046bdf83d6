namespace Loopvale.Engine.Animations;

/// <summary>The value an animation track writes.</summary>
public enum AnimatedProperty
{
    /// <summary>The transform's local position.</summary>
    LocalPosition,

    /// <summary>The transform's local Euler angles in degrees (blended as numbers, so 0 to 360 is a full turn).</summary>
    LocalEulerAngles,

    /// <summary>The transform's local scale.</summary>
    LocalScale,

    /// <summary>The alpha of the object's screen graphic (an image or a text); the key value's X.</summary>
    Alpha,
}
