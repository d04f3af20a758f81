/*
 * Checks the world's WheelCast against its general SphereCast, using the latter as the reference
 * answer. The constructor puts a dynamic car in a fresh scene, Build lays out one kind of ground
 * around it, and a grid of casts compares both queries shape by shape. Two further tests pin exact
 * distances for skipped shapes and for shapes added or moved between casts. Ground must be built
 * and the world stepped before the grid is cast.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

/// <summary>
/// The wheels' ground query finds what a sphere cast through the whole world finds: the same shape, distance, point
/// and normal, on flat boxes, tilted and turned boxes, curb edges and corners, hulls, spheres and triangle meshes,
/// while skipping the car itself, triggers and shapes the sphere starts in.
/// </summary>
public sealed class WheelCastTests : IDisposable
{
    private const float Radius = 0.35f;
    private const float Reach = 0.9f;
    /// <summary>
    /// All bits are set but bit 2, so that one layer is left out of both queries.
    /// </summary>
    private const int Mask = ~(1 << 2);
    private readonly PhysicsTestScene scene = new();
    private readonly PhysicsBody car;

    /// <summary>
    /// xUnit makes a new instance for each test case, so every theory row starts with its own scene
    /// and car. The car hangs over the grid of origins, which is why both queries must be told to
    /// ignore it.
    /// </summary>
    public WheelCastTests()
    {
        car = scene.World.CreateBody(PhysicsBodyType.Dynamic, "car");
        car.AddBox(new Vector3(1.8f, 0.5f, 4.2f), new Vector3(0f, 0.6f, 0f));
        car.Mass = 1200f;
        car.Position = new Vector3(0f, 0.3f, 0f);
    }

    public void Dispose() => scene.Dispose();

    public enum Ground
    {
        FlatBox,
        TiltedTurnedBox,
        Curb,
        Hull,
        Sphere,
        TriangleMesh,
        Mixed,
    }

    [Theory]
    [InlineData(Ground.FlatBox)]
    [InlineData(Ground.TiltedTurnedBox)]
    [InlineData(Ground.Curb)]
    [InlineData(Ground.Hull)]
    [InlineData(Ground.Sphere)]
    [InlineData(Ground.TriangleMesh)]
    [InlineData(Ground.Mixed)]
    public void Finds_what_a_sphere_cast_through_the_world_finds(Ground ground)
    {
        Build(ground);
        scene.World.Step(PhysicsTestScene.Dt);
        // A slightly slanted direction, normalized so that distances along it stay comparable with
        // Reach.
        var down = Vector3.Normalize(new Vector3(0.05f, -1f, 0.1f));
        var compared = 0;
        // The uneven steps give 24 by 26 origins, 1248 casts over both directions, that don't line
        // up with the shapes' edges in a regular way.
        for (var x = -1.6f; x <= 1.6f; x += 0.137f)
        {
            for (var z = -2.2f; z <= 2.2f; z += 0.173f)
            {
                foreach (var direction in new[] { -Vector3.UnitY, down })
                {
                    // With a radius of 0.35 the sphere's lowest point starts at 0.2, so ground at
                    // height 0 is met after 0.2 straight down.
                    var origin = new Vector3(x, 0.55f, z);
                    var expected = scene.World.SphereCast(origin, Radius, direction, Reach, Mask, false, out var a, car);
                    var actual = scene.World.WheelCast(origin, Radius, direction, Reach, Mask, car, out var b);
                    // Misses must agree as well; only hits go on to the detailed comparison and
                    // are counted.
                    Assert.True(expected == actual, $"{ground} from {origin} along {direction}: sphere cast {(expected ? "hit" : "missed")}, wheel cast {(actual ? "hit" : "missed")}");
                    if (!expected)
                    {
                        continue;
                    }

                    compared++;
                    var where = $"{ground} from {origin} along {direction}";
                    Assert.True(MathF.Abs(a.Distance - b.Distance) < 2e-3f, $"{where}: distance {a.Distance} against {b.Distance}");
                    Assert.True(Vector3.Distance(a.Point, b.Point) < 0.02f, $"{where}: point {a.Point} against {b.Point}");
                    // A dot product of 0.995 allows the normals to differ by about 5.7 degrees.
                    Assert.True(Vector3.Dot(a.Normal, b.Normal) > 0.995f, $"{where}: normal {a.Normal} against {b.Normal}");

                    // Two shapes can be met at the same distance (a road and the walk beside it); either is right.
                    Assert.True(a.Shape == b.Shape || MathF.Abs(a.Distance - b.Distance) < 1e-3f, $"{where}: {a.Shape} against {b.Shape}");
                }
            }
        }

        // Without this floor a scene that no cast reaches would pass with nothing compared.
        Assert.True(compared > 50, $"only {compared} casts hit");
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void Skips_the_car_itself_triggers_and_what_the_sphere_starts_in()
    {
        scene.AddGround(top: 0f);
        var trigger = scene.AddStaticBox(new Vector3(0f, 0.1f, 1f), new Vector3(3f, 0.2f, 0.5f), "zone");
        trigger.Shapes[0].IsTrigger = true;
        scene.AddStaticBox(new Vector3(0f, 0.45f, -1f), new Vector3(3f, 0.4f, 0.5f), "block");
        scene.World.Step(PhysicsTestScene.Dt);

        // From inside the car's own box, over the trigger: the ground below both.
        Assert.True(scene.World.WheelCast(new Vector3(0f, 0.8f, 1f), Radius, -Vector3.UnitY, 1.5f, Mask, car, out var hit));
        Assert.Equal("ground", hit.Shape!.Body.Owner);
        // 0.8 less the radius 0.35 leaves 0.45 to the ground; stopping at the trigger's top, at
        // 0.2, would give 0.25.
        Assert.Equal(0.45f, hit.Distance, 2e-3f);

        // Starting inside the block: it is skipped and the ground under it found.
        Assert.True(scene.World.WheelCast(new Vector3(0f, 0.5f, -1f), Radius, -Vector3.UnitY, 1f, Mask, car, out hit));
        Assert.Equal("ground", hit.Shape!.Body.Owner);
    }

    [Fact]
    public void A_shape_moved_or_added_after_an_earlier_step_is_seen()
    {
        scene.AddGround(top: 0f);
        scene.World.Step(PhysicsTestScene.Dt);
        Assert.True(scene.World.WheelCast(new Vector3(0f, 0.6f, 0f), Radius, -Vector3.UnitY, Reach, Mask, car, out var before));

        var ramp = scene.AddStaticBox(new Vector3(0f, 0.05f, 0f), new Vector3(1f, 0.1f, 1f), "plank");
        // No step runs between adding the plank and this cast, so the query itself has to notice
        // the new shape. The plank's top is at 0.1, which shortens the distance from 0.25 to 0.15.
        Assert.True(scene.World.WheelCast(new Vector3(0f, 0.6f, 0f), Radius, -Vector3.UnitY, Reach, Mask, car, out var after));
        Assert.Equal("plank", after.Shape!.Body.Owner);
        Assert.Equal(before.Distance - 0.1f, after.Distance, 2e-3f);

        // A wheel reaching beyond what was gathered for the car still finds the ground there.
        ramp.Position = new Vector3(0f, 0.05f, 30f);
        scene.World.Step(PhysicsTestScene.Dt);
        Assert.True(scene.World.WheelCast(new Vector3(0f, 0.6f, 0f), Radius, -Vector3.UnitY, Reach, Mask, car, out var moved));
        Assert.Equal("ground", moved.Shape!.Body.Owner);
        Assert.True(scene.World.WheelCast(new Vector3(0f, 0.6f, 30f), Radius, -Vector3.UnitY, Reach, Mask, car, out var far));
        Assert.Equal("plank", far.Shape!.Body.Owner);
    }

    /// <summary>
    /// Adds the static and dynamic shapes for one case to the scene. Mixed has no label of its own
    /// and falls to the default branch, as would any new Ground value without a case.
    /// </summary>
    private void Build(Ground ground)
    {
        switch (ground)
        {
            case Ground.FlatBox:
                scene.AddGround(top: 0f);
                break;
            case Ground.TiltedTurnedBox:
                var tilted = scene.AddStaticBox(new Vector3(0.2f, -0.3f, 0f), new Vector3(6f, 0.6f, 8f), "tilted");
                // The top falls toward positive x by about 0.25 per unit. Near x = -1.6 it stands
                // at about 0.47, above the sphere's lowest point, so some casts start inside the
                // box and test the skipping too.
                tilted.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.15f, -0.2f);
                break;
            case Ground.Curb:
                scene.AddGround(top: 0f);
                scene.AddStaticBox(new Vector3(0.9f, 0.075f, 0f), new Vector3(1.2f, 0.15f, 6f), "walk");
                scene.AddStaticBox(new Vector3(-0.6f, 0.1f, 1.1f), new Vector3(0.4f, 0.2f, 0.4f), "block");
                break;
            case Ground.Hull:
                var hull = scene.World.CreateBody(PhysicsBodyType.Static, "rock");
                hull.AddConvexHull([new(-1.5f, -0.4f, -2f), new(1.5f, -0.4f, -2f), new(-1.5f, -0.4f, 2f), new(1.5f, -0.4f, 2f), new(0f, 0.1f, 0.3f), new(0.4f, 0f, -1f)]);
                break;
            case Ground.Sphere:
                var ball = scene.World.CreateBody(PhysicsBodyType.Static, "ball");
                ball.AddSphere(1.2f);
                // The ball's top is at -1.1 + 1.2 = 0.1, and it is narrower than the grid, so the
                // outer casts miss it.
                ball.Position = new Vector3(0.3f, -1.1f, 0.5f);
                break;
            case Ground.TriangleMesh:
                var mesh = scene.World.CreateBody(PhysicsBodyType.Static, "terrain");
                // Four triangles fan around the raised middle vertex, index 4, wound so that their
                // normals point up.
                mesh.AddTriangleMesh(
                    [new(-3f, 0f, -3f), new(3f, -0.2f, -3f), new(3f, 0.1f, 3f), new(-3f, -0.1f, 3f), new(0f, 0.15f, 0f)],
                    [0, 4, 1, 1, 4, 2, 2, 4, 3, 3, 4, 0]);
                break;
            default:
                scene.AddGround(top: -0.2f);
                // The crate's underside is at -0.05 - 0.15 = -0.2, level with the ground.
                scene.AddStaticBox(new Vector3(-1f, -0.05f, 0f), new Vector3(1f, 0.3f, 1f), "crate").Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0f, 0f);
                scene.AddDynamicSphere(new Vector3(0.8f, 0.0f, 1f), 0.2f, owner: "ball");
                scene.AddDynamicBox(new Vector3(0.6f, -0.05f, -1.2f), 0.3f, owner: "panel");
                break;
        }
    }
}
