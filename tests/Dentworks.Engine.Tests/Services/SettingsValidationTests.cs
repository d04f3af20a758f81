/*
 * Tests how ResourceStore checks the values in settings files against the ValidRange and
 * DefaultPath attributes on the target type. Each test writes JSON into a temporary assets folder,
 * loads it by path and compares the result with a freshly constructed object, then looks at the
 * log and ProblemFiles. The nested types at the end set both the limits and the defaults, so
 * changing a range or an initial value there also changes what the cases expect.
 */
namespace Dentworks.Engine.Tests;

/// <summary>A settings file is checked once as it loads: a bad value costs that value, reported once with the file,
/// the field and the range; only a file that is not JSON at all falls back whole.</summary>
public sealed class SettingsValidationTests : IDisposable
{
    private readonly ServicesTempFolder temp = new();
    private readonly EngineLog log = new() { EchoToConsole = false };
    private readonly ResourceStore store;

    public SettingsValidationTests()
    {
        Directory.CreateDirectory(temp["assets"]);
        store = new ResourceStore(temp["assets"], log);
    }

    /// <summary>
    /// The error for a bad unit lists these names. With two members, the numbers 5 and 9 used in
    /// the tests match neither.
    /// </summary>
    public enum Unit
    {
        Metric,
        Imperial,
    }

    public void Dispose() => temp.Dispose();

    private void Asset(string path, string json)
    {
        var file = Path.Combine(temp["assets"], path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>
    /// Columns are one JSON member, the field named in the error and the range text. The cases
    /// cover numbers outside the range, NaN and infinities written as strings, and values of the
    /// wrong kind. 1e39 is also beyond what a float can hold, whose maximum is about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("\"Mass\": 1e30", "Mass", "50 to 100000")]
    [InlineData("\"Mass\": -5", "Mass", "50 to 100000")]
    [InlineData("\"Mass\": \"NaN\"", "Mass", "50 to 100000")]
    [InlineData("\"Mass\": \"-Infinity\"", "Mass", "50 to 100000")]
    [InlineData("\"Mass\": \"heavy\"", "Mass", "50 to 100000")]
    [InlineData("\"Mass\": [1, 2]", "Mass", "50 to 100000")]
    [InlineData("\"Mass\": 1e39", "Mass", "50 to 100000")]
    [InlineData("\"Unit\": 5", "Unit", "Metric, Imperial")]
    [InlineData("\"Unit\": \"Miles\"", "Unit", "Metric, Imperial")]
    [InlineData("\"Unit\": true", "Unit", "Metric, Imperial")]
    [InlineData("\"Gears\": 3.5", "Gears", "a whole number from 1 to 10")]
    [InlineData("\"Gears\": 99", "Gears", "a whole number from 1 to 10")]
    [InlineData("\"Centre\": { \"X\": 0, \"Y\": 1e30, \"Z\": 0 }", "Centre", "-10 to 10")]
    [InlineData("\"Ratios\": [3, \"NaN\", 1]", "Ratios", "0.05 to 50")]
    [InlineData("\"Ratios\": [3, \"two\", 1]", "Ratios", "0.05 to 50")]
    [InlineData("\"Engine\": { \"Rpm\": 1e30 }", "Engine.Rpm", "500 to 30000")]
    [InlineData("\"Engine\": { \"Rpm\": {} }", "Engine.Rpm", "500 to 30000")]
    [InlineData("\"Engine\": null", "Engine", "an object")]
    [InlineData("\"Grip\": { \"Slip\": \"Infinity\" }", "Grip.Slip", "0.001 to 100")]
    public void A_bad_value_is_reported_once_with_file_field_and_range_and_the_rest_of_the_file_counts(string member, string field, string range)
    {
        // Adds a good Gears value next to the bad member, unless the member is Gears itself, which
        // would then occur twice. The Replace turns 3 into 4, so a Mass case reads { "Label":
        // "kept", "Gears": 4, "Mass": -5 }.
        var gears = member.Contains("\"Gears\"", StringComparison.Ordinal) ? "" : "\"Gears\": 3, ";
        Asset("Cars/Bad", "{ \"Label\": \"kept\", " + gears.Replace("3", "4", StringComparison.Ordinal) + member + " }");

        var car = store.Load<TunedCar>("Cars/Bad")!;

        var defaults = new TunedCar();
        Assert.Equal("kept", car.Label);
        if (field != "Gears")
        {
            // 4 differs from the default of 5, so it must have come from the file.
            Assert.Equal(4, car.Gears);
        }

        // The bad field must hold its initial value, and the fields absent from the file hold
        // theirs, so one set of comparisons serves all cases. For example, Ratios [3, "NaN", 1]
        // must end as 3, 2, 1.
        Assert.Equal(defaults.Mass, car.Mass);
        Assert.Equal(defaults.Unit, car.Unit);
        Assert.Equal(defaults.Centre, car.Centre);
        Assert.Equal(defaults.Ratios, car.Ratios);
        // For "Engine": null the initial object must survive, or reading Rpm would throw.
        Assert.Equal(defaults.Engine!.Rpm, car.Engine!.Rpm);
        Assert.Equal(defaults.Grip.Slip, car.Grip.Slip);

        // One bad value gives one entry, even inside an array, a vector or a nested object.
        var error = Assert.Single(log.Entries);
        Assert.Equal(LogType.Error, error.Type);
        Assert.Contains("Bad.json", error.Message, StringComparison.Ordinal);
        Assert.Contains(field, error.Message, StringComparison.Ordinal);
        Assert.Contains(range, error.Message, StringComparison.Ordinal);
        Assert.Equal(["Cars/Bad.json"], store.ProblemFiles);

        // Validated once: the next load is the same, checked asset and says nothing more.
        Assert.Same(car, store.Load<TunedCar>("Cars/Bad"));
        Assert.Single(log.Entries);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ \"Mass\": 1200, \"Label\": \"trunc")]
    [InlineData("[1, 2, 3]")]
    [InlineData("42")]
    [InlineData("null")]
    [InlineData("\u0000\u0001binary")]
    public void A_file_that_is_not_a_settings_object_is_one_error_and_defaults(string json)
    {
        Asset("Cars/Bad", json);

        var car = store.Load<TunedCar>("Cars/Bad")!;

        // In the truncated case Mass 1200 comes before the cut, yet the default 1350 is expected:
        // nothing is kept from a file that doesn't parse.
        Assert.Equal(new TunedCar().Mass, car.Mass);
        Assert.Equal(1, log.Count(LogType.Error));
        Assert.Contains("Bad.json", log.Entries[0].Message, StringComparison.Ordinal);
        Assert.Equal(["Cars/Bad.json"], store.ProblemFiles);
    }

    [Fact]
    public void A_huge_file_is_not_read()
    {
        // The text around the filler adds 15 bytes, which puts the file just over the limit. The
        // JSON is well formed, so size is the one reason to refuse it.
        Asset("Cars/Bad", "{ \"Label\": \"" + new string('x', ResourceStore.MaxFileBytes) + "\" }");

        var car = store.Load<TunedCar>("Cars/Bad")!;

        Assert.Equal("", car.Label);
        Assert.True(log.Contains("at most", LogType.Error));
        Assert.Equal(1, log.Count(LogType.Error));
    }

    [Fact]
    public void Every_value_bad_is_one_line_per_value()
    {
        Asset("Cars/Bad", """{ "Mass": "NaN", "Gears": 0, "Unit": 9, "Centre": { "X": "Infinity" }, "Ratios": [0], "Engine": { "Rpm": -1 }, "Grip": { "Slip": 0 } }""");

        store.Load<TunedCar>("Cars/Bad");

        // One error for each of the seven members. Engine and Grip are reported through their
        // inner fields Rpm and Slip.
        Assert.Equal(7, log.Count(LogType.Error));
        Assert.Equal(7, log.Entries.Select(e => e.Message).Distinct().Count());
    }

    [Fact]
    public void Empty_references_fall_back_to_their_default_paths_and_a_broken_root_still_finds_them()
    {
        Asset("Parts/Engine", """{ "Rpm": 6000 }""");
        Asset("Garage", """{ "Parts": [] }""");
        // Cut off after "Main":, so the whole file is unusable and Garage has to come from the
        // DefaultPath on RootAsset.
        Asset("Root", """{ "Garage": "Garage", "Main": """);

        var root = store.Load<RootAsset>("Root")!;

        Assert.NotNull(root.Garage);
        // Garage.json doesn't mention Main, so its default path supplies it. 6000 comes from
        // Parts/Engine.json; the initial value would be 7000.
        Assert.Equal(6000f, root.Garage.Main!.Rpm);
        // The empty list is refilled from the two paths in its DefaultPath, which here name the
        // same engine.
        Assert.Equal([6000f, 6000f], root.Garage.Parts.Select(p => p!.Rpm));
        // Garage.json is listed for its empty Parts and Root.json for its broken JSON. Sorting
        // makes the comparison independent of report order.
        Assert.Equal(["Garage.json", "Root.json"], store.ProblemFiles.Order());
        Assert.True(log.Contains("GarageAsset.Parts is empty", LogType.Error), string.Join("\n", log.Entries.Select(e => e.Message)));
    }

    public sealed class TunedCar : ScriptableAsset
    {
        public string Label = "";

        [ValidRange(50, 100000)]
        public float Mass = 1350f;

        [ValidRange(1, 10)]
        public int Gears = 5;

        public Unit Unit = Unit.Metric;

        [ValidRange(-10, 10)]
        public Vector3 Centre = new(0f, 0.5f, 0f);

        /// <summary>
        /// The range applies to the elements: a single 0 in the array is enough for an error.
        /// </summary>
        [ValidRange(0.05, 50)]
        public float[] Ratios = [3f, 2f, 1f];

        public EngineRecord? Engine = new();

        /// <summary>
        /// The default Slip is the 0.2 set here, not the zero a plain struct would start with, and
        /// zero would be below the allowed 0.001.
        /// </summary>
        public GripCurve Grip = new() { Slip = 0.2f };
    }

    /// <summary>
    /// A plain class read as an object inside the car's file, so its errors carry the dotted name
    /// Engine.Rpm.
    /// </summary>
    public sealed class EngineRecord
    {
        [ValidRange(500, 30000)]
        public float Rpm = 7000f;
    }

    public struct GripCurve
    {
        [ValidRange(0.001, 100)]
        public float Slip;
    }

    public sealed class EngineAsset : ScriptableAsset
    {
        [ValidRange(500, 30000)]
        public float Rpm = 7000f;
    }

    public sealed class GarageAsset : ScriptableAsset
    {
        [DefaultPath("Parts/Engine")]
        public EngineAsset? Main;

        /// <summary>
        /// Two paths mean two entries when the list is empty.
        /// </summary>
        [DefaultPath("Parts/Engine", "Parts/Engine")]
        public List<EngineAsset?> Parts = [];
    }

    public sealed class RootAsset : ScriptableAsset
    {
        [DefaultPath("Garage")]
        public GarageAsset? Garage;
    }
}
