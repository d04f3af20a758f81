/*
 * Tests boost from two sides. The first test drives the sports car on a bare flat road with
 * scripted controls, once without boost and once with it, and compares the speeds and the tank.
 * The second starts the City and holds the real keys, so it also covers the path from key press
 * through the car to the dashboard's fill image.
 */
using Dentworks.Content;

namespace Dentworks.Game.Tests.Handling;

/// <summary>The sports car carries a boost tank; the boost key spends it, the dashboard shows it.</summary>
public sealed class BoostTests
{
    [Fact]
    public void Boost_makes_the_sports_car_quicker_and_empties_its_tank()
    {
        // On from 130 km/h: below that the rear tyres are already at their grip on the plain torque, so more only spins them.
        static (float Speed, CarController Car) Run(bool boost)
        {
            using var host = HandlingFixtures.Host();
            var control = new ScriptedCarControl();
            var car = HandlingFixtures.SettledCar(host, CarTemplates.SportsPath, control);
            control.Acceleration = 1f;
            // Both runs reach 130 km/h (about 36.1 m/s) on plain throttle, so the final speeds
            // differ only by what the next 3 s add.
            while (car.ForwardSpeed() < 130f / HandlingFixtures.Kmh)
            {
                host.Step();
            }

            control.Boost = boost;
            host.RunSeconds(3f);
            return (car.ForwardSpeed(), car);
        }

        var (plain, _) = Run(false);
        var (boosted, car) = Run(true);
        Assert.True(car.Engine.EnableBoost);
        Assert.True(boosted > plain + 2f, $"boosted {boosted * HandlingFixtures.Kmh:F0} km/h, plain {plain * HandlingFixtures.Kmh:F0} km/h after 3 s");
        // The tank drains by one unit per second of boost: 3 s must cost 3 units, give or take
        // 0.05.
        Assert.InRange(car.BoostAmount, car.Engine.BoostAmount - 3.05f, car.Engine.BoostAmount - 2.95f);
    }

    [Fact]
    public void In_the_City_the_boost_key_spends_the_tank_the_dashboard_shows()
    {
        using var host = ScenePlay.Start(seed: 4);
        var car = GameController.Instance!.PlayerCar1!;
        Assert.Equal("Sports", car.VehicleName);
        var dashboard = EngineObject.FindObjectsOfType<CarStateUI>().Single();
        Assert.True(dashboard.BoostStateGO!.ActiveInHierarchy);
        Assert.Equal(1f, dashboard.BoostFillImage!.FillAmount, 1e-4f);

        host.Input.Press(KeyCode.W);
        host.Input.Press(KeyCode.LeftShift);
        host.RunSeconds(1f);
        Assert.True(car.InBoost);
        Assert.InRange(car.BoostAmount, car.Engine.BoostAmount - 1.1f, car.Engine.BoostAmount - 0.8f);
        Assert.InRange(dashboard.BoostFillImage.FillAmount, 0.7f, 0.95f);

        host.Input.Release(KeyCode.LeftShift);
        // The key release has to pass through the frame loop before InBoost can change.
        host.RunFrames(2);
        Assert.False(car.InBoost);
        Assert.Equal(0, host.Log.Count(LogType.Error));
    }
}
