namespace Dentworks.Engine;

/// <summary>
/// A named button as authored in the input map: held while any of its keys, gamepad buttons
/// (on any connected pad) or mouse buttons is held, or while its gamepad axis is past the threshold.
/// </summary>
public sealed record InputButtonDefinition(string Name)
{
    public const float DefaultAxisThreshold = 0.5f;

    public IReadOnlyList<KeyCode> Keys { get; init; } = [];

    public IReadOnlyList<GamepadButton> GamepadButtons { get; init; } = [];

    /// <summary>0 = left, 1 = right, 2 = middle.</summary>
    public IReadOnlyList<int> MouseButtons { get; init; } = [];

    /// <summary>Optional analogue input (a trigger, or a stick direction with a negative scale).</summary>
    public InputGamepadAxisSource? GamepadAxis { get; init; }

    /// <summary>Scaled reading of <see cref="GamepadAxis"/> at or above which the button is held.</summary>
    public float AxisThreshold { get; init; } = DefaultAxisThreshold;
}
