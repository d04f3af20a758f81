using System.Diagnostics;
using Dentworks.Content;
using Dentworks.Engine;

namespace Dentworks.Bench;

/// <summary>The City without a window: how long it takes to build, and one simulated frame.</summary>
internal static class CityBench
{
    public static void Run()
    {
        using var host = new HeadlessHost { FrameTime = 1f / 60f };
        GameContent.Register(host);
        var start = Stopwatch.GetTimestamp();
        host.LoadScene(CityScene.Name, CityScene.Build);
        host.Step();
        Measure.Print("scene_build_ms", Stopwatch.GetElapsedTime(start).TotalMilliseconds, "ms");
        host.RunFrames(60);
        Measure.Print("frame_ms_headless", Measure.MedianMicroseconds(host.Step, 120, 30) / 1000.0, "ms");
    }
}
