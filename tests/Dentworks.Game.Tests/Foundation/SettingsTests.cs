/*
 * Checks what B.GameSettings and B.ResourcesSettings give with the shipped assets, with no
 * settings file and with references that lead nowhere. B takes no host argument and answers for
 * the current one, so a test prepares its host before it first reads B. Tests that need other
 * assets write them to a temporary folder and call UseAssets, which replaces the host field.
 * Dispose then clears up the last host and the folders.
 */
using Dentworks.Content;

namespace Dentworks.Game.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly List<string> folders = [];
    private HeadlessHost host = new();

    /// <summary>
    /// The host goes before the folders, since its assets root may be one of them. The delete is
    /// recursive because a folder can hold the JSON files written for it.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        foreach (var folder in folders)
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Called with no files it still creates the folder, which gives a valid assets root with
    /// nothing in it. The Guid keeps folder names from colliding between tests.
    /// </summary>
    private string TempAssets(params (string File, string Json)[] files)
    {
        var folder = Path.Combine(Path.GetTempPath(), "dentworks-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        folders.Add(folder);
        foreach (var (file, json) in files)
        {
            File.WriteAllText(Path.Combine(folder, file), json);
        }

        return folder;
    }

    /// <summary>
    /// Constructing the new host also makes it the current one, so later reads of B see this
    /// folder. Nothing is registered on it, so template paths have nothing to resolve to.
    /// </summary>
    private void UseAssets(string folder)
    {
        host.Dispose();
        host = new HeadlessHost(new GameHostOptions { AssetsRoot = folder, EchoLogToConsole = false });
    }

    [Fact]
    public void The_shipped_settings_resolve_to_the_registered_templates()
    {
        GameContent.Register(host);

        var game = B.GameSettings;
        var resources = B.ResourcesSettings;

        Assert.Equal(MeasurementSystem.KM, game.EnumMeasurementSystem);

        // Every car template, the drivable ones first: repairs and spawns rebuild a car from this list.
        Assert.Equal(CarTemplates.All.Select(t => host.Resources.LoadTemplate(t.Path)!.GetComponent<VehicleController>()), game.AvailableVehicles);
        Assert.IsAssignableFrom<CarController>(game.AvailableVehicles[0]);
        Assert.Same(host.Resources.LoadTemplate(FoundationTemplates.PlayerControllerPath)!.GetComponent<PlayerController>(), resources.PlayerControllerTemplate);
        Assert.Same(host.Resources.LoadTemplate(FoundationTemplates.PlayerControllerForMobilePath)!.GetComponent<PlayerController>(), resources.PlayerControllerTemplate_ForMobile);
        Assert.NotSame(resources.PlayerControllerTemplate, resources.PlayerControllerTemplate_ForMobile);
        Assert.Same(host.Resources.LoadTemplate(FoundationTemplates.GroundDetectionPath)!.GetComponent<GroundDetection>(), resources.DefaultGroundDetection);
        Assert.True(resources.DefaultGroundDetection!.GameObject.IsTemplate);
        Assert.Equal(0, host.Log.Count(LogType.Error));
    }

    [Fact]
    public void The_settings_are_loaded_once_per_host_and_outlive_the_store_cache_and_scene_loads()
    {
        GameContent.Register(host);
        var game = B.GameSettings;
        var resources = B.ResourcesSettings;

        // Either step could drop a loaded asset; the same two instances must still come back
        // afterwards.
        host.Resources.ClearCache();
        host.LoadScene("Next", _ => { });

        Assert.Same(game, B.GameSettings);
        Assert.Same(resources, B.ResourcesSettings);

        // Creating a second host switches B to it, hence the different settings object. The first
        // host is made current again before the second is disposed at the end of the method.
        using var other = new HeadlessHost();
        Assert.NotSame(game, B.GameSettings);
        host.MakeCurrent();
    }

    [Fact]
    public void Without_a_settings_file_an_error_is_logged_and_defaults_are_used()
    {
        UseAssets(TempAssets());

        var game = B.GameSettings;
        var resources = B.ResourcesSettings;

        Assert.Equal(MeasurementSystem.KM, game.EnumMeasurementSystem);
        Assert.Empty(game.AvailableVehicles);
        Assert.Null(resources.PlayerControllerTemplate);
        Assert.True(host.Log.Contains("Settings", LogType.Error));
    }

    [Fact]
    public void Unresolved_references_are_reported_and_left_empty()
    {
        UseAssets(TempAssets(
            ("Settings.json", """{ "GameSettings": "GameSettings", "ResourcesSettings": "ResourcesSettings" }"""),
            ("GameSettings.json", """{ "EnumMeasurementSystem": "Mile", "AvailableVehicles": ["Cars/Nowhere"] }"""),
            ("ResourcesSettings.json", """{ "PlayerControllerTemplate": "Templates/PlayerController" }""")));

        Assert.Equal(MeasurementSystem.Mile, B.GameSettings.EnumMeasurementSystem);
        // An entry that cannot be resolved keeps its place as null: one path in the file gives a
        // list of one, not an empty list.
        Assert.Equal([null], B.GameSettings.AvailableVehicles);
        Assert.Null(B.ResourcesSettings.PlayerControllerTemplate);
        Assert.True(host.Log.Contains("Cars/Nowhere", LogType.Error));
        Assert.True(host.Log.Contains("Templates/PlayerController", LogType.Error));
    }

    [Fact]
    public void Speed_factors_are_the_floats_nearest_the_unit_ratios()
    {
        // Widening a float to double is exact, so the full digits pin one float. 3.6f widens to
        // 3.5999999046325684, and the next float, about 0.00000024 away, would fail.
        Assert.Equal(3.5999999046325684, (double)C.KPHMult);
        Assert.Equal(2.236936330795288, (double)C.MPHMult);
    }
}
