namespace Dentworks.Game.Tests;

/// <summary>
/// A parked car falls asleep and costs nothing while its driver asks for nothing new; whatever the driver asks for
/// next, or a car running into it, wakes it.
/// </summary>
public sealed class CarSleepTests
{
    public enum Ask
    {
        Throttle,
        Reverse,
        HandBrakeOff,
    }

    [Theory]
    [InlineData(Ask.Throttle)]
    [InlineData(Ask.Reverse)]
    [InlineData(Ask.HandBrakeOff)]
    public void A_parked_car_asleep_wakes_and_acts_on_what_its_driver_asks_next(Ask ask)
    {
        using var host = VehicleFixtures.Host();
        var (car, control) = ParkedAsleep(host, new Vector3(0f, 0.55f, 0f));
        var parkedAt = car.RB.Position;

        // Asleep, nothing new asked: the car's step rests and nothing moves.
        host.RunSeconds(1f);
        Assert.True(car.RB.IsSleeping);
        Assert.Equal(parkedAt, car.RB.Position);

        switch (ask)
        {
            case Ask.Throttle:
                control.HandBrake = false;
                control.Acceleration = 1f;
                break;
            case Ask.Reverse:
                control.HandBrake = false;
                control.BrakeReverse = 1f;
                break;
            default:
                // On a floor that is not quite level the car rolls away once the hand brake is off: here it only has
                // to wake, take the new request and go back to sleep later.
                control.HandBrake = false;
                break;
        }

        host.Step();
        Assert.False(car.RB.IsSleeping, "the car slept on through its driver's new request");
        if (ask == Ask.HandBrakeOff)
        {
            Assert.All(car.Wheels, w => Assert.Equal(0f, w.WheelCollider.BrakeTorque));
            return;
        }

        host.RunSeconds(2f);
        var moved = Vector3.Distance(car.RB.Position, parkedAt);
        Assert.True(moved > 2f, $"the car moved {moved} m in 2 s after waking");
    }

    [Fact]
    public void A_parked_car_asleep_wakes_when_another_car_runs_into_it()
    {
        using var host = VehicleFixtures.Host();
        var (parked, _) = ParkedAsleep(host, new Vector3(0f, 0.55f, 0f));
        var parkedAt = parked.RB.Position;

        var other = CarFixtures.Spawn<CarController>(CarFixtures.CarTemplate(), new Vector3(0f, 0.55f, -12f));
        var driver = new ScriptedCarControl { Acceleration = 1f };
        other.CarControl = driver;
        var woke = false;
        for (var i = 0; i < 300 && !woke; i++)
        {
            host.Step();
            woke = !parked.RB.IsSleeping;
        }

        Assert.True(woke, "the parked car slept through the hit");
        host.RunSeconds(1f);
        var pushed = Vector3.Distance(parked.RB.Position, parkedAt);
        Assert.True(pushed > 0.2f, $"the parked car was pushed {pushed} m");
    }

    private static (CarController Car, ScriptedCarControl Control) ParkedAsleep(HeadlessHost host, Vector3 at)
    {
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        var control = new ScriptedCarControl { HandBrake = true };
        var car = CarFixtures.Spawn<CarController>(CarFixtures.CarTemplate(), at);
        car.CarControl = control;
        for (var i = 0; i < 1000 && !car.RB.IsSleeping; i++)
        {
            host.Step();
        }

        Assert.True(car.RB.IsSleeping, "a parked car on the hand brake never fell asleep");
        return (car, control);
    }
}
