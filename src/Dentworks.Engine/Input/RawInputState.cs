using System.Numerics;

namespace Dentworks.Engine;

/// <summary>
/// Device state as the backend saw it this frame: the desktop copies Raylib's state in
/// once per frame, headless tests script it. <see cref="InputSystem.Update"/> turns it into
/// edges, touch phases and axis values. Everything is kept in fixed tables, so writing it
/// every frame allocates nothing.
/// </summary>
public sealed class RawInputState
{
    private readonly bool[] keys = new bool[InputLimits.KeyCount];
    private readonly bool[] mouseButtons = new bool[InputLimits.MouseButtonCount];
    private readonly bool[] padConnected = new bool[InputLimits.MaxGamepads];
    private readonly bool[] padButtons = new bool[InputLimits.MaxGamepads * InputLimits.GamepadButtonCount];
    private readonly float[] padAxes = new float[InputLimits.MaxGamepads * InputLimits.GamepadAxisCount];
    private readonly int[] touchIds = new int[InputLimits.MaxTouches];
    private readonly Vector2[] touchPositions = new Vector2[InputLimits.MaxTouches];
    private readonly Dictionary<string, float> axisOverrides = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> buttonOverrides = new(StringComparer.Ordinal);
    private Vector2 mouseWheel;

    public Vector2 MousePosition { get; private set; }

    /// <summary>Wheel movement since the input system last read it (Y: away from the user is positive).</summary>
    public Vector2 MouseWheel => mouseWheel;

    public int TouchCount { get; private set; }

    internal bool[] Keys => keys;
    internal bool[] MouseButtons => mouseButtons;
    internal bool[] PadConnected => padConnected;
    internal bool[] PadButtons => padButtons;
    internal float[] PadAxes => padAxes;
    internal Dictionary<string, float> AxisOverrides => axisOverrides;
    internal Dictionary<string, bool> ButtonOverrides => buttonOverrides;

    /// <summary>Set by <see cref="ClearTouches"/> so the fingers it dropped report Canceled, not Ended.</summary>
    internal bool TouchesCanceled { get; set; }

    public void SetKey(KeyCode key, bool down)
    {
        if ((uint)key < InputLimits.KeyCount && key != KeyCode.None)
        {
            keys[(int)key] = down;
        }
    }

    public void Press(KeyCode key) => SetKey(key, true);

    public void Release(KeyCode key) => SetKey(key, false);

    public bool IsKeyDown(KeyCode key) => (uint)key < InputLimits.KeyCount && keys[(int)key];

    public void SetMousePosition(Vector2 position)
    {
        if (float.IsFinite(position.X) && float.IsFinite(position.Y))
        {
            MousePosition = position;
        }
    }

    /// <summary>Buttons 0 = left, 1 = right, 2 = middle; other indices are ignored.</summary>
    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button < InputLimits.MouseButtonCount)
        {
            mouseButtons[button] = down;
        }
    }

    public bool IsMouseButtonDown(int button) => (uint)button < InputLimits.MouseButtonCount && mouseButtons[button];

    /// <summary>Replaces the wheel movement not yet read by the input system.</summary>
    public void SetMouseWheel(Vector2 delta)
    {
        if (float.IsFinite(delta.X) && float.IsFinite(delta.Y))
        {
            mouseWheel = delta;
        }
    }

    /// <summary>Adds wheel movement; several backend events in one frame add up.</summary>
    public void AddMouseWheel(Vector2 delta)
    {
        if (float.IsFinite(delta.X) && float.IsFinite(delta.Y))
        {
            mouseWheel += delta;
        }
    }

    internal Vector2 ConsumeMouseWheel()
    {
        var wheel = mouseWheel;
        mouseWheel = Vector2.Zero;
        return wheel;
    }

    /// <summary>Disconnecting a pad also lets go of its buttons and centres its axes.</summary>
    public void SetGamepadConnected(int pad, bool connected)
    {
        if ((uint)pad >= InputLimits.MaxGamepads)
        {
            return;
        }

        padConnected[pad] = connected;
        if (!connected)
        {
            Array.Clear(padButtons, pad * InputLimits.GamepadButtonCount, InputLimits.GamepadButtonCount);
            Array.Clear(padAxes, pad * InputLimits.GamepadAxisCount, InputLimits.GamepadAxisCount);
        }
    }

    public bool IsGamepadConnected(int pad) => (uint)pad < InputLimits.MaxGamepads && padConnected[pad];

    /// <summary>Writing a pad's buttons or axes marks it connected, so scripts need not connect it first.</summary>
    public void SetGamepadButton(int pad, GamepadButton button, bool down)
    {
        if ((uint)pad < InputLimits.MaxGamepads && (uint)button < InputLimits.GamepadButtonCount)
        {
            padConnected[pad] = true;
            padButtons[(pad * InputLimits.GamepadButtonCount) + (int)button] = down;
        }
    }

    public bool GetGamepadButton(int pad, GamepadButton button) =>
        (uint)pad < InputLimits.MaxGamepads && (uint)button < InputLimits.GamepadButtonCount
        && padButtons[(pad * InputLimits.GamepadButtonCount) + (int)button];

    /// <summary>
    /// Sticks are clamped to -1..1, triggers to 0..1; a value that is not a number reads as 0.
    /// Marks the pad connected.
    /// </summary>
    public void SetGamepadAxis(int pad, GamepadAxis axis, float value)
    {
        if ((uint)pad >= InputLimits.MaxGamepads || (uint)axis >= InputLimits.GamepadAxisCount)
        {
            return;
        }

        padConnected[pad] = true;
        float min = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? 0f : -1f;
        padAxes[(pad * InputLimits.GamepadAxisCount) + (int)axis] = float.IsNaN(value) ? 0f : Math.Clamp(value, min, 1f);
    }

    public float GetGamepadAxis(int pad, GamepadAxis axis) =>
        (uint)pad < InputLimits.MaxGamepads && (uint)axis < InputLimits.GamepadAxisCount
            ? padAxes[(pad * InputLimits.GamepadAxisCount) + (int)axis]
            : 0f;

    /// <summary>
    /// Puts a finger down, or moves it if that id is already down. Returns false when all
    /// <see cref="InputLimits.MaxTouches"/> slots are taken.
    /// </summary>
    public bool BeginTouch(int fingerId, Vector2 position)
    {
        int slot = FindTouch(fingerId);
        if (slot >= 0)
        {
            touchPositions[slot] = position;
            return true;
        }

        if (TouchCount == InputLimits.MaxTouches)
        {
            return false;
        }

        touchIds[TouchCount] = fingerId;
        touchPositions[TouchCount] = position;
        TouchCount++;
        return true;
    }

    /// <summary>Returns false when that finger is not down.</summary>
    public bool MoveTouch(int fingerId, Vector2 position)
    {
        int slot = FindTouch(fingerId);
        if (slot < 0)
        {
            return false;
        }

        touchPositions[slot] = position;
        return true;
    }

    /// <summary>Lifts a finger; returns false when that finger is not down.</summary>
    public bool EndTouch(int fingerId)
    {
        int slot = FindTouch(fingerId);
        if (slot < 0)
        {
            return false;
        }

        // Keep the remaining fingers in the order they went down.
        TouchCount--;
        Array.Copy(touchIds, slot + 1, touchIds, slot, TouchCount - slot);
        Array.Copy(touchPositions, slot + 1, touchPositions, slot, TouchCount - slot);
        return true;
    }

    /// <summary>Drops every finger; the input system reports them as Canceled.</summary>
    public void ClearTouches()
    {
        if (TouchCount > 0)
        {
            TouchesCanceled = true;
        }

        TouchCount = 0;
    }

    public int GetTouchFingerId(int index) => (uint)index < TouchCount ? touchIds[index] : -1;

    public Vector2 GetTouchPosition(int index) => (uint)index < TouchCount ? touchPositions[index] : Vector2.Zero;

    /// <summary>
    /// Makes the named axis read <paramref name="value"/> whatever the devices do, until
    /// cleared with null. Works for button names too (held while |value| &gt; 0.5).
    /// </summary>
    public void SetAxisOverride(string axisName, float? value)
    {
        if (string.IsNullOrEmpty(axisName))
        {
            return;
        }

        if (value is { } v)
        {
            axisOverrides[axisName] = float.IsFinite(v) ? v : 0f;
        }
        else
        {
            axisOverrides.Remove(axisName);
        }
    }

    /// <summary>
    /// Makes the named button read held or released whatever the devices do, until cleared
    /// with null. Works for axis names too (1 or 0).
    /// </summary>
    public void SetButtonOverride(string name, bool? down)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        if (down is { } d)
        {
            buttonOverrides[name] = d;
        }
        else
        {
            buttonOverrides.Remove(name);
        }
    }

    public bool TryGetAxisOverride(string axisName, out float value) => axisOverrides.TryGetValue(axisName, out value);

    public bool TryGetButtonOverride(string name, out bool down) => buttonOverrides.TryGetValue(name, out down);

    public void ClearOverrides()
    {
        axisOverrides.Clear();
        buttonOverrides.Clear();
    }

    /// <summary>
    /// Lets go of everything: keys, mouse buttons, wheel, gamepad buttons and axes, touches
    /// (reported as Canceled) and overrides. Gamepads stay connected and the mouse stays where it is.
    /// </summary>
    public void ReleaseAll()
    {
        Array.Clear(keys);
        Array.Clear(mouseButtons);
        Array.Clear(padButtons);
        Array.Clear(padAxes);
        mouseWheel = Vector2.Zero;
        ClearTouches();
        ClearOverrides();
    }

    private int FindTouch(int fingerId)
    {
        for (int i = 0; i < TouchCount; i++)
        {
            if (touchIds[i] == fingerId)
            {
                return i;
            }
        }

        return -1;
    }
}
