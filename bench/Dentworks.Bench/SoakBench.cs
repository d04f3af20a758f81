using System.Diagnostics;
using System.Globalization;
using Dentworks.Content;
using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Bench;

/// <summary>
/// The City played headless for N game minutes by a seeded random player (<see cref="SoakPlayer"/>), as a hostile
/// player would: every frame the scene is scanned for poses that are not numbers, bodies that left the world and live
/// debris, the log is watched for errors, and each frame's allocations and CPU time are recorded. Prints the figures as
/// "name: value" lines; progress goes to stderr. With <c>--hash-every K</c> it also prints a hash of every moving
/// body's pose every K frames, so that two processes with the same seed can be compared.
/// </summary>
internal static class SoakBench
{
    public const string Scenario = "soak";

    private const int FramesPerSecond = 60;
    private const int FramesPerMinute = 60 * FramesPerSecond;
    private const float FrameTime = 1f / FramesPerSecond;
    private const double MegaByte = 1024.0 * 1024.0;

    // A frame that allocates this much has loaded a scene (a restart), which is not steady play.
    private const long SceneLoadBytes = 1_000_000;

    public static int Run(string[] args)
    {
        if (!SoakOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"soak: {error}");
            Console.Error.WriteLine(SoakOptions.Usage);
            return 2;
        }

        var frames = (int)Math.Ceiling(options.Minutes * FramesPerMinute);

        // The memory baseline is taken after the first game minute (scene built, code warm, pools filled), or half
        // way through a shorter run.
        var baselineFrame = Math.Min(FramesPerMinute, frames / 2);

        using var host = new HeadlessHost(new GameHostOptions { EchoLogToConsole = false, Seed = options.Seed, IsMobilePlatform = options.Mobile }) { FrameTime = FrameTime };
        var log = new SoakLog(host.Log);
        GameContent.Register(host);
        host.SceneManager.LoadScene(CityScene.Name);

        var player = new SoakPlayer(options.Seed, host.Input, FrameTime, new Vector2(host.Screen.Width, host.Screen.Height), options.Mobile ? LocateButton : null);
        var scan = new SoakScan();
        var allocated = new long[frames];
        var cpu = new double[frames];
        var thrown = 0;
        var topSpeed = 0f;
        var managedStart = 0.0;
        var wall = Stopwatch.StartNew();
        var phases = Enum.GetValues<FramePhase>();
        var phaseBefore = new long[phases.Length];
        var phaseBytes = new long[phases.Length];
        var phaseFrames = new int[phases.Length];
        var progressEvery = Math.Max(1, Math.Min(FramesPerMinute, frames / 10));

        for (var frame = 0; frame < frames; frame++)
        {
            player.Next();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = ThreadCpu.NowMilliseconds();
            try
            {
                host.Step();
            }
            catch (Exception e)
            {
                // Nothing should escape a frame; count it and carry on, as a player's game would have to.
                thrown++;
                if (thrown <= 5)
                {
                    Console.Error.WriteLine($"soak: frame {frame} threw {e}");
                }
            }

            cpu[frame] = (ThreadCpu.NowMilliseconds() - start) * 1000.0;
            allocated[frame] = GC.GetAllocatedBytesForCurrentThread() - bytes;
            SplitAllocations(host.Timings, phases, phaseBefore, allocated[frame] < SceneLoadBytes && frame >= baselineFrame ? phaseBytes : null, phaseFrames);
            scan.Scan(host);
            if (GameController.Instance?.PlayerCar1 is { } car && car.IsAlive())
            {
                topSpeed = MathF.Max(topSpeed, car.CurrentSpeed);
            }

            if (options.HashEvery > 0 && (frame + 1) % options.HashEvery == 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pose_hash_{frame + 1}: {SoakScan.PoseHash(host):x16}"));
            }

            if (frame + 1 == baselineFrame)
            {
                managedStart = LiveMegabytes();
            }

            if ((frame + 1) % progressEvery == 0)
            {
                Console.Error.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"soak: {(frame + 1) / (double)FramesPerMinute:0.0}/{options.Minutes:0.#} game min, {frame + 1} frames, {log.Errors} errors ({log.Distinct} distinct), top speed {topSpeed * 3.6f:0} km/h, debris {scan.DebrisLive}, out of world {scan.BodiesOutOfWorld}, heap {GC.GetTotalMemory(false) / MegaByte:0.0} MB, wall {wall.Elapsed.TotalSeconds:0} s"));
                topSpeed = 0f;
            }
        }

        var managedEnd = LiveMegabytes();

        // Frames before the baseline include the scene's build and the first compilations.
        var steady = allocated.AsSpan(Math.Min(baselineFrame, frames - 1)).ToArray();
        Array.Sort(steady);
        Array.Sort(cpu);

        Print("frames", frames);
        Print("nan_poses", scan.NanPoses);
        Print("exceptions", thrown + log.Exceptions);
        Print("error_logs", log.Errors);
        Print("distinct_errors", log.Distinct);
        Print("bodies_out_of_world", scan.BodiesOutOfWorld);
        Print("debris_live_max", scan.DebrisLiveMax);
        Print("managed_mb_start", managedStart);
        Print("managed_mb_end", managedEnd);
        Print("alloc_bytes_per_frame_p50", Percentile(steady, 0.5));
        Print("frame_us_p99", Percentile(cpu, 0.99));
        if (options.HashEvery > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pose_hash_final: {SoakScan.PoseHash(host):x16}"));
        }

        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: {wall.Elapsed.TotalSeconds:0} s wall; taps {string.Join(' ', player.Taps().Select(t => $"{t.Control}={t.Presses}"))}"));
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: alloc p90 {Percentile(steady, 0.9)} B, p99 {Percentile(steady, 0.99)} B, max {steady[^1]} B per frame; frame p50 {Percentile(cpu, 0.5):0} us"));
        for (var i = 0; i < phases.Length; i++)
        {
            if (phaseBytes[i] > 0)
            {
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak: {phases[i]} allocated {phaseBytes[i] / (double)steady.Length:0.0} B per frame, in {phaseFrames[i]} frames"));
            }
        }

        foreach (var (message, count) in log.MostFrequent(10))
        {
            Console.Error.WriteLine($"soak: error x{count}: {message}");
        }

        return 0;
    }

    /// <summary>
    /// Adds each phase's bytes of the frame just run into <paramref name="into"/> (when given): the steady frames'
    /// garbage by phase, leaving out scene loads.
    /// </summary>
    private static void SplitAllocations(PhaseTimings timings, FramePhase[] phases, long[] before, long[]? into, int[] frames)
    {
        for (var i = 0; i < phases.Length; i++)
        {
            var now = timings.AllocatedBytes(phases[i]);
            if (into is not null && now > before[i])
            {
                into[i] += now - before[i];
                frames[i]++;
            }

            before[i] = now;
        }
    }

    /// <summary>The screen centre of a touch layout button in the current scene, or null when there is none.</summary>
    private static Vector2? LocateButton(SoakButton button)
    {
        var layout = MobileUI.Instance;
        Selectable? target = button switch
        {
            SoakButton.Left => layout?.LeftButton,
            SoakButton.Right => layout?.RightButton,
            SoakButton.Accelerator => layout?.AccelerometrButton,
            SoakButton.Brake => layout?.BrakeButton,
            SoakButton.Boost => layout?.BoostButton,
            SoakButton.HandBrake => layout?.HandBrakeButton,
            SoakButton.NextGear => layout?.NextGearButton,
            SoakButton.PrevGear => layout?.PrevGearButton,
            SoakButton.ChangeView => layout?.ChangeViewButton,
            SoakButton.ResetCar => layout?.ResetCarButton,
            SoakButton.Trailer => layout?.TrailerButton,
            SoakButton.Lights => layout?.LightsButton,
            SoakButton.LeftTurn => layout?.LeftTurnButton,
            SoakButton.RightTurn => layout?.RightTurnButton,
            SoakButton.Alarm => layout?.AlarmButton,
            SoakButton.Repair => layout?.RepairButton,
            SoakButton.NextCar => layout?.SelectNextCarButton,
            SoakButton.Restart => layout?.RestartSceneButton,
            SoakButton.SpeedUp => layout?.SpeedUpButton,
            SoakButton.SpeedDown => layout?.SpeedDownButton,
            SoakButton.PanelOpen => EngineObject.FindObjectOfType<MobileButtonsPanel>()?.OpenButton,
            SoakButton.PanelClose => EngineObject.FindObjectOfType<MobileButtonsPanel>()?.CloseButton,
            _ => null,
        };

        return target.IsAlive() ? target.RectTransform.GetWorldRect().Center : null;
    }

    private static double LiveMegabytes()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true) / MegaByte;
    }

    private static T Percentile<T>(T[] sorted, double p) => sorted.Length == 0 ? default! : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    private static void Print(string name, double value) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###}"));
}
