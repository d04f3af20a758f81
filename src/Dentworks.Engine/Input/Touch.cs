using System.Numerics;

namespace Dentworks.Engine;

/// <summary>
/// One finger as seen during the current frame. Positions are screen pixels with the
/// origin at the top left and Y growing downwards.
/// </summary>
public readonly record struct Touch(
    int FingerId,
    Vector2 Position,
    Vector2 DeltaPosition,
    TouchPhase Phase,
    int TapCount = 1);
