using System.Diagnostics;
using Dentworks.Content;
using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Bench;

/// <summary>The City without a window: how long it takes to build, one simulated frame, and the edge's watch over the vehicles.</summary>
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

        // What the bounds cost each physics step, over every vehicle of the scene.
        var bounds = EngineObject.FindObjectOfType<WorldBounds>()!;
        Measure.Print("bounds_vehicles", GameController.Instance!.Vehicles.Count, "vehicles");
        Measure.Print("bounds_step_us", Measure.MedianMicroseconds(bounds.FixedUpdate, 2000, 200), "us");
        Measure.Print("bounds_alloc_bytes_per_step", Measure.AllocatedBytesPer(bounds.FixedUpdate, 2000, 200), "bytes");
    }
}
