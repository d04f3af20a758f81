/*
 * Steps an empty host and disposes it, then fills a second host with counting components, so
 * neither figure includes the other world's objects.
 */
using Dentworks.Engine;

namespace Dentworks.Bench;

/// <summary>The cost of one frame of the engine core: empty, and with 10,000 updating behaviours.</summary>
internal static class CoreBench
{
    private sealed class Spinner : Behaviour
    {
        public float Angle;

        public override void Update() => Angle += Time.DeltaTime;
    }

    public static void Run()
    {
        using (var empty = new HeadlessHost())
        {
            Measure.Print("frame_empty_us", Measure.MedianMicroseconds(empty.Step, 2000, 200), "us");
        }

        using var host = new HeadlessHost();
        for (var i = 0; i < 10_000; i++)
        {
            new GameObject("spinner").AddComponent<Spinner>();
        }

        host.Step();
        Measure.Print("update_10k_components_us", Measure.MedianMicroseconds(host.Step, 300, 50), "us");
        // The total over 300 calls is divided as whole numbers, so fewer than 300 bytes in all
        // prints 0.
        Measure.Print("alloc_bytes_per_frame", Measure.AllocatedBytesPer(host.Step, 300, 50), "bytes");
    }
}
