/*
 * Replaces numbers in copied asset files with absurd ones, runs a scene on them and checks that
 * the cars still move, that positions stay bounded and that the log stays short. BrokenAssets
 * holds the copy, and a file must be rewritten before Start loads the scene. The Number pattern
 * both finds and counts the values to break. The last test leaves the files whole and sets the
 * absurd values on the physics objects of a running scene instead.
 */
using System.Text.RegularExpressions;
using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>Out-of-range numbers in a car file: each is reported once and defaulted, nothing absurd reaches the
/// physics, and the game runs on, the broken car included.</summary>
public sealed partial class BadCarFileTests
{
    /// <summary>
    /// The first two are valid JSON numbers that fit in a float, so only a range check can catch
    /// them. The other three put a string where a number belongs.
    /// </summary>
    [Theory]
    [InlineData("1e30")]
    [InlineData("-1e30")]
    [InlineData("\"NaN\"")]
    [InlineData("\"Infinity\"")]
    [InlineData("\"fast\"")]
    public void A_car_file_with_every_number_broken_drives_on_defaults_and_logs_each_value_once(string bad)
    {
        using var assets = new BrokenAssets();
        var sedan = assets.Read("Cars/Sedan.json");
        // Counted with the same pattern that does the replacing, so it is the exact number of
        // broken values and the upper limit for error lines below.
        var numbers = Number().Count(sedan);
        assets.Write("Cars/Sedan.json", Number().Replace(sedan, bad));

        // The crash-test sedan drives itself into the wall: the broken car is in play from the first frame.
        using var host = assets.Start(CrashTestScene.Name, CrashTestScene.Build);
        // Marks the end of the loading messages; past this point only plain log entries are
        // allowed, so nothing may be reported while driving.
        var start = host.Log.Entries.Count;
        host.RunSeconds(8f);

        Assert.Equal(0, host.Log.Count(LogType.Exception));
        // A suppressed repeat would mean that the same message was logged over and over, so the
        // count must be zero and not just small.
        Assert.True(host.Log.SuppressedRepeats == 0, string.Join("\n", host.Log.Entries.Select(e => e.Message)));
        Assert.True(host.Log.ErrorLines <= numbers, $"{host.Log.ErrorLines} error lines for {numbers} values");
        Assert.DoesNotContain(host.Log.Entries.Skip(start), e => e.Type != LogType.Log);
        Assert.Equal(["Cars/Sedan.json"], host.Resources.ProblemFiles);

        var car = EngineObject.FindObjectsOfType<CarController>().Single(c => c.GameObject.Name == CrashTestScene.TestCarName);
        var body = car.GetComponent<Rigidbody>()!;
        Assert.InRange(body.Mass, 1000f, 2000f);
        Assert.True(float.IsFinite(car.Transform.Position.Length()) && car.Transform.Position.Length() < 500f, $"{car.Transform.Position}");
        // Staying in bounds is not enough, since a car that never moved would pass that too.
        Assert.True(car.Transform.Position.Z > 5f, "the sedan did not drive");
    }

    [Fact]
    public void A_broken_car_that_is_not_the_players_does_not_stop_the_game()
    {
        using var assets = new BrokenAssets();
        assets.Write("Cars/Van.json", Number().Replace(assets.Read("Cars/Van.json"), "1e30"));

        using var host = assets.Start();
        var player = GameController.Instance!.PlayerCar1!;
        // Guards the premise: if the player were given the van, the test would no longer be about
        // someone else's car.
        Assert.NotEqual("Van", player.VehicleName);
        var from = player.Transform.Position;
        host.Input.Press(KeyCode.W);
        host.RunSeconds(4f);

        Assert.True(Vector3.Distance(from, player.Transform.Position) > 4f, "the player's car did not drive");
        var vans = EngineObject.FindObjectsOfType<CarController>().Where(c => c.VehicleName == "Van").ToList();
        // Needed because Assert.All passes on an empty list, which would hide a scene without
        // vans.
        Assert.NotEmpty(vans);
        // The limit is wide because the vans may drive around; it only catches one flung away by
        // the physics.
        Assert.All(vans, van => Assert.True(van.Transform.Position.Length() < 2000f, $"{van.Transform.Position}"));
        Assert.Equal(0, host.Log.Count(LogType.Exception));
        Assert.Equal(0, host.Log.SuppressedRepeats);
    }

    [Fact]
    public void A_camera_view_with_absurd_numbers_is_reported_once_per_value_and_the_camera_still_follows()
    {
        using var assets = new BrokenAssets();
        assets.Write("Camera/ThirdPersonNear.json", Number().Replace(assets.Read("Camera/ThirdPersonNear.json"), "1e30"));

        using var host = assets.Start();
        var car = GameController.Instance!.PlayerCar1!;
        host.Input.Press(KeyCode.W);
        host.RunSeconds(3f);

        var camera = EngineObject.FindObjectOfType<CameraController>()!.MainCamera!;
        var distance = Vector3.Distance(camera.Transform.Position, car.Transform.Position);
        // Bounds the distance on both sides: the camera must neither sit inside the car nor be
        // left behind after three seconds of driving.
        Assert.InRange(distance, 2f, 30f);
        Assert.InRange(camera.FieldOfView, 10f, 170f);
        Assert.Equal(["Camera/ThirdPersonNear.json"], host.Resources.ProblemFiles);
        // Covers warnings as well as errors: whatever is not a plain log entry has to name the
        // broken file.
        Assert.All(host.Log.Entries.Where(e => e.Type != LogType.Log), e => Assert.Contains("ThirdPersonNear.json", e.Message, StringComparison.Ordinal));
        Assert.Equal(0, host.Log.SuppressedRepeats);
    }

    [Fact]
    public void Absurd_values_set_on_a_car_past_the_files_stop_at_the_physics_boundary()
    {
        using var host = ScenePlay.Start(seed: 3, CrashTestScene.Name, CrashTestScene.Build);
        var car = EngineObject.FindObjectsOfType<CarController>().Single(c => c.GameObject.Name == CrashTestScene.TestCarName);
        var body = car.GetComponent<Rigidbody>()!;
        // Read before the overwrite below, as it is the upper limit for the mass at the end.
        var mass = body.Mass;

        // What code (not a file) could still hand over: a spring that pushes 1e30 N, a 1e30 kg body.
        body.Mass = 1e30f;
        foreach (var wheel in car.GetComponentsInChildren<WheelCollider>())
        {
            // The with expression copies the suspension settings and changes only Spring; the copy
            // must be assigned back to take effect.
            wheel.SuspensionSpring = wheel.SuspensionSpring with { Spring = 1e30f };
        }

        host.RunSeconds(8f);

        // Its mass is its own (less any panel the wall tore off), not 1e30.
        Assert.InRange(body.Mass, 1000f, mass);
        Assert.Equal(0, host.Log.Count(LogType.Exception));
        // At least one line, so the refusal is reported, and at most ten over some 400 frames, so
        // it is not repeated on each step.
        Assert.InRange(host.Log.ErrorLines, 1, 10);
        Assert.True(car.Transform.Position.Length() < 500f && float.IsFinite(car.Transform.Position.Y), $"{car.Transform.Position}");
        // 1E+30 is how .NET prints the float 1e30f, so the text depends on the value set above.
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("refused mass 1E+30", StringComparison.Ordinal));
    }

    // Every plain number in the file (keys and comments aside): what follows a colon, a bracket or a comma.
    [GeneratedRegex(@"(?<=[:\[,]\s*)-?\d+(\.\d+)?(?=\s*[,\]\}\r\n])")]
    private static partial Regex Number();
}
