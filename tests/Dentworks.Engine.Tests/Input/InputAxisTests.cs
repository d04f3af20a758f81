/*
 * Checks how an input axis turns keys, gamepad and mouse into one value, both smoothed (GetAxis)
 * and immediate (GetAxisRaw). Each test builds an InputTestRig, sets device state on rig.Raw,
 * advances it with Step, and reads the axis from rig.System; a device change shows in the value
 * only after a step. Key input moves toward its target over time, sticks and triggers act at once
 * after the dead zone, and the source with the largest magnitude wins. Expected numbers follow
 * from rate times frame time, so a change to either needs new values.
 */
using System.Numerics;
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public class InputAxisTests
{
    /// <summary>
    /// One axis driven by D, A and the right D-pad button. Sensitivity is the rise per second
    /// toward a held key, gravity the fall per second after release.
    /// </summary>
    private static InputAxisDefinition KeyAxis(float sensitivity = 3f, float gravity = 3f, bool snap = true) => new("Steer")
    {
        PositiveKeys = [KeyCode.D],
        NegativeKeys = [KeyCode.A],
        GamepadPositiveButtons = [GamepadButton.DpadRight],
        Sensitivity = sensitivity,
        Gravity = gravity,
        Snap = snap,
    };

    /// <summary>
    /// The frame count is 1 / (sensitivity * dt): 3 / 60 is 0.05 per frame, so 20 frames; 2 / 64
    /// gives 32 and 5 * 0.02 gives 10.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f / 60f, 20)]
    [InlineData(2f, 1f / 64f, 32)]
    [InlineData(5f, 0.02f, 10)]
    public void KeyValueReachesOneAfterOneOverSensitivitySeconds(float sensitivity, float dt, int frames)
    {
        var rig = InputTestRig.WithAxis(KeyAxis(sensitivity));
        rig.Raw.Press(KeyCode.D);

        rig.Step(frames - 1, dt);
        float before = rig.System.GetAxis("Steer");
        // One frame short of the end, the value should be one step below 1. The band is half a
        // step wide on either side, for example 0.925 to 0.975 around 0.95, so a ramp off by a
        // whole frame fails.
        Assert.InRange(before, 1f - (1.5f * sensitivity * dt), 1f - (0.5f * sensitivity * dt));
        Assert.Equal(1f, rig.System.GetAxisRaw("Steer"));

        rig.Step(1, dt);
        Assert.Equal(1f, rig.System.GetAxis("Steer"));
        // Holding the key longer must not push the value past 1.
        rig.Step(5, dt);
        Assert.Equal(1f, rig.System.GetAxis("Steer"));
    }

    [Fact]
    public void ReleasedKeyValueFallsBackWithGravity()
    {
        // The high sensitivity brings the axis to 1 in a single step, which leaves gravity as the
        // only rate under test.
        var rig = InputTestRig.WithAxis(KeyAxis(sensitivity: 100f, gravity: 2f));
        rig.Raw.Press(KeyCode.D);
        rig.Step();
        Assert.Equal(1f, rig.System.GetAxis("Steer"));

        rig.Raw.Release(KeyCode.D);
        // Gravity 2 over 0.25 seconds takes off 0.5, so two steps reach zero. The third step shows
        // that the fall stops there and does not swing negative.
        rig.Step(1, 0.25f);
        Assert.Equal(0.5f, rig.System.GetAxis("Steer"), 5);
        Assert.Equal(0f, rig.System.GetAxisRaw("Steer"));
        rig.Step(1, 0.25f);
        Assert.Equal(0f, rig.System.GetAxis("Steer"));
        rig.Step(1, 0.25f);
        Assert.Equal(0f, rig.System.GetAxis("Steer"));
    }

    /// <summary>
    /// Starting from 0.5, a step of 0.25 toward the opposite key gives 0.25 without snap. With snap
    /// the value is first set to 0 and then moves to -0.25.
    /// </summary>
    [Theory]
    [InlineData(true, -0.25f)]
    [InlineData(false, 0.25f)]
    public void OppositeKeySnapsToZeroFirstOnlyWhenSnapIsOn(bool snap, float expected)
    {
        var rig = InputTestRig.WithAxis(KeyAxis(sensitivity: 1f, gravity: 1f, snap: snap));
        rig.Raw.Press(KeyCode.D);
        rig.Step(1, 0.5f);
        Assert.Equal(0.5f, rig.System.GetAxis("Steer"), 5);

        rig.Raw.Release(KeyCode.D);
        rig.Raw.Press(KeyCode.A);
        rig.Step(1, 0.25f);
        Assert.Equal(expected, rig.System.GetAxis("Steer"), 5);
    }

    [Fact]
    public void BothDirectionsHeldCancelOutAndSmoothingUsesTheGivenTime()
    {
        var rig = InputTestRig.WithAxis(KeyAxis(sensitivity: 1f, gravity: 1f));
        rig.Raw.Press(KeyCode.D);
        rig.Step(1, 0.5f);
        rig.Raw.Press(KeyCode.A);
        // Opposite keys cancel to a target of 0, so the smoothed value falls by 1 * 0.25 from 0.5
        // while the raw value is 0 at once.
        rig.Step(1, 0.25f);
        Assert.Equal(0.25f, rig.System.GetAxis("Steer"), 5);
        Assert.Equal(0f, rig.System.GetAxisRaw("Steer"));

        // Bad frame times do not move the axis.
        rig.Raw.Release(KeyCode.A);
        // D is still held, so a step with a valid time would raise the axis; NaN and negative
        // times must leave it at 0.25.
        rig.Step(1, float.NaN);
        rig.Step(1, -1f);
        Assert.Equal(0.25f, rig.System.GetAxis("Steer"), 5);
    }

    [Fact]
    public void GamepadButtonsActLikeKeys()
    {
        var rig = InputTestRig.WithAxis(KeyAxis(sensitivity: 4f));
        // The button is pressed on pad 3 although the axis names no pad. It ramps like a key: 4 *
        // 0.125 = 0.5.
        rig.Raw.SetGamepadButton(3, GamepadButton.DpadRight, true);
        rig.Step(1, 0.125f);
        Assert.Equal(0.5f, rig.System.GetAxis("Steer"), 5);
        Assert.Equal(1f, rig.System.GetAxisRaw("Steer"));
    }

    /// <summary>
    /// Output is (|stick| - 0.2) / (1 - 0.2) with the sign kept: 0.6 gives 0.4 / 0.8 = 0.5 and 0.21
    /// gives 0.0125. The edge value 0.2 itself counts as dead, so there is no jump when the stick
    /// leaves the zone.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0f)]
    [InlineData(0.2f, 0f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.21f, 0.0125f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(-0.6f, -0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    public void StickDeadZoneIsRescaledToStayContinuous(float stick, float expected)
    {
        var rig = InputTestRig.WithAxis(new InputAxisDefinition("Steer")
        {
            GamepadAxes = [new InputGamepadAxisSource(GamepadAxis.LeftX)],
            DeadZone = 0.2f,
        });
        rig.Raw.SetGamepadAxis(0, GamepadAxis.LeftX, stick);
        rig.Step();
        Assert.Equal(expected, rig.System.GetAxis("Steer"), 5);
        // A stick is not smoothed, so both readings agree after a single step.
        Assert.Equal(expected, rig.System.GetAxisRaw("Steer"), 5);
    }

    /// <summary>
    /// The left trigger is scaled by -1, then the larger magnitude is taken whole and not summed:
    /// 0.3 against -0.8 gives -0.8. On a tie the source listed first wins, which is why 0.5 and 0.5
    /// give +0.5.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.3f, 0.8f)]
    [InlineData(0.3f, 0.8f, -0.8f)]
    [InlineData(0f, 0.5f, -0.5f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    public void StrongestSourceWinsWithSignedTriggers(float right, float left, float expected)
    {
        var rig = InputTestRig.WithAxis(new InputAxisDefinition("Throttle")
        {
            GamepadAxes =
            [
                new InputGamepadAxisSource(GamepadAxis.RightTrigger),
                new InputGamepadAxisSource(GamepadAxis.LeftTrigger, Scale: -1f),
            ],
            DeadZone = 0f,
        });
        rig.Raw.SetGamepadAxis(0, GamepadAxis.RightTrigger, right);
        rig.Raw.SetGamepadAxis(0, GamepadAxis.LeftTrigger, left);
        rig.Step();
        Assert.Equal(expected, rig.System.GetAxis("Throttle"), 5);
    }

    [Fact]
    public void KeysAndStickCombineByLargestMagnitude()
    {
        var rig = InputTestRig.WithAxis(KeyAxis(sensitivity: 1f) with
        {
            GamepadAxes = [new InputGamepadAxisSource(GamepadAxis.LeftX)],
            DeadZone = 0f,
        });
        rig.Raw.SetGamepadAxis(0, GamepadAxis.LeftX, -0.6f);
        rig.Raw.Press(KeyCode.D);
        rig.Step(1, 0.25f);
        // The smoothed key is only at 0.25 and loses to the stick's -0.6, whereas the raw key
        // counts as 1 and wins.
        Assert.Equal(-0.6f, rig.System.GetAxis("Steer"), 5);
        Assert.Equal(1f, rig.System.GetAxisRaw("Steer"));

        rig.Step(1, 0.5f);
        // The key kept ramping while it was losing: 0.25 + 0.5 = 0.75, which now exceeds 0.6.
        Assert.Equal(0.75f, rig.System.GetAxis("Steer"), 5);
    }

    [Fact]
    public void AnyPadTakesTheStrongestConnectedPadAndAFixedPadReadsOnlyItself()
    {
        var rig = new InputTestRig(new InputMap(
        [
            new InputAxisDefinition("Any") { GamepadAxes = [new InputGamepadAxisSource(GamepadAxis.LeftX)], DeadZone = 0f },
            new InputAxisDefinition("Second") { GamepadAxes = [new InputGamepadAxisSource(GamepadAxis.LeftX, Pad: 1)], DeadZone = 0f },
        ], []));
        rig.Raw.SetGamepadAxis(0, GamepadAxis.LeftX, 0.3f);
        rig.Raw.SetGamepadAxis(1, GamepadAxis.LeftX, -0.2f);
        // Pad 3 has the largest magnitude and so drives the axis without a pad number, while the
        // axis fixed to pad 1 ignores it.
        rig.Raw.SetGamepadAxis(3, GamepadAxis.LeftX, -0.9f);
        rig.Step();
        Assert.Equal(-0.9f, rig.System.GetAxis("Any"), 5);
        Assert.Equal(-0.2f, rig.System.GetAxis("Second"), 5);

        // A disconnected pad stops counting at the next step, and 0.3 from pad 0 then beats -0.2
        // from pad 1.
        rig.Raw.SetGamepadConnected(3, false);
        rig.Step();
        Assert.Equal(0.3f, rig.System.GetAxis("Any"), 5);
    }

    [Fact]
    public void InvertFlipsTheStickButNotTheKeys()
    {
        var rig = InputTestRig.WithAxis(new InputAxisDefinition("Pitch")
        {
            PositiveKeys = [KeyCode.F],
            GamepadAxes = [new InputGamepadAxisSource(GamepadAxis.RightY)],
            DeadZone = 0f,
            Sensitivity = 1000f,
            Invert = true,
        });
        rig.Raw.SetGamepadAxis(0, GamepadAxis.RightY, -0.5f);
        rig.Step();
        Assert.Equal(0.5f, rig.System.GetAxis("Pitch"), 5);

        // Centres the stick so that the key alone decides the value; it stays +1 although Invert
        // is on.
        rig.Raw.SetGamepadAxis(0, GamepadAxis.RightY, 0f);
        rig.Raw.Press(KeyCode.F);
        rig.Step();
        Assert.Equal(1f, rig.System.GetAxis("Pitch"));
    }

    [Fact]
    public void MouseAxesFollowPointerMovementWithUpPositive()
    {
        var rig = new InputTestRig();
        // The first position is only a starting point and must not count as a large movement.
        rig.Raw.SetMousePosition(new Vector2(400, 300));
        rig.Step();
        Assert.Equal(0f, rig.System.GetAxis("Mouse X"));

        rig.Raw.SetMousePosition(new Vector2(420, 290));
        rig.Step();
        // The pointer moved 20 right, which reads as 2, a factor of 0.1. Y fell by 10 and reads as
        // +1, since pointer Y grows downwards.
        Assert.Equal(2f, rig.System.GetAxis("Mouse X"), 5);
        Assert.Equal(1f, rig.System.GetAxis("Mouse Y"), 5);

        rig.Step();
        Assert.Equal(0f, rig.System.GetAxis("Mouse X"));
        Assert.Equal(0f, rig.System.GetAxis("Mouse Y"));
    }

    [Fact]
    public void WheelCanDriveAnAxis()
    {
        var rig = InputTestRig.WithAxis(new InputAxisDefinition("Zoom") { MouseAxis = MouseAxis.Wheel, MouseSensitivity = 0.5f });
        rig.Raw.SetMouseWheel(new Vector2(0, -2));
        rig.Step();
        Assert.Equal(-1f, rig.System.GetAxis("Zoom"), 5);
        // Wheel movement lasts for one step: -2 * 0.5 gives -1, and without a new notch the next
        // step reads 0.
        rig.Step();
        Assert.Equal(0f, rig.System.GetAxis("Zoom"));
    }

    [Fact]
    public void ShippedMapDrivesTheCarFromKeysAndPad()
    {
        var rig = new InputTestRig();
        rig.Raw.SetGamepadAxis(0, GamepadAxis.LeftTrigger, 1f);
        rig.Raw.SetGamepadAxis(0, GamepadAxis.RightY, -1f);
        rig.Raw.Press(KeyCode.RightArrow);
        // Thirty steps give the arrow key time to ramp up to 1. The trigger and stick need no
        // ramp, and stick Y at -1 reads as +1 on Pitch.
        rig.Step(30);
        Assert.Equal(-1f, rig.System.GetAxis("Vertical"));
        Assert.Equal(1f, rig.System.GetAxis("Horizontal"));
        Assert.Equal(1f, rig.System.GetAxis("Pitch"));
        Assert.Empty(rig.Errors);
    }
}
