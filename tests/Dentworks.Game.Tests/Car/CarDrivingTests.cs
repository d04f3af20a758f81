/*
 * Drives one car through a single long scenario on flat ground, with the host stepping the physics
 * and a scripted control as the pedals. It runs up to third gear, brakes to a stop, reverses on
 * the brake pedal and then pulls away forwards again. Each phase starts from the state the
 * previous one left, so the order cannot be changed. The loops wait for a gear and carry a time
 * limit, so a car that never shifts fails an assertion and does not hang the run.
 */
namespace Dentworks.Game.Tests;

public sealed class CarDrivingTests : IDisposable
{
    private readonly HeadlessHost host = VehicleFixtures.Host();

    public void Dispose() => host.Dispose();

    [Fact]
    public void From_rest_at_full_throttle_the_car_runs_up_through_the_gears_brakes_to_a_stop_and_reverses_on_the_brake_pedal()
    {
        CarFixtures.FlatGround(length: 1400f, startZ: -200f);
        var control = new ScriptedCarControl();
        var car = CarFixtures.Spawn<CarController>(CarFixtures.CarTemplate(), new Vector3(0f, 0.55f, -150f));
        car.CarControl = control;
        // Lets the car drop onto its suspension and come to rest before anything is measured.
        host.RunSeconds(1.5f);
        Assert.Equal(0, car.CurrentGear);
        Assert.True(car.CurrentSpeed < 0.2f, $"a parked car moving at {car.CurrentSpeed} m/s");

        var gears = new List<int>();
        // Subscribed only after settling, so the list holds nothing but the shifts of the run
        // itself.
        car.OnChangeGearAction += gears.Add;
        var start = car.Transform.Position;
        control.Acceleration = 1f;
        var seconds = 0f;
        while (car.CurrentGear < 3 && seconds < 30f)
        {
            host.Step();
            seconds += host.FrameTime;
        }

        // The exact sequence rules out a skipped gear as well as hunting back down during the
        // run-up.
        Assert.Equal(new[] { 1, 2, 3 }, gears);
        var speedInThird = car.CurrentSpeed;
        Assert.True(speedInThird > 15f, $"third gear at {speedInThird} m/s after {seconds} s");
        Assert.True(seconds < 20f, $"third gear took {seconds} s");
        Assert.True(car.Transform.Position.Z - start.Z > 50f);
        Assert.True(MathF.Abs(car.Transform.Position.X - start.X) < 2f, $"drifted sideways to {car.Transform.Position}");
        Assert.Equal(1, car.VehicleDirection);

        // Full brake with the accelerator released: the car stops before the held brake selects reverse.
        control.Acceleration = 0f;
        control.BrakeReverse = 1f;
        // Tracks the lowest speed up to the step that selects reverse, which shows the car had
        // almost stopped by then.
        var slowest = float.MaxValue;
        var braking = 0f;
        while (car.CurrentGear >= 0 && braking < 15f)
        {
            host.Step();
            braking += host.FrameTime;
            slowest = MathF.Min(slowest, car.CurrentSpeed);
        }

        Assert.Equal(-1, car.CurrentGear);
        Assert.True(slowest < 1f, $"never slowed below {slowest} m/s");
        Assert.True(braking < 8f, $"stopping from {speedInThird} m/s took {braking} s");
        // Only the last two shifts are compared, because the downshifts made while slowing are
        // left open.
        Assert.Equal(new[] { 0, -1 }, gears.Skip(gears.Count - 2));
        var stoppedAt = car.Transform.Position;

        // In reverse the held brake pedal drives the car backwards.
        host.RunSeconds(3f);
        Assert.Equal(-1, car.CurrentGear);
        Assert.Equal(-1, car.VehicleDirection);
        // The dot product with the heading gives a signed speed, so a negative value means
        // travelling backwards.
        Assert.True(Vector3.Dot(car.RB.Velocity, car.Transform.Forward) < -2f, $"reversing at {car.RB.Velocity}");
        Assert.True(car.Transform.Position.Z < stoppedAt.Z - 2f, $"moved back only to {car.Transform.Position.Z} from {stoppedAt.Z}");
        Assert.All(car.DriveWheels(), w => Assert.True(w.RPM < 0f));

        // The accelerator now brakes the reversing car, and once it has stopped drives it forward again.
        control.BrakeReverse = 0f;
        control.Acceleration = 1f;
        slowest = float.MaxValue;
        var stopping = 0f;
        // Waits for first gear, so passing through neutral on the way from reverse does not end
        // the loop.
        while (car.CurrentGear < 1 && stopping < 10f)
        {
            host.Step();
            stopping += host.FrameTime;
            slowest = MathF.Min(slowest, car.CurrentSpeed);
        }

        Assert.Equal(1, car.CurrentGear);
        Assert.True(slowest < 1f, $"never slowed below {slowest} m/s");
        host.RunSeconds(2f);
        Assert.Equal(1, car.VehicleDirection);
        Assert.Equal(0, host.Errors());
    }
}
