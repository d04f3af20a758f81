/*
 * Plays the CrashTest scene through its two phases: the demonstration driver steering the sedan
 * into the wall, and the player taking over at the first touch of a control. `Start` builds the
 * scene and hands each test the controller and the driver; the tests then run frames, press keys
 * and read the cars. One further test moves a parked van off the pad and expects it back.
 */
using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>The CrashTest plays like the City: its demonstration runs until the player drives.</summary>
public sealed class CrashTestPlayableTests
{
    [Fact]
    public void Left_alone_the_sedan_runs_into_the_wall_in_the_chase_view()
    {
        using var host = Start(out var game, out var driver);
        Assert.Same(driver.GetComponent<CarController>(), game.PlayerCar1);
        // The order is checked too, since N steps from the sedan to the sports car in the next
        // test.
        Assert.Equal(["CrashTest Sedan", "Parked Sports", "Parked Van"], game.AllCars.Select(c => c.GameObject.Name));
        Assert.Same(game.PlayerCar1, EngineObject.FindObjectsOfType<CameraController>().Single().Car);

        host.RunSeconds(6f);
        Assert.True(driver.Crashed, $"the demonstration did not reach the wall (z = {driver.Transform.Position.Z:F1})");
        Assert.InRange(driver.ImpactSpeed, CrashTestScene.ImpactSpeed - 1f, CrashTestScene.ImpactSpeed + 1f);
        // Without any input the car must stay with the demonstration right through the crash.
        Assert.False(driver.HandedOver);
        Assert.Equal(0, host.Log.Count(LogType.Error));
    }

    [Fact]
    public void A_touch_of_a_control_hands_the_car_to_the_player_who_can_switch_repair_and_reset()
    {
        using var host = Start(out var game, out var driver);
        var sedan = game.PlayerCar1!;
        host.RunSeconds(1f);
        var demoSpeed = sedan.CurrentSpeed;
        // Makes sure the car is really under way, so that the stop below is the work of the brake.
        Assert.True(demoSpeed > 5f);

        // Braking: the player has the car, and it stops short of the wall.
        host.Input.Press(KeyCode.S);
        host.RunFrames(3);
        Assert.True(driver.HandedOver);
        Assert.IsType<UserInput>(sedan.CarControl);
        // The dot product is the speed along the car's nose, so the loop also ends once the car
        // rolls backwards. The cap of 200 steps keeps a car that never slows from hanging the
        // test; the speed check below then fails.
        for (var i = 0; i < 200 && Vector3.Dot(sedan.RB.Velocity, sedan.Transform.Forward) > 0.3f; i++)
        {
            host.Step();
        }

        host.Input.Release(KeyCode.S);
        Assert.True(sedan.CurrentSpeed < 1f, $"still at {sedan.CurrentSpeed:F1} m/s");
        Assert.False(driver.Crashed);
        // The car approaches the wall with growing Z, so this leaves more than 5 m between its
        // origin and the wall.
        Assert.True(sedan.Transform.Position.Z < CrashTestScene.WallFaceZ - 5f);

        host.Tap(KeyCode.N);
        var sports = game.PlayerCar1!;
        Assert.Equal("Parked Sports", sports.GameObject.Name);
        Assert.IsType<UserInput>(sports.CarControl);

        // The sedan, left, stands on its brake rather than running the demonstration again.
        Assert.Same(driver, sedan.CarControl);
        host.RunSeconds(1f);
        Assert.True(sedan.CurrentSpeed < 0.5f);

        host.Tap(KeyCode.F2);
        // A repair swaps in a new object, so the reference to the car has to be read again after
        // F2.
        Assert.NotSame(sports, game.PlayerCar1);
        Assert.Equal("Parked Sports", game.PlayerCar1!.GameObject.Name);

        // Tipped over, R puts it back on its wheels.
        var car = game.PlayerCar1;
        host.RunSeconds(2f);
        // A roll of 170 degrees leaves the car almost on its roof: its up vector has a Y of about
        // -0.98, against the 0.9 demanded after the reset.
        car.RB.Rotation = Quaternion.Euler(0f, 25f, 170f);
        host.RunSeconds(1f);
        host.Tap(KeyCode.R);
        host.RunSeconds(2f);
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.9f, $"up is {car.Transform.Up}");
        Assert.Equal(0, host.Log.Count(LogType.Error));
    }

    [Fact]
    public void A_car_driven_off_the_pad_comes_back_behind_the_start_line()
    {
        using var host = Start(out var game, out _);
        var van = game.AllCars.Single(c => c.GameObject.Name == "Parked Van");
        van.RB.Position = new Vector3(95f, -8f, 10f);
        // Three frames are enough for the return, so the range checks see the van where it was
        // put, before it can roll away.
        host.RunFrames(3);
        Assert.InRange(van.Transform.Position.Z, -46f, -29f);
        Assert.InRange(van.Transform.Position.Y, -0.1f, 1.5f);
        host.RunSeconds(2f);
        Assert.True(van.CurrentSpeed < 0.5f);
        Assert.Equal(0, host.Log.Count(LogType.Error));
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. `Single` throws unless exactly one
    /// demonstration driver exists.
    /// </summary>
    private static HeadlessHost Start(out GameController game, out CrashTestDriver driver)
    {
        var host = ScenePlay.Start(seed: 2, CrashTestScene.Name, CrashTestScene.Build);
        game = GameController.Instance!;
        driver = EngineObject.FindObjectsOfType<CrashTestDriver>().Single();
        return host;
    }
}
