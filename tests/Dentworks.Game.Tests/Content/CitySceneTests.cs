/*
 * Holds the built City against what driving in it needs: blocks, start points, cars, camera and
 * light in place, meshes within the renderer's limits, ground without gaps, a closed barrier and
 * surfaces with the right grip. The tests find objects by name, tag or component, or probe the
 * world with rays, and compare the results with the layout constants. They share one City, built
 * by the fixture. DroppedCarsStandOnTheRoadAndACarInTheParkFeelsGrass is the one that advances
 * time and adds an object, which it removes at the end.
 */
using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>The City as a player finds it: its parts, where the cars start and what they stand on.</summary>
public sealed class CitySceneTests : IClassFixture<CityFixture>
{
    private readonly CityFixture city;

    /// <summary>
    /// Runs before each test, as xUnit makes a new instance every time, so that the static searches
    /// here (Physics, GameObject, Light, Camera) answer for the fixture's City and not for a host
    /// that another test class made current.
    /// </summary>
    public CitySceneTests(CityFixture city)
    {
        this.city = city;
        city.Host.MakeCurrent();
    }

    [Fact]
    public void TheGameStartsInTheCityAndKeepsTheTitle()
    {
        var catalog = city.Host.SceneManager.Catalog;
        Assert.Equal(CityScene.Name, GameContent.DefaultScene);
        Assert.True(catalog.IndexOf(CityScene.Name) >= 0);
        Assert.True(catalog.IndexOf(GameContent.TitleSceneName) >= 0);
        Assert.DoesNotContain(city.Host.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void EveryBlockButTheParkAndTheLotHasBuildingsWithColliders()
    {
        var blocks = city.All.Where(go => go.Name == CityScene.BuildingsName).ToList();
        Assert.True(blocks.Count >= 36, $"{blocks.Count} blocks of buildings");
        // Five blocks belong to the park and the lot and have no buildings. This and the minimum
        // above agree only from seven blocks a side upwards: 7 × 7 − 5 is 44, while 6 × 6 − 5 is
        // 31, under 36.
        Assert.Equal(CityLayout.Blocks * CityLayout.Blocks - 5, blocks.Count);
        Assert.All(blocks, b =>
        {
            Assert.Equal(15, b.Layer);
            Assert.True(b.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount > 1000);
            Assert.True(b.GetComponents<BoxCollider>().Length >= 4);
        });

        // Heights vary: a downtown of towers and low blocks further out.
        var heights = blocks.SelectMany(b => b.GetComponents<BoxCollider>()).Select(c => c.Size.Y).ToList();
        Assert.True(heights.Max() > 60f && heights.Min() < 15f, $"heights {heights.Min():F0}..{heights.Max():F0} m");
    }

    [Fact]
    public void ThereAreStartsCarsACameraASunAndTheGroundTypes()
    {
        Assert.True(GameObject.FindGameObjectsWithTag(CityScene.RespawnTag).Length >= 4);
        var players = GameObject.FindGameObjectsWithTag(CityScene.PlayerTag);
        Assert.True(players.Length >= 3);
        Assert.All(players, p => Assert.NotNull(p.GetComponent<VehicleController>()));

        // The player rig's chase camera films the first "Player" car; the orbit camera stands by, switched off.
        var camera = Camera.Main;
        Assert.NotNull(camera);
        Assert.Equal(Camera.MainCameraTag, camera.GameObject.Tag);
        Assert.NotNull(camera.GetComponentInParent<CameraController>());
        var controller = GameController.Instance!;
        Assert.Contains(players, p => p == controller.PlayerCar1!.GameObject);
        var orbit = EngineObject.FindObjectOfType<CityOrbitCamera>(includeInactive: true)!;
        Assert.False(orbit.GameObject.ActiveInHierarchy);
        Assert.Contains(players, p => ReferenceEquals(p.Transform, orbit.Target));

        var sun = Assert.Single(Light.All.ToArray(), l => l.Type == LightType.Directional);
        // The Y of the light's unit direction is minus the sine of the sun's height: −0.55 puts it
        // about 33° above the horizon and −0.8 about 53°.
        Assert.InRange(Vector3.Transform(Vector3.UnitZ, sun.Transform.Rotation).Y, -0.8f, -0.55f);
        // By day the street lamps only glow: their light would cost every pixel near them and show nowhere.
        Assert.DoesNotContain(Light.All.ToArray(), l => l.GameObject.Name == "Lamp light");

        Assert.NotNull(GroundDetection.Instance);
        Assert.Equal("Asphalt", GroundDetection.GetDefaultGroundConfig.Caption);
    }

    [Fact]
    public void EveryMeshStaysUnderTheVertexLimitOfTheRenderer()
    {
        var meshes = city.All.Select(go => go.GetComponent<MeshFilter>()?.SharedMesh).OfType<Mesh>().Distinct().ToList();
        // Assert.All passes on an empty list, so a scene without meshes has to fail here.
        Assert.NotEmpty(meshes);
        Assert.All(meshes, m => Assert.True(m.VertexCount <= 60000, $"{m.Name}: {m.VertexCount} vertices"));
    }

    /// <summary>A software renderer spends its frame on vertices, once for the view and again for the sun's shadow.</summary>
    [Theory]
    [InlineData("Tyre", 400)]
    [InlineData("Rim", 250)]
    [InlineData(CityScene.BuildingsName, 2000)]
    [InlineData("Lamps", 600)]
    [InlineData("Trees", 500)]
    [InlineData("Edge trees", 6000)]
    [InlineData("Park trees", 3000)]
    [InlineData("Terrain surface", 8000)]
    [InlineData("Hills", 7000)]
    [InlineData("Hill trees", 2500)]
    [InlineData("Barrier", 1000)]
    [InlineData("Far buildings", 800)]
    public void ContentMeshesKeepToTheirTriangleBudget(string name, int triangles)
    {
        // Three indices make a triangle. The meshes are not made distinct, so one used by several
        // objects weighs in once for each: uses of 300, 300 and 600 average 400, which just meets
        // a budget of 400.
        var counts = city.All.Select(go => go.GetComponent<MeshFilter>()?.SharedMesh).OfType<Mesh>().Where(m => m.Name == name).Select(m => m.Triangles.Length / 3).ToList();
        Assert.NotEmpty(counts);
        Assert.True(counts.Average() <= triangles, $"{name}: {counts.Average():F0} triangles on average over {counts.Count} meshes, more than {triangles}");
    }

    [Fact]
    public void TheGroundHasNoHoles()
    {
        // Every block corner was once open down to the floor under the map: cars clipping a curb sank into it.
        // A metre grid (off the terrain's vertex lines, which a ray may slip between) over the map and its margin.
        var e = CityLayout.Extent + 20f;
        var holes = new List<Vector2>();
        for (var x = -e + 0.23f; x <= e; x += 1f)
        {
            for (var z = -e + 0.11f; z <= e; z += 1f)
            {
                // Stays at −99, and so counts as a hole, when nothing fixed is hit. The ray
                // collects all its hits because a car may be in the way: bodies that physics moves
                // are skipped, while colliders without a body or with a kinematic one count as
                // ground, the highest of them deciding.
                var top = -99f;
                foreach (var hit in Physics.RaycastAll(new Vector3(x, 200f, z), -Vector3.UnitY, 300f))
                {
                    if (hit.Rigidbody is null || hit.Rigidbody.IsKinematic)
                    {
                        top = MathF.Max(top, hit.Point.Y);
                    }
                }

                if (top < -0.6f)
                {
                    holes.Add(new Vector2(x, z));
                }
            }
        }

        // Beyond, the hills and the grass after them, more coarsely: a panel flung over the barrier lands on them.
        var far = CityEdge.Rim + CityEdge.HillsReach + 20f;
        for (var x = -far + 0.37f; x <= far; x += 4f)
        {
            for (var z = -far + 0.19f; z <= far; z += 4f)
            {
                // The larger of |x| and |z| measures distance from the middle in squares, so the
                // first test skips what the fine grid covered. A ray that hits nothing, or first
                // hits something at −0.6 m or lower, is a hole.
                if (MathF.Max(MathF.Abs(x), MathF.Abs(z)) > e && !(Physics.Raycast(new Vector3(x, 200f, z), -Vector3.UnitY, out var hit, 300f) && hit.Point.Y > -0.6f))
                {
                    holes.Add(new Vector2(x, z));
                }
            }
        }

        Assert.True(holes.Count == 0, $"{holes.Count} holes, e.g. at {string.Join(", ", holes.Take(8))}");
    }

    [Fact]
    public void A_barrier_closes_the_city_all_round_at_bumper_height()
    {
        // From the ring road's outer lane, straight out and out past the corners: something solid stops every ray
        // before the line past which a car is taken off the map.
        var lane = CityLayout.RoadCentre(CityLayout.Blocks) + (1.5f * CityLayout.LaneWidth);
        var line = CityEdge.BarrierLine;
        var rays = new List<(Vector3 From, Vector3 Direction)>();
        for (var s = -lane; s <= lane; s += 1.5f)
        {
            rays.Add((new Vector3(s, 0.5f, -lane), -Vector3.UnitZ));
            rays.Add((new Vector3(s, 0.5f, lane), Vector3.UnitZ));
            rays.Add((new Vector3(-lane, 0.5f, s), -Vector3.UnitX));
            rays.Add((new Vector3(lane, 0.5f, s), Vector3.UnitX));
        }

        foreach (var (sx, sz) in (ReadOnlySpan<(float, float)>)[(1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f)])
        {
            // The diagonals start where two outer lanes cross. The rays from the sides run
            // parallel to the axes, so none of them heads into the corner beyond.
            rays.Add((new Vector3(sx * lane, 0.5f, sz * lane), Vector3.Normalize(new Vector3(sx, 0f, sz))));
        }

        var gaps = new List<string>();
        foreach (var (from, direction) in rays)
        {
            // A hit further out than BarrierLine still counts as a gap, since a car is brought
            // back once it is past that line. Triggers are ignored because they stop nothing.
            var stopped = Physics.Raycast(from, direction, out var hit, 40f, ~(1 << 8), QueryTriggerInteraction.Ignore)
                && MathF.Max(MathF.Abs(hit.Point.X), MathF.Abs(hit.Point.Z)) <= line;
            if (!stopped)
            {
                gaps.Add($"{from} towards {direction}");
            }
        }

        Assert.True(gaps.Count == 0, $"{gaps.Count} gaps, e.g. {string.Join("; ", gaps.Take(6))}");
        var barrier = city.All.Single(go => go.Name == CityEdge.BarrierName);
        Assert.True(barrier.GetComponent<MeshRenderer>()!.SharedMaterials.Length == 1 && barrier.GetComponents<BoxCollider>().Length == 4);
    }

    [Fact]
    public void Every_recovery_point_is_on_a_clear_lane_inside_the_bounds_and_one_is_near_every_stretch_of_the_barrier()
    {
        var bounds = EngineObject.FindObjectOfType<WorldBounds>()!;
        var points = bounds.RecoveryPoints;
        Assert.True(points.Length > 1000, $"{points.Length} points");
        foreach (var point in points)
        {
            Assert.True(bounds.Contains(point.Position), $"{point} outside the bounds");
            // The ray runs from 3 m above the point to 3 m below it. The first surface it meets
            // has to be on layer 9, the road, within 1 cm of the point's own height, so that a car
            // put there neither drops nor starts inside the ground.
            Assert.True(Physics.Raycast(point.Position + (Vector3.UnitY * 3f), -Vector3.UnitY, out var hit, 6f, ~(1 << 8)), $"nothing under {point}");
            Assert.True(hit.Collider!.GameObject.Layer == 9 && MathF.Abs(hit.Point.Y - point.Position.Y) < 0.01f, $"{point} stands on {hit.Collider.GameObject.Name} at {hit.Point.Y}");

            // Nothing fixed where the car goes: no lamp, signal, tree or building.
            var fixedThere = Physics.OverlapSphere(point.Position + (Vector3.UnitY * 1.2f), 1.1f, ~((1 << 8) | (1 << 9)), QueryTriggerInteraction.Ignore)
                .Where(c => c.AttachedRigidbody is null).Select(c => c.GameObject.Name).ToList();
            // The sphere reaches from 0.1 m to 2.3 m above the point, clear of the road itself.
            // Colliders with a rigidbody, such as cars, are left out because they can move away.
            Assert.True(fixedThere.Count == 0, $"{point} is inside {string.Join(", ", fixedThere)}");
        }

        // For each spot along the barrier line, sampled every 2 m on the four sides, the distance
        // to its nearest recovery point is taken, and far keeps the longest. Spots whose nearest
        // points are 10 m and 24 m away leave 24.
        var far = 0f;
        var line = CityEdge.BarrierLine;
        for (var s = -line; s <= line; s += 2f)
        {
            foreach (var p in (ReadOnlySpan<Vector2>)[new(s, -line), new(s, line), new(-line, s), new(line, s)])
            {
                far = MathF.Max(far, points.Min(q => Vector2.Distance(p, new Vector2(q.Position.X, q.Position.Z))));
            }
        }

        // Furthest at a corner, where the nearest lanes start beyond the crossing.
        Assert.True(far < 26f, $"a car lost over the barrier may come back {far:F0} m away");
    }

    [Fact]
    public void TheDrawnParkSurfaceFollowsTheGroundTheCarsDriveOn()
    {
        // The drawn mesh is coarser than the height field; at the middles of its triangles and their edges it
        // may miss the ground by a few centimetres, a little more where the hills fold into the track.
        var park = city.All.Single(go => go.GetComponent<Terrain>() is not null);
        var terrain = park.GetComponent<Terrain>()!;
        var mesh = park.GetComponent<MeshFilter>()!.SharedMesh!;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        // Mesh vertices are relative to the terrain, while SampleHeight is asked at a world
        // position, so the origin is added for the lookup only.
        var origin = terrain.GetPosition();
        var misses = new List<float>();
        for (var i = 0; i < t.Length; i += 3)
        {
            var (a, b, c) = (v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            // Four samples a triangle: its centroid and the middles of its edges. An edge shared
            // by two triangles is sampled from both, so it weighs double in the percentile.
            foreach (var p in (ReadOnlySpan<Vector3>)[(a + b + c) / 3f, (a + b) * 0.5f, (b + c) * 0.5f, (c + a) * 0.5f])
            {
                misses.Add(MathF.Abs(p.Y - terrain.SampleHeight(origin + p)));
            }
        }

        misses.Sort();
        var worst = misses[^1];
        // Integer arithmetic on the sorted list: 1000 samples give index 990, which leaves nine
        // after it.
        var typical = misses[misses.Count * 99 / 100];
        Assert.True(worst < 0.25f && typical < 0.1f, $"the drawn surface misses the ground by up to {worst:F3} m, {typical:F3} m at the 99th percentile");
    }

    [Fact]
    public void StartsAreOnTheRoadFacingAlongIt()
    {
        foreach (var start in GameObject.FindGameObjectsWithTag(CityScene.RespawnTag))
        {
            var t = start.Transform;
            Assert.True(MathF.Abs(t.Forward.X) > 0.999f || MathF.Abs(t.Forward.Z) > 0.999f, $"{start.Name} faces {t.Forward}");
            // From 3 m behind the start to 12 m ahead, so that both the car standing there and its
            // first metres of driving have road under them.
            foreach (var ahead in (ReadOnlySpan<float>)[-3f, 0f, 3f, 12f])
            {
                var origin = t.Position + t.Forward * ahead + Vector3.UnitY * 3f;
                Assert.True(Physics.Raycast(origin, -Vector3.UnitY, out var hit, 6f, ~(1 << 8)), $"nothing under {start.Name}");
                Assert.Equal(9, hit.Collider!.GameObject.Layer);
            }
        }
    }

    [Fact]
    public void DroppedCarsStandOnTheRoadAndACarInTheParkFeelsGrass()
    {
        var park = city.All.Single(go => go.GetComponent<Terrain>() is not null);
        var terrain = park.GetComponent<Terrain>()!;
        var size = terrain.Data!.Size;
        // GetPosition is the terrain's corner, so half the size on X and Z lands in the middle,
        // which the track test below expects to be grass.
        var onGrass = terrain.GetPosition() + new Vector3(size.X * 0.5f, 0f, size.Z * 0.5f);
        onGrass.Y = terrain.SampleHeight(onGrass) + 0.4f;
        // Added before time runs, so it settles in the same 3 s as the player cars; it starts 0.4
        // m above the sampled ground and drops onto it.
        var visitor = EngineObject.Instantiate(city.Host.Resources.LoadTemplate(CarTemplates.SedanPath)!, onGrass, Quaternion.Identity);

        city.Host.RunSeconds(3f);

        foreach (var player in GameObject.FindGameObjectsWithTag(CityScene.PlayerTag))
        {
            var vehicle = player.GetComponent<VehicleController>()!;
            Assert.All(vehicle.Wheels, w => Assert.True(w.IsGrounded, $"{player.Name} {w.GameObject.Name} in the air"));
            // An Up.Y above 0.99 allows a tilt of up to about 8°.
            Assert.True(player.Transform.Up.Y > 0.99f, $"{player.Name} tilted");
            Assert.True(vehicle.RB.Velocity.Length() < 0.1f, $"{player.Name} still moving");
            Assert.True(Physics.Raycast(player.Transform.Position + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var hit, 3f, ~(1 << 8)));
            Assert.Equal(9, hit.Collider!.GameObject.Layer);
            Assert.All(vehicle.Wheels, w => Assert.Equal("Asphalt", w.CurrentGroundConfig.Caption));
        }

        var grass = visitor.GetComponent<VehicleController>()!;
        Assert.All(grass.Wheels, w => Assert.True(w.IsGrounded));
        Assert.All(grass.Wheels, w => Assert.Equal("Grass", w.CurrentGroundConfig.Caption));
        // Later tests share this City and must not find an extra car in the park.
        EngineObject.DestroyImmediate(visitor);
    }

    [Fact]
    public void TheParkTrackIsDirtAndTheRestGrass()
    {
        var entity = city.All.Select(go => go.GetComponent<TerrainGroundEntity>()).OfType<TerrainGroundEntity>().Single();
        var terrain = entity.GetComponent<Terrain>()!;
        var size = terrain.Data!.Size;
        var centre = terrain.GetPosition() + new Vector3(size.X * 0.5f, 0f, size.Z * 0.5f);

        // The track's straights run along X, 24 m either side of the middle.
        Assert.Equal("Dirt", entity.GetGroundConfig(centre + new Vector3(0f, 0f, -24f))!.Caption);
        Assert.Equal("Dirt", entity.GetGroundConfig(centre + new Vector3(5f, 0f, 24f))!.Caption);
        // The middle lies between the two straights and −40 m lies beyond one of them, so grass is
        // checked on both sides of the track.
        Assert.Equal("Grass", entity.GetGroundConfig(centre)!.Caption);
        Assert.Equal("Grass", entity.GetGroundConfig(centre + new Vector3(0f, 0f, -40f))!.Caption);

        // Hills, but the edge meets the walk.
        Assert.True(terrain.Data.GetHeight(64, 64) > CityLayout.CurbHeight + 0.5f || terrain.Data.GetHeight(30, 90) > CityLayout.CurbHeight + 0.5f);
        Assert.Equal(CityLayout.CurbHeight, terrain.SampleHeight(terrain.GetPosition() + new Vector3(0.01f, 0f, 0.01f)), 2);
    }

    [Fact]
    public void TheLotHasRampsToJump()
    {
        var ramps = city.All.Where(go => go.Name is "Ramp" or "Kicker").ToList();
        Assert.Equal(2, ramps.Count);
        foreach (var ramp in ramps)
        {
            // Half way up the ramp a ray from above meets its slope.
            var t = ramp.Transform;
            var origin = t.Position + t.Forward * 3f + Vector3.UnitY * 5f;
            Assert.True(Physics.Raycast(origin, -Vector3.UnitY, out var hit, 10f));
            // The ramp's own collider has to be the first thing under the ray; a hit on the lot
            // would mean that the ramp has no collider there or points the other way.
            Assert.True(ReferenceEquals(ramp, hit.Collider!.GameObject), $"{ramp.Name}: the ray met {hit.Collider.GameObject.Name}");
            Assert.InRange(hit.Point.Y, 0.3f, 1.2f);
        }
    }
}
