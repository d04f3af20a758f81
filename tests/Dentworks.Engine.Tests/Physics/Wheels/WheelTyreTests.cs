/*
 * Checks the tyre forces from two sides. TestTyreRig imposes a speed, slip angle and slip ratio on
 * one wheel, so the measured coefficients can be held against the friction curve directly.
 * Whole-car tests then check what those forces lead to: rolling without slip, acceleration,
 * wheelspin, reversing, turning radius and cornering limit. Their expected values come from simple
 * mechanics, with bands for slip and losses.
 */
namespace Dentworks.Engine.Tests;

public class WheelTyreTests
{
    private const float G = 9.81f;

    [Theory]
    [InlineData(20f, 12)]
    [InlineData(20f, 1)]
    [InlineData(1.5f, 12)] // contact patch anchored
    [InlineData(1.5f, 1)]
    public void Free_rolling_wheel_turns_at_road_speed_with_no_slip(float speed, int substeps)
    {
        var ground = TestPlaneGround.Flat();
        var car = new TestCar(configure: w => w.ConfigureVehicleSubsteps(10f, substeps, substeps));
        car.Place(ground, car.StaticCompression(ground), speed);
        car.Run(3f, ground);

        float expectedRpm = car.ForwardSpeed / (2f * MathF.PI * car.Wheels[0].Radius) * 60f;
        foreach (WheelSimulation wheel in car.Wheels)
        {
            Assert.InRange(wheel.Rpm, 0.98f * expectedRpm, 1.02f * expectedRpm);
            Assert.Equal(wheel.AngularVelocity * 60f / (2f * MathF.PI), wheel.Rpm, 1e-3f);
            Assert.True(wheel.GetGroundHit(out WheelHit hit));
            Assert.True(MathF.Abs(hit.ForwardSlip) < 0.01f, $"forward slip {hit.ForwardSlip}");
            Assert.True(MathF.Abs(hit.SidewaysSlip) < 1e-3f, $"sideways slip {hit.SidewaysSlip}");
        }

        // No motor is running, so the car may lose up to 5% of its speed but may not gain any.
        Assert.InRange(car.ForwardSpeed, 0.95f * speed, speed);
    }

    [Theory]
    [InlineData(0.2f, 1f, 0.5f, 0.75f)] // the default sideways curve
    [InlineData(0.12f, 1.1f, 0.3f, 0.8f)]
    public void Side_force_sweep_peaks_at_the_sideways_extremum_slip(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue)
    {
        var curve = new WheelFrictionCurve(extremumSlip, extremumValue, asymptoteSlip, asymptoteValue, 1f);
        float peakAngle = 0f;
        float peak = 0f;
        // Steps of half a degree are about 0.0087 rad, finer than the 0.01 tolerance on the peak.
        // Multiples of 0.5 are exact in a float, so the loop does reach 40.
        for (float degrees = 0.5f; degrees <= 40f; degrees += 0.5f)
        {
            // A new rig for each angle keeps spin or tyre state from one run out of the next.
            var rig = new TestTyreRig(configure: w => w.SidewaysFriction = curve);
            rig.Run(speed: 20f, slipAngleDegrees: degrees);

            // Sliding right is a positive slip angle and is resisted by a force to the left.
            Assert.Equal(degrees * MathF.PI / 180f, rig.Hit.SidewaysSlip, 1e-3f);
            Assert.True(rig.SidewaysCoefficient < 0f);
            // The sign is turned round so that the search below can look for a plain maximum.
            float coefficient = -rig.SidewaysCoefficient;
            if (coefficient > peak)
            {
                peak = coefficient;
                peakAngle = rig.Hit.SidewaysSlip;
            }

            // 40 degrees is about 0.70 rad, beyond the asymptote slip of both rows, so the
            // coefficient must be down on the flat tail.
            if (degrees == 40f)
            {
                Assert.Equal(asymptoteValue, coefficient, 0.01f);
            }
        }

        Assert.InRange(peakAngle, extremumSlip - 0.01f, extremumSlip + 0.01f);
        Assert.Equal(extremumValue, peak, 0.01f);
    }

    [Fact]
    public void Drive_force_sweep_peaks_at_the_forward_extremum_slip_and_brakes_mirror_it()
    {
        float peakSlip = 0f;
        float peak = 0f;
        for (float ratio = -1.2f; ratio <= 1.2f; ratio += 0.025f)
        {
            // A very heavy wheel keeps the imposed spin through the step.
            var rig = new TestTyreRig(configure: w => w.WheelMass = 1e6f);
            rig.Run(speed: 20f, slipAngleDegrees: 0f, slipRatio: ratio);
            Assert.Equal(ratio, rig.Hit.ForwardSlip, 0.01f);
            // The curve is evaluated at the slip the wheel reports, not at the requested ratio, so
            // a small loss of spin is not mistaken for a wrong force. Negative ratios check the
            // braking half in the same way.
            Assert.Equal(WheelFrictionCurve.DefaultForward.Evaluate(rig.Hit.ForwardSlip), rig.ForwardCoefficient, 0.01f);
            // Only driving slip can win here, as braking coefficients are negative and peak starts
            // at zero.
            if (rig.ForwardCoefficient > peak)
            {
                peak = rig.ForwardCoefficient;
                peakSlip = rig.Hit.ForwardSlip;
            }
        }

        Assert.InRange(peakSlip, 0.39f, 0.41f);
        Assert.Equal(1f, peak, 0.01f);
    }

    [Fact]
    public void Combined_slip_stays_inside_the_friction_ellipse()
    {
        // The same slip angle without drive gives the side force to compare with.
        var lateralOnly = new TestTyreRig();
        lateralOnly.Run(speed: 20f, slipAngleDegrees: 8f);

        var combined = new TestTyreRig(configure: w => w.WheelMass = 1e6f);
        // Relative to the extremum slips these are 0.14 / 0.2 = 0.70 sideways and 0.3 / 0.4 = 0.75
        // forward, together about 1.02. The tyre is thus asked for almost exactly its peak.
        combined.Run(speed: 20f, slipAngleDegrees: 8f, slipRatio: 0.3f);

        float peakX = WheelFrictionCurve.DefaultForward.PeakValue;
        float peakY = WheelFrictionCurve.DefaultSideways.PeakValue;
        // Each coefficient is divided by its own peak, so 1 lies on the ellipse. The band allows
        // hardly anything above 1 and shows that nearly all the grip is used.
        float usage = MathF.Sqrt(MathF.Pow(combined.ForwardCoefficient / peakX, 2) + MathF.Pow(combined.SidewaysCoefficient / peakY, 2));
        Assert.InRange(usage, 0.99f, 1.001f);
        Assert.True(MathF.Abs(combined.SidewaysCoefficient) < 0.8f * MathF.Abs(lateralOnly.SidewaysCoefficient), "driving force did not take grip from cornering");
        Assert.True(combined.ForwardCoefficient > 0.5f);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(1)]
    public void Motor_torque_accelerates_the_car_at_the_rate_its_torque_allows(int substeps)
    {
        const float Torque = 400f;
        var ground = TestPlaneGround.Flat();
        var car = new TestCar(configure: w => w.ConfigureVehicleSubsteps(10f, substeps, substeps));
        car.Place(ground, car.StaticCompression(ground));
        car.SetMotor(Torque, car.RearWheels);
        float previousSpeed = 0f;
        car.Run(5f, ground, everyStep: c =>
        {
            // A drop in speed at any step would mean the tyre force is oscillating, which the
            // final speed alone could hide.
            Assert.True(c.ForwardSpeed >= previousSpeed, $"speed fell from {previousSpeed} to {c.ForwardSpeed} at {c.Time} s");
            previousSpeed = c.ForwardSpeed;
            // Rpm is turned into rim speed for comparison with the car. The fixed margins of 0.01
            // and 0.2 m/s matter near standstill, where a percentage of the speed allows almost
            // nothing.
            Assert.All(c.RearWheels, w => Assert.InRange(w.Rpm * w.Radius * 2f * MathF.PI / 60f, 0.98f * c.ForwardSpeed - 0.01f, 1.15f * c.ForwardSpeed + 0.2f));
        });

        // Two driven wheels; the spinning wheels add their inertia ÷ r² to the car's mass.
        WheelSimulation wheel = car.Wheels[2];
        float effectiveMass = car.Body.Mass + 4f * wheel.Inertia / (wheel.Radius * wheel.Radius);
        // Torque over radius is the push of one driven wheel; two of them over the effective mass
        // give the acceleration, and 5 s of that the speed. Damping and slip can only lower it, so
        // ideal is the upper limit.
        float ideal = 2f * Torque / wheel.Radius / effectiveMass * 5f;
        Assert.InRange(car.ForwardSpeed, 0.92f * ideal, ideal);
        foreach (WheelSimulation driven in car.RearWheels)
        {
            Assert.True(driven.GetGroundHit(out WheelHit hit));
            // Driving needs some positive slip, but this torque is within the grip, so the slip
            // must stay on the rising part of the curve.
            Assert.InRange(hit.ForwardSlip, 0.01f, driven.ForwardFriction.ExtremumSlip);
            Assert.True(driven.Rpm > 0f);
        }
    }

    [Theory]
    [InlineData(2500f)]
    [InlineData(8000f)]
    public void Excessive_torque_spins_the_wheels_past_the_grip_peak(float torque)
    {
        var ground = TestPlaneGround.Flat();
        var car = new TestCar();
        car.Place(ground, car.StaticCompression(ground));
        car.SetMotor(torque, car.RearWheels);
        car.Run(3f, ground);

        foreach (WheelSimulation driven in car.RearWheels)
        {
            Assert.True(driven.GetGroundHit(out WheelHit hit));
            // Beyond the extremum more slip brings less grip, so the wheel runs away from the road
            // speed. That is what separates wheelspin from ordinary driving slip.
            Assert.True(hit.ForwardSlip / driven.ForwardFriction.ExtremumSlip > 1f, $"forward slip {hit.ForwardSlip}");
            Assert.True(driven.Rpm * driven.Radius * 2f * MathF.PI / 60f > car.ForwardSpeed);
        }

        // Spinning tyres still push with their sliding grip (0.5) on the rear axle's half of the weight.
        Assert.InRange(car.ForwardSpeed, 3f * 0.2f * G, 3f * 0.35f * G);
    }

    [Fact]
    public void Negative_motor_torque_reverses_the_car()
    {
        var ground = TestPlaneGround.Flat();
        var car = new TestCar();
        car.Place(ground, car.StaticCompression(ground));
        car.SetMotor(-300f, car.RearWheels);
        car.Run(3f, ground);

        Assert.True(car.ForwardSpeed < -2f);
        // The front wheels have no motor, so the road must turn them backwards too.
        Assert.All(car.Wheels, w => Assert.True(w.Rpm < 0f));
    }

    [Theory]
    [InlineData(5f, 10f)]
    [InlineData(5f, -15f)]
    [InlineData(1.5f, 8f)]
    public void Steering_turns_the_car_about_the_kinematic_radius_at_low_speed(float speed, float steer)
    {
        var ground = TestPlaneGround.Flat();
        var car = new TestCar();
        car.Place(ground, car.StaticCompression(ground), speed);
        foreach (WheelSimulation front in car.FrontWheels)
        {
            front.SteerAngle = steer;
        }

        car.Run(3f, ground);

        // Positive steer turns right, i.e. a positive rotation about +Y.
        float yawRate = car.Body.AngularVelocity.Y;
        Assert.Equal(MathF.Sign(steer), MathF.Sign(yawRate));
        // On a steady circle speed equals yaw rate times radius, so their quotient is the radius
        // actually driven.
        float radius = car.Body.Velocity.Length() / MathF.Abs(yawRate);
        // The wheelbase over the tangent of the steer angle is the radius without tyre slip. At 10
        // degrees that is 1 / 0.176, about 5.7 wheelbases.
        float kinematic = 2f * TestCar.HalfWheelbase / MathF.Tan(MathF.Abs(steer) * MathF.PI / 180f);
        Assert.InRange(radius, 0.95f * kinematic, 1.05f * kinematic);
    }

    [Fact]
    public void Cornering_limit_is_near_the_tyre_peak()
    {
        // Hold 20 m/s with the rear wheels and widen the steer until the car no longer gains lateral acceleration.
        var ground = TestPlaneGround.Flat();
        float best = 0f;
        for (float steer = 1f; steer <= 6f; steer += 0.5f)
        {
            // Each steer angle starts with a new car, so a slide at one setting does not affect
            // the next.
            var car = new TestCar();
            car.Place(ground, car.StaticCompression(ground), 20f);
            foreach (WheelSimulation front in car.FrontWheels)
            {
                front.SteerAngle = steer;
            }

            float lateral = 0f;
            car.Run(6f, ground, everyStep: c =>
            {
                // The torque grows by 2000 for each m/s missing and reaches its limit of 600 at
                // 0.3 m/s. The lower limit of zero keeps it from braking a car that is too fast.
                c.SetMotor(Math.Clamp((20f - c.ForwardSpeed) * 2000f, 0f, 600f), c.RearWheels);
                Vector3 heading = Vector3.Normalize(c.Body.Velocity with { Y = 0f });
                // For a heading of +Z this gives +X, the right-hand side, which is where positive
                // steer turns the car. The lateral force is therefore positive in the turn.
                Vector3 across = Vector3.Cross(Vector3.UnitY, heading);
                lateral = Vector3.Dot(c.Body.LastForce, across) / (c.Body.Mass * G);
                Assert.True(lateral <= 1f, $"lateral force {lateral} g beyond the tyres' peak");
            });
            // The value left in lateral is from the last step, after 6 s in the turn, so best
            // compares settled cornering and not the entry.
            best = MathF.Max(best, lateral);
        }

        Assert.InRange(best, 0.75f, 1f);
    }
}
