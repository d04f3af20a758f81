/*
 * Drives a complete car into a wall through the physics engine and checks the damage that real
 * contacts leave. A test builds a template and a wall, spawns the car, steps once so it has
 * started, then sets its velocity and runs the host past the impact. The car's shell is compared
 * vertex by vertex with the template's mesh, which has to stay undented for that. Rays cast at the
 * collider show whether the convex hull follows the dent.
 */
namespace Dentworks.Game.Tests;

/// <summary>The whole car driven into a static wall: dents, part damage, panels and the collider, through real contacts.</summary>
public sealed class DeformationCrashTests : IDisposable
{
    // The car's front starts this far from the wall: it arrives after the start-up cool-down has run out.
    private const float Gap = 5f;

    private readonly HeadlessHost host = VehicleFixtures.Host();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(15f, 0.05f, 0.5f, true)]
    [InlineData(5f, 0.001f, 0.05f, false)]
    public void A_car_driven_into_a_wall_dents_only_its_front_and_only_a_hard_hit_reaches_the_engine_and_sheds_a_panel(
        float speed, float minDent, float maxDent, bool hardHit)
    {
        var template = DeformationFixtures.CarTemplate();
        var shellBefore = template.Transform.Find("Body")!.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        DeformationFixtures.Wall(DeformationFixtures.CarFront + Gap);
        var car = DeformationFixtures.Spawn(template, Vector3.Zero);
        host.Step();
        var frontBefore = FrontHitZ(car);
        car.RB!.Velocity = new Vector3(0f, 0f, speed);
        // Travel time plus one second: 5/15 + 1 ≈ 1.33 s for the hard hit, 5/5 + 1 = 2 s for the
        // soft one.
        host.RunSeconds(Gap / speed + 1f);

        var shell = car.Record("Body");
        Assert.Equal(shellBefore.Length, shell.Mesh.Vertices.Length);
        var deepest = 0f;
        for (var i = 0; i < shellBefore.Length; i++)
        {
            var moved = shell.Mesh.Vertices[i] - shellBefore[i];
            // Rear vertices must match exactly. The front band below is z > 1.8, which holds the
            // rows at 2.1 and 1.925 of a grid spaced 0.175 m.
            if (shellBefore[i].Z < -0.5f)
            {
                Assert.True(moved == Vector3.Zero, $"rear vertex {i} at {shellBefore[i]} moved by {moved}");
            }

            if (shellBefore[i].Z > DeformationFixtures.BodyFront - 0.3f)
            {
                Assert.True(moved.Z <= 1e-6f, $"front vertex {i} at {shellBefore[i]} moved outward by {moved}");
                deepest = MathF.Max(deepest, -moved.Z);
            }
        }

        Assert.InRange(deepest, minDent, maxDent);
        var hood = car.DetachableObjects.Single(p => p.GameObject.Name == "Hood");
        var bumper = car.DetachableObjects.Single(p => p.GameObject.Name == "FrontBumper");
        // Either panel may give way in the hard case; in the soft case both must hold.
        Assert.Equal(hardHit, hood.IsLoose || bumper.IsLoose);
        if (hardHit)
        {
            var engine = car.Part<DamageableObject>("Engine");
            Assert.True(engine.Health < engine.InitHealth, $"engine health {engine.Health}");
        }
        else
        {
            Assert.Same(car.Transform, bumper.Transform.Parent);
            Assert.Null(bumper.GetComponent<Rigidbody>());
        }

        Assert.Same(shell.Mesh, shell.MeshCollider!.SharedMesh);
        if (hardHit)
        {
            // The convex hull was rebuilt from the dented shell. Only a dent that reaches the corners of the front
            // face can show in a hull, and only a hard hit's radius does.
            var frontAfter = FrontHitZ(car);
            // Local z drops where the face is pushed in. The larger change counts, so the two
            // corners need not be dented evenly.
            var pulledIn = MathF.Max(frontBefore.Left - frontAfter.Left, frontBefore.Right - frontAfter.Right);
            Assert.True(pulledIn > 0.2f * deepest, $"front hit at z {frontAfter}, before {frontBefore}, dent {deepest}");
        }
    }

    [Fact]
    public void A_hit_caught_by_continuous_collision_detection_still_dents_the_front()
    {
        var template = DeformationFixtures.CarTemplate();
        var shellBefore = template.Transform.Find("Body")!.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        template.GetComponent<Rigidbody>()!.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        DeformationFixtures.Wall(DeformationFixtures.CarFront + Gap);
        var car = DeformationFixtures.Spawn(template, Vector3.Zero);
        host.Step();
        car.RB!.Velocity = new Vector3(0f, 0f, 15f);

        host.RunSeconds(Gap / 15f + 0.5f);

        Assert.True(car.LastHitTime > 0f);
        var vertices = car.Record("Body").Mesh.Vertices;
        var deepest = 0f;
        for (var i = 0; i < vertices.Length; i++)
        {
            deepest = MathF.Max(deepest, shellBefore[i].Z - vertices[i].Z);
        }

        Assert.True(deepest > 0.01f, $"deepest dent {deepest}");
    }

    [Fact]
    public void A_car_pressed_against_the_wall_after_a_slow_hit_is_not_dented_again_by_the_lasting_contact()
    {
        var template = DeformationFixtures.CarTemplate();
        template.AddComponent<Pusher>().Force = new Vector3(0f, 0f, 3000f);
        DeformationFixtures.Wall(DeformationFixtures.CarFront + 1f);
        var car = DeformationFixtures.Spawn(template, Vector3.Zero);
        host.Step();
        car.RB!.Velocity = new Vector3(0f, 0f, 4f);
        // LastHitTime stays 0 until a hit is processed, so the loop ends on the step that handles
        // the first one, and the snapshot is taken before the lasting contact could add to it. The
        // cap of 100 steps ends the wait if no hit comes.
        for (var frame = 0; frame < 100 && car.LastHitTime == 0f; frame++)
        {
            host.Step();
        }

        var firstHit = car.LastHitTime;
        var dented = (Vector3[])car.Record("Body").Mesh.Vertices.Clone();
        Assert.True(firstHit > 0f, "the slow hit was not processed");
        Assert.False(dented.AsSpan().SequenceEqual(template.Transform.Find("Body")!.GetComponent<MeshFilter>()!.SharedMesh!.Vertices));

        host.RunSeconds(2f);

        // The car started at z = 0 with a 1 m gap, so this rules out a rebound; without it, the
        // next two asserts could pass merely because contact was lost.
        Assert.True(car.Transform.Position.Z > 0.5f, "the car left the wall");
        Assert.Equal(firstHit, car.LastHitTime);
        Assert.Equal(dented, car.Record("Body").Mesh.Vertices);
    }

    /// <summary>Keeps pushing its body, as a driver on the throttle would.</summary>
    private sealed class Pusher : Behaviour
    {
        public Vector3 Force;

        /// <summary>
        /// At 3000 N on 1350 kg this adds about 2.2 m/s² toward the wall. Without a rigidbody it
        /// does nothing.
        /// </summary>
        public override void FixedUpdate() => GetComponent<Rigidbody>()?.AddForce(Force);
    }

    // How far in (local z) rays from ahead meet the shell's collider near the lower left and right front corners,
    // where the bumper's corners hit first.
    private static (float Left, float Right) FrontHitZ(VehicleDamageController car)
    {
        var t = car.Transform;
        return (HitZ(-0.75f), HitZ(0.75f));

        float HitZ(float x)
        {
            // Starts 1 m ahead of the undented face, at local z = 3.1, and looks back 3 m. The
            // mask admits only the vehicle layer, since the bumper (layer 0) covers this height
            // and the wall may surround the start point after a crash. The result is local, so
            // readings before and after the drive compare directly.
            var origin = t.TransformPoint(new Vector3(x, -0.45f, DeformationFixtures.BodyFront + 1f));
            Assert.True(Physics.Raycast(origin, -t.Forward, out var hit, 3f, 1 << DeformationFixtures.VehicleLayer), "the ray missed the body");
            return t.InverseTransformPoint(hit.Point).Z;
        }
    }
}
