/*
 * Checks the vertical side of the wheel: how the suspension settles, when it may push, how far it
 * travels, and the pose and contact data it reports. Most tests place a car at a chosen
 * compression, where zero means the wheels just touch and a negative value leaves a gap, then step
 * it and compare with heights or forces worked out by hand. Order matters in the pose and platform
 * tests, because the wheel answers for the body and ground as they stood when its step began.
 */
namespace Dentworks.Engine.Tests;

public class WheelSuspensionTests
{
    private const float G = 9.81f;

    [Theory]
    [InlineData(800f, 35000f, 4500f, 0.5f)]
    [InlineData(1200f, 35000f, 4500f, 0.5f)]
    [InlineData(1200f, 35000f, 4500f, 0f)]
    [InlineData(3000f, 80000f, 11000f, 0.5f)]
    public void Car_dropped_onto_its_wheels_settles_at_weight_over_spring_without_oscillating(float mass, float spring, float damper, float target)
    {
        var ground = TestPlaneGround.Flat();
        var car = new TestCar(mass, w =>
        {
            w.Spring = spring;
            w.Damper = damper;
            w.TargetPosition = target;
        });
        car.Place(ground, compression: 0f);

        float? settledAt = null;
        float low = float.MaxValue;
        float high = float.MinValue;
        car.Run(4f, ground, everyStep: c =>
        {
            // The car starts at rest, so its speed is also small at the very beginning. Waiting
            // 0.2 s keeps that moment from being taken as settled.
            if (settledAt is null && MathF.Abs(c.Body.Velocity.Y) < 0.01f && c.Time > 0.2f)
            {
                settledAt = c.Time;
            }

            if (c.Time >= 2f)
            {
                // Passing through zero speed once is not enough: from 2 s on, each step must stay
                // slow, and low and high record the remaining movement.
                Assert.True(MathF.Abs(c.Body.Velocity.Y) < 0.01f, $"vertical speed {c.Body.Velocity.Y} at {c.Time} s");
                low = MathF.Min(low, c.Body.Position.Y);
                high = MathF.Max(high, c.Body.Position.Y);
            }
        });

        Assert.NotNull(settledAt);
        Assert.True(settledAt < 2f, $"settled only at {settledAt} s");
        Assert.True(high - low < 0.001f, $"still moving {high - low} m after 2 s");
        // Each wheel carries a quarter of the weight. For 1200 kg and 35000 N/m that is 2943 N and
        // a deflection of 0.084 m.
        float expectedDeflection = mass * G / 4f / spring;
        foreach (WheelSimulation wheel in car.Wheels)
        {
            // The spring rests at target * SuspensionDistance and not at full extension, so
            // deflection is measured from there. With a target of 0 the two are the same.
            float deflection = wheel.SuspensionCompression - target * wheel.SuspensionDistance;
            Assert.InRange(deflection, 0.95f * expectedDeflection, 1.05f * expectedDeflection);
            Assert.True(wheel.GetGroundHit(out WheelHit hit));
            Assert.InRange(hit.Force, 0.98f * mass * G / 4f, 1.02f * mass * G / 4f);
            Assert.Equal(wheel.SuspensionCompression / wheel.SuspensionDistance, wheel.SuspensionCompressionFraction, 1e-5f);
        }

        Assert.Empty(car.Errors);
    }

    [Fact]
    public void Extending_suspension_never_pulls_the_car_down()
    {
        var ground = TestPlaneGround.Flat();
        var car = new TestCar();

        // Barely compressed and flying upward: the damper would pull, the spring is past its rest point.
        car.Place(ground, compression: 0.05f);
        car.Body.Velocity = new Vector3(0f, 3f, 0f);
        car.Step(0.02f, ground);

        Assert.All(car.Wheels, w =>
        {
            // The wheel still touches the ground, so the hit is reported; it is the force that is
            // held at zero, since a tyre cannot pull on the road.
            Assert.True(w.GetGroundHit(out WheelHit hit));
            Assert.Equal(0f, hit.Force);
        });
        Assert.Equal(0f, car.Body.LastForce.Y);
    }

    [Fact]
    public void Wheel_lifted_clear_of_the_ground_hangs_at_full_extension()
    {
        var ground = TestPlaneGround.Flat();
        var car = new TestCar();
        car.Place(ground, compression: -0.2f);
        // The height is read before the step because the pose is compared with the mount position
        // the wheels were given, not with where the body has moved since.
        float bodyHeight = car.Body.Position.Y;
        car.Step(0.02f, ground);

        foreach (WheelSimulation wheel in car.Wheels)
        {
            Assert.False(wheel.IsGrounded);
            Assert.False(wheel.GetGroundHit(out WheelHit hit));
            // Without contact the hit must be the default value, so nothing from an earlier
            // contact can leak out to a caller who ignores the return value.
            Assert.Equal(default, hit);
            Assert.Equal(0f, wheel.SuspensionCompression);
            wheel.GetWorldPose(out Vector3 centre, out _);
            Assert.Equal(bodyHeight - TestCar.MountDrop - wheel.SuspensionDistance, centre.Y, 1e-4f);
        }
    }

    [Fact]
    public void Cast_starts_above_the_travel_so_a_sunken_wheel_still_pushes_out()
    {
        // A heavy landing has pushed the suspension tops to within 0.1 m of the ground, less than a radius.
        var ground = TestPlaneGround.Flat();
        var car = new TestCar();
        // The suspension top stands at distance + radius - compression above the ground, so this
        // compression leaves 0.1 m.
        car.Place(ground, compression: car.Wheels[0].SuspensionDistance + car.Wheels[0].Radius - 0.1f);
        car.Step(0.02f, ground);

        foreach (WheelSimulation wheel in car.Wheels)
        {
            Assert.True(wheel.IsGrounded);
            // Placement goes beyond the available travel, but the reported fraction stops at 1.
            Assert.Equal(1f, wheel.SuspensionCompressionFraction);
        }

        // The total push must exceed 0.3 m of spring deflection on all four wheels, so the force
        // has to lift the car even at the end of the travel.
        Assert.True(car.Body.LastForce.Y > 4f * car.Wheels[0].Spring * 0.3f);
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(25f, true)]
    [InlineData(60f, false)] // 1.2 m per step: the top dips below the floor for a step, as the body colliders would catch it
    public void Fast_landing_from_a_jump_does_not_pass_the_floor(float fallSpeed, bool topStaysAbove)
    {
        var ground = new TestPlaneGround(Vector3.Zero, Vector3.UnitY) { Thin = true };
        var car = new TestCar();
        car.Place(ground, compression: -0.1f, speed: 30f);
        car.Body.Velocity += new Vector3(0f, -fallSpeed, 0f);
        float lowest = float.MaxValue;
        car.Run(3f, ground, everyStep: c => lowest = MathF.Min(lowest, c.Body.Position.Y));

        if (topStaysAbove)
        {
            // The ground is at height zero and the tops sit MountDrop below the body, so a body
            // height above MountDrop keeps the tops above the floor.
            Assert.True(lowest > TestCar.MountDrop, $"suspension tops went down to {lowest - TestCar.MountDrop} m");
        }

        // Adds up the stack from the ground: wheel radius, the travel left after static
        // compression, then the drop from body to mount. The landing must end here at whatever
        // speed it began.
        float restHeight = TestCar.MountDrop + car.Wheels[0].SuspensionDistance - car.StaticCompression(ground) + car.Wheels[0].Radius;
        Assert.Equal(restHeight, car.Body.Position.Y, 0.005f);
        Assert.True(MathF.Abs(car.Body.Velocity.Y) < 0.01f);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void World_pose_sits_on_the_suspension_and_turns_with_body_steer_and_spin()
    {
        var ground = TestPlaneGround.Flat();
        var car = new TestCar();
        car.Place(ground, car.StaticCompression(ground), speed: 5f);
        Quaternion yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        car.Body.Rotation = yaw;
        // Velocity is turned with the body, so the car starts out rolling straight ahead and not
        // sliding sideways.
        car.Body.Velocity = Vector3.Transform(Vector3.UnitZ, yaw) * 5f;
        WheelSimulation front = car.Wheels[0];
        front.SteerAngle = 30f;
        float spun = 0f;
        car.Run(0.48f, ground, everyStep: _ => spun += front.AngularVelocity * 0.02f);
        // The rotation is saved before the last step, since the pose belongs to the mount that
        // step receives. That step's spin is still added, as the pose includes it.
        Quaternion bodyRotation = car.Body.Rotation;
        car.Step(0.02f, ground);
        spun += front.AngularVelocity * 0.02f;

        front.GetWorldPose(out Vector3 centre, out Quaternion rotation);
        Assert.Equal(front.Radius, centre.Y, 1e-3f);

        // The axle points along the body's right axis turned by the steer angle about up.
        Quaternion steered = bodyRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f * MathF.PI / 180f);
        Vector3 axle = Vector3.Transform(Vector3.UnitX, rotation);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitX, steered), axle) < 1e-3f);

        // Spin about that axle: the wheel's own up has rolled forward by the spin accumulated so far.
        Vector3 wheelUp = Vector3.Transform(Vector3.UnitY, rotation);
        // Compares the wheel's up with the steered forward and up axes: no spin gives atan2(0, 1)
        // = 0, and a quarter turn forward gives atan2(1, 0) = π/2.
        float spin = MathF.Atan2(Vector3.Dot(wheelUp, Vector3.Transform(Vector3.UnitZ, steered)), Vector3.Dot(wheelUp, Vector3.Transform(Vector3.UnitY, steered)));
        // Atan2 stays within ±π while spun keeps growing, so whole turns are removed before
        // comparing. A spun of 6.4 matches a spin of about 0.117.
        float difference = MathF.IEEERemainder(spin - spun, 2f * MathF.PI);
        Assert.True(MathF.Abs(difference) < 0.05f, $"spin {spin} rad, expected {spun} rad (mod 2π)");

        Assert.True(front.GetGroundHit(out WheelHit hit));
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, steered), hit.ForwardDir) < 1e-3f);
        // The sideways direction lies in the ground plane, so the axle's small tilt from body roll
        // is removed before the comparison.
        Vector3 groundAxle = Vector3.Normalize(axle with { Y = 0f });
        Assert.True(Vector3.Distance(groundAxle, hit.SidewaysDir) < 1e-3f);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.Same(ground, hit.Collider);
    }

    [Fact]
    public void Ground_body_gets_the_equal_and_opposite_force_and_carries_a_braked_car()
    {
        // The platform is kinematic and moves at the car's speed, so the forces it receives are
        // recorded without changing its motion.
        var platform = new TestRigidBody(8000f, new Vector3(3f, 0.3f, 10f)) { IsKinematic = true, Velocity = new Vector3(0f, 0f, 10f) };
        var ground = new TestPlaneGround(Vector3.Zero, Vector3.UnitY, platform);
        var car = new TestCar();
        car.Place(ground, car.StaticCompression(ground), speed: 10f);
        foreach (WheelSimulation wheel in car.Wheels)
        {
            // Relative to the platform the car stands still, so its wheels must too. Spin left
            // over from placement at 10 m/s would make them slip at the start.
            wheel.AngularVelocity = 0f;
        }

        car.SetBrake(2000f, car.Wheels);
        float startOffset = car.Body.Position.Z - platform.Position.Z;
        for (int i = 0; i < 250; i++)
        {
            // The car steps first so that its wheels push on the platform, then the platform
            // steps, and last the ground plane moves to the new position. Both forces compared
            // below then belong to the same step.
            car.Step(0.02f, ground);
            platform.Step(0.02f);
            ground.Point = platform.Position;
            Assert.True(Vector3.Distance(platform.LastForce, -car.Body.LastForce) < 1e-2f);
        }

        // Over 5 s the platform travels 50 m, and the car may shift on it by less than 1 cm.
        Assert.True(MathF.Abs(car.Body.Position.Z - platform.Position.Z - startOffset) < 0.01f);
        Assert.Equal(10f, car.Body.Velocity.Z, 0.01f);
        Assert.Equal(-car.Body.Mass * G, platform.LastForce.Y, 1f);
    }
}
