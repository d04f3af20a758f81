/*
 * Drives one car through a full cycle of settling, accelerating and braking, to check wheels,
 * suspension, drive and measurements together. The phases build on each other: the distance is
 * taken from the settled position, and braking starts from the speed reached before.
 */
namespace Dentworks.Game.Tests;

public sealed class VehicleDrivingTests : IDisposable
{
    private readonly HeadlessHost host = VehicleFixtures.Host();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_car_settles_on_its_wheels_drives_forward_on_its_drive_wheels_and_brakes_to_a_stop()
    {
        VehicleFixtures.Ground();
        var car = VehicleFixtures.SettledCar(host);
        var start = car.Transform.Position;

        Assert.True(car.VehicleIsGrounded);
        Assert.All(car.Wheels, w =>
        {
            Assert.True(w.IsGrounded, $"{w.GameObject.Name} is off the ground");
            Assert.InRange(w.SuspensionPos, 0.3f, 0.95f);
        });
        Assert.True(car.CurrentSpeed < 0.2f, $"a parked car moving at {car.CurrentSpeed} m/s");
        Assert.Equal(0, car.VehicleDirection);
        Assert.True(car.Transform.Up.Y > 0.999f);

        // Torque is requested on all four wheels on purpose. The zero read from FL afterwards
        // shows that a wheel which does not drive ignores the request.
        foreach (var wheel in car.Wheels)
        {
            // Only the rear wheels are drive wheels.
            wheel.SetMotorTorque(400f, false);
        }

        host.RunSeconds(2f);

        Assert.Equal(0f, car.WheelNamed("FL").WheelCollider.MotorTorque);
        Assert.True(car.Transform.Position.Z - start.Z > 2f, $"moved only to {car.Transform.Position}");
        Assert.True(MathF.Abs(car.Transform.Position.X - start.X) < 0.05f);
        Assert.True(car.CurrentSpeed > 3f, $"speed {car.CurrentSpeed}");
        Assert.Equal(1, car.VehicleDirection);
        Assert.True(MathF.Abs(car.VelocityAngle) < 1f, $"angle {car.VelocityAngle}");
        Assert.Equal(car.CurrentSpeed * C.KPHMult, car.SpeedInHour, 3);
        // The front wheels get no torque, so their spin can only come from rolling over the
        // ground.
        Assert.True(car.WheelNamed("FL").RPM > 50f, "the front wheels roll along");
        Assert.True(car.WheelNamed("RL").ForwardSlipNormalized < 1f, "a moderate torque keeps the tyres below their peak");
        Assert.True(car.VehicleIsGrounded);

        foreach (var wheel in car.Wheels)
        {
            // Drive is cut first so that the rear wheels do not push against the brakes.
            wheel.SetMotorTorque(0f, false);
            wheel.SetBrakeTorque(1f);
        }

        host.RunSeconds(3f);
        Assert.True(car.CurrentSpeed < 0.2f, $"still rolling at {car.CurrentSpeed}");
        // The brake request is a fraction of the wheel's MaxBrakeTorque: 1 * 1500 = 1500. The
        // range also allows a value that is still just short of it.
        Assert.InRange(car.WheelNamed("FL").WheelCollider.BrakeTorque, 1490f, 1500f);
    }
}
