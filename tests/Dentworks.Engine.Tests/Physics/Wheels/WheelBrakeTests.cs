/*
 * Checks brake torque on whole cars and on single airborne wheels. The car test places a TestCar
 * at its resting compression, brakes all wheels and inspects every step through the callback, then
 * compares the stopping distance with a hand-derived value. The two wheel tests step a
 * WheelSimulation over TestNoGround with a kinematic body that is never stepped itself, so no tyre
 * force can disturb the balance between brake, motor and damping.
 */
namespace Dentworks.Engine.Tests;

public class WheelBrakeTests
{
    private const float G = 9.81f;

    /// <summary>
    /// The first case brakes hard enough to lock the wheels, so sliding friction sets the distance;
    /// the second keeps them turning within grip, so the brake torque sets it.
    /// </summary>
    [Theory]
    [InlineData(5000f, true)]
    [InlineData(600f, false)]
    public void Full_brake_stops_the_car_from_20_m_s(float brakeTorque, bool locks)
    {
        var ground = TestPlaneGround.Flat();
        var car = new TestCar();
        car.Place(ground, car.StaticCompression(ground), speed: 20f);
        car.SetBrake(brakeTorque, car.Wheels);
        float start = car.Body.Position.Z;
        float furthest = start;
        float? stoppedAt = null;
        float minSlip = 0f;
        car.Run(10f, ground, everyStep: c =>
        {
            furthest = MathF.Max(furthest, c.Body.Position.Z);
            // Keeps the first time the speed falls below 0.01 m/s; later steps cannot overwrite
            // it.
            stoppedAt ??= c.ForwardSpeed < 0.01f ? c.Time : null;
            foreach (WheelSimulation wheel in c.Wheels)
            {
                Assert.True(wheel.GetGroundHit(out WheelHit hit));
                // Slip bounds are checked only above 5 m/s, which leaves the last moments of the
                // stop out of them.
                if (c.ForwardSpeed > 5f)
                {
                    minSlip = MathF.Min(minSlip, hit.ForwardSlip);
                    if (locks)
                    {
                        // Locked and sliding: no spin, the tyre scrubs at full slip.
                        Assert.Equal(0f, wheel.Rpm);
                        Assert.InRange(hit.ForwardSlip, -1.001f, -0.99f);
                    }
                    else
                    {
                        Assert.InRange(hit.ForwardSlip, -wheel.ForwardFriction.ExtremumSlip, 0f);
                    }
                }
            }

            // By now the car must be at rest and stay so: the check repeats on each remaining
            // step, and the wheel spin must be exactly zero.
            if (c.Time > 8f)
            {
                Assert.True(MathF.Abs(c.Body.Velocity.Length()) < 1e-3f, $"moving at {c.Body.Velocity.Length()} m/s at {c.Time} s");
                Assert.All(c.Wheels, w => Assert.Equal(0f, w.AngularVelocity));
            }
        });

        Assert.NotNull(stoppedAt);
        // Measured to the furthest point reached, so that settling back after the stop cannot
        // shorten the distance.
        float distance = furthest - start;
        if (locks)
        {
            // Stopping distance v² / (2a), where a sliding tyre gives a = G times the curve's
            // asymptote value.
            float sliding = 20f * 20f / (2f * G * WheelFrictionCurve.DefaultForward.AsymptoteValue);
            Assert.InRange(distance, 0.9f * sliding, 1.1f * sliding);
        }
        else
        {
            // Within grip the brake torque sets the deceleration; the wheels' inertia adds to the car's.
            WheelSimulation w = car.Wheels[0];
            // Four brake torques over the radius give the total force. Each wheel's inertia over
            // the radius squared acts as extra mass, since its spin has to be slowed along with
            // the car.
            float deceleration = 4f * brakeTorque / w.Radius / (car.Body.Mass + 4f * w.Inertia / (w.Radius * w.Radius));
            float expected = 20f * 20f / (2f * deceleration);
            Assert.InRange(distance, 0.97f * expected, 1.05f * expected);
        }

        // Settling back on the springs after the stop moves the car centimetres, not metres.
        Assert.True(furthest - car.Body.Position.Z < 0.05f, $"rolled back {furthest - car.Body.Position.Z} m");
    }

    [Fact]
    public void Brake_stops_a_spinning_wheel_without_reversing_it()
    {
        var body = new TestRigidBody(1200f, Vector3.One) { IsKinematic = true };
        var air = new TestNoGround();
        var wheel = new WheelSimulation { AngularVelocity = 100f, BrakeTorque = 300f };
        var mount = WheelMount.FromRotation(Vector3.Zero, Quaternion.Identity);
        float previous = wheel.AngularVelocity;
        int stoppedSteps = 0;
        for (int i = 0; i < 100; i++)
        {
            wheel.Step(0.02f, mount, body, air);
            // The lower bound catches a brake that overshoots into reverse, the upper one a wheel
            // that gains speed.
            Assert.InRange(wheel.AngularVelocity, 0f, previous);
            previous = wheel.AngularVelocity;
            // Any spin resets the count, so the final value is the length of the unbroken run of
            // stopped steps at the end. More than 50 out of 100 means the wheel stood still from
            // step 50, one second in, at the latest.
            stoppedSteps = previous == 0f ? stoppedSteps + 1 : 0;
        }

        Assert.True(stoppedSteps > 50, "the wheel did not stop and stay stopped");
    }

    /// <summary>
    /// A 500 brake must hold against 300 in either direction, while 800 overcomes it and leaves 300
    /// to spin the wheel.
    /// </summary>
    [Theory]
    [InlineData(500f, 300f, true)]
    [InlineData(500f, -300f, true)]
    [InlineData(500f, 800f, false)]
    public void Brake_holds_a_stopped_wheel_against_a_weaker_motor(float brake, float motor, bool held)
    {
        var body = new TestRigidBody(1200f, Vector3.One) { IsKinematic = true };
        var air = new TestNoGround();
        var wheel = new WheelSimulation { BrakeTorque = brake, MotorTorque = motor };
        var mount = WheelMount.FromRotation(Vector3.Zero, Quaternion.Identity);
        for (int i = 0; i < 50; i++)
        {
            wheel.Step(0.02f, mount, body, air);
            // Checked on each step, so a wheel that twitches and returns to zero also fails.
            if (held)
            {
                Assert.Equal(0f, wheel.AngularVelocity);
            }
        }

        if (held)
        {
            Assert.Equal(0f, wheel.Rpm);
        }
        else
        {
            // Airborne, the spin settles where damping takes the torque the brake leaves.
            float expected = (motor - brake) / wheel.WheelDampingRate;
            Assert.True(wheel.AngularVelocity > 0f);
            // The limit is (800 - 500) divided by the damping rate; the spin climbs towards it
            // from below and must still be under it after one second.
            Assert.True(wheel.AngularVelocity < expected);
        }
    }
}
