/*
 * Reads keyboard, mouse, gamepads and touches from Raylib and writes them into the engine's
 * RawInputState. Poll is the way in: it takes the devices in turn, hands each pad to PollGamepad
 * and ends with SyncTouches, which matches fingers by id. The ToRaylib switches hold the mappings;
 * those for keys and pad buttons are turned into arrays when the class is initialised, so polling
 * indexes a table, while axes still go through their switch. The touch buffers are static and
 * reused, so Poll must not run on two threads at once.
 */
using Dentworks.Engine;
using Raylib_cs;
using EngineGamepadAxis = Dentworks.Engine.GamepadAxis;
using EngineGamepadButton = Dentworks.Engine.GamepadButton;
using RaylibGamepadAxis = Raylib_cs.GamepadAxis;
using RaylibGamepadButton = Raylib_cs.GamepadButton;
using MouseButton = Raylib_cs.MouseButton;

namespace Dentworks.Desktop;

/// <summary>Copies Raylib's device state into the engine's raw input state, once per frame.</summary>
internal static class RaylibInput
{
    /// <summary>
    /// Indexed by the KeyCode's number, and holds the Raylib key to ask for.
    /// </summary>
    private static readonly KeyboardKey[] Keys = BuildKeyTable();
    /// <summary>
    /// The other direction, indexed by Raylib's key number; Poll needs it because the queue of
    /// presses hands out Raylib keys.
    /// </summary>
    private static readonly KeyCode[] KeysFromRaylib = BuildReverseKeyTable();
    private static readonly RaylibGamepadButton[] PadButtons = BuildPadButtonTable();

    /// <summary>
    /// The four range arms work by offset, so they need both enums to number those keys in the same
    /// unbroken order: KeyCode.C is A + 2 and becomes KeyboardKey.A + 2. A new engine key needs an
    /// arm here, or it falls through to Null; both key tables are built from this switch and pick
    /// the arm up by themselves.
    /// </summary>
    public static KeyboardKey ToRaylib(KeyCode key) => key switch
    {
        >= KeyCode.A and <= KeyCode.Z => KeyboardKey.A + (key - KeyCode.A),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => KeyboardKey.Zero + (key - KeyCode.Alpha0),
        >= KeyCode.F1 and <= KeyCode.F12 => KeyboardKey.F1 + (key - KeyCode.F1),
        >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => KeyboardKey.Kp0 + (key - KeyCode.Keypad0),
        KeyCode.Space => KeyboardKey.Space,
        KeyCode.Return => KeyboardKey.Enter,
        KeyCode.Escape => KeyboardKey.Escape,
        KeyCode.Backspace => KeyboardKey.Backspace,
        KeyCode.Tab => KeyboardKey.Tab,
        KeyCode.LeftShift => KeyboardKey.LeftShift,
        KeyCode.RightShift => KeyboardKey.RightShift,
        KeyCode.LeftControl => KeyboardKey.LeftControl,
        KeyCode.RightControl => KeyboardKey.RightControl,
        KeyCode.LeftAlt => KeyboardKey.LeftAlt,
        KeyCode.RightAlt => KeyboardKey.RightAlt,
        KeyCode.UpArrow => KeyboardKey.Up,
        KeyCode.DownArrow => KeyboardKey.Down,
        KeyCode.LeftArrow => KeyboardKey.Left,
        KeyCode.RightArrow => KeyboardKey.Right,
        KeyCode.Insert => KeyboardKey.Insert,
        KeyCode.Delete => KeyboardKey.Delete,
        KeyCode.Home => KeyboardKey.Home,
        KeyCode.End => KeyboardKey.End,
        KeyCode.PageUp => KeyboardKey.PageUp,
        KeyCode.PageDown => KeyboardKey.PageDown,
        KeyCode.KeypadPlus => KeyboardKey.KpAdd,
        KeyCode.KeypadMinus => KeyboardKey.KpSubtract,
        KeyCode.KeypadMultiply => KeyboardKey.KpMultiply,
        KeyCode.KeypadDivide => KeyboardKey.KpDivide,
        KeyCode.KeypadEnter => KeyboardKey.KpEnter,
        KeyCode.KeypadPeriod => KeyboardKey.KpDecimal,
        KeyCode.Minus => KeyboardKey.Minus,
        KeyCode.Equals => KeyboardKey.Equal,
        KeyCode.Comma => KeyboardKey.Comma,
        KeyCode.Period => KeyboardKey.Period,
        KeyCode.Slash => KeyboardKey.Slash,
        KeyCode.Backslash => KeyboardKey.Backslash,
        KeyCode.Semicolon => KeyboardKey.Semicolon,
        KeyCode.Quote => KeyboardKey.Apostrophe,
        KeyCode.LeftBracket => KeyboardKey.LeftBracket,
        KeyCode.RightBracket => KeyboardKey.RightBracket,
        KeyCode.BackQuote => KeyboardKey.Grave,
        _ => KeyboardKey.Null,
    };

    /// <summary>Raylib names pad buttons by cluster and side; the engine names them by position.</summary>
    public static RaylibGamepadButton ToRaylib(EngineGamepadButton button) => button switch
    {
        EngineGamepadButton.South => RaylibGamepadButton.RightFaceDown,
        EngineGamepadButton.East => RaylibGamepadButton.RightFaceRight,
        EngineGamepadButton.West => RaylibGamepadButton.RightFaceLeft,
        EngineGamepadButton.North => RaylibGamepadButton.RightFaceUp,
        EngineGamepadButton.LeftBumper => RaylibGamepadButton.LeftTrigger1,
        EngineGamepadButton.RightBumper => RaylibGamepadButton.RightTrigger1,
        EngineGamepadButton.Back => RaylibGamepadButton.MiddleLeft,
        EngineGamepadButton.Start => RaylibGamepadButton.MiddleRight,
        EngineGamepadButton.Guide => RaylibGamepadButton.Middle,
        EngineGamepadButton.LeftStick => RaylibGamepadButton.LeftThumb,
        EngineGamepadButton.RightStick => RaylibGamepadButton.RightThumb,
        EngineGamepadButton.DpadUp => RaylibGamepadButton.LeftFaceUp,
        EngineGamepadButton.DpadDown => RaylibGamepadButton.LeftFaceDown,
        EngineGamepadButton.DpadLeft => RaylibGamepadButton.LeftFaceLeft,
        EngineGamepadButton.DpadRight => RaylibGamepadButton.LeftFaceRight,
        _ => RaylibGamepadButton.Unknown,
    };

    /// <summary>
    /// Has no unknown result, unlike the key and button mappings: a value not listed lands on the
    /// right trigger, so a new engine axis needs its own arm.
    /// </summary>
    public static RaylibGamepadAxis ToRaylib(EngineGamepadAxis axis) => axis switch
    {
        EngineGamepadAxis.LeftX => RaylibGamepadAxis.LeftX,
        EngineGamepadAxis.LeftY => RaylibGamepadAxis.LeftY,
        EngineGamepadAxis.RightX => RaylibGamepadAxis.RightX,
        EngineGamepadAxis.RightY => RaylibGamepadAxis.RightY,
        EngineGamepadAxis.LeftTrigger => RaylibGamepadAxis.LeftTrigger,
        _ => RaylibGamepadAxis.RightTrigger,
    };

    /// <summary>Raylib reports triggers from -1 (released) to 1 (pulled); the engine wants 0..1.</summary>
    public static float TriggerFromRaylib(float value) => float.IsFinite(value) ? Math.Clamp((value + 1f) * 0.5f, 0f, 1f) : 0f;

    /// <summary>The finger id a mouse-made touch gets.</summary>
    public const int MouseFingerId = 0;

    /// <summary>
    /// Scratch space for Poll, kept between frames so that polling allocates no arrays. Only the
    /// first count entries belong to the current frame; those after them may be left from an
    /// earlier one.
    /// </summary>
    private static readonly int[] TouchIds = new int[InputLimits.MaxTouches];
    private static readonly Vector2[] TouchPositions = new Vector2[InputLimits.MaxTouches];

    /// <param name="mouseAsTouch">Whether the left mouse button makes a touch while the platform reports none (phone play on a desktop).</param>
    public static void Poll(RawInputState raw, bool mouseAsTouch)
    {
        var keys = Keys;
        // Starts at 1 because 0 is KeyCode.None, which stands for no key.
        for (var k = 1; k < keys.Length; k++)
        {
            raw.SetKey((KeyCode)k, Raylib.IsKeyDown(keys[k]));
        }

        // A key pressed and let go between two polls is already up again, but Raylib queues the press:
        // it shows as held for this one frame. Mouse buttons have no such queue.
        int pressed;
        // Must come after the loop above, which would otherwise overwrite the press with the key's
        // current up state. The next poll's loop reads the key as up again, and that ends the
        // one-frame hold. Raylib returns 0 once its queue is empty.
        while ((pressed = Raylib.GetKeyPressed()) != 0)
        {
            // The unsigned compare covers both ends in one test: a negative number turns into a
            // huge one and fails, as does a key past the end of the table.
            if ((uint)pressed < (uint)KeysFromRaylib.Length)
            {
                raw.SetKey(KeysFromRaylib[pressed], true);
            }
        }

        var mouse = Raylib.GetMousePosition();
        raw.SetMousePosition(mouse);
        // Kept in a local because the same reading decides further down whether the mouse makes a
        // touch.
        var left = Raylib.IsMouseButtonDown(MouseButton.Left);
        raw.SetMouseButton(0, left);
        raw.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        raw.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        raw.SetMouseWheel(Raylib.GetMouseWheelMoveV());

        for (var pad = 0; pad < InputLimits.MaxGamepads; pad++)
        {
            PollGamepad(raw, pad);
        }

        // Touches beyond the engine's limit are dropped here, which also keeps the loop inside the
        // two buffers.
        var count = Math.Min(Raylib.GetTouchPointCount(), InputLimits.MaxTouches);
        for (var i = 0; i < count; i++)
        {
            TouchIds[i] = Raylib.GetTouchPointId(i);
            TouchPositions[i] = Raylib.GetTouchPosition(i);
        }

        // A real touch takes precedence: with count above 0 the mouse adds no finger. The mouse
        // button itself has been reported above in either case, so a click in phone play shows up
        // both as a button and as a touch.
        if (count == 0 && mouseAsTouch && left)
        {
            TouchIds[0] = MouseFingerId;
            TouchPositions[0] = mouse;
            count = 1;
        }

        // Called with empty spans too, when nothing touches the screen; that is how the last
        // finger gets lifted.
        SyncTouches(raw, TouchIds.AsSpan(0, count), TouchPositions.AsSpan(0, count));
    }

    /// <summary>Makes the raw state's fingers the ones given: missing ones lift, new ones go down, the rest move.</summary>
    public static void SyncTouches(RawInputState raw, ReadOnlySpan<int> ids, ReadOnlySpan<Vector2> positions)
    {
        // Walks backwards so that the indices still to be visited stay valid when EndTouch takes a
        // finger out of the list. With fingers 3 and 5 down and ids 5 and 7 given, 3 is lifted
        // here, then the second loop moves 5 and puts 7 down.
        for (var i = raw.TouchCount - 1; i >= 0; i--)
        {
            var id = raw.GetTouchFingerId(i);
            if (ids.IndexOf(id) < 0)
            {
                raw.EndTouch(id);
            }
        }

        for (var i = 0; i < ids.Length; i++)
        {
            // Called for fingers that are already down as well, so BeginTouch has to treat a known
            // id as a move and not as a second finger.
            raw.BeginTouch(ids[i], positions[i]);
        }
    }

    private static void PollGamepad(RawInputState raw, int pad)
    {
        if (!Raylib.IsGamepadAvailable(pad))
        {
            // The disconnect is passed on once, at the change; an empty slot costs no further
            // writes in later frames.
            if (raw.IsGamepadConnected(pad))
            {
                raw.SetGamepadConnected(pad, false);
            }

            return;
        }

        raw.SetGamepadConnected(pad, true);
        var buttons = PadButtons;
        // The index is the engine's button number, the same one BuildPadButtonTable filled the
        // table by.
        for (var b = 0; b < buttons.Length; b++)
        {
            raw.SetGamepadButton(pad, (EngineGamepadButton)b, Raylib.IsGamepadButtonDown(pad, buttons[b]));
        }

        // A pad without analogue triggers reports nothing for them, which would read as half pulled.
        var axisCount = Raylib.GetGamepadAxisCount(pad);
        // Goes over the engine's axes and not the pad's, so an axis the pad lacks is still
        // written, as 0, and can't keep an older value.
        for (var a = 0; a < InputLimits.GamepadAxisCount; a++)
        {
            var axis = (EngineGamepadAxis)a;
            var value = 0f;
            if (a < axisCount)
            {
                // Sticks pass through as Raylib gives them. Triggers are rescaled: -1 becomes 0,
                // -0.5 becomes 0.25 and 1 stays 1.
                value = Raylib.GetGamepadAxisMovement(pad, ToRaylib(axis));
                if (axis is EngineGamepadAxis.LeftTrigger or EngineGamepadAxis.RightTrigger)
                {
                    value = TriggerFromRaylib(value);
                }
            }

            raw.SetGamepadAxis(pad, axis, value);
        }
    }

    private static KeyboardKey[] BuildKeyTable()
    {
        // Sized by the engine's key count, so each KeyCode below that limit has an entry; those
        // without a mapping hold KeyboardKey.Null.
        var table = new KeyboardKey[InputLimits.KeyCount];
        for (var k = 0; k < table.Length; k++)
        {
            table[k] = ToRaylib((KeyCode)k);
        }

        return table;
    }

    /// <summary>Raylib key value to engine key; keys the engine doesn't know read as None.</summary>
    private static KeyCode[] BuildReverseKeyTable()
    {
        // Sized to make KeyboardMenu the last valid index. Slots that no engine key claims keep
        // the array's default of 0, which is None.
        var table = new KeyCode[(int)KeyboardKey.KeyboardMenu + 1];
        for (var k = 1; k < InputLimits.KeyCount; k++)
        {
            var raylib = (int)ToRaylib((KeyCode)k);
            if ((uint)raylib < (uint)table.Length)
            {
                // Engine keys without a mapping come back as Null, number 0, and so write to slot
                // 0. That does no harm to lookups, since Poll stops at 0 before it reads the
                // table.
                table[raylib] = (KeyCode)k;
            }
        }

        return table;
    }

    private static RaylibGamepadButton[] BuildPadButtonTable()
    {
        // Follows the engine's numbering; a button the switch doesn't list is stored as Unknown.
        var table = new RaylibGamepadButton[InputLimits.GamepadButtonCount];
        for (var b = 0; b < table.Length; b++)
        {
            table[b] = ToRaylib((EngineGamepadButton)b);
        }

        return table;
    }
}
