/*
 * Checks a collision sensor's rules without waiting for physics to produce contacts. Tests build a
 * sensor through the shared fixtures and feed it collisions with Collide or ProcessCollision, or
 * scripted hits with ReportExternalHit. Collisions must pass the layer and tag filters, the noise
 * gate and the choice of a contact, while external hits skip these; both then end in the same
 * record, Last... state, OnHit event and optional log line. Settings belong in the callback given
 * to the fixture, because the sensor's start-up reads them and may rewrite masks and flags. The
 * host's clock matters where the time of a hit is checked.
 */
using static Dentworks.Game.Tests.ImpactFixtures;
using static Dentworks.Game.TK_CollisionSensorLite;

namespace Dentworks.Game.Tests;

public sealed class ImpactsSensorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no log entry, object or
    /// clock reading carries over from one case to the next.
    /// </summary>
    private readonly HeadlessHost host = Host();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Layers are held as an index on a GameObject but as bits in a mask, so the index has to be
    /// shifted before it is compared with layerMask or strictExplosionLayers.
    /// </summary>
    private const int ExplosiveBit = 1 << ExplosiveLayer;

    // ---- side and severity ----

    [Theory]
    [InlineData(0f, 0f, 1f, HitSide.Front)]
    [InlineData(0f, 0f, -1f, HitSide.Back)]
    [InlineData(-1f, 0f, 0f, HitSide.Left)]
    [InlineData(1f, 0f, 0f, HitSide.Right)]
    [InlineData(0f, 1f, 0f, HitSide.Top)]
    [InlineData(0f, -1f, 0f, HitSide.Bottom)]
    [InlineData(0.2f, 0.3f, -0.9f, HitSide.Back)]
    [InlineData(0.1f, -0.8f, 0.5f, HitSide.Bottom)]
    // Ties go to x, then y; a zero component counts as the negative side.
    [InlineData(1f, 1f, 0f, HitSide.Right)]
    [InlineData(-1f, 0f, 1f, HitSide.Left)]
    [InlineData(0f, 1f, 1f, HitSide.Top)]
    [InlineData(0f, -1f, 1f, HitSide.Bottom)]
    [InlineData(1f, 1f, 1f, HitSide.Right)]
    [InlineData(0f, 0f, 0f, HitSide.Left)]
    public void ClassifySide_takes_the_dominant_local_axis(float x, float y, float z, HitSide expected)
        => Assert.Equal(expected, ClassifySide(new Vector3(x, y, z)));

    /// <summary>
    /// C# lets any integer be cast to an enum, so 42 and -1 are values without a member. The
    /// conversion has to answer "Unknown" for them as well, since its text goes straight into
    /// records.
    /// </summary>
    [Theory]
    [InlineData(HitSide.Front, "Front")]
    [InlineData(HitSide.Back, "Back")]
    [InlineData(HitSide.Left, "Left")]
    [InlineData(HitSide.Right, "Right")]
    [InlineData(HitSide.Top, "Top")]
    [InlineData(HitSide.Bottom, "Bottom")]
    [InlineData(HitSide.Unknown, "Unknown")]
    [InlineData((HitSide)42, "Unknown")]
    [InlineData((HitSide)(-1), "Unknown")]
    public void SideToString_names_the_six_sides_and_nothing_else(HitSide side, string expected)
        => Assert.Equal(expected, SideToString(side));

    /// <summary>
    /// The rows pin the inclusive lower bound of each level: Medium from 12 m/s or an impulse of
    /// 8000, Heavy from 20 or 20000, Overkill from 40 or 45000. Speed and impulse are graded
    /// separately and the higher grade wins, so 5 m/s with 20000 is Heavy. The three-level scale
    /// stops at Heavy, and so does the four-level one when useOverkill is off.
    /// </summary>
    [Theory]
    [InlineData(12f, 100f, true, Severity3.Medium, Severity4.Medium)]
    [InlineData(5f, 20000f, true, Severity3.Heavy, Severity4.Heavy)]
    [InlineData(40f, 0f, true, Severity3.Heavy, Severity4.Overkill)]
    [InlineData(40f, 0f, false, Severity3.Heavy, Severity4.Heavy)]
    [InlineData(0f, 45000f, true, Severity3.Heavy, Severity4.Overkill)]
    [InlineData(11.99f, 7999f, true, Severity3.Light, Severity4.Light)]
    [InlineData(0f, 8000f, true, Severity3.Medium, Severity4.Medium)]
    [InlineData(19.99f, 19999f, true, Severity3.Medium, Severity4.Medium)]
    [InlineData(20f, 0f, true, Severity3.Heavy, Severity4.Heavy)]
    [InlineData(39.99f, 44999f, true, Severity3.Heavy, Severity4.Heavy)]
    [InlineData(float.PositiveInfinity, 0f, true, Severity3.Heavy, Severity4.Overkill)]
    public void Severity_is_the_higher_of_speed_and_impulse_with_an_optional_overkill(float relV, float impulse, bool overkill, Severity3 s3, Severity4 s4)
    {
        var sensor = QuietSensor(s => s.useOverkill = overkill);
        // Nullable, so that a hit which raises no event fails at the read of Value instead of
        // comparing a default record.
        HitInfo? got = null;
        sensor.OnHit += info => got = info;

        // The external path has no speed gate, so the rows with 0 m/s reach the grading and
        // impulse can be tested alone.
        sensor.ReportExternalHit(Vector3.Zero, Vector3.UnitZ, relV, impulse, null, false);

        Assert.Equal(s3, got!.Value.severity3);
        Assert.Equal(s4, got.Value.severity4);
        // The rank is the numeric value of the four-level grade, so the order of the Severity4
        // members matters to code that compares ranks.
        Assert.Equal((int)s4, got.Value.severityRank);
        Assert.Equal(s3, sensor.LastSeverity3);
        Assert.Equal((int)s4, sensor.LastSeverityRank);
    }

    [Fact]
    public void The_side_is_read_in_the_sensors_own_frame()
    {
        // Turned 90° right, the sensor's front faces world +X.
        var sensor = QuietSensor(yaw: 90f);
        HitInfo? got = null;
        sensor.OnHit += info => got = info;

        // For an external hit the vector points towards the struck side. World (4, 0, 0) turns
        // into local (0, 0, 4) under the 90° yaw, which makes it Front with its length kept, while
        // worldNormal is the reversed direction at unit length, (-1, 0, 0).
        sensor.ReportExternalHit(new Vector3(1f, 2f, 3f), new Vector3(4f, 0f, 0f), 1f, 0f, null, false);

        var info = got!.Value;
        Assert.Equal(HitSide.Front, info.side);
        Assert.Equal("Front", info.sideString);
        Assert.Equal(0f, info.localIncoming.X, 4f);
        Assert.Equal(4f, info.localIncoming.Z, 4f);
        Assert.Equal(-1f, info.worldNormal.X, 5f);
        Assert.Equal(new Vector3(1f, 2f, 3f), info.worldPoint);
    }

    // ---- the collision path ----

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.49f, false)]
    [InlineData(0f, false)]
    [InlineData(float.NaN, false)]
    public void The_noise_gate_drops_slow_collisions_without_a_trace(float relV, bool accepted)
    {
        // The logging sensor is used here because the summary line is one of the traces that a
        // dropped collision must not leave.
        var sensor = Sensor();
        var calls = 0;
        sensor.OnHit += _ => calls++;

        // The bound of 0.5 is inclusive. NaN has to be dropped too, and since every comparison
        // with NaN is false, a gate phrased as "drop when below 0.5" would let it through.
        sensor.Collide(Other(), relV);

        Assert.Equal(accepted ? 1 : 0, calls);
        Assert.Equal(accepted ? 1 : 0, host.LogLines("[TK Sensor]").Count);
        // A dropped collision must leave the state at its starting values, with -1 as the time
        // that means no hit yet.
        if (!accepted)
        {
            Assert.Equal(-1.0, sensor.LastHitTime);
            Assert.Equal(HitSide.Unknown, sensor.LastSide);
            Assert.Equal("Unknown", sensor.LastSideString);
            Assert.Equal(Vector3.Zero, sensor.LastPoint);
        }
    }

    [Fact]
    public void A_collision_without_contacts_is_ignored()
    {
        var sensor = QuietSensor();
        var calls = 0;
        sensor.OnHit += _ => calls++;

        // Speed and impulse are far above any gate and the other object passes the default
        // filters, so the empty contact list is the only reason left to ignore this collision.
        sensor.ProcessCollision(Other(), new Vector3(0f, 0f, 30f), new Vector3(0f, 0f, -5000f), []);

        Assert.Equal(0, calls);
        Assert.False(sensor.HasRecentHit(100f));
    }

    [Fact]
    public void The_most_axis_aligned_contact_wins_and_the_earlier_one_keeps_a_tie()
    {
        var sensor = QuietSensor();
        var other = Other();
        var results = new List<HitInfo>();
        sensor.OnHit += results.Add;
        // 0.9 squared is 0.81, so this component, about 0.436, completes a unit vector. Both
        // slanted normals then have 0.9 as their largest component, which makes an exact tie.
        var oblique = MathF.Sqrt(1f - 0.81f);
        var right = Contact(sensor, other, -new Vector3(0.9f, oblique, 0f), new Vector3(1f, 0f, 0f));
        var back = Contact(sensor, other, -new Vector3(0f, oblique, -0.9f), new Vector3(0f, 0f, -1f));
        var top = Contact(sensor, other, -Vector3.UnitY, new Vector3(0f, 1f, 0f));

        // The velocity is the same in all three calls, so only the contacts can change the side.
        // Swapping the two tied contacts swaps the winner, and the straight one wins from last
        // place because its largest component is 1 against 0.9.
        sensor.ProcessCollision(other, new Vector3(5f, 0f, 0f), Vector3.Zero, [right, back]);
        sensor.ProcessCollision(other, new Vector3(5f, 0f, 0f), Vector3.Zero, [back, right]);
        sensor.ProcessCollision(other, new Vector3(5f, 0f, 0f), Vector3.Zero, [right, back, top]);

        Assert.Equal([HitSide.Right, HitSide.Back, HitSide.Top], results.Select(r => r.side));
        Assert.Equal(new Vector3(1f, 0f, 0f), results[0].worldPoint);
        Assert.Equal(right.Normal, results[0].worldNormal);
        Assert.Equal(new Vector3(0f, 1f, 0f), results[2].worldPoint);
        // On the collision path localIncoming is the winning contact's reversed normal in the
        // sensor's frame, not the relative velocity, which was (5, 0, 0) here.
        Assert.Equal(Vector3.UnitY, results[2].localIncoming);
    }

    [Fact]
    public void An_accepted_collision_fills_the_record_and_the_last_hit_state()
    {
        var sensor = QuietSensor();
        var other = Other("Wall", MetalLayer);
        HitInfo? got = null;
        sensor.OnHit += info => got = info;
        // Moves the clock away from its start, so that the stored hit time can be told from a
        // value that was never set.
        host.RunSeconds(1f);

        // The vectors have whole lengths: (3, 0, 4) gives 5 m/s and (0, -6000, 8000) gives 10000.
        // That speed alone would be Light, so Medium comes from the impulse. The normal points to
        // -X, away from the struck right side.
        sensor.ProcessCollision(other, new Vector3(3f, 0f, 4f), new Vector3(0f, -6000f, 8000f), [Contact(sensor, other, -Vector3.UnitX, new Vector3(1f, 2f, 0f))]);

        var info = got!.Value;
        Assert.Equal(5f, info.relativeSpeed, 4f);
        Assert.Equal(10000f, info.impulse, 1f);
        Assert.Equal(Severity3.Medium, info.severity3);
        Assert.Same(other, info.other);
        Assert.Equal(MetalLayer, info.otherLayer);
        Assert.False(info.isExternal);
        Assert.False(info.isExplosion);
        Assert.Equal(HitSide.Right, sensor.LastSide);
        Assert.Equal("Right", sensor.LastSideString);
        Assert.Equal(10000f, sensor.LastImpulse, 1f);
        Assert.Equal(5f, sensor.LastRelativeSpeed, 4f);
        Assert.Equal(new Vector3(1f, 2f, 0f), sensor.LastPoint);
        Assert.Equal(host.Time.TimeAsDouble, sensor.LastHitTime, 9);
        Assert.False(sensor.LastIsExplosion);
    }

    [Fact]
    public void Every_subscriber_gets_the_record_until_it_leaves()
    {
        var sensor = QuietSensor();
        var first = 0;
        var second = 0;
        // A named function, because -= removes a handler only when it is given an equal delegate;
        // a second lambda with the same body would not match.
        void Second(HitInfo _) => second++;
        sensor.OnHit += _ => first++;
        sensor.OnHit += Second;

        sensor.Collide(Other(), 5f);
        sensor.OnHit -= Second;
        sensor.Collide(Other(), 5f);

        Assert.Equal(2, first);
        Assert.Equal(1, second);
    }

    // ---- filters and the explosive test ----

    public enum Setup
    {
        Defaults,
        DefaultsVehicleMaskOnly,
        DefaultsTagFilterCar,
        StrictNoDefaultsVehicleOnly,
        StrictNoDefaultsVehicleOnlyNoBypass,
        StrictNoDefaultsTagFilterCarBypass,
    }

    /// <summary>
    /// Attribute arguments must be constants, so the rows name a Setup and this turns it into the
    /// callback that configures the sensor before start-up.
    /// </summary>
    private static Action<TK_CollisionSensorLite> Author(Setup setup) => s =>
    {
        s.debugMode = false;
        switch (setup)
        {
            case Setup.DefaultsVehicleMaskOnly:
                // The house defaults stay on here, so start-up adds the preset layers and the
                // strict explosive layer to this mask. That is why the Ground row is processed
                // while the Building row is dropped.
                s.layerMask = 1 << VehicleLayer;
                break;
            case Setup.DefaultsTagFilterCar:
                s.tagFilter = "Car";
                break;
            case Setup.StrictNoDefaultsVehicleOnly:
            case Setup.StrictNoDefaultsVehicleOnlyNoBypass:
                // All three flags must be off for the mask to stay at Vehicle alone: the house
                // defaults would force the preset back on, and the other two would each add layers
                // of their own.
                s.enforceTorvikDefaults = false;
                s.alwaysIncludeStrictLayersInFilter = false;
                s.autoApplyLayerPreset = false;
                s.layerMask = 1 << VehicleLayer;
                if (setup == Setup.StrictNoDefaultsVehicleOnlyNoBypass)
                {
                    // Without the bypass an explosive is still recognised as one, but its
                    // collision is dropped because its layer is not in the mask.
                    s.explosionBypassLayerMask = false;
                }

                break;
            case Setup.StrictNoDefaultsTagFilterCarBypass:
                // Turning the house defaults off leaves the tag bypass at its initial value, and
                // the matching row shows an untagged explosive getting past the "Car" filter.
                s.enforceTorvikDefaults = false;
                s.tagFilter = "Car";
                break;
        }
    };

    [Theory]
    // With the house defaults the strict "Explosive" layer is explosive and always processed; tags do not make explosives.
    [InlineData(Setup.Defaults, ExplosiveLayer, null, true, true)]
    [InlineData(Setup.Defaults, DefaultLayer, "Boom", true, false)]
    [InlineData(Setup.Defaults, BuildingLayer, null, true, false)]
    [InlineData(Setup.DefaultsVehicleMaskOnly, ExplosiveLayer, null, true, true)]
    [InlineData(Setup.DefaultsVehicleMaskOnly, GroundLayer, null, true, false)]
    [InlineData(Setup.DefaultsVehicleMaskOnly, BuildingLayer, null, false, false)]
    [InlineData(Setup.DefaultsTagFilterCar, DefaultLayer, "Car", true, false)]
    [InlineData(Setup.DefaultsTagFilterCar, DefaultLayer, null, false, false)]
    // The house defaults switch the explosive bypass of the tag filter off.
    [InlineData(Setup.DefaultsTagFilterCar, ExplosiveLayer, null, false, true)]
    [InlineData(Setup.StrictNoDefaultsVehicleOnly, ExplosiveLayer, null, true, true)]
    [InlineData(Setup.StrictNoDefaultsVehicleOnly, DefaultLayer, null, false, false)]
    [InlineData(Setup.StrictNoDefaultsVehicleOnly, VehicleLayer, null, true, false)]
    [InlineData(Setup.StrictNoDefaultsVehicleOnlyNoBypass, ExplosiveLayer, null, false, true)]
    [InlineData(Setup.StrictNoDefaultsTagFilterCarBypass, ExplosiveLayer, null, true, true)]
    [InlineData(Setup.StrictNoDefaultsTagFilterCarBypass, DefaultLayer, null, false, false)]
    public void Layer_and_tag_filters_decide_which_collisions_count(Setup setup, int layer, string? tag, bool processed, bool explosive)
    {
        var sensor = Sensor(Author(setup));
        var other = Other("Other", layer, tag);
        var calls = 0;
        sensor.OnHit += info =>
        {
            calls++;
            Assert.Equal(explosive, info.isExplosion);
        };

        // Recognising an explosive and letting its collision through are separate decisions, so
        // this must hold even in the rows where the collision is then dropped.
        Assert.Equal(explosive, sensor.IsExplosionObject(other));
        // 5 m/s clears the noise gate, which leaves the filters as the only thing that can drop
        // the collision.
        sensor.Collide(other, 5f);

        Assert.Equal(processed ? 1 : 0, calls);
        if (processed)
        {
            Assert.Equal(explosive, sensor.LastIsExplosion);
        }
    }

    /// <summary>
    /// The object in the test hierarchy that carries the explosive tag; Nobody leaves all of them
    /// untagged.
    /// </summary>
    public enum Holder
    {
        Collider,
        Body,
        Parent,
        Root,
        Nobody,
    }

    /// <summary>
    /// With the hierarchy check on, the tag counts on the collider's object, its parent, the body
    /// or the root. With it off only the collider's own object counts, so even a tag on the direct
    /// parent is ignored.
    /// </summary>
    [Theory]
    [InlineData(Holder.Collider, true, true)]
    [InlineData(Holder.Body, true, true)]
    [InlineData(Holder.Parent, true, true)]
    [InlineData(Holder.Root, true, true)]
    [InlineData(Holder.Nobody, true, false)]
    [InlineData(Holder.Collider, false, true)]
    [InlineData(Holder.Body, false, false)]
    [InlineData(Holder.Parent, false, false)]
    public void Outside_strict_mode_the_explosive_tag_may_sit_on_the_body_or_an_ancestor(Holder holder, bool checkHierarchy, bool explosive)
    {
        var sensor = QuietSensor(s =>
        {
            // The house defaults have to go first: left on, start-up would switch strict mode on
            // and the hierarchy check off again, and tags would no longer count.
            s.enforceTorvikDefaults = false;
            s.useStrictExplosionOnly = false;
            s.explosionTag = "Barrel";
            s.explosionCheckHierarchy = checkHierarchy;
        });

        // root / a / body (rigid body) / holder / collider
        var root = new GameObject("Root");
        var a = new GameObject("A", root.Transform);
        var body = new GameObject("Body", a.Transform);
        body.AddComponent<Rigidbody>().UseGravity = false;
        var parent = new GameObject("Parent", body.Transform);
        var colliderObject = new GameObject("Collider", parent.Transform);
        var collider = colliderObject.AddComponent<SphereCollider>();
        var tagged = holder switch
        {
            Holder.Collider => colliderObject,
            Holder.Body => body,
            Holder.Parent => parent,
            Holder.Root => root,
            _ => null,
        };
        // For Nobody the variable is null and the conditional assignment does nothing.
        tagged?.Tag = "Barrel";

        Assert.Equal(explosive, sensor.IsExplosionObject(collider));
    }

    [Fact]
    public void The_ancestor_walk_looks_eight_levels_up_besides_the_root()
    {
        var sensor = QuietSensor(s =>
        {
            s.enforceTorvikDefaults = false;
            s.useStrictExplosionOnly = false;
            // A layer is used instead of a tag, so the walk is shown to test layers as well.
            // explosionCheckHierarchy keeps its initial value, which has to be on for the first
            // assertion to hold.
            s.explosionLayers = 1 << MetalLayer;
        });
        var root = new GameObject("Root");
        var chain = new List<GameObject> { root };
        // Each new object is parented to the newest one, giving a single line with the collider's
        // object at index 10. Its nth ancestor is therefore at index 10 - n: index 2 is the
        // eighth, index 1 the ninth.
        for (var i = 0; i < 10; i++)
        {
            chain.Add(new GameObject($"L{i + 1}", chain[^1].Transform));
        }

        var collider = chain[^1].AddComponent<SphereCollider>();

        chain[2].Layer = MetalLayer; // the eighth ancestor of the collider's object
        Assert.True(sensor.IsExplosionObject(collider));
        // The eighth ancestor has to be reset first, or it would still match and hide the result
        // for the ninth.
        chain[2].Layer = DefaultLayer;
        chain[1].Layer = MetalLayer; // the ninth
        Assert.False(sensor.IsExplosionObject(collider));
        Assert.False(sensor.IsExplosionObject(null));
    }

    // ---- set-up ----

    [Fact]
    public void House_defaults_rewrite_the_settings_at_creation()
    {
        // The flags and the preset list are authored against the house defaults, so a value that
        // start-up failed to rewrite shows up below. layerMask differs: it is extended, not
        // replaced.
        var sensor = Sensor(s =>
        {
            s.layerMask = 1 << BuildingLayer;
            s.presetIncludeLayers = [];
            s.explosionCheckHierarchy = true;
            s.useStrictExplosionOnly = false;
            s.explosionBypassLayerMask = true;
            s.explosionBypassTagFilter = true;
            s.presetAppend = false;
            s.autoApplyLayerPreset = false;
        });

        Assert.True(sensor.useStrictExplosionOnly);
        Assert.False(sensor.explosionCheckHierarchy);
        Assert.False(sensor.explosionBypassLayerMask);
        Assert.False(sensor.explosionBypassTagFilter);
        Assert.True(sensor.autoApplyLayerPreset);
        Assert.True(sensor.presetAppend);
        Assert.Equal(ExplosiveBit, sensor.strictExplosionLayers.Value);
        Assert.Equal(["Default", "Vehicle", "Road", "Ground", "Stone", "Metal"], sensor.presetIncludeLayers);
        // The authored Building bit survives because appending is forced on; the preset layers and
        // the strict explosive bit are joined to it.
        var expected = LayerMask.GetMask("Default", "Vehicle", "Road", "Ground", "Stone", "Metal") | (1 << BuildingLayer) | ExplosiveBit;
        Assert.Equal(expected, sensor.layerMask.Value);
    }

    /// <summary>
    /// Appending keeps the authored bit and adds Road and the strict explosive bit. Replacing
    /// leaves Road alone, without the authored or the strict bit. With the preset off the authored
    /// mask still gains the strict bit, so that step does not depend on the preset.
    /// </summary>
    [Theory]
    [InlineData(true, true, (1 << 17) | (1 << RoadLayer) | ExplosiveBit)]
    [InlineData(true, false, 1 << RoadLayer)]
    [InlineData(false, true, (1 << 17) | ExplosiveBit)]
    public void The_layer_preset_appends_to_or_replaces_the_mask(bool autoApply, bool append, int expected)
    {
        var sensor = Sensor(s =>
        {
            s.enforceTorvikDefaults = false;
            s.layerMask = 1 << 17;
            s.autoApplyLayerPreset = autoApply;
            s.presetAppend = append;
            s.presetIncludeLayers = ["Road"];
        });

        Assert.Equal(expected, sensor.layerMask.Value);
    }

    [Fact]
    public void Unknown_preset_layer_names_add_nothing_and_are_reported()
    {
        var sensor = Sensor(s =>
        {
            s.enforceTorvikDefaults = false;
            // Strict mode is off and the preset replaces the mask, so the result can hold nothing
            // but what the two names resolve to.
            s.useStrictExplosionOnly = false;
            s.presetAppend = false;
            s.presetIncludeLayers = ["Road", "Lava"];
        });

        Assert.Equal(1 << RoadLayer, sensor.layerMask.Value);
        Assert.Contains(host.Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("\"Lava\"", StringComparison.Ordinal));
    }

    [Fact]
    public void An_authored_strict_set_is_kept()
    {
        // Only an empty strict set is filled with the explosive layer. One authored bit is enough
        // to keep it out, and objects on that layer then no longer count as explosive, even under
        // the house defaults.
        var sensor = Sensor(s => s.strictExplosionLayers = 1 << MetalLayer);

        Assert.Equal(1 << MetalLayer, sensor.strictExplosionLayers.Value);
        Assert.True(sensor.IsExplosionObject(Other("Tank", MetalLayer)));
        Assert.False(sensor.IsExplosionObject(Other("Barrel", ExplosiveLayer)));
    }

    [Fact]
    public void Strict_mode_fills_an_empty_strict_set_even_when_it_is_kept_out_of_the_filter()
    {
        // Two steps are kept apart here: strict mode needs a non-empty set to recognise
        // explosives, while alwaysIncludeStrictLayersInFilter decides only whether those bits also
        // enter layerMask.
        var sensor = Sensor(s =>
        {
            s.enforceTorvikDefaults = false;
            s.alwaysIncludeStrictLayersInFilter = false;
            s.autoApplyLayerPreset = false;
            s.layerMask = 1 << VehicleLayer;
        });

        Assert.Equal(ExplosiveBit, sensor.strictExplosionLayers.Value);
        Assert.Equal(1 << VehicleLayer, sensor.layerMask.Value);
    }

    [Fact]
    public void A_second_sensor_on_one_object_is_refused()
    {
        var first = Sensor();
        var go = first.GameObject;
        // No frame runs before the checks, so the refusal has to happen while the component is
        // being added. The first sensor stays in charge.
        var second = go.AddComponent<TK_CollisionSensorLite>();

        Assert.True(first.Enabled);
        Assert.False(second.Enabled);
        Assert.Contains(host.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("already has a collision sensor", StringComparison.Ordinal));
    }

    [Fact]
    public void A_sensor_without_a_body_warns_and_still_works()
    {
        // Built by hand while inactive, so that the collider and debugMode are in place before
        // activation runs the sensor's start-up.
        var go = Inactive("Pole");
        go.AddComponent<BoxCollider>();
        var sensor = go.AddComponent<TK_CollisionSensorLite>();
        sensor.debugMode = false;
        go.SetActive(true);

        sensor.Collide(Other(), 5f);

        Assert.Contains(host.Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("no Rigidbody", StringComparison.Ordinal));
        // No game time passes between the hit and this call, so the age is exactly 0 and the
        // window has to include its own limit.
        Assert.True(sensor.HasRecentHit(0f));
    }

    // ---- logging ----

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void A_summary_line_is_written_only_under_both_flags(bool debugMode, bool useDebugLog, bool logged)
    {
        var sensor = Sensor(s =>
        {
            s.debugMode = debugMode;
            s.useDebugLog = useDebugLog;
        });

        sensor.Collide(Other("Wall"), 25.46f, 12345.6f);
        // This hit names no collider, which the line must show as "<null>" instead of failing.
        sensor.ReportExternalHit(Vector3.Zero, Vector3.UnitX, 0f, 0f, null, true);

        // The prefix leaves out the closing bracket, so it catches both "[TK Sensor]" and "[TK
        // Sensor/External]".
        var lines = host.Log.Entries.Where(e => e.Message.StartsWith("[TK Sensor", StringComparison.Ordinal)).ToList();
        if (!logged)
        {
            Assert.Empty(lines);
            return;
        }

        // Numbers are rounded for display: 12345.6 becomes 12346 and 25.46 becomes 25.5.
        Assert.Equal(
            ["[TK Sensor] side=Front sev4=Heavy expl=False imp=12346 relV=25.5 other=Wall", "[TK Sensor/External] side=Right sev4=Light expl=True imp=0 relV=0.0 other=<null>"],
            lines.Select(e => e.Message));
        Assert.All(lines, e => Assert.Equal(LogType.Log, e.Type));
        Assert.All(lines, e => Assert.Equal("Car", e.Context));
    }

    [Fact]
    public void The_summary_names_an_explosive_and_the_overkill_level()
    {
        var sensor = Sensor();

        sensor.Collide(Other("Barrel", ExplosiveLayer), 41.26f, 50000f, towardHit: -Vector3.UnitY);
        // The impulse prints as 8000 but is 7999.6, just under the Medium bound; the grade comes
        // from the speed of 12 m/s.
        sensor.ReportExternalHit(Vector3.Zero, -Vector3.UnitZ, 12f, 7999.6f, Other("Rock"), false);

        Assert.Equal(
            ["[TK Sensor] side=Bottom sev4=Overkill expl=True imp=50000 relV=41.3 other=Barrel", "[TK Sensor/External] side=Back sev4=Medium expl=False imp=8000 relV=12.0 other=Rock"],
            host.LogLines("[TK Sensor"));
    }

    // ---- external hits and recent hits ----

    [Fact]
    public void An_external_hit_skips_filters_and_gates_and_is_marked_external()
    {
        // An empty mask and a tag that the other object lacks would stop any normal collision, and
        // the three flags keep start-up from adding layers to that mask.
        var sensor = QuietSensor(s =>
        {
            s.enforceTorvikDefaults = false;
            s.autoApplyLayerPreset = false;
            s.alwaysIncludeStrictLayersInFilter = false;
            s.layerMask = LayerMask.Nothing;
            s.tagFilter = "NoSuchTag";
        });
        var other = Other("Rock", BuildingLayer);
        var got = new List<HitInfo>();
        sensor.OnHit += got.Add;

        // The vector is too short to give a direction, so worldNormal stays zero. The side is
        // still read from the raw components, where the tiny positive Y is the largest, hence Top.
        sensor.ReportExternalHit(new Vector3(0f, 3f, 0f), new Vector3(0f, 0.000001f, 0f), 0f, 0f, null, true);
        sensor.ReportExternalHit(Vector3.Zero, new Vector3(0f, -2f, 0f), 0.1f, 0f, other, false);

        Assert.Equal(2, got.Count);
        Assert.True(got[0].isExternal);
        Assert.True(got[0].isExplosion);
        Assert.Null(got[0].other);
        // With no collider the layer is -1, which cannot be mistaken for a real layer index.
        Assert.Equal(-1, got[0].otherLayer);
        Assert.Equal(Vector3.Zero, got[0].worldNormal);
        Assert.Equal(HitSide.Top, got[0].side);
        Assert.Same(other, got[1].other);
        Assert.Equal(BuildingLayer, got[1].otherLayer);
        Assert.Equal(Vector3.UnitY, got[1].worldNormal);
        // localIncoming keeps the given length of 2, while worldNormal is scaled to unit length.
        Assert.Equal(new Vector3(0f, -2f, 0f), got[1].localIncoming);
        Assert.Equal(HitSide.Bottom, sensor.LastSide);
        Assert.False(sensor.LastIsExplosion);
        Assert.Equal(Vector3.Zero, sensor.LastPoint);
    }

    [Fact]
    public void An_external_hit_with_non_numbers_is_reported_and_counted_as_zero()
    {
        var sensor = QuietSensor();
        HitInfo? got = null;
        sensor.OnHit += info => got = info;

        // One NaN component spoils the whole direction, so worldNormal is zero despite the valid Z
        // of 1. The hit is still delivered, with speed and impulse counted as zero and an error in
        // the log.
        sensor.ReportExternalHit(Vector3.Zero, new Vector3(float.NaN, 0f, 1f), float.NaN, float.NaN, null, false);

        Assert.Equal(0f, got!.Value.relativeSpeed);
        Assert.Equal(0f, got.Value.impulse);
        Assert.Equal(Severity4.Light, got.Value.severity4);
        Assert.Equal(Vector3.Zero, got.Value.worldNormal);
        Assert.Contains(host.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("non-number", StringComparison.Ordinal));
    }

    [Fact]
    public void HasRecentHit_measures_game_time_since_the_last_hit()
    {
        var sensor = QuietSensor();
        Assert.False(sensor.HasRecentHit(1f));
        // Before the first hit even an endless window must answer false, so "no hit yet" needs its
        // own test; the age measured from the initial -1 would fit into this window.
        Assert.False(sensor.HasRecentHit(float.PositiveInfinity));

        host.RunSeconds(0.3f);
        sensor.ReportExternalHit(Vector3.Zero, Vector3.UnitZ, 1f, 0f, null, false);
        // The hit is now 0.5 s old, inside a window of 1 and outside 0.4. The next run makes it
        // 1.5 s old.
        host.RunSeconds(0.5f);
        Assert.True(sensor.HasRecentHit(1f));
        Assert.False(sensor.HasRecentHit(0.4f));

        host.RunSeconds(1f);
        Assert.False(sensor.HasRecentHit(1f));

        // Slow motion stretches it: the age is in game time.
        sensor.ReportExternalHit(Vector3.Zero, Vector3.UnitZ, 1f, 0f, null, false);
        host.Time.TimeScale = 0.25f;
        // 2 s at a quarter of the speed is 0.5 s of game time, which still fits the 0.6 window;
        // measured in real time it would not.
        host.RunSeconds(2f);
        Assert.True(sensor.HasRecentHit(0.6f));
    }
}
