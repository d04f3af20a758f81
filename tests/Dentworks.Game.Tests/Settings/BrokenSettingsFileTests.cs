/*
 * Damages one settings file in a copy of the assets, starts the City on it and checks that the
 * game can be played and names that file. Forms lists the pairs of file and damage, and Break
 * carries out the damage before the host starts, since the files are read from the copy. The
 * second test follows the on-screen notice until it hides and then checks that undamaged assets
 * raise none.
 */
using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>
/// A broken root, resource settings or input file: the game still starts behind the player's car with a camera, a
/// dashboard and input, on the built-in defaults, and tells the player which file is bad, in one log line and on screen.
/// </summary>
public sealed class BrokenSettingsFileTests
{
    /// <summary>
    /// The second string must match a case in Break, because an unknown form would leave the file
    /// whole and fail the test for want of a problem file. input.json has no "wrong-typed" or "NaN"
    /// row, as Break builds those two from keys and values of the other files.
    /// </summary>
    public static TheoryData<string, string> Forms => new()
    {
        { "Settings.json", "missing" },
        { "Settings.json", "empty" },
        { "Settings.json", "truncated" },
        { "Settings.json", "wrong-typed" },
        { "Settings.json", "not an object" },
        { "Settings.json", "huge" },
        { "Settings.json", "NaN" },
        { "ResourcesSettings.json", "missing" },
        { "ResourcesSettings.json", "empty" },
        { "ResourcesSettings.json", "truncated" },
        { "ResourcesSettings.json", "wrong-typed" },
        { "ResourcesSettings.json", "not an object" },
        { "ResourcesSettings.json", "huge" },
        { "ResourcesSettings.json", "NaN" },
        { "input.json", "missing" },
        { "input.json", "empty" },
        { "input.json", "truncated" },
        { "input.json", "not an object" },
        { "input.json", "huge" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void The_game_is_playable_on_defaults_and_names_the_bad_file(string file, string form)
    {
        using var assets = new BrokenAssets();
        Break(assets, file, form);

        using var host = assets.Start();

        var game = GameController.Instance!;
        var car = game.PlayerCar1!;
        var rig = Assert.IsType<PlayerController>(game.Player1);
        // Each part of the rig must be bound, and the three checks after this one make sure that
        // the camera, dashboard and input are among them.
        Assert.All(rig.InitializeObjects, part => Assert.True(part.IsInitialized, $"{part.GetType().Name} is not bound"));
        Assert.Contains(rig.InitializeObjects, part => part is CameraController);
        Assert.Contains(rig.InitializeObjects, part => part is CarStateUI);
        Assert.Contains(rig.InitializeObjects, part => part is UserInput);
        Assert.Same(car, rig.Car);

        // For the input.json rows this also proves the built-in key bindings, since W has to work
        // without the file.
        host.Input.Press(KeyCode.W);
        host.RunSeconds(3f);
        host.Input.Release(KeyCode.W);
        Assert.True(car.CurrentSpeed > 3f, $"the car did not drive: {car.CurrentSpeed:F1} m/s");

        Assert.Equal([file], host.Resources.ProblemFiles);
        var notice = EngineObject.FindObjectOfType<SettingsNotice>()!;
        // Checked after three seconds of driving, so the notice has to stay up for longer than
        // that.
        Assert.True(notice.Label!.GameObject.ActiveInHierarchy);
        Assert.Contains(file, notice.Label.Content, StringComparison.Ordinal);

        // One line per bad value; every bad form here is one.
        var error = Assert.Single(host.Log.Entries, e => e.Type != LogType.Log);
        Assert.Contains(file, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_notice_goes_after_a_while_and_the_shipped_files_raise_none()
    {
        using var assets = new BrokenAssets();
        assets.Write("Settings.json", "");
        // The block disposes the first host before the second starts; FindObjectOfType is not told
        // which host to search, so the two must not overlap.
        using (var host = assets.Start())
        {
            var notice = EngineObject.FindObjectOfType<SettingsNotice>()!;
            Assert.True(notice.Label!.GameObject.ActiveInHierarchy);
            // The extra second keeps the check clear of the exact moment of hiding.
            host.RunSeconds(notice.ShowSeconds + 1f);
            Assert.False(notice.Label.GameObject.ActiveInHierarchy);
        }

        using var shipped = ScenePlay.Start(seed: 3);
        Assert.Empty(shipped.Resources.ProblemFiles);
        // The notice object exists in an undamaged game too, with its label switched off, so it
        // can be found here.
        Assert.False(EngineObject.FindObjectOfType<SettingsNotice>()!.Label!.GameObject.ActiveInHierarchy);
        Assert.Equal(0, shipped.Log.Count(LogType.Error));
    }

    private static void Break(BrokenAssets assets, string file, string form)
    {
        // Read before the switch because the truncated, huge and NaN forms are made from the
        // shipped text.
        var text = assets.Read(file);
        switch (form)
        {
            case "missing":
                assets.Delete(file);
                break;
            case "empty":
                assets.Write(file, "");
                break;
            case "truncated":
                // Half of the text, rounded down, leaves the outer JSON object without its closing
                // brace.
                assets.Write(file, text[..(text.Length / 2)]);
                break;
            case "wrong-typed":
                // Only one value in each text has the wrong type, 5 or true; the others are
                // strings, so the test can expect a single log line.
                assets.Write(file, file == "Settings.json"
                    ? """{ "GameSettings": 5, "ResourcesSettings": "ResourcesSettings" }"""
                    : """{ "PlayerControllerTemplate": true, "PlayerControllerTemplate_ForMobile": "Templates/PlayerController_ForMobile", "DefaultGroundDetection": "Templates/GroundDetection" }""");
                break;
            case "not an object":
                assets.Write(file, "[1, 2, 3]");
                break;
            case "huge":
                // JSON allows trailing spaces, so the content stays valid and only the size is
                // wrong: the padding alone is MaxFileBytes long and the text comes on top.
                assets.Write(file, text + new string(' ', ResourceStore.MaxFileBytes));
                break;
            case "NaN":
                // Bare NaN is not valid JSON. Each Replace is meant for one of the two files and
                // leaves a text without its match alone; the closing quote in the second keeps it
                // from touching the _ForMobile path.
                assets.Write(file, text.Replace("\"GameSettings\"", "NaN", StringComparison.Ordinal).Replace("\"Templates/PlayerController\"", "NaN", StringComparison.Ordinal));
                break;
        }
    }
}
