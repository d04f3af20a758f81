/*
 * Feeds the wheel broken settings, inputs, time steps, mounts, bodies and ground contacts, and
 * checks that it replaces or refuses them, reports them through ReportError without repeating
 * itself, and keeps its results finite. Tests on a whole car read the messages from car.Errors,
 * where a fault set on all wheels shows up four times; tests on a single wheel collect them in
 * their own list. Most car tests then drive on and finish with AssertFinite. Another group sets
 * sub-step bounds and reads LastSubsteps to see how many a wheel really took.
 */
using System.Reflection;

namespace Dentworks.Engine.Tests;

public class WheelRobustnessTests
{
    /// <summary>
    /// Each case gives the property, the bad value and what must be stored instead. A finite value
    /// goes to the limit it crossed, as a target position of 2 becomes 1. A non-finite one gets a
    /// fixed fallback: an infinite spring ends at 1, the same as a spring of 0, and a NaN target
    /// position at 0.5.
    /// </summary>
    [Theory]
    [InlineData(nameof(WheelSimulation.Radius), 0f, 0.01f)]
    [InlineData(nameof(WheelSimulation.Radius), float.NaN, 0.01f)]
    [InlineData(nameof(WheelSimulation.WheelMass), 0f, 0.1f)]
    [InlineData(nameof(WheelSimulation.WheelMass), -20f, 0.1f)]
    [InlineData(nameof(WheelSimulation.SuspensionDistance), 0f, 0.001f)]
    [InlineData(nameof(WheelSimulation.Spring), 0f, 1f)]
    [InlineData(nameof(WheelSimulation.Spring), float.PositiveInfinity, 1f)]
    [InlineData(nameof(WheelSimulation.Damper), -1f, 0f)]
    [InlineData(nameof(WheelSimulation.TargetPosition), 2f, 1f)]
    [InlineData(nameof(WheelSimulation.TargetPosition), float.NaN, 0.5f)]
    [InlineData(nameof(WheelSimulation.WheelDampingRate), float.NaN, 0f)]
    [InlineData(nameof(WheelSimulation.BrakeTorque), -100f, 0f)]
    public void Bad_setting_is_clamped_reported_and_the_car_still_drives(string field, float bad, float stored)
    {
        // Reflection lets one test body serve all the properties. The values are boxed, so the
        // cast to float further down works only for properties of exactly that type.
        PropertyInfo property = typeof(WheelSimulation).GetProperty(field)!;
        var ground = TestPlaneGround.Flat();
        var car = new TestCar(configure: w => property.SetValue(w, bad));

        Assert.All(car.Wheels, w => Assert.Equal(stored, (float)property.GetValue(w)!));
        // One message per wheel, already there before the first step: the setter reports, not the
        // simulation.
        Assert.Equal(4, car.Errors.Count);
        Assert.All(car.Errors, message => Assert.Contains(field, message));

        car.Place(ground, compression: 0.1f, speed: 10f);
        car.SetMotor(300f, car.RearWheels);
        // Steering swings up to 20 either way, and the brakes come on after 2 s while the motor
        // torque stays on, so the repaired value is used under drive, cornering and braking
        // together.
        car.Run(3f, ground, everyStep: c =>
        {
            c.Wheels[0].SteerAngle = 20f * MathF.Sin(c.Time);
            c.SetBrake(c.Time > 2f ? 1500f : 0f, c.Wheels);
        });

        AssertFinite(car);
    }

    /// <summary>
    /// Unlike the settings above, a non-finite input is not replaced by a limit: the wheel keeps
    /// the last good value.
    /// </summary>
    [Theory]
    [InlineData(nameof(WheelSimulation.MotorTorque), float.NaN)]
    [InlineData(nameof(WheelSimulation.MotorTorque), float.PositiveInfinity)]
    [InlineData(nameof(WheelSimulation.BrakeTorque), float.NaN)]
    [InlineData(nameof(WheelSimulation.SteerAngle), float.NegativeInfinity)]
    public void Non_finite_input_is_refused_and_reported_once_until_a_good_value_arrives(string field, float bad)
    {
        PropertyInfo property = typeof(WheelSimulation).GetProperty(field)!;
        var errors = new List<string>();
        var wheel = new WheelSimulation { ReportError = errors.Add };
        // A good value other than zero comes first, so that keeping it can be told from falling
        // back to 0.
        property.SetValue(wheel, 250f);
        for (int i = 0; i < 10; i++)
        {
            property.SetValue(wheel, bad);
        }

        Assert.Equal(250f, (float)property.GetValue(wheel)!);
        Assert.Single(errors);
        Assert.Contains(field, errors[0]);

        // The good value arms the report again, so the next bad one adds a second message, and the
        // value kept is now 100 instead of 250.
        property.SetValue(wheel, 100f);
        property.SetValue(wheel, bad);
        Assert.Equal(100f, (float)property.GetValue(wheel)!);
        Assert.Equal(2, errors.Count);
    }

    /// <summary>
    /// The key is the text expected in the message, and its prefix also decides which curve is set.
    /// Each curve has one fault. In the second, 0.2 would be a fine asymptote slip by itself, but
    /// it lies below the extremum slip of 0.4.
    /// </summary>
    public static TheoryData<string, WheelFrictionCurve> BadCurves => new()
    {
        { "ForwardFriction.ExtremumSlip", new WheelFrictionCurve(0f, 1f, 0.8f, 0.5f, 1f) },
        { "ForwardFriction.AsymptoteSlip", new WheelFrictionCurve(0.4f, 1f, 0.2f, 0.5f, 1f) },
        { "SidewaysFriction.Stiffness", new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.75f, float.NaN) },
        { "SidewaysFriction.ExtremumValue", new WheelFrictionCurve(0.2f, -1f, 0.5f, 0.75f, 1f) },
    };

    [Theory]
    [MemberData(nameof(BadCurves))]
    public void Bad_friction_curve_is_repaired_and_reported(string field, WheelFrictionCurve curve)
    {
        var ground = TestPlaneGround.Flat();
        var car = new TestCar(configure: w =>
        {
            if (field.StartsWith("Forward", StringComparison.Ordinal))
            {
                w.ForwardFriction = curve;
            }
            else
            {
                w.SidewaysFriction = curve;
            }
        });

        Assert.Equal(4, car.Errors.Count);
        Assert.All(car.Errors, message => Assert.Contains(field, message));
        WheelFrictionCurve stored = field.StartsWith("Forward", StringComparison.Ordinal) ? car.Wheels[0].ForwardFriction : car.Wheels[0].SidewaysFriction;
        // The order must be strict: 0 < extremum slip < asymptote slip. Reading one wheel is
        // enough, as all four were given the same curve.
        Assert.True(stored.ExtremumSlip > 0f && stored.AsymptoteSlip > stored.ExtremumSlip);
        Assert.True(stored.ExtremumValue >= 0f && float.IsFinite(stored.Stiffness));

        car.Place(ground, car.StaticCompression(ground), speed: 15f);
        // A steered wheel needs sideways force, so the run also exercises a repaired sideways
        // curve.
        car.Wheels[0].SteerAngle = 10f;
        car.Run(2f, ground);
        AssertFinite(car);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_time_step_is_skipped_and_reported_once(float dt)
    {
        var errors = new List<string>();
        // Starts with spin and motor torque, so a step that was wrongly carried out would move the
        // spin away from exactly 10.
        var wheel = new WheelSimulation { ReportError = errors.Add, AngularVelocity = 10f, MotorTorque = 500f };
        var body = new TestRigidBody(1200f, Vector3.One) { IsKinematic = true, Position = new Vector3(0f, 0.4f, 0f) };
        var ground = TestPlaneGround.Flat();
        for (int i = 0; i < 5; i++)
        {
            wheel.Step(dt, WheelMount.FromRotation(body.Position, Quaternion.Identity), body, ground);
        }

        // The body takes one good step of its own before LastForce is read, the same order as in
        // TestTyreRig.
        body.Step(0.02f);
        Assert.Equal(Vector3.Zero, body.LastForce);
        Assert.Equal(10f, wheel.AngularVelocity);
        Assert.Single(errors);
        Assert.Contains("time step", errors[0]);
    }

    /// <summary>
    /// One wheel and one error list go through all the faults in turn, so each step also shows that
    /// the fault before it left nothing non-finite behind.
    /// </summary>
    [Fact]
    public void Broken_mount_body_and_ground_never_produce_a_non_finite_force()
    {
        var errors = new List<string>();
        var wheel = new WheelSimulation { ReportError = errors.Add, MotorTorque = 200f };
        var ground = TestPlaneGround.Flat();
        var body = new TestRigidBody(1200f, Vector3.One) { IsKinematic = true, Position = new Vector3(0f, 0.4f, 0f) };

        var nanMount = new WheelMount(new Vector3(float.NaN, 0f, 0f), -Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, Quaternion.Identity);
        wheel.Step(0.02f, nanMount, body, ground);
        // All numbers here are finite, but the axes have no length and so give no direction.
        // Together with the NaN mount it must still make a single WheelMount message.
        var flatMount = new WheelMount(body.Position, Vector3.Zero, Vector3.Zero, Vector3.Zero, Quaternion.Identity);
        wheel.Step(0.02f, flatMount, body, ground);
        Assert.Single(errors, e => e.Contains("WheelMount", StringComparison.Ordinal)); // the same fault is reported once

        WheelMount mount = WheelMount.FromRotation(body.Position, Quaternion.Identity);
        // Breaks two things at once, zero mass and a non-finite point velocity, and both must be
        // reported.
        var strange = new StrangeBody();
        wheel.Step(0.02f, mount, strange, ground);
        Assert.True(float.IsFinite(strange.Force.LengthSquared()));
        Assert.Contains(errors, e => e.Contains("mass", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("velocity", StringComparison.Ordinal));

        // The contact itself is usable; it is refused only because the body it names as ground is
        // the one carrying the wheel. The wheel then counts as airborne.
        wheel.Step(0.02f, mount, body, new StrangeGround(body));
        Assert.False(wheel.IsGrounded);
        Assert.Contains(errors, e => e.Contains("own body", StringComparison.Ordinal));
        wheel.Step(0.02f, mount, body, new StrangeGround(null));
        Assert.False(wheel.IsGrounded);
        Assert.Contains(errors, e => e.Contains("non-finite contact", StringComparison.Ordinal));

        wheel.GetWorldPose(out Vector3 position, out Quaternion rotation);
        Assert.True(float.IsFinite(position.LengthSquared() + rotation.LengthSquared()));
        Assert.True(float.IsFinite(wheel.AngularVelocity));
    }

    [Fact]
    public void Spring_too_stiff_for_the_step_is_limited_and_reported_once()
    {
        var ground = TestPlaneGround.Flat();
        // Both values are finite and positive, so they are bad only in being too large for the
        // step.
        var car = new TestCar(configure: w =>
        {
            w.Spring = 1e8f;
            w.Damper = 1e7f;
        });
        car.Place(ground, compression: 0.16f);
        car.Run(3f, ground);

        AssertFinite(car);
        // Finite is not enough: the car must have come to rest, not keep bouncing on the limited
        // spring.
        Assert.True(MathF.Abs(car.Body.Velocity.Y) < 0.01f);
        Assert.Equal(4, car.Errors.Count(e => e.Contains(nameof(WheelSimulation.Spring), StringComparison.Ordinal)));
        Assert.Equal(4, car.Errors.Count(e => e.Contains(nameof(WheelSimulation.Damper), StringComparison.Ordinal)));
    }

    public enum Drive
    {
        FreeRolling,
        WheelSpin,
        LockUp,
    }

    /// <summary>
    /// Below 40 m/s the bound is 13, above it 8. A spinning or locked wheel takes the whole bound,
    /// so 20 m/s gives 13 and 50 m/s gives 8. Free rolling needs one sub-step at those speeds, but
    /// the full 13 at 2 m/s.
    /// </summary>
    [Theory]
    [InlineData(Drive.WheelSpin, 20f, 13)]
    [InlineData(Drive.WheelSpin, 50f, 8)]
    [InlineData(Drive.LockUp, 20f, 13)]
    [InlineData(Drive.LockUp, 50f, 8)]
    [InlineData(Drive.FreeRolling, 2f, 13)]
    [InlineData(Drive.FreeRolling, 20f, 1)]
    [InlineData(Drive.FreeRolling, 50f, 1)]
    public void Substeps_follow_what_the_slip_needs_up_to_the_bound_for_the_speed(Drive drive, float speed, int expected)
    {
        var ground = TestPlaneGround.Flat();
        var car = new TestCar(configure: w => w.ConfigureVehicleSubsteps(40f, 13, 8));
        car.Place(ground, car.StaticCompression(ground), speed);
        if (drive == Drive.WheelSpin)
        {
            car.SetMotor(3000f, car.RearWheels);
        }
        else if (drive == Drive.LockUp)
        {
            car.SetBrake(6000f, car.Wheels);
        }

        // Short enough to stay on the same side of the threshold: even 10 m/s² changes the speed
        // by only 1 m/s in 0.1 s.
        car.Run(0.1f, ground);
        // Only the rear wheels are driven, so the front ones have no wheelspin to show.
        WheelSimulation[] watched = drive == Drive.WheelSpin ? car.RearWheels : car.Wheels;
        Assert.All(watched, w => Assert.Equal(expected, w.LastSubsteps));
        Assert.Empty(car.Errors);
    }

    [Fact]
    public void A_wheel_takes_every_substep_while_it_locks_and_falls_back_to_one_once_it_rolls_freely_again()
    {
        var ground = TestPlaneGround.Flat();
        var car = new TestCar(configure: w => w.ConfigureVehicleSubsteps(40f, 13, 8));
        car.Place(ground, car.StaticCompression(ground), 25f);
        car.Run(0.5f, ground);
        Assert.All(car.Wheels, w => Assert.Equal(1, w.LastSubsteps));

        car.SetBrake(6000f, car.Wheels);
        car.Run(0.2f, ground);
        // Exactly zero, since a locked wheel must stand still and not creep or flutter around
        // zero.
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.AngularVelocity));
        Assert.All(car.Wheels, w => Assert.Equal(13, w.LastSubsteps));

        car.SetBrake(0f, car.Wheels);
        var most = 0;
        // Takes the highest count over all steps and wheels, because a wheel may be rolling freely
        // again, and back at one sub-step, before the 0.1 s are over.
        car.Run(0.1f, ground, everyStep: c => most = Math.Max(most, c.Wheels.Max(w => w.LastSubsteps)));
        Assert.Equal(13, most);
        car.Run(1f, ground);
        Assert.All(car.Wheels, w => Assert.Equal(1, w.LastSubsteps));
        Assert.InRange(car.ForwardSpeed, 18f, 25f);
    }

    [Fact]
    public void Bad_substep_configuration_is_clamped_and_reported()
    {
        var errors = new List<string>();
        var wheel = new WheelSimulation { ReportError = errors.Add };
        // Read beforehand, so the test needs no knowledge of the default that a NaN threshold must
        // leave in place.
        float threshold = wheel.SubstepSpeedThreshold;
        wheel.ConfigureVehicleSubsteps(float.NaN, 0, 1000);

        Assert.Equal(threshold, wheel.SubstepSpeedThreshold);
        Assert.Equal(1, wheel.SubstepsBelowThreshold);
        Assert.Equal(100, wheel.SubstepsAboveThreshold);
        // One message for each argument: NaN is ignored, 0 is raised to 1 and 1000 is cut to 100.
        Assert.Equal(3, errors.Count);
    }

    private static void AssertFinite(TestCar car)
    {
        // NaN and infinity survive squaring and adding, so one check on the sum covers all
        // components. A huge finite value fails too: 1e20 squared is beyond the range of a float.
        Assert.True(float.IsFinite(car.Body.Position.LengthSquared() + car.Body.Velocity.LengthSquared() + car.Body.AngularVelocity.LengthSquared()));
        foreach (WheelSimulation wheel in car.Wheels)
        {
            Assert.True(float.IsFinite(wheel.Rpm + wheel.SuspensionCompression + wheel.SuspensionCompressionFraction));
            // The return value is ignored on purpose of the check: the hit must hold finite
            // numbers even for a wheel in the air.
            wheel.GetGroundHit(out WheelHit hit);
            Assert.True(float.IsFinite(hit.Force + hit.ForwardSlip + hit.SidewaysSlip + hit.Point.LengthSquared()));
            wheel.GetWorldPose(out Vector3 position, out Quaternion rotation);
            Assert.True(float.IsFinite(position.LengthSquared() + rotation.LengthSquared()));
        }
    }

    private sealed class StrangeBody : IWheelBody
    {
        public float Mass => 0f;

        public Vector3 Force { get; private set; }

        public Vector3 GetPointVelocity(Vector3 worldPoint) => new(float.NaN, 0f, float.PositiveInfinity);

        /// <summary>
        /// Summing keeps a non-finite force visible, as no later force can turn the total finite
        /// again.
        /// </summary>
        public void AddForceAtPosition(Vector3 forceNewtons, Vector3 worldPoint) => Force += forceNewtons;
    }

    private sealed class StrangeGround(IWheelBody? body) : IWheelGroundQuery
    {
        public bool Cast(Vector3 origin, Vector3 direction, float maxDistance, float radius, out WheelGroundContact contact)
        {
            // With no body the contact point is NaN; with one the contact is well formed and names
            // that body. Normal and distance are valid both times, so each case tests a single
            // fault.
            contact = body is null
                ? new WheelGroundContact { Point = new Vector3(float.NaN), Normal = Vector3.UnitY, Distance = 0.1f }
                : new WheelGroundContact { Point = origin, Normal = Vector3.UnitY, Distance = 0.1f, Body = body };
            return true;
        }
    }
}
