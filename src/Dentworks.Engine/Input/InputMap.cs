namespace Dentworks.Engine;

/// <summary>
/// The named axes and buttons a game reads through <see cref="InputSystem"/>, normally loaded
/// from <c>assets/input.json</c>. <see cref="CreateDefault"/> carries the same mapping in code
/// so the game still plays when the file is missing or unreadable.
/// </summary>
public sealed class InputMap
{
    public InputMap(IEnumerable<InputAxisDefinition> axes, IEnumerable<InputButtonDefinition> buttons)
    {
        Axes = [.. axes];
        Buttons = [.. buttons];
    }

    public IReadOnlyList<InputAxisDefinition> Axes { get; }

    public IReadOnlyList<InputButtonDefinition> Buttons { get; }

    /// <summary>
    /// Never throws. Each bad entry or value is reported on its own line and skipped or
    /// replaced by its default while the rest loads; a document that is not JSON at all
    /// gives <see cref="CreateDefault"/>.
    /// </summary>
    public static InputMap FromJson(string json, Action<string> logError) => InputMapReader.Read(json, logError);

    /// <summary>Like <see cref="FromJson"/>, with a missing or unreadable file reported and the defaults used.</summary>
    public static InputMap FromFile(string path, Action<string> logError)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            logError($"Input map: could not read '{path}' ({e.Message}); using the built-in input map");
            return CreateDefault();
        }

        return FromJson(json, logError);
    }

    /// <summary>The mapping shipped in <c>assets/input.json</c>; keep the two in step.</summary>
    public static InputMap CreateDefault()
    {
        InputAxisDefinition[] axes =
        [
            new("Vertical")
            {
                PositiveKeys = [KeyCode.W, KeyCode.UpArrow],
                NegativeKeys = [KeyCode.S, KeyCode.DownArrow],
                GamepadAxes =
                [
                    new(GamepadAxis.RightTrigger),
                    new(GamepadAxis.LeftTrigger, Scale: -1f),
                ],
                DeadZone = 0.1f,
            },
            new("Horizontal")
            {
                PositiveKeys = [KeyCode.D, KeyCode.RightArrow],
                NegativeKeys = [KeyCode.A, KeyCode.LeftArrow],
                GamepadAxes = [new(GamepadAxis.LeftX)],
            },
            new("Pitch")
            {
                PositiveKeys = [KeyCode.F],
                NegativeKeys = [KeyCode.V],
                GamepadAxes = [new(GamepadAxis.RightY)],
                Invert = true,
            },
            new("Mouse X") { MouseAxis = MouseAxis.MouseX, MouseSensitivity = 0.1f },
            new("Mouse Y") { MouseAxis = MouseAxis.MouseY, MouseSensitivity = 0.1f },
            new("Cancel")
            {
                PositiveKeys = [KeyCode.Escape],
                GamepadPositiveButtons = [GamepadButton.Start],
                Sensitivity = 1000f,
                Gravity = 1000f,
            },
        ];

        InputButtonDefinition[] buttons =
        [
            Button("NextGear", KeyCode.E, GamepadButton.RightBumper),
            Button("PrevGear", KeyCode.Q, GamepadButton.LeftBumper),
            Button("ConnectTrailer", KeyCode.T, GamepadButton.DpadUp),
            Button("ResetCar", KeyCode.R, GamepadButton.Back),
            Button("ChangeView", KeyCode.C, GamepadButton.North),
            Button("HandBrake", KeyCode.Space, GamepadButton.South),
            Button("Boost", KeyCode.LeftShift, GamepadButton.West),
            Button("SwitchLights", KeyCode.L, GamepadButton.DpadDown),
            Button("LeftTurn", KeyCode.Z, GamepadButton.DpadLeft),
            Button("RightTurn", KeyCode.X, GamepadButton.DpadRight),
            Button("AlarmTurn", KeyCode.H, GamepadButton.RightStick),
            Button("Fire1", KeyCode.B, GamepadButton.LeftStick),
        ];

        return new InputMap(axes, buttons);
    }

    private static InputButtonDefinition Button(string name, KeyCode key, GamepadButton padButton) =>
        new(name) { Keys = [key], GamepadButtons = [padButton] };
}
