/*
 * Checks the contact events a world reports for collisions and triggers, and how layers, ignored
 * pairs, removed shapes, sleep and mesh ground change them. ContactEvents holds the events of the
 * latest step, so tests read it after a step or pass a callback to the scene's Run. Collected
 * phases are folded by Sequence into a short text that does not depend on how many steps a contact
 * lasted. Gravity is on unless a test turns it off, and expected heights, impulses and flight
 * times follow from it with a step of 0.02 s.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class PhysicsContactTests : IDisposable
{
    private readonly PhysicsTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static bool Involves(PhysicsContactEvent e, PhysicsBody body) => e.BodyA == body || e.BodyB == body;

    /// <summary>Phases of the pair events of <paramref name="body"/>, run-length encoded ("Begin Stay*12 End").</summary>
    private static string Sequence(List<PhysicsContactPhase> phases)
    {
        var parts = new List<string>();
        // The loop has no increment of its own: i jumps to j, the start of the next run, at the
        // end of each pass.
        for (int i = 0; i < phases.Count;)
        {
            int j = i;
            while (j < phases.Count && phases[j] == phases[i])
            {
                j++;
            }

            // A longer run gets a star without its length, so Begin, Stay, Stay, End becomes
            // "Begin Stay* End". A phase wrongly sent twice still shows, as "Begin*" or "End*".
            parts.Add(j - i == 1 ? phases[i].ToString() : $"{phases[i]}*");
            i = j;
        }

        return string.Join(" ", parts);
    }

    [Fact]
    public void FallingThroughATriggerGivesBeginStayEndAndIsNeverPushed()
    {
        PhysicsBody volume = _scene.AddStaticBox(new Vector3(0f, 5f, 0f), new Vector3(2f), "zone");
        volume.Shapes[0].IsTrigger = true;
        PhysicsBody ball = _scene.AddDynamicSphere(new Vector3(0f, 10f, 0f), 0.3f);
        // A twin ball falls in a world without the zone. Exact equality after each step shows that
        // the trigger does not disturb the motion even slightly.
        using var reference = new PhysicsTestScene();
        PhysicsBody free = reference.AddDynamicSphere(new Vector3(0f, 10f, 0f), 0.3f);
        var phases = new List<PhysicsContactPhase>();
        var heights = new List<float>();

        for (int i = 0; i < 120; i++)
        {
            _scene.Step();
            reference.Step();
            Assert.Equal(free.Position, ball.Position);
            Assert.Equal(free.LinearVelocity, ball.LinearVelocity);
            foreach (PhysicsContactEvent e in _scene.World.ContactEvents)
            {
                Assert.True(e.IsTrigger);
                Assert.Equal(0, e.PointCount);
                phases.Add(e.Phase);
                heights.Add(ball.Position.Y);
            }
        }

        Assert.Equal("Begin Stay* End", Sequence(phases));
        // The zone spans y = 4 to 6 and the ball's radius is 0.3, so overlap starts at 6.3 and
        // ends at 3.7. The ball falls about 0.2 m per step there, so the events come at heights
        // near those, not exactly at them.
        Assert.InRange(heights[0], 5.6f, 6.3f + 0.6f);
        Assert.InRange(heights[^1], 3.0f, 3.7f);
        Assert.Empty(_scene.Errors);
    }

    [Fact]
    public void TriggerOnAMovingBodyAddsNoMassAndReportsOverlaps()
    {
        PhysicsBody car = _scene.AddDynamicBox(new Vector3(0f, 0.5f, 0f), mass: 2f);
        // Read while the box is the only shape, as the value to compare with once the trigger is
        // attached.
        Vector3 inertia = car.InertiaDiagonal;
        PhysicsShape wake = car.AddSphere(3f, new Vector3(0f, 0f, 5f))!;
        // The sphere is attached as a solid shape first, so switching it to a trigger must also
        // take its mass back out of the centre and the inertia.
        wake.IsTrigger = true;
        // The wake reaches from z = 2 to z = 8, so the cone at z = 6 lies inside it and well clear
        // of the car's box.
        _scene.AddStaticBox(new Vector3(0f, 0.5f, 6f), new Vector3(0.5f), "cone");
        _scene.World.Gravity = Vector3.Zero;

        _scene.Step();

        Assert.Equal(Vector3.Zero, car.CenterOfMass);
        Assert.Equal(inertia, car.InertiaDiagonal);
        PhysicsContactEvent e = Assert.Single(_scene.World.ContactEvents.ToArray());
        Assert.True(e.IsTrigger);
        Assert.Equal(PhysicsContactPhase.Begin, e.Phase);
        Assert.Same(wake, e.ShapeA);
    }

    [Fact]
    public void CollisionBeginsStaysAndEndsWithPointsNormalsAndImpulse()
    {
        PhysicsBody ground = _scene.AddGround();
        PhysicsBody box = _scene.AddDynamicBox(new Vector3(0f, 1.5f, 0f), mass: 4f);
        // Keeps the resting contact solved and reported up to the last step, whose points and
        // impulse are checked below.
        _scene.World.AllowSleeping = false;
        var phases = new List<PhysicsContactPhase>();
        PhysicsContactEvent? last = null;

        _scene.Run(2f, e =>
        {
            if (Involves(e, box))
            {
                phases.Add(e.Phase);
                last = e;
            }
        });

        Assert.NotNull(last);
        Assert.Equal(PhysicsContactPhase.Stay, last.Phase);
        Assert.Same(ground, last.BodyA);
        Assert.Same(box, last.BodyB);
        Assert.Equal(4, last.PointCount);
        // The box rests on its four bottom corners at ±0.5. The normal points from B to A, here
        // down from the box into the ground.
        foreach (PhysicsContactPoint p in last.Points)
        {
            Assert.True(Vector3.Distance(new Vector3(0f, -1f, 0f), p.Normal) < 1e-3f, $"normal {p.Normal}");
            Assert.InRange(p.Separation, -0.005f, 0.005f);
            Assert.InRange(p.Point.Y, -0.01f, 0.01f);
            Assert.InRange(MathF.Abs(p.Point.X), 0.45f, 0.51f);
            Assert.InRange(MathF.Abs(p.Point.Z), 0.45f, 0.51f);
        }

        // Resting: the ground (A) is pushed down by the box's weight over the step.
        Assert.Equal(-4f * 9.81f * PhysicsTestScene.Dt, last.Impulse.Y, 2);

        // At 6 m/s the box is airborne for 2 · 6 / 9.81, about 1.2 s, so it lands again within the
        // next two seconds. The same list goes on filling, which is why the final sequence has two
        // Begins.
        box.LinearVelocity = new Vector3(0f, 6f, 0f);
        _scene.Run(2f, e =>
        {
            if (Involves(e, box))
            {
                phases.Add(e.Phase);
            }
        });

        Assert.Equal("Begin Stay* End Begin Stay*", Sequence(phases));
    }

    [Fact]
    public void BounceImpulseMatchesTheMomentumChange()
    {
        PhysicsBody ground = _scene.AddGround();
        ground.Shapes[0].Restitution = 0.7f;
        PhysicsBody ball = _scene.AddDynamicSphere(new Vector3(0f, 3f, 0f), 0.4f, mass: 3f);
        ball.Shapes[0].Restitution = 0.7f;
        PhysicsContactEvent? begin = null;
        float before = 0f, after = 0f;

        // The limit of 200 steps makes a missing contact fail at the null check instead of looping
        // forever.
        while (begin is null && _scene.World.StepCount < 200)
        {
            // Sampled on both sides of each step, so that when Begin arrives the two speeds
            // enclose the impact.
            before = ball.LinearVelocity.Y;
            _scene.Step();
            after = ball.LinearVelocity.Y;
            foreach (PhysicsContactEvent e in _scene.World.ContactEvents)
            {
                if (e.Phase == PhysicsContactPhase.Begin)
                {
                    begin = e;
                }
            }
        }

        Assert.NotNull(begin);
        Assert.True(after > 3f, $"bounced up at {after} m/s");
        // Gravity also acts on the ball during the step; the contact gave the rest.
        float momentumChange = 3f * (after - before + 9.81f * PhysicsTestScene.Dt);
        // The event's impulse is the one on body A, the ground, so the ball receives its negative.
        float impulseOnBall = -begin.Impulse.Y;
        Assert.InRange(impulseOnBall, momentumChange * 0.85f, momentumChange * 1.15f);
        // This is A's velocity relative to B: a resting ground against a ball falling at about 7
        // m/s gives about +7.
        Assert.InRange(begin.RelativeVelocity.Y, -before * 0.85f, -before * 1.15f + 0.5f);
    }

    [Fact]
    public void LayerMatrixDecidesWhetherShapesCollideEvenMidContact()
    {
        PhysicsBody ground = _scene.AddGround();
        ground.Shapes[0].Layer = 10;
        PhysicsBody debris = _scene.AddDynamicBox(new Vector3(0f, 2f, 0f));
        debris.Shapes[0].Layer = 16;
        PhysicsBody prop = _scene.AddDynamicBox(new Vector3(3f, 2f, 0f));
        prop.Shapes[0].Layer = 17;
        _scene.World.SetLayerCollision(16, 10, false);

        _scene.Run(1f);
        Assert.True(debris.Position.Y < -1f);
        Assert.Equal(0.5f, prop.Position.Y, 2);
        // Asked with the layers in the other order, since the setting has to hold both ways round.
        Assert.False(_scene.World.GetLayerCollision(10, 16));
        Assert.True(_scene.World.GetLayerCollision(10, 17));

        var phases = new List<PhysicsContactPhase>();
        // The prop is resting on the ground at this point, so the change has to break a contact
        // that already exists.
        _scene.World.SetLayerCollision(17, 10, false);
        _scene.Run(1f, e =>
        {
            if (Involves(e, prop))
            {
                phases.Add(e.Phase);
            }
        });

        Assert.True(prop.Position.Y < -1f, "a resting body falls once its layers stop colliding");
        // Only End may follow: a Stay would mean that the old contact outlived the layer change.
        Assert.Equal([PhysicsContactPhase.End], phases);
    }

    [Fact]
    public void IgnoredBodyPairsPassThroughEachOther()
    {
        PhysicsBody ground = _scene.AddGround();
        PhysicsBody box = _scene.AddDynamicBox(new Vector3(0f, 2f, 0f));
        _scene.World.IgnoreCollision(box, ground);
        _scene.Run(1f);
        Assert.True(box.Position.Y < -1f);

        _scene.World.IgnoreCollision(box, ground, false);
        // The box is below the ground and falling at nearly 10 m/s, so both pose and velocity are
        // reset before it can land again.
        box.Position = new Vector3(0f, 2f, 0f);
        box.LinearVelocity = Vector3.Zero;
        _scene.Run(2f);
        Assert.Equal(0.5f, box.Position.Y, 2);
        Assert.False(_scene.World.IsCollisionIgnored(box, ground));
    }

    [Fact]
    public void RemovingAShapeEndsItsContactAtTheNextStep()
    {
        _scene.AddGround();
        PhysicsBody box = _scene.AddDynamicBox(new Vector3(0f, 0.5f, 0f));
        _scene.Step(5);
        // Kept in a variable because the body's list loses the shape on removal, while the End
        // event must still name it.
        PhysicsShape shape = box.Shapes[0];

        shape.Remove();
        _scene.Step();

        PhysicsContactEvent end = Assert.Single(_scene.World.ContactEvents.ToArray());
        Assert.Equal(PhysicsContactPhase.End, end.Phase);
        Assert.Same(shape, end.ShapeB);
        Assert.True(shape.IsRemoved);
        // One more step shows that End is sent once and not repeated.
        _scene.Step();
        Assert.Empty(_scene.World.ContactEvents.ToArray());
    }

    [Fact]
    public void SleepingContactsStaySilentUntilTheyWake()
    {
        _scene.AddGround();
        PhysicsBody box = _scene.AddDynamicBox(new Vector3(0f, 0.5f, 0f));
        _scene.Run(3f);
        Assert.True(box.IsSleeping);
        var phases = new List<PhysicsContactPhase>();

        _scene.Run(1f, e => phases.Add(e.Phase));
        box.WakeUp();
        _scene.Run(0.1f, e => phases.Add(e.Phase));

        // Both runs fill one list, so this rules out an End while the box sleeps and a fresh Begin
        // when it wakes.
        Assert.All(phases, p => Assert.Equal(PhysicsContactPhase.Stay, p));
        // Needed because the check above also passes on an empty list.
        Assert.NotEmpty(phases);
    }

    [Fact]
    public void ContactEventsOnBothSidesOfAMeshGround()
    {
        PhysicsBody terrain = _scene.World.CreateBody(PhysicsBodyType.Static, "terrain");
        // The two triangles share the diagonal from corner 0 to corner 2 and are wound so that
        // their normals point up.
        terrain.AddTriangleMesh(
            [new(-5f, 0f, -5f), new(5f, 0f, -5f), new(5f, 0f, 5f), new(-5f, 0f, 5f)], [0, 2, 1, 0, 3, 2]);
        // Lands across the diagonal, touching both triangles: still one pair.
        PhysicsBody box = _scene.AddDynamicBox(new Vector3(0f, 1f, 0f));
        _scene.World.AllowSleeping = false;
        PhysicsContactEvent? last = null;

        _scene.Run(2f, e => last = e);

        Assert.NotNull(last);
        Assert.Equal(PhysicsContactPhase.Stay, last.Phase);
        Assert.Equal(0.5f, box.Position.Y, 2);
        // The points of both triangles are reported together, and their number may be three or
        // four depending on which are kept.
        Assert.InRange(last.PointCount, 3, 4);
        Assert.Single(_scene.World.ContactEvents.ToArray());
    }
}
