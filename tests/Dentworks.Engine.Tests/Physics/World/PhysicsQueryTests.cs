/*
 * Checks raycasts, sphere casts and sphere overlaps against shapes placed so that each distance
 * can be worked out by hand. Many ray tests use Row, three unit boxes along +Z, and look at which
 * box is hit and how far away. Scenes are queried without being stepped, so shapes must be visible
 * to queries as soon as they are added, moved or removed. Results come back as a single hit, in a
 * caller's span that caps the count, or in a list.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class PhysicsQueryTests : IDisposable
{
    /// <summary>
    /// All 32 bits set, so the mask lets every layer through.
    /// </summary>
    private const int All = ~0;
    private readonly PhysicsTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>Unit boxes on the +Z axis at z = 5, 10 and 15, made in a scrambled order.</summary>
    private (PhysicsShape Near, PhysicsShape Middle, PhysicsShape Far) Row()
    {
        // The farthest box is made first, so a query that returned shapes in creation order would
        // fail the nearest-first checks.
        PhysicsShape far = _scene.AddStaticBox(new Vector3(0f, 0f, 15f), Vector3.One, "far").Shapes[0];
        PhysicsShape near = _scene.AddStaticBox(new Vector3(0f, 0f, 5f), Vector3.One, "near").Shapes[0];
        PhysicsShape middle = _scene.AddStaticBox(new Vector3(0f, 0f, 10f), Vector3.One, "middle").Shapes[0];
        return (near, middle, far);
    }

    [Fact]
    public void RaycastReturnsTheNearestHitWithPointNormalAndDistance()
    {
        (PhysicsShape near, _, _) = Row();

        // The direction has length 2, yet the distance must come out as 4.5 (5 minus half a box):
        // distances are in metres, not multiples of the vector.
        Assert.True(_scene.World.Raycast(Vector3.Zero, new Vector3(0f, 0f, 2f), 100f, All, false, out PhysicsRayHit hit));

        Assert.Same(near, hit.Shape);
        Assert.Same(near.Body, hit.Body);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 4.5f), hit.Point) < 1e-3f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-3f);
    }

    [Fact]
    public void RaycastStopsAtMaxDistanceAndSkipsIgnoredBodiesAndShapesAroundTheOrigin()
    {
        (PhysicsShape near, PhysicsShape middle, _) = Row();

        // The near face is at 4.5, just past a reach of 4.4.
        Assert.False(_scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, 4.4f, All, false, out _));
        Assert.True(_scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, All, false, out PhysicsRayHit skipped, ignoreBody: near.Body));
        Assert.Same(middle, skipped.Shape);
        // The ray starts at the centre of the near box. A shape around the origin is not a hit, so
        // the next box is returned.
        Assert.True(_scene.World.Raycast(new Vector3(0f, 0f, 5f), Vector3.UnitZ, 100f, All, false, out PhysicsRayHit fromInside));
        Assert.Same(middle, fromInside.Shape);
    }

    [Theory]
    [InlineData(3, All, false, "near")]
    [InlineData(3, ~(1 << 3), false, "middle")]
    [InlineData(3, 1 << 0, false, "middle")]
    [InlineData(3, 1 << 3, false, "near")]
    [InlineData(0, All, true, "near")]
    public void RaycastHonoursLayerMaskAndTriggerFlag(int nearLayer, int mask, bool nearIsTriggerButHit, string expected)
    {
        (PhysicsShape near, _, PhysicsShape far) = Row();
        // A layer is a bit index: layer 3 passes a mask that has 1 << 3. The middle box keeps its
        // default layer, 0, so it is what the ray finds when the near box is filtered out.
        near.Layer = nearLayer;
        far.Layer = 5;
        if (nearIsTriggerButHit)
        {
            near.IsTrigger = true;
            // A trigger is passed through unless asked for, so the first cast must reach the
            // middle box.
            Assert.True(_scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, mask, hitTriggers: false, out PhysicsRayHit missed));
            Assert.Equal("middle", missed.Body!.Owner);
        }

        Assert.True(_scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, mask, hitTriggers: nearIsTriggerButHit, out PhysicsRayHit hit));
        Assert.Equal(expected, hit.Body!.Owner);
    }

    [Fact]
    public void RaycastAllReturnsEveryShapeSortedByDistance()
    {
        (PhysicsShape near, PhysicsShape middle, PhysicsShape far) = Row();
        Span<PhysicsRayHit> hits = new PhysicsRayHit[8];

        // Starting 1 m behind the origin adds 1 to the distances: 4.5 becomes 5.5.
        int count = _scene.World.RaycastAll(new Vector3(0f, 0f, -1f), Vector3.UnitZ, 100f, All, false, hits);

        Assert.Equal(3, count);
        Assert.Same(near, hits[0].Shape);
        Assert.Same(middle, hits[1].Shape);
        Assert.Same(far, hits[2].Shape);
        Assert.Equal(5.5f, hits[0].Distance, 3);
        Assert.Equal(10.5f, hits[1].Distance, 3);
        Assert.Equal(15.5f, hits[2].Distance, 3);

        // With room for two of three hits, the nearest two must be kept, not the first two found.
        Span<PhysicsRayHit> two = new PhysicsRayHit[2];
        Assert.Equal(2, _scene.World.RaycastAll(new Vector3(0f, 0f, -1f), Vector3.UnitZ, 100f, All, false, two));
        Assert.Same(near, two[0].Shape);
        Assert.Same(middle, two[1].Shape);
    }

    [Fact]
    public void RaycastAllGivesOneHitPerMeshShape()
    {
        PhysicsBody ground = _scene.World.CreateBody(PhysicsBodyType.Static, "terrain");
        // Besides the square at y = 0, the third triangle lies 1 m below it under the ray. The ray
        // crosses two upward-facing triangles of one shape, and the nearer, at distance 5, must be
        // the one hit.
        ground.AddTriangleMesh(
            [new(-5f, 0f, -5f), new(5f, 0f, -5f), new(5f, 0f, 5f), new(-5f, 0f, 5f), new(-5f, -1f, -5f), new(5f, -1f, -5f), new(5f, -1f, 5f)],
            [0, 2, 1, 0, 3, 2, 4, 6, 5]);
        Span<PhysicsRayHit> hits = new PhysicsRayHit[8];

        int count = _scene.World.RaycastAll(new Vector3(1f, 5f, -1f), -Vector3.UnitY, 100f, All, false, hits);

        Assert.Equal(1, count);
        Assert.Equal(5f, hits[0].Distance, 3);
    }

    [Fact]
    public void RaycastHitsOnlyTheFrontOfMeshTriangles()
    {
        PhysicsBody floor = _scene.World.CreateBody(PhysicsBodyType.Static, "floor");
        // Cross(b - a, c - a) points up: the front face is the top.
        floor.AddTriangleMesh([new(-5f, 0f, -5f), new(0f, 0f, 5f), new(5f, 0f, -5f)], [0, 1, 2]);

        Assert.True(_scene.World.Raycast(new Vector3(0f, 3f, 0f), -Vector3.UnitY, 10f, All, false, out PhysicsRayHit hit));
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-3f);
        // From below, the ray meets the back of the triangle and goes through.
        Assert.False(_scene.World.Raycast(new Vector3(0f, -3f, 0f), Vector3.UnitY, 10f, All, false, out _));
    }

    [Fact]
    public void SphereCastHitsABoxEdgeThatAThinRayMisses()
    {
        PhysicsShape box = _scene.AddStaticBox(new Vector3(0f, 0f, 5f), Vector3.One).Shapes[0];
        // The line passes 0.1 m outside the box's side at x = 0.5: a radius of 0.2 reaches the
        // edge, 0.05 does not.
        var origin = new Vector3(0.6f, 0f, 0f);

        Assert.False(_scene.World.Raycast(origin, Vector3.UnitZ, 20f, All, false, out _));
        Assert.True(_scene.World.SphereCast(origin, 0.2f, Vector3.UnitZ, 20f, All, false, out PhysicsRayHit hit));

        Assert.Same(box, hit.Shape);
        // The sphere's centre stops where it touches the vertical edge at x = 0.5, z = 4.5.
        float expected = 4.5f - MathF.Sqrt(0.2f * 0.2f - 0.1f * 0.1f);
        // The distance is travelled by the sphere's centre: 4.5 − √(0.04 − 0.01) ≈ 4.327.
        Assert.Equal(expected, hit.Distance, 2);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0f, 4.5f), hit.Point) < 0.02f, $"point {hit.Point}");
        // The normal points from the edge to the sphere's centre, about (0.5, 0, −0.87).
        Assert.True(hit.Normal.Z < -0.5f && hit.Normal.X > 0.2f, $"normal {hit.Normal}");
        Assert.False(_scene.World.SphereCast(origin, 0.05f, Vector3.UnitZ, 20f, All, false, out _));
    }

    [Fact]
    public void OverlapSphereFindsTheShapesItTouches()
    {
        PhysicsShape inside = _scene.AddStaticBox(new Vector3(0.5f, 0f, 0f), new Vector3(0.2f), "inside").Shapes[0];
        // Its nearest face is at x = 2.4, just inside the radius of 2.5 used below.
        PhysicsShape grazed = _scene.AddStaticBox(new Vector3(2.9f, 0f, 0f), Vector3.One, "grazed").Shapes[0];
        // The nearest face is at y = 2.7, out of reach.
        _scene.AddStaticBox(new Vector3(0f, 3.2f, 0f), Vector3.One, "outside");
        // Its centre is in the sphere's bounding box but its surface is out of reach.
        _scene.AddStaticBox(new Vector3(2.2f, 2.2f, 0f), new Vector3(0.4f), "corner");
        PhysicsBody triggerBody = _scene.AddStaticBox(new Vector3(0f, 0f, 1f), new Vector3(0.5f), "trigger");
        triggerBody.Shapes[0].IsTrigger = true;
        PhysicsBody layered = _scene.AddStaticBox(new Vector3(0f, 0f, -1f), new Vector3(0.5f), "layered");
        layered.Shapes[0].Layer = 7;
        var found = new List<PhysicsShape>();

        _scene.World.OverlapSphere(Vector3.Zero, 2.5f, All, false, found);
        // Names are sorted before comparing, so the test doesn't depend on the order in which
        // shapes are found.
        Assert.Equal(["grazed", "inside", "layered"], found.Select(s => (string)s.Body.Owner!).Order());

        // The same list is passed again and must hold this result alone, so the query replaces old
        // content. The mask drops layer 7 while the flag lets the trigger in.
        _scene.World.OverlapSphere(Vector3.Zero, 2.5f, ~(1 << 7), true, found);
        Assert.Equal(["grazed", "inside", "trigger"], found.Select(s => (string)s.Body.Owner!).Order());

        Span<PhysicsShape?> two = new PhysicsShape?[2];
        // Four shapes match, but the span has room for two; the count returned is what was
        // written.
        Assert.Equal(2, _scene.World.OverlapSphere(Vector3.Zero, 2.5f, All, true, two));
        Assert.Contains(inside, found);
        Assert.Contains(grazed, found);
    }

    [Fact]
    public void OverlapSphereReportsAMeshOnce()
    {
        PhysicsBody terrain = _scene.World.CreateBody(PhysicsBodyType.Static, "terrain");
        PhysicsShape mesh = terrain.AddTriangleMesh(
            [new(-2f, 0f, -2f), new(2f, 0f, -2f), new(2f, 0f, 2f), new(-2f, 0f, 2f)], [0, 2, 1, 0, 3, 2])!;
        Span<PhysicsShape?> found = new PhysicsShape?[4];

        // The sphere sits above the diagonal shared by both triangles, so it touches both, yet the
        // shape counts once. At a height of 0.6, a radius of 0.5 falls short.
        Assert.Equal(1, _scene.World.OverlapSphere(new Vector3(0f, 0.3f, 0f), 0.5f, All, false, found));
        Assert.Same(mesh, found[0]);
        Assert.Equal(0, _scene.World.OverlapSphere(new Vector3(0f, 0.6f, 0f), 0.5f, All, false, found));
    }

    [Fact]
    public void QueriesSeeMovedBodiesAndRemovedShapesDisappear()
    {
        PhysicsBody body = _scene.AddStaticBox(new Vector3(0f, 0f, 5f), Vector3.One);
        // Even a static body can be moved, and the ray sees the new place with no step between: 8
        // − 0.5 = 7.5.
        body.Position = new Vector3(0f, 0f, 8f);
        Assert.True(_scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, All, false, out PhysicsRayHit hit));
        Assert.Equal(7.5f, hit.Distance, 3);

        body.Shapes[0].Remove();
        Assert.False(_scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, All, false, out _));
    }
}
