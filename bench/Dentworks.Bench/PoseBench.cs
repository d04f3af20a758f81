using System.Runtime.InteropServices;
using Dentworks.Content;
using Dentworks.Engine;

namespace Dentworks.Bench;

/// <summary>
/// The drawn pose in the City: settling every moving body's pose once a frame, and what every renderer pays to read
/// its drawn world matrix. Thread CPU time, so other work on the machine does not count.
/// </summary>
internal static class PoseBench
{
    public static void Run()
    {
        using var host = new HeadlessHost { FrameTime = 1f / 60f };
        GameContent.Register(host);
        host.LoadScene(CityScene.Name, CityScene.Build);
        host.RunFrames(120);
        // A frame between two steps, so interpolating bodies carry an offset.
        host.FrameTime = 0.01f;
        host.Step();

        var physics = host.GetSystem<PhysicsSystem>()!;
        var renderers = Renderer.All.ToArray();
        var riding = 0;
        foreach (var r in renderers)
        {
            if (r.GetComponentInParent<Rigidbody>() is { Interpolate: true })
            {
                riding++;
            }
        }

        Measure.Print("pose_renderers", renderers.Length, "renderers");
        Measure.Print("pose_renderers_on_interpolating_bodies", riding, "renderers");
        Measure.Print("pose_settle_us", CpuMicroseconds(physics.AfterFixedSteps, 2000), "us");
        Measure.Print("pose_settle_alloc_bytes", Measure.AllocatedBytesPer(physics.AfterFixedSteps, 2000), "bytes");

        var sink = Matrix4x4.Identity;
        void ReadAll()
        {
            foreach (var r in renderers)
            {
                sink = r.Transform.DrawnLocalToWorldMatrix;
            }
        }

        Measure.Print("pose_read_all_renderers_us", CpuMicroseconds(ReadAll, 500), "us");
        Measure.Print("pose_read_alloc_bytes", Measure.AllocatedBytesPer(ReadAll, 500), "bytes");
        GC.KeepAlive(sink);
    }

    /// <summary>Mean thread CPU microseconds per call, after a warm-up.</summary>
    private static double CpuMicroseconds(Action action, int calls)
    {
        for (var i = 0; i < calls / 4; i++)
        {
            action();
        }

        var before = ThreadCpuNanoseconds();
        for (var i = 0; i < calls; i++)
        {
            action();
        }

        return (ThreadCpuNanoseconds() - before) / 1000.0 / calls;
    }

    private const int ClockThreadCpuTime = 3;

    // Linux's per-thread clock; elsewhere the wall clock stands in.
    private static long ThreadCpuNanoseconds()
    {
        if (!OperatingSystem.IsLinux())
        {
            return (long)(System.Diagnostics.Stopwatch.GetTimestamp() * (1e9 / System.Diagnostics.Stopwatch.Frequency));
        }

        clock_gettime(ClockThreadCpuTime, out var t);
        return t.Seconds * 1_000_000_000L + t.Nanoseconds;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
