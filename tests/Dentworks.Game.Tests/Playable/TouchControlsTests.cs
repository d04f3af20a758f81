/*
 * Puts simulated fingers on the mobile layout of a headless host and checks what reaches the
 * player input and the car: pedals, steering, boost, hand brake, view drag and one-shot buttons.
 * Most tests build a UserInputFixture, begin, move or end touches by finger id, run frames and
 * then read MobileUI, UserInput or the car. Held buttons need two frames to arrive, because the
 * layout reports a press after the input has already updated. One-shot buttons are clicked
 * directly and act at once, without a frame in between.
 */
using Dentworks.Content;

namespace Dentworks.Game.Tests;

public sealed class TouchControlsTests
{
    [Fact]
    public void A_finger_on_the_accelerator_drives_the_car_and_lifting_it_lets_go_of_the_throttle()
    {
        using var f = new UserInputFixture(mobile: true, layout: true, settled: true);
        var start = f.Car.Transform.Position;

        f.Touch(1, f.Layout!.AccelerometrButton!);
        f.Host.RunSeconds(2f);

        Assert.True(MobileUI.AccelerometrButtonPressed);
        Assert.Equal(1f, f.Input.Acceleration);
        Assert.True(f.Car.CurrentSpeed > 2f, $"speed {f.Car.CurrentSpeed}");
        Assert.True((f.Car.Transform.Position - start).Z > 1f);
        // A finger that went down on a button belongs to that button, so two seconds of holding it
        // must not count as dragging the view.
        Assert.False(f.Input.ManualCameraRotation);

        f.Lift(1);
        // The layout notices the lift in the first frame and the input reads the released state in
        // the second.
        f.Host.RunFrames(2);
        Assert.False(MobileUI.AccelerometrButtonPressed);
        Assert.Equal(0f, f.Input.Acceleration);
    }

    [Fact]
    public void On_a_desktop_the_touch_layer_hides_itself_and_every_query_stays_false()
    {
        using var f = new UserInputFixture(mobile: false, layout: true);
        // The layout hides itself during this first frame, so the touches below fall on an
        // inactive object.
        f.Host.Step();
        Assert.False(f.Layout!.GameObject.ActiveSelf);

        var layout = f.Layout;
        foreach (var button in new Selectable[] { layout.AccelerometrButton!, layout.BrakeButton!, layout.LeftButton!, layout.HandBrakeButton!, layout.BoostButton! })
        {
            f.Touch(7, button);
            f.Host.RunFrames(2);
            f.Lift(7);
            f.Host.Step();
        }

        // The loop lifted its finger after each button, so the queries would be false anyway. This
        // finger stays down, which makes the checks below meaningful.
        f.Touch(7, layout.AccelerometrButton!);
        f.Host.RunFrames(2);
        Assert.False(MobileUI.AccelerometrButtonPressed);
        Assert.False(MobileUI.BoostButtonPressed);
        Assert.Equal(0f, f.Input.Acceleration);
        Assert.Equal(0f, f.Input.BrakeReverse);
    }

    [Fact]
    public void Without_a_touch_layer_every_query_is_false()
    {
        // The platform is mobile but no layout is built, so the queries have to answer false with
        // no instance behind them rather than throw.
        using var host = new HeadlessHost(new GameHostOptions { IsMobilePlatform = true, EchoLogToConsole = false });
        Assert.Null(MobileUI.Instance);
        Assert.False(MobileUI.LeftButtonPressed || MobileUI.RightButtonPressed || MobileUI.AccelerometrButtonPressed
            || MobileUI.BrakeButtonPressed || MobileUI.BoostButtonPressed || MobileUI.HandBrakeButtonPressed);
    }

    [Fact]
    public void Boost_follows_a_finger_that_slides_onto_it_and_ends_when_the_finger_slides_off_or_lifts()
    {
        using var f = new UserInputFixture(mobile: true, layout: true);
        var layout = f.Layout!;
        var gas = UserInputFixture.Centre(layout.AccelerometrButton!);
        var boost = UserInputFixture.Centre(layout.BoostButton!);

        f.Touch(1, gas);
        f.Host.RunFrames(2);
        Assert.False(f.Input.Boost);

        f.Host.Input.MoveTouch(1, boost);
        f.Host.RunFrames(2);
        Assert.True(MobileUI.BoostButtonPressed);
        Assert.True(f.Input.Boost);
        // Boost goes by whether a finger is over the button, not by a press: this finger went down
        // on the accelerator, so the boost button itself never counts as pressed.
        Assert.False(layout.BoostButton!.Pressed);

        // The accelerator stays held by the finger that went down on it.
        Assert.Equal(1f, f.Input.Acceleration);

        f.Host.Input.MoveTouch(1, gas);
        f.Host.RunFrames(2);
        Assert.False(f.Input.Boost);

        f.Host.Input.MoveTouch(1, boost);
        f.Host.RunFrames(2);
        Assert.True(f.Input.Boost);
        f.Lift(1);
        f.Host.RunFrames(2);
        Assert.False(MobileUI.BoostButtonPressed);
        Assert.False(f.Input.Boost);
    }

    [Fact]
    public void Boost_stays_on_while_any_finger_rests_over_it()
    {
        using var f = new UserInputFixture(mobile: true, layout: true);
        var boost = f.Layout!.BoostButton!;

        f.Touch(1, boost);
        // The second finger lands 30 units right of the centre and is lifted first. If one finger
        // leaving simply cleared the state, boost would drop although finger 1 is still there.
        f.Touch(2, UserInputFixture.Centre(boost) + new Vector2(30f, 0f));
        f.Host.RunFrames(2);
        f.Lift(2);
        f.Host.RunFrames(2);

        Assert.True(boost.IsPointerInside);
        Assert.True(f.Input.Boost);
    }

    [Theory]
    [InlineData(true, false, -1f)]
    [InlineData(false, true, 1f)]
    [InlineData(true, true, -1f)]
    public void Held_steering_buttons_steer_fully_and_left_wins_over_right(bool left, bool right, float steer)
    {
        using var f = new UserInputFixture(mobile: true, layout: true);
        // An axis value of 0.3 competes with the buttons, so a result of exactly -1 or 1 shows
        // that a held button replaces the axis instead of adding to it. With both buttons held the
        // expected value is -1, not 0.
        f.Host.Input.SetAxisOverride(UserInput.HorizontalAxis, 0.3f);
        if (left)
        {
            f.Touch(1, f.Layout!.LeftButton!);
        }

        if (right)
        {
            f.Touch(2, f.Layout!.RightButton!);
        }

        // Steering moves 0.2 a frame, so full lock takes about five frames plus the delay of the
        // touch layer; 15 leaves a margin.
        f.Host.RunFrames(15);
        Assert.Equal(steer, f.Input.Horizontal, 5);
    }

    [Fact]
    public void The_hand_brake_button_holds_the_hand_brake()
    {
        using var f = new UserInputFixture(mobile: true, layout: true);
        f.Touch(1, f.Layout!.HandBrakeButton!);
        f.Host.RunFrames(2);
        Assert.True(f.Input.HandBrake);

        f.Lift(1);
        f.Host.RunFrames(2);
        Assert.False(f.Input.HandBrake);
    }

    [Fact]
    public void A_touch_that_starts_on_a_button_never_drags_the_view_but_a_later_one_elsewhere_does()
    {
        using var f = new UserInputFixture(mobile: true, layout: true);
        f.Input.CameraRotateSensitivity = 0.5f;
        var empty = new Vector2(1200f, 500f);
        f.Host.Step();
        // The rest of the test relies on this point being clear of the layout; if a button were
        // moved here, the second finger would press it instead of starting a drag.
        Assert.False(EventSystem.IsPointerOverUI(empty));

        f.Touch(1, f.Layout!.AccelerometrButton!);
        f.Host.RunFrames(3);
        // Where the finger went down decides its role, so sliding off the accelerator onto empty
        // screen does not turn it into a dragging finger.
        f.Host.Input.MoveTouch(1, empty);
        f.Host.RunFrames(3);
        Assert.False(f.Input.ManualCameraRotation);

        f.Touch(2, empty);
        f.Host.Step();
        Assert.True(f.Input.ManualCameraRotation);
        // The first frame of a drag only records the starting point. Measuring from an older
        // position would make the view jump.
        Assert.Equal(Vector2.Zero, f.Input.ViewDelta);
        Assert.Equal(empty, f.Input.PrevMousePos);

        // Only the dragging finger moves the view.
        f.Host.Input.MoveTouch(1, empty + new Vector2(300f, 300f));
        f.Host.Input.MoveTouch(2, empty + new Vector2(40f, -20f));
        f.Host.Step();
        // Finger 2 moved (40, -20), and a sensitivity of 0.5 halves that to (20, -10). The 300
        // units moved by finger 1 leave no trace.
        Assert.Equal(new Vector2(20f, -10f), f.Input.ViewDelta);
        Assert.Equal(empty + new Vector2(40f, -20f), f.Input.PrevMousePos);

        f.Lift(2);
        f.Host.Step();
        Assert.False(f.Input.ManualCameraRotation);
        // Ending the drag does not clear the last delta, so ManualCameraRotation is what tells a
        // reader whether a drag is going on.
        Assert.Equal(new Vector2(20f, -10f), f.Input.ViewDelta);
    }

    [Fact]
    public void A_drag_also_ends_when_every_finger_leaves_the_screen_at_once()
    {
        using var f = new UserInputFixture(mobile: true, layout: true);
        f.Host.Step();
        f.Touch(3, new Vector2(1200f, 400f));
        f.Host.Step();
        Assert.True(f.Input.ManualCameraRotation);

        // All touches vanish without an EndTouch for finger 3, so the input has to notice that its
        // dragging finger is gone.
        f.Host.Input.ClearTouches();
        f.Host.RunFrames(2);
        Assert.False(f.Input.ManualCameraRotation);

        f.Touch(4, new Vector2(1000f, 400f));
        f.Host.Step();
        Assert.True(f.Input.ManualCameraRotation);
        // The new drag is measured from finger 4's own starting point, not from the (1200, 400)
        // left by finger 3.
        Assert.Equal(new Vector2(1000f, 400f), f.Input.PrevMousePos);
    }

    [Fact]
    public void The_one_shot_touch_buttons_reach_the_car_and_its_lamps_until_the_input_is_destroyed()
    {
        // The lamps must be on the car before the fixture binds the input, hence the edit
        // callback. Automatic shifting is off so that only the buttons change gear.
        using var f = new UserInputFixture(mobile: true, layout: true, edit: car =>
        {
            car.Gearbox.AutomaticGearBox = false;
            car.GameObject.AddComponent<RecordingLighting>();
        });
        var layout = f.Layout!;
        var lighting = f.Car.GetComponent<RecordingLighting>()!;
        var resets = 0;
        f.Car.ResetVehicleAction += () => resets++;
        f.Host.Step();

        layout.LightsButton!.Click();
        layout.LeftTurnButton!.Click();
        layout.RightTurnButton!.Click();
        layout.AlarmButton!.Click();
        layout.NextGearButton!.Click();
        Assert.Equal(["Main", "Left", "Right", "Alarm"], lighting.Calls);
        Assert.Equal(1, f.Car.CurrentGear);
        // Leaves 0.4 s between the two gear changes.
        f.Host.RunFrames(20);
        layout.PrevGearButton!.Click();
        Assert.Equal(0, f.Car.CurrentGear);
        layout.ResetCarButton!.Click();
        Assert.Equal(1, resets);

        // The layout outlives the input, so its buttons can still be clicked. The counts staying
        // at 4 and 1 show that the destroyed input no longer listens to them.
        EngineObject.Destroy(f.Input.GameObject);
        f.Host.Step();
        layout.LightsButton.Click();
        layout.ResetCarButton.Click();
        Assert.Equal(4, lighting.Calls.Count);
        Assert.Equal(1, resets);
        Assert.Equal(0, f.Host.Errors());
    }

    [Fact]
    public void Lamp_buttons_are_left_unwired_for_a_car_without_lamps()
    {
        using var f = new UserInputFixture(mobile: true, layout: true);
        f.Host.Step();
        f.Layout!.LightsButton!.Click();
        f.Layout.AlarmButton!.Click();
        // The fixture adds no lighting component here, so the input finds none and a click on a
        // lamp button must pass without an error.
        Assert.Null(f.Input.Lighting);
        Assert.Equal(0, f.Host.Errors());
    }
}
