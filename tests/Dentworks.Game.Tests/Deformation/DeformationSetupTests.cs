/*
 * Checks what the damage controller gathers from a car's hierarchy and how it treats missing or
 * bad data. Each test builds a car with BareCar, whose callback adds children and sets the tuning
 * before the controller starts, and then reads the collected lists, records and corrected values.
 * Where a hit matters, SetDamage is followed by FinalizeDamage and the outcome is read after both.
 * Those direct calls work at game time 0, whereas the collision intake checked in the last test
 * first needs the start-up cool-down to pass.
 */
namespace Dentworks.Game.Tests;

/// <summary>What the damage controller collects before the first frame, and how it copes with missing or bad data.</summary>
public sealed class DeformationSetupTests : IDisposable
{
    private readonly HeadlessHost host = VehicleFixtures.Host();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Makes a new mesh on each call, so reference checks can tell a copy from its source and a
    /// fresh cube can serve as the undented reference.
    /// </summary>
    private static Mesh Cube() => VehicleFixtures.Box(Vector3.One);

    [Fact]
    public void The_controller_collects_readable_meshes_and_colliders_of_the_active_car_and_skips_what_is_ignored()
    {
        Mesh? bodyMesh = null;
        Mesh? colliderMesh = null;
        var car = DeformationFixtures.BareCar(host, (root, c) =>
        {
            var body = DeformationFixtures.MeshChild(root, "Body", Vector3.Zero, bodyMesh = Cube());
            var hull = body.GameObject.AddComponent<MeshCollider>();
            hull.Convex = true;
            // Filter and collider use the same mesh, so after setup both must point to the same
            // copy; otherwise the car would look dented but collide as if whole.
            hull.SharedMesh = bodyMesh;

            c.IgnoreDeformMeshes.Add(DeformationFixtures.MeshChild(root, "IgnoredMesh", Vector3.Zero, Cube()));

            // Only the collider is ignored: the mesh keeps its record, and that record has no
            // MeshCollider.
            var kept = DeformationFixtures.MeshChild(root, "KeptCollider", Vector3.Zero, Cube());
            var ignoredCollider = kept.GameObject.AddComponent<MeshCollider>();
            ignoredCollider.Convex = true;
            ignoredCollider.SharedMesh = kept.SharedMesh;
            c.IgnoreDeformColliders.Add(ignoredCollider);

            var subtree = DeformationFixtures.MeshChild(root, "Subtree", Vector3.Zero, Cube());
            // Cuts off what lies below the transform, not the transform itself: Subtree keeps its
            // record, while Inside and InsideCollider get none.
            c.IgnoreFindInChildsMeshesAndColliders.Add(subtree.Transform);
            DeformationFixtures.MeshChild(subtree.GameObject, "Inside", Vector3.Zero, Cube());
            var insideCollider = DeformationFixtures.Child(subtree.GameObject, "InsideCollider", Vector3.Zero).AddComponent<MeshCollider>();
            insideCollider.Convex = true;
            insideCollider.SharedMesh = Cube();

            DeformationFixtures.MeshChild(root, "Off", Vector3.Zero, Cube()).GameObject.SetActive(false);
            var unreadable = Cube();
            unreadable.IsReadable = false;
            DeformationFixtures.MeshChild(root, "Unreadable", Vector3.Zero, unreadable);

            var only = DeformationFixtures.Child(root, "ColliderOnly", new Vector3(0f, 0f, 3f)).AddComponent<MeshCollider>();
            only.Convex = true;
            only.SharedMesh = colliderMesh = Cube();
        });

        Assert.Equal(["Body", "KeptCollider", "Subtree", "ColliderOnly"], car.DamageableMeshes.Select(r => r.Transform.GameObject.Name));

        // Each car deforms its own copy, and the body's collider is switched to it at once.
        var body = car.Record("Body");
        Assert.NotSame(bodyMesh, body.Mesh);
        Assert.Same(body.Mesh, body.Transform.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(body.Mesh, body.MeshCollider!.SharedMesh);
        Assert.True(body.Mesh.IsDynamic);
        Assert.Equal(bodyMesh!.Vertices, body.Verts);
        Assert.NotSame(body.Mesh.Vertices, body.Verts);
        Assert.Null(car.Record("KeptCollider").MeshCollider);

        // A collider without a mesh holder keeps its authored mesh until the first dent replaces it with the copy.
        var only = car.Record("ColliderOnly");
        Assert.Same(colliderMesh, only.MeshCollider!.SharedMesh);
        Assert.NotSame(colliderMesh, only.Mesh);
        // Lands on the front face of the collider's cube, at 3 + 0.5 = 3.5.
        car.SetDamage(new DamageData(new Vector3(0f, 0f, 3.5f), new Vector3(0f, 0f, -30f), new Vector3(0f, 0f, -1f), 1f));
        car.FinalizeDamage();
        Assert.Same(only.Mesh, only.MeshCollider.SharedMesh);
        // The authored mesh still equals a fresh cube after the dent, so other cars using it are
        // not deformed along with this one.
        Assert.Equal(Cube().Vertices, colliderMesh!.Vertices);
    }

    [Fact]
    public void Panels_movable_and_damageable_parts_are_listed_in_hierarchy_order_with_inactive_movables_included()
    {
        var car = DeformationFixtures.BareCar(host, (root, _) =>
        {
            DeformationFixtures.MeshChild(root, "Body", Vector3.Zero, Cube());
            DeformationFixtures.Child(root, "Engine", Vector3.Zero).AddComponent<DamageableObject>();
            var door = DeformationFixtures.Child(root, "Door", Vector3.Zero);
            door.AddComponent<DetachableObject>();
            DeformationFixtures.Child(door, "Window", Vector3.Zero).AddComponent<GlassDO>();
            DeformationFixtures.Child(root, "Wheel", Vector3.Zero).AddComponent<MoveableDO>();
            var spare = DeformationFixtures.Child(root, "Spare", Vector3.Zero);
            spare.AddComponent<MoveableDO>();
            // An inactive movable stays listed among the movables but is left out of the
            // damageable parts; the inactive StoredDoor is not listed among the panels at all.
            spare.SetActive(false);
            var stored = DeformationFixtures.Child(root, "StoredDoor", Vector3.Zero);
            stored.AddComponent<DetachableObject>();
            stored.SetActive(false);
        });

        Assert.Equal(["Door"], car.DetachableObjects.Select(p => p.GameObject.Name));
        Assert.Equal(["Wheel", "Spare"], car.MoveObjects.Select(p => p.GameObject.Name));
        // A movable part appears in both lists when it is active. The nested Window comes before
        // Wheel because the order follows the hierarchy depth first.
        Assert.Equal(["Engine", "Window", "Wheel"], car.DamageableObjects.Select(p => p.DamageableObject.GameObject.Name));
    }

    [Fact]
    public void The_centre_is_the_mean_of_the_vertices_offset_by_each_record_s_local_position_without_rotation_or_scale()
    {
        var car = DeformationFixtures.BareCar(host, (root, _) =>
        {
            DeformationFixtures.MeshChild(root, "Body", new Vector3(0f, 0f, 1f), Cube());
            var side = DeformationFixtures.Child(root, "Side", new Vector3(2f, 0f, 0f));
            side.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            side.Transform.LocalScale = new Vector3(3f);
            var collider = side.AddComponent<MeshCollider>();
            collider.Convex = true;
            collider.SharedMesh = VehicleFixtures.Box(new Vector3(1f, 1f, 2f));
        });

        // Both boxes have the same number of vertices, placed evenly about their own centres, so
        // the mean is the midpoint of the two local positions (0, 0, 1) and (2, 0, 0).
        Assert.Equal(new Vector3(1f, 0f, 0.5f), car.LocalCenterPoint);
        Assert.Equal(new Vector3(1f, 0f, 0.5f), car.CenterPoint);
    }

    [Fact]
    public void A_car_without_deformable_meshes_logs_the_error_and_its_hits_still_damage_move_and_loosen_parts()
    {
        var car = DeformationFixtures.BareCar(host, (root, _) =>
        {
            var rb = root.GetComponent<Rigidbody>()!;
            // A distinctive value, so that the centre read below can be traced to it.
            rb.CenterOfMass = new Vector3(0f, -0.2f, 0.3f);
            DeformationFixtures.Child(root, "Engine", new Vector3(0f, 0f, 1.5f)).AddComponent<DamageableObject>();
            DeformationFixtures.Child(root, "Wheel", new Vector3(0f, 0f, 1.5f)).AddComponent<MoveableDO>();
            DeformationFixtures.Child(root, "Bumper", new Vector3(0f, 0f, 2f)).AddComponent<DetachableObject>();
        });

        Assert.Equal(1, host.Logged(VehicleDamageController.NoDeformMeshesMessage, LogType.Error));
        Assert.Empty(car.DamageableMeshes);
        // With no vertices to average, the centre falls back to the rigidbody's centre of mass.
        Assert.Equal(new Vector3(0f, -0.2f, 0.3f), car.LocalCenterPoint);

        car.SetDamage(new DamageData(new Vector3(0f, 0f, 2f), new Vector3(0f, 0f, -20f), new Vector3(0f, 0f, -1f), 1f));
        car.FinalizeDamage();

        Assert.True(car.Part<DamageableObject>("Engine").Health < 100f);
        // The force points towards −Z, so the wheel must move back from its start at z = 1.5
        // although no mesh was dented.
        Assert.True(car.Part<MoveableDO>("Wheel").Transform.LocalPosition.Z < 1.5f);
        Assert.True(car.DetachableObjects[0].IsLoose);
    }

    [Fact]
    public void Bad_tuning_is_reported_and_replaced_by_safe_values()
    {
        var car = DeformationFixtures.BareCar(host, (root, c) =>
        {
            DeformationFixtures.MeshChild(root, "Body", Vector3.Zero, Cube());
            // Each of the five values is unusable in its own way: too large, zero, NaN, negative,
            // and a negative count. Each gives one error, which makes the five counted below.
            c.DamageFactor = 9f;
            c.MaxCollisionMagnitude = 0f;
            c.MaxImpulseMagnitude = float.NaN;
            c.MaxDeformRadiusInMaxMag = -1f;
            c.MaxContactPoints = -3;
        });

        Assert.Equal(5f, car.DamageFactor);
        Assert.Equal(50f, car.MaxCollisionMagnitude);
        Assert.Equal(35f, car.MaxImpulseMagnitude);
        Assert.Equal(3f, car.MaxDeformRadiusInMaxMag);
        Assert.Equal(2, car.MaxContactPoints);
        Assert.Equal(5, host.Log.Entries.Count(e => e.Type == LogType.Error && e.Message.StartsWith("[VehicleDamageController]", StringComparison.Ordinal)));

        car.SetDamage(new DamageData(new Vector3(0f, 0f, 0.5f), new Vector3(0f, 0f, -20f), new Vector3(0f, 0f, -1f), 1f));
        car.FinalizeDamage();
        // Adding the components tests all three at once, since a NaN or an infinity in one makes
        // the sum non-finite. It shows that the replaced values really reach the deformation
        // maths.
        Assert.All(car.Record("Body").Mesh.Vertices, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
    }

    [Fact]
    public void CopySettings_takes_the_tuning_but_not_the_ignore_lists_or_the_logging_switch()
    {
        var curve = DeformationFixtures.FlatFalloff();
        var template = GameObject.CreateTemplate("Tuning").AddComponent<VehicleDamageController>();
        template.DamageFactor = 2f;
        template.MaxCollisionMagnitude = 40f;
        template.MaxImpulseMagnitude = 20f;
        template.MaxDeformRadiusInMaxMag = 4f;
        template.DeformMultiplier = 0.7f;
        template.MaxContactPoints = 3;
        template.MinTimeBetweenCollisions = 0.25f;
        template.DamageDistanceCurve = curve;
        template.UseNoise = false;
        template.NoiseSize = 4;
        template.CalculateNormals = false;
        // Switched on here so that the false on the car proves it was not copied.
        template.EnableLogAndGizmo = true;
        // Refers to a component of the template's own object, which would match nothing on another
        // car; hence the list has to stay behind.
        template.IgnoreDeformMeshes.Add(template.GameObject.AddComponent<MeshFilter>());

        var car = DeformationFixtures.BareCar(host, (root, _) => DeformationFixtures.MeshChild(root, "Body", Vector3.Zero, Cube()));
        car.CopySettings(template);

        Assert.Equal(
            (2f, 40f, 20f, 4f, 0.7f, 3, 0.25f, false, 4, false),
            (car.DamageFactor, car.MaxCollisionMagnitude, car.MaxImpulseMagnitude, car.MaxDeformRadiusInMaxMag, car.DeformMultiplier,
                car.MaxContactPoints, car.MinTimeBetweenCollisions, car.UseNoise, car.NoiseSize, car.CalculateNormals));
        // The curve is shared and not cloned, so a later change to it would affect both
        // controllers.
        Assert.Same(curve, car.DamageDistanceCurve);
        Assert.False(car.EnableLogAndGizmo);
        Assert.Empty(car.IgnoreDeformMeshes);
    }

    [Fact]
    public void Collisions_in_the_first_tenth_of_a_second_of_game_time_are_ignored()
    {
        var car = DeformationFixtures.BareCar(host, (root, _) => DeformationFixtures.MeshChild(root, "Body", Vector3.Zero, Cube()));
        var wall = DeformationFixtures.Obstacle(new Vector3(0f, 0f, 5f));
        var seen = 0;
        car.OnDamageAction += _ => seen++;
        // Both colliders are the wall and neither is the car's; the point and normal are enough
        // for the intake to count the contact.
        var contacts = new[] { DeformationFixtures.Contact(wall, wall, new Vector3(0f, 0f, 0.5f), new Vector3(0f, 0f, -1f)) };

        // Runs at game time 0, and LastHitTime also starts at 0, so the car behaves as if it had
        // just been hit.
        car.OnCollision(contacts, Vector3.Zero, new Vector3(0f, 0f, -10f), null, fromStay: false);
        Assert.Equal(0, seen);
        Assert.Equal(0f, car.LastHitTime);

        // Five frames of 0.02 s make 0.1 s, the end of the cool-down, where the very same
        // collision must now count.
        host.RunFrames(5);
        car.OnCollision(contacts, Vector3.Zero, new Vector3(0f, 0f, -10f), null, fromStay: false);
        Assert.Equal(1, seen);
    }
}
