namespace Dentworks.Engine;

/// <summary>
/// A named axis as authored in the input map. Keys and gamepad buttons give a digital
/// direction smoothed by <see cref="Sensitivity"/> and <see cref="Gravity"/>; gamepad axes
/// and the mouse give analogue readings used as they are. The source with the largest
/// magnitude wins.
/// </summary>
public sealed record InputAxisDefinition(string Name)
{
    public const float DefaultDeadZone = 0.19f;
    public const float DefaultSensitivity = 3f;
    public const float DefaultGravity = 3f;
    public const float DefaultMouseSensitivity = 0.1f;

    public IReadOnlyList<KeyCode> PositiveKeys { get; init; } = [];

    public IReadOnlyList<KeyCode> NegativeKeys { get; init; } = [];

    /// <summary>Gamepad buttons that act like positive keys, on any connected pad.</summary>
    public IReadOnlyList<GamepadButton> GamepadPositiveButtons { get; init; } = [];

    public IReadOnlyList<GamepadButton> GamepadNegativeButtons { get; init; } = [];

    public IReadOnlyList<InputGamepadAxisSource> GamepadAxes { get; init; } = [];

    public MouseAxis MouseAxis { get; init; } = MouseAxis.None;

    /// <summary>Axis units per pixel of mouse movement (per wheel notch for <see cref="MouseAxis.Wheel"/>).</summary>
    public float MouseSensitivity { get; init; } = DefaultMouseSensitivity;

    /// <summary>Gamepad readings at or below this magnitude count as 0; the rest is rescaled to stay continuous.</summary>
    public float DeadZone { get; init; } = DefaultDeadZone;

    /// <summary>Units per second the key value moves toward the pressed direction.</summary>
    public float Sensitivity { get; init; } = DefaultSensitivity;

    /// <summary>Units per second the key value falls back to 0 once released.</summary>
    public float Gravity { get; init; } = DefaultGravity;

    /// <summary>Jump to 0 first when the opposite direction is pressed, instead of sliding through.</summary>
    public bool Snap { get; init; } = true;

    /// <summary>
    /// Negates the analogue readings (gamepad axes and mouse). Keys and buttons already name
    /// their direction, so they are left alone; this is what turns a device's stick-down-positive
    /// Y into stick-up-positive.
    /// </summary>
    public bool Invert { get; init; }
}
