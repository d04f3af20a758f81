/*
 * Drives UserInput through simulated keys, axes, buttons, touches and mouse on a headless host,
 * and checks what it passes on to the car, its lamps and the camera. Each test builds a
 * UserInputFixture, which creates the car, binds a UserInput to it and steps frames of 0.02 s.
 * Input goes in through Host.Input and shows only after the host has stepped, so the number of
 * frames run before an assert is part of what is tested. The later tests cover who controls the
 * car: when the player replaces its own driver, and what is left once the input or the car is
 * destroyed.
 */
namespace Dentworks.Game.Tests;

public sealed class UserInputTests
{
    /// <summary>
    /// Passed as the fixture's edit callback, so the recorder is on the car before Initialize binds
    /// the input to it.
    /// </summary>
    private static void Lit(CarController car) => car.GameObject.AddComponent<RecordingLighting>();

    /// <summary>
    /// The sign of the axis picks the pedal: -0.6 gives brake 0.6 and gas 0. A held touch pedal
    /// raises only its own side to 1, so -0.6 with touch gas reads gas 1 and brake 0.6 together.
    /// </summary>
    [Theory]
    [InlineData(-0.6f, false, false, 0f, 0.6f)]
    [InlineData(0.8f, false, false, 0.8f, 0f)]
    [InlineData(0f, false, false, 0f, 0f)]
    [InlineData(-0.6f, true, false, 1f, 0.6f)]
    [InlineData(0.5f, false, true, 0.5f, 1f)]
    [InlineData(0.3f, true, true, 1f, 1f)]
    public void The_vertical_axis_splits_into_the_pedals_and_held_touch_pedals_press_fully(
        float vertical, bool touchGas, bool touchBrake, float acceleration, float brake)
    {
        using var f = new UserInputFixture(mobile: true, layout: true);
        f.Host.Input.SetAxisOverride(UserInput.VerticalAxis, vertical);
        if (touchGas)
        {
            // This layout button acts as the gas pedal. The brake uses another finger number, so
            // both can be held at once in the last row.
            f.Touch(1, f.Layout!.AccelerometrButton!);
        }

        if (touchBrake)
        {
            f.Touch(2, f.Layout!.BrakeButton!);
        }

        // The touch layer reports presses after Update, so held buttons reach the input one frame later.
        f.Host.RunFrames(2);

        Assert.Equal(acceleration, f.Input.Acceleration, 5);
        Assert.Equal(brake, f.Input.BrakeReverse, 5);
        Assert.Same(f.Input, f.Car.CarControl);
    }

    [Fact]
    public void Steering_follows_its_target_a_frame_late_at_the_change_speed_without_overshooting()
    {
        using var f = new UserInputFixture();
        // Runs one frame with the axis at rest, so the first sample below is the first frame that
        // sees full lock.
        f.Host.Step();
        f.Host.Input.SetAxisOverride(UserInput.HorizontalAxis, 1f);

        var seen = new List<float>();
        // Eight frames cover one of delay, five moves of 0.2 up to 1, and two more that show the
        // value stays there.
        for (var i = 0; i < 8; i++)
        {
            f.Host.Step();
            seen.Add(f.Input.Horizontal);
        }

        // 0.02 s frames at 10 per second: 0.2 a frame, full lock 0.1 s after the first move.
        Assert.Equal([0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f, 1f, 1f], seen.Select(v => MathF.Round(v, 4)));

        f.Host.Input.SetAxisOverride(UserInput.HorizontalAxis, -0.5f);
        // The first frame still steers towards the old target of 1; the second moves back by 0.2,
        // which gives 0.8.
        f.Host.RunFrames(2);
        Assert.Equal(0.8f, f.Input.Horizontal, 4);
        // From 0.8 to -0.5 is 1.3, or six full moves of 0.2 and a last one cut to 0.1, so ten
        // frames are enough and leave some to show an overshoot.
        f.Host.RunFrames(10);
        Assert.Equal(-0.5f, f.Input.Horizontal, 5);
    }

    [Fact]
    public void Keyboard_keys_drive_the_car_through_the_shipped_input_map()
    {
        // The car has to be the settled one here, because the test measures how far it really
        // drives.
        using var f = new UserInputFixture(settled: true);
        var start = f.Car.Transform.Position;

        f.Host.Input.Press(KeyCode.W);
        f.Host.Input.Press(KeyCode.D);
        f.Host.Input.Press(KeyCode.F);
        f.Host.RunSeconds(2f);

        Assert.Equal(1f, f.Input.Acceleration, 3);
        Assert.Equal(0f, f.Input.BrakeReverse);
        Assert.Equal(1f, f.Input.Horizontal, 3);
        Assert.Equal(1f, f.Input.Pitch, 3);
        // Forward is +Z and right is +X for this car. The limits are loose, as only the direction
        // of travel matters.
        var moved = f.Car.Transform.Position - start;
        Assert.True(moved.Z > 2f, $"the car should drive forward, moved {moved}");
        Assert.True(moved.X > 0.05f, $"the car should turn right, moved {moved}");

        // W, D and F must be up before S goes down, or the gas would not read 0 below.
        f.Host.Input.ReleaseAll();
        f.Host.Input.Press(KeyCode.S);
        f.Host.RunSeconds(1f);
        Assert.Equal(0f, f.Input.Acceleration);
        Assert.Equal(1f, f.Input.BrakeReverse, 3);
        Assert.Equal(0, f.Host.Errors());
    }

    [Theory]
    [InlineData(UserInput.HandBrakeButton)]
    [InlineData(UserInput.BoostButton)]
    public void Hand_brake_and_boost_follow_their_buttons_while_held(string button)
    {
        using var f = new UserInputFixture();
        // Reads the property afresh on each call, so one body serves both buttons, before and
        // after the release.
        bool Read() => button == UserInput.HandBrakeButton ? f.Input.HandBrake : f.Input.Boost;

        f.Host.Input.SetButtonOverride(button, true);
        f.Host.RunFrames(3);
        Assert.True(Read());

        // Null removes the override, which counts as letting go; a single frame must be enough for
        // the property to drop.
        f.Host.Input.SetButtonOverride(button, null);
        f.Host.Step();
        Assert.False(Read());
    }

    [Fact]
    public void One_shot_buttons_act_once_per_press_however_long_they_are_held()
    {
        // With the automatic gearbox off, the gear checks below see only the shifts asked for by
        // the buttons.
        using var f = new UserInputFixture(edit: car => car.Gearbox.AutomaticGearBox = false);
        var views = 0;
        var resets = 0;
        f.Input.OnChangeViewAction += () => views++;
        f.Car.ResetVehicleAction += () => resets++;
        f.Host.Step();

        f.Host.Input.SetButtonOverride(UserInput.ChangeViewButton, true);
        f.Host.Input.SetButtonOverride(UserInput.ResetCarButton, true);
        // An action repeated on each held frame would count up to 30 here instead of 1.
        f.Host.RunFrames(30);
        Assert.Equal(1, views);
        Assert.Equal(1, resets);

        // A reset puts the car in neutral, so the gears are checked on their own.
        f.Host.Input.ClearOverrides();
        f.Host.Input.SetButtonOverride(UserInput.NextGearButton, true);
        f.Host.RunFrames(30);
        Assert.Equal(1, f.Car.CurrentGear);

        f.Host.Input.ClearOverrides();
        // The next-gear override is cleared first, so this tap is the only gear request and takes
        // the car from 1 back to 0.
        f.TapButton(UserInput.PrevGearButton);
        Assert.Equal(0, f.Car.CurrentGear);
    }

    /// <summary>
    /// The expected strings are what RecordingLighting stores: "Main" for the main lights,
    /// otherwise the name of the TurnsStates value it was given.
    /// </summary>
    [Theory]
    [InlineData(UserInput.SwitchLightsButton, "Main")]
    [InlineData(UserInput.LeftTurnButton, "Left")]
    [InlineData(UserInput.RightTurnButton, "Right")]
    [InlineData(UserInput.AlarmTurnButton, "Alarm")]
    public void Lamp_buttons_go_to_the_cars_lighting(string button, string call)
    {
        using var f = new UserInputFixture(edit: Lit);
        var lighting = f.Car.GetComponent<RecordingLighting>()!;
        f.Host.Step();

        // Two taps must give two equal calls: the input forwards each press and leaves it to the
        // lighting to decide what a repeat means.
        f.TapButton(button);
        f.TapButton(button);

        Assert.Equal([call, call], lighting.Calls);
    }

    [Fact]
    public void Turn_signals_are_sent_in_the_order_pressed()
    {
        using var f = new UserInputFixture(edit: Lit);
        var lighting = f.Car.GetComponent<RecordingLighting>()!;
        f.Host.Step();

        f.TapButton(UserInput.LeftTurnButton);
        f.TapButton(UserInput.RightTurnButton);
        f.TapButton(UserInput.AlarmTurnButton);

        // Comparing the whole list checks the order and also that no extra call, such as a
        // switch-off, is sent between the presses.
        Assert.Equal(["Left", "Right", "Alarm"], lighting.Calls);
    }

    [Fact]
    public void A_car_without_lamps_ignores_the_lamp_buttons()
    {
        using var f = new UserInputFixture();
        f.Host.Step();
        foreach (var button in new[] { UserInput.SwitchLightsButton, UserInput.LeftTurnButton, UserInput.RightTurnButton, UserInput.AlarmTurnButton })
        {
            f.TapButton(button);
        }

        // No edit callback was given, so the car has no ICarLighting for the input to find, and
        // the taps above must pass without an error.
        Assert.Null(f.Input.Lighting);
        Assert.Equal(0, f.Host.Errors());
    }

    /// <summary>
    /// The route-following driver of the takeover test, left unsealed because RaceDriver derives
    /// from it.
    /// </summary>
    private class PositioningAIControl : Behaviour, ICarControl
    {
        public float Acceleration => 0.5f;

        public float BrakeReverse => 0f;

        public float Horizontal => 0f;

        public float Pitch => 0f;

        public bool HandBrake => false;

        public bool Boost => false;
    }

    /// <summary>
    /// Adds nothing but a derived type, to show that a subclass of the route-following driver keeps
    /// its car as well.
    /// </summary>
    private sealed class RaceDriver : PositioningAIControl
    {
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method, which C# does not allow to be
    /// less accessible than the method.
    /// </summary>
    public enum OwnDriver
    {
        None,
        Parked,
        RouteFollowing,
        DerivedRouteFollowing,
    }

    [Theory]
    [InlineData(OwnDriver.None, true)]
    [InlineData(OwnDriver.Parked, true)]
    [InlineData(OwnDriver.RouteFollowing, false)]
    [InlineData(OwnDriver.DerivedRouteFollowing, false)]
    public void The_player_takes_over_every_car_but_one_driven_along_a_route(OwnDriver kind, bool takenOver)
    {
        // The driver has to be added while the car is built: the fixture then hands control to the
        // car's own ICarControl and only afterwards calls Initialize, which decides on the
        // takeover.
        using var f = new UserInputFixture(edit: car =>
        {
            // The cast gives the arms a common type, without which the switch expression would not
            // compile. None falls to the last arm, which returns the car and adds no component.
            _ = kind switch
            {
                OwnDriver.Parked => (Component)car.GameObject.AddComponent<ParkedDriver>(),
                OwnDriver.RouteFollowing => car.GameObject.AddComponent<PositioningAIControl>(),
                OwnDriver.DerivedRouteFollowing => car.GameObject.AddComponent<RaceDriver>(),
                _ => car,
            };
        });

        // Binding succeeds in all four cases; only the control of the car differs.
        Assert.True(f.Input.IsInitialized);
        if (takenOver)
        {
            Assert.Same(f.Input, f.Car.CarControl);
        }
        else
        {
            // Accepts subclasses, which the RaceDriver case needs; IsType would demand the exact
            // class.
            Assert.IsAssignableFrom<PositioningAIControl>(f.Car.CarControl);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_car_left_by_a_destroyed_input_falls_back_to_its_own_driver_or_none(bool ownDriver)
    {
        using var f = new UserInputFixture(edit: car =>
        {
            if (ownDriver)
            {
                car.GameObject.AddComponent<ParkedDriver>();
            }
        });
        // Confirms that the player had control in both cases, so the result below comes from the
        // destruction.
        Assert.Same(f.Input, f.Car.CarControl);

        EngineObject.Destroy(f.Input.GameObject);
        // The frame lets the destruction go through before the car is looked at.
        f.Host.Step();

        if (ownDriver)
        {
            Assert.IsType<ParkedDriver>(f.Car.CarControl);
        }
        else
        {
            Assert.Null(f.Car.CarControl);
        }
    }

    [Fact]
    public void A_car_destroyed_together_with_its_input_lets_go_of_it()
    {
        // A repair destroys the old car and its rig in one frame; debris of the old car lives on and must not keep the
        // old rig (camera, dashboard) alive through the car.
        using var f = new UserInputFixture();
        // The car goes first and the input second, with no frame between them, so the release must
        // work although both are on their way out.
        EngineObject.Destroy(f.Car.GameObject);
        EngineObject.Destroy(f.Input.GameObject);
        f.Host.Step();

        Assert.False(f.Car.IsAlive());
        // The fixture still holds the destroyed car as an ordinary C# object, so its property can
        // be read to show that the reference is gone.
        Assert.Null(f.Car.CarControl);
    }

    [Fact]
    public void Bound_to_a_trailer_it_takes_nothing_over_and_sends_no_car_commands()
    {
        using var f = new UserInputFixture();
        var go = new GameObject("Trailer");
        go.AddComponent<Rigidbody>();
        // A plain VehicleController and not a CarController, so Initialize succeeds while Car
        // stays null.
        var trailer = go.AddComponent<VehicleController>();
        var resets = 0;
        trailer.ResetVehicleAction += () => resets++;

        var input = new GameObject("TrailerRig").AddComponent<UserInput>();
        Assert.True(input.Initialize(trailer));
        Assert.Null(input.Car);

        // The fixture's own car and input are on the same host and see these buttons too, so the
        // asserts read only the trailer's counter and its input.
        f.Host.Input.SetButtonOverride(UserInput.HandBrakeButton, true);
        f.TapButton(UserInput.ResetCarButton);
        f.Host.RunFrames(2);

        Assert.Equal(0, resets);
        Assert.False(input.HandBrake);
        Assert.Equal(0, f.Host.Errors());
    }

    [Fact]
    public void On_desktop_the_view_drags_with_the_left_mouse_button_measured_from_where_the_pointer_was_first_seen()
    {
        using var f = new UserInputFixture();
        f.Input.CameraRotateSensitivity = 2f;
        f.Host.Input.SetMousePosition(new Vector2(500f, 300f));
        f.Host.Step();
        // The first sighting of the pointer only stores its position; measured from zero, the
        // delta would have been (1000, 600).
        Assert.Equal(Vector2.Zero, f.Input.ViewDelta);
        Assert.False(f.Input.ManualCameraRotation);

        f.Host.Input.SetMouseButton(0, true);
        f.Host.Input.SetMousePosition(new Vector2(520f, 290f));
        f.Host.Step();
        Assert.True(f.Input.ManualCameraRotation);
        // The pointer moved by (20, -10), times the sensitivity of 2.
        Assert.Equal(new Vector2(40f, -20f), f.Input.ViewDelta);
        Assert.Equal(new Vector2(520f, 290f), f.Input.PrevMousePos);

        f.Host.Input.SetMouseButton(0, false);
        f.Host.Input.SetMousePosition(new Vector2(530f, 290f));
        f.Host.Step();
        Assert.False(f.Input.ManualCameraRotation);
        // The delta is still measured with the button up: 10 pixels times 2. Only
        // ManualCameraRotation depends on the button.
        Assert.Equal(new Vector2(20f, 0f), f.Input.ViewDelta);
    }

    [Fact]
    public void A_bad_steering_speed_is_reported_and_replaced_by_the_default()
    {
        using var f = new UserInputFixture();
        // Setting the speed on a template means that the instance already carries the bad value
        // when it is created.
        var template = GameObject.CreateTemplate("BadRig");
        template.AddComponent<UserInput>().HorizontalChangeSpeed = -3f;

        var input = EngineObject.Instantiate(template).GetComponent<UserInput>()!;

        Assert.Equal(10f, input.HorizontalChangeSpeed);
        Assert.True(f.Host.Log.Contains("HorizontalChangeSpeed", LogType.Error));
    }
}
