/*
 * Checks that the simulation gives the same result each time, down to the last bit, and that it
 * lets go of removed bodies. One scene full of mixed shapes is run twice and reduced to a hash of
 * its final poses, so two runs can be compared as single numbers. The other tests look at the
 * contact events: the order in which new pairs are reported, and whether records left by a removed
 * body still keep its owner in memory.
 */
using System.Runtime.CompilerServices;
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class PhysicsRepeatabilityTests
{
    /// <summary>30 mixed bodies tumbling onto a ramp and each other, with a hinge and a kinematic sweeper.</summary>
    private static (ulong Hash, float Spread) RunScene()
    {
        using var scene = new PhysicsTestScene();
        scene.AddGround();
        PhysicsBody ramp = scene.AddStaticBox(new Vector3(0f, 1f, 3f), new Vector3(6f, 0.2f, 4f), "ramp");
        ramp.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        PhysicsBody sweeper = scene.World.CreateBody(PhysicsBodyType.Kinematic, "sweeper");
        sweeper.AddBox(new Vector3(0.5f, 1f, 6f));
        sweeper.Position = new Vector3(-6f, 0.5f, 0f);
        var bodies = new List<PhysicsBody>();
        for (int i = 0; i < 30; i++)
        {
            // Bodies stand five to a row, with i / 5 as whole-number division, and each starts 0.7
            // m above the one before, so they land at different times. Body 7, for example, starts
            // at (0, 7.9, -1.1).
            var position = new Vector3((i % 5) * 1.1f - 2.2f, 3f + i * 0.7f, (i / 5) * 0.9f - 2f);
            PhysicsBody body = scene.World.CreateBody(PhysicsBodyType.Dynamic, $"body {i}");
            _ = (i % 3) switch
            {
                0 => body.AddBox(new Vector3(0.6f, 0.4f, 0.8f)),
                1 => body.AddSphere(0.35f),
                _ => body.AddCapsule(0.2f, 0.9f),
            };
            body.Mass = 1f + i * 0.3f;
            body.Position = position;
            body.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.4f, i * 0.2f, i * 0.1f);
            body.Shapes[0].Restitution = (i % 4) * 0.2f;
            body.Shapes[0].Friction = 0.3f + (i % 3) * 0.2f;
            bodies.Add(body);
        }

        // Made after the loop because the anchor is the midpoint of the two bodies, which needs
        // their final starting positions.
        PhysicsHingeJoint hinge = scene.World.CreateHingeJoint(bodies[4], bodies[3], (bodies[3].Position + bodies[4].Position) / 2f, Vector3.UnitZ)!;
        hinge.UseLimits = true;
        hinge.MaxAngle = 20f;

        for (int step = 0; step < 500; step++)
        {
            // Moves 2 cm a step, from x = -6 to 3.98 at the last step, so it sweeps through the
            // pile while bodies are still landing.
            sweeper.MovePosition(new Vector3(-6f + step * 0.02f, 0.5f, 0f));
            scene.World.Step(PhysicsTestScene.Dt);
        }

        ulong hash = 14695981039346656037;
        float spread = 0f;
        foreach (PhysicsBody body in bodies)
        {
            Vector3 p = body.Position;
            Quaternion q = body.Rotation;
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                // Works on the raw bits of each float, so poses that differ in the last digit, or
                // even in the sign of a zero, give another value. The order of bodies and
                // components counts too, and must stay the same between runs.
                hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211;
            }

            spread = MathF.Max(spread, new Vector2(p.X, p.Z).Length());
        }

        return (hash, spread);
    }

    [Fact]
    public void SameSceneTwiceGivesBitIdenticalPoses()
    {
        (ulong first, float spread) = RunScene();
        (ulong second, _) = RunScene();

        Assert.Equal(first, second);
        Assert.True(spread > 3f, "the scene should really have moved");
    }

    [Fact]
    public void PairsThatBeginInOneStepAreReportedInShapePairOrder()
    {
        // The library finds pairs in an order hashed per process; the events must not follow it.
        using var scene = new PhysicsTestScene();
        scene.AddGround();
        PhysicsBody zone = scene.AddStaticBox(new Vector3(0f, 1f, 0f), new Vector3(8f, 0.5f, 8f), "zone");
        // As a trigger the zone reports the balls but does not stop them, so they go on to the
        // ground and both kinds of pair occur.
        zone.Shapes[0].IsTrigger = true;
        for (int i = 0; i < 12; i++)
        {
            // Twelve balls at one height, 1.5 m apart with a radius of 0.3, do not touch each
            // other at the start and reach the zone in the same step.
            scene.AddDynamicSphere(new Vector3((i % 4) * 1.5f - 2.25f, 2f, (i / 4) * 1.5f - 1.5f), 0.3f);
        }

        int most = 0;
        for (int step = 0; step < 80; step++)
        {
            scene.Step();
            ReadOnlySpan<PhysicsContactEvent> events = scene.World.ContactEvents;
            for (int i = 1; i < events.Length; i++)
            {
                // Tuples compare by the first id and then by the second. Strictly less than zero
                // also rules out the same pair appearing twice in a step.
                Assert.True(
                    (events[i - 1].ShapeA.Id, events[i - 1].ShapeB.Id).CompareTo((events[i].ShapeA.Id, events[i].ShapeB.Id)) < 0,
                    $"step {step}: {events[i - 1]} came before {events[i]}");
            }

            most = Math.Max(most, events.Length);
        }

        // The loop above checks nothing in steps with fewer than two events, so this makes sure
        // that a crowded step really occurred.
        Assert.True(most >= 12, $"the balls should have met the zone and the ground together (at most {most} pairs in a step)");
    }

    [Fact]
    public void ARemovedBodyIsNotKeptAliveByTheContactRecordsItLeft()
    {
        using var scene = new PhysicsTestScene();
        scene.AddGround();
        WeakReference owner = RestThenRemove(scene);
        scene.Step(3);

        // The second collection picks up objects that were kept until their finalizers had run in
        // the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(owner.IsAlive, "a pooled contact record still holds the removed body and its owner");
    }

    // Not inlined, so that no local of the test keeps the owner alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference RestThenRemove(PhysicsTestScene scene)
    {
        var owner = new object();
        PhysicsBody ball = scene.AddDynamicSphere(new Vector3(0f, 0.5f, 0f), 0.3f, owner: owner);
        bool touched = false;
        for (int i = 0; i < 30; i++)
        {
            scene.Step();
            foreach (PhysicsContactEvent e in scene.World.ContactEvents)
            {
                // The ball may be on either side of the pair. It has to have touched something,
                // since otherwise there would be no contact record to hold on to it.
                touched |= e.BodyA == ball || e.BodyB == ball;
            }
        }

        Assert.True(touched, "the ball should have landed");
        ball.Remove();
        return new WeakReference(owner);
    }
}
