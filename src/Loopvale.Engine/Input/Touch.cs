using System.Numerics;

namespace Loopvale.Engine.Input;

/// <summary>One touch as seen in the current frame. Positions are screen pixels, y up from the bottom.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);
