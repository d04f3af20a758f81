using Dentworks.Content;
using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Bench;

/// <summary>
/// How the drivable car templates drive, measured the way road tests measure real cars: 0–100 km/h, top speed,
/// 100–0 km/h braking, the steady lateral grip on a 40 m circle, a 3.5 m double lane change at 80 km/h and a
/// hand-brake turn from 50 km/h. Flat asphalt, automatic gearbox, a scripted driver; one fresh host per run.
/// </summary>
internal static class HandlingBench
{
    private const float Dt = 0.02f;
    private const float Gravity = 9.81f;
    private const float Kmh = 3.6f;

    private static readonly (string Name, string Path)[] Cars =
    [
        ("sedan", CarTemplates.SedanPath),
        ("sports", CarTemplates.SportsPath),
        ("van", CarTemplates.VanPath),
    ];

    // Tyre sub-steps taken and wheel steps counted over one car's runs.
    private static long substepSum;
    private static long wheelSteps;

    public static void Run()
    {
        foreach (var (name, path) in Cars)
        {
            substepSum = 0;
            wheelSteps = 0;
            var (zeroTo100, topSpeed) = Acceleration(path);
            Measure.Print($"{name}.zero_to_100_kmh_s", zeroTo100, "s");
            Measure.Print($"{name}.top_speed_kmh", topSpeed, "km/h");
            Measure.Print($"{name}.brake_100_to_0_m", Braking(path), "m");
            Measure.Print($"{name}.skidpad_g", Skidpad(path), "g");
            Console.WriteLine($"{name}.lane_change_ok: {(LaneChange(path) ? 1 : 0)}");
            Measure.Print($"{name}.handbrake_turn_deg", HandBrakeTurn(path), "deg");
            Measure.Print($"{name}.tyre_substeps_per_wheel_step", wheelSteps > 0 ? (double)substepSum / wheelSteps : 0.0, "substeps");
        }
    }

    /// <summary>Full throttle from rest: seconds to 100 km/h, and the highest speed reached once it stops rising.</summary>
    private static (double ZeroTo100, double TopSpeed) Acceleration(string path)
    {
        using var run = new TestRun(path, new Vector3(0f, 0.05f, -5800f), Quaternion.Identity);
        run.Driver.Acceleration = 1f;
        var time = 0f;
        var zeroTo100 = double.NaN;
        var top = 0f;
        var topAt = 0f;
        while (time < 240f && run.Car.Transform.Position.Z < 5800f)
        {
            run.Step();
            time += Dt;
            var speed = run.ForwardSpeed;
            if (double.IsNaN(zeroTo100) && speed >= 100f / Kmh)
            {
                zeroTo100 = time;
            }

            // Top speed: no gain of more than 0.1 km/h over ten seconds.
            if (speed > top + 0.1f / Kmh)
            {
                top = speed;
                topAt = time;
            }
            else if (time - topAt > 10f)
            {
                break;
            }
        }

        return (zeroTo100, top * Kmh);
    }

    /// <summary>Full brake from 100 km/h with the accelerator released: metres to a standstill.</summary>
    private static double Braking(string path)
    {
        using var run = new TestRun(path, new Vector3(0f, 0.05f, -2000f), Quaternion.Identity);
        run.Driver.Acceleration = 1f;
        var time = 0f;
        while (run.ForwardSpeed < 100f / Kmh && time < 60f)
        {
            run.Step();
            time += Dt;
        }

        var startSpeed = run.ForwardSpeed;
        var start = run.Car.Transform.Position;
        var forward = run.Car.Transform.Forward;
        run.Driver.Acceleration = 0f;
        run.Driver.BrakeReverse = 1f;
        time = 0f;
        while (run.ForwardSpeed > 0.05f && run.Car.CurrentGear >= 0 && time < 30f)
        {
            run.Step();
            time += Dt;
        }

        // The run starts up to one step past 100 km/h; scale the distance back to exactly 100.
        var distance = Vector3.Dot(run.Car.Transform.Position - start, forward);
        var scale = 100f / Kmh / startSpeed;
        return distance * scale * scale;
    }

    /// <summary>
    /// Steady cornering on a 40 m circle with a slowly rising speed: the highest lateral acceleration, in g,
    /// held for two seconds while the car stays on the circle.
    /// </summary>
    private static double Skidpad(string path)
    {
        const float Radius = 40f;
        const int Window = (int)(2f / Dt);
        var centre = Vector3.Zero;
        using var run = new TestRun(path, new Vector3(-Radius, 0.05f, 0f), Quaternion.Identity);
        var samples = new float[Window];
        var sum = 0f;
        var count = 0;
        var heldFor = 0;
        var best = 0f;
        var targetSpeed = 8f;
        var radialIntegral = 0f;
        var time = 0f;
        while (time < 400f)
        {
            var position = run.Car.Transform.Position;
            var radial = (position - centre).ZeroHeight();
            var r = radial.Length();
            var u = radial / r;

            // Clockwise seen from above: the car turns right around the centre.
            var lookAhead = Math.Clamp(0.6f * run.ForwardSpeed + 4f, 6f, 20f);
            var angle = lookAhead / Radius;
            var target = centre + Rotate(u, angle) * Radius;

            // Pure pursuit alone settles outside the line as the tyres take up slip; the radial error trims it.
            radialIntegral = Math.Clamp(radialIntegral + (r - Radius) * Dt, -20f, 20f);
            run.SteerToward(target, 0.6f * (r - Radius) + 0.15f * radialIntegral);
            run.HoldSpeed(targetSpeed);
            run.Step();
            time += Dt;
            if (time > 10f)
            {
                targetSpeed += 0.08f * Dt;
            }

            var velocity = run.Car.RB.Velocity.ZeroHeight();
            var lateral = velocity.Length() * MathF.Abs(run.Car.RB.AngularVelocity.Y) / Gravity;
            var slot = count % Window;
            sum += lateral - samples[slot];
            samples[slot] = lateral;
            count++;
            heldFor = MathF.Abs(r - Radius) < 2.5f && MathF.Abs(run.Car.VelocityAngle) < 15f ? heldFor + 1 : 0;
            if (heldFor >= Window)
            {
                best = MathF.Max(best, sum / Window);
            }

            // The car no longer holds the circle: it has passed its limit.
            if (time > 5f && (r - Radius > 8f || MathF.Abs(run.Car.VelocityAngle) > 40f))
            {
                break;
            }
        }

        return best;
    }

    /// <summary>
    /// A 3.5 m double lane change at 80 km/h: 15 m entry, 30 m over, 25 m in the other lane, 25 m back, then on.
    /// It passes when the car never slides more than 20° off its heading and ends straight in its own lane.
    /// </summary>
    private static bool LaneChange(string path)
    {
        const float Offset = 3.5f;
        using var run = new TestRun(path, new Vector3(0f, 0.05f, -600f), Quaternion.Identity);
        var time = 0f;
        while (run.Car.Transform.Position.Z < -5f && time < 90f)
        {
            run.SteerToward(new Vector3(LaneX(run.Car.Transform.Position.Z + 15f, Offset), 0f, run.Car.Transform.Position.Z + 15f));
            run.HoldSpeed(80f / Kmh);
            run.Step();
            time += Dt;
        }

        if (MathF.Abs(run.ForwardSpeed * Kmh - 80f) > 3f)
        {
            return false;
        }

        var worstSlide = 0f;
        time = 0f;
        while (run.Car.Transform.Position.Z < 200f && time < 20f)
        {
            var z = run.Car.Transform.Position.Z;
            var lookAhead = Math.Clamp(0.55f * run.ForwardSpeed, 8f, 20f);
            run.SteerToward(new Vector3(LaneX(z + lookAhead, Offset), 0f, z + lookAhead));
            run.HoldSpeed(80f / Kmh);
            run.Step();
            time += Dt;
            worstSlide = MathF.Max(worstSlide, MathF.Abs(run.Car.VelocityAngle));
        }

        var forward = run.Car.Transform.Forward;
        var heading = MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg;
        return worstSlide < 20f && MathF.Abs(heading) < 10f && MathF.Abs(run.Car.Transform.Position.X) < 1.5f
            && run.Car.Transform.Position.Z >= 200f;
    }

    /// <summary>From 50 km/h: accelerator released, hand brake and full right lock for 2 s; degrees of yaw turned.</summary>
    private static double HandBrakeTurn(string path)
    {
        using var run = new TestRun(path, new Vector3(0f, 0.05f, -600f), Quaternion.Identity);
        var time = 0f;
        while (time < 30f)
        {
            run.SteerToward(new Vector3(0f, 0f, run.Car.Transform.Position.Z + 15f));
            run.HoldSpeed(50f / Kmh);
            run.Step();
            time += Dt;
            if (time > 8f && MathF.Abs(run.ForwardSpeed * Kmh - 50f) < 0.5f)
            {
                break;
            }
        }

        run.Driver.Acceleration = 0f;
        run.Driver.BrakeReverse = 0f;
        run.Driver.HandBrake = true;
        run.Driver.Horizontal = 1f;
        var turned = 0f;
        var previous = Heading(run.Car.Transform.Forward);
        for (var i = 0; i < (int)MathF.Round(2f / Dt); i++)
        {
            run.Step();
            var heading = Heading(run.Car.Transform.Forward);
            turned += Mathf.DeltaAngle(previous, heading);
            previous = heading;
        }

        return MathF.Abs(turned);
    }

    private static float Heading(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg;

    // Lateral position of the double lane change's path at distance z past its start.
    private static float LaneX(float z, float offset)
    {
        static float Ease(float t) => 0.5f - 0.5f * MathF.Cos(MathF.PI * Math.Clamp(t, 0f, 1f));
        if (z < 15f)
        {
            return 0f;
        }

        if (z < 45f)
        {
            return offset * Ease((z - 15f) / 30f);
        }

        if (z < 70f)
        {
            return offset;
        }

        return offset * (1f - Ease((z - 70f) / 25f));
    }

    // Turns a horizontal unit vector clockwise seen from above (toward +X from +Z) by radians.
    private static Vector3 Rotate(Vector3 v, float radians)
    {
        var c = MathF.Cos(radians);
        var s = MathF.Sin(radians);
        return new Vector3(v.X * c + v.Z * s, 0f, -v.X * s + v.Z * c);
    }

    /// <summary>A scripted driver: the bench sets its pedals and steering directly.</summary>
    private sealed class Driver : ICarControl
    {
        public float Acceleration { get; set; }

        public float BrakeReverse { get; set; }

        public float Horizontal { get; set; }

        public float Pitch { get; set; }

        public bool HandBrake { get; set; }

        public bool Boost { get; set; }
    }

    /// <summary>A fresh host with a long flat ground and one car settled on it, its driver at rest.</summary>
    private sealed class TestRun : IDisposable
    {
        private readonly HeadlessHost host;

        public TestRun(string path, Vector3 position, Quaternion rotation)
        {
            host = new HeadlessHost { FrameTime = Dt };
            FoundationTemplates.Register(host);
            CarTemplates.Register(host);
            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(1000f, 1f, 12000f);

            var template = host.Resources.LoadTemplate(path) ?? throw new InvalidOperationException($"no template at {path}");
            Car = EngineObject.Instantiate(template, position, rotation).GetComponent<CarController>()
                ?? throw new InvalidOperationException($"{path} has no CarController");
            Car.CarControl = Driver;
            host.RunSeconds(1f);
        }

        public CarController Car { get; }

        public Driver Driver { get; } = new();

        public float ForwardSpeed => Vector3.Dot(Car.RB.Velocity, Car.Transform.Forward);

        public void Step()
        {
            host.Step();
            foreach (var wheel in Car.Wheels)
            {
                substepSum += wheel.WheelCollider.LastSubsteps;
                wheelSteps++;
            }
        }

        /// <summary>Pure pursuit: the steer angle whose arc passes through <paramref name="target"/>, as a steering input.</summary>
        public void SteerToward(Vector3 target, float extraDegrees = 0f)
        {
            var transform = Car.Transform;
            var toTarget = (target - transform.Position).ZeroHeight();
            var distance = toTarget.Length();
            if (distance < 0.1f)
            {
                return;
            }

            var forward = transform.Forward.ZeroHeight();
            var alpha = MathF.Atan2(Vector3.Cross(forward, toTarget).Y, Vector3.Dot(forward, toTarget));
            var wheelbase = Wheelbase();
            var steer = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / distance) * Mathf.Rad2Deg + extraDegrees;

            var steerConfig = Car.Steer;
            var limit = steerConfig.EnableSteerLimit && steerConfig.SteerLimitCurve is { Length: > 0 } curve ? curve.Evaluate(Car.CurrentSpeed) : 1f;
            var range = MathF.Max(1e-3f, steerConfig.MaxSteerAngle * limit);
            Driver.Horizontal = Math.Clamp(steer / range, -1f, 1f);
        }

        /// <summary>Cruise control: throttle or brake in proportion to the speed error.</summary>
        public void HoldSpeed(float speed)
        {
            var error = speed - ForwardSpeed;
            Driver.Acceleration = Math.Clamp(0.15f + 0.5f * error, 0f, 1f);
            Driver.BrakeReverse = error < -1f ? Math.Clamp(-0.3f * error, 0f, 1f) : 0f;
        }

        public void Dispose() => host.Dispose();

        private float Wheelbase()
        {
            float front = float.MinValue, rear = float.MaxValue;
            foreach (var wheel in Car.Wheels)
            {
                var z = wheel.Transform.LocalPosition.Z;
                front = MathF.Max(front, z);
                rear = MathF.Min(rear, z);
            }

            return front - rear;
        }
    }
}
