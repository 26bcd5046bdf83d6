namespace Loopvale.Engine.Animations;

/// <summary>
/// A method call at a time of a clip. The animation calls the method named <see cref="FunctionName"/>
/// with <see cref="IntParameter"/> (or with no argument) on the behaviours of the object that plays the clip.
/// </summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>Name of the method: void, with one int parameter or none, public or not.</summary>
    public string FunctionName { get; set; } = "";

    /// <summary>Argument for a method that takes an int.</summary>
    public int IntParameter { get; set; }

    /// <summary>When set, an object without such a method is fine; otherwise that is logged as an error (once).</summary>
    public bool DoesNotRequireReceiver { get; set; }

    internal AnimationEvent Copy() => (AnimationEvent)MemberwiseClone();

    /// <inheritdoc />
    public override string ToString() => $"{FunctionName}({IntParameter}) at {Time} s";
}
