/*
 * Feeds hand-made hits straight into the damage controller, with no physics collision, and checks
 * how meshes, parts and panels respond. A test builds a small car through the shared fixtures,
 * which step the host once so the car has started, then calls SetDamage and reads the result.
 * Working vertices, wheel positions and panel looseness change inside SetDamage, while the mesh,
 * its collider and part health wait for FinalizeDamage, so the order of calls and asserts matters.
 * Some tests set a flat falloff, which makes the expected numbers independent of distance.
 */
namespace Dentworks.Game.Tests;

/// <summary>
/// One contact at a time (<see cref="VehicleDamageController.SetDamage"/>) on a 2 × 1 × 4 m shell centred on the
/// car: at the middle of the front face, a 20 m/s head-on hit has a radius of 1.2 m and a scale of 0.6.
/// </summary>
public sealed class DeformationContactTests : IDisposable
{
    private static readonly Vector3 FrontCentre = new(0f, 0f, 2f);
    private static readonly Vector3 Inward = new(0f, 0f, -1f);

    private readonly HeadlessHost host = VehicleFixtures.Host();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Vertices lie 0.5 m apart on each axis (2/4, 1/2, 4/8), so the 1.2 m radius takes in the
    /// whole front face, whose corners are √1.25 ≈ 1.12 m from its centre.
    /// </summary>
    private static Mesh Shell() => DeformationFixtures.SubdividedBox(new Vector3(2f, 1f, 4f), 4, 2, 8);

    private static DamageData HeadOn(float speed) => new(FrontCentre, Inward * speed, Inward, 1f);

    [Fact]
    public void A_contact_dents_only_the_working_copy_within_its_radius_and_the_commit_writes_mesh_normals_bounds_and_collider()
    {
        var car = DeformationFixtures.BareCar(host, (root, _) =>
        {
            var body = DeformationFixtures.MeshChild(root, "Body", Vector3.Zero, Shell());
            var hull = body.GameObject.AddComponent<MeshCollider>();
            hull.Convex = true;
            hull.SharedMesh = body.SharedMesh;
        });
        // The callback set no curve, so the controller warns and uses its built-in falloff, which
        // the expected positions below rely on.
        Assert.Contains(host.Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("no DamageDistanceCurve"));
        var record = car.Record("Body");
        // Copies, because the hit or the commit may rewrite the arrays in place, and a comparison
        // with a live array would then prove nothing.
        var original = (Vector3[])record.Verts.Clone();
        var normals = (Vector3[])record.Mesh.Normals.Clone();
        var version = record.Mesh.Version;
        var hullFront = record.MeshCollider!.Bounds.Max.Z;

        car.SetDamage(HeadOn(20f));

        Assert.True(record.Damaged);
        Assert.Equal(original, record.Mesh.Vertices);
        Assert.Equal(version, record.Mesh.Version);

        // Without an authored curve the falloff is 1 - (d/r)^2; the full step is 20 × 0.6 × 0.01 × 0.3 = 0.036 m.
        const float radiusSquared = 1.2f * 1.2f;
        var moved = 0;
        // The centre vertex has d² = 0 and moves the full 0.036 m to z = 1.964; one at (0.5, 0, 2)
        // has d² = 0.25 and moves 0.036 × (1 - 0.25/1.44) ≈ 0.030 m. Vertices at or beyond the
        // radius must keep their place.
        for (var i = 0; i < original.Length; i++)
        {
            var d2 = Vector3.DistanceSquared(original[i], FrontCentre);
            var expected = d2 < radiusSquared ? original[i] + Inward * (0.036f * (1f - d2 / radiusSquared)) : original[i];
            Assert.True(Vector3.Distance(expected, record.Verts[i]) < 1e-5f, $"vertex {i} at {original[i]}: {record.Verts[i]}, expected {expected}");
            moved += d2 < radiusSquared ? 1 : 0;
        }

        // Keeps the loop from passing emptily: some vertices must have been inside the radius, and
        // at least half outside it.
        Assert.InRange(moved, 10, original.Length / 2);

        car.FinalizeDamage();

        Assert.False(record.Damaged);
        Assert.Equal(record.Verts, record.Mesh.Vertices);
        Assert.True(record.Mesh.Version > version);
        Assert.NotEqual(normals, record.Mesh.Normals);

        // The least-dented front vertices are the face's corners, 1.25 m² from the contact.
        Assert.Equal(2f - 0.036f * (1f - 1.25f / radiusSquared), record.Mesh.Bounds.Max.Z, 4);
        // The hull's front is set by its least-dented points, so it retreats by only about 0.0048
        // m (0.036 × 0.132); the 0.004 m margin sits just under that.
        Assert.True(record.MeshCollider.Bounds.Max.Z < hullFront - 0.004f, $"hull front {record.MeshCollider.Bounds.Max.Z}, was {hullFront}");
        Assert.Same(record.Mesh, record.MeshCollider.SharedMesh);
    }

    /// <summary>
    /// A hit counts only if its force runs along the normal and also into the car: in the fifth row
    /// force and normal agree, yet both point outward. In the sixth the cosine between them is
    /// about 0.03, and 0.6 × 0.03 = 0.018 falls short of 0.02.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, bool> Directions => new()
    {
        { "head-on at the centre", FrontCentre, Inward * 20f, Inward, true },
        { "oblique, 45 degrees", FrontCentre, new Vector3(-14.14f, 0f, -14.14f), Inward, true },
        { "grazing along the face", FrontCentre, new Vector3(20f, 0f, 0f), Inward, false },
        { "against the normal", FrontCentre, -Inward * 20f, Inward, false },
        { "outward, away from the centre", FrontCentre, -Inward * 20f, -Inward, false },
        { "barely facing: scale below 0.02", FrontCentre, Vector3.Normalize(new Vector3(1f, 0f, -0.03f)) * 20f, Inward, false },
        { "no force", FrontCentre, Vector3.Zero, Inward, false },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Only_a_contact_that_faces_into_the_body_dents_damages_and_is_reported(string why, Vector3 point, Vector3 force, Vector3 normal, bool counts)
    {
        var car = DeformationFixtures.BareCar(host, (root, _) =>
        {
            DeformationFixtures.MeshChild(root, "Body", Vector3.Zero, Shell());
            DeformationFixtures.Child(root, "Engine", new Vector3(0f, 0f, 1.5f)).AddComponent<DamageableObject>();
        });
        var reported = new List<DamageData>();
        car.OnDamageAction += reported.Add;
        var data = new DamageData(point, force, normal, 1f);

        car.SetDamage(data);
        car.FinalizeDamage();

        Assert.True(counts == (reported.Count == 1), why);
        if (counts)
        {
            Assert.Equal(data, reported[0]);
        }

        Assert.Equal(counts, car.Record("Body").Mesh.Vertices.AsSpan().SequenceEqual(Shell().Vertices) == false);
        Assert.Equal(counts, car.Part<DamageableObject>("Engine").Health < 100f);
    }

    /// <summary>
    /// Hits between two commits do not add up: 100 - 30 = 70 is left, not 100 - 42 = 58. Offers are
    /// only held until the commit, so health is still whole after both hits. The tank sits 3.5 m
    /// from the contact.
    /// </summary>
    [Fact]
    public void A_part_takes_the_largest_offer_of_a_collision_once_at_the_commit_and_parts_outside_the_radius_take_nothing()
    {
        var car = DeformationFixtures.BareCar(host, (root, c) =>
        {
            c.DamageDistanceCurve = DeformationFixtures.FlatFalloff();
            DeformationFixtures.MeshChild(root, "Body", Vector3.Zero, Shell());
            DeformationFixtures.Child(root, "Engine", new Vector3(0f, 0f, 1.5f)).AddComponent<DamageableObject>();
            DeformationFixtures.Child(root, "Tank", new Vector3(0f, 0f, -1.5f)).AddComponent<DamageableObject>();
        });
        var engine = car.Part<DamageableObject>("Engine");
        var changes = new List<float>();
        engine.OnChangeHealthAction += changes.Add;

        // Offers are |F| × 0.6 with a flat falloff: 12 and 30.
        car.SetDamage(HeadOn(20f));
        car.SetDamage(HeadOn(50f));
        Assert.Equal(100f, engine.Health);

        car.FinalizeDamage();
        Assert.Equal(70f, engine.Health, 3);
        Assert.Equal([-30f], changes.Select(c => MathF.Round(c, 3)));
        Assert.Equal(100f, car.Part<DamageableObject>("Tank").Health);

        // The first commit used up the held offer, so a second one with no hit in between must not
        // raise the event again.
        car.FinalizeDamage();
        Assert.Single(changes);
    }

    /// <summary>
    /// No commit is made here, because wheel offsets and panel looseness change within SetDamage
    /// itself. Both wheels are √1.05 ≈ 1.02 m from the contact, so only its zero health explains
    /// why one stays put.
    /// </summary>
    [Fact]
    public void Movable_parts_are_pushed_along_the_hit_and_panels_feel_it_at_their_check_points_inside_the_radius()
    {
        var car = DeformationFixtures.BareCar(host, (root, c) =>
        {
            c.DamageDistanceCurve = DeformationFixtures.FlatFalloff();
            DeformationFixtures.MeshChild(root, "Body", Vector3.Zero, Shell());
            DeformationFixtures.Child(root, "Wheel", new Vector3(0.8f, -0.4f, 1.5f)).AddComponent<MoveableDO>();
            DeformationFixtures.Child(root, "DeadWheel", new Vector3(-0.8f, -0.4f, 1.5f)).AddComponent<MoveableDO>().Health = 0f;
            var panel = DeformationFixtures.Child(root, "Bumper", FrontCentre).AddComponent<DetachableObject>();
            panel.LooseForce = 100f;
            // The first point lies on the contact; the second falls at the car's origin, 2 m away
            // and outside the 1.2 m radius. Were both counted, 76 would be left instead of 88.
            panel.DamageCheckPoints = [Vector3.Zero, new Vector3(0f, 0f, -2f)];
        });
        var wheel = car.Part<MoveableDO>("Wheel");
        var deadWheel = car.Part<MoveableDO>("DeadWheel");
        var start = wheel.Transform.LocalPosition;

        car.SetDamage(HeadOn(20f));

        // 20 × 0.006 × 1 × 0.3 along the hit; one check point inside the radius takes 20 × 0.6 × 1.
        Assert.True(Vector3.Distance(start + Inward * 0.036f, wheel.Transform.LocalPosition) < 1e-5f, $"wheel at {wheel.Transform.LocalPosition}");
        Assert.Equal(new Vector3(-0.8f, -0.4f, 1.5f), deadWheel.Transform.LocalPosition);
        Assert.Equal(88f, car.Part<DetachableObject>("Bumper").LooseHealth, 3);
    }

    [Fact]
    public void A_neighbouring_mesh_is_dented_wherever_the_radius_reaches_it_even_when_its_box_lies_beyond_half_the_radius()
    {
        var car = DeformationFixtures.BareCar(host, (root, c) =>
        {
            c.DamageDistanceCurve = DeformationFixtures.FlatFalloff();
            DeformationFixtures.MeshChild(root, "Body", Vector3.Zero, Shell());

            // Its box starts 0.8 m from the contact: outside a cube of half-size r/2 = 0.6 m, inside r = 1.2 m.
            DeformationFixtures.MeshChild(root, "Fender", new Vector3(0.9f, 0f, 2f), VehicleFixtures.Box(new Vector3(0.2f, 0.2f, 0.2f)));
            DeformationFixtures.MeshChild(root, "Mirror", new Vector3(1.4f, 0f, 2f), VehicleFixtures.Box(new Vector3(0.2f, 0.2f, 0.2f)));
        });

        car.SetDamage(HeadOn(20f));

        // Every fender vertex is within 1.01 m of the contact: each moves nearly the full 0.036 m (the two small
        // meshes pull the centre a little off the axis of the hit).
        var box = VehicleFixtures.Box(new Vector3(0.2f, 0.2f, 0.2f)).Vertices;
        var fender = car.Record("Fender");
        Assert.True(fender.Damaged);
        for (var i = 0; i < box.Length; i++)
        {
            var moved = fender.Verts[i] - box[i];
            Assert.True(moved.X == 0f && moved.Y == 0f && moved.Z is > -0.0361f and < -0.035f, $"fender vertex {i} moved by {moved}");
        }

        // The mirror's nearest face is at x = 1.3, beyond the radius, so its working copy must
        // stay exactly as authored.
        Assert.False(car.Record("Mirror").Damaged);
        Assert.Equal(box, car.Record("Mirror").Verts);
    }

    [Fact]
    public void A_destroyed_mesh_or_part_is_skipped_and_the_rest_still_take_the_hit()
    {
        var car = DeformationFixtures.BareCar(host, (root, _) =>
        {
            DeformationFixtures.MeshChild(root, "Body", Vector3.Zero, Shell());
            DeformationFixtures.MeshChild(root, "Grille", new Vector3(0f, 0f, 2f), VehicleFixtures.Box(new Vector3(0.5f, 0.2f, 0.05f)));
            DeformationFixtures.Child(root, "Engine", new Vector3(0f, 0f, 1.5f)).AddComponent<DamageableObject>();
            DeformationFixtures.Child(root, "Horn", new Vector3(0f, 0f, 1.8f)).AddComponent<MoveableDO>();
        });
        // Destroyed only after the car's first step, when the controller has already collected
        // them, so the hit meets dead entries. Both lay within the radius and would otherwise have
        // been affected.
        EngineObject.DestroyImmediate(car.Transform.Find("Grille")!.GameObject);
        EngineObject.DestroyImmediate(car.Transform.Find("Horn")!.GameObject);

        car.SetDamage(HeadOn(20f));
        car.FinalizeDamage();

        Assert.False(car.Record("Grille").Damaged);
        Assert.False(car.Record("Body").Mesh.Vertices.AsSpan().SequenceEqual(Shell().Vertices));
        Assert.True(car.Part<DamageableObject>("Engine").Health < 100f);
        Assert.DoesNotContain(host.Log.Entries, e => e.Type is LogType.Exception or LogType.Error);
    }
}
