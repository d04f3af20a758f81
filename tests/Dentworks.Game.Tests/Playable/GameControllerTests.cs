/*
 * Exercises the game controller in a small scene of up to three cars: start-up, switching, repair,
 * restart, game speed and the touch buttons. Each test builds its own `GameControllerScene`, and
 * whatever should influence start-up, such as the list of car templates, is set before `Start` is
 * called. Commands go in as key taps or button clicks, and the results are read from the player's
 * car, its rig, the label and the log. A tap runs two frames, so a test that needs the exact state
 * in the frame of the command presses the key and steps the host itself.
 */
namespace Dentworks.Game.Tests;

public sealed class GameControllerTests
{
    [Fact]
    public void Start_up_binds_a_rig_to_the_first_player_car()
    {
        using var s = new GameControllerScene().Start();

        var first = GameControllerScene.Car("CarA");
        Assert.Same(first, s.Player);
        Assert.Equal(["CarA", "CarB", "CarC"], s.Controller.AllCars.Select(c => c.GameObject.Name));
        Assert.Equal(GameControllerScene.RespawnPositions, s.Controller.StartPositions.Select(t => t.Position));
        Assert.True(s.Host.Log.Contains("Player for CarA is initialized", LogType.Log));
        Assert.Equal("PlayerController_CarA", s.Rig.GameObject.Name);
        Assert.Same(first, s.Rig.Car);
        Assert.Same(s.RigInput, first.CarControl);
        Assert.Same(first, s.RigCamera.Car);
        Assert.True(first.GetComponent<AudioListener>()!.Enabled);
        // The label stays hidden while the game runs at normal speed.
        Assert.False(s.Label.GameObject.ActiveSelf);
        Assert.Equal(ScreenState.NeverSleep, s.Host.Screen.SleepTimeout);
        Assert.Null(s.Controller.PlayerCar2);
        Assert.False(GameController.SplitScreen);
        Assert.Equal(0, s.Host.Errors());
    }

    [Fact]
    public void N_cycles_through_the_cars_and_back_taking_rig_and_listener_along()
    {
        using var s = new GameControllerScene().Start();
        var visited = new List<string>();
        // Three presses with three cars go from A to B, to C and round to A again, so the last one
        // covers the wrap.
        for (var i = 0; i < 3; i++)
        {
            // Kept so that the car just left can be checked for a silenced listener and a cleared
            // control.
            var left = s.Player;
            s.Tap(KeyCode.N);
            visited.Add(s.Player.GameObject.Name);

            Assert.False(left.GetComponent<AudioListener>()!.Enabled);
            Assert.Null(left.CarControl);
            Assert.True(s.Player.GetComponent<AudioListener>()!.Enabled);
            Assert.Same(s.RigInput, s.Player.CarControl);
            Assert.Same(s.Player, s.RigCamera.Car);
            Assert.Equal("PlayerController_" + s.Player.GameObject.Name, s.Rig.GameObject.Name);
            // Switching must not leave a rig behind on the car that was left.
            Assert.Single(GameControllerScene.LiveRigs());
        }

        Assert.Equal(["CarB", "CarC", "CarA"], visited);
        Assert.Equal(0, s.Host.Errors());
    }

    [Fact]
    public void F2_rebuilds_an_upturned_damaged_car_undamaged_two_metres_higher_with_the_same_rotation()
    {
        using var s = new GameControllerScene().Start();
        var old = s.Player;
        var oldRig = s.Rig;
        var upturned = Quaternion.Euler(0f, 35f, 180f);
        var ditch = new Vector3(3f, 0.4f, 12f);
        // Kinematic, the car holds the pose given below instead of falling or being pushed out of
        // it before the repair.
        old.RB.IsKinematic = true;
        old.RB.Position = ditch;
        old.RB.Rotation = upturned;
        old.GetComponentInChildren<DamageableObject>()!.SetDamage(70f);
        s.Host.Step();

        s.Tap(KeyCode.F2);

        var fresh = s.Player;
        Assert.NotSame(old, fresh);
        Assert.False(old.IsAlive());
        Assert.False(oldRig.IsAlive());
        // Full health shows that the new car was built from the template; a copy of the old one
        // would carry its 70 points of damage.
        Assert.Equal(100f, GameControllerScene.Health(fresh));
        // The old body was made kinematic above, and that state must not pass to the new one.
        Assert.False(fresh.RB.IsKinematic);
        // The replacement takes over the old car's slot in both lists, so the switching order is
        // kept.
        Assert.Same(fresh, s.Controller.AllCars[0]);
        Assert.Same(fresh, s.Controller.Vehicles[0]);
        Assert.Same(fresh, s.Rig.Car);
        Assert.Same(fresh, s.RigCamera.Car);
        Assert.Same(s.RigInput, fresh.CarControl);
        Assert.Single(GameControllerScene.LiveRigs());
        Assert.True(s.Host.Log.Contains($"Player for {fresh.GameObject.Name} is initialized", LogType.Log));
        Assert.Equal(0, s.Host.Errors());
    }

    [Fact]
    public void The_repaired_car_is_placed_exactly_where_the_old_one_was_plus_two_metres()
    {
        using var s = new GameControllerScene().Start();
        var old = s.Player;
        var upturned = Quaternion.Euler(10f, 35f, 180f);
        old.RB.IsKinematic = true;
        old.RB.Position = new Vector3(3f, 0.4f, 12f);
        old.RB.Rotation = upturned;
        s.Host.Step();

        // Read in the frame of the repair, before any physics step moves the new car.
        s.Host.Input.Press(KeyCode.F2);
        s.Host.Step();

        var fresh = s.Player;
        // The height is 0.4 + 2 = 2.4. The comparison is exact, which works only because the
        // position is read in the frame of the repair.
        Assert.Equal(new Vector3(3f, 2.4f, 12f), fresh.Transform.Position);
        // No absolute value here: the rotation must match in sign as well.
        Assert.True(Quaternion.Dot(upturned, fresh.Transform.Rotation) > 0.99999f, $"rotation {fresh.Transform.Rotation}");
    }

    [Fact]
    public void Without_a_matching_template_repairs_copy_the_first_scene_vehicle_and_keep_working()
    {
        // No template is called "Odd" (the only one is "TestCar"), which forces the repair to copy
        // a vehicle from the scene.
        using var s = new GameControllerScene(vehicleNames: ["Odd", "Odd", "Odd"]).Start();
        var first = s.Player;
        first.GetComponentInChildren<DamageableObject>()!.SetDamage(40f);

        s.Tap(KeyCode.F2);
        var copy = s.Player;
        Assert.NotSame(first, copy);
        Assert.Equal("Odd", copy.VehicleName);
        // 100 - 40 = 60: a copied car brings its damage along.
        Assert.Equal(60f, GameControllerScene.Health(copy));

        // The first scene vehicle was the one replaced; its replacement stands in from now on.
        s.Tap(KeyCode.F2);
        Assert.Equal(60f, GameControllerScene.Health(s.Player));

        s.Tap(KeyCode.N);
        var second = s.Player;
        Assert.Equal("CarB", second.GameObject.Name);
        s.Tap(KeyCode.F2);
        Assert.NotSame(second, s.Player);
        Assert.Equal(60f, GameControllerScene.Health(s.Player));
        // Although the copy comes from the first vehicle, it takes the second slot, where CarB
        // was.
        Assert.Same(s.Player, s.Controller.AllCars[1]);
        Assert.Equal(0, s.Host.Errors());
    }

    [Fact]
    public void Cars_built_from_a_template_keep_its_name_however_often_they_are_rebuilt()
    {
        using var s = new GameControllerScene(cars: 0);
        // Set before `Start`, because with no cars in the scene start-up takes the player's car
        // from this list.
        B.GameSettings.AvailableVehicles = [s.CarTemplate.GetComponent<CarController>()!];
        s.Start();
        var template = s.CarTemplate.Name;
        Assert.Equal(template, s.Player.GameObject.Name);

        for (var i = 0; i < 3; i++)
        {
            // Lost (blown up, fallen out of the world): the repair builds a new one from the template.
            EngineObject.DestroyImmediate(s.Player.GameObject);
            s.Tap(KeyCode.F2);
            Assert.Equal(template, s.Player.GameObject.Name);
            Assert.Equal($"PlayerController_{template}", s.Rig.GameObject.Name);

            // The second press repairs a living car, so each round covers both ways of rebuilding.
            // Neither may add anything to the name.
            s.Tap(KeyCode.F2);
            Assert.Equal(template, s.Player.GameObject.Name);
        }

        Assert.Equal(0, s.Host.Errors());
    }

    /// <summary>
    /// Each press moves the scale by 0.1 between 0.1 and 2. Fifteen presses up would give 2.5 and
    /// stop at 2; twelve down would give -0.2 and stop at 0.1. Ten up and ten down just touch the
    /// upper limit and return to 1, where the label is hidden again but its text is still up to
    /// date.
    /// </summary>
    [Theory]
    [InlineData(15, 0, 2f, true, "Time scale: 2")]
    [InlineData(1, 0, 1.1f, true, "Time scale: 1.1")]
    [InlineData(3, 0, 1.3f, true, "Time scale: 1.3")]
    [InlineData(1, 1, 1f, false, "Time scale: 1")]
    [InlineData(10, 10, 1f, false, "Time scale: 1")]
    [InlineData(0, 12, 0.1f, true, "Time scale: 0.1")]
    [InlineData(0, 3, 0.7f, true, "Time scale: 0.7")]
    public void Keypad_plus_and_minus_step_the_game_speed_within_its_limits_and_label_it(int plus, int minus, float scale, bool shown, string text)
    {
        using var s = new GameControllerScene(cars: 1).Start();
        s.Tap(KeyCode.KeypadPlus, plus);
        s.Tap(KeyCode.KeypadMinus, minus);

        // Compared exactly, so rounding errors piling up over repeated steps would fail here.
        Assert.Equal(scale, Time.TimeScale);
        Assert.Equal(shown, s.Label.GameObject.ActiveSelf);
        Assert.Equal(text, s.Label.Content);
    }

    [Fact]
    public void F3_reloads_the_scene_and_starts_it_over()
    {
        using var s = new GameControllerScene().Start();
        var controller = s.Controller;
        var car = s.Player;
        // Moves on to CarB, so that finding CarA after the reload shows a fresh start and not a
        // remembered choice.
        s.Tap(KeyCode.N);

        s.Tap(KeyCode.F3);

        Assert.False(controller.IsAlive());
        Assert.False(car.IsAlive());
        Assert.NotSame(controller, s.Controller);
        Assert.Equal("CarA", s.Player.GameObject.Name);
        Assert.Equal(3, s.Controller.AllCars.Count);
        Assert.Single(GameControllerScene.LiveRigs());
        // One message from each start-up; the switch to CarB logged under another name.
        Assert.Equal(2, s.Host.Log.Entries.Count(e => e.Message == "Player for CarA is initialized"));
        Assert.Equal(0, s.Host.Errors());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scene_without_cars_gets_the_first_car_template_at_the_first_start_position(bool respawns)
    {
        using var s = new GameControllerScene(cars: 0, respawns: respawns);
        // The trailer is a vehicle but has no `CarController`. With the null entry it stands ahead
        // of the car in the list, so start-up has to pass over both.
        var trailer = GameObject.CreateTemplate("TrailerTemplate");
        trailer.AddComponent<Rigidbody>();
        var trailerVehicle = trailer.AddComponent<VehicleController>();
        trailerVehicle.VehicleName = "Trailer";
        var carTemplate = s.CarTemplate.GetComponent<CarController>()!;
        // Without start positions the new car is expected at the template's own position, so that
        // is given a recognisable value.
        s.CarTemplate.Transform.Position = new Vector3(-5f, 1f, -5f);
        B.GameSettings.AvailableVehicles = [null, trailerVehicle, carTemplate];
        s.Start();

        var car = s.Player;
        Assert.Equal(GameControllerScene.TemplateVehicleName, car.VehicleName);
        Assert.False(car.GameObject.IsTemplate);
        Assert.Equal([car], s.Controller.AllCars);
        Assert.Equal([car], s.Controller.Vehicles);
        Assert.Same(car, s.Rig.Car);
        var expected = respawns ? GameControllerScene.RespawnPositions[0] : new Vector3(-5f, 1f, -5f);
        // `Start` has already run one frame, so the car may have moved slightly; 5 cm are allowed.
        Assert.True(Vector3.Distance(expected, car.Transform.Position) < 0.05f, $"placed at {car.Transform.Position}");
        if (respawns)
        {
            Assert.True(Quaternion.Dot(GameControllerScene.RespawnRotation, car.Transform.Rotation) > 0.999f);
        }

        Assert.Equal(0, s.Host.Errors());
    }

    [Fact]
    public void A_scene_without_cars_or_car_templates_reports_it_and_ignores_the_car_commands()
    {
        using var s = new GameControllerScene(cars: 0);
        B.GameSettings.AvailableVehicles = [];
        s.Start();

        Assert.Null(s.Controller.PlayerCar1);
        Assert.True(s.Host.Log.Contains("no car template", LogType.Error));

        // Start-up has just logged its expected error. Clearing the log leaves only what the two
        // commands cause.
        s.Host.Log.Clear();
        s.Tap(KeyCode.F2);
        s.Tap(KeyCode.N);
        Assert.Null(s.Controller.PlayerCar1);
        Assert.Equal(0, s.Host.Log.Count(LogType.Exception));
        Assert.Empty(GameControllerScene.LiveRigs());
    }

    [Fact]
    public void Destroyed_cars_are_skipped_when_switching()
    {
        using var s = new GameControllerScene().Start();
        EngineObject.Destroy(GameControllerScene.Car("CarB").GameObject);
        // A frame passes so that the destruction is complete before the switch.
        s.Host.Step();

        s.Tap(KeyCode.N);
        // CarB was next in line after CarA, so the switch has to step over it. The list is also
        // down to two cars afterwards.
        Assert.Equal("CarC", s.Player.GameObject.Name);
        Assert.Equal(2, s.Controller.AllCars.Count);
        Assert.Equal(0, s.Host.Errors());
    }

    [Fact]
    public void A_car_added_after_start_can_be_driven_but_not_repaired()
    {
        using var s = new GameControllerScene().Start();
        var late = EngineObject.Instantiate(s.CarTemplate, new Vector3(0f, 0.55f, 20f), Quaternion.Identity).GetComponent<CarController>()!;
        late.GameObject.Name = "Late";
        // Index 1 is right behind the driven CarA, so a single press of N reaches the late car
        // before CarB.
        s.Controller.AllCars.Insert(1, late);

        s.Tap(KeyCode.N);
        Assert.Same(late, s.Player);
        Assert.Same(s.RigInput, late.CarControl);

        s.Tap(KeyCode.F2);
        // A refused repair leaves the player in the same living car and logs a warning, not an
        // error.
        Assert.Same(late, s.Player);
        Assert.True(late.IsAlive());
        Assert.True(s.Host.Log.Contains("cannot be repaired", LogType.Warning));
        Assert.Equal(0, s.Host.Errors());
    }

    [Fact]
    public void On_a_phone_the_touch_buttons_repair_switch_restart_and_change_speed()
    {
        using var s = new GameControllerScene(mobile: true, layout: true).Start();
        var ui = MobileUI.Instance!;
        Assert.True(ui.GameObject.ActiveInHierarchy);
        var first = s.Player;

        ui.SelectNextCarButton!.Click();
        // Clicks take effect at once: the result is read without running a frame, unlike with
        // keys.
        Assert.Equal("CarB", s.Player.GameObject.Name);

        var before = s.Player;
        ui.RepairButton!.Click();
        Assert.NotSame(before, s.Player);

        ui.SpeedUpButton!.Click();
        ui.SpeedUpButton.Click();
        ui.SpeedDownButton!.Click();
        // Two steps up and one down: 1, 1.1, 1.2, then 1.1.
        Assert.Equal(1.1f, Time.TimeScale);
        Assert.Equal("Time scale: 1.1", s.Label.Content);

        ui.RestartSceneButton!.Click();
        // The restart needs a frame to replace the scene. After that, `ui` still refers to the old
        // layer, hence the comparison with the new instance.
        s.Host.Step();
        Assert.False(first.IsAlive());
        Assert.NotSame(ui, MobileUI.Instance);
        Assert.Equal("CarA", s.Player.GameObject.Name);
        Assert.Equal(0, s.Host.Errors());
    }

    [Fact]
    public void On_a_desktop_the_touch_buttons_are_not_wired()
    {
        using var s = new GameControllerScene(mobile: false, layout: true).Start();
        var ui = MobileUI.Instance!;
        Assert.False(ui.GameObject.ActiveSelf);

        // Even shown again, the layer's buttons were never given the controller's commands.
        ui.GameObject.SetActive(true);
        ui.SelectNextCarButton!.Click();
        ui.SpeedUpButton!.Click();
        Assert.Equal("CarA", s.Player.GameObject.Name);
        // Neither click may have had an effect: the car is still CarA and the speed unchanged.
        Assert.Equal(1f, Time.TimeScale);
    }
}
