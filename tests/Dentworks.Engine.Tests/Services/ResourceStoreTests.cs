/*
 * Checks how ResourceStore turns JSON files and registered templates into shared objects, and what
 * it does when it can't. Tests write files through Asset into a temporary assets folder or
 * register templates under a path, load by path, then compare the result and the entries in the
 * shared log. Many assertions count log entries, so a test that checks two phases calls log.Clear
 * between them. The nested settings and component types at the end are the load targets, and their
 * initial values are the defaults that failed loads are compared with.
 */
namespace Dentworks.Engine.Tests;

/// <summary>
/// xUnit creates a new instance for each test case, so folder, log and cache start empty each time
/// and cases can reuse paths such as "Cars/Broken".
/// </summary>
public sealed class ResourceStoreTests : IDisposable
{
    private readonly ServicesTempFolder temp = new();
    private readonly EngineLog log = new() { EchoToConsole = false };
    private readonly ResourceStore store;

    public ResourceStoreTests()
    {
        Directory.CreateDirectory(temp["assets"]);
        store = new ResourceStore(temp["assets"], log);
    }

    /// <summary>
    /// Order matters: the first test writes SecondDrive as the number 2 and expects All, the third
    /// member.
    /// </summary>
    public enum Drive
    {
        Front,
        Rear,
        All,
    }

    /// <summary>
    /// xUnit calls this after each case. ServicesTempFolder swallows IO and access errors on
    /// delete, so a file still in use doesn't fail the test.
    /// </summary>
    public void Dispose() => temp.Dispose();

    // Builds a template through the core's GameObject.CreateTemplate/AddComponent; adapt here if those change.
    private static GameObject Template(string name, bool withWheel = true)
    {
        var root = GameObject.CreateTemplate(name);
        if (withWheel)
        {
            root.AddComponent<Wheel>().Radius = 0.33f;
        }

        return root;
    }

    /// <summary>
    /// Takes a store path with forward slashes and no extension, creates the folders it needs, and
    /// returns the file name so tests can look for it in error messages.
    /// </summary>
    private string Asset(string path, string json)
    {
        var file = Path.Combine(temp["assets"], path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        return file;
    }

    [Fact]
    public void Loads_a_json_asset_with_asset_template_and_component_references()
    {
        // Counts factory runs, to prove below that one template serves all the references.
        var built = 0;
        store.RegisterTemplate("Cars/Sedan", () =>
        {
            built++;
            return Template("Sedan");
        });
        Asset("Engines/V8", """{ "Torque": 420 }""");
        Asset("Settings/Car", """
            {
              // comments, trailing commas and any letter case are accepted
              "topspeed": 61.5,
              "Drive": "Rear",
              "SecondDrive": 2,
              "Label": "family car",
              "Engine": "Engines/V8",
              "Wheels": ["Cars/Sedan", null, "Cars/Sedan"],
              "SpareWheels": ["Cars/Sedan"],
              "Body": "Cars/Sedan",
              "Gearbox": { "Gears": 6, "Engine": "Engines/V8" },
              "InlineEngine": { "Torque": 7 },
            }
            """);

        // This one load also pulls in Engines/V8 and builds the sedan template, because the
        // references are resolved along with the file.
        var car = store.Load<CarSettings>("Settings/Car");

        Assert.NotNull(car);
        Assert.Empty(log.Entries);
        Assert.Equal("Car", car.Name);
        Assert.Equal(61.5f, car.TopSpeed);
        Assert.Equal((Drive.Rear, Drive.All), (car.Drive, car.SecondDrive));
        Assert.Equal("family car", car.Label);

        var engine = store.Load<EngineSettings>("Engines/V8");
        Assert.NotNull(engine);
        // Reference identity, not equal values: the path in Car.json, the path inside the nested
        // Gearbox and the direct load must all yield one cached engine.
        Assert.Same(engine, car.Engine);
        Assert.Same(engine, car.Gearbox.Engine);
        Assert.Equal(420f, engine.Torque);
        Assert.Equal("V8", engine.Name);
        Assert.Equal(6, car.Gearbox.Gears);
        // An asset field accepts an object in place of a path, so this engine is read from
        // Car.json itself.
        Assert.Equal(7f, car.InlineEngine!.Torque);

        var sedan = store.LoadTemplate("Cars/Sedan");
        Assert.NotNull(sedan);
        Assert.Same(sedan, car.Body);
        var wheel = sedan.GetComponent<Wheel>();
        Assert.NotNull(wheel);
        // A template path in a Wheel field gives the Wheel component on that template. The
        // explicit null keeps its place, so the list still has three entries.
        Assert.Equal(new[] { wheel, null, wheel }, car.Wheels);
        Assert.Same(wheel, Assert.Single(car.SpareWheels!));
        Assert.Same(wheel, store.Load<Wheel>("Cars/Sedan"));
        // The file names Cars/Sedan four times and the test loads it twice more, yet the factory
        // ran once.
        Assert.Equal(1, built);

        Assert.Same(car, store.Load<CarSettings>("Settings/Car"));
        Assert.Same(car, store.Load("Settings/Car", typeof(CarSettings)));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Templates_are_built_on_first_load_only_and_can_be_replaced()
    {
        var built = 0;
        store.RegisterTemplate("Cars/Sedan", () =>
        {
            built++;
            return Template("Sedan");
        });
        Assert.True(store.HasTemplate("Cars/Sedan"));
        Assert.False(store.HasTemplate("Cars/Truck"));
        // Neither registering nor HasTemplate runs the factory; the first load does.
        Assert.Equal(0, built);

        var first = store.LoadTemplate("Cars/Sedan");
        Assert.Same(first, store.Load<GameObject>("Cars/Sedan"));
        // Asking for the base type EngineObject is enough to get the template itself.
        Assert.Same(first, store.Load<EngineObject>("Cars/Sedan"));
        Assert.Equal(1, built);

        var truck = Template("Truck", withWheel: false);
        // Replacing must also drop the sedan that is already cached, or the next load would still
        // return it. It is expected to leave the single warning counted below.
        store.RegisterTemplate("Cars/Sedan", truck);
        Assert.Same(truck, store.LoadTemplate("Cars/Sedan"));
        // The truck has no Wheel, so this load gives null and accounts for the single error.
        Assert.Null(store.Load<Wheel>("Cars/Sedan"));
        Assert.Equal(1, log.Count(LogType.Warning));
        Assert.Equal(1, log.Count(LogType.Error));
    }

    /// <summary>
    /// Columns are a label, the factory, the requested type and text the error must contain. A null
    /// factory means nothing is registered under the path.
    /// </summary>
    public static TheoryData<string, Func<GameObject>?, Type, string> BrokenTemplates => new()
    {
        { "not registered", null, typeof(GameObject), "no template" },
        { "factory throws", () => throw new InvalidOperationException("mesh missing"), typeof(GameObject), "mesh missing" },
        { "component absent", () => Template("Bare", withWheel: false), typeof(Wheel), "no Wheel component" },
        { "template absent for component", null, typeof(Wheel), "no template" },
    };

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void Broken_or_missing_templates_give_null_and_one_error(string name, Func<GameObject>? factory, Type type, string reason)
    {
        // The name just labels the case in the test results; the discard marks it as deliberately
        // unused.
        _ = name;
        if (factory is not null)
        {
            store.RegisterTemplate("Cars/Broken", factory);
        }

        Assert.Null(store.Load("Cars/Broken", type));
        // The second load must fail silently: the failure is remembered, so the log still holds
        // one entry.
        Assert.Null(store.Load("Cars/Broken", type));

        var error = Assert.Single(log.Entries);
        Assert.Equal(LogType.Error, error.Type);
        Assert.Contains("Cars/Broken", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Theory]
    [InlineData(null, "there is no file")]
    [InlineData("{ \"TopSpeed\": ", "line 1")]
    [InlineData("{\n  \"TopSpeed\": \"fast\"\n}", "line 2")]
    [InlineData("[1, 2]", "line 1")]
    [InlineData("{\n\n  \"Engine\": 5 }", "line 3")]
    [InlineData("{ \"Drive\": \"Sideways\" }", "Drive")]
    [InlineData("null", "null")]
    public void Missing_or_bad_files_log_one_error_and_give_shared_defaults(string? content, string detail)
    {
        // The missing-file case builds the name by hand, because Asset would create the file.
        var file = content is null ? Path.Combine(temp["assets"], "Cars", "Broken.json") : Asset("Cars/Broken", content);

        var car = store.Load<CarSettings>("Cars/Broken");

        Assert.NotNull(car);
        // 50 is the initial value of CarSettings.TopSpeed. A missing or bad file yields a usable
        // object with defaults, not null, and it is still named after the last part of its path.
        Assert.Equal(50f, car.TopSpeed);
        Assert.Null(car.Engine);
        Assert.Equal("Broken", car.Name);
        // The defaults are cached like a good asset, so this second load returns the same object
        // and adds no second error.
        Assert.Same(car, store.Load<CarSettings>("Cars/Broken"));
        var error = Assert.Single(log.Entries);
        Assert.Equal(LogType.Error, error.Type);
        Assert.Contains(file, error.Message);
        Assert.Contains(detail, error.Message);
    }

    [Theory]
    [InlineData("Settings", true)]
    [InlineData("My Cars/sedan-v2.1_b", true)]
    [InlineData("../outside", false)]
    [InlineData("Cars/../../outside", false)]
    [InlineData("..", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("Cars\\Sedan", false)]
    [InlineData("C:/outside", false)]
    [InlineData("Cars/Se*dan", false)]
    [InlineData("Cars/Sedan\0", false)]
    [InlineData("Cars//Sedan", false)]
    [InlineData("Cars/", false)]
    [InlineData("./outside", false)]
    [InlineData("", false)]
    [InlineData(" ", false)]
    public void Only_plain_relative_paths_inside_the_assets_folder_are_accepted(string path, bool valid)
    {
        // A real file one level above the assets folder, so "../outside" has something to find if
        // the path check lets it through.
        File.WriteAllText(temp["outside.json"], """{ "TopSpeed": 1 }""");
        Asset("Settings", """{ "TopSpeed": 2 }""");
        Asset("My Cars/sedan-v2.1_b", """{ "TopSpeed": 3 }""");

        Assert.Equal(valid, ResourceStore.IsValidPath(path));
        var car = store.Load<CarSettings>(path);
        // Registration runs for valid and invalid paths alike. For a valid one, a file and a
        // template may share a path without any log entry.
        store.RegisterTemplate(path, () => Template("Sneaky"));

        if (valid)
        {
            Assert.NotNull(car);
            Assert.True(store.HasTemplate(path));
            Assert.Empty(log.Entries);
        }
        else
        {
            // A rejected path gives null, unlike a valid path without a file, which gives
            // defaults.
            Assert.Null(car);
            Assert.Null(store.LoadTemplate(path));
            Assert.False(store.HasTemplate(path));
            // One error for each refused call: Load, RegisterTemplate and LoadTemplate.
            // HasTemplate simply answers false.
            Assert.Equal(3, log.Count(LogType.Error));
            Assert.All(log.Entries, e => Assert.Contains("rejected", e.Message));
        }
    }

    [Fact]
    public void Assets_that_refer_to_themselves_or_each_other_load_once_with_an_error()
    {
        Asset("Loops/Self", """{ "Value": 1, "Next": "Loops/Self" }""");
        Asset("Loops/A", """{ "Value": 2, "Next": "Loops/B" }""");
        Asset("Loops/B", """{ "Value": 3, "Next": "Loops/A" }""");

        var self = store.Load<Looping>("Loops/Self");
        Assert.NotNull(self);
        Assert.Equal(1, self.Value);
        // The asset is still being loaded when its own path comes up, so that reference is left
        // null while Value is kept.
        Assert.Null(self.Next);
        Assert.Contains("loop", Assert.Single(log.Entries).Message);

        log.Clear();
        // Loading A starts B, and B asks for A, which isn't finished. The loop is therefore cut in
        // B: the error names B.json as the file and Loops/A as the path, and A keeps its link to
        // B.
        var a = store.Load<Looping>("Loops/A");
        Assert.NotNull(a);
        var b = a.Next;
        Assert.NotNull(b);
        Assert.Equal(3, b.Value);
        Assert.Null(b.Next);
        // B stays cached with its null Next, even though A is complete by now.
        Assert.Same(b, store.Load<Looping>("Loops/B"));
        var error = Assert.Single(log.Entries);
        Assert.Contains("B.json", error.Message);
        Assert.Contains("Loops/A", error.Message);
    }

    [Fact]
    public void Unresolvable_references_are_reported_with_file_field_and_path_and_left_empty()
    {
        store.RegisterTemplate("Cars/Bare", Template("Bare", withWheel: false));
        var file = Asset("Settings/Car", """
            {
              "Engine": "Engines/Missing",
              "Wheels": ["Cars/Bare", "Cars/Nowhere"],
              "Body": "../Cars/Sedan",
              "TopSpeed": 70
            }
            """);

        var car = store.Load<CarSettings>("Settings/Car");

        Assert.NotNull(car);
        Assert.Equal(70f, car.TopSpeed);
        // Entries that fail to resolve become null instead of being removed, so the indexes in the
        // messages match the list.
        Assert.Equal(new Wheel?[] { null, null }, car.Wheels);
        Assert.Null(car.Body);
        // Two wheels, the body and the missing engine file make four.
        Assert.Equal(4, log.Count(LogType.Error));
        Assert.Contains(log.Entries, e => e.Message.Contains("CarSettings.Wheels[0]") && e.Message.Contains("no Wheel component") && e.Message.Contains(file));
        Assert.Contains(log.Entries, e => e.Message.Contains("CarSettings.Wheels[1]") && e.Message.Contains("'Cars/Nowhere'") && e.Message.Contains(file));
        Assert.Contains(log.Entries, e => e.Message.Contains("line 4") && e.Message.Contains("CarSettings.Body") && e.Message.Contains(file));

        // A missing settings file referred to is that file's problem: reported under its own name, read as its
        // defaults, and the same asset when it is loaded directly.
        Assert.NotNull(car.Engine);
        Assert.Contains(log.Entries, e => e.Message.Contains("Missing.json") && !e.Message.Contains(file));
        // Paths are relative to the assets folder, use forward slashes and keep the extension.
        // Car.json appears once despite its three errors.
        Assert.Equal(["Engines/Missing.json", "Settings/Car.json"], store.ProblemFiles);
        log.Clear();
        Assert.Same(car.Engine, store.Load<EngineSettings>("Engines/Missing"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Clearing_the_cache_rereads_files_and_retries_failures()
    {
        var file = Asset("Engines/V8", """{ "Torque": 1 }""");
        var first = store.Load<EngineSettings>("Engines/V8");
        File.WriteAllText(file, """{ "Torque": 2 }""");
        // The changed file has no effect while the first object is cached.
        Assert.Same(first, store.Load<EngineSettings>("Engines/V8"));

        store.ClearCache();
        var second = store.Load<EngineSettings>("Engines/V8");
        Assert.NotSame(first, second);
        Assert.Equal(2f, second!.Torque);
        Assert.Equal(Path.GetFullPath(temp["assets"]), store.AssetsRoot);
    }

    public sealed class EngineSettings : ScriptableAsset
    {
        public float Torque = 100f;
    }

    /// <summary>
    /// Not a ScriptableAsset, so it is written as an object inside the car's file and has no path
    /// of its own. Its Engine is still resolved as a reference.
    /// </summary>
    public sealed class Gearbox
    {
        public int Gears = 5;
        public EngineSettings? Engine;
    }

    public sealed class CarSettings : ScriptableAsset
    {
        public float TopSpeed = 50f;
        public Drive Drive;
        public Drive SecondDrive;
        public EngineSettings? Engine;
        public EngineSettings? InlineEngine;
        /// <summary>
        /// A list here and an array below, so that references are tested in both kinds of
        /// collection.
        /// </summary>
        public List<Wheel?> Wheels = new();
        public Wheel[]? SpareWheels;
        public GameObject? Body;
        public Gearbox Gearbox = new();

        /// <summary>
        /// A property among fields: the loader must fill both.
        /// </summary>
        public string Label { get; set; } = "";
    }

    /// <summary>
    /// Refers to its own type, which lets a file point back to itself or to a partner.
    /// </summary>
    public sealed class Looping : ScriptableAsset
    {
        public int Value;
        public Looping? Next;
    }

    public sealed class Wheel : Component
    {
        public float Radius;
    }
}
