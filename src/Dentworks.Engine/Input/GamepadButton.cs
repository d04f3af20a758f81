namespace Dentworks.Engine;

/// <summary>
/// Gamepad buttons by position, not by label: South is A on an Xbox pad and Cross on a
/// PlayStation pad.
/// </summary>
public enum GamepadButton
{
    South,
    East,
    West,
    North,
    LeftBumper,
    RightBumper,
    Back,
    Start,
    Guide,
    LeftStick,
    RightStick,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}
