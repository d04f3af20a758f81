/*
 * Steps the car's engine by hand and checks its speed, limiter, backfires, pedals, boost, traction
 * control, damage, turbo and reset. Most tests use a floating car and call ControlStep, or
 * ReadCommand followed by EngineStep, so the host clock does not run and the expected numbers
 * follow from one step's arithmetic. Only the coupling test runs the host, because it needs wheels
 * turned by the ground. The scripted control is shared by the fixture: a test sets pedals on it,
 * and the car sees them at its next command read.
 */
namespace Dentworks.Game.Tests;

public sealed class CarEngineTests : IDisposable
{
    /// <summary>
    /// One step is 0.02 s, so loop counts are times: 50 steps make a second.
    /// </summary>
    private const float Dt = CarFixtures.Dt;

    private readonly HeadlessHost host = VehicleFixtures.Host();
    private readonly ScriptedCarControl control = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Hands the shared control to the car, so setting a pedal on the field is enough to drive it.
    /// </summary>
    private CarController FloatingCar(Action<CarController>? edit = null) => CarFixtures.FloatingCar(edit, control);

    /// <summary>
    /// Keeps the gearbox from shifting by itself, so the car stays in neutral or in the gear a test
    /// selects.
    /// </summary>
    private static void Manual(CarController car) => car.Gearbox.AutomaticGearBox = false;

    [Fact]
    public void In_neutral_at_full_throttle_the_engine_revs_freely_into_the_limiter_which_holds_then_drops_to_its_target()
    {
        var car = FloatingCar(c =>
        {
            Manual(c);
            c.Engine.ProbabilityBackfire = 1f;
        });
        var backfires = 0;
        car.BackFireAction += () => backfires++;
        control.Acceleration = 1f;

        Assert.Equal(700f, car.EngineRPM);
        car.ControlStep(Dt);
        Assert.Equal(1700f, car.TargetRPM, 3);
        // The engine closes 15 × 0.02 = 0.3 of the gap to its target in each step: 700 + 0.3 ×
        // 1000 = 1000.
        Assert.Equal(700f + 1000f * 15f * Dt, car.EngineRPM, 2);

        // The target keeps running ahead of the engine until the maximum clamps it.
        var steps = 0;
        // The bound of 200 steps turns a limiter that never cuts in into a failed assertion
        // instead of an endless loop.
        while (!car.InCutOff && steps++ < 200)
        {
            var before = car.EngineRPM;
            car.ControlStep(Dt);
            // The target is the speed before the step plus 1000, capped at 7000. From 5800 it is
            // 6800; from 6100 the cap applies.
            Assert.Equal(MathF.Min(before + 1000f, 7000f), car.TargetRPM, 2);
        }

        Assert.True(car.InCutOff, "never reached the limiter");
        // The limiter cuts in at 6800. In this run the engine goes from about 6784 to about 6849,
        // so it passes the threshold instead of landing on it.
        Assert.True(car.EngineRPM >= 6800f);
        Assert.Equal(7000f, car.TargetRPM);
        Assert.Equal(1, backfires);

        // The hold pulls toward 6400 for 0.1 s with no load, then the engine snaps to 6400.
        var held = 0;
        while (car.InCutOff && held < 20)
        {
            var before = car.EngineRPM;
            car.ControlStep(Dt);
            // The step that releases the hold follows another rule, so it leaves the loop and is
            // checked afterwards.
            if (!car.InCutOff)
            {
                break;
            }

            held++;
            // The same 0.3 pull now works downward: from about 6849 the first held step gives
            // about 6714.
            Assert.Equal(before + (6400f - before) * 15f * Dt, car.EngineRPM, 2);
            Assert.Equal(0f, car.EngineLoad);
        }

        // Five steps of 0.02 s make up the 0.1 s hold.
        Assert.Equal(5, held);
        Assert.False(car.InCutOff);
        Assert.Equal(1, backfires);

        // The snap happens at the start of the step; the free rev then picks up from exactly 6400.
        Assert.Equal(6400f + (7000f - 6400f) * 15f * Dt, car.EngineRPM, 2);
    }

    /// <summary>
    /// An expected value of -1 means one backfire per try, and 0 means none. Probabilities 1 and 0
    /// make the random draw certain either way.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, -1)]
    public void Every_limiter_hit_and_every_upshift_tries_a_backfire_with_the_engine_probability(float probability, int expectedPerTry)
    {
        var car = FloatingCar(c =>
        {
            Manual(c);
            c.Engine.ProbabilityBackfire = probability;
        });
        var backfires = 0;
        car.BackFireAction += () => backfires++;
        control.Acceleration = 1f;

        var hits = 0;
        for (var i = 0; i < 150; i++)
        {
            // Read before the step so that only the change into the hold counts as a hit, not each
            // step spent in it.
            var holding = car.InCutOff;
            car.ControlStep(Dt);
            if (!holding && car.InCutOff)
            {
                hits++;
            }
        }

        Assert.True(hits >= 3, $"only {hits} limiter hits in 3 s of free revving");
        Assert.Equal(expectedPerTry < 0 ? hits : 0, backfires);

        backfires = 0;
        var upshifts = 0;
        for (var i = 0; i < 200 && car.CurrentGear < car.ForwardGearCount; i++)
        {
            var gear = car.CurrentGear;
            car.NextGear();
            // Adds the actual change of gear, so a call that does not shift counts as zero.
            upshifts += car.CurrentGear - gear;
            // Lets the shift time run down so that a later NextGear can take effect.
            car.TransmissionStep(Dt);
        }

        // From neutral to the top gear, so the shift from neutral into first counts as an upshift
        // and tries a backfire as well.
        Assert.Equal(5, upshifts);
        Assert.Equal(expectedPerTry < 0 ? upshifts : 0, backfires);
    }

    [Fact]
    public void A_limiter_hit_that_stays_above_the_cut_in_re_arms_the_hold_without_a_second_backfire()
    {
        // A drop target just below the cut-in: the first pull does not get the engine back under it.
        var car = FloatingCar(c =>
        {
            Manual(c);
            c.Engine.ProbabilityBackfire = 1f;
            c.Engine.TargetCutOffRPM = 6750f;
        });
        var backfires = 0;
        car.BackFireAction += () => backfires++;
        control.Acceleration = 1f;
        for (var i = 0; i < 200 && !car.InCutOff; i++)
        {
            car.ControlStep(Dt);
        }

        // Off the throttle, so that the engine falls away once the hold ends.
        control.Acceleration = 0f;
        // The pull covers 0.3 of the 150 rpm down to 6750 and leaves the engine at 6855, still
        // above the 6800 cut-in, so the limiter is hit again during its own hold.
        car.EngineRPM = 6900f;
        car.ControlStep(Dt);
        Assert.True(car.EngineRPM >= 6800f, $"{car.EngineRPM}");
        Assert.True(car.InCutOff);

        for (var i = 0; i < 20 && car.InCutOff; i++)
        {
            car.ControlStep(Dt);
        }

        Assert.False(car.InCutOff);
        // The count is still the one from the first hit: a backfire belongs to entering the hold,
        // not to extending it.
        Assert.Equal(1, backfires);
    }

    /// <summary>
    /// Without the hand brake, coupling needs the rolling direction and the gear to have the same
    /// sign, which neutral can never meet.
    /// </summary>
    public static TheoryData<float, int, bool, bool> Couplings => new()
    {
        // rolling speed along the heading (m/s), gear, hand brake, engine coupled to the wheels
        { 8f, 1, false, true },
        { -8f, 1, false, false },
        { -8f, -1, false, true },
        { 8f, -1, false, false },
        { 8f, 0, false, false },
        // The hand brake couples the engine whichever way the wheels turn.
        { -8f, 1, true, true },
    };

    [Theory]
    [MemberData(nameof(Couplings))]
    public void The_engine_follows_the_wheels_only_while_they_turn_the_way_the_gear_drives_them(float rolling, int gear, bool handBrake, bool coupled)
    {
        var car = CarFixtures.SettledCar(host, Manual, control);
        car.RB.Velocity = new Vector3(0f, 0f, rolling);
        // Gives the ground time to spin the wheels up in the rolling direction, which the next
        // check confirms before the coupling is tested.
        host.RunSeconds(0.3f);
        Assert.All(car.DriveWheels(), w => Assert.True(MathF.Sign(w.RPM) == MathF.Sign(rolling), $"{w.GameObject.Name} turns at {w.RPM}"));

        // Writing the gear directly selects it without a timed shift, so the single step below
        // already works in that gear.
        car.CurrentGear = gear;
        control.Acceleration = 1f;
        control.HandBrake = handBrake;
        car.EngineRPM = 3000f;
        // Taken before the step, since the engine target is compared with the wheel speed that the
        // step starts from.
        var wheelRpm = car.DriveWheels().Average(w => w.RPM);

        car.ControlStep(Dt);

        // The ratio list starts with reverse, so gear -1 is at index 0, neutral at 1 and first at
        // 2.
        var ratio = MathF.Abs(car.AllGearsRatio[gear + 1]);
        // Uncoupled, the engine revs freely: 3000 plus 1000 at full throttle. Coupled, wheel speed
        // times the ratio sets the target.
        var expected = coupled ? MathF.Abs(wheelRpm) * ratio : 4000f;
        var target = Math.Clamp(expected, 700f, 7000f);
        Assert.Equal(target, car.TargetRPM, 1);
        // Load is the gap between target and engine speed, limited to 300 either way and scaled to
        // ±1. The free-revving gap of 1000 therefore gives a load of 1.
        Assert.Equal(Math.Clamp(target - 3000f, -300f, 300f) / 300f, car.EngineLoad, 3);
    }

    [Fact]
    public void A_car_without_reverse_gear_idles_in_reverse_and_gets_no_torque()
    {
        var car = FloatingCar(c =>
        {
            Manual(c);
            c.Gearbox.HasRGear = false;
        });
        // The gear number still goes to -1 without a reverse gear; what is missing is the drive,
        // so the target stays at idle under full throttle.
        car.PrevGear();
        Assert.Equal(-1, car.CurrentGear);
        control.Acceleration = 1f;
        car.EngineRPM = 3000f;

        for (var i = 0; i < 20; i++)
        {
            car.ControlStep(Dt);
        }

        Assert.Equal(700f, car.TargetRPM);
        Assert.All(car.DriveWheels(), w => Assert.Equal(0f, w.WheelCollider.MotorTorque));
    }

    /// <summary>
    /// The swap needs three things at once: an automatic gearbox, a reverse gear and a negative
    /// gear. In the last case NaN and infinity both count as an unpressed pedal, so infinity is not
    /// clamped to 1 as 3 is.
    /// </summary>
    [Theory]
    // automatic, has reverse gear, gear, accelerator, brake → CurrentAcceleration, CurrentBrake
    [InlineData(true, true, -1, 0f, 1f, 1f, 0f)]
    [InlineData(true, true, -1, 0.7f, 0f, 0f, 0.7f)]
    [InlineData(true, true, 1, 0.7f, 0.2f, 0.7f, 0.2f)]
    [InlineData(true, true, 0, 0f, 1f, 0f, 1f)]
    [InlineData(false, true, -1, 0f, 1f, 0f, 1f)]
    // Without a reverse gear the brake pedal stays a brake.
    [InlineData(true, false, -1, 0f, 1f, 0f, 1f)]
    // Out-of-range pedals are clamped.
    [InlineData(false, true, 1, 3f, -2f, 1f, 0f)]
    [InlineData(false, true, 1, float.NaN, float.PositiveInfinity, 0f, 0f)]
    public void The_pedals_swap_in_reverse_of_an_automatic_gearbox(bool automatic, bool hasReverse, int gear, float accelerator, float brake, float expectedAcceleration, float expectedBrake)
    {
        var car = FloatingCar(c =>
        {
            c.Gearbox.AutomaticGearBox = automatic;
            c.Gearbox.HasRGear = hasReverse;
        });
        car.CurrentGear = gear;
        control.Acceleration = accelerator;
        control.BrakeReverse = brake;

        // The pedals have to be read before the engine step, which works from the stored command.
        car.ReadCommand();

        car.EngineStep(Dt);

        Assert.Equal(expectedAcceleration, car.CurrentAcceleration);
        Assert.Equal(expectedBrake, car.CurrentBrake);
    }

    [Fact]
    public void Without_an_input_source_or_with_control_blocked_the_car_coasts_and_never_boosts()
    {
        var car = FloatingCar(c => c.Engine.EnableBoost = true);
        car.CarControl = null;
        car.ControlStep(Dt);
        Assert.Equal(0f, car.CurrentAcceleration);
        Assert.Equal(0f, car.CurrentBrake);
        Assert.False(car.InBoost);
        Assert.False(car.InHandBrake);

        // A second car is needed because only BlockableCar exposes the block. It stands 20 m to
        // the side of the first.
        var blocked = CarFixtures.Spawn<BlockableCar>(CarFixtures.CarTemplate<BlockableCar>(c => c.Engine.EnableBoost = true, gravity: false), new Vector3(20f, 50f, 0f));
        blocked.CarControl = new ScriptedCarControl { Acceleration = 1f, BrakeReverse = 1f, HandBrake = true, Boost = true, Horizontal = 1f };
        // The source keeps asking for everything, so the zeros below can only come from the block.
        blocked.Block(true);
        blocked.ControlStep(Dt);
        Assert.Equal(0f, blocked.CurrentAcceleration);
        Assert.Equal(0f, blocked.CurrentBrake);
        Assert.False(blocked.InBoost);
        Assert.False(blocked.InHandBrake);
        Assert.Equal(0f, blocked.WheelNamed("FL").WheelCollider.SteerAngle);

        // Lifting the block is enough for the next step to obey the same source, which shows that
        // the inputs were live all along.
        blocked.Block(false);
        blocked.ControlStep(Dt);
        Assert.True(blocked.InBoost);
        Assert.True(blocked.InHandBrake);
    }

    [Fact]
    public void Boost_lasts_its_amount_of_seconds_doubles_the_torque_and_never_refills()
    {
        var car = FloatingCar(c =>
        {
            Manual(c);
            c.Engine.EnableBoost = true;
        });
        control.Boost = true;
        Assert.Equal(2f, car.BoostAmount);

        var boosted = 0;
        for (var i = 0; i < 200; i++)
        {
            car.ControlStep(Dt);
            if (!car.InBoost)
            {
                continue;
            }

            boosted++;
            // The torque curve is keyed in thousands of rpm. It is read with the engine speed
            // after the step, which is the speed the step's torque was worked out from.
            var plain = car.Engine.MotorTorqueFromRpmCurve!.Evaluate(car.EngineRPM * 0.001f) * car.TCSMultiplayer;
            Assert.Equal(2f * plain, car.CurrentMotorTorque, 4);
        }

        // 2 s of boost at 0.02 s a step is exactly 100 steps, and the amount ends at zero without
        // going below it.
        Assert.Equal(100, boosted);
        Assert.Equal(0f, car.BoostAmount);

        // Releasing and pressing the button again must not bring any boost back.
        control.Boost = false;
        car.ControlStep(Dt);
        control.Boost = true;
        car.ControlStep(Dt);
        Assert.False(car.InBoost);
        Assert.Equal(0f, car.BoostAmount);
    }

    /// <summary>
    /// At full strength the factor falls from 1 at slip 1 to 0 at slip 1.5, so 1.25 gives 0.5. At
    /// half strength slip 1.25 is still untrimmed and 1.5 gives 0.5. A throttle of 0.1 does not
    /// switch the control on.
    /// </summary>
    [Theory]
    // traction-control strength, mean drive-wheel slip (× grip peak), throttle, expected factor
    [InlineData(1f, 1.25f, 1f, 0.5f)]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(1f, 1.5f, 1f, 0f)]
    [InlineData(1f, 3f, 1f, 0f)]
    [InlineData(0.5f, 1.5f, 1f, 0.5f)]
    [InlineData(0.5f, 1.25f, 1f, 1f)]
    // Off, or the throttle barely pressed: no trimming.
    [InlineData(0f, 3f, 1f, 1f)]
    [InlineData(1f, 3f, 0.1f, 1f)]
    public void Traction_control_trims_torque_as_the_drive_wheels_slip_past_their_grip_peak(float tcs, float slip, float throttle, float expected)
    {
        var car = FloatingCar(c =>
        {
            Manual(c);
            c.Steer.TCS = tcs;
        });
        foreach (var wheel in car.DriveWheels())
        {
            // The slip is written directly, so no ground contact is needed to get an exact value.
            wheel.SetForwardSlip(slip);
        }

        control.Acceleration = throttle;
        car.ReadCommand();
        car.EngineStep(Dt);

        Assert.Equal(expected, car.TCSMultiplayer, 4);
        var curve = car.Engine.MotorTorqueFromRpmCurve!.Evaluate(car.EngineRPM * 0.001f);
        Assert.Equal(curve * (tcs > 0f ? expected : 1f), car.CurrentMotorTorque, 4);
    }

    [Fact]
    public void Traction_control_uses_the_mean_slip_of_the_drive_wheels()
    {
        var car = FloatingCar(c => c.Steer.TCS = 1f);
        car.WheelNamed("RL").SetForwardSlip(1.5f);
        car.WheelNamed("RR").SetForwardSlip(1f);
        // A front wheel, which does not drive this car. The rear pair averages 1.25 and gives 0.5;
        // counting this wheel would raise the mean to 2.5 and cut the torque entirely.
        car.WheelNamed("FL").SetForwardSlip(5f);
        control.Acceleration = 1f;

        car.ReadCommand();

        car.EngineStep(Dt);

        Assert.Equal(0.5f, car.TCSMultiplayer, 4);
    }

    /// <summary>
    /// Health is the undamaged share of 100, and it multiplies the pedal: 50 damage at half
    /// throttle gives 0.5 × 0.5 = 0.25.
    /// </summary>
    [Theory]
    // engine damage dealt (of 100 health), throttle → CurrentAcceleration
    [InlineData(0f, 1f, 1f)]
    [InlineData(50f, 1f, 0.5f)]
    [InlineData(50f, 0.5f, 0.25f)]
    [InlineData(100f, 1f, 0f)]
    public void Engine_damage_scales_the_throttle(float damage, float throttle, float expected)
    {
        var car = FloatingCar(AddEnginePart);
        car.EngineDamageableObject!.SetDamage(damage);
        control.Acceleration = throttle;

        car.ReadCommand();

        car.EngineStep(Dt);

        Assert.Equal(expected, car.CurrentAcceleration, 5);
        Assert.Equal(1f - damage / 100f, car.EngineHealth, 5);
    }

    [Fact]
    public void Without_an_engine_part_the_engine_is_whole_and_traction_control_reads_the_undamaged_pedal()
    {
        var whole = FloatingCar();
        Assert.Null(whole.EngineDamageableObject);
        Assert.Equal(1f, whole.EngineHealth);

        var damaged = CarFixtures.Spawn<CarController>(CarFixtures.CarTemplate(c =>
        {
            AddEnginePart(c);
            c.Steer.TCS = 1f;
        }, gravity: false), new Vector3(20f, 50f, 0f));
        damaged.CarControl = control;
        // Leaves 0.05 of the throttle, below the 0.1 at which traction control stays off. If it
        // read the damaged value, the factor below would be 1 and not 0.5.
        damaged.EngineDamageableObject!.SetDamage(95f);
        foreach (var wheel in damaged.DriveWheels())
        {
            wheel.SetForwardSlip(1.25f);
        }

        control.Acceleration = 1f;
        damaged.ReadCommand();
        damaged.EngineStep(Dt);

        Assert.Equal(0.05f, damaged.CurrentAcceleration, 4);
        Assert.Equal(0.5f, damaged.TCSMultiplayer, 4);
    }

    /// <summary>
    /// Used as a setup step on the car template, before the car is spawned. The part is a child of
    /// the car, and the reference on the car is what links its health to the engine.
    /// </summary>
    private static void AddEnginePart(CarController car)
    {
        var engine = new GameObject("Engine", car.Transform);
        car.EngineDamageableObject = engine.AddComponent<DamageableObject>();
    }

    [Theory]
    // turbo fitted, throttle, a shift in progress the whole time → turbo builds pressure
    [InlineData(true, 1f, false, true)]
    [InlineData(true, 0.15f, false, false)]
    [InlineData(true, 1f, true, false)]
    [InlineData(false, 1f, false, false)]
    public void The_turbo_spools_with_engine_speed_under_throttle_and_not_during_a_shift(bool turbo, float throttle, bool shifting, bool builds)
    {
        var car = FloatingCar(c =>
        {
            Manual(c);
            c.Engine.EnableTurbo = turbo;
            // A shift of 100 s outlasts the 50 steps (1 s) of the test, so the shifting case never
            // leaves the shift.
            c.Gearbox.ChangeUpGearTime = 100f;
        });
        if (shifting)
        {
            // From reverse the upshift lands in neutral, so the engine still revs freely during the long shift.
            car.CurrentGear = -1;
            car.NextGear();
            Assert.True(car.InChangeGear);
        }

        control.Acceleration = throttle;
        for (var i = 0; i < 50; i++)
        {
            car.ControlStep(Dt);
        }

        if (!builds)
        {
            // Exactly zero, so no pressure may leak in at a throttle of 0.15, during a shift or
            // without a turbo.
            Assert.Equal(0f, car.CurrentTurbo);
            return;
        }

        // The pressure the turbo works toward grows with engine speed and is full at 6800 rpm.
        // After one second at least half of it must have built up.
        var pressure = Math.Clamp(car.EngineRPM / 6800f, 0f, 1f);
        Assert.InRange(car.CurrentTurbo, 0.5f * pressure, 1f);
        var curve = car.Engine.MotorTorqueFromRpmCurve!.Evaluate(car.EngineRPM * 0.001f) * car.TCSMultiplayer;
        // Full pressure adds 20 percent to the torque.
        Assert.Equal(curve * (1f + 0.2f * car.CurrentTurbo), car.CurrentMotorTorque, 4);

        // Off the throttle the pressure falls fast.
        var built = car.CurrentTurbo;
        control.Acceleration = 0f;
        car.ControlStep(Dt);
        // One step takes away 10 × 0.02 = 0.2 of the pressure, leaving 80 percent.
        Assert.Equal(built * (1f - 10f * Dt), car.CurrentTurbo, 4);
    }

    [Fact]
    public void Reset_puts_the_engine_back_to_idle_in_neutral_with_the_limiter_released()
    {
        var car = FloatingCar(c => c.Engine.ProbabilityBackfire = 0f);
        var gears = new List<int>();
        // Records each gear change reported, whether it comes from the test or from the reset.
        car.OnChangeGearAction += gears.Add;
        control.Acceleration = 1f;
        car.Gearbox.AutomaticGearBox = false;
        car.CurrentGear = 2;
        for (var i = 0; i < 200 && !car.InCutOff; i++)
        {
            car.ControlStep(Dt);
        }

        Assert.True(car.InCutOff);

        // Called while the limiter is holding, and checked without a further step, so the reset
        // itself must clear the hold.
        car.ResetVehicle();

        Assert.Equal(700f, car.EngineRPM);
        Assert.Equal(0, car.CurrentGear);
        // The 2 comes from setting the gear above and the 0 from the reset, which therefore
        // reports its change to listeners too.
        Assert.Equal(new[] { 2, 0 }, gears);
        Assert.False(car.InCutOff);

        control.Acceleration = 0f;
        // 0.2 s is longer than the 0.1 s hold. A hold left over from before the reset would pull
        // the engine away from idle in this time.
        for (var i = 0; i < 10; i++)
        {
            car.ControlStep(Dt);
        }

        Assert.Equal(700f, car.EngineRPM, 1);
    }
}
