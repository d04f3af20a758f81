/*
 * Throws simulated balls at a sensor's body in a headless host and checks the hits that the
 * physics step delivers. A test builds the sensor from the shared fixtures, places a ball with a
 * start velocity, then runs game time until contact. Only after that run are the OnHit record, the
 * Last... properties and the log lines read.
 */
using static Dentworks.Game.Tests.ImpactFixtures;
using static Dentworks.Game.TK_CollisionSensorLite;

namespace Dentworks.Game.Tests;

/// <summary>The sensor on a real body: a ball is thrown at a floating 2 m box that carries it.</summary>
public sealed class ImpactsSensorSceneTests : IDisposable
{
    private readonly HeadlessHost host = Host();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Gravity is off, so the ball keeps its line and speed until contact and a test can predict
    /// both.
    /// </summary>
    private static Rigidbody Ball(Vector3 position, Vector3 velocity, int layer = DefaultLayer, string name = "Ball")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Layer = layer;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 50f;
        rb.UseGravity = false;
        go.AddComponent<SphereCollider>().Radius = 0.3f;
        rb.Velocity = velocity;
        return rb;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, HitSide.Front)]
    [InlineData(0f, 0f, 0f, -1f, HitSide.Back)]
    [InlineData(0f, -1f, 0f, 0f, HitSide.Left)]
    [InlineData(0f, 0f, 1f, 0f, HitSide.Top)]
    // Turned 90° right, the body's front faces world +X and its left faces world +Z.
    [InlineData(90f, 1f, 0f, 0f, HitSide.Front)]
    [InlineData(90f, 0f, 0f, 1f, HitSide.Left)]
    public void A_thrown_ball_is_classified_by_the_side_it_hits(float yaw, float x, float y, float z, HitSide expected)
    {
        var sensor = Sensor(s => s.debugMode = false, yaw: yaw);
        var hits = new List<HitInfo>();
        sensor.OnHit += hits.Add;
        var from = new Vector3(x, y, z);

        // From 3 m out the gap is 3 - 1 - 0.3 = 1.7 m, closed at 15 m/s in about 0.11 s, well
        // inside the run.
        Ball(sensor.Transform.Position + from * 3f, -from * 15f);
        host.RunSeconds(0.5f);

        var hit = Assert.Single(hits);
        Assert.Equal(expected, hit.side);
        Assert.Equal(expected, sensor.LastSide);
        Assert.InRange(hit.relativeSpeed, 12f, 16f);
        Assert.True(hit.impulse > 0f);
        Assert.Equal("Ball", hit.other!.GameObject.Name);
        Assert.False(hit.isExternal);

        // The contact lies on the face that was hit (read later, after the hit has moved the body a little).
        var local = sensor.Transform.InverseTransformPoint(hit.worldPoint);
        // The signs turn each case into a distance outward from the centre, ideally 1 for the 2 m
        // box.
        var face = expected switch
        {
            HitSide.Front => local.Z,
            HitSide.Back => -local.Z,
            HitSide.Left => -local.X,
            HitSide.Right => local.X,
            HitSide.Top => local.Y,
            _ => -local.Y,
        };
        Assert.InRange(face, 0.7f, 1.6f);
    }

    [Fact]
    public void A_hard_hit_by_an_explosive_writes_one_summary_line()
    {
        var sensor = Sensor();

        // 30 m/s lies between the Heavy bound of 20 and the Overkill bound of 40.
        Ball(sensor.Transform.Position + new Vector3(0f, 0f, 3f), new Vector3(0f, 0f, -30f), ExplosiveLayer, "Barrel");
        host.RunSeconds(0.5f);

        var line = Assert.Single(host.LogLines("[TK Sensor"));
        Assert.StartsWith("[TK Sensor] side=Front sev4=Heavy expl=True imp=", line, StringComparison.Ordinal);
        Assert.EndsWith(" other=Barrel", line, StringComparison.Ordinal);
        Assert.True(sensor.LastIsExplosion);
        Assert.Equal(Severity3.Heavy, sensor.LastSeverity3);
    }

    [Fact]
    public void A_gentle_touch_stays_below_the_noise_gate()
    {
        var sensor = Sensor();
        var calls = 0;
        sensor.OnHit += _ => calls++;

        // The 0.1 m gap closes in about 0.33 s, so contact does occur, but 0.3 m/s is under the
        // 0.5 gate.
        Ball(sensor.Transform.Position + new Vector3(0f, 0f, 1.4f), new Vector3(0f, 0f, -0.3f));
        host.RunSeconds(1f);

        Assert.Equal(0, calls);
        Assert.Empty(host.LogLines("[TK Sensor"));
        Assert.Equal(-1.0, sensor.LastHitTime);
    }
}
