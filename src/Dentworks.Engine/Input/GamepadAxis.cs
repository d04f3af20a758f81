namespace Dentworks.Engine;

/// <summary>
/// Analogue gamepad inputs. Sticks read -1..1 with +X to the right and +Y with the stick
/// pushed down, as devices report it (an input map inverts Y where it wants up positive);
/// triggers read 0 (released) to 1 (fully pulled).
/// </summary>
public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}
