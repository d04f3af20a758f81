/*
 * Builds a stack of boxes and then a group of wheeled bodies, each in its own host that is
 * disposed before the next begins. Objects are created without naming a host, so the host has to
 * exist first. Each scene runs for some simulated time before sampling, and the samples keep
 * advancing that same scene, so a median covers 200 successive states rather than one state
 * repeated.
 */
using Dentworks.Engine;

namespace Dentworks.Bench;

/// <summary>Physics step cost: 200 boxes resting and falling, and 20 four-wheeled 1200 kg bodies driving.</summary>
internal static class PhysicsBench
{
    public static void Run()
    {
        using (var host = new HeadlessHost { FrameTime = 0.02f })
        {
            Ground(200f);
            for (var i = 0; i < 200; i++)
            {
                var box = new GameObject("box" + i);
                // Ten boxes make a row and ten rows a wall. The height does not start again for
                // the second wall, so box 100 begins at y 11.5, z 3 and has no boxes beneath it.
                box.Transform.Position = new Vector3((i % 10) * 1.5f - 7f, 0.5f + (i / 10) * 1.1f, (i / 100) * 3f);
                box.AddComponent<BoxCollider>();
                box.AddComponent<Rigidbody>().Mass = 20f;
            }

            var system = PhysicsSystem.For(host);
            host.RunSeconds(1f);
            Measure.Print("step_us_200_boxes", Measure.MedianMicroseconds(() => Step(host, system), 200, 20), "us");
        }

        using (var host = new HeadlessHost { FrameTime = 0.02f })
        {
            Ground(2000f);
            var wheels = new List<WheelCollider>();
            for (var i = 0; i < 20; i++)
            {
                wheels.AddRange(WheeledBody(new Vector3((i % 5) * 8f - 16f, 0.8f, (i / 5) * 12f)));
            }

            var system = PhysicsSystem.For(host);
            // The bodies settle on their wheels for a second before the torque goes on, and the
            // second after that gets them moving before the clock starts.
            host.RunSeconds(1f);
            foreach (var w in wheels)
            {
                w.MotorTorque = 300f;
            }

            host.RunSeconds(1f);
            Measure.Print("step_us_20_wheeled_bodies", Measure.MedianMicroseconds(() => Step(host, system), 200, 20), "us");
            Measure.Print("alloc_bytes_per_step", Measure.AllocatedBytesPer(() => Step(host, system), 200, 20), "bytes");
        }
    }

    // One fixed step through the host, so callbacks and write-back are in the figure.
    private static void Step(HeadlessHost host, PhysicsSystem system) => host.Frame(host.Time.FixedDeltaTime);

    private static void Ground(float size)
    {
        var ground = new GameObject("ground");
        // The slab is 1 m thick, so centring it at -0.5 puts its top at y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
    }

    private static IEnumerable<WheelCollider> WheeledBody(Vector3 position)
    {
        var car = new GameObject("car");
        car.Transform.Position = position;
        var body = new GameObject("body", car.Transform);
        body.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4.2f);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        rb.CenterOfMass = new Vector3(0, -0.2f, 0);
        var result = new List<WheelCollider>();
        foreach (var (x, z) in new[] { (-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f) })
        {
            var w = new GameObject("wheel", car.Transform);
            w.Transform.LocalPosition = new Vector3(x, 0f, z);
            result.Add(w.AddComponent<WheelCollider>());
        }

        return result;
    }
}
