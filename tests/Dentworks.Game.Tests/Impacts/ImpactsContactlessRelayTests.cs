using static Dentworks.Game.Tests.ImpactFixtures;
using static Dentworks.Game.TK_CollisionSensorLite;

namespace Dentworks.Game.Tests;

/// <summary>
/// A hit that continuous collision resolves reaches the sensor's body without contact points; the relay passes it
/// on so the sensor still reads it, and leaves hits with contacts to the sensor alone.
/// </summary>
public sealed class ImpactsContactlessRelayTests : IDisposable
{
    private readonly HeadlessHost host = Host();

    public void Dispose() => host.Dispose();

    /// <summary>A 300 kg block on "Vehicle", 3 m from the sensor along <paramref name="from"/>, thrown at it.</summary>
    private static Rigidbody Hitter(TK_CollisionSensorLite sensor, Vector3 from, float speed, bool continuous)
    {
        var go = new GameObject("Hitter") { Layer = VehicleLayer };
        go.Transform.Position = sensor.Transform.Position + from * 3f;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 300f;
        rb.UseGravity = false;
        if (continuous)
        {
            rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        }

        go.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        rb.Velocity = -from * speed;
        return rb;
    }

    [Theory]
    [InlineData(0f, 0f, 1f, HitSide.Front)]
    [InlineData(1f, 0f, 0f, HitSide.Right)]
    [InlineData(0f, 0f, -1f, HitSide.Back)]
    public void A_continuous_hit_reaches_the_sensor_once_with_its_side_and_speed(float x, float y, float z, HitSide side)
    {
        var hits = new List<HitInfo>();
        var sensor = QuietSensor(more: go => go.AddComponent<ContactlessHitRelay>());
        sensor.OnHit += hits.Add;

        Hitter(sensor, new Vector3(x, y, z), 15f, continuous: true);
        host.RunSeconds(0.5f);

        var hit = Assert.Single(hits);
        Assert.Equal(side, hit.side);
        Assert.InRange(hit.relativeSpeed, 13f, 16f);
        Assert.True(hit.impulse > 1000f, $"impulse {hit.impulse}");
        Assert.Equal("Hitter", hit.other!.GameObject.Name);
        Assert.False(hit.isExternal);

        // The made-up contact lies on the sensor's box, on the side that was hit.
        var local = sensor.Transform.InverseTransformPoint(hit.worldPoint);
        Assert.True(Vector3.Dot(local, new Vector3(x, y, z)) > 0.9f, $"contact at {local}");
    }

    [Fact]
    public void A_hit_that_comes_with_contacts_is_read_by_the_sensor_alone()
    {
        var hits = new List<HitInfo>();
        var sensor = QuietSensor(more: go => go.AddComponent<ContactlessHitRelay>());
        sensor.OnHit += hits.Add;

        Hitter(sensor, Vector3.UnitZ, 6f, continuous: false);
        host.RunSeconds(1f);

        var hit = Assert.Single(hits);
        Assert.Equal(HitSide.Front, hit.side);
        Assert.InRange(hit.relativeSpeed, 5f, 7f);
    }

    [Fact]
    public void The_sensors_own_filters_still_apply()
    {
        var hits = new List<HitInfo>();
        var sensor = QuietSensor(
            s =>
            {
                s.layerMask = 1 << GroundLayer;
                s.presetIncludeLayers = ["Ground"];
            },
            more: go => go.AddComponent<ContactlessHitRelay>());
        sensor.OnHit += hits.Add;

        Hitter(sensor, Vector3.UnitZ, 15f, continuous: true);
        host.RunSeconds(0.5f);

        Assert.Empty(hits);
    }
}
