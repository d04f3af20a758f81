using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

/// <summary>
/// Crush zones on plain boxes sliding without gravity or friction: a hard contact pushes with no more than the
/// zone's force, so the body stops over the distance its energy asks for, and stays stopped at the wall.
/// </summary>
public sealed class CrushZoneTests : IDisposable
{
    private const float Mass = 1000f;
    private readonly HeadlessHost host = new() { FrameTime = 0.02f };

    public void Dispose() => host.Dispose();

    private sealed class CrushLog : Behaviour
    {
        public float Reported;
        public int CrushEvents;

        public override void OnCollisionEnter(Collision collision) => Log(collision);

        public override void OnCollisionStay(Collision collision) => Log(collision);

        private void Log(Collision collision)
        {
            if (collision.IsCrush)
            {
                CrushEvents++;
                Reported += collision.CrushDepth;
            }
        }
    }

    private static CrushZoneSet Zones(float force, float length = 3f) => new()
    {
        Front = CrushZone.Of(length, (0f, force)),
        Rear = CrushZone.Of(length, (0f, force)),
        ElasticDepth = 0.005f,

        // These boxes have their origin at their centre, not on the ground.
        FloorHeight = -10f,
    };

    // A 2 m long box whose front (+Z) face starts 1 m before z = 0.
    private static Rigidbody Block(string name, float z, float speed, CrushZoneSet? zones, float mass = Mass, float yaw = 0f)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0f, 1f, z);
        go.Transform.Rotation = Quaternion.Euler(0f, yaw, 0f);
        go.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 1f, 2f);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = false;
        rb.Drag = 0f;
        rb.AngularDrag = 0f;
        rb.CrushZones = zones;
        rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        rb.Velocity = new Vector3(0f, 0f, speed);
        return rb;
    }

    private static void Wall(float faceZ)
    {
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0f, 1f, faceZ + 0.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 4f, 1f);
    }

    [Theory]
    [InlineData(10f, 100_000f)]
    [InlineData(15f, 200_000f)]
    [InlineData(20f, 150_000f)]
    public void A_hard_hit_crushes_as_far_as_the_energy_asks_and_stops_against_the_wall(float speed, float force)
    {
        Wall(0f);
        var rb = Block("car", -2f, speed, Zones(force));
        var log = rb.GameObject.AddComponent<CrushLog>();
        var deepest = DeepestFace(rb, 1f);

        var expected = Mass * speed * speed / (2f * force);
        var crush = rb.GetCrushDepth(CrushSide.Front);
        Assert.InRange(crush, expected * 0.9f, expected * 1.1f);
        Assert.Equal(0f, rb.GetCrushDepth(CrushSide.Rear));

        // Stopped with its crushed nose at the wall (the undented face as deep in the wall as it crushed), then
        // sprung back by the elastic part alone: ½·F·e = ½·m·v².
        Assert.InRange(deepest, crush - 0.05f, crush + 0.05f);
        Assert.InRange(-rb.Velocity.Z, 0f, 1.2f * MathF.Sqrt(force * 0.005f / Mass));
        Assert.True(log.CrushEvents >= 2, $"{log.CrushEvents} crush events");
        Assert.Equal(crush, log.Reported, 0.01f);
    }

    [Fact]
    public void The_pulse_lasts_as_long_as_a_constant_force_takes_to_stop_the_body()
    {
        Wall(0f);
        var rb = Block("car", -1.5f, 12f, Zones(120_000f));
        var stopped = -1f;
        for (var i = 0; i < 100 && stopped < 0f; i++)
        {
            host.Step();
            if (rb.Velocity.Z <= 0.05f)
            {
                stopped = (i + 1) * 0.02f;
            }
        }

        // Touch after 0.5 m / 12 m/s, then 12 m/s at 120 g... 120 m/s²: 0.1 s.
        var expected = (0.5f / 12f) + (12f * Mass / 120_000f);
        Assert.InRange(stopped, expected - 0.03f, expected + 0.03f);
    }

    [Fact]
    public void A_slow_push_stays_rigid_and_crushes_nothing()
    {
        Wall(0f);
        var rb = Block("car", -1.2f, 1.5f, Zones(100_000f));
        host.RunSeconds(1f);

        Assert.Equal(0f, rb.GetCrushDepth(CrushSide.Front));
        Assert.InRange(rb.Transform.Position.Z + 1f, -0.05f, 0.02f);
    }

    [Fact]
    public void A_used_up_zone_turns_rigid_and_the_body_does_not_pass_the_wall()
    {
        Wall(0f);
        var rb = Block("car", -2f, 15f, Zones(50_000f, length: 0.3f));
        var deepest = DeepestFace(rb, 1f);

        Assert.Equal(0.3f, rb.GetCrushDepth(CrushSide.Front), 0.001f);
        Assert.InRange(deepest, 0.25f, 0.45f);
        Assert.True(rb.Velocity.Z <= 0.05f, $"still moving into the wall at {rb.Velocity.Z} m/s");
    }

    [Fact]
    public void A_light_body_bounces_off_without_crushing_the_heavy_one()
    {
        var heavy = Block("car", 0f, 0f, Zones(100_000f));
        var light = Block("cone", 3f, -10f, null, mass: 20f);
        host.RunSeconds(0.5f);

        // Knocked back rigidly: the pair ends up moving together, the heavy one with the light one's momentum.
        Assert.Equal(0f, heavy.GetCrushDepth(CrushSide.Front));
        Assert.InRange(heavy.Velocity.Z, -0.3f, -0.1f);
        Assert.True(light.Velocity.Z >= heavy.Velocity.Z - 0.05f, $"the light body moves at {light.Velocity.Z} m/s");
    }

    [Theory]
    [InlineData(100_000f, 100_000f)]
    [InlineData(100_000f, 300_000f)]
    public void Two_crushable_bodies_share_the_crush_and_the_softer_takes_more(float forceA, float forceB)
    {
        var a = Block("a", -1.5f, 10f, Zones(forceA));
        var b = Block("b", 1.5f, -10f, Zones(forceB));
        host.RunSeconds(1f);

        // Equal masses meeting at 20 m/s lose ½·(m/2)·20² to the crush, carried by the softer zone's force.
        var total = Mass / 2f * 400f / 2f / MathF.Min(forceA, forceB);
        var crushA = a.GetCrushDepth(CrushSide.Front);
        var crushB = b.GetCrushDepth(CrushSide.Rear);
        Assert.InRange(crushA + crushB, total * 0.85f, total * 1.1f);
        if (forceA == forceB)
        {
            Assert.InRange(crushA, crushB * 0.8f, crushB * 1.25f);
        }
        else
        {
            Assert.True(crushA > 5f * crushB, $"soft {crushA} m, stiff {crushB} m");
        }

        // Parted by the two zones' elastic give only.
        Assert.InRange(a.Velocity.Z - b.Velocity.Z, -2f, 0.05f);
    }

    // Runs a second and returns how far past z = 0 the body's undented front face got.
    private float DeepestFace(Rigidbody rb, float halfLength)
    {
        var deepest = float.MinValue;
        for (var i = 0; i < 50; i++)
        {
            host.Step();
            deepest = MathF.Max(deepest, rb.Transform.Position.Z + halfLength);
        }

        return deepest;
    }
}
