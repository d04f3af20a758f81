/*
 * Sends the test car over flat ground at 300 km/h and checks that wheel, suspension and tyre
 * calculations stay stable there. The tests share one course: build a car, place it at its static
 * compression with a starting speed, disturb or brake it, run for some seconds, then judge what
 * motion is left. The two disturbance tests call GiveRearMoreGrip first, because they expect yaw
 * to die out; the braking test keeps the grip as built.
 */
namespace Dentworks.Engine.Tests;

public class WheelHighSpeedTests
{
    /// <summary>
    /// Metres per second: 300 / 3.6 = 83.3.
    /// </summary>
    private const float TopSpeed = 300f / 3.6f;

    [Theory]
    [InlineData(0.02f, 6)]
    [InlineData(0.02f, 1)]
    [InlineData(0.01f, 8)]
    [InlineData(0.005f, 8)]
    public void Free_rolling_at_300_km_h_stays_stable_and_its_bounce_dies_out(float dt, int substeps)
    {
        var ground = TestPlaneGround.Flat();
        // The car starts at 83.3 m/s, far above the 40 m/s threshold, so the bound that counts is
        // the last argument and not the 12.
        var car = new TestCar(configure: w => w.ConfigureVehicleSubsteps(40f, 12, substeps));
        GiveRearMoreGrip(car);
        car.Place(ground, car.StaticCompression(ground), TopSpeed);

        // A bump: the body is thrown up, pitching and rolling.
        car.Body.Velocity += new Vector3(0f, 0.5f, 0f);
        car.Body.AngularVelocity = new Vector3(0.3f, 0f, 0.3f);

        float earlyBounce = 0f;
        float lateBounce = 0f;
        car.Run(5f, ground, dt, c =>
        {
            Assert.True(float.IsFinite(c.Body.Position.LengthSquared() + c.Body.Velocity.LengthSquared() + c.Body.AngularVelocity.LengthSquared()));
            // Adds m/s and rad/s into one figure, which is good enough for comparing early with
            // late. Yaw is left out and checked after the run.
            float bounce = MathF.Abs(c.Body.Velocity.Y) + MathF.Abs(c.Body.AngularVelocity.X) + MathF.Abs(c.Body.AngularVelocity.Z);
            if (c.Time < 1f)
            {
                earlyBounce = MathF.Max(earlyBounce, bounce);
            }
            else if (c.Time > 4f)
            {
                lateBounce = MathF.Max(lateBounce, bounce);
            }

            foreach (WheelSimulation wheel in c.Wheels)
            {
                Assert.True(float.IsFinite(wheel.AngularVelocity));
            }
        });

        Assert.True(lateBounce < 1e-3f * earlyBounce, $"bounce {earlyBounce} in the first second, still {lateBounce} after 4 s");
        // Pitch and roll together nudge the yaw; a car that understeers lets it die out.
        Assert.True(MathF.Abs(car.Body.AngularVelocity.Y) < 1e-3f, $"yawing at {car.Body.AngularVelocity.Y} rad/s");
        float sideslip = Vector3.Dot(car.Body.Velocity, Vector3.Transform(Vector3.UnitX, car.Body.Rotation));
        Assert.True(MathF.Abs(sideslip) < 1e-2f, $"sliding sideways at {sideslip} m/s");
        // Nothing drives the car, so it may only lose speed: at most 4 %, down to 80 m/s.
        Assert.InRange(car.ForwardSpeed, 0.96f * TopSpeed, TopSpeed);

        // Wheel turns per minute without slip: with a radius of 0.5 m, 80 m/s would give 80 / 3.14
        // * 60 = 1528.
        float expectedRpm = car.ForwardSpeed / (2f * MathF.PI * car.Wheels[0].Radius) * 60f;
        foreach (WheelSimulation wheel in car.Wheels)
        {
            Assert.True(wheel.IsGrounded);
            Assert.InRange(wheel.Rpm, 0.98f * expectedRpm, 1.02f * expectedRpm);
            // Rolling freely, the tyre needs no more than one sub-step whatever the bound.
            Assert.Equal(1, wheel.LastSubsteps);
        }
    }

    [Fact]
    public void Yaw_disturbance_at_300_km_h_dies_out_on_a_car_that_understeers()
    {
        var ground = TestPlaneGround.Flat();
        var car = new TestCar();
        GiveRearMoreGrip(car);
        car.Place(ground, car.StaticCompression(ground), TopSpeed);
        car.Body.AngularVelocity = new Vector3(0f, 0.05f, 0f);
        float late = 0f;
        // Stays at 0 until 4 s have passed, then keeps the largest yaw rate of the last second, so
        // a swing through zero at the end can't pass for calm.
        car.Run(5f, ground, everyStep: c => late = c.Time > 4f ? MathF.Max(late, MathF.Abs(c.Body.AngularVelocity.Y)) : 0f);

        Assert.True(late < 1e-3f, $"yaw rate still {late} rad/s after 4 s");
    }

    /// <summary>
    /// The test box has its weight midway between equal axles: neutral, and past its critical speed once
    /// drag moves load forward. Fast cars are set up with more rear grip.
    /// </summary>
    private static void GiveRearMoreGrip(TestCar car)
    {
        foreach (WheelSimulation wheel in car.RearWheels)
        {
            WheelFrictionCurve sideways = wheel.SidewaysFriction;
            sideways.Stiffness = 1.5f;
            wheel.SidewaysFriction = sideways;
        }
    }

    [Fact]
    public void Locking_the_brakes_at_300_km_h_slides_straight_to_a_stop()
    {
        var ground = TestPlaneGround.Flat();
        var car = new TestCar();
        car.Place(ground, car.StaticCompression(ground), TopSpeed);
        car.SetBrake(6000f, car.Wheels);
        // Stopping from 83.3 m/s within 25 s takes a mean deceleration of at least 3.3 m/s².
        car.Run(25f, ground);

        Assert.True(car.Body.Velocity.Length() < 1e-3f);
        Assert.True(MathF.Abs(car.Body.Position.X) < 0.01f);
        Assert.True(MathF.Abs(car.Body.AngularVelocity.Y) < 1e-4f);
        Assert.Empty(car.Errors);
    }
}
