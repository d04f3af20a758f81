/*
 * Exercises the hitch between a CarController and a TrailerController in a headless engine, with
 * both bodies floating without gravity so that only the hitch forces act on them. Most tests start
 * from TrailerFixtures.FloatingPair, whose single frame lets the connector trigger report the car,
 * and then call the car's TryConnectDisconnectTrailer, which both hitches and releases. A hitch
 * made across a gap first has slack that shrinks step by step, and the joint appears once the
 * slack is zero; with no gap the joint exists at once. The tests read the outcome from both sides
 * of the link, the joint, the wheels, the support leg and the error log.
 */
namespace Dentworks.Game.Tests;

/// <summary>
/// xUnit creates a new instance for each fact and each theory row, so every case gets its own host,
/// with its own scene and log, and disposes it afterwards. The exact error counts below depend on
/// that.
/// </summary>
public sealed class TrailerHitchTests : IDisposable
{
    private const float Dt = CarFixtures.Dt;

    private readonly HeadlessHost host = VehicleFixtures.Host();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Keeps CurrentGear where a test puts it, so that the automatic gearbox cannot shift while
    /// brake requests are being compared.
    /// </summary>
    private static void Manual(CarController car) => car.Gearbox.AutomaticGearBox = false;

    /// <summary>
    /// Compares by distance, within 0.1 mm, because positions reached by repeated steps rarely
    /// match to the last bit.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Steps until the slack is used up and the joint exists, or fails after the given simulated
    /// time. An already held trailer costs no step. The default of 5 s leaves ample room: a 0.5 m
    /// gap at a ConnectSpeed of 2 takes 97 steps, about 2 s.
    /// </summary>
    private void StepUntilHeld(TrailerController trailer, float seconds = 5f)
    {
        for (var t = 0f; trailer.HitchJoint is null && t < seconds; t += Dt)
        {
            host.Step();
        }

        Assert.NotNull(trailer.HitchJoint);
    }

    [Fact]
    public void The_trailer_command_hitches_only_a_trailer_in_reach_and_toggles_raising_OnConnectTrailer_once_per_call()
    {
        // Six metres is far outside the connector's 1 m trigger, so the first command has nothing
        // to hitch and must not raise the event.
        var (car, trailer) = TrailerFixtures.FloatingPair(host, gap: 6f);
        var events = 0;
        car.OnConnectTrailer += () => events++;

        Assert.False(car.CanConnectTrailer);
        car.TryConnectDisconnectTrailer();
        Assert.Null(car.ConnectedTrailer);
        Assert.Null(trailer.ConnectedToCar);
        Assert.Equal(0, events);

        // Brought within reach, the connector trigger reports the car.
        trailer.RB.Position += new Vector3(0f, 0f, 5.5f);
        // The move leaves 6 − 5.5 = 0.5 m between the hitch points. The trigger only notices the
        // new position during a step.
        host.Step();
        Assert.True(car.CanConnectTrailer);
        Assert.Same(trailer, car.NearestTrailer);

        car.TryConnectDisconnectTrailer();
        Assert.Same(trailer, car.ConnectedTrailer);
        Assert.Same(car, trailer.ConnectedToCar);
        Assert.Equal(1, events);
        StepUntilHeld(trailer);
        Assert.True(trailer.HitchJoint!.IsBuilt);

        // The same command now releases, because the car has a trailer. The joint component must
        // be gone from the trailer as well, not just the reference to it, and the release raises
        // the event a second time.
        car.TryConnectDisconnectTrailer();
        Assert.Null(car.ConnectedTrailer);
        Assert.Null(trailer.ConnectedToCar);
        Assert.Null(trailer.HitchJoint);
        Assert.Null(trailer.GetComponent<ConfigurableJoint>());
        Assert.Equal(2, events);

        // Released, it stays the nearest trailer: the next call hitches it again.
        Assert.True(car.CanConnectTrailer);
        Assert.Same(trailer, car.NearestTrailer);
        // Checked again after a step, so that the trailer also stays in reach once the trigger has
        // been evaluated with the joint gone.
        host.Step();
        Assert.True(car.CanConnectTrailer);
        Assert.Same(trailer, car.NearestTrailer);
        car.TryConnectDisconnectTrailer();
        Assert.Same(trailer, car.ConnectedTrailer);
        Assert.Equal(3, events);
        Assert.Equal(0, host.Errors());
    }

    [Theory]
    // connector layer, the connector's body carries a TrailerController → within reach, nearest trailer found
    [InlineData(TrailerFixtures.ConnectorLayer, true, true, true)]
    [InlineData(TrailerFixtures.ConnectorLayer, false, true, false)]
    [InlineData(0, true, false, false)]
    public void Only_connectors_on_the_mask_count_and_one_without_a_trailer_is_in_reach_but_cannot_be_hitched(int layer, bool withTrailer, bool inReach, bool found)
    {
        // Builds a bare cart by hand because the trailer fixture always carries a
        // TrailerController and always puts its connector on the connector layer, the two things
        // varied here.
        var car = CarFixtures.Spawn<CarController>(TrailerFixtures.CarTemplate(gravity: false), new Vector3(0f, 50f, 0f));
        var hitch = car.TrailerConnectorPosition!.Position;
        var template = GameObject.CreateTemplate("Cart");
        template.AddComponent<Rigidbody>().UseGravity = false;
        new GameObject("Box", template.Transform).AddComponent<BoxCollider>().Size = new Vector3(1f, 0.5f, 1f);
        var connector = new GameObject("Connector", template.Transform) { Layer = layer };
        connector.Transform.LocalPosition = new Vector3(0f, 0f, 1.2f);
        var trigger = connector.AddComponent<SphereCollider>();
        trigger.Radius = 1f;
        trigger.IsTrigger = true;
        if (withTrailer)
        {
            var trailer = template.AddComponent<TrailerController>();
            trailer.TrailerConnectorPosition = connector.Transform;
            trailer.TrailerSupportObject = connector;
        }

        // The connector sits 1.2 m ahead of the cart's root, so placing the root 1.5 m behind the
        // hitch leaves 0.3 m between them, well inside the 1 m trigger. Distance is therefore
        // never the reason for a row that expects no reach.
        EngineObject.Instantiate(template, hitch - new Vector3(0f, 0f, 1.5f), Quaternion.Identity);
        host.Step();

        Assert.Equal(inReach, car.CanConnectTrailer);
        Assert.Equal(found, car.NearestTrailer is not null);
        var events = 0;
        car.OnConnectTrailer += () => events++;
        car.TryConnectDisconnectTrailer();
        Assert.Equal(found, car.ConnectedTrailer is not null);
        // Being in reach is not enough: the row without a TrailerController has CanConnectTrailer
        // true, yet the command hitches nothing and stays silent.
        Assert.Equal(found ? 1 : 0, events);
    }

    /// <summary>
    /// The expected numbers fit a slack that loses the share ConnectSpeed × step of what is left,
    /// with a 0.02 s step: 0.5 × (1 − 2 × 0.02) = 0.48 and 0.5 × (1 − 5 × 0.02) = 0.45. A constant
    /// 0.04 m per step would close the gap in 13 steps, not 97. One step before the expected end,
    /// that decay leaves just under 1 cm in both rows (0.5 × 0.96^96 ≈ 0.0099, 0.5 × 0.9^38 ≈
    /// 0.0091).
    /// </summary>
    [Theory]
    // connect speed, gap (m) → slack after one step, physics steps until the slack is gone
    [InlineData(2f, 0.5f, 0.48f, 97)]
    [InlineData(5f, 0.5f, 0.45f, 39)]
    public void The_slack_starts_at_the_gap_shrinks_at_ConnectSpeed_and_the_joint_takes_over_with_the_hitch_points_together(
        float connectSpeed, float gap, float afterOneStep, int stepsToClose)
    {
        var (car, trailer) = TrailerFixtures.FloatingPair(host, gap, t => t.ConnectSpeed = connectSpeed);

        car.TryConnectDisconnectTrailer();
        Assert.Equal(gap, trailer.HitchSlack, 4);
        Assert.Null(trailer.HitchJoint);

        host.Step();
        Assert.Equal(afterOneStep, trailer.HitchSlack, 4);

        // Starts at 1 to count the step already taken above. The limit of 500 only makes a slack
        // that never closes fail instead of looping forever.
        var steps = 1;
        while (trailer.HitchSlack > 0f && steps < 500)
        {
            Assert.Null(trailer.HitchJoint);
            host.Step();
            steps++;
        }

        Assert.Equal(stepsToClose, steps);
        Assert.NotNull(trailer.HitchJoint);

        // The pull followed the slack: the joint was built with the hitch points together, and holds them there.
        Assert.True(TrailerFixtures.Gap(car, trailer) < 0.03f, $"joint built {TrailerFixtures.Gap(car, trailer)} m apart");
        host.RunSeconds(1f);
        Assert.True(trailer.HitchJoint.IsBuilt);
        Assert.True(TrailerFixtures.Gap(car, trailer) < 0.03f, $"hitch points {TrailerFixtures.Gap(car, trailer)} m apart");
        Assert.Equal(0, host.Errors());
    }

    [Fact]
    public void The_hitch_joint_is_built_from_the_trailers_joint_settings_and_its_hitch_points()
    {
        // The three linear motions all differ, and so do the three angular ones, in another order.
        // The limits and break values are distinct too, so a setting copied to the wrong axis or
        // field shows up. Axis is left at its default, which the checks below expect to be up.
        var (car, trailer) = TrailerFixtures.FloatingPair(host, gap: 0f, t => t.JointConfig = new ConfigurableJointConfig
        {
            XMotion = ConfigurableJointMotion.Limited,
            YMotion = ConfigurableJointMotion.Locked,
            ZMotion = ConfigurableJointMotion.Free,
            AngularXMotion = ConfigurableJointMotion.Free,
            AngularYMotion = ConfigurableJointMotion.Locked,
            AngularZMotion = ConfigurableJointMotion.Limited,
            HighAngularXLimit = 80f,
            LowAngularXLimit = -70f,
            AngularYLimit = 15f,
            AngularZLimit = 10f,
            BrakeForce = 123456f,
            BreakTorque = 654321f,
        });

        // Hitch points that already meet need no slack: the joint is there at once.
        car.TryConnectDisconnectTrailer();
        var joint = trailer.HitchJoint;
        Assert.NotNull(joint);
        Assert.Same(joint, trailer.GetComponent<ConfigurableJoint>());
        Assert.Equal(0f, trailer.HitchSlack);

        Assert.Same(car.RB, joint.ConnectedBody);
        // The anchor is in the trailer's local space, so it equals the connector's local position
        // wherever the pair floats.
        AssertNear(TrailerFixtures.TrailerConnector, joint.Anchor);
        Assert.Equal(Vector3.UnitY, joint.Axis);
        Assert.Equal(Vector3.UnitZ, joint.SecondaryAxis);
        Assert.Equal(
            [ConfigurableJointMotion.Limited, ConfigurableJointMotion.Locked, ConfigurableJointMotion.Free,
             ConfigurableJointMotion.Free, ConfigurableJointMotion.Locked, ConfigurableJointMotion.Limited],
            new[] { joint.XMotion, joint.YMotion, joint.ZMotion, joint.AngularXMotion, joint.AngularYMotion, joint.AngularZMotion });
        Assert.Equal(80f, joint.HighAngularXLimit.Limit);
        Assert.Equal(-70f, joint.LowAngularXLimit.Limit);
        Assert.Equal(15f, joint.AngularYLimit.Limit);
        Assert.Equal(10f, joint.AngularZLimit.Limit);
        Assert.Equal(0f, joint.LinearLimit.Limit);
        Assert.Equal(TrailerController.HitchSpring, joint.LinearLimitSpring.Spring);
        Assert.Equal(0f, joint.LinearLimitSpring.Damper);
        Assert.Equal(123456f, joint.BreakForce);
        Assert.Equal(654321f, joint.BreakTorque);
        Assert.False(joint.EnableCollision);

        // The joint component exists straight after the command, but IsBuilt is only expected
        // after a physics step.
        host.Step();
        Assert.True(joint.IsBuilt);
        Assert.Equal(0, host.Errors());
    }

    /// <summary>
    /// The secondary axis is derived from Axis and must not run parallel to it: the default up axis
    /// gets forward, a sideways axis gets up.
    /// </summary>
    [Fact]
    public void A_joint_axis_pointing_sideways_gets_up_as_its_secondary_axis()
        => Assert.Equal(Vector3.UnitY, new ConfigurableJointConfig { Axis = new Vector3(1f, 0f, 0f) }.SecondaryAxis);

    [Fact]
    public void A_hitched_car_pulls_the_trailer_along()
    {
        var (car, trailer) = TrailerFixtures.FloatingPair(host, gap: 0f);
        car.TryConnectDisconnectTrailer();
        // Lets the joint be built before the car moves, so the pull goes through the joint from
        // the start.
        host.Step();

        // The speed is given once and not maintained. The car shares its momentum with the 500 kg
        // trailer, which is why the check below asks for more than 3 m/s rather than 5.
        car.RB.Velocity = new Vector3(0f, 0f, 5f);
        host.RunSeconds(1f);

        Assert.True(trailer.RB.Velocity.Z > 3f, $"trailer moving at {trailer.RB.Velocity}");
        Assert.True(TrailerFixtures.Gap(car, trailer) < 0.05f, $"hitch points {TrailerFixtures.Gap(car, trailer)} m apart");
    }

    [Fact]
    public void The_support_leg_rises_at_1_m_per_s_when_hitched_and_drops_back_the_same_way_when_released()
    {
        var (car, trailer) = TrailerFixtures.FloatingPair(host, gap: 0f);
        var leg = trailer.TrailerSupportObject!.Transform;
        Assert.Equal(TrailerFixtures.LegParked, leg.LocalPosition);

        car.TryConnectDisconnectTrailer();
        // Ten frames of 0.02 s at 1 m/s make 0.2 m. The whole travel from −0.2 to 0.3 is 0.5 m, or
        // 25 frames, so the leg has arrived after 30, and the 5 extra frames show that it stops
        // there.
        host.RunFrames(10);
        Assert.Equal(TrailerFixtures.LegParked.Y + 0.2f, leg.LocalPosition.Y, 4);
        host.RunFrames(20);
        Assert.Equal(TrailerFixtures.LegHitched.Y, leg.LocalPosition.Y, 4);
        host.RunFrames(5);
        AssertNear(TrailerFixtures.LegHitched, leg.LocalPosition);

        car.TryConnectDisconnectTrailer();
        host.RunFrames(10);
        Assert.Equal(TrailerFixtures.LegHitched.Y - 0.2f, leg.LocalPosition.Y, 4);
        host.RunFrames(25);
        AssertNear(TrailerFixtures.LegParked, leg.LocalPosition);
    }

    [Fact]
    public void Parked_the_trailer_holds_its_full_brake_taking_up_slack_it_rolls_freely_and_hitched_it_brakes_with_the_car()
    {
        // Follows the trailer's brake through its states: parked, taking up slack, hitched, and
        // released again. A wheel meant to roll is recognised by a motor torque above zero, a
        // braked one by a torque of exactly zero.
        var control = new ScriptedCarControl();
        var (car, trailer) = TrailerFixtures.FloatingPair(host, gap: 0.5f, editCar: Manual);
        car.CarControl = control;
        var wheel = trailer.Wheels[0];

        host.Step();
        Assert.Equal(TrailerFixtures.TrailerBrakeTorque, wheel.BrakeRequest(), 2);
        Assert.Equal(0f, wheel.WheelCollider.MotorTorque);

        // The brake is pressed before hitching, so the zero request during the slack phase shows
        // that the car's brake does not reach the trailer until the joint holds.
        control.BrakeReverse = 0.6f;
        car.TryConnectDisconnectTrailer();
        host.Step();
        Assert.True(trailer.HitchSlack > 0f);
        Assert.Equal(0f, wheel.BrakeRequest());
        Assert.True(wheel.WheelCollider.MotorTorque > 0f);

        StepUntilHeld(trailer);
        host.RunFrames(2);
        Assert.Equal(0, car.CurrentGear);
        // Once held, the wheel takes the car's brake input as a share of its own maximum: 0.6 ×
        // 800 = 480.
        Assert.Equal(0.6f * TrailerFixtures.TrailerBrakeTorque, wheel.BrakeRequest(), 2);
        Assert.Equal(0f, wheel.WheelCollider.MotorTorque);

        car.CurrentGear = 1;
        control.BrakeReverse = 0f;
        host.RunFrames(2);
        Assert.Equal(0f, wheel.BrakeRequest());
        Assert.True(wheel.WheelCollider.MotorTorque > 0f);

        car.TryConnectDisconnectTrailer();
        host.Step();
        Assert.Equal(TrailerFixtures.TrailerBrakeTorque, wheel.BrakeRequest(), 2);
        Assert.Equal(0f, wheel.WheelCollider.MotorTorque);
    }

    [Theory]
    // gap at hitching (m): 0 breaks the built joint, 0.5 gives way while being pulled onto the hitch
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void A_hitch_that_breaks_is_released_through_the_cars_command(float gap)
    {
        // The lowered limit has to cover both phases: with no gap the joint is already built when
        // the yank comes, with 0.5 m the trailer is still being pulled in and has no joint.
        var (car, trailer) = TrailerFixtures.FloatingPair(host, gap, t => t.JointConfig.BrakeForce = 30000f);
        var events = 0;
        car.OnConnectTrailer += () => events++;
        car.TryConnectDisconnectTrailer();
        host.Step();
        Assert.Same(trailer, car.ConnectedTrailer);

        // A sideways yank well beyond 30 kN; hitching itself stays below it.
        car.RB.Velocity = new Vector3(25f, 0f, 0f);
        host.RunFrames(5);

        Assert.Null(car.ConnectedTrailer);
        Assert.Null(trailer.ConnectedToCar);
        Assert.Null(trailer.HitchJoint);
        // One event for hitching and one for the break, since the release runs through the same
        // command as a manual one.
        Assert.Equal(2, events);

        // Released for good: the car driving off no longer drags the trailer.
        var trailerVelocity = trailer.RB.Velocity;
        // The car's velocity is set anew each step, so any remaining link would keep dragging the
        // trailer. The 50 steps also give the leg time to come all the way down, which takes at
        // most 25.
        for (var i = 0; i < 50; i++)
        {
            car.RB.Velocity = new Vector3(25f, 0f, 0f);
            host.Step();
        }

        Assert.True(Vector3.Distance(trailerVelocity, trailer.RB.Velocity) < 0.1f, $"trailer went from {trailerVelocity} to {trailer.RB.Velocity}");
        Assert.Equal(TrailerFixtures.TrailerBrakeTorque, trailer.Wheels[0].BrakeRequest(), 2);
        AssertNear(TrailerFixtures.LegParked, trailer.TrailerSupportObject!.Transform.LocalPosition);
        Assert.Equal(0, host.Errors());
    }

    [Fact]
    public void A_trailer_hitched_to_one_car_cannot_be_taken_by_another()
    {
        var (car, trailer) = TrailerFixtures.FloatingPair(host, gap: 0f);
        car.TryConnectDisconnectTrailer();

        // A second car backed up from the side, its body within reach of the connector.
        var hitch = car.TrailerConnectorPosition!.Position;
        // Turned by 90°, the second car has its length along X. Its centre lies half a body length
        // plus 0.95 m to the side, so its nearest face is 0.95 m from the connector, just inside
        // the 1 m trigger.
        var other = CarFixtures.Spawn<CarController>(TrailerFixtures.CarTemplate(gravity: false),
            new Vector3(hitch.X + 0.95f + 0.5f * CarFixtures.BodySize.Z, hitch.Y - 0.6f, hitch.Z), Quaternion.Euler(0f, 90f, 0f));
        host.RunFrames(2);
        // Confirms that the second car does see the trailer, so the refusal below comes from the
        // existing hitch and not from distance.
        Assert.Same(trailer, other.NearestTrailer);
        var events = 0;
        other.OnConnectTrailer += () => events++;
        other.TryConnectDisconnectTrailer();

        Assert.Null(other.ConnectedTrailer);
        Assert.Equal(0, events);
        Assert.Same(car, trailer.ConnectedToCar);
        Assert.Same(car.RB, trailer.HitchJoint!.ConnectedBody);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void When_either_side_of_a_hitch_is_destroyed_the_other_lets_go(bool destroyCar)
    {
        var (car, trailer) = TrailerFixtures.FloatingPair(host, gap: 0f);
        var events = 0;
        car.OnConnectTrailer += () => events++;
        car.TryConnectDisconnectTrailer();
        host.Step();

        EngineObject.Destroy(destroyCar ? car.GameObject : trailer.GameObject);
        // Gives the destruction and the surviving side's reaction time to take effect before the
        // checks.
        host.RunFrames(2);

        if (destroyCar)
        {
            Assert.Null(trailer.ConnectedToCar);
            Assert.Null(trailer.HitchJoint);
            Assert.Equal(TrailerFixtures.TrailerBrakeTorque, trailer.Wheels[0].BrakeRequest(), 2);
        }
        else
        {
            Assert.Null(car.ConnectedTrailer);
            Assert.Equal(2, events);
            // With the trailer gone there is nothing to release or hitch, so a further command
            // must leave the event count at 2.
            car.TryConnectDisconnectTrailer();
            Assert.Equal(2, events);
        }

        Assert.Equal(0, host.Errors());
    }

    [Fact]
    public void A_trailer_without_a_support_leg_logs_one_error_and_still_hitches()
    {
        // Placed by hand because FloatingPair always builds a trailer with a leg.
        var car = CarFixtures.Spawn<CarController>(TrailerFixtures.CarTemplate(gravity: false), new Vector3(0f, 50f, 0f));
        var trailer = TrailerFixtures.SpawnTrailer(TrailerFixtures.TrailerTemplate(withLeg: false, gravity: false),
            TrailerFixtures.TrailerBehind(car.TrailerConnectorPosition!.Position, 0.3f));
        host.Step();

        Assert.Equal(1, host.Logged($"[{trailer.GameObject.Name}] trailer without TrailerSupportObject", LogType.Error));
        car.TryConnectDisconnectTrailer();
        StepUntilHeld(trailer);
        // Counts errors of every kind after hitching, so the missing leg may neither be reported
        // again nor cause another error when the hitch would move it.
        Assert.Equal(1, host.Errors());
    }

    [Theory]
    // an unusable setting → the value used instead
    [InlineData("ConnectSpeed", 0f, 2f)]
    [InlineData("ConnectSpeed", float.NaN, 2f)]
    [InlineData("BrakeForce", -1f, 5000000f)]
    [InlineData("BreakTorque", float.NaN, 5000000f)]
    [InlineData("AngularYLimit", float.PositiveInfinity, 20f)]
    public void An_unusable_trailer_setting_is_logged_once_and_replaced(string field, float value, float used)
    {
        // The bad value goes onto the template. No step runs between spawning and reading the
        // setting, so the replacement has to happen while the trailer is instantiated.
        var template = TrailerFixtures.TrailerTemplate(t =>
        {
            switch (field)
            {
                case "ConnectSpeed": t.ConnectSpeed = value; break;
                case "BrakeForce": t.JointConfig.BrakeForce = value; break;
                case "BreakTorque": t.JointConfig.BreakTorque = value; break;
                default: t.JointConfig.AngularYLimit = value; break;
            }
        }, gravity: false);

        var trailer = TrailerFixtures.SpawnTrailer(template, new Vector3(0f, 50f, 0f));

        var actual = field switch
        {
            "ConnectSpeed" => trailer.ConnectSpeed,
            "BrakeForce" => trailer.JointConfig.BrakeForce,
            "BreakTorque" => trailer.JointConfig.BreakTorque,
            _ => trailer.JointConfig.AngularYLimit,
        };
        Assert.Equal(used, actual);
        Assert.Equal(1, host.Count(LogType.Error, "[TrailerController] "));
    }

    [Fact]
    public void A_zero_joint_axis_is_replaced_by_up_so_the_joint_can_still_be_built()
    {
        var (car, trailer) = TrailerFixtures.FloatingPair(host, gap: 0f, t => t.JointConfig.Axis = Vector3.Zero);
        // The error is already there before any hitching, so the axis is checked when the trailer
        // starts and not when the joint is made.
        Assert.Equal(1, host.Count(LogType.Error, "[TrailerController] "));

        car.TryConnectDisconnectTrailer();
        host.Step();

        Assert.Equal(Vector3.UnitY, trailer.HitchJoint!.Axis);
        Assert.True(trailer.HitchJoint.IsBuilt);
        Assert.Equal(1, host.Errors());
    }

    [Fact]
    public void A_car_without_a_hitch_point_logs_an_error_and_hitches_nothing()
    {
        // The edit runs after the fixture has assigned the hitch, so it really ends up null. The
        // trailer is still placed correctly, because FloatingPair uses the CarHitch constant and
        // not this transform.
        var (car, trailer) = TrailerFixtures.FloatingPair(host, gap: 0.3f, editCar: c => c.TrailerConnectorPosition = null);
        var events = 0;
        car.OnConnectTrailer += () => events++;

        car.TryConnectDisconnectTrailer();
        host.Step();

        Assert.Null(car.ConnectedTrailer);
        Assert.Null(trailer.ConnectedToCar);
        Assert.Equal(0, events);
        Assert.Equal(1, host.Count(LogType.Error, "[CarController] "));
    }
}
