/*
 * Checks how RaylibInput translates between the engine's input types and Raylib's: keys, gamepad
 * buttons and axes, trigger values and touches. The enum tests walk every declared value, so a
 * newly added member without a mapping of its own fails them. Both libraries declare gamepad enums
 * of the same name, hence the aliases.
 */
using Dentworks.Engine;
using Raylib_cs;
using EngineGamepadAxis = Dentworks.Engine.GamepadAxis;
using EngineGamepadButton = Dentworks.Engine.GamepadButton;

namespace Dentworks.Desktop.Tests;

public class InputMappingTests
{
    [Fact]
    public void Every_key_maps_to_its_own_raylib_key()
    {
        var keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();
        var mapped = keys.Select(RaylibInput.ToRaylib).ToArray();

        Assert.DoesNotContain(keys, k => RaylibInput.ToRaylib(k) == KeyboardKey.Null);
        // Distinct results as many as the keys means no two keys share a target; None is filtered
        // out above because it alone maps to Null.
        Assert.Equal(keys.Length, mapped.Distinct().Count());
        Assert.Equal(KeyboardKey.Null, RaylibInput.ToRaylib(KeyCode.None));
    }

    /// <summary>
    /// Uniqueness alone would accept two swapped keys, so these cases pin the ends of ranges and
    /// keys whose names differ between the libraries.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.A, KeyboardKey.A)]
    [InlineData(KeyCode.Z, KeyboardKey.Z)]
    [InlineData(KeyCode.Alpha0, KeyboardKey.Zero)]
    [InlineData(KeyCode.Alpha9, KeyboardKey.Nine)]
    [InlineData(KeyCode.F12, KeyboardKey.F12)]
    [InlineData(KeyCode.Keypad9, KeyboardKey.Kp9)]
    [InlineData(KeyCode.Return, KeyboardKey.Enter)]
    [InlineData(KeyCode.UpArrow, KeyboardKey.Up)]
    [InlineData(KeyCode.Quote, KeyboardKey.Apostrophe)]
    [InlineData(KeyCode.BackQuote, KeyboardKey.Grave)]
    [InlineData(KeyCode.KeypadPeriod, KeyboardKey.KpDecimal)]
    public void Ranges_and_renamed_keys_land_on_the_right_raylib_key(KeyCode key, KeyboardKey expected) =>
        Assert.Equal(expected, RaylibInput.ToRaylib(key));

    [Fact]
    public void Every_gamepad_button_and_axis_maps_to_its_own_raylib_input()
    {
        var buttons = Enum.GetValues<EngineGamepadButton>().Select(RaylibInput.ToRaylib).ToArray();
        var axes = Enum.GetValues<EngineGamepadAxis>().Select(RaylibInput.ToRaylib).ToArray();

        Assert.DoesNotContain(Raylib_cs.GamepadButton.Unknown, buttons);
        Assert.Equal(buttons.Length, buttons.Distinct().Count());
        Assert.Equal(axes.Length, axes.Distinct().Count());
        Assert.Equal(Raylib_cs.GamepadButton.RightFaceDown, RaylibInput.ToRaylib(EngineGamepadButton.South));
        Assert.Equal(Raylib_cs.GamepadButton.LeftFaceUp, RaylibInput.ToRaylib(EngineGamepadButton.DpadUp));
    }

    /// <summary>
    /// The range -1 to 1 becomes 0 to 1 as (value + 1) / 2, so 0 gives 0.5. The result is clamped,
    /// as 1.2 would give 1.1, and NaN counts as released.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Triggers_are_rescaled_from_raylibs_range(float raylib, float engine) =>
        Assert.Equal(engine, RaylibInput.TriggerFromRaylib(raylib), 5);

    [Fact]
    public void Touch_sync_lifts_missing_fingers_moves_known_ones_and_adds_new_ones()
    {
        var raw = new RawInputState();
        RaylibInput.SyncTouches(raw, [1, 2], [new Vector2(10, 10), new Vector2(20, 20)]);

        // Finger 1 is absent from the new list and is lifted, finger 2 moves, and finger 3 is
        // added. Finger 2 therefore drops to index 0, and callers must track touches by finger id,
        // not by index.
        RaylibInput.SyncTouches(raw, [2, 3], [new Vector2(25, 20), new Vector2(30, 30)]);

        Assert.Equal(2, raw.TouchCount);
        Assert.Equal(2, raw.GetTouchFingerId(0));
        Assert.Equal(new Vector2(25, 20), raw.GetTouchPosition(0));
        Assert.Equal(3, raw.GetTouchFingerId(1));

        RaylibInput.SyncTouches(raw, [], []);

        Assert.Equal(0, raw.TouchCount);
    }
}
