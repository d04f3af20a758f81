using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Dentworks.Content;
using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Bench;

/// <summary>
/// The whole frame in which a car hits a wall: the CrashTest scene's Sedan, as the game builds it, launched at
/// 60 and at 100 km/h into the wall on a headless host. The frame's time covers everything it does (the physics
/// step and its contacts, the dents, write-back, normals, bounds, collider rebuild, panels coming off). The first
/// crash of a process runs in a process of its own, so that nothing measured before it has warmed it up; the later
/// ones repeat the crash on a fresh scene and car in this process. Every measured run-up takes the game's time, 50
/// frames a second: frames run back to back keep the runtime from ever finishing its optimising, which no player
/// meets. The scene load and the median frame of the run-up are printed beside each crash frame.
/// </summary>
internal static class CrashFrameBench
{
    /// <summary>The scenario name under which the bench runs one first crash (with the speed in km/h after it).</summary>
    public const string FirstCrashScenario = "crash-first";

    /// <summary>After the speed: run the first crash without the rehearsal, to show what it saves.</summary>
    public const string ColdArgument = "cold";

    private const float Dt = 0.02f;
    private const int LaterRuns = 7;

    // How long after the hit frame the worst frame is looked for: panels and glass can go a few frames later.
    private const int AfterFrames = 25;

    private static readonly int[] SpeedsKmh = [60, 100];

    public static void Run()
    {
        foreach (var kmh in SpeedsKmh)
        {
            RunFirstInChildProcess(kmh, cold: false);
            RunFirstInChildProcess(kmh, cold: true);
        }

        var runs = new Dictionary<int, List<Figures>>();
        foreach (var kmh in SpeedsKmh)
        {
            runs[kmh] = [];
        }

        // Interleaved, and the process's very first crash at each speed left out, so each speed's figures are of a warm process.
        foreach (var kmh in SpeedsKmh)
        {
            _ = Crash(kmh);
        }
        for (var i = 0; i < LaterRuns; i++)
        {
            foreach (var kmh in SpeedsKmh)
            {
                runs[kmh].Add(Crash(kmh, realTime: true));
            }
        }

        foreach (var kmh in SpeedsKmh)
        {
            var list = runs[kmh];
            Measure.Print($"crash_frame_ms_{kmh}", Median(list, f => f.FrameMs), "ms");
            Measure.Print($"crash_frame_cpu_ms_{kmh}", Median(list, f => f.FrameCpuMs), "ms");
            Measure.Print($"crash_frame_cpu_ms_{kmh}_max", list.Max(f => f.FrameCpuMs), "ms");
            Measure.Print($"crash_frame_jit_methods_{kmh}", list.Max(f => f.JitMethods), "methods");
            Measure.Print($"crash_after_worst_cpu_ms_{kmh}", Median(list, f => f.AfterWorstCpuMs), "ms");
            Measure.Print($"crash_impact_kmh_{kmh}", Median(list, f => f.ImpactKmh), "km/h");
            Measure.Print($"crash_runup_frame_cpu_ms_{kmh}", Median(list, f => f.RunUpCpuMs), "ms");
            Measure.Print($"crash_scene_load_ms_{kmh}", Median(list, f => f.LoadMs), "ms");
            Measure.Print($"crash_scene_load_cpu_ms_{kmh}", Median(list, f => f.LoadCpuMs), "ms");
        }
    }

    /// <summary>
    /// One crash at <paramref name="kmh"/> in this (fresh) process, printed with the suffix "_first". As in the game,
    /// the crash rehearsal starts before the scene loads and runs beside it, unless <paramref name="cold"/>, and the
    /// run-up to the wall takes the game's time (its frames would otherwise come many times faster than in play).
    /// </summary>
    public static void RunFirst(int kmh, bool cold)
    {
        var suffix = cold ? "_first_cold" : "_first";
        var started = Stopwatch.GetTimestamp();
        var rehearsal = cold ? Task.CompletedTask : CrashRehearsal.Begin();
        var f = Crash(kmh, () =>
        {
            // The CrashTest car reaches the wall seconds after the load; headless frames come much faster.
            rehearsal.Wait();
            if (!cold)
            {
                Measure.Print($"crash_rehearsal_done_ms_{kmh}{suffix}", Stopwatch.GetElapsedTime(started).TotalMilliseconds, "ms");
            }
        }, realTime: true);
        Measure.Print($"crash_frame_ms_{kmh}{suffix}", f.FrameMs, "ms");
        Measure.Print($"crash_frame_cpu_ms_{kmh}{suffix}", f.FrameCpuMs, "ms");
        Measure.Print($"crash_frame_jit_methods_{kmh}{suffix}", f.JitMethods, "methods");
        Measure.Print($"crash_after_worst_cpu_ms_{kmh}{suffix}", f.AfterWorstCpuMs, "ms");
        Measure.Print($"crash_runup_frame_cpu_ms_{kmh}{suffix}", f.RunUpCpuMs, "ms");
        Measure.Print($"crash_scene_load_ms_{kmh}{suffix}", f.LoadMs, "ms");
        Measure.Print($"crash_scene_load_cpu_ms_{kmh}{suffix}", f.LoadCpuMs, "ms");
    }

    private static void RunFirstInChildProcess(int kmh, bool cold)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var start = new ProcessStartInfo(self) { UseShellExecute = false };

        // Started through the dotnet host, the bench's own assembly comes first.
        if (string.Equals(Path.GetFileNameWithoutExtension(self), "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(typeof(CrashFrameBench).Assembly.Location);
        }

        start.ArgumentList.Add(FirstCrashScenario);
        start.ArgumentList.Add(kmh.ToString(CultureInfo.InvariantCulture));
        if (cold)
        {
            start.ArgumentList.Add(ColdArgument);
        }

        using var child = Process.Start(start) ?? throw new InvalidOperationException("the first-crash process did not start");
        child.WaitForExit();
        if (child.ExitCode != 0)
        {
            Console.Error.WriteLine($"first crash at {kmh} km/h: the process exited with {child.ExitCode}");
        }
    }

    /// <param name="realTime">Run the frames before the hit no faster than the game would, 50 a second.</param>
    private static Figures Crash(int kmh, Action? afterLoad = null, bool realTime = false)
    {
        var speed = kmh / 3.6f;
        var loadWall = Stopwatch.GetTimestamp();
        var loadCpu = ThreadCpu.NowMilliseconds();
        using var host = new HeadlessHost { FrameTime = Dt };
        GameContent.Register(host);
        var scene = host.LoadScene(CrashTestScene.Name, CrashTestScene.Build);
        var car = scene.GetRootGameObjects().Single(g => g.Name == CrashTestScene.TestCarName);
        var driver = car.GetComponent<CrashTestDriver>()!;
        driver.TargetSpeed = speed;

        // Launched at the full speed: 40 m is too short to reach 100 km/h from the usual rolling start.
        driver.LaunchSpeed = speed;

        // The first frame runs Start, where the car collects its meshes: part of loading the scene.
        host.Step();
        var loadMs = Stopwatch.GetElapsedTime(loadWall).TotalMilliseconds;
        var loadCpuMs = ThreadCpu.NowMilliseconds() - loadCpu;
        afterLoad?.Invoke();

        WallHitProbe.Prepare();
        var probe = car.AddComponent<WallHitProbe>();
        var runUp = new List<double>();
        var clock = Stopwatch.StartNew();
        for (var frame = 0; frame < 1000; frame++)
        {
            if (realTime)
            {
                var due = TimeSpan.FromSeconds(frame * Dt);
                if (clock.Elapsed < due)
                {
                    Thread.Sleep(due - clock.Elapsed);
                }
            }

            var jitted = JitInfo.GetCompiledMethodCount(currentThread: true);
            var wall = Stopwatch.GetTimestamp();
            var cpu = ThreadCpu.NowMilliseconds();
            host.Step();
            var cpuMs = ThreadCpu.NowMilliseconds() - cpu;
            var ms = Stopwatch.GetElapsedTime(wall).TotalMilliseconds;
            jitted = JitInfo.GetCompiledMethodCount(currentThread: true) - jitted;
            if (!probe.HitWall)
            {
                runUp.Add(cpuMs);
                continue;
            }

            var after = 0.0;
            for (var i = 0; i < AfterFrames; i++)
            {
                var c = ThreadCpu.NowMilliseconds();
                host.Step();
                after = Math.Max(after, ThreadCpu.NowMilliseconds() - c);
            }

            runUp.Sort();
            return new Figures(ms, cpuMs, after, driver.ImpactSpeed * 3.6f, loadMs, loadCpuMs, runUp[runUp.Count / 2], jitted);
        }

        throw new InvalidOperationException($"the car did not hit the wall at {kmh} km/h");
    }

    private static double Median(List<Figures> runs, Func<Figures, double> value)
    {
        var values = runs.Select(value).Order().ToArray();
        return values[values.Length / 2];
    }

    private readonly record struct Figures(double FrameMs, double FrameCpuMs, double AfterWorstCpuMs, double ImpactKmh, double LoadMs, double LoadCpuMs, double RunUpCpuMs, long JitMethods);
}
