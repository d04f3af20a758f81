/*
 * Tests how the car controller picks gears, times its shifts, limits drive-wheel torque and
 * reports gear changes. Cars come from CarFixtures, either settled on flat ground or floating
 * without gravity, usually with the FourSpeed ratios. Some tests write gear, engine speed and
 * pedals straight onto the car and call TransmissionStep once; others drive through the scripted
 * control with ControlStep or let the host run. Event listeners are attached after the starting
 * gear is set, so the recorded lists hold just the changes under test.
 */
namespace Dentworks.Game.Tests;

public sealed class CarGearboxTests : IDisposable
{
    private const float Dt = CarFixtures.Dt;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own host
    /// and control, and Dispose ends that host.
    /// </summary>
    private readonly HeadlessHost host = VehicleFixtures.Host();
    private readonly ScriptedCarControl control = new();

    public void Dispose() => host.Dispose();

    /// <summary>Four gears {3.5, 2.1, 1.4, 1.0} on a final drive of 4, reverse 3.2.</summary>
    private static void FourSpeed(CarController car)
    {
        // Passed as the template's edit, so the ratios are in place before the car is cloned. The
        // expected values in AutomaticShifts are worked out from these numbers.
        car.Gearbox.GearsRatio = [3.5f, 2.1f, 1.4f, 1f];
        car.Gearbox.MainRatio = 4f;
        car.Gearbox.ReversGearRatio = 3.2f;
        // Up above 6500. Down when the engine speed predicted for the lower gear, plus 500, is
        // still below 6500.
        car.Engine.RPMToNextGear = 6500f;
        car.Engine.RPMToPrevGearDiff = 500f;
    }

    [Fact]
    public void The_overall_ratio_table_holds_reverse_neutral_and_each_forward_gear_times_the_final_drive()
    {
        var car = CarFixtures.FloatingCar(FourSpeed);

        // The index is gear + 1: reverse (-1) sits at 0, neutral at 1, first at 2. Reverse is
        // stored negative, -3.2 × 4 = -12.8, and that sign is what tells the torque limiter which
        // way the wheel should turn.
        Assert.Equal(new[] { -12.8f, 0f, 14f, 8.4f, 5.6f, 4f }, car.AllGearsRatio.Select(r => MathF.Round(r, 4)));
        Assert.Equal(4, car.ForwardGearCount);
        Assert.Equal(0, car.CurrentGear);
        Assert.Equal(1, car.CurrentGearIndex);
        Assert.False(car.InChangeGear);
    }

    [Theory]
    // engine rpm, overall ratio, wheel rpm, share of the torque the wheel gets
    // First gear at 3000 rev/min, r = 14: limit ≈ 214.29 + margin ≈ 28.57 → full torque up to ≈ 242.86.
    [InlineData(3000f, 14f, 200f, 1f)]
    [InlineData(3000f, 14f, 242f, 1f)]
    [InlineData(3000f, 14f, 300f, -0.2352941f)]
    // A wheel turning against the gear is never held back.
    [InlineData(3000f, 14f, -300f, 1f)]
    // Reverse: the limit is negative, so a wheel spinning backwards too fast is braked.
    [InlineData(3000f, -12.8f, -300f, -0.1294118f)]
    [InlineData(3000f, -12.8f, 300f, 1f)]
    // Neutral or a stopped engine: no limit.
    [InlineData(3000f, 0f, 5000f, 1f)]
    [InlineData(0f, 14f, 5000f, 1f)]
    public void A_drive_wheel_spinning_faster_than_the_engine_allows_is_braked_in_proportion_to_its_overspeed(float engineRpm, float ratio, float wheelRpm, float share)
    {
        // The limit with its margin is (3000 + 400) / 14 ≈ 242.86, and beyond it the share is 1 -
        // wheel rpm / limit: at 300 that is 1 - 1.2353 = -0.2353. In reverse the limit is -3400 /
        // 12.8 ≈ -265.63, so -300 gives 1 - 1.1294 = -0.1294.
        Assert.Equal(share * 100f, CarController.LimitWheelTorque(100f, engineRpm, ratio, wheelRpm), 3);
    }

    public static TheoryData<bool, int, float, float, float, float, int, bool> AutomaticShifts => new()
    {
        // grounded, gear, engine rpm, drive-wheel slip, accelerator, brake → gear after the step, a timed shift began
        { true, 2, 6600f, 0f, 1f, 0f, 3, true },
        { true, 2, 6500f, 0f, 1f, 0f, 2, false },
        // A slipping drive wheel, or no drive wheel on the ground, blocks every upshift.
        { true, 2, 6600f, 0.95f, 1f, 0f, 2, false },
        { true, 2, 6600f, 0.85f, 1f, 0f, 3, true },
        { false, 2, 6600f, 0f, 1f, 0f, 2, false },
        { true, 4, 6900f, 0f, 1f, 0f, 4, false },
        // Upshifting from neutral engages first gear as a timed shift.
        { true, 0, 6600f, 0f, 1f, 0f, 1, true },
        // Third at 3000: second would run at 3000 / 5.6 × 8.4 + 500 = 5000 < 6500, so shift down.
        { true, 3, 3000f, 0f, 1f, 0f, 2, true },
        { true, 3, 3900f, 0f, 1f, 0f, 2, true },
        { true, 3, 4100f, 0f, 1f, 0f, 3, false },
        // First gear stays in above idle.
        { true, 1, 1000f, 0f, 1f, 0f, 1, false },
        // Neutral at rest: the pedals pick the gear at once, with no shift; the brake wins when both are pressed.
        { true, 0, 700f, 0f, 1f, 0f, 1, false },
        { true, 0, 700f, 0f, 0f, 1f, -1, false },
        { true, 0, 700f, 0f, 1f, 1f, -1, false },
        { true, 0, 700f, 0f, 0f, 0f, 0, false },
        { false, 0, 700f, 0f, 0f, 1f, -1, false },
        // Stopped with the accelerator released: back to neutral.
        { true, 1, 1000f, 0f, 0f, 0f, 0, false },
        { true, 1, 1000f, 0f, 0f, 1f, 0, false },
        { true, -1, 1000f, 0f, 0f, 0f, 0, false },
        { true, -1, 1000f, 0f, 1f, 0f, -1, false },
    };

    [Theory]
    [MemberData(nameof(AutomaticShifts))]
    public void The_automatic_gearbox_shifts_by_engine_speed_and_engages_from_neutral_by_the_pedals(
        bool grounded, int gear, float engineRpm, float slip, float accelerator, float brake, int expectedGear, bool timedShift)
    {
        // Rows marked grounded need real wheel contact, which the settled car gets from its 1.5
        // seconds on the ground. The control is left at rest because the pedals are written
        // directly below.
        var car = grounded ? CarFixtures.SettledCar(host, FourSpeed, control) : CarFixtures.FloatingCar(FourSpeed, control);
        car.CurrentGear = gear;
        // Slip goes to one drive wheel alone, so the 0.95 row shows that a single slipping wheel
        // is enough to block an upshift.
        car.WheelNamed("RL").SetForwardSlip(slip);
        var changes = new List<int>();
        car.OnChangeGearAction += changes.Add;
        car.EngineRPM = engineRpm;
        car.CurrentAcceleration = accelerator;
        car.CurrentBrake = brake;

        // TransmissionStep is called by itself because ControlStep would take the pedals from the
        // control and replace the values set above.
        car.TransmissionStep(Dt);

        Assert.Equal(expectedGear, car.CurrentGear);
        Assert.Equal(timedShift, car.InChangeGear);
        // A row whose gear stays the same must raise no event at all; otherwise exactly one event
        // carries the new gear.
        Assert.Equal(expectedGear == gear ? [] : new[] { expectedGear }, changes);
    }

    /// <summary>
    /// Uses the fixture's five-speed box. At 40 m/s the wheels turn at about 1123 rev/min, so third
    /// (5.55 overall) would need about 6235, and with the 500 reserve that is over 6500. Fourth
    /// therefore holds until the car slows.
    /// </summary>
    [Fact]
    public void Braking_hard_from_speed_shifts_down_one_gear_at_a_time_and_never_into_a_gear_the_wheels_would_over_rev()
    {
        var car = CarFixtures.SettledCar(host, null, control);
        car.CurrentGear = 4;
        car.RB.Velocity = new Vector3(0f, 0f, 40f);
        host.RunSeconds(0.5f);
        // What the drive wheels turn at when they roll with the car, rev/min.
        var shifts = new List<(int Gear, float WheelRpm)>();
        var circumference = 2f * MathF.PI * car.WheelNamed("RL").Radius;
        car.OnChangeGearAction += gear => shifts.Add((gear, car.CurrentSpeed / circumference * 60f));
        control.BrakeReverse = 1f;

        // Stops at neutral, since a brake still held there can engage reverse and add -1 to the
        // list. The 400 steps bound the wait if the box stops shifting.
        for (var i = 0; i < 400 && car.CurrentGear > 0; i++)
        {
            host.Step();
        }

        Assert.Equal(0, car.CurrentGear);
        Assert.Equal(new[] { 3, 2, 1, 0 }, shifts.Select(s => s.Gear));
        foreach (var (gear, wheelRpm) in shifts)
        {
            // The event carries the new gear, and + 1 turns it into a table index. Neutral's ratio
            // is 0, so the last entry passes at any wheel speed.
            Assert.True(wheelRpm * car.AllGearsRatio[gear + 1] < car.Engine.RPMToNextGear, $"shifted into {gear} with the wheels at {wheelRpm} rev/min");
        }
    }

    [Fact]
    public void A_manual_gearbox_never_shifts_by_itself()
    {
        var car = CarFixtures.SettledCar(host, c =>
        {
            FourSpeed(c);
            c.Gearbox.AutomaticGearBox = false;
        }, control);
        car.CurrentGear = 2;
        // Both halves repeat states that move the automatic box: 6900 rev/min in second would
        // shift up, and the brake in neutral would pick reverse.
        car.EngineRPM = 6900f;
        car.CurrentAcceleration = 1f;
        car.TransmissionStep(Dt);
        Assert.Equal(2, car.CurrentGear);

        car.CurrentGear = 0;
        car.CurrentBrake = 1f;
        car.TransmissionStep(Dt);
        Assert.Equal(0, car.CurrentGear);
    }

    [Fact]
    public void An_automatic_car_without_reverse_gear_keeps_neutral_under_the_brake()
    {
        var car = CarFixtures.SettledCar(host, c => c.Gearbox.HasRGear = false, control);
        control.BrakeReverse = 1f;

        for (var i = 0; i < 5; i++)
        {
            car.ControlStep(Dt);
        }

        Assert.Equal(0, car.CurrentGear);
        Assert.Equal(1f, car.CurrentBrake);
        // With no reverse to select, the pedal must stay a plain brake. BrakeRequest runs a
        // one-second airborne step on the wheel and so alters its state, which is why it comes
        // last.
        Assert.Equal(CarFixtures.RearBrakeTorque, car.WheelNamed("RL").BrakeRequest(), 2);
    }

    [Fact]
    public void An_upshift_cuts_the_torque_for_exactly_the_shift_time_then_it_returns()
    {
        var car = CarFixtures.SettledCar(host, FourSpeed, control);
        car.CurrentGear = 2;
        car.EngineRPM = 6600f;
        car.CurrentAcceleration = 1f;

        car.TransmissionStep(Dt);
        Assert.Equal(3, car.CurrentGear);

        // Third at 5000 rev/min neither shifts up nor down.
        car.EngineRPM = 5000f;
        // Counts the steps after the one that began the shift. 0.3 s at 0.02 s per step is 15; if
        // torque never came back the loop would end at 30 and the count would fail.
        var cut = 0;
        for (var i = 0; i < 30; i++)
        {
            car.TransmissionStep(Dt);
            if (car.DriveWheels().All(w => w.WheelCollider.MotorTorque == 0f))
            {
                cut++;
                continue;
            }

            break;
        }

        Assert.Equal(15, cut);
        Assert.All(car.DriveWheels(), w => Assert.True(w.WheelCollider.MotorTorque > 0f));
        Assert.Equal(3, car.CurrentGear);
    }

    [Fact]
    public void First_gear_engaged_from_neutral_has_no_shift_so_torque_reaches_the_wheels_on_the_next_step()
    {
        var car = CarFixtures.SettledCar(host, null, control);
        control.Acceleration = 1f;

        car.ControlStep(Dt);
        Assert.Equal(1, car.CurrentGear);
        Assert.False(car.InChangeGear);
        // The step that engages first gear still leaves the wheels without torque; it arrives one
        // step later, not after a shift time.
        Assert.All(car.DriveWheels(), w => Assert.Equal(0f, w.WheelCollider.MotorTorque));

        car.ControlStep(Dt);
        Assert.All(car.DriveWheels(), w => Assert.True(w.WheelCollider.MotorTorque > 0f));
        Assert.Equal(1, car.CurrentGear);
    }

    /// <summary>
    /// The car gets its driver straight after spawning, with no time to settle on its suspension.
    /// Dropping back to neutral and engaging again would show as extra entries, and the speed check
    /// rules out a car that picks a gear but stays put.
    /// </summary>
    [Fact]
    public void A_new_car_pulling_away_at_once_engages_first_gear_once()
    {
        CarFixtures.FlatGround();
        var car = CarFixtures.Spawn<CarController>(CarFixtures.CarTemplate(), new Vector3(0f, 0.55f, 0f));
        var changes = new List<int>();
        car.OnChangeGearAction += changes.Add;
        car.CarControl = control;
        control.Acceleration = 1f;

        host.RunSeconds(2f);

        Assert.Equal(new[] { 1 }, changes);
        Assert.True(car.CurrentSpeed > 3f, $"speed {car.CurrentSpeed}");
    }

    [Fact]
    public void Gear_changes_raise_the_event_once_per_change_and_refused_shifts_raise_nothing()
    {
        var car = CarFixtures.FloatingCar(c =>
        {
            FourSpeed(c);
            c.Gearbox.AutomaticGearBox = false;
            // A probability of 1 makes the backfire certain, so the counts below do not depend on
            // chance.
            c.Engine.ProbabilityBackfire = 1f;
        }, control);
        var changes = new List<int>();
        var shifting = new List<bool>();
        var backfires = 0;
        car.OnChangeGearAction += gear =>
        {
            changes.Add(gear);
            shifting.Add(car.InChangeGear);
        };
        car.BackFireAction += () => backfires++;

        // The car is already in neutral, so setting the same gear is not a change.
        car.CurrentGear = 0;
        Assert.Empty(changes);

        // Listeners already see the shift in progress.
        car.NextGear();
        Assert.Equal(new[] { 1 }, changes);
        Assert.Equal(new[] { true }, shifting);
        Assert.Equal(1, backfires);
        Assert.True(car.InChangeGear);

        // Ignored while the shift runs.
        car.NextGear();
        car.PrevGear();
        Assert.Equal(new[] { 1 }, changes);

        // Setting CurrentGear directly is accepted even during a shift, unlike NextGear and
        // PrevGear. It raises the event but adds no backfire.
        car.CurrentGear = 4;
        Assert.Equal(new[] { 1, 4 }, changes);
        // The shift must be over first; otherwise NextGear would be refused because of the shift
        // and not because fourth is the top gear. The same holds before each PrevGear below.
        RunOutShift(car);
        car.NextGear();
        Assert.Equal(new[] { 1, 4 }, changes);
        Assert.Equal(1, backfires);

        car.CurrentGear = 0;
        RunOutShift(car);
        car.PrevGear();
        Assert.Equal(-1, car.CurrentGear);
        RunOutShift(car);
        car.PrevGear();
        Assert.Equal(new[] { 1, 4, 0, -1 }, changes);
        Assert.Equal(-1, car.CurrentGear);

        // Down shifts never backfire.
        Assert.Equal(1, backfires);
    }

    [Fact]
    public void Setting_a_gear_the_box_does_not_have_uses_the_nearest_one_with_a_warning()
    {
        var car = CarFixtures.FloatingCar(FourSpeed, control);
        var changes = new List<int>();
        car.OnChangeGearAction += changes.Add;

        car.CurrentGear = 9;
        car.CurrentGear = -5;

        Assert.Equal(new[] { 4, -1 }, changes);
        Assert.Equal(2, host.Log.Entries.Count(e => e.Type == LogType.Warning && e.Message.Contains("has no gear")));
        // Stepping afterwards shows that the clamped gear still indexes the ratio table: -1
        // becomes 0, where an unclamped -5 would become -4.
        car.ControlStep(Dt);
        Assert.Equal(0, host.Errors());
    }

    /// <summary>
    /// Steps the gearbox until no shift is running, and does nothing if none is. The cap of 50
    /// steps is one second, well over the 0.3 s upshift, and keeps a stuck shift from hanging the
    /// test. Its caller uses a manual box, so these steps do not change gear themselves.
    /// </summary>
    private static void RunOutShift(CarController car)
    {
        for (var i = 0; i < 50 && car.InChangeGear; i++)
        {
            car.TransmissionStep(Dt);
        }
    }
}
