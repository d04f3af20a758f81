using System.Diagnostics;
using Dentworks.Content;
using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Bench;

/// <summary>
/// Body deformation cost on a sedan-sized shell of over 3,000 vertices with a convex collider, panels, glass,
/// lamps, wheels and an engine: one 15 m/s contact, the once-per-collision commit (write-back, normals, bounds,
/// collider rebuild), a whole two-contact collision, and what a collision and a commit allocate.
/// </summary>
internal static class DeformBench
{
    private static readonly Vector3 BodySize = new(1.8f, 1.4f, 4.5f);

    public static void Run()
    {
        CrashFrameBench.Run();
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var car = Car(withCollider: true);
        var bare = Car(withCollider: false);
        host.Step();

        var shell = car.DamageableMeshes[0];
        var front = new Vector3(0.6f, -0.3f, BodySize.Z * 0.5f);
        var hit = new DamageData(car.Transform.TransformPoint(front), new Vector3(0f, 0f, -15f), new Vector3(0f, 0f, -1f), 1f);
        var collision = Collision(car, front);
        var bareCollision = Collision(bare, front);

        Measure.Print("deform_vertices", shell.Verts.Length, "vertices");
        Measure.Print("deform_contact_us", Measure.MedianMicroseconds(() => car.SetDamage(hit)), "us");
        Measure.Print("finalize_us", MedianMicroseconds(() => car.SetDamage(hit), car.FinalizeDamage), "us");
        Measure.Print("finalize_without_collider_us", MedianMicroseconds(() => bare.SetDamage(hit), bare.FinalizeDamage), "us");
        Measure.Print("collision_us", Measure.MedianMicroseconds(() => car.OnCollision(collision, false)), "us");
        Measure.Print("alloc_bytes_per_contact", Measure.AllocatedBytesPer(() => car.SetDamage(hit)), "bytes");
        Measure.Print("alloc_bytes_per_collision", Measure.AllocatedBytesPer(() => car.OnCollision(collision, false)), "bytes");
        Measure.Print("alloc_bytes_per_collision_without_collider", Measure.AllocatedBytesPer(() => bare.OnCollision(bareCollision, false)), "bytes");

        // The collision only records its contacts; the commit at the end of the frame is where the shell and its
        // collider are rebuilt, so its allocations are counted on their own.
        Measure.Print("alloc_bytes_per_finalize", Measure.AllocatedBytesPer(() => { car.SetDamage(hit); car.FinalizeDamage(); }, calls: 50, warmup: 10), "bytes");
        Measure.Print("alloc_bytes_per_finalize_without_collider", Measure.AllocatedBytesPer(() => { bare.SetDamage(hit); bare.FinalizeDamage(); }, calls: 50, warmup: 10), "bytes");
    }

    // Median microseconds of `timed`, with `setup` run before each sample outside the clock.
    private static double MedianMicroseconds(Action setup, Action timed, int samples = 200, int warmup = 30)
    {
        for (var i = 0; i < warmup; i++)
        {
            setup();
            timed();
        }

        var times = new double[samples];
        for (var i = 0; i < samples; i++)
        {
            setup();
            var start = Stopwatch.GetTimestamp();
            timed();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }

        Array.Sort(times);
        return times[samples / 2];
    }

    // A two-contact head-on hit at 15 m/s against a static wall, as the physics reports it to the car.
    private static Collision Collision(VehicleDamageController car, Vector3 localPoint)
    {
        var wallObject = new GameObject("Wall");
        wallObject.Transform.Position = car.Transform.TransformPoint(localPoint + new Vector3(0f, 0f, 0.5f));
        var wall = wallObject.AddComponent<BoxCollider>();
        var self = car.GetComponentInChildren<Collider>() ?? wall;
        var collision = new Collision();
        collision.Set(self, wall, new Vector3(0f, 0f, -20000f), new Vector3(0f, 0f, 15f));
        foreach (var dy in new[] { 0f, -0.3f })
        {
            var point = car.Transform.TransformPoint(localPoint + new Vector3(0f, dy, 0f));
            collision.AddContact(new ContactPoint(point, new Vector3(0f, 0f, -1f), -0.01f, self, wall));
        }

        return collision;
    }

    private static VehicleDamageController Car(bool withCollider)
    {
        var root = GameObject.CreateTemplate("Sedan");
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1350f;
        rb.UseGravity = false;
        root.AddComponent<VehicleController>();
        var controller = root.AddComponent<VehicleDamageController>();
        controller.DamageDistanceCurve = new AnimationCurve(new Keyframe(0f, 1f, -1f, -1f), new Keyframe(1f, 0f, -1f, -1f));

        // Every step of the work is done, but the vertices hardly move, so repeated samples stay alike.
        controller.DeformMultiplier = 1e-6f;

        var body = new GameObject("Body", root.Transform);
        var mesh = Shapes.GridBox("sedan shell", BodySize, 18, 12, 40);
        body.AddComponent<MeshFilter>().SharedMesh = mesh;
        body.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        if (withCollider)
        {
            var hull = body.AddComponent<MeshCollider>();
            hull.SharedMesh = mesh;
            hull.Convex = true;
        }

        Part<DamageableObject>(root, "Engine", new Vector3(0f, 0f, 1.5f));
        foreach (var (x, z) in new[] { (-0.8f, 1.4f), (0.8f, 1.4f), (-0.8f, -1.4f), (0.8f, -1.4f) })
        {
            Part<MoveableDO>(root, "Wheel", new Vector3(x, -0.6f, z));
        }

        Part<GlassDO>(root, "Windscreen", new Vector3(0f, 0.6f, 0.6f));
        Part<LightObject>(root, "HeadLampL", new Vector3(-0.6f, 0.1f, 2.26f));
        Part<LightObject>(root, "HeadLampR", new Vector3(0.6f, 0.1f, 2.26f));
        foreach (var (name, position) in new[] { ("Hood", new Vector3(0f, 0.72f, 1.6f)), ("FrontBumper", new Vector3(0f, -0.4f, 2.3f)) })
        {
            var panel = new GameObject(name, root.Transform);
            panel.Transform.LocalPosition = position;
            var detachable = panel.AddComponent<DetachableObject>();
            detachable.LooseForce = 1e9f;
            detachable.DamageCheckPoints = [new Vector3(-0.6f, 0f, 0f), Vector3.Zero, new Vector3(0.6f, 0f, 0f)];
        }

        var car = EngineObject.Instantiate(root, Vector3.Zero, Quaternion.Identity).GetComponent<VehicleDamageController>()!;
        car.MinTimeBetweenCollisions = -1f;
        return car;
    }

    private static void Part<T>(GameObject root, string name, Vector3 position) where T : DamageableObject, new()
    {
        var go = new GameObject(name, root.Transform);
        go.Transform.LocalPosition = position;
        go.AddComponent<T>().Health = 1e9f;
    }
}
