namespace Dentworks.Engine;

/// <summary>
/// Mouse movement that can drive a named axis. <see cref="MouseY"/> is positive when the
/// mouse moves up the screen, although screen pixels grow downwards, so that look axes
/// read the same way as a stick with its Y inverted.
/// </summary>
public enum MouseAxis
{
    None,
    MouseX,
    MouseY,
    Wheel,
}
