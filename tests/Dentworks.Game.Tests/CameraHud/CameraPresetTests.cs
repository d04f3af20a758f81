/*
 * Checks how the camera rig picks, stores, restores and blends between its presets, and how a
 * single preset turns its two markers into a pose for a given vehicle size. Most tests build a car
 * and a rig through Scene, press the view button with SetNextCamera and compare the active index
 * with the one in PlayerPrefs. The preferences live in a temporary folder that belongs to one
 * test, so a test can dispose its host, create a second one on the same folder and see what a new
 * game would load. The marker tests skip the rig and call Init on a preset directly.
 */
using Dentworks.Content;

namespace Dentworks.Game.Tests;

public sealed class CameraPresetTests : IDisposable
{
    /// <summary>
    /// The preference under which these tests expect the rig to keep the index of the chosen
    /// preset.
    /// </summary>
    private const string Key = "CameraIndex0";
    /// <summary>
    /// Set by an initializer, so it already has its value when the constructor calls NewHost. The
    /// fresh Guid keeps a choice stored by one test out of another.
    /// </summary>
    private readonly string prefsFolder = Path.Combine(Path.GetTempPath(), "dentworks-camera-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost host;

    public CameraPresetTests()
    {
        host = NewHost();
    }

    /// <summary>
    /// The folder goes only after the host that uses it, and only if it exists, because
    /// Directory.Delete throws on a missing folder.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        if (Directory.Exists(prefsFolder))
        {
            Directory.Delete(prefsFolder, true);
        }
    }

    private HeadlessHost NewHost()
    {
        var next = new HeadlessHost(new GameHostOptions { PrefsFolder = prefsFolder, EchoLogToConsole = false }) { FrameTime = CarFixtures.Dt };
        FoundationTemplates.Register(next);
        return next;
    }

    private static List<CameraPreset> ThreeViews() =>
    [
        CameraFixtures.ThirdPerson("Near", CameraFixtures.RestOffset),
        CameraFixtures.ThirdPerson("Far", CameraFixtures.FarOffset),
        CameraFixtures.ThirdPerson("High", new Vector3(0f, 6f, -4f)),
    ];

    /// <summary>
    /// Presets come as a factory, so a scene under a second host builds its own. The single step
    /// lets the rig start and choose its preset before a test looks at it.
    /// </summary>
    private (CarController Car, CameraController Rig) Scene(Func<List<CameraPreset>>? presets = null, Action<CarController>? editCar = null)
    {
        var car = CarFixtures.FloatingCar(editCar, new ScriptedCarControl());
        var rig = CameraFixtures.Rig(car, presets ?? ThreeViews);
        host.Step();
        return (car, rig);
    }

    /// <summary>
    /// The index wraps with the number of presets: 7 presses over 3 views end at 7 mod 3 = 1. The
    /// default of -1 in GetInt tells a stored zero from nothing stored.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    [InlineData(7, 1)]
    public void TheViewButtonCyclesThroughThePresetsAndStoresTheChoice(int presses, int expected)
    {
        var (_, rig) = Scene();
        for (var i = 0; i < presses; i++)
        {
            rig.SetNextCamera();
        }

        Assert.Equal(expected, rig.ActivePresetIndex);
        Assert.Same(rig.CameraPresets[expected], rig.ActivePreset);
        Assert.Equal(expected, PlayerPrefs.GetInt(Key, -1));
    }

    [Fact]
    public void WithASinglePresetTheButtonReselectsItAndStoresZero()
    {
        var (_, rig) = Scene(() => [CameraFixtures.ThirdPerson("Only", CameraFixtures.RestOffset)]);
        rig.SetNextCamera();
        Assert.Equal(0, rig.ActivePresetIndex);
        Assert.Equal(0, PlayerPrefs.GetInt(Key, -1));
    }

    /// <summary>
    /// The first host must be gone before the second opens the same folder. The field is replaced
    /// too, so Dispose ends the host that is still running. The restored view stands at its offset
    /// after one frame, without a soft move.
    /// </summary>
    [Fact]
    public void TheStoredChoiceIsRestoredByTheNextGameAndTheNextPressWraps()
    {
        var (_, rig) = Scene();
        rig.SetNextCamera();
        rig.SetNextCamera();
        host.Step();
        host.Dispose();

        host = NewHost();
        var (_, restored) = Scene();
        Assert.Equal(2, restored.ActivePresetIndex);
        Assert.Equal("High", restored.ActivePreset!.PresetName);
        CameraFollowTests.AssertNear(new Vector3(0f, 6f, -4f), restored.CameraViewTransform!.LocalPosition, 1e-4f);

        restored.SetNextCamera();
        Assert.Equal(0, restored.ActivePresetIndex);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void AStoredChoiceOutsideTheListFallsBackToTheFirstPreset(int stored)
    {
        // Written before the rig exists, because the rig reads the stored index when it starts.
        PlayerPrefs.SetInt(Key, stored);
        var (_, rig) = Scene();
        Assert.Equal(0, rig.ActivePresetIndex);
        Assert.True(host.Log.Count(LogType.Warning) >= 1);
        Assert.Equal(0, host.Errors());
    }

    /// <summary>
    /// One press goes from 0 past the unusable view at 1 and lands on 2. The stored number is the
    /// position in the full list, not a count of usable views.
    /// </summary>
    [Fact]
    public void AFirstPersonViewIsSkippedOnACarWithoutADriversSeat()
    {
        var (_, rig) = Scene(() =>
        [
            CameraFixtures.ThirdPerson("Near", CameraFixtures.RestOffset),
            CameraFixtures.FirstPerson(),
            CameraFixtures.ThirdPerson("Far", CameraFixtures.FarOffset),
        ]);
        rig.SetNextCamera();
        Assert.Equal(2, rig.ActivePresetIndex);
        Assert.Equal(2, PlayerPrefs.GetInt(Key, -1));
    }

    [Fact]
    public void AFirstPersonViewIsUsedOnACarWithADriversSeat()
    {
        var (car, rig) = Scene(
            () => [CameraFixtures.ThirdPerson("Near", CameraFixtures.RestOffset), CameraFixtures.FirstPerson()],
            CameraFixtures.WithAnchor(new Vector3(0.35f, 1.1f, 0.3f)));
        rig.SetNextCamera();
        host.RunSeconds(3f);

        Assert.Equal(1, rig.ActivePresetIndex);
        CameraFollowTests.AssertNear(car.FirstPersonCameraPos!.Position, rig.CameraShakeTransform!.Position, 1e-3f);
    }

    /// <summary>
    /// With no usable preset the rig reports the error but still follows the centre of the car.
    /// </summary>
    [Fact]
    public void OnlyFirstPersonViewsOnACarWithoutADriversSeatEndWithOneError()
    {
        var (car, rig) = Scene(() => [CameraFixtures.FirstPerson(), CameraFixtures.FirstPerson()]);
        rig.SetNextCamera();
        host.RunFrames(5);

        Assert.True(host.Errors() >= 1);
        Assert.True(host.Log.Contains("no camera preset fits", LogType.Error));
        CameraFollowTests.AssertNear(CameraFixtures.Centre(car), rig.Transform.Position, 1e-3f);
    }

    [Fact]
    public void ThePresetChangeMovesTheViewSoftlyAndThenRestsWithTheObstacleMargin()
    {
        var (_, rig) = Scene();
        var view = rig.CameraViewTransform!;
        // At the start the ray is exactly as long as the offset; the obstacle margin is part of it
        // only after a finished move, as the last assertion shows.
        Assert.Equal(CameraFixtures.RestOffset.Length(), rig.RayDistance, 1e-4f);

        rig.SetNextCamera();
        Assert.True(rig.IsSoftMoving);
        var distances = new List<float>();
        // The cap of 200 frames makes a move that never ends fail the test instead of hanging it.
        // Distances are taken before the step, so the first entry shows the state right after the
        // press.
        for (var i = 0; i < 200 && rig.IsSoftMoving; i++)
        {
            distances.Add(Vector3.Distance(view.LocalPosition, CameraFixtures.FarOffset));
            host.Step();
        }

        Assert.False(rig.IsSoftMoving);
        Assert.True(distances.Count > 20, "the move takes many frames");
        Assert.True(distances[1] > 1f, "the first frames are still far from the new pose");
        for (var i = 1; i < distances.Count; i++)
        {
            // The small allowance absorbs float rounding near the end, where the steps become
            // tiny.
            Assert.True(distances[i] <= distances[i - 1] + 1e-6f, $"the move never backs off (frame {i})");
        }

        CameraFollowTests.AssertNear(CameraFixtures.FarOffset, view.LocalPosition, 1e-4f);
        Assert.Equal(CameraFixtures.FarOffset.Length() + rig.DistanceToObstacle, rig.RayDistance, 1e-4f);
    }

    [Fact]
    public void ASecondPressRestartsTheMoveFromWhereTheFirstHadGot()
    {
        var (_, rig) = Scene();
        var view = rig.CameraViewTransform!;
        rig.SetNextCamera();
        host.RunFrames(5);
        var halfway = view.LocalPosition;
        Assert.True(Vector3.Distance(halfway, CameraFixtures.RestOffset) > 0.5f);

        rig.SetNextCamera();
        // Read without a frame in between, so the press itself has to apply the first step of the
        // new move.
        var first = view.LocalPosition;
        var target = new Vector3(0f, 6f, -4f);

        // One step of the new move: a tenth of the way from where the old one stood (5 per second at 0.02 s).
        CameraFollowTests.AssertNear(halfway + ((target - halfway) * 0.1f), first, 1e-3f);
        host.RunSeconds(6f);
        CameraFollowTests.AssertNear(target, view.LocalPosition, 1e-4f);
    }

    [Fact]
    public void TheOffsetFollowsTheVehicleSizeBetweenTheTwoMarkers()
    {
        var preset = new CameraPreset { MinTargetVehicleSize = 5f, MaxTargetVehicleSize = 40f };
        var min = new GameObject("min");
        min.Transform.LocalPosition = new Vector3(0f, 2f, -5f);
        var max = new GameObject("max");
        max.Transform.LocalPosition = new Vector3(0f, 9f, -40f);
        max.Transform.LocalRotation = Quaternion.Euler(30f, 0f, 0f);
        preset.MinCameraLocalPosition = min.Transform;
        preset.MaxCameraLocalPosition = max.Transform;
        preset.Init();
        // The markers are gone after this frame, so the poses read below have to come from what
        // Init kept.
        host.Step();

        Assert.False(min.IsAlive());
        Assert.False(max.IsAlive());
        // Size 16 in the range 5 to 40 gives (16 - 5) / (40 - 5) = 0.314, which puts the camera at
        // y 4.2 and z -16 and tilts it 30 * 0.314 = 9.4 degrees. Sizes 1 and 100 lie outside the
        // range and get the end poses.
        var t = 11f / 35f;
        CameraFollowTests.AssertNear(new Vector3(0f, 2f + 7f * t, -5f - 35f * t), preset.GetLocalPosition(16f), 1e-4f);
        CameraFollowTests.AssertNear(new Vector3(0f, 2f, -5f), preset.GetLocalPosition(1f), 1e-5f);
        CameraFollowTests.AssertNear(new Vector3(0f, 9f, -40f), preset.GetLocalPosition(100f), 1e-5f);
        Assert.True(Quaternion.Dot(Quaternion.Identity, preset.GetLocalRotation(5f)) > 0.99999f);
        Assert.Equal(30f, preset.GetLocalRotation(40f).EulerAngles.X, 0.01f);
        Assert.InRange(preset.GetLocalRotation(16f).EulerAngles.X, 9f, 10f);
    }

    /// <summary>
    /// A range of zero width would divide by zero when the size is turned into a fraction, so both
    /// sizes must give exactly the minimum pose.
    /// </summary>
    [Fact]
    public void AnEmptySizeRangeIsReportedAndUsesTheMinimumPose()
    {
        var preset = new CameraPreset { PresetName = "Flat", MinTargetVehicleSize = 10f, MaxTargetVehicleSize = 10f };
        var min = new GameObject("min");
        min.Transform.LocalPosition = new Vector3(0f, 2f, -5f);
        var max = new GameObject("max");
        max.Transform.LocalPosition = new Vector3(0f, 9f, -40f);
        preset.MinCameraLocalPosition = min.Transform;
        preset.MaxCameraLocalPosition = max.Transform;
        preset.Init();

        Assert.Equal(1, host.Errors());
        CameraFollowTests.AssertNear(new Vector3(0f, 2f, -5f), preset.GetLocalPosition(10f), 0f);
        CameraFollowTests.AssertNear(new Vector3(0f, 2f, -5f), preset.GetLocalPosition(30f), 0f);
    }

    [Fact]
    public void AThirdPersonPresetWithoutAMaximumMarkerUsesTheMinimumForEverySize()
    {
        var preset = new CameraPreset();
        var min = new GameObject("min");
        min.Transform.LocalPosition = new Vector3(1f, 2f, -5f);
        preset.MinCameraLocalPosition = min.Transform;
        preset.Init();
        CameraFollowTests.AssertNear(new Vector3(1f, 2f, -5f), preset.GetLocalPosition(30f), 0f);
    }

    /// <summary>
    /// Exactly one error after three frames shows that the rig stops after the first report instead
    /// of repeating it each frame.
    /// </summary>
    [Fact]
    public void ARigMissingAPivotReportsAndSwitchesItselfOff()
    {
        var car = CarFixtures.FloatingCar(control: new ScriptedCarControl());
        var rig = CameraFixtures.Rig(car, edit: c => c.CameraShakeTransform = null);
        host.RunFrames(3);
        Assert.False(rig.Enabled);
        Assert.Equal(1, host.Errors());
    }
}
