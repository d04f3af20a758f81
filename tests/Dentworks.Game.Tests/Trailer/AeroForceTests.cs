namespace Dentworks.Game.Tests;

public sealed class AeroForceTests : IDisposable
{
    private const float Dt = CarFixtures.Dt;

    private readonly HeadlessHost host = VehicleFixtures.Host();

    public void Dispose() => host.Dispose();

    /// <summary>A car floating without gravity with a default aerodynamic force on a "Wing" child at <paramref name="wingPosition"/>.</summary>
    private (VehicleController Car, AerodynamicForce Aero) CarWithWing(Vector3 wingPosition, Quaternion wingRotation, Action<AerodynamicForce>? edit = null)
    {
        var template = VehicleFixtures.CarTemplate(withWheels: false);
        template.GetComponent<Rigidbody>()!.UseGravity = false;
        var wing = new GameObject("Wing", template.Transform);
        wing.Transform.LocalPosition = wingPosition;
        wing.Transform.LocalRotation = wingRotation;
        var aero = wing.AddComponent<AerodynamicForce>();
        edit?.Invoke(aero);
        var car = VehicleFixtures.Spawn(template, new Vector3(0f, 50f, 0f));
        host.Step();
        return (car, car.GetComponentInChildren<AerodynamicForce>()!);
    }

    [Theory]
    // speed (m/s) → downforce (N) with the defaults: grows linearly, full from 100 m/s on
    [InlineData(0f, 0f)]
    [InlineData(25f, 250f)]
    [InlineData(50f, 500f)]
    [InlineData(100f, 1000f)]
    [InlineData(150f, 1000f)]
    public void The_default_force_is_a_downforce_growing_with_speed_up_to_1000_N_at_100_m_per_s(float speed, float downforce)
    {
        var (car, aero) = CarWithWing(Vector3.Zero, Quaternion.Identity);
        car.RB.Velocity = new Vector3(0f, 0f, speed);
        host.Step();
        var before = car.RB.Velocity;
        host.Step();

        Assert.Equal(-downforce, aero.CurrentForce.Y, 2);
        Assert.Equal(0f, aero.CurrentForce.X, 3);
        Assert.Equal(0f, aero.CurrentForce.Z, 3);

        // It really pushes the body: the vertical speed changes by force ÷ mass × step.
        Assert.Equal(-downforce / VehicleFixtures.CarMass * Dt, car.RB.Velocity.Y - before.Y, 4);
    }

    [Fact]
    public void The_force_follows_the_components_own_axes_and_acts_at_its_position()
    {
        // Rolled a quarter turn: its up points sideways, its forward stays forward.
        var (car, aero) = CarWithWing(new Vector3(0f, 0f, 2f), Quaternion.Euler(0f, 0f, -90f), a => a.MaxForvardForce = 400f);
        car.RB.Velocity = new Vector3(0f, 0f, 50f);
        host.RunFrames(2);

        // Half of (0, −1000, 400) at half of MaxSpeed, in the wing's frame (the car has only just begun to turn).
        var expected = aero.Transform.TransformDirection(new Vector3(0f, -500f, 200f));
        Assert.True(Vector3.Distance(expected, aero.CurrentForce) < 2f, $"force {aero.CurrentForce}, expected {expected}");
        Assert.InRange(aero.CurrentForce.Z, 199f, 201f);
        Assert.InRange(MathF.Abs(aero.CurrentForce.X), 499f, 501f);

        // Pushing sideways at the nose turns the car about its vertical axis.
        Assert.True(MathF.Abs(car.RB.AngularVelocity.Y) > 1e-3f, $"angular velocity {car.RB.AngularVelocity}");
    }

    [Fact]
    public void Outside_any_vehicle_the_component_logs_an_error_and_removes_itself()
    {
        var go = new GameObject("Loose");
        go.AddComponent<Rigidbody>().UseGravity = false;
        go.AddComponent<AerodynamicForce>();
        host.RunFrames(2);

        Assert.Equal(1, host.Logged(AerodynamicForce.NoVehicleMessage, LogType.Error));
        Assert.Null(go.GetComponent<AerodynamicForce>());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void An_unusable_MaxSpeed_is_logged_and_replaced_so_the_force_stays_finite(float maxSpeed)
    {
        var (car, aero) = CarWithWing(Vector3.Zero, Quaternion.Identity, a => a.MaxSpeed = maxSpeed);
        car.RB.Velocity = Vector3.Zero;
        host.RunFrames(2);

        Assert.Equal(100f, aero.MaxSpeed);
        Assert.Equal(1, host.Count(LogType.Error, "[AerodynamicForce] "));
        Assert.Equal(Vector3.Zero, aero.CurrentForce);
        Assert.True(float.IsFinite(car.RB.Velocity.Y));
    }
}
