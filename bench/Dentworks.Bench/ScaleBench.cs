using System.Runtime.InteropServices;
using Dentworks.Content;
using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Bench;

/// <summary>
/// What a car costs as their number grows: N sedans driven by a script round circles on a large flat ground, 20 of
/// them round loops of the City's streets, and parked cars standing asleep. Timed in this thread's CPU time over
/// whole frames (one 0.02 s physics step each) after a warm-up; the split comes from the host's phase table.
/// </summary>
internal static class ScaleBench
{
    private const float Dt = 0.02f;
    private const int WarmupFrames = 150;

    // About 10 000 car-steps a run, so that a run of few cars is long enough not to be one burst of noise.
    private static int MeasuredFrames(int cars) => Math.Clamp(10_000 / Math.Max(1, cars), 250, 5_000);

    public static void Run()
    {
        // The first run only warms the code up (tiered compilation). Other work on the machine only ever adds
        // time, so the least of three runs is the figure.
        Flat(20, 0, out _);
        var n1 = Least(1, 0, out _);
        var n20 = Least(20, 0, out var split);
        Measure.Print("check_mean_speed_n20", MeanSpeed, "m/s");
        var n100 = Least(100, 0, out _);
        Measure.Print("us_per_car_step_n1", n1, "us");
        Measure.Print("us_per_car_step_n20", n20, "us");
        Measure.Print("us_per_car_step_n100", n100, "us");
        Measure.Print("car_seconds_per_wall_s_n20", Dt * 1e6 / n20, "car-s/s");
        Measure.Print("alloc_bytes_per_frame", split.AllocatedPerFrame, "bytes");
        Measure.Print("split_wheels_us", split.Wheels, "us");
        Measure.Print("split_casts_us", split.Casts, "us");
        Measure.Print("split_forces_us", split.Forces, "us");
        Measure.Print("split_solver_us", split.Solver, "us");
        Measure.Print("split_behaviours_us", split.Behaviours, "us");

        // One car driving with and without 50 parked ones: the difference is what a sleeping car costs.
        const int Parked = 50;
        var alone = Least(1, 0, out var aloneSplit);
        var withParked = Least(1, Parked, out var parkedSplit);
        Measure.Print("us_per_parked_car_step", (withParked - alone) / Parked, "us");
        Measure.Print("check_cars_asleep", Asleep, $"of {Parked + 1}");

        // Of that, what the parked cars' behaviours take (they run on a sleeping car too) and what the physics does.
        Measure.Print("split_parked_behaviours_us", (parkedSplit.Behaviours - aloneSplit.Behaviours) / Parked, "us");
        Measure.Print("split_parked_physics_us", (parkedSplit.Physics - aloneSplit.Physics) / Parked, "us");

        var (cityBase, cityCars, cityRender) = City(20);
        Measure.Print("city_step_us_without_cars", cityBase, "us");
        Measure.Print("us_per_car_step_city_n20", (cityCars - cityBase) / 20.0, "us");

        // Of that, the renderers' bounds and visibility per frame: not physics, but in the frame all the same.
        Measure.Print("split_city_render_us", cityRender / 20.0, "us");
    }

    // What the last flat run left: how fast its drivers went and how many cars slept (checks on the scenario).
    private static double MeanSpeed;
    private static int Asleep;

    /// <summary>The least of three runs, with that run's split.</summary>
    private static double Least(int driving, int parked, out Split split)
    {
        var best = double.MaxValue;
        split = default;
        for (var i = 0; i < 3; i++)
        {
            var cost = Flat(driving, parked, out var s);
            if (cost < best)
            {
                best = cost;
                split = s;
            }
        }

        return best;
    }

    /// <summary>Microseconds of CPU per driving car per step; parked cars are added to the scene but not counted.</summary>
    private static double Flat(int driving, int parked, out Split split)
    {
        using var host = new HeadlessHost { FrameTime = Dt };
        FoundationTemplates.Register(host);
        CarTemplates.Register(host);
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(1200f, 1f, 1200f);
        var template = host.Resources.LoadTemplate(CarTemplates.SedanPath) ?? throw new InvalidOperationException("no sedan template");

        // Each car on its own 15 m circle, 50 m apart, so that no two meet.
        const float Radius = 15f;
        var side = (int)MathF.Ceiling(MathF.Sqrt(driving));
        var drivers = new List<ScriptedDriver>();
        for (var i = 0; i < driving; i++)
        {
            var centre = new Vector3((i % side - side * 0.5f) * 50f, 0f, (i / side - side * 0.5f) * 50f);
            var path = Circle(centre, Radius);
            drivers.Add(Spawn(template, path, 8f));
        }

        // Parked in a row beside the circles, hand brake on.
        for (var i = 0; i < parked; i++)
        {
            var at = new Vector3(-500f + i * 4f, 0.05f, 400f);
            var car = EngineObject.Instantiate(template, at, Quaternion.Identity).GetComponent<CarController>()!;
            car.CarControl = new ScriptedDriver(car, null, 0f) { HandBrake = true };
        }

        var cost = Time(host, drivers, driving, out split);
        PrintTable(host, $"{driving} driving, {parked} parked");

        MeanSpeed = drivers.Average(d => d.Speed);
        Asleep = EngineObject.FindObjectsOfType<CarController>().Count(c => c.RB.IsSleeping);
        return cost;
    }

    /// <summary>CPU microseconds per step of the City alone and with <paramref name="cars"/> sedans looping round blocks.</summary>
    private static (double Base, double WithCars, double ExtraRender) City(int cars)
    {
        using var host = new HeadlessHost { FrameTime = Dt };
        GameContent.Register(host);
        host.LoadScene(CityScene.Name, CityScene.Build);
        host.RunFrames(WarmupFrames);
        var baseline = Math.Min(Time(host, [], 1, out _), Time(host, [], 1, out _));
        var baseRender = host.Timings.Microseconds(FramePhase.Render) / Math.Max(1, host.Timings.FixedSteps);
        PrintTable(host, "City");

        // Blocks with both indices even share no street, so the loops never cross; the park is left out.
        var template = host.Resources.LoadTemplate(CarTemplates.SedanPath) ?? throw new InvalidOperationException("no sedan template");
        var loops = new List<Vector3[]>();
        for (var i = 0; i < CityLayout.Blocks; i += 2)
        {
            for (var j = 0; j < CityLayout.Blocks; j += 2)
            {
                if (!CityLayout.IsPark(i, j))
                {
                    loops.Add(BlockLoop(i, j));
                }
            }
        }

        var drivers = new List<ScriptedDriver>();
        for (var k = 0; k < cars; k++)
        {
            // A second car on a loop starts half way round it.
            var path = loops[k % loops.Count];
            var start = k < loops.Count ? 0 : path.Length / 2;
            drivers.Add(Spawn(template, path, 7f, start));
        }

        var withCars = Math.Min(Time(host, drivers, cars, out _), Time(host, drivers, cars, out _)) * cars;
        var render = host.Timings.Microseconds(FramePhase.Render) / Math.Max(1, host.Timings.FixedSteps);
        PrintTable(host, $"City, {cars} driving");
        Measure.Print("check_mean_speed_city_n20", drivers.Average(d => d.Speed), "m/s");
        return (baseline, withCars, render - baseRender);
    }

    // With SCALE_TABLE set, the host's phase table of each run, to see where a figure comes from.
    private static void PrintTable(HeadlessHost host, string run)
    {
        if (Environment.GetEnvironmentVariable("SCALE_TABLE") is null)
        {
            return;
        }

        var text = new System.Text.StringBuilder();
        host.Timings.Format(text);
        Console.WriteLine($"-- {run}\n{text}");
    }

    private static double Time(HeadlessHost host, List<ScriptedDriver> drivers, int cars, out Split split)
    {
        for (var f = 0; f < WarmupFrames; f++)
        {
            Frame(host, drivers);
        }

        var timings = host.Timings;
        timings.Reset();
        long cpu = 0;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var frames = MeasuredFrames(cars);
        for (var f = 0; f < frames; f++)
        {
            foreach (var d in drivers)
            {
                d.Drive();
            }

            var start = ThreadCpu.Nanoseconds();
            host.Step();
            cpu += ThreadCpu.Nanoseconds() - start;
        }

        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        var steps = Math.Max(1, timings.FixedSteps);
        var perCarStep = 1.0 / (steps * (double)cars);
        split = new Split(
            timings.Microseconds(FramePhase.Wheels) * perCarStep,
            timings.Microseconds(FramePhase.WheelCasts) * perCarStep,
            timings.Microseconds(FramePhase.PhysicsForces) * perCarStep,
            timings.Microseconds(FramePhase.PhysicsSolver) * perCarStep,
            (timings.Microseconds(FramePhase.FixedUpdate) + timings.Microseconds(FramePhase.Vehicles) + timings.Microseconds(FramePhase.Update) + timings.Microseconds(FramePhase.LateUpdate)) * perCarStep,
            (double)allocated / frames);
        return cpu / 1000.0 * perCarStep;
    }

    private static void Frame(HeadlessHost host, List<ScriptedDriver> drivers)
    {
        foreach (var d in drivers)
        {
            d.Drive();
        }

        host.Step();
    }

    private static ScriptedDriver Spawn(GameObject template, Vector3[] path, float speed, int start = 0)
    {
        var from = path[start];
        var to = path[(start + 1) % path.Length];
        var heading = MathF.Atan2(to.X - from.X, to.Z - from.Z) * Mathf.Rad2Deg;
        var car = EngineObject.Instantiate(template, from + new Vector3(0f, 0.05f, 0f), Quaternion.Euler(0f, heading, 0f)).GetComponent<CarController>()
            ?? throw new InvalidOperationException("the sedan has no CarController");
        var driver = new ScriptedDriver(car, path, speed) { Next = start };
        car.CarControl = driver;
        return driver;
    }

    // A clockwise circle seen from above, one point a metre.
    private static Vector3[] Circle(Vector3 centre, float radius)
    {
        var count = (int)(2f * MathF.PI * radius);
        var points = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var a = -2f * MathF.PI * i / count;
            points[i] = centre + new Vector3(-MathF.Cos(a) * radius, 0f, -MathF.Sin(a) * radius);
        }

        return points;
    }

    /// <summary>
    /// Round a block in the lane next to the centre line of its four streets, corners rounded to 10 m so that the
    /// car keeps off the curb, one point a metre.
    /// </summary>
    private static Vector3[] BlockLoop(int i, int j)
    {
        const float CornerRadius = 10f;
        var cx = (CityLayout.RoadCentre(i) + CityLayout.RoadCentre(i + 1)) * 0.5f;
        var cz = (CityLayout.RoadCentre(j) + CityLayout.RoadCentre(j + 1)) * 0.5f;
        var half = CityLayout.Pitch * 0.5f - CityLayout.LaneWidth * 0.5f;
        var inner = half - CornerRadius;
        var points = new List<Vector3>();

        // Clockwise seen from above (+Z, then +X, then −Z, then −X), each side a straight and a quarter circle.
        (float X, float Z)[] corners = [(-1f, 1f), (1f, 1f), (1f, -1f), (-1f, -1f)];
        (float X, float Z)[] along = [(0f, 1f), (1f, 0f), (0f, -1f), (-1f, 0f)];
        for (var side = 0; side < 4; side++)
        {
            var (ax, az) = along[side];
            var start = new Vector2(cx, cz) + new Vector2(-az, ax) * half + new Vector2(ax, az) * -inner;
            for (var s = 0f; s < 2f * inner; s += 1f)
            {
                points.Add(new Vector3(start.X + ax * s, 0f, start.Y + az * s));
            }

            var (kx, kz) = corners[side];
            var centre = new Vector2(cx + kx * inner, cz + kz * inner);
            var from = MathF.Atan2(-az, ax);
            var steps = (int)(CornerRadius * MathF.PI * 0.5f);
            for (var s = 0; s < steps; s++)
            {
                var a = from + MathF.PI * 0.5f * s / steps;
                points.Add(new Vector3(centre.X + MathF.Sin(a) * CornerRadius, 0f, centre.Y + MathF.Cos(a) * CornerRadius));
            }
        }

        return [.. points];
    }

    private readonly record struct Split(double Wheels, double Casts, double Forces, double Solver, double Behaviours, double AllocatedPerFrame)
    {
        public double Physics => Wheels + Casts + Forces + Solver;
    }

    /// <summary>Follows a closed path by pure pursuit at a set speed; without a path it stands.</summary>
    private sealed class ScriptedDriver(CarController car, Vector3[]? path, float speed) : ICarControl
    {
        public int Next;

        public float Acceleration { get; private set; }

        public float BrakeReverse { get; private set; }

        public float Horizontal { get; private set; }

        public float Pitch => 0f;

        public bool HandBrake { get; init; }

        public bool Boost => false;

        public float Speed => car.RB.Velocity.Length();

        public void Drive()
        {
            if (path is null)
            {
                return;
            }

            var transform = car.Transform;
            var position = transform.Position;
            var forward = transform.Forward;

            // Move the nearest point on along the path; a few points a step is all a car covers.
            for (var k = 0; k < 8; k++)
            {
                var n = (Next + 1) % path.Length;
                if (Vector3.DistanceSquared(path[n], position) > Vector3.DistanceSquared(path[Next], position))
                {
                    break;
                }

                Next = n;
            }

            var forwardSpeed = Vector3.Dot(car.RB.Velocity, forward);
            var lookAhead = (int)Math.Clamp(0.6f * forwardSpeed + 4f, 5f, 15f);
            var target = path[(Next + lookAhead) % path.Length];
            var toTarget = (target - position) with { Y = 0f };
            var flat = forward with { Y = 0f };
            var alpha = MathF.Atan2(Vector3.Cross(flat, toTarget).Y, Vector3.Dot(flat, toTarget));
            var steer = MathF.Atan(2f * 2.7f * MathF.Sin(alpha) / MathF.Max(1f, toTarget.Length())) * Mathf.Rad2Deg;
            var steerConfig = car.Steer;
            var limit = steerConfig.EnableSteerLimit && steerConfig.SteerLimitCurve is { Length: > 0 } curve ? curve.Evaluate(car.CurrentSpeed) : 1f;
            Horizontal = Math.Clamp(steer / MathF.Max(1e-3f, steerConfig.MaxSteerAngle * limit), -1f, 1f);

            var error = speed - forwardSpeed;
            Acceleration = Math.Clamp(0.15f + 0.5f * error, 0f, 1f);
            BrakeReverse = error < -1f ? Math.Clamp(-0.3f * error, 0f, 1f) : 0f;
        }
    }

    /// <summary>CPU time of the calling thread, so that other processes on the machine do not count.</summary>
    private static class ThreadCpu
    {
        private const int ClockThreadCpuTime = 3;

        public static long Nanoseconds()
        {
            if (OperatingSystem.IsLinux() && ClockGetTime(ClockThreadCpuTime, out var t) == 0)
            {
                return t.Seconds * 1_000_000_000L + t.Nanoseconds;
            }

            return System.Diagnostics.Stopwatch.GetTimestamp() * (1_000_000_000L / System.Diagnostics.Stopwatch.Frequency);
        }

        [DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int ClockGetTime(int clock, out TimeSpec time);

        [StructLayout(LayoutKind.Sequential)]
        private struct TimeSpec
        {
            public long Seconds;
            public long Nanoseconds;
        }
    }
}
