/*
 * Exercises the ground lookup that wheels rely on: the default configuration, which
 * GroundDetection supplies by cloning a template on demand, and the entity it caches per surface
 * object. xUnit builds a new instance of the class for each test, so the host field gives every
 * test its own host with the shipped templates registered, and Dispose ends it. The detector is
 * reached through static members, so the state under test belongs to the scene and not to an
 * object the test holds. Log counts are checked beside return values, because repeated lookups
 * must not repeat their messages.
 */
using System.Runtime.CompilerServices;
using Dentworks.Content;

namespace Dentworks.Game.Tests;

public sealed class GroundDetectionTests : IDisposable
{
    private readonly HeadlessHost host = VehicleFixtures.Host();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_first_default_request_clones_the_shipped_asphalt_detector_once()
    {
        // Has to come before the configuration is read: asking for Instance creates nothing, while
        // the getter below does.
        Assert.Null(GroundDetection.Instance);

        var config = GroundDetection.GetDefaultGroundConfig;
        var again = GroundDetection.GetDefaultGroundConfig;

        Assert.NotNull(GroundDetection.Instance);
        Assert.False(GroundDetection.Instance!.GameObject.IsTemplate);
        Assert.Same(config, again);
        Assert.Equal("Asphalt", config.Caption);
        Assert.Equal(1f, config.WheelStiffness);
        // Two reads but one message, so the second read found the existing clone.
        Assert.Equal(1, host.Logged(GroundDetection.CreatedMessage, LogType.Log));
        // A copy: the clone's configuration is its own, the template's stays untouched.
        Assert.NotSame(B.ResourcesSettings.DefaultGroundDetection!.DefaultGroundConfig, config);
    }

    [Fact]
    public void Spawning_a_car_in_a_scene_without_a_detector_creates_one_for_all_its_wheels()
    {
        // The car hangs ten metres up without gravity, so its wheels touch no surface and can only
        // hold the default configuration.
        var car = VehicleFixtures.FloatingCar(new Vector3(0f, 10f, 0f), withWheels: true);

        Assert.Equal(1, host.Logged(GroundDetection.CreatedMessage, LogType.Log));
        Assert.Single(EngineObject.FindObjectsOfType<GroundDetection>());
        Assert.All(car.Wheels, w => Assert.Same(GroundDetection.GetDefaultGroundConfig, w.CurrentGroundConfig));
    }

    [Fact]
    public void A_scene_detector_is_used_as_authored()
    {
        var wet = new GroundConfig { Caption = "Wet", WheelStiffness = 0.7f };
        // The fixture activates the object only after setting the configuration, so the detector
        // is already in place with it when the getter runs and no clone is needed.
        var detection = VehicleFixtures.GroundDetection(wet);

        Assert.Same(detection, GroundDetection.Instance);
        Assert.Same(wet, GroundDetection.GetDefaultGroundConfig);
        Assert.Equal(0, host.Logged(GroundDetection.CreatedMessage, LogType.Log));
    }

    [Fact]
    public void Without_a_template_the_default_is_full_grip_and_the_gap_is_reported_once()
    {
        B.ResourcesSettings.DefaultGroundDetection = null;

        var config = GroundDetection.GetDefaultGroundConfig;
        var again = GroundDetection.GetDefaultGroundConfig;

        Assert.Same(config, again);
        Assert.Equal(1f, config.WheelStiffness);
        // The fallback is not held by a detector: Instance stays null although both reads returned
        // the same object.
        Assert.Null(GroundDetection.Instance);
        // Counts errors of whatever text, so an unrelated error would fail the test too.
        Assert.Equal(1, host.Log.Count(LogType.Error));
    }

    [Fact]
    public void Entity_look_ups_without_a_detector_report_the_scene_once_and_find_nothing()
    {
        var surface = new GameObject("Road");
        // The surface does carry an entity, so the nulls below come from the missing detector and
        // not from a bare surface.
        surface.AddComponent<ObjectGroundEntity>();

        Assert.Null(GroundDetection.GetGroundEntity(surface));
        Assert.Null(GroundDetection.GetGroundEntity(surface));

        Assert.Equal(1, host.Logged(GroundDetection.MissingMessage, LogType.Error));

        // Once a detector exists the look-up works; a later absence is the same problem, counted but not written again.
        var detection = VehicleFixtures.GroundDetection(new GroundConfig());
        Assert.NotNull(GroundDetection.GetGroundEntity(surface));
        EngineObject.DestroyImmediate(detection.GameObject);
        Assert.Null(GroundDetection.GetGroundEntity(surface));
        Assert.Equal(1, host.Logged(GroundDetection.MissingMessage, LogType.Error));
        // Three failed lookups make two occurrences: the first two fall in one absence and count
        // once, the one after the detector's destruction adds the second.
        Assert.Equal(2, host.Log.ErrorOccurrences);
    }

    [Fact]
    public void Entities_are_cached_per_surface_object_empty_entries_included()
    {
        VehicleFixtures.GroundDetection(new GroundConfig());
        var road = new GameObject("Road");
        var entity = road.AddComponent<ObjectGroundEntity>();
        var kerb = new GameObject("Kerb", road.Transform);
        var field = new GameObject("Field");

        Assert.Same(entity, GroundDetection.GetGroundEntity(road));
        // Only the surface's own object counts, not its parents.
        Assert.Null(GroundDetection.GetGroundEntity(kerb));
        // This lookup leaves the empty entry that the end of the test depends on.
        Assert.Null(GroundDetection.GetGroundEntity(field));

        // The empty entry made for the field stays; a road whose entity is gone has none.
        field.AddComponent<ObjectGroundEntity>();
        // Only the component is destroyed and the road lives on, so an entry that is still cached
        // must not hand out its dead entity.
        EngineObject.DestroyImmediate(entity);
        Assert.Null(GroundDetection.GetGroundEntity(field));
        Assert.Null(GroundDetection.GetGroundEntity(road));
        Assert.Null(GroundDetection.GetGroundEntity(null));
    }

    [Fact]
    public void Destroyed_surfaces_do_not_pile_up_in_the_cache()
    {
        VehicleFixtures.GroundDetection(new GroundConfig());
        var keep = new GameObject("Keep");
        var entity = keep.AddComponent<ObjectGroundEntity>();
        // Cached before the debris, so the last assertion shows that pruning spares a surface that
        // is still alive.
        GroundDetection.GetGroundEntity(keep);
        for (var i = 0; i < 1000; i++)
        {
            var debris = new GameObject("Debris");
            GroundDetection.GetGroundEntity(debris);
            EngineObject.DestroyImmediate(debris);
        }

        var cached = GroundDetection.Instance!.CachedSurfaceCount;
        // Without pruning there would be 1001 entries; the loose limit leaves the cache free to
        // clean up in batches.
        Assert.True(cached < 200, $"{cached} entries kept");
        Assert.Same(entity, GroundDetection.GetGroundEntity(keep));
    }

    [Fact]
    public void A_destroyed_car_a_wheel_stood_on_is_not_kept_alive_by_the_cache()
    {
        VehicleFixtures.GroundDetection(new GroundConfig());
        var car = StandOnThenDestroy();

        // The second collection frees what was only released once finalizers had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(car.IsAlive, "the ground cache still holds the destroyed car's part, and through it the car");
    }

    // Not inlined, so that no local of the test keeps the car alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference StandOnThenDestroy()
    {
        var car = new GameObject("Car");
        var roof = new GameObject("Roof", car.Transform);
        // The lookup goes through the child, which has no entity, so even an empty entry must not
        // hold its surface strongly: the roof leads to the car through its parent transform.
        Assert.Null(GroundDetection.GetGroundEntity(roof));
        EngineObject.DestroyImmediate(car);
        return new WeakReference(car);
    }

    [Fact]
    public void The_shipped_detector_template_drives_like_asphalt()
    {
        var template = host.Resources.LoadTemplate(FoundationTemplates.GroundDetectionPath)!.GetComponent<GroundDetection>()!;

        // The path and the settings must lead to the same component, since the default clone is
        // made from the one in the settings.
        Assert.Same(template, B.ResourcesSettings.DefaultGroundDetection);
        Assert.Equal(1f, template.DefaultGroundConfig.WheelStiffness);
        Assert.Equal("Asphalt", template.DefaultGroundConfig.Caption);
    }
}
