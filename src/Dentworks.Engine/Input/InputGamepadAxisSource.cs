namespace Dentworks.Engine;

/// <summary>
/// One analogue gamepad input feeding a named axis or button.
/// </summary>
/// <param name="Axis">The stick or trigger read.</param>
/// <param name="Pad">Gamepad index, or -1 for whichever connected pad reads the most.</param>
/// <param name="Scale">Multiplies the reading; -1 makes a trigger push the axis negative.</param>
public sealed record InputGamepadAxisSource(GamepadAxis Axis, int Pad = -1, float Scale = 1f)
{
    public const int AnyPad = -1;
}
