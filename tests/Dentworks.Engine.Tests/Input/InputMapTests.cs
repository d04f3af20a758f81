/*
 * Checks how InputMap is built from JSON text, from a file and from its built-in defaults, and
 * that bad input is reported through a callback instead of thrown. The shipped input.json is read
 * from the repository and compared with the names the game uses and with CreateDefault. Later
 * tests feed broken text or single bad values and check both the messages and what still loads.
 * The Describe helpers turn definitions into strings so that whole maps can be compared by
 * content.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public class InputMapTests
{
    /// <summary>
    /// Compared as a sequence, so the order must match the file as well as the names.
    /// </summary>
    private static readonly string[] ShippedAxes = ["Vertical", "Horizontal", "Pitch", "Mouse X", "Mouse Y", "Cancel"];

    /// <summary>
    /// Also in file order. The fallback tests use this list to recognise the built-in buttons,
    /// which works because the defaults equal the shipped file.
    /// </summary>
    private static readonly string[] ShippedButtons =
    [
        "NextGear", "PrevGear", "ConnectTrailer", "ResetCar", "ChangeView", "HandBrake",
        "Boost", "SwitchLights", "LeftTurn", "RightTurn", "AlarmTurn", "Fire1",
    ];

    /// <summary>Keys the game reads with GetKey for its own shortcuts.</summary>
    private static readonly KeyCode[] GameKeys = [KeyCode.F2, KeyCode.F3, KeyCode.N, KeyCode.KeypadPlus, KeyCode.KeypadMinus, KeyCode.Escape];

    /// <summary>
    /// Reads the authored file under src through RepositoryFile, so the test cannot pass on an
    /// outdated copy. Callers that pass a throwaway list ignore load errors; the first test is the
    /// one that demands none.
    /// </summary>
    private static InputMap LoadShipped(List<string> errors) =>
        InputMap.FromJson(File.ReadAllText(InputTestRig.RepositoryFile("src", "Dentworks.Content", "assets", "input.json")), errors.Add);

    [Fact]
    public void ShippedFileLoadsCleanlyWithEveryNameTheGameReads()
    {
        var errors = new List<string>();
        var map = LoadShipped(errors);

        Assert.Empty(errors);
        Assert.Equal(ShippedAxes, map.Axes.Select(a => a.Name));
        Assert.Equal(ShippedButtons, map.Buttons.Select(b => b.Name));
        // The two mouse axes are left out because they may come without keys; the other axes need
        // at least one positive key.
        Assert.All(map.Axes.Where(a => a.Name is not ("Mouse X" or "Mouse Y")), a => Assert.NotEmpty(a.PositiveKeys));
        Assert.All(map.Buttons, b =>
        {
            Assert.Single(b.Keys);
            Assert.Single(b.GamepadButtons);
        });
    }

    [Fact]
    public void ShippedFileBindsNoKeyPadButtonOrPadAxisTwiceAndLeavesGameKeysToTheGame()
    {
        var map = LoadShipped([]);
        // Axis keys and button keys go into one list, so a key shared between an axis and a button
        // also counts as a repeat. Any repeat makes the distinct count smaller than the total.
        var keys = map.Axes.SelectMany(a => a.PositiveKeys.Concat(a.NegativeKeys)).Concat(map.Buttons.SelectMany(b => b.Keys)).ToList();
        var padButtons = map.Axes.SelectMany(a => a.GamepadPositiveButtons.Concat(a.GamepadNegativeButtons))
            .Concat(map.Buttons.SelectMany(b => b.GamepadButtons)).ToList();
        var padAxes = map.Axes.SelectMany(a => a.GamepadAxes.Select(s => s.Axis)).ToList();

        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Equal(padButtons.Count, padButtons.Distinct().Count());
        Assert.Equal(padAxes.Count, padAxes.Distinct().Count());
        Assert.Empty(map.Buttons.SelectMany(b => b.Keys).Intersect(GameKeys));
        // Escape is the one key both the map and the game may use. The line above rules out the
        // buttons, so it has to come from an axis.
        Assert.Equal([KeyCode.Escape], keys.Intersect(GameKeys));
    }

    /// <summary>
    /// The mapping exists twice, in input.json and in CreateDefault. A change to one must be made
    /// in the other, or this test fails.
    /// </summary>
    [Fact]
    public void CreateDefaultIsTheShippedMapping()
    {
        var shipped = LoadShipped([]);
        var builtIn = InputMap.CreateDefault();

        Assert.Equal(shipped.Axes.Select(Describe), builtIn.Axes.Select(Describe));
        Assert.Equal(shipped.Buttons.Select(Describe), builtIn.Buttons.Select(Describe));
    }

    /// <summary>
    /// Covers empty text, JSON cut off midway, text that is not JSON, and valid JSON whose root is
    /// an array or a string. Each must give a single error and the full defaults, not a partly
    /// filled map.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"axes\": [ ")]
    [InlineData("not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"axes\"")]
    public void BrokenDocumentLogsOneErrorAndFallsBackToTheDefaults(string json)
    {
        var errors = new List<string>();
        var map = InputMap.FromJson(json, errors.Add);

        var error = Assert.Single(errors);
        Assert.StartsWith("Input map: ", error);
        Assert.Contains("built-in input map", error);
        Assert.Equal(InputMap.CreateDefault().Axes.Select(Describe), map.Axes.Select(Describe));
        Assert.Equal(InputMap.CreateDefault().Buttons.Select(Describe), map.Buttons.Select(Describe));
    }

    [Fact]
    public void MissingFileFallsBackToTheDefaults()
    {
        var errors = new List<string>();
        // The fresh GUID folder is never created, so the read has to fail on a missing path.
        var map = InputMap.FromFile(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "input.json"), errors.Add);
        Assert.Contains("could not read", Assert.Single(errors));
        Assert.Equal(ShippedButtons, map.Buttons.Select(b => b.Name));
    }

    /// <summary>
    /// A bad value costs only itself: the loader reports it, keeps the default or skips that list
    /// item, and goes on with the same entry and the ones after it.
    /// </summary>
    [Fact]
    public void EachBadValueIsReportedByEntryAndTheRestStillLoads()
    {
        // The misspellings "Kee" and "postiveKeys" are deliberate, and the expected messages quote
        // them, so correcting them would break the test.
        const string json = """
            {
              "axes": [
                {
                  "name": "Steer",
                  "positiveKeys": ["D", "Kee", 5],
                  "negativeKeys": "A",
                  "gamepadAxes": [ { "axis": "LeftZ" }, { "axis": "LeftX", "pad": 9, "scale": -1 } ],
                  "deadZone": 1.5,
                  "sensitivity": "fast",
                  "gravity": 0,
                  "snap": "yes",
                  "mouseAxis": "Scroll",
                  "postiveKeys": ["W"]
                },
                { "positiveKeys": ["W"] },
                42,
                { "name": "Steer" }
              ],
              "buttons": [
                { "name": "Fire", "keys": ["Space", "Alpha1", "None"], "mouseButtons": [0, 4, "Middle"], "gamepadButtons": ["Triangle"],
                  "gamepadAxis": { "axis": "RightTrigger", "threshold": 2 } },
                { "name": "Jump", "keys": ["j"] }
              ]
            }
            """;
        var errors = new List<string>();
        var map = InputMap.FromJson(json, errors.Add);

        // Four entries give one axis: the nameless one, the number 42 and the second "Steer" are
        // each reported and dropped, and the first "Steer" wins.
        var steer = Assert.Single(map.Axes);
        Assert.Equal([KeyCode.D], steer.PositiveKeys);
        // A single string is accepted where a list of keys is expected, and no error is expected
        // for it.
        Assert.Equal([KeyCode.A], steer.NegativeKeys);
        // "LeftZ" loses its whole source, but the bad pad 9 only falls back to -1, and the scale
        // of -1 beside it survives.
        Assert.Equal([new InputGamepadAxisSource(GamepadAxis.LeftX, -1, -1f)], steer.GamepadAxes);
        Assert.Equal(InputAxisDefinition.DefaultDeadZone, steer.DeadZone);
        Assert.Equal(InputAxisDefinition.DefaultSensitivity, steer.Sensitivity);
        Assert.Equal(InputAxisDefinition.DefaultGravity, steer.Gravity);
        Assert.True(steer.Snap);
        Assert.Equal(MouseAxis.None, steer.MouseAxis);

        Assert.Equal(["Fire", "Jump"], map.Buttons.Select(b => b.Name));
        var fire = map.Buttons[0];
        Assert.Equal([KeyCode.Space, KeyCode.Alpha1], fire.Keys);
        // Mouse buttons may be numbers or names: 0 is kept, 4 is out of range and "Middle" becomes
        // 2.
        Assert.Equal([0, 2], fire.MouseButtons);
        Assert.Empty(fire.GamepadButtons);
        // The threshold of 2 is refused on its own, so the trigger source stays and the default
        // threshold applies.
        Assert.Equal(new InputGamepadAxisSource(GamepadAxis.RightTrigger), fire.GamepadAxis);
        Assert.Equal(InputButtonDefinition.DefaultAxisThreshold, fire.AxisThreshold);
        Assert.Equal([KeyCode.J], map.Buttons[1].Keys);

        // Matched by index, so the order counts too: axes before buttons, and fields as they
        // appear in the text. Each string is only a part of its message.
        string[] expected =
        [
            "axis 'Steer': unknown key \"Kee\" in \"positiveKeys\"",
            "axis 'Steer': unknown key 5 in \"positiveKeys\"",
            "axis 'Steer': unknown gamepad axis \"LeftZ\"",
            "axis 'Steer': \"gamepadAxes.pad\" must be -1",
            "axis 'Steer': \"deadZone\" must be a number from 0",
            "axis 'Steer': \"sensitivity\" must be a number above 0, got \"fast\"",
            "axis 'Steer': \"gravity\" must be a number above 0, got 0",
            "axis 'Steer': \"snap\" must be true or false, got \"yes\"",
            "axis 'Steer': unknown mouse axis \"Scroll\"",
            "axis 'Steer': unknown field \"postiveKeys\"",
            "axes[1] has no \"name\"",
            "axes[2] must be an object, got 42",
            "axis 'Steer' uses a name that is already defined",
            "button 'Fire': unknown key \"None\"",
            "button 'Fire': unknown mouse button 4",
            "button 'Fire': unknown gamepad button \"Triangle\"",
            "button 'Fire': \"gamepadAxis.threshold\" must be a number above 0 and at most 1, got 2",
        ];
        Assert.Equal(expected.Length, errors.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.StartsWith("Input map: ", errors[i]);
            Assert.Contains(expected[i], errors[i]);
        }
    }

    /// <summary>
    /// The fallback works per section. The custom axes stay while "buttons", an object instead of
    /// an array, is replaced by the built-in ones, with one error for the wrong type and one for
    /// the replacement.
    /// </summary>
    [Fact]
    public void MissingSectionUsesTheBuiltInSectionAndSayingSo()
    {
        var errors = new List<string>();
        var map = InputMap.FromJson("""{ "axes": [ { "name": "Only", "positiveKeys": ["K"] } ], "buttons": {} }""", errors.Add);

        Assert.Equal(["Only"], map.Axes.Select(a => a.Name));
        Assert.Equal(ShippedButtons, map.Buttons.Select(b => b.Name));
        Assert.Equal(2, errors.Count);
        Assert.Contains("\"buttons\" must be an array", errors[0]);
        Assert.Contains("using the built-in buttons", errors[1]);
    }

    /// <summary>
    /// Enum parsing in .NET would accept "1", "0" and "A, B" as numbers or combined values, so the
    /// loader has to refuse them itself; these are the three errors. The empty "axes" array is
    /// valid and adds none.
    /// </summary>
    [Fact]
    public void NamesParseInAnyCaseButNotAsNumbers()
    {
        var errors = new List<string>();
        var map = InputMap.FromJson("""
            { "axes": [], "buttons": [ { "name": "B", "keys": ["space", "LEFTSHIFT", "1", "A, B"], "gamepadButtons": ["south", "0"] } ] }
            """, errors.Add);

        var button = Assert.Single(map.Buttons);
        Assert.Equal([KeyCode.Space, KeyCode.LeftShift], button.Keys);
        Assert.Equal([GamepadButton.South], button.GamepadButtons);
        Assert.Equal(3, errors.Count);
    }

    /// <summary>
    /// Axes and buttons share one set of names, and the axis is taken first, so the button "Go" is
    /// dropped. A map built in code never passes through the JSON checks, which is why the
    /// InputSystem constructor reports the duplicate.
    /// </summary>
    [Fact]
    public void DuplicateNamesInACodeBuiltMapKeepTheFirst()
    {
        var errors = new List<string>();
        var system = new InputSystem(
            new InputMap([new InputAxisDefinition("Go") { PositiveKeys = [KeyCode.G] }], [new InputButtonDefinition("Go") { Keys = [KeyCode.H] }]),
            errors.Add);

        Assert.Contains("'Go' is defined more than once", Assert.Single(errors));
        Assert.True(system.HasAxis("Go"));
        Assert.False(system.HasButton("Go"));
    }

    /// <summary>
    /// The key and source lists are joined into text so that two separately built definitions
    /// compare by content. A new property must be added here, or a difference in it between the
    /// file and the defaults goes unnoticed.
    /// </summary>
    private static string Describe(InputAxisDefinition a) =>
        $"{a.Name}|{string.Join(',', a.PositiveKeys)}|{string.Join(',', a.NegativeKeys)}|{string.Join(',', a.GamepadPositiveButtons)}|"
        + $"{string.Join(',', a.GamepadNegativeButtons)}|{string.Join(',', a.GamepadAxes)}|{a.MouseAxis}|{a.MouseSensitivity}|"
        + $"{a.DeadZone}|{a.Sensitivity}|{a.Gravity}|{a.Snap}|{a.Invert}";

    private static string Describe(InputButtonDefinition b) =>
        $"{b.Name}|{string.Join(',', b.Keys)}|{string.Join(',', b.GamepadButtons)}|{string.Join(',', b.MouseButtons)}|{b.GamepadAxis}|{b.AxisThreshold}";
}
