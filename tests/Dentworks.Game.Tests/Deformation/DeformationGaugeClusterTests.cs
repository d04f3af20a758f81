/*
 * Checks the cluster's needles by running a car at a set velocity and reading their angles back
 * from their rotations. The expected angles come from the car's own speed and revolutions, mapped
 * onto a sweep from 30° to 240°.
 */
namespace Dentworks.Game.Tests;

/// <summary>The in-cabin gauge cluster, a damageable part: its needles follow the car until it breaks.</summary>
public sealed class DeformationGaugeClusterTests : IDisposable
{
    private readonly HeadlessHost host = VehicleFixtures.Host();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The author callback edits the template before it is cloned. The car is not stepped here, so
    /// it starts up during the frames a test runs.
    /// </summary>
    private (CarController Car, DashboardInsideCar Cluster) Car(Action<DashboardInsideCar>? author = null)
    {
        var root = GameObject.CreateTemplate("Car");
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        rb.UseGravity = false;
        root.AddComponent<CarController>();
        var dash = DeformationFixtures.Child(root, "Dash", new Vector3(0f, 0.5f, 0.5f));
        var cluster = dash.AddComponent<DashboardInsideCar>();
        cluster.SpeedArrow = DeformationFixtures.Child(dash, "Speed", Vector3.Zero).Transform;
        cluster.RPMArrow = DeformationFixtures.Child(dash, "Rpm", Vector3.Zero).Transform;
        author?.Invoke(cluster);
        var car = EngineObject.Instantiate(root, Vector3.Zero, Quaternion.Identity).GetComponent<CarController>()!;
        return (car, car.GetComponentInChildren<DashboardInsideCar>()!);
    }

    /// <summary>
    /// A turn by θ about z has Z = sin(θ/2) and W = cos(θ/2). Atan2 keeps the sign of W, so 240° (Z
    /// = 0.866, W = -0.5) reads back as 240 and not 120.
    /// </summary>
    private static float Angle(Transform needle)
    {
        var r = needle.LocalRotation;
        Assert.True(MathF.Abs(r.X) < 1e-5f && MathF.Abs(r.Y) < 1e-5f, $"needle turned off its axis: {r}");
        return 2f * MathF.Atan2(r.Z, r.W) * Mathf.Rad2Deg;
    }

    [Fact]
    public void The_needles_follow_speed_in_km_h_and_revolutions_between_their_angles_and_freeze_when_the_cluster_breaks()
    {
        var (car, cluster) = Car();
        car.RB.Velocity = new Vector3(0f, 0f, 20f);
        host.RunFrames(3);

        // 72 km/h of 280 between 30° and 240°.
        Assert.Equal(30f + 210f * car.CurrentSpeed * 3.6f / 280f, Angle(cluster.SpeedArrow!), 2);
        Assert.InRange(car.CurrentSpeed, 19.9f, 20.1f);
        Assert.Equal(30f + 210f * Math.Clamp(car.EngineRPM / car.Engine.MaxRPM, 0f, 1f), Angle(cluster.RPMArrow!), 2);

        // At 60 m/s a working speed needle would move to 192°, so equal angles prove the freeze.
        // Disabling the cluster afterwards still returns both needles to 30°.
        cluster.Kill();
        var frozen = (Angle(cluster.SpeedArrow!), Angle(cluster.RPMArrow!));
        car.RB.Velocity = new Vector3(0f, 0f, 60f);
        host.RunFrames(3);
        Assert.Equal(frozen, (Angle(cluster.SpeedArrow!), Angle(cluster.RPMArrow!)));

        cluster.Enabled = false;
        Assert.Equal((30f, 30f), (MathF.Round(Angle(cluster.SpeedArrow!), 3), MathF.Round(Angle(cluster.RPMArrow!), 3)));
    }

    /// <summary>
    /// 50 m/s is 180 km/h, past a scale of 150, so the needle stops at 240°. A scale of 0 must give
    /// the start angle rather than the result of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(150f, 240f)]
    [InlineData(0f, 30f)]
    public void The_speed_needle_stops_at_the_end_of_its_scale_and_a_scale_of_0_keeps_it_at_the_start(float maxSpeed, float angle)
    {
        var (car, cluster) = Car(c => c.MaxSpeed = maxSpeed);
        car.RB.Velocity = new Vector3(0f, 0f, 50f);
        host.RunFrames(2);

        Assert.Equal(angle, Angle(cluster.SpeedArrow!), 3);
    }

    /// <summary>
    /// The whole object must be gone within the first step, not just the component, and the error
    /// logged once.
    /// </summary>
    [Fact]
    public void A_cluster_outside_any_car_reports_it_and_removes_itself()
    {
        var go = new GameObject("LooseDash");
        go.AddComponent<DashboardInsideCar>();

        host.Step();

        Assert.Equal(1, host.Logged(DashboardInsideCar.NoCarMessage, LogType.Error));
        Assert.True(go.IsDestroyed);
    }
}
