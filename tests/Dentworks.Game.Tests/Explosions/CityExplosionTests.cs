/*
 * Plays the City scene through key presses and checks that B blows up whichever car the player
 * holds at that moment. N brings up the sedan, B explodes it, and after a pause the same two keys
 * do it again with the van. After each blast the same helper scans the scene's explosion
 * components and expects exactly one to be exploding. The pause between the blasts matters,
 * because the sedan must have stopped exploding by the second scan.
 */
using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>B in the City blows up the car the player drives, and only that one, wherever it is.</summary>
public sealed class CityExplosionTests
{
    [Fact]
    public void B_blows_up_the_players_car_only_and_follows_a_car_switch()
    {
        using var host = ScenePlay.Start(seed: 9);
        var game = GameController.Instance!;

        host.Tap(KeyCode.N);
        var sedan = game.PlayerCar1!;
        Assert.Equal("Sedan", sedan.VehicleName);
        host.Tap(KeyCode.B);
        AssertOnlyThisOneExplodes(sedan);
        var shake = game.Player1!.GetComponentInChildren<Camera>()!.GetComponent<Animation>()!;
        Assert.Same(Camera.Main, shake.GetComponent<Camera>());
        Assert.True(shake.IsPlaying, "the camera did not shake");

        // After the switch the button belongs to the new car; the sedan keeps burning.
        host.RunSeconds(3.5f);
        host.Tap(KeyCode.N);
        var van = game.PlayerCar1!;
        Assert.Equal("Van", van.VehicleName);
        host.Tap(KeyCode.B);
        AssertOnlyThisOneExplodes(van);
        Assert.True(sedan.GetComponent<CarExplode_and_CarFireVFX>()!.carFireVFX!.ActiveSelf);
        Assert.Equal(0, host.Log.Count(LogType.Error));
    }

    private static void AssertOnlyThisOneExplodes(CarController car)
    {
        var all = EngineObject.FindObjectsOfType<CarExplode_and_CarFireVFX>();
        Assert.True(all.Count > 5, $"only {all.Count} cars can be blown up");
        // Comparing whole name lists covers both halves of the rule: the right car is in it, and a
        // second exploding car would make it too long.
        Assert.Equal([car.GameObject.Name], all.Where(e => e.IsExploding).Select(e => e.GameObject.Name));
        var vfx = car.GetComponent<CarExplode_and_CarFireVFX>()!;
        Assert.True(vfx.carExplodeVFX!.ActiveInHierarchy);
        Assert.True(vfx.carFireVFX!.ActiveInHierarchy);
        // Being active is not enough, as an effect could play where another car stands; each must
        // be within 3 m of this car.
        Assert.True(Vector3.Distance(car.Transform.Position, vfx.carExplodeVFX.Transform.Position) < 3f);
        Assert.True(Vector3.Distance(car.Transform.Position, vfx.carFireVFX.Transform.Position) < 3f);
        Assert.All(vfx.carGlassParts, pane => Assert.False(pane.ActiveSelf));
        Assert.True(car.GetComponent<Animation>()!.IsPlaying, "the body did not flash");
    }
}
