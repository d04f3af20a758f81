/*
 * Checks the desktop and mobile player rig templates: their parts, their camera presets, and how a
 * clone works once it is bound to a car. Templates must be registered with the current host before
 * Template can load them; tests then inspect the template directly or instantiate it and call
 * Initialize with a car. The rig's parts are reached by position, 0 for input, 1 for camera and 2
 * for dashboard, so the order test guards the casts in the others. Two tests replace the shared
 * host with one built from other options.
 */
using Dentworks.Content;

namespace Dentworks.Game.Tests;

public sealed class RigTemplateTests : IDisposable
{
    /// <summary>
    /// Not readonly, because two tests dispose this host and assign another. Dispose then releases
    /// whichever host is current.
    /// </summary>
    private HeadlessHost host = VehicleFixtures.Host();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Gives the loaded template itself, not a clone, so tests that bind a car instantiate it
    /// first. The null check is left to the order test.
    /// </summary>
    private static GameObject Template(bool mobile) =>
        Resources.Load<GameObject>(mobile ? FoundationTemplates.PlayerControllerForMobilePath : FoundationTemplates.PlayerControllerPath)!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRigListsInputCameraAndDashboardInThatOrder(bool mobile)
    {
        var template = Template(mobile);
        Assert.NotNull(template);
        var rig = template.GetComponent<PlayerController>()!;

        // Assert.Collection also fails when the number of parts differs, and IsType rejects
        // derived types.
        Assert.Collection(
            rig.InitializeObjects,
            c => Assert.IsType<UserInput>(c),
            c => Assert.IsType<CameraController>(c),
            c => Assert.IsType<CarStateUI>(c));
        // The listed parts must belong to the template's own hierarchy, not to some other object.
        Assert.All(rig.InitializeObjects, c => Assert.Same(template, c.Transform.Root.GameObject));
        // The touch layout lives in the driving scene, not in the rig that is replaced on every car switch.
        Assert.Null(template.GetComponentInChildren<MobileUI>(includeInactive: true));
        Assert.Equal(0, host.Errors());
    }

    /// <summary>
    /// Each link is checked as a direct parent, so a turn or shift at one level carries every level
    /// below it down to the eye. A node inserted between two levels fails here.
    /// </summary>
    [Fact]
    public void TheCameraChainEndsInTheMainCameraWithTheListener()
    {
        var camera = (CameraController)Template(false).GetComponent<PlayerController>()!.InitializeObjects[1];

        Assert.Same(camera.Transform, camera.HorizontalRotation!.Parent);
        Assert.Same(camera.HorizontalRotation, camera.VerticalRotation!.Parent);
        Assert.Same(camera.VerticalRotation, camera.CameraViewTransform!.Parent);
        Assert.Same(camera.CameraViewTransform, camera.CameraShakeTransform!.Parent);
        var eye = camera.MainCamera!;
        Assert.Same(camera.CameraShakeTransform, eye.Transform.Parent);
        Assert.True(eye.GameObject.CompareTag("MainCamera"));
        Assert.NotNull(eye.GetComponent<AudioListener>());

        var wind = camera.SpeedWindSource!;
        Assert.True(wind.Loop);
        Assert.True(wind.Clip!.Length > 1f);
        Assert.False(camera.ObstacleMask.Contains(8), "the camera is not pulled in by cars");
        // Layer 0 is Default. Since the mask holds it, a car on that layer has to be ignored in
        // some other way, which the clone test checks.
        Assert.True(camera.ObstacleMask.Contains(15) && camera.ObstacleMask.Contains(0));
    }

    [Fact]
    public void TheViewsComeFromTheShippedPresetFiles()
    {
        var camera = (CameraController)Template(false).GetComponent<PlayerController>()!.InitializeObjects[1];
        // Order matters as well as content, because the active view is kept as an index into this
        // list.
        Assert.Equal(["Near", "Far", "FirstPerson"], camera.CameraPresets.Select(p => p.PresetName));
        Assert.False(camera.CameraPresets[0].IsFirstPerson);
        Assert.False(camera.CameraPresets[1].IsFirstPerson);
        Assert.True(camera.CameraPresets[2].IsFirstPerson);
        Assert.True(camera.CameraPresets[0].EnableGForceOffset);
        // These literals repeat values from the preset files, so retuning a shipped view means
        // changing them here too.
        Assert.Equal(new Vector3(0f, 1.55f, -5.4f), camera.CameraPresets[0].MinCameraLocalPosition!.LocalPosition);
        Assert.Equal(new Vector3(0f, 6.5f, -13f), camera.CameraPresets[0].MaxCameraLocalPosition!.LocalPosition);
        Assert.Equal(2f, camera.CameraPresets[1].VelocityMultiplier);
        Assert.Equal(0, host.Errors());
    }

    [Fact]
    public void AClonedRigDrivesFilmsAndShowsTheCar()
    {
        var car = CarFixtures.SettledCar(host);
        var rig = EngineObject.Instantiate(Template(false)).GetComponent<PlayerController>()!;
        Assert.True(rig.Initialize(car));
        var input = (UserInput)rig.InitializeObjects[0];
        var camera = (CameraController)rig.InitializeObjects[1];
        var dashboard = (CarStateUI)rig.InitializeObjects[2];
        Assert.All(rig.InitializeObjects, c => Assert.Same(car, c.Vehicle));
        // Initialize installs the rig's input as the car's control source. A car with no source
        // only coasts.
        Assert.Same(input, car.CarControl);

        host.RunFrames(20);
        Assert.Same(camera.MainCamera, Camera.Main);

        // The test car is on the Default layer, which the obstacle mask holds: the camera still ignores its own car.
        var eye = CameraFixtures.EyeInCar(camera, car);
        Assert.True(eye.Z < -4f && eye.Y > 1f, $"behind and above the car, got {eye}");

        // The rig's dashboard refreshes its speed ten times a second.
        car.RB.Velocity = new Vector3(0f, 0f, 10f);
        host.RunFrames(8);
        // 10 m/s is 36 km/h. The lower bound leaves room for the car to slow down while it coasts,
        // and the parse throws if the text is not a whole number.
        Assert.InRange(int.Parse(dashboard.CurrentSpeedText!.Content, System.Globalization.CultureInfo.InvariantCulture), 28, 36);
        Assert.Equal("kmh", dashboard.MeasurementUnits!.Content);
        Assert.Equal(4, dashboard.WheelImages.Length);
    }

    [Fact]
    public void TheViewButtonOfTheTouchLayoutCyclesTheCamera()
    {
        // The platform is an option of the host, so the old host goes first and the templates are
        // registered again before anything is loaded or spawned.
        host.Dispose();
        host = new HeadlessHost(new GameHostOptions { IsMobilePlatform = true, EchoLogToConsole = false }) { FrameTime = CarFixtures.Dt };
        FoundationTemplates.Register(host);
        var car = CarFixtures.SettledCar(host);
        // The touch layout is built separately from the rig, and here it exists before the rig is
        // initialised.
        MobileLayout.Build(null);
        var rig = EngineObject.Instantiate(Template(true)).GetComponent<PlayerController>()!;
        rig.Initialize(car);
        host.RunFrames(3);
        var camera = (CameraController)rig.InitializeObjects[1];
        var layout = MobileUI.Instance!;
        Assert.True(layout.GameObject.ActiveInHierarchy);

        layout.ChangeViewButton!.Click();
        Assert.Equal(1, camera.ActivePresetIndex);
        // The default of -1 tells a missing entry apart from a saved index, so this proves the
        // choice was stored.
        Assert.Equal(1, PlayerPrefs.GetInt("CameraIndex0", -1));
    }

    [Fact]
    public void TheChangeViewInputCyclesTheCamera()
    {
        var car = CarFixtures.SettledCar(host);
        var rig = EngineObject.Instantiate(Template(false)).GetComponent<PlayerController>()!;
        rig.Initialize(car);
        host.RunFrames(3);
        var camera = (CameraController)rig.InitializeObjects[1];

        host.Input.SetKey(KeyCode.C, true);
        host.Step();
        // The second step runs with the key up. The index must still be 1, so one press moves the
        // view once and the release does nothing.
        host.Input.SetKey(KeyCode.C, false);
        host.Step();
        Assert.Equal(1, camera.ActivePresetIndex);
    }

    [Fact]
    public void ABrokenPresetFileIsReportedAndTheRigUsesItsBuiltInView()
    {
        // The test damages a private copy, leaving the real assets whole. The GUID keeps parallel
        // runs apart.
        var assets = Path.Combine(Path.GetTempPath(), "dentworks-rig-" + Guid.NewGuid().ToString("N"));
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        // Two kinds of failure are set up: JSON that breaks off halfway here, and a file that is
        // absent below.
        File.WriteAllText(Path.Combine(assets, "Camera", "ThirdPersonNear.json"), "{ \"Preset\": { \"PresetName\": ");
        File.Delete(Path.Combine(assets, "Camera", "ThirdPersonFar.json"));
        try
        {
            host.Dispose();
            host = new HeadlessHost(new GameHostOptions { AssetsRoot = assets, EchoLogToConsole = false }) { FrameTime = CarFixtures.Dt };
            FoundationTemplates.Register(host);
            var template = Template(false);
            Assert.True(host.Log.Contains("ThirdPersonNear.json", LogType.Error));
            Assert.True(host.Log.Contains("Camera/ThirdPersonFar", LogType.Error));

            var camera = (CameraController)template.GetComponent<PlayerController>()!.InitializeObjects[1];
            // A failed file must not drop its slot, or the index of the first-person view would
            // shift.
            Assert.Equal(3, camera.CameraPresets.Count);
            Assert.Equal("Near", camera.CameraPresets[0].PresetName);
            Assert.False(camera.CameraPresets[0].IsFirstPerson);
            Assert.NotNull(camera.CameraPresets[0].MinCameraLocalPosition);

            var car = CarFixtures.SettledCar(host);
            var rig = EngineObject.Instantiate(template).GetComponent<PlayerController>()!;
            Assert.True(rig.Initialize(car));
            host.RunFrames(10);
            var clone = (CameraController)rig.InitializeObjects[1];
            Assert.True(CameraFixtures.EyeInCar(clone, car).Z < -4f);
        }
        finally
        {
            // Runs even when an assertion fails, so no copy is left in the temp folder.
            Directory.Delete(assets, true);
        }
    }

    /// <summary>
    /// Copies files first, then calls itself for each subfolder. The target must lie outside the
    /// source, since it is created before the subfolders are listed. File.Copy does not overwrite,
    /// so a file that already exists there throws.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var directory in Directory.GetDirectories(from))
        {
            CopyDirectory(directory, Path.Combine(to, Path.GetFileName(directory)));
        }
    }
}
