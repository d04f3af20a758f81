/*
 * Exercises convex hull, triangle mesh and compound box shapes by dropping bodies built from them
 * and checking where they come to rest. A test fills a PhysicsTestScene, usually steps it for a
 * few simulated seconds, then compares the settled pose, bounds or raycast hit with a value worked
 * out from the geometry. xUnit creates a new instance of the class per test, so the scene field
 * starts as an empty world and Dispose releases it afterwards.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class PhysicsShapeTests : IDisposable
{
    private readonly PhysicsTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static Vector3[] CubeCorners(float half)
    {
        var corners = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i pick the sign of x, y and z, so the eight values give the eight
            // corners. For i = 5 (binary 101) the corner is (half, -half, half).
            corners[i] = new Vector3((i & 1) == 0 ? -half : half, (i & 2) == 0 ? -half : half, (i & 4) == 0 ? -half : half);
        }

        return corners;
    }

    [Fact]
    public void ConvexHullOfACubeWithInnerPointsBehavesLikeTheBox()
    {
        _scene.AddGround();
        PhysicsBody hull = _scene.World.CreateBody(PhysicsBodyType.Dynamic, "hull");
        // Besides the corners come two points inside the cube and one in the middle of its +X
        // face. None of them changes the hull, so the shape must still act as a unit cube.
        Vector3[] points = [.. CubeCorners(0.5f), Vector3.Zero, new(0.1f, 0.2f, -0.3f), new(0.5f, 0f, 0f)];
        Assert.NotNull(hull.AddConvexHull(points));
        hull.Mass = 3f;
        hull.Position = new Vector3(0f, 2f, 0f);
        hull.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        PhysicsBody box = _scene.AddDynamicBox(new Vector3(5f, 0.5f, 0f), mass: 3f);

        // A solid unit cube of mass 3 has 3 * (1 + 1) / 12 = 0.5 about each axis, and the hull has
        // to reach that from its points alone. Extra points that shifted the mass would also show
        // in the centre of mass below.
        Assert.True(Vector3.Distance(box.InertiaDiagonal, hull.InertiaDiagonal) < 1e-3f, $"{box.InertiaDiagonal} vs {hull.InertiaDiagonal}");
        Assert.True(hull.CenterOfMass.Length() < 1e-4f);
        _scene.Run(4f);
        // The hull starts tilted and in the air, so a height of 0.5 means it has tipped flat onto
        // a face.
        Assert.Equal(0.5f, hull.Position.Y, 2);
        Assert.Empty(_scene.Errors);
    }

    [Fact]
    public void ConvexHullOfAnIrregularCloudRestsOnItsLowestFace()
    {
        _scene.AddGround();
        PhysicsBody rock = _scene.World.CreateBody(PhysicsBodyType.Dynamic, "rock");
        // The fixed seed gives the same cloud on every run. Points span about one unit in x and z
        // but only 0.4 in y, which makes a flat rock.
        var random = new System.Random(7);
        var points = new Vector3[60];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = new Vector3(random.NextSingle() - 0.5f, (random.NextSingle() - 0.5f) * 0.4f, random.NextSingle() - 0.5f);
        }

        Assert.NotNull(rock.AddConvexHull(points));
        rock.Position = new Vector3(0f, 1f, 0f);
        _scene.Run(5f);

        // The distance from the origin to the resting face depends on the random points, so the
        // test looks at the lowest world y instead of the body position.
        rock.Shapes[0].GetWorldBounds(out Vector3 min, out _);
        Assert.InRange(min.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void TriangleMeshGroundCarriesBodiesAndDropsDegenerateTriangles()
    {
        PhysicsBody terrain = _scene.World.CreateBody(PhysicsBodyType.Static, "terrain");
        // The twelve indices describe four triangles. The first two form a 20 by 20 square, while
        // 4,4,4 and 0,1,1 repeat a vertex and have no area. The last argument lifts the mesh to y
        // = 1.
        PhysicsShape? mesh = terrain.AddTriangleMesh(
            [new(-10f, 0f, -10f), new(10f, 0f, -10f), new(10f, 0f, 10f), new(-10f, 0f, 10f), new(0f, 0f, 0f)],
            [0, 2, 1, 0, 3, 2, 4, 4, 4, 0, 1, 1],
            new Vector3(0f, 1f, 0f));
        Assert.NotNull(mesh);
        Assert.Equal(2, mesh.Proxies.Count);
        // One ball on the diagonal edge the two triangles share, one inside a triangle.
        PhysicsBody onEdge = _scene.AddDynamicSphere(new Vector3(2f, 4f, 2f), 0.5f);
        PhysicsBody onFace = _scene.AddDynamicSphere(new Vector3(-4f, 4f, 3f), 0.5f);
        // The crate is centred on x = z as well, so it rests across the shared diagonal.
        PhysicsBody crate = _scene.AddDynamicBox(new Vector3(5f, 4f, 5f));

        _scene.Run(3f);

        // The surface at y = 1 plus a radius, or half a crate, of 0.5 gives 1.5. A body caught on
        // the inner edge or falling through would miss it.
        Assert.Equal(1.5f, onEdge.Position.Y, 2);
        Assert.Equal(1.5f, onFace.Position.Y, 2);
        Assert.Equal(1.5f, crate.Position.Y, 2);
        mesh.GetWorldBounds(out Vector3 min, out Vector3 max);
        Assert.Equal(new Vector3(-10f, 1f, -10f), min);
        Assert.Equal(new Vector3(10f, 1f, 10f), max);
        Assert.Empty(_scene.Errors);
    }

    [Fact]
    public void RebuildingAMeshIsRemoveAndAdd()
    {
        PhysicsBody wreck = _scene.World.CreateBody(PhysicsBodyType.Kinematic, "wreck");
        Vector3[] flat = [new(-2f, 0f, -2f), new(2f, 0f, -2f), new(2f, 0f, 2f), new(-2f, 0f, 2f)];
        int[] indices = [0, 2, 1, 0, 3, 2];
        PhysicsShape first = wreck.AddTriangleMesh(flat, indices, owner: "panel")!;
        // A copy of the sheet with its vertices 0.3 lower; the indices stay valid because the
        // vertex order is kept.
        Vector3[] dented = [.. flat.Select(v => v - new Vector3(0f, 0.3f, 0f))];

        first.Remove();
        PhysicsShape second = wreck.AddTriangleMesh(dented, indices, owner: "panel")!;

        Assert.True(first.IsRemoved);
        Assert.Equal([second], wreck.Shapes);
        // The ray avoids the diagonal x = z, so it hits the inside of one triangle. From y = 2 to
        // the lowered sheet at -0.3 is 2.3; a leftover first mesh would answer with 2.0.
        Assert.True(_scene.World.Raycast(new Vector3(0.4f, 2f, -0.7f), -Vector3.UnitY, 5f, ~0, false, out PhysicsRayHit hit));
        Assert.Same(second, hit.Shape);
        Assert.Equal(2.3f, hit.Distance, 3);
    }

    [Fact]
    public void CompoundBodyCollidesWithEveryShape()
    {
        _scene.AddGround();
        PhysicsBody table = _scene.World.CreateBody(PhysicsBodyType.Dynamic, "table");
        table.AddBox(new Vector3(2f, 0.1f, 1f), new Vector3(0f, 1f, 0f));
        // Legs reach from y = 0 to 1 and the top from 0.95 to 1.05, all relative to the body. The
        // body origin is therefore at foot level, and a standing table has a position y of 0.
        foreach (Vector2 leg in new Vector2[] { new(-0.9f, -0.4f), new(-0.9f, 0.4f), new(0.9f, -0.4f), new(0.9f, 0.4f) })
        {
            table.AddBox(new Vector3(0.1f, 1f, 0.1f), new Vector3(leg.X, 0.5f, leg.Y));
        }

        table.Mass = 10f;
        table.Position = new Vector3(0f, 0.5f, 0f);
        _scene.Run(3f);

        Assert.Equal(0f, table.Position.Y, 2);
        // The y part of the turned up vector is the cosine of the tilt, so 0.9999 allows less than
        // one degree.
        Assert.True(Vector3.Transform(Vector3.UnitY, table.Rotation).Y > 0.9999f);
        Assert.Equal(5, table.Shapes.Count);
    }
}
