/*
 * Checks how InputSystem turns device state into per-frame answers: held, down and up flags, mouse
 * deltas, named buttons and axes, and overrides. Most tests follow one path: write to rig.Raw,
 * call rig.Step, which runs System.Update for one frame, then read rig.System. Raw writes persist
 * between steps, so a key stays held until it is released, and a step without new writes shows
 * what one more frame changes. The tests near the end need no frame: they check name lookup,
 * RawInputState on its own and the enum limits.
 */
using System.Numerics;
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public class InputEdgeTests
{
    [Fact]
    public void KeyDownAndUpAreReportedOnlyOnTheFrameTheyHappen()
    {
        var rig = new InputTestRig();
        rig.Raw.Press(KeyCode.F2);
        rig.Step();
        Assert.True(rig.System.GetKey(KeyCode.F2));
        Assert.True(rig.System.GetKeyDown(KeyCode.F2));
        Assert.False(rig.System.GetKeyUp(KeyCode.F2));

        // Nothing is written before this step, so the raw key is still down. Only the edge flag
        // may drop, because the key was already held in the previous frame.
        rig.Step();
        Assert.True(rig.System.GetKey(KeyCode.F2));
        Assert.False(rig.System.GetKeyDown(KeyCode.F2));

        rig.Raw.Release(KeyCode.F2);
        rig.Step();
        Assert.False(rig.System.GetKey(KeyCode.F2));
        Assert.True(rig.System.GetKeyUp(KeyCode.F2));

        rig.Step();
        Assert.False(rig.System.GetKeyUp(KeyCode.F2));
        Assert.False(rig.System.GetKeyDown(KeyCode.F2));
    }

    [Fact]
    public void MouseButtonsHaveEdgesAndPositionGivesDelta()
    {
        var rig = new InputTestRig();
        rig.Raw.SetMousePosition(new Vector2(100, 50));
        rig.Raw.SetMouseButton(1, true);
        rig.Step();
        Assert.True(rig.System.GetMouseButtonDown(1));
        Assert.False(rig.System.GetMouseButton(0));
        // The first position seen has no predecessor, so it must not count as a jump of (100, 50)
        // from the origin.
        Assert.Equal(Vector2.Zero, rig.System.MouseDelta);

        rig.Raw.SetMousePosition(new Vector2(110, 40));
        rig.Raw.SetMouseButton(1, false);
        rig.Step();
        Assert.True(rig.System.GetMouseButtonUp(1));
        Assert.False(rig.System.GetMouseButtonDown(1));
        Assert.Equal(new Vector2(110, 40), rig.System.MousePosition);
        // The delta is the new position minus the old one: 110 - 100 = 10 and 40 - 50 = -10, with
        // no flip of the y axis.
        Assert.Equal(new Vector2(10, -10), rig.System.MouseDelta);
    }

    /// <summary>
    /// Wheel input adds up between steps (1 + 2 = 3) and is used up by the step that reports it.
    /// The second step therefore reads zero without any reset from the test.
    /// </summary>
    [Fact]
    public void WheelMovementIsReportedForOneFrame()
    {
        var rig = new InputTestRig();
        rig.Raw.AddMouseWheel(new Vector2(0, 1));
        rig.Raw.AddMouseWheel(new Vector2(0, 2));
        rig.Step();
        Assert.Equal(new Vector2(0, 3), rig.System.MouseScrollDelta);
        rig.Step();
        Assert.Equal(Vector2.Zero, rig.System.MouseScrollDelta);
    }

    /// <summary>
    /// A named button is held while at least one source is down, and its edges come from that
    /// combined state. Down therefore fires for the first source pressed and up for the last one
    /// released, whichever devices they belong to.
    /// </summary>
    [Fact]
    public void NamedButtonFollowsAnyOfItsSourcesWithSingleEdges()
    {
        var rig = InputTestRig.WithButton(new InputButtonDefinition("Fire")
        {
            Keys = [KeyCode.Space],
            GamepadButtons = [GamepadButton.South],
            MouseButtons = [0],
        });

        // The definition names no pad number, so a press on pad 2 has to count just as one on pad
        // 0 would.
        rig.Raw.SetGamepadButton(2, GamepadButton.South, true);
        rig.Step();
        Assert.True(rig.System.GetButtonDown("Fire"));

        // A second source joining while held is not a new press.
        rig.Raw.Press(KeyCode.Space);
        rig.Raw.SetMouseButton(0, true);
        rig.Step();
        Assert.True(rig.System.GetButton("Fire"));
        Assert.False(rig.System.GetButtonDown("Fire"));

        // Two of the three sources let go here, but the mouse button still holds "Fire", so no up
        // edge may appear yet.
        rig.Raw.SetGamepadButton(2, GamepadButton.South, false);
        rig.Raw.Release(KeyCode.Space);
        rig.Step();
        Assert.True(rig.System.GetButton("Fire"));
        Assert.False(rig.System.GetButtonUp("Fire"));

        rig.Raw.SetMouseButton(0, false);
        rig.Step();
        Assert.False(rig.System.GetButton("Fire"));
        Assert.True(rig.System.GetButtonUp("Fire"));
        rig.Step();
        Assert.False(rig.System.GetButtonUp("Fire"));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void DisconnectedPadIsIgnored()
    {
        var rig = InputTestRig.WithButton(new InputButtonDefinition("Fire") { GamepadButtons = [GamepadButton.South] });
        // Writing a button on pad 0 also marks that pad as connected; the assertion after the step
        // relies on this, since the test makes no separate connect call.
        rig.Raw.SetGamepadButton(0, GamepadButton.South, true);
        rig.Step();
        Assert.True(rig.System.IsGamepadConnected(0));
        Assert.True(rig.System.GetButton("Fire"));

        // The pad button is never released. Losing the pad alone must drop the named button and
        // still give an up edge, or code waiting for the release would hang on to a held state.
        rig.Raw.SetGamepadConnected(0, false);
        rig.Step();
        Assert.False(rig.System.IsGamepadConnected(0));
        Assert.False(rig.System.GetButton("Fire"));
        Assert.True(rig.System.GetButtonUp("Fire"));
    }

    /// <summary>
    /// The 0.5 row sits exactly on the threshold and expects a held button, so the comparison
    /// includes the threshold itself.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(0.5f, true)]
    [InlineData(0.9f, true)]
    public void ButtonCanBeDrivenByATriggerPastItsThreshold(float trigger, bool held)
    {
        var rig = InputTestRig.WithButton(new InputButtonDefinition("Throttle")
        {
            GamepadAxis = new InputGamepadAxisSource(GamepadAxis.RightTrigger),
            AxisThreshold = 0.5f,
        });
        rig.Raw.SetGamepadAxis(1, GamepadAxis.RightTrigger, trigger);
        rig.Step();
        Assert.Equal(held, rig.System.GetButton("Throttle"));
    }

    [Fact]
    public void AnyKeyCoversKeysMouseAndPadButtons()
    {
        var rig = new InputTestRig();
        rig.Step();
        Assert.False(rig.System.AnyKey);

        rig.Raw.SetGamepadButton(0, GamepadButton.Guide, true);
        rig.Step();
        Assert.True(rig.System.AnyKey);
        Assert.True(rig.System.AnyKeyDown);

        rig.Step();
        Assert.True(rig.System.AnyKey);
        Assert.False(rig.System.AnyKeyDown);

        // The Guide button is still held here, yet AnyKeyDown fires again. It follows each new
        // press, unlike a named button, whose sources share one edge.
        rig.Raw.SetMouseButton(2, true);
        rig.Step();
        Assert.True(rig.System.AnyKeyDown);

        // ReleaseAll and a new press fall in the same frame. The new key must still give a down
        // edge, and mouse button 2 must read as up.
        rig.Raw.ReleaseAll();
        rig.Raw.Press(KeyCode.KeypadMinus);
        rig.Step();
        Assert.True(rig.System.AnyKeyDown);
        Assert.False(rig.System.GetMouseButton(2));
    }

    /// <summary>
    /// GetButton accepts axis names and GetAxis accepts button names. "Cancel" and "Vertical" are
    /// axes in the default map and "HandBrake" is a button, so each is read here through the other
    /// kind of call.
    /// </summary>
    [Fact]
    public void AxisReadAsButtonUsesItsUnsmoothedValueAndButtonReadAsAxisIsOneWhenHeld()
    {
        var rig = new InputTestRig();
        rig.Raw.Press(KeyCode.Escape);
        rig.Raw.Press(KeyCode.Space);
        rig.Raw.Press(KeyCode.S);
        rig.Step();

        Assert.True(rig.System.GetButtonDown("Cancel"));
        Assert.True(rig.System.GetButton("Vertical"));
        Assert.True(rig.System.GetButtonDown("Vertical"));
        Assert.Equal(1f, rig.System.GetAxis("HandBrake"));
        Assert.Equal(1f, rig.System.GetAxisRaw("HandBrake"));

        rig.Raw.ReleaseAll();
        rig.Step();
        // The up edges arrive on the first frame after release, since the button reading does not
        // wait for the smoothed axis value to settle back to zero.
        Assert.True(rig.System.GetButtonUp("Cancel"));
        Assert.True(rig.System.GetButtonUp("Vertical"));
        Assert.Equal(0f, rig.System.GetAxis("HandBrake"));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void OverridesWinOverDevicesUntilCleared()
    {
        var rig = new InputTestRig();
        rig.Raw.Press(KeyCode.A);
        // The override competes with a held A key and must win in both readings. GetAxis returns
        // exactly 0.25 after one frame, so smoothing is bypassed too.
        rig.Raw.SetAxisOverride("Horizontal", 0.25f);
        rig.Raw.SetButtonOverride("Boost", true);
        rig.Step();
        Assert.Equal(0.25f, rig.System.GetAxis("Horizontal"));
        Assert.Equal(0.25f, rig.System.GetAxisRaw("Horizontal"));
        Assert.True(rig.System.GetButtonDown("Boost"));

        // Overrides also cross kinds: a button override on the axis "Vertical" reads as 1, and an
        // axis override of 1 on the button "HandBrake" counts as a press.
        rig.Raw.SetButtonOverride("Boost", false);
        rig.Raw.SetButtonOverride("Vertical", true);
        rig.Raw.SetAxisOverride("HandBrake", 1f);
        rig.Step();
        Assert.True(rig.System.GetButtonUp("Boost"));
        Assert.Equal(1f, rig.System.GetAxis("Vertical"));
        Assert.True(rig.System.GetButtonDown("HandBrake"));

        // Null removes an override, whereas false or 0 would keep forcing that value. A has been
        // down since the first frame, so the raw axis goes straight to -1, while the smoothed one
        // is only checked for its sign.
        rig.Raw.SetAxisOverride("Horizontal", null);
        rig.Raw.SetButtonOverride("Boost", null);
        rig.Raw.Press(KeyCode.LeftShift);
        rig.Step();
        Assert.True(rig.System.GetAxis("Horizontal") < 0f);
        Assert.Equal(-1f, rig.System.GetAxisRaw("Horizontal"));
        Assert.True(rig.System.GetButtonDown("Boost"));
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// An unknown name is logged once, however often and through whichever getter it is used, so a
    /// read in every frame cannot flood the log.
    /// </summary>
    [Fact]
    public void UnknownNamesLogOnceEachAndReadAsNothing()
    {
        var rig = new InputTestRig();
        rig.Raw.SetAxisOverride("Warp", 1f);
        rig.Step();
        rig.Step();

        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(0f, rig.System.GetAxis("Throttle"));
            Assert.Equal(0f, rig.System.GetAxisRaw("Throttle"));
            Assert.False(rig.System.GetButton("Jump"));
            Assert.False(rig.System.GetButtonDown("Jump"));
            Assert.False(rig.System.GetButtonUp("Jump"));
        }

        // "Warp" comes first because its override is noticed during the steps, before any read.
        // Two steps still log it once.
        Assert.Equal(
            ["Input axis 'Warp' is not set up", "Input axis 'Throttle' is not set up", "Input button 'Jump' is not set up"],
            rig.Errors);
        Assert.False(rig.System.HasAxis("Throttle"));
        Assert.False(rig.System.HasButton("Jump"));
        Assert.True(rig.System.HasAxis("Vertical"));
        // HasButton tells whether a button of that name is defined, not whether GetButton can read
        // it: "Vertical" reads as a button but is an axis.
        Assert.False(rig.System.HasButton("Vertical"));
        Assert.True(rig.System.HasButton("HandBrake"));
    }

    /// <summary>
    /// Lookup of axis names is exact, unlike key names in the JSON map, which parse in any case.
    /// </summary>
    [Fact]
    public void NamesAreCaseSensitive()
    {
        var rig = new InputTestRig();
        Assert.Equal(0f, rig.System.GetAxis("vertical"));
        Assert.Equal(["Input axis 'vertical' is not set up"], rig.Errors);
    }

    /// <summary>
    /// RawInputState guards its own bounds on write: an out-of-range key, mouse button or pad is
    /// dropped without an exception, and pad 4 does not become connected. Axis values are forced
    /// into range instead, so -3 becomes -1 on a stick, -0.5 becomes 0 on a trigger, and NaN
    /// becomes 0.
    /// </summary>
    [Fact]
    public void RawStateIgnoresOutOfRangeWritesAndClampsPadAxes()
    {
        var raw = new RawInputState();
        raw.SetKey((KeyCode)9999, true);
        raw.SetMouseButton(7, true);
        raw.SetGamepadButton(4, GamepadButton.South, true);
        raw.SetGamepadAxis(0, GamepadAxis.LeftX, -3f);
        raw.SetGamepadAxis(0, GamepadAxis.LeftTrigger, -0.5f);
        raw.SetGamepadAxis(0, GamepadAxis.RightX, float.NaN);

        Assert.False(raw.IsKeyDown((KeyCode)9999));
        Assert.False(raw.IsMouseButtonDown(7));
        Assert.False(raw.IsGamepadConnected(4));
        Assert.Equal(-1f, raw.GetGamepadAxis(0, GamepadAxis.LeftX));
        Assert.Equal(0f, raw.GetGamepadAxis(0, GamepadAxis.LeftTrigger));
        Assert.Equal(0f, raw.GetGamepadAxis(0, GamepadAxis.RightX));
    }

    [Fact]
    public void LimitsMatchTheEnums()
    {
        Assert.Equal(InputLimits.KeyCount, Enum.GetValues<KeyCode>().Length);
        Assert.Equal(InputLimits.GamepadButtonCount, Enum.GetValues<GamepadButton>().Length);
        Assert.Equal(InputLimits.GamepadAxisCount, Enum.GetValues<GamepadAxis>().Length);
        // The count alone would not catch a key with a large explicit value. The highest key must
        // be KeyCount - 1, or a table of KeyCount entries indexed by key would not reach it.
        Assert.Equal(InputLimits.KeyCount - 1, (int)Enum.GetValues<KeyCode>().Max());
    }
}
