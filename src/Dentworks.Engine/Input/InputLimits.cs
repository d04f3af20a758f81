namespace Dentworks.Engine;

/// <summary>Sizes of the fixed tables that raw input is kept in.</summary>
public static class InputLimits
{
    public const int KeyCount = (int)KeyCode.BackQuote + 1;
    public const int GamepadButtonCount = (int)GamepadButton.DpadRight + 1;
    public const int GamepadAxisCount = (int)GamepadAxis.RightTrigger + 1;
    public const int MaxGamepads = 4;
    /// <summary>Left, right, middle.</summary>
    public const int MouseButtonCount = 3;
    public const int MaxTouches = 10;
}
