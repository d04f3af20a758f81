/*
 * Keeps a per-frame snapshot of keyboard, mouse, gamepad and touch state and answers queries from
 * it. The constructor turns the map into axis and button entries and one name table that leads to
 * both. Update swaps the old buffers aside, copies Raw into the current ones, then derives
 * touches, axes and buttons. Down and up edges come from comparing the current state with the
 * previous one, so a second Update in the same frame would lose them and a skipped one would
 * repeat them. Names missing from the map read as zero or not held and are logged once.
 */
using System.Numerics;

namespace Dentworks.Engine;

/// <summary>
/// Turns the raw device state into what game code reads each frame: key, mouse and button
/// edges, touch phases, and named axes and buttons from an <see cref="InputMap"/>. The host
/// calls <see cref="Update"/> once per frame after the backend has written <see cref="Raw"/>;
/// every query afterwards is allocation-free.
/// </summary>
public sealed class InputSystem
{
    /// <summary>Two touches this close in time (seconds) and space (pixels) count as a multi-tap.</summary>
    private const float MultiTapTime = 0.3f;
    private const float MultiTapDistance = 50f;

    /// <summary>Axis values past this magnitude read as a held button.</summary>
    private const float AxisButtonThreshold = 0.5f;

    /// <summary>
    /// Cannot clash with a code in lookup: a button at index i is stored as ~i, which equals
    /// int.MinValue only for an index of int.MaxValue, and no array reaches that.
    /// </summary>
    private const int NotFound = int.MinValue;

    private readonly Action<string> logError;
    /// <summary>
    /// Maps a name to a code that says both what it is and where it is: zero and up is an index
    /// into axes, below zero is the complement of an index into buttons. The first button has code
    /// -1 and the fourth -4; applying ~ again gives 0 and 3.
    /// </summary>
    private readonly Dictionary<string, int> lookup = new(StringComparer.Ordinal);
    /// <summary>
    /// Names already logged as unknown, so a query repeated each frame does not flood the log. Axis
    /// and button queries share the set, so a name is reported under whichever kind asked first.
    /// </summary>
    private readonly HashSet<string> reportedNames = new(StringComparer.Ordinal);
    private readonly AxisEntry[] axes;
    private readonly ButtonEntry[] buttons;

    /// <summary>
    /// Current and previous frame, swapped in Update instead of reallocated, which is why these
    /// arrays are not readonly.
    /// </summary>
    private bool[] keysNow = new bool[InputLimits.KeyCount];
    private bool[] keysBefore = new bool[InputLimits.KeyCount];
    private bool[] mouseNow = new bool[InputLimits.MouseButtonCount];
    private bool[] mouseBefore = new bool[InputLimits.MouseButtonCount];
    /// <summary>
    /// One flat table for all pads: a button of pad p sits at p * GamepadButtonCount + button.
    /// padAxes uses the same layout with GamepadAxisCount.
    /// </summary>
    private bool[] padButtonsNow = new bool[InputLimits.MaxGamepads * InputLimits.GamepadButtonCount];
    private bool[] padButtonsBefore = new bool[InputLimits.MaxGamepads * InputLimits.GamepadButtonCount];
    private readonly bool[] padConnected = new bool[InputLimits.MaxGamepads];
    private readonly float[] padAxes = new float[InputLimits.MaxGamepads * InputLimits.GamepadAxisCount];

    // Fingers lifted this frame stay listed (Ended) next to fingers that went down this frame.
    private readonly Touch[] touches = new Touch[InputLimits.MaxTouches * 2];
    /// <summary>
    /// Number of valid slots at the front of touches. What lies beyond is left over from earlier
    /// frames and must not be read.
    /// </summary>
    private int touchCount;
    /// <summary>
    /// Negative infinity makes the elapsed time infinite for the first touch, so it cannot count as
    /// a multi-tap.
    /// </summary>
    private float lastTapTime = float.NegativeInfinity;
    private Vector2 lastTapPosition;
    private int lastTapCount;

    private bool hasMousePosition;
    private float unscaledTime;

    /// <summary>
    /// Axes are registered before buttons, so if both use a name the axis keeps it. A null map is
    /// replaced by the built-in one.
    /// </summary>
    public InputSystem(InputMap map, Action<string> logError)
    {
        this.logError = logError ?? (_ => { });
        Map = map ?? InputMap.CreateDefault();

        var axisList = new List<AxisEntry>();
        foreach (var definition in Map.Axes)
        {
            // The code passed is the index the entry is about to get, so an entry must be added
            // exactly when Register accepts it, or later codes would point at the wrong entries. A
            // null definition has a null name and is refused, which makes the ! below hold.
            if (Register(definition?.Name, "axis", axisList.Count))
            {
                axisList.Add(new AxisEntry(definition!));
            }
        }

        var buttonList = new List<ButtonEntry>();
        foreach (var definition in Map.Buttons)
        {
            // The complement keeps button 0 apart from axis 0, which a plain minus sign would not
            // do.
            if (Register(definition?.Name, "button", ~buttonList.Count))
            {
                buttonList.Add(new ButtonEntry(definition!));
            }
        }

        axes = [.. axisList];
        buttons = [.. buttonList];
    }

    public InputMap Map { get; }

    /// <summary>Written by the backend (or a test) before each <see cref="Update"/>.</summary>
    public RawInputState Raw { get; } = new();

    /// <summary>True while any key, mouse button or gamepad button is held.</summary>
    public bool AnyKey { get; private set; }

    /// <summary>True on the frame any key, mouse button or gamepad button went down.</summary>
    public bool AnyKeyDown { get; private set; }

    /// <summary>Pixels from the top left of the window, Y down.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Pointer movement since the previous frame, in pixels (Y down).</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel movement this frame; Y is positive scrolling away from the user.</summary>
    public Vector2 MouseScrollDelta { get; private set; }

    public int TouchCount => touchCount;

    /// <summary>
    /// The order matters: the buffers and mouse deltas are filled first because the axis and button
    /// updates read their device state from them, not from Raw.
    /// </summary>
    public void Update(float unscaledDeltaTime)
    {
        // A negative, NaN or infinite time counts as zero. Edges and device readings still refresh
        // then, but key values smoothed at a finite rate and the multi-tap clock stand still.
        float dt = float.IsFinite(unscaledDeltaTime) && unscaledDeltaTime > 0f ? unscaledDeltaTime : 0f;
        unscaledTime += dt;

        (keysBefore, keysNow) = (keysNow, keysBefore);
        // After the swap keysNow holds the state from two frames ago and is overwritten in full.
        // Copying also means that later writes to Raw do not alter answers within the frame.
        Array.Copy(Raw.Keys, keysNow, keysNow.Length);
        (mouseBefore, mouseNow) = (mouseNow, mouseBefore);
        Array.Copy(Raw.MouseButtons, mouseNow, mouseNow.Length);
        (padButtonsBefore, padButtonsNow) = (padButtonsNow, padButtonsBefore);
        Array.Copy(Raw.PadConnected, padConnected, padConnected.Length);
        Array.Copy(Raw.PadButtons, padButtonsNow, padButtonsNow.Length);
        Array.Copy(Raw.PadAxes, padAxes, padAxes.Length);
        for (int pad = 0; pad < InputLimits.MaxGamepads; pad++)
        {
            // A disconnected pad reads as released and centred whatever Raw still holds for it. A
            // named button held only by that pad therefore reports GetButtonUp in this frame.
            if (!padConnected[pad])
            {
                Array.Clear(padButtonsNow, pad * InputLimits.GamepadButtonCount, InputLimits.GamepadButtonCount);
                Array.Clear(padAxes, pad * InputLimits.GamepadAxisCount, InputLimits.GamepadAxisCount);
            }
        }

        var position = Raw.MousePosition;
        // Without a previous position the first frame would report the distance from the origin as
        // movement, so it reports none.
        MouseDelta = hasMousePosition ? position - MousePosition : Vector2.Zero;
        MousePosition = position;
        hasMousePosition = true;
        MouseScrollDelta = Raw.ConsumeMouseWheel();

        UpdateAnyKey();
        UpdateTouches();

        foreach (var axis in axes)
        {
            UpdateAxis(axis, dt);
        }

        foreach (var button in buttons)
        {
            UpdateButton(button);
        }

        ReportUnknownOverrides();
    }

    public float GetAxis(string axisName)
    {
        int found = Find(axisName, "axis");
        // NotFound has to be tested first: it is negative, so it would otherwise pass for a button
        // code and give an index far out of range.
        return found == NotFound ? 0f : found >= 0 ? axes[found].Value : (buttons[~found].Held ? 1f : 0f);
    }

    /// <summary>Without key smoothing: -1, 0 or 1 from keys, the dead-zoned reading from sticks.</summary>
    public float GetAxisRaw(string axisName)
    {
        int found = Find(axisName, "axis");
        return found == NotFound ? 0f : found >= 0 ? axes[found].RawValue : (buttons[~found].Held ? 1f : 0f);
    }

    /// <summary>For an axis name: true while its unsmoothed value is past 0.5 either way.</summary>
    public bool GetButton(string buttonName)
    {
        int found = Find(buttonName, "button");
        return found != NotFound && (found >= 0 ? axes[found].Held : buttons[~found].Held);
    }

    /// <summary>
    /// Stays true from the Update in which the button became held until the next one. An axis name
    /// uses the unsmoothed value, so a key press counts at once even while GetAxis is still ramping
    /// up.
    /// </summary>
    public bool GetButtonDown(string buttonName)
    {
        int found = Find(buttonName, "button");
        if (found == NotFound)
        {
            return false;
        }

        return found >= 0 ? axes[found].Held && !axes[found].WasHeld : buttons[~found].Held && !buttons[~found].WasHeld;
    }

    /// <summary>
    /// For an axis name both directions count as held, so a jump from 1 to -1 between two frames
    /// gives neither an up nor a down edge.
    /// </summary>
    public bool GetButtonUp(string buttonName)
    {
        int found = Find(buttonName, "button");
        if (found == NotFound)
        {
            return false;
        }

        return found >= 0 ? !axes[found].Held && axes[found].WasHeld : !buttons[~found].Held && buttons[~found].WasHeld;
    }

    /// <summary>True when the map defines an axis of this name (button names answer false).</summary>
    public bool HasAxis(string name) => name is not null && lookup.TryGetValue(name, out int found) && found >= 0;

    /// <summary>True when the map defines a button of this name (axis names answer false).</summary>
    public bool HasButton(string name) => name is not null && lookup.TryGetValue(name, out int found) && found < 0;

    /// <summary>
    /// The cast to uint makes a negative key a huge number, so one comparison guards both ends of
    /// the table and an undefined key reads as not held. The mouse and gamepad queries use the same
    /// test.
    /// </summary>
    public bool GetKey(KeyCode key) => (uint)key < InputLimits.KeyCount && keysNow[(int)key];

    public bool GetKeyDown(KeyCode key) => (uint)key < InputLimits.KeyCount && keysNow[(int)key] && !keysBefore[(int)key];

    public bool GetKeyUp(KeyCode key) => (uint)key < InputLimits.KeyCount && !keysNow[(int)key] && keysBefore[(int)key];

    /// <summary>0 = left, 1 = right, 2 = middle.</summary>
    public bool GetMouseButton(int button) => (uint)button < InputLimits.MouseButtonCount && mouseNow[button];

    public bool GetMouseButtonDown(int button) => (uint)button < InputLimits.MouseButtonCount && mouseNow[button] && !mouseBefore[button];

    public bool GetMouseButtonUp(int button) => (uint)button < InputLimits.MouseButtonCount && !mouseNow[button] && mouseBefore[button];

    /// <summary>Touches in the order their fingers went down; an index out of range gives a default touch.</summary>
    public Touch GetTouch(int index) => (uint)index < touchCount ? touches[index] : default;

    public bool IsGamepadConnected(int pad) => (uint)pad < InputLimits.MaxGamepads && padConnected[pad];

    /// <summary>
    /// Claims a name for one entry; false tells the caller to leave the entry out. Clashes can
    /// still occur after InputMapReader, since it does not compare a section from the file with a
    /// built-in one that completes it.
    /// </summary>
    private bool Register(string? name, string kind, int code)
    {
        if (string.IsNullOrEmpty(name))
        {
            logError($"Input map: an {kind} without a name is ignored");
            return false;
        }

        if (!lookup.TryAdd(name, code))
        {
            logError($"Input map: '{name}' is defined more than once; the first definition is used");
            return false;
        }

        return true;
    }

    /// <summary>
    /// The kind affects the log text and not the search, so an axis query can find a button and the
    /// reverse. A null name is reported as an empty one.
    /// </summary>
    private int Find(string name, string kind)
    {
        if (name is not null && lookup.TryGetValue(name, out int found))
        {
            return found;
        }

        ReportUnknown(name ?? string.Empty, kind);
        return NotFound;
    }

    private void ReportUnknown(string name, string kind)
    {
        if (reportedNames.Add(name))
        {
            logError($"Input {kind} '{name}' is not set up");
        }
    }

    /// <summary>
    /// The entry updates look overrides up by their own names, so an override matching no entry
    /// would otherwise go unnoticed.
    /// </summary>
    private void ReportUnknownOverrides()
    {
        foreach (var pair in Raw.AxisOverrides)
        {
            if (!lookup.ContainsKey(pair.Key))
            {
                ReportUnknown(pair.Key, "axis");
            }
        }

        foreach (var pair in Raw.ButtonOverrides)
        {
            if (!lookup.ContainsKey(pair.Key))
            {
                ReportUnknown(pair.Key, "button");
            }
        }
    }

    /// <summary>
    /// Triggers, sticks, touches and overrides do not count, because they are not in the three
    /// pairs of buffers scanned.
    /// </summary>
    private void UpdateAnyKey()
    {
        bool any = false;
        bool anyDown = false;
        Scan(keysNow, keysBefore, ref any, ref anyDown);
        Scan(mouseNow, mouseBefore, ref any, ref anyDown);
        Scan(padButtonsNow, padButtonsBefore, ref any, ref anyDown);
        AnyKey = any;
        AnyKeyDown = anyDown;

        static void Scan(bool[] now, bool[] before, ref bool any, ref bool anyDown)
        {
            for (int i = 0; i < now.Length; i++)
            {
                if (now[i])
                {
                    any = true;
                    if (!before[i])
                    {
                        anyDown = true;
                        // Both flags are true by now, so the rest of this array could not change
                        // them.
                        return;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Works in three passes whose order matters: drop the touches that ended last frame, update
    /// the survivors from Raw, then append fingers not yet listed. Appending last leaves a new
    /// touch in the Began phase for its whole first frame.
    /// </summary>
    private void UpdateTouches()
    {
        int kept = 0;
        for (int i = 0; i < touchCount; i++)
        {
            if (touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                // kept does not exceed i, so compacting in place cannot overwrite a touch still to
                // be read, and the press order survives.
                touches[kept++] = touches[i];
            }
        }

        touchCount = kept;
        var raw = Raw;
        var liftedPhase = raw.TouchesCanceled ? TouchPhase.Canceled : TouchPhase.Ended;
        // Cleared so that it applies to one update; left set, it would turn the next ordinary lift
        // into Canceled.
        raw.TouchesCanceled = false;

        for (int i = 0; i < touchCount; i++)
        {
            ref var touch = ref touches[i];
            int slot = FindRawTouch(raw, touch.FingerId);
            if (slot < 0)
            {
                touch = touch with { DeltaPosition = Vector2.Zero, Phase = liftedPhase };
                // A cancelled touch does not count as a tap. For a real lift the time, last known
                // position and count are kept so that a touch soon after can continue the series.
                if (liftedPhase == TouchPhase.Ended)
                {
                    lastTapTime = unscaledTime;
                    lastTapPosition = touch.Position;
                    lastTapCount = touch.TapCount;
                }
            }
            else
            {
                var position = raw.GetTouchPosition(slot);
                var delta = position - touch.Position;
                touch = touch with
                {
                    Position = position,
                    DeltaPosition = delta,
                    Phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
                };
            }
        }

        // Stops when the table is full. A finger left out is tried again in the next update if it
        // is still down.
        for (int slot = 0; slot < raw.TouchCount && touchCount < touches.Length; slot++)
        {
            int id = raw.GetTouchFingerId(slot);
            if (FindTouch(id) >= 0)
            {
                continue;
            }

            var position = raw.GetTouchPosition(slot);
            // Measured from the last lift to this press. Lifting at 1.0 s and pressing at 1.2 s
            // within 50 pixels raises the tap count from 1 to 2; pressing at 1.4 s instead starts
            // again at 1.
            bool multiTap = unscaledTime - lastTapTime <= MultiTapTime
                && Vector2.Distance(position, lastTapPosition) <= MultiTapDistance;
            touches[touchCount++] = new Touch(id, position, Vector2.Zero, TouchPhase.Began, multiTap ? lastTapCount + 1 : 1);
        }
    }

    private static int FindRawTouch(RawInputState raw, int fingerId)
    {
        for (int i = 0; i < raw.TouchCount; i++)
        {
            if (raw.GetTouchFingerId(i) == fingerId)
            {
                return i;
            }
        }

        return -1;
    }

    private int FindTouch(int fingerId)
    {
        for (int i = 0; i < touchCount; i++)
        {
            if (touches[i].FingerId == fingerId && touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Combines two parts: keys and pad buttons give a direction that is smoothed over time, while
    /// sticks and mouse are used as read. The part with the larger magnitude wins and they are not
    /// added, so a held key and a full stick together still give 1.
    /// </summary>
    private void UpdateAxis(AxisEntry axis, float dt)
    {
        // Holding both directions cancels out to 0, so the value falls back at the gravity rate.
        int direction = (AnyHeld(axis.PositiveKeys, axis.PositiveButtons) ? 1 : 0)
            - (AnyHeld(axis.NegativeKeys, axis.NegativeButtons) ? 1 : 0);

        float keyValue = axis.KeyValue;
        if (direction != 0)
        {
            // With snap, a reversal starts from zero. At a sensitivity of 5 and a frame of 0.1 s,
            // reversing from 1 gives -0.5 in the first frame; without snap it gives 0.5.
            if (axis.Snap && keyValue * direction < 0f)
            {
                keyValue = 0f;
            }

            keyValue = MoveTowards(keyValue, direction, axis.Sensitivity, dt);
        }
        else
        {
            keyValue = MoveTowards(keyValue, 0f, axis.Gravity, dt);
        }

        // Stored apart from Value, and also while an override is active, so the smoothing sees
        // neither stick readings nor forced values.
        axis.KeyValue = keyValue;

        float device = 0f;
        foreach (var source in axis.PadAxes)
        {
            device = Largest(device, ReadPadAxis(source, axis.DeadZone));
        }

        if (axis.Mouse != MouseAxis.None)
        {
            // Window Y grows downwards, so it is negated to make upward movement positive. These
            // are movements per frame, hence not multiplied by dt, and they may exceed 1: 30
            // pixels at a sensitivity of 0.1 give 3.
            float movement = axis.Mouse switch
            {
                MouseAxis.MouseX => MouseDelta.X,
                MouseAxis.MouseY => -MouseDelta.Y,
                _ => MouseScrollDelta.Y,
            };
            device = Largest(device, movement * axis.MouseSensitivity);
        }

        // Applied before the key part is merged in, so it reverses sticks and mouse but not keys.
        if (axis.Invert)
        {
            device = -device;
        }

        float value = Largest(keyValue, device);
        float raw = Largest(direction, device);
        // An override replaces the device result and bypasses smoothing. If both kinds are set for
        // this name, the axis override wins here and the button override wins in UpdateButton.
        if (Raw.AxisOverrides.TryGetValue(axis.Name, out float forced))
        {
            value = raw = forced;
        }
        else if (Raw.ButtonOverrides.TryGetValue(axis.Name, out bool forcedDown))
        {
            value = raw = forcedDown ? 1f : 0f;
        }

        axis.Value = value;
        axis.RawValue = raw;
        // WasHeld must be taken before Held is overwritten, or edges would not show. The test
        // below is strict, so a raw value of exactly 0.5 is not held.
        axis.WasHeld = axis.Held;
        axis.Held = MathF.Abs(raw) > AxisButtonThreshold;
    }

    /// <summary>
    /// A forced false releases the button even while its key is down, because the devices are not
    /// consulted when an override exists.
    /// </summary>
    private void UpdateButton(ButtonEntry button)
    {
        bool held;
        if (Raw.ButtonOverrides.TryGetValue(button.Name, out bool forced))
        {
            held = forced;
        }
        else if (Raw.AxisOverrides.TryGetValue(button.Name, out float forcedValue))
        {
            held = MathF.Abs(forcedValue) > AxisButtonThreshold;
        }
        else
        {
            held = AnyHeld(button.Keys, button.PadButtons);
            for (int i = 0; !held && i < button.MouseButtons.Length; i++)
            {
                held = GetMouseButton(button.MouseButtons[i]);
            }

            if (!held && button.PadAxis is { } source)
            {
                // No dead zone is used, as the threshold does that job. The comparison is signed
                // and inclusive: 0.5 meets a threshold of 0.5, while -0.8 does not.
                held = ReadPadAxis(source, 0f) >= button.AxisThreshold;
            }
        }

        button.WasHeld = button.Held;
        button.Held = held;
    }

    private bool AnyHeld(KeyCode[] keys, GamepadButton[] padButtons)
    {
        foreach (var key in keys)
        {
            if (GetKey(key))
            {
                return true;
            }
        }

        foreach (var padButton in padButtons)
        {
            // A value outside the table would read another pad's buttons or run past the end, so
            // it is skipped.
            if ((uint)padButton >= InputLimits.GamepadButtonCount)
            {
                continue;
            }

            for (int pad = 0; pad < InputLimits.MaxGamepads; pad++)
            {
                if (padButtonsNow[(pad * InputLimits.GamepadButtonCount) + (int)padButton])
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The scaled reading of one source; for any pad, the connected pad reading the most.</summary>
    private float ReadPadAxis(InputGamepadAxisSource source, float deadZone)
    {
        if ((uint)source.Axis >= InputLimits.GamepadAxisCount)
        {
            return 0f;
        }

        if (source.Pad >= 0)
        {
            // No connection check is needed, as Update has zeroed the axes of a disconnected pad.
            return (uint)source.Pad < InputLimits.MaxGamepads ? ReadPad(source.Pad, source, deadZone) : 0f;
        }

        // Pads are compared by magnitude after scaling, with the sign kept: -0.7 on one pad beats
        // 0.4 on another.
        float best = 0f;
        for (int pad = 0; pad < InputLimits.MaxGamepads; pad++)
        {
            if (padConnected[pad])
            {
                best = Largest(best, ReadPad(pad, source, deadZone));
            }
        }

        return best;
    }

    /// <summary>
    /// The dead zone applies to the unscaled reading, so it means the same stick travel at any
    /// scale. The scaled result is not limited: a scale of 2 turns full deflection into 2.
    /// </summary>
    private float ReadPad(int pad, InputGamepadAxisSource source, float deadZone) =>
        ApplyDeadZone(padAxes[(pad * InputLimits.GamepadAxisCount) + (int)source.Axis], deadZone) * source.Scale;

    /// <summary>Rescales what lies outside the dead zone back to 0..1 so the output has no jump at its edge.</summary>
    internal static float ApplyDeadZone(float value, float deadZone)
    {
        float magnitude = MathF.Abs(value);
        if (magnitude <= deadZone)
        {
            return 0f;
        }

        // With a dead zone of 0.2, a reading of 0.6 gives (0.6 - 0.2) / 0.8 = 0.5, and -0.6 gives
        // -0.5. The dead zone must stay below 1 for the division; AxisEntry caps it at 0.99.
        return MathF.CopySign(MathF.Min(1f, (magnitude - deadZone) / (1f - deadZone)), value);
    }

    /// <summary>
    /// Steps towards the target without overshooting: at a rate of 5 and a dt of 0.1, a value going
    /// from 0 to 1 passes through 0.5.
    /// </summary>
    private static float MoveTowards(float current, float target, float ratePerSecond, float dt)
    {
        // Handled apart because infinity times a dt of 0 is NaN, which would then stick in the
        // axis value.
        if (float.IsPositiveInfinity(ratePerSecond))
        {
            return target;
        }

        float step = ratePerSecond * dt;
        float difference = target - current;

        // The tolerance absorbs float rounding so that 1/rate seconds of steps lands exactly on the target.
        return MathF.Abs(difference) <= step + 1e-5f ? target : current + MathF.CopySign(step, difference);
    }

    /// <summary>On a tie the earlier source stays.</summary>
    private static float Largest(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    /// <summary>
    /// NaN is caught first because Math.Clamp would pass it through. Infinities end up at the
    /// nearer bound.
    /// </summary>
    private static float Sanitize(float value, float min, float max, float fallback) =>
        float.IsNaN(value) ? fallback : Math.Clamp(value, min, max);

    /// <summary>
    /// Run-time form of one axis. Lists are copied into arrays, which can be enumerated each frame
    /// without allocating, and numbers are checked here because a map built in code has not passed
    /// through InputMapReader.
    /// </summary>
    private sealed class AxisEntry(InputAxisDefinition definition)
    {
        public readonly string Name = definition.Name;
        public readonly KeyCode[] PositiveKeys = [.. definition.PositiveKeys];
        public readonly KeyCode[] NegativeKeys = [.. definition.NegativeKeys];
        public readonly GamepadButton[] PositiveButtons = [.. definition.GamepadPositiveButtons];
        public readonly GamepadButton[] NegativeButtons = [.. definition.GamepadNegativeButtons];
        /// <summary>
        /// Null sources are dropped once here, since ReadPadAxis uses its source without a null
        /// check.
        /// </summary>
        public readonly InputGamepadAxisSource[] PadAxes = [.. definition.GamepadAxes.Where(s => s is not null)];
        public readonly MouseAxis Mouse = definition.MouseAxis;
        public readonly float MouseSensitivity = float.IsFinite(definition.MouseSensitivity) ? definition.MouseSensitivity : InputAxisDefinition.DefaultMouseSensitivity;
        public readonly float DeadZone = Sanitize(definition.DeadZone, 0f, 0.99f, InputAxisDefinition.DefaultDeadZone);

        // A rate of zero or less would freeze the axis; treat it as "no smoothing" instead.
        public readonly float Sensitivity = definition.Sensitivity > 0f ? definition.Sensitivity : float.PositiveInfinity;
        public readonly float Gravity = definition.Gravity > 0f ? definition.Gravity : float.PositiveInfinity;
        public readonly bool Snap = definition.Snap;
        public readonly bool Invert = definition.Invert;

        /// <summary>
        /// The smoothed key and pad-button part alone, carried from frame to frame; Value and
        /// RawValue are worked out anew in each update.
        /// </summary>
        public float KeyValue;
        public float Value;
        public float RawValue;
        public bool Held;
        public bool WasHeld;
    }

    /// <summary>
    /// Run-time form of one button. Codes out of range are kept and read as not held, since GetKey,
    /// GetMouseButton and AnyHeld check them on use.
    /// </summary>
    private sealed class ButtonEntry(InputButtonDefinition definition)
    {
        public readonly string Name = definition.Name;
        public readonly KeyCode[] Keys = [.. definition.Keys];
        public readonly GamepadButton[] PadButtons = [.. definition.GamepadButtons];
        public readonly int[] MouseButtons = [.. definition.MouseButtons];
        public readonly InputGamepadAxisSource? PadAxis = definition.GamepadAxis;
        /// <summary>
        /// A NaN threshold could not be met by any reading, and negative infinity would be met by
        /// all finite ones, so both give way to the default.
        /// </summary>
        public readonly float AxisThreshold = float.IsFinite(definition.AxisThreshold) ? definition.AxisThreshold : InputButtonDefinition.DefaultAxisThreshold;

        public bool Held;
        public bool WasHeld;
    }
}
