using Dentworks.Content;
using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Bench;

/// <summary>
/// The CrashTest on a headless host: its Sedan square into the wall at 30, 56 and 80 km/h, and a second Sedan into
/// the driver's door of the first, standing, at 50 km/h. The pulse is measured on the physics substeps (the car's
/// velocity after each); the crush on the body shell's vertices in the car's own frame: how much shorter (or, for
/// the door, narrower) the shell got at the hit side, and how far the shell behind the cowl moved into the seat area.
/// The frame figures are thread CPU time: the median, over five crashes, of each crash's costliest frame.
/// </summary>
internal static class CrashBench
{
    private const float Dt = 0.02f;
    private const float G = 9.81f;

    // A substep decelerating harder than this is the crash (braking and tyres stay far below it).
    private const float ContactG = 3f;

    private const int FrameRuns = 5;

    public static void Run()
    {
        // A crash first that is not measured: the frame costs are those of a process that has crashed before.
        _ = WallCase(56);
        foreach (var kmh in new[] { 30, 56, 80 })
        {
            var f = WallCase(kmh);
            Measure.Print($"crush_m_{kmh}", f.Crush, "m");
            Measure.Print($"cabin_intrusion_m_{kmh}", f.Intrusion, "m");
            Measure.Print($"impact_kmh_{kmh}", f.ImpactKmh, "km/h");
            Measure.Print($"pulse_ms_{kmh}", f.PulseMs, "ms");
            Measure.Print($"avg_g_{kmh}", f.AverageG, "g");
            Measure.Print($"peak_g_{kmh}", f.PeakG, "g");
            Measure.Print($"rebound_kmh_{kmh}", f.ReboundKmh, "km/h");
            Measure.Print($"engine_health_{kmh}", f.EngineHealth, "%");
            // One crash's costliest frame is at the mercy of whatever else the machine does: the median of five.
            var worst = new List<double> { f.WorstFrameCpuMs };
            for (var i = 1; i < FrameRuns; i++)
            {
                worst.Add(WallCase(kmh).WorstFrameCpuMs);
            }

            worst.Sort();
            Measure.Print($"crash_frame_ms_{kmh}", worst[worst.Count / 2], "ms");
            Measure.Print($"crash_frame_ms_{kmh}_max", worst[^1], "ms");
            Measure.Print($"crush_allocated_bytes_per_frame_{kmh}", f.CrushBytesPerFrame, "B");
        }

        Measure.Print("door_crush_m_side50", SideCase(50), "m");
    }

    private static (HeadlessHost Host, GameObject Car, CrashTestDriver Driver) Load()
    {
        var host = new HeadlessHost { FrameTime = Dt };
        GameContent.Register(host);
        var scene = host.LoadScene(CrashTestScene.Name, CrashTestScene.Build);
        var car = scene.GetRootGameObjects().Single(g => g.Name == CrashTestScene.TestCarName);
        return (host, car, car.GetComponent<CrashTestDriver>()!);
    }

    private static WallFigures WallCase(int kmh)
    {
        var speed = kmh / 3.6f;
        var (host, car, driver) = Load();
        using var _ = host;
        driver.TargetSpeed = speed;
        driver.LaunchSpeed = speed;
        host.Step();
        var shell = Shell(car);
        var original = shell.Verts.ToArray();
        var body = car.GetComponent<Rigidbody>()!;
        var velocities = new List<float>();
        var world = PhysicsSystem.For(host).World;
        var forward = car.Transform.Forward;
        void Sample(float dt) => velocities.Add(Vector3.Dot(body.Velocity, forward));
        world.SubstepEnded += Sample;
        var substepDt = Dt / world.Substeps;
        var worst = 0.0;
        var crashed = -1;
        var crushFrames = 0;
        long crushBytes = 0;
        var table = Environment.GetEnvironmentVariable("CRASH_TABLE") is not null;
        var worstTable = "";
        for (var frame = 0; frame < 600; frame++)
        {
            host.Timings.Reset();
            var depthBefore = body.GetCrushDepth(CrushSide.Front);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var cpu = ThreadCpu.NowMilliseconds();
            host.Step();
            var ms = ThreadCpu.NowMilliseconds() - cpu;
            if (body.GetCrushDepth(CrushSide.Front) > depthBefore && depthBefore > 0f)
            {
                // Frames in the middle of the crush (not its first, which breaks lamps and glass and fires airbags).
                crushFrames++;
                crushBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            }
            if (crashed < 0 && body.GetCrushDepth(CrushSide.Front) > 0f)
            {
                crashed = frame;
            }

            if (crashed >= 0)
            {
                if (table && ms > worst)
                {
                    var text = new System.Text.StringBuilder();
                    host.Timings.Format(text);
                    worstTable = $"-- worst frame at {kmh} km/h, {frame - crashed} frames after the first crush, {ms:0.00} ms\n{text}";
                }

                worst = Math.Max(worst, ms);
                if (frame - crashed > 40)
                {
                    break;
                }
            }
        }

        world.SubstepEnded -= Sample;
        if (table)
        {
            // With CRASH_TABLE set, the phase table of the costliest frame, to see where it goes.
            Console.WriteLine(worstTable);
        }

        var pulse = Pulse(velocities, substepDt);
        var front = FrontShortening(original, shell.Verts);
        var intrusion = Intrusion(original, shell.Verts, CarShape.Sedan.CowlZ);
        var engine = car.GetComponent<CarController>()?.EngineDamageableObject;
        return new WallFigures(front, intrusion, driver.ImpactSpeed * 3.6f, pulse.Ms, pulse.AverageG, pulse.PeakG, pulse.ReboundKmh,
            (engine?.HealthPercent ?? 1f) * 100f, worst, crushFrames > 0 ? crushBytes / (double)crushFrames : 0.0);
    }

    private static float SideCase(int kmh)
    {
        var speed = kmh / 3.6f;
        var (host, target, driver) = Load();
        using var _ = host;

        // The target stands clear of the run-up; the bullet comes at its left (driver's) door from 20 m.
        driver.Enabled = false;
        var targetBody = target.GetComponent<Rigidbody>()!;
        var at = CrashTestScene.CarStart + new Vector3(0f, 0.05f, 15f);
        targetBody.Position = at;
        target.Transform.Position = at;
        var doorZ = target.GetComponent<VehicleController>()!.FirstPersonCameraPos!.LocalPosition.Z;
        var template = host.Resources.LoadTemplate(CarTemplates.SedanPath)!;
        var bullet = EngineObject.Instantiate(template, at + new Vector3(-20f, 0f, doorZ), Quaternion.Euler(0f, 90f, 0f));
        bullet.Name = "Bullet";
        var bulletDriver = bullet.AddComponent<CrashTestDriver>();
        bulletDriver.TargetSpeed = speed;
        bulletDriver.LaunchSpeed = speed;
        host.Step();
        var shell = Shell(target);
        var original = shell.Verts.ToArray();
        var bulletShell = Shell(bullet);
        var bulletOriginal = bulletShell.Verts.ToArray();
        var hit = -1;
        for (var frame = 0; frame < 600; frame++)
        {
            host.Step();
            if (hit < 0 && targetBody.GetCrushDepth(CrushSide.Left) > 0f)
            {
                hit = frame;
            }

            if (hit >= 0 && frame - hit > 50)
            {
                break;
            }
        }

        Measure.Print("impact_kmh_side50", bulletDriver.ImpactSpeed * 3.6f, "km/h");
        Measure.Print("bullet_crush_m_side50", FrontShortening(bulletOriginal, bulletShell.Verts), "m");
        return SideNarrowing(original, shell.Verts, doorZ);
    }

    private static DamageMeshData Shell(GameObject car) =>
        car.GetComponent<VehicleDamageController>()!.DamageableMeshes.First(m => m.Transform.GameObject.Name == CarParts.Body);

    private static float FrontShortening(Vector3[] before, Vector3[] after)
    {
        if (before.Length != after.Length || before.Length == 0)
        {
            return float.NaN;
        }

        return before.Max(v => v.Z) - after.Max(v => v.Z);
    }

    // The seat area starts at the cowl: how far any of the shell behind it was pushed back.
    private static float Intrusion(Vector3[] before, Vector3[] after, float cowlZ)
    {
        var worst = 0f;
        for (var i = 0; i < before.Length; i++)
        {
            if (before[i].Z <= cowlZ)
            {
                worst = MathF.Max(worst, before[i].Z - after[i].Z);
            }
        }

        return worst;
    }

    // Narrower at the door: the left-most shell within 0.5 m of the hit, before and after.
    private static float SideNarrowing(Vector3[] before, Vector3[] after, float z)
    {
        var was = float.MaxValue;
        var now = float.MaxValue;
        for (var i = 0; i < before.Length; i++)
        {
            if (MathF.Abs(before[i].Z - z) < 0.5f)
            {
                was = MathF.Min(was, before[i].X);
                now = MathF.Min(now, after[i].X);
            }
        }

        return now - was;
    }

    private static (double Ms, double AverageG, double PeakG, double ReboundKmh) Pulse(List<float> v, float dt)
    {
        var first = -1;
        for (var i = 1; i < v.Count; i++)
        {
            if ((v[i - 1] - v[i]) / dt > ContactG * G)
            {
                first = i - 1;
                break;
            }
        }

        if (first < 0)
        {
            return (double.NaN, double.NaN, double.NaN, double.NaN);
        }

        var stop = first;
        while (stop < v.Count - 1 && v[stop] > 0f)
        {
            stop++;
        }

        var peak = 0f;
        for (var i = first + 1; i <= stop; i++)
        {
            peak = MathF.Max(peak, (v[i - 1] - v[i]) / dt);
        }

        // The spring-back as the contact lets go, in the 50 ms after the standstill (later, the crash driver's brake
        // pedal turns into reverse).
        var rebound = 0f;
        for (var i = stop; i < Math.Min(v.Count, stop + (int)(0.05f / dt)); i++)
        {
            rebound = MathF.Max(rebound, -v[i]);
        }

        var seconds = (stop - first) * dt;
        return (seconds * 1000.0, seconds > 0f ? v[first] / seconds / G : double.NaN, peak / G, rebound * 3.6f);
    }

    private readonly record struct WallFigures(float Crush, float Intrusion, float ImpactKmh, double PulseMs, double AverageG, double PeakG, double ReboundKmh, float EngineHealth, double WorstFrameCpuMs, double CrushBytesPerFrame);
}
