/*
 * Runs a lightweight prop through its sleep cycle on simulated physics: asleep from creation,
 * woken by something entering its wake volume, and asleep again once calm for long enough. The
 * fixtures supply the ground, the cone and a sliding car, and each test adjusts the cone before it
 * is activated. AssertAsleep holds the shared definition of sleep, and the host's 0.02 s frames
 * set the precision of the timings. Further tests cover props moved while asleep and bad set-up,
 * which are judged by the log.
 */
using static Dentworks.Game.Tests.PropFixtures;
using static Dentworks.Game.TK_CollisionSensorLite;

namespace Dentworks.Game.Tests;

public sealed class PropSleepTests : IDisposable
{
    private readonly HeadlessHost host = Host();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Sleep is more than a flag: the body must be kinematic, frozen and motionless, with its solid
    /// collider off. Checking all of it catches a prop that reports sleep but still takes part in
    /// the simulation.
    /// </summary>
    private static void AssertAsleep(LightweightProp prop)
    {
        var rb = prop.rb!;
        Assert.False(prop.IsAwake);
        Assert.True(rb.IsKinematic);
        Assert.False(rb.UseGravity);
        Assert.False(prop.physicalCollider!.Enabled);
        Assert.Equal(RigidbodyConstraints.FreezeAll, rb.Constraints);
        Assert.Equal(CollisionDetectionMode.Discrete, rb.CollisionDetectionMode);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
    }

    // ---- waking ----

    [Fact]
    public void A_prop_sleeps_from_creation_and_costs_nothing_until_something_comes_near()
    {
        // The body reference is cleared so that the prop has to find its own Rigidbody. Nothing
        // lies beneath it at 5 m, so an awake prop would fall and fail the position check.
        var prop = Cone(p => p.rb = null, position: new Vector3(0f, 5f, 0f));

        Assert.Same(prop.GetComponent<Rigidbody>(), prop.rb);
        AssertAsleep(prop);
        host.RunSeconds(1f);

        AssertAsleep(prop);
        Assert.Equal(new Vector3(0f, 5f, 0f), prop.Transform.Position);
    }

    [Fact]
    public void Something_entering_the_wake_volume_turns_it_into_a_normal_body_that_the_hit_pushes()
    {
        Ground();
        var prop = Cone(more: go =>
        {
            var rb = go.GetComponent<Rigidbody>()!;
            // The constraint and the gravity setting are both unusual, to tell them apart after
            // waking: the authored constraint must come back, while gravity must be on even though
            // it was authored off.
            rb.Constraints = RigidbodyConstraints.FreezeRotationY;
            rb.UseGravity = false;
        });
        // The car's front starts at -4 + 0.25 = -3.75, which leaves 2.25 m to the sphere's edge at
        // -1.5, or 0.45 s at 5 m/s.
        var car = Car();

        // The car's front reaches the wake sphere 1.5 m from the cone after about 0.45 s.
        host.RunSeconds(0.4f);
        Assert.False(prop.IsAwake);
        host.RunSeconds(0.15f);

        Assert.True(prop.IsAwake);
        var rb = prop.rb!;
        Assert.False(rb.IsKinematic);
        Assert.True(rb.UseGravity);
        Assert.True(prop.physicalCollider!.Enabled);
        Assert.Equal(RigidbodyConstraints.FreezeRotationY, rb.Constraints);
        Assert.Equal(CollisionDetectionMode.ContinuousSpeculative, rb.CollisionDetectionMode);
        Assert.InRange(prop.WokeAtTime, 0.4f, 0.55f);

        host.RunSeconds(0.4f);
        Assert.True(rb.Velocity.X > 1f, $"pushed at {rb.Velocity}");
        Assert.True(prop.Transform.Position.X > 0.1f);
        // At 1000 kg against 5 kg, the car should lose little speed to the cone.
        Assert.True(car.Velocity.X > 4f);
    }

    /// <summary>
    /// The mask has one bit per layer, and -1 sets them all. The last case includes the prop's own
    /// layer 17 but not the car's layer 8, so the prop must not be woken by its own colliders
    /// either.
    /// </summary>
    [Theory]
    [InlineData(-1, VehicleLayer, true)]
    [InlineData(1 << VehicleLayer, VehicleLayer, true)]
    [InlineData(1 << VehicleLayer, 0, false)]
    [InlineData((1 << PropLayer) | (1 << 16), VehicleLayer, false)]
    public void Only_objects_on_the_wake_layers_wake_it(int wakeLayers, int carLayer, bool wakes)
    {
        Ground();
        var prop = Cone(p => p.wakeLayers = wakeLayers);
        Car(layer: carLayer);

        host.RunSeconds(2f);

        // A prop that was pushed and has already gone back to sleep also counts as woken, because
        // it no longer stands where it started.
        Assert.Equal(wakes, prop.IsAwake || prop.Transform.Position != new Vector3(0f, 0.25f, 0f));
        if (!wakes)
        {
            // Its solid collider is off, so the car went straight through.
            AssertAsleep(prop);
        }
    }

    [Fact]
    public void A_wake_volume_that_is_no_trigger_wakes_nothing()
    {
        Ground();
        // The wake volume now points at the solid box, which is no trigger. The child sphere is
        // still there and the car crosses it, but that must not count.
        var prop = Cone(p => p.wakeTrigger = p.physicalCollider);
        Car();

        host.RunSeconds(2f);

        AssertAsleep(prop);
    }

    // ---- going back to sleep ----

    [Theory]
    [InlineData(0f, 0f, 2f, 0.25f, 2f)]
    [InlineData(0.0495f, 0f, 2f, 0.25f, 2f)]
    [InlineData(0.0505f, 0f, 2f, 0.25f, null)]
    [InlineData(0f, 1.98f, 2f, 0.25f, 2f)]
    [InlineData(0f, 2.02f, 2f, 0.25f, null)]
    [InlineData(0f, 0f, 0f, 0.25f, 0.25f)]
    [InlineData(0f, 0f, 0.1f, 1f, 1f)]
    public void It_sleeps_once_calm_for_the_delay_and_never_before_its_minimum_awake_time(float speed, float turnDegrees, float delay, float minActive, float? sleepsAfter)
    {
        // Floating without contacts; held in height so gravity cannot make it move.
        var prop = Cone(
            p =>
            {
                // Both times must have passed, so the longer one decides: a delay of 0 with a
                // minimum of 0.25 sleeps after 0.25 s, and 0.1 with 1 after 1 s. The speeds in the
                // cases sit just either side of the default limits of 0.05 m/s and 2 degrees per
                // second.
                p.noHitSleepDelay = delay;
                p.minActiveTime = minActive;
            },
            position: new Vector3(0f, 5f, 0f),
            more: go => go.GetComponent<Rigidbody>()!.Constraints = RigidbodyConstraints.FreezePositionY);
        host.RunFrames(1);
        prop.WakeUp();
        var woke = prop.WokeAtTime;
        var rb = prop.rb!;
        float? sleptAfter = null;
        // 200 frames are 4 s, twice the longest expected wait, so a prop still awake at the end
        // counts as one that does not sleep.
        for (var frame = 0; frame < 200 && sleptAfter is null; frame++)
        {
            // Both speeds are set again before every step, so that damping cannot bring a prop
            // that is just too fast under the limit.
            rb.Velocity = new Vector3(speed, 0f, 0f);
            rb.AngularVelocity = new Vector3(0f, turnDegrees * MathF.PI / 180f, 0f);
            host.Step();
            if (!prop.IsAwake)
            {
                sleptAfter = Time.GameTime - woke;
            }
        }

        if (sleepsAfter is { } expected)
        {
            Assert.NotNull(sleptAfter);
            // Sleep is only noticed after a whole step, so the result may come up to one 0.02 s
            // frame late, plus a little for rounding.
            Assert.InRange(sleptAfter.Value, expected - 0.001f, expected + 0.021f);
            AssertAsleep(prop);
            Assert.Equal(RigidbodyConstraints.FreezeAll, rb.Constraints);
        }
        else
        {
            Assert.Null(sleptAfter);
        }
    }

    [Fact]
    public void A_hit_prop_settles_and_sleeps_no_sooner_than_two_seconds_after_its_last_contact()
    {
        Ground();
        var prop = Cone();
        var car = Car();
        var rb = prop.rb!;
        var start = prop.Transform.Position;

        // The car's front meets the cone's near face at x = -0.25 after 3.5 m, or 0.7 s, so the
        // hit has happened by now.
        host.RunSeconds(0.8f);
        Assert.True(prop.IsAwake);
        // With the car gone, nothing can go on pushing or touching the cone except the ground.
        EngineObject.Destroy(car.GameObject);

        var calmBefore = false;
        float? sleptAt = null;
        for (var frame = 0; frame < 1500 && sleptAt is null; frame++)
        {
            // Speed and last contact are read before the step, because falling asleep zeroes the
            // velocities and would make any prop look calm.
            calmBefore = rb.Velocity.Length() <= 0.05f && rb.AngularVelocity.Length() <= 2f * MathF.PI / 180f;
            var lastContact = prop.LastImpactTime;
            host.Step();
            if (!prop.IsAwake)
            {
                sleptAt = Time.GameTime;
                Assert.True(sleptAt - lastContact >= 2f - 0.001f, $"slept {sleptAt - lastContact} s after its last contact");
            }
        }

        Assert.NotNull(sleptAt);
        Assert.True(calmBefore);
        AssertAsleep(prop);
        var rest = prop.Transform.Position;
        Assert.True(rest.X - start.X > 0.3f, $"came to rest at {rest}");
        // The centre of a 0.5 m box resting on a face is 0.25 m above the ground.
        Assert.InRange(rest.Y, 0.2f, 0.3f);

        host.RunSeconds(2f);
        Assert.Equal(rest, prop.Transform.Position);
        Assert.Empty(host.Warnings(LightweightProp.MovedWhileAsleepMessage));
    }

    [Fact]
    public void A_woken_prop_with_a_sensor_reports_the_hit_that_pushes_it()
    {
        Ground();
        var hits = new List<HitInfo>();
        var prop = Cone(more: go =>
        {
            var sensor = go.AddComponent<TK_CollisionSensorLite>();
            sensor.debugMode = false;
            sensor.OnHit += hits.Add;
        });
        var car = Car();

        host.RunSeconds(1f);

        // Filtered by the car's collider, since the cone may also report hits against the ground.
        var hit = Assert.Single(hits, h => h.other == car.GetComponent<Collider>());
        // The car comes from negative x, so it strikes the unrotated cone on its left side.
        Assert.Equal(HitSide.Left, hit.side);
        Assert.InRange(hit.relativeSpeed, 4f, 5.5f);
        Assert.Equal(VehicleLayer, hit.otherLayer);
        Assert.True(prop.IsAwake);
    }

    // ---- a sleeping prop moved by something else ----

    [Theory]
    [InlineData(0.021f, 0f, true)]
    [InlineData(0.019f, 0f, false)]
    [InlineData(0f, 0.6f, true)]
    [InlineData(0f, 0.4f, false)]
    public void Moving_a_sleeping_prop_is_reported_once_and_not_corrected(float distance, float degrees, bool warns)
    {
        var prop = Cone(position: new Vector3(0f, 5f, 0f));
        host.RunFrames(2);
        // The cases bracket the tolerances, which lie between 0.019 and 0.021 m and between 0.4
        // and 0.6 degrees.
        var moved = new Vector3(distance, 5f, 0f);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

        prop.Transform.Position = moved;
        prop.Transform.Rotation = turned;
        // Several frames pass with the prop still out of place, so a warning repeated each frame
        // would show up as extra entries.
        host.RunFrames(3);

        var expected = warns ? new[] { "Cone" + LightweightProp.MovedWhileAsleepMessage } : [];
        Assert.Equal(expected, host.Warnings(LightweightProp.MovedWhileAsleepMessage));
        Assert.Equal(moved, prop.Transform.Position);
        Assert.False(prop.IsAwake);
    }

    // ---- bad set-up ----

    [Fact]
    public void A_prop_without_a_body_reports_it_and_stays_disabled()
    {
        var go = new GameObject("Bin");
        go.SetActive(false);
        var prop = go.AddComponent<LightweightProp>();
        go.SetActive(true);
        host.RunFrames(2);

        var error = Assert.Single(host.Log.Entries, e => e.Type == LogType.Error);
        Assert.Equal("Bin: Rigidbody gerekli.", error.Message);
        Assert.False(prop.Enabled);
        // Waking a prop that has no body must do nothing rather than throw.
        prop.WakeUp();
        Assert.Equal(0, host.Log.Count(LogType.Exception));
    }

    [Theory]
    [InlineData(nameof(LightweightProp.noHitSleepDelay), float.NaN, 2f)]
    [InlineData(nameof(LightweightProp.sleepLinearSpeed), -1f, 0.05f)]
    [InlineData(nameof(LightweightProp.sleepAngularSpeedDeg), float.PositiveInfinity, 2f)]
    [InlineData(nameof(LightweightProp.minActiveTime), -0.5f, 0.25f)]
    public void A_bad_authored_value_is_reported_and_replaced_by_its_default(string field, float value, float fallback)
    {
        // The field is found by name because attribute arguments must be constants. The value is
        // set before the cone is activated, so the prop meets it when it wakes.
        var info = typeof(LightweightProp).GetField(field)!;
        var prop = Cone(p => info.SetValue(p, value));

        Assert.Equal(fallback, (float)info.GetValue(prop)!);
        var error = Assert.Single(host.Log.Entries, e => e.Type == LogType.Error);
        Assert.Contains(field, error.Message, StringComparison.Ordinal);
    }
}
