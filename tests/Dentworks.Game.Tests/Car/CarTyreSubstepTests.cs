namespace Dentworks.Game.Tests;

/// <summary>The car's tyres take the sub-steps their slip needs: few while they roll, all the wheel allows once they lock.</summary>
public sealed class CarTyreSubstepTests : IDisposable
{
    private readonly HeadlessHost host = VehicleFixtures.Host();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_coasting_car_rolls_on_one_or_two_tyre_substeps_and_wheels_locked_by_the_brake_take_them_all()
    {
        var control = new ScriptedCarControl();
        var car = CarFixtures.SettledCar(host, c =>
        {
            c.Steer.ABS = 0f;
            foreach (var wheel in c.Wheels)
            {
                wheel.MaxBrakeTorque *= 3f;
            }
        }, control);
        control.Acceleration = 1f;
        host.RunSeconds(4f);
        control.Acceleration = 0f;
        host.RunSeconds(2f);
        Assert.True(car.CurrentSpeed > 10f, $"coasting at {car.CurrentSpeed} m/s");
        Assert.All(car.Wheels, w => Assert.InRange(w.WheelCollider.LastSubsteps, 1, 2));

        // Strong brakes without anti-lock out-pull the tyres' grip and stop the wheels.
        control.BrakeReverse = 1f;
        host.RunSeconds(0.4f);
        var front = car.Wheels.Where(w => w.IsSteeringWheel).ToArray();
        Assert.All(front, w => Assert.Equal(0f, w.RPM));
        Assert.True(car.CurrentSpeed > 5f);
        Assert.All(front, w => Assert.Equal(13, w.WheelCollider.LastSubsteps));
    }
}
