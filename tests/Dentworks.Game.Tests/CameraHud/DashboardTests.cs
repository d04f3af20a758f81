/*
 * Checks what the dashboard shows for a vehicle: speed, gear, revolutions, lamps, turbo and boost
 * gauges and the damage diagram. A test builds a car, clones a dashboard from DashboardFixtures,
 * connects the two with Initialize and steps the host so that the widgets refresh. Tests that set
 * gear or revolutions by hand use a still car, because a running one would overwrite them;
 * shifting and boost need the running car. Part damage reaches the icons as soon as SetDamage is
 * called, so those tests read colours without a step.
 */
namespace Dentworks.Game.Tests;

public sealed class DashboardTests : IDisposable
{
    private readonly HeadlessHost host = VehicleFixtures.Host();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The needle scale ends at MaxRPM, while the colour bands depend on the limiter, so the three
    /// values are kept apart. With them the dashboard turns Medium between 5400 and 5600 and High
    /// between 6000 and 6800.
    /// </summary>
    private static Action<CarController> Revs => c =>
    {
        c.Engine.MaxRPM = 7500f;
        c.Engine.CutOffRPM = 7000f;
        c.Engine.TargetCutOffRPM = 6600f;
    };

    /// <summary>
    /// The text is rounded, not cut: 27.5 m/s is 61.5 mph and reads 62. In km/h it is 27.5 * 3.6 =
    /// 99.
    /// </summary>
    [Theory]
    [InlineData(MeasurementSystem.KM, 27.5f, "99", "kmh")]
    [InlineData(MeasurementSystem.Mile, 27.5f, "62", "mph")]
    [InlineData(MeasurementSystem.KM, 0f, "0", "kmh")]
    [InlineData(MeasurementSystem.Mile, 44.704f, "100", "mph")]
    public void TheSpeedReadsInTheGamesUnit(MeasurementSystem units, float metresPerSecond, string shown, string label)
    {
        // Must precede the dashboard, which writes its unit label when it is created, even before
        // Initialize.
        B.GameSettings.EnumMeasurementSystem = units;
        var car = CameraFixtures.Flying(new Vector3(0f, 0f, metresPerSecond));
        var ui = DashboardFixtures.Dashboard();
        Assert.Equal(label, ui.MeasurementUnits!.Content);
        ui.Initialize(car);
        host.RunFrames(3);
        Assert.Equal(shown, ui.CurrentSpeedText!.Content);
    }

    [Fact]
    public void TheSpeedTextIsRefreshedAtTheAuthoredInterval()
    {
        var car = CameraFixtures.Flying(new Vector3(0f, 0f, 10f));
        var ui = DashboardFixtures.Dashboard(d => d.UpdateSpeedTime = 0.1f);
        ui.Initialize(car);
        host.Step();
        Assert.Equal("36", ui.CurrentSpeedText!.Content);

        car.RB.Velocity = new Vector3(0f, 0f, 20f);
        var frames = 0;
        // The bound ends the loop if the text never changes, and the assertion after it then
        // fails.
        while (ui.CurrentSpeedText.Content == "36" && frames < 20)
        {
            host.Step();
            frames++;
        }

        Assert.Equal("72", ui.CurrentSpeedText.Content);
        // At 0.02 s a frame, 0.1 s is five frames; the two spare ones allow for rounding in the
        // timer and for the frame in which it runs out.
        Assert.InRange(frames, 5, 7);
    }

    /// <summary>
    /// A moving car is present, so this also shows that the dashboard does not look for one by
    /// itself.
    /// </summary>
    [Fact]
    public void BeforeInitialisationNothingIsRefreshed()
    {
        CameraFixtures.Flying(new Vector3(0f, 0f, 10f));
        var ui = DashboardFixtures.Dashboard();
        host.RunFrames(3);
        Assert.Equal("?", ui.CurrentSpeedText!.Content);
        Assert.Equal(DashboardFixtures.AuthoredGear, ui.CurrentGearText!.Content);
    }

    /// <summary>
    /// The text is written only when the gear changes. A car that has stayed in 0 therefore keeps
    /// the authored dash, and N appears only after going to 1 and back.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 }, "-")]
    [InlineData(new[] { 1 }, "1")]
    [InlineData(new[] { 1, 0 }, "N")]
    [InlineData(new[] { -1 }, "R")]
    [InlineData(new[] { 2, 4 }, "4")]
    public void TheGearReadsRNeutralOrItsNumber(int[] gears, string shown)
    {
        var car = DashboardFixtures.StillCar();
        var ui = DashboardFixtures.Dashboard();
        ui.Initialize(car);
        foreach (var gear in gears)
        {
            car.CurrentGear = gear;
            host.Step();
        }

        Assert.Equal(shown, ui.CurrentGearText!.Content);
    }

    /// <summary>
    /// Uses a running car, because the shift has to take its time and finish by itself. The manual
    /// gearbox leaves the shift to the call of NextGear.
    /// </summary>
    [Fact]
    public void DuringAShiftTheGearReadsNeutralAndThenTheNewGear()
    {
        var car = CarFixtures.FloatingCar(c => c.Gearbox.AutomaticGearBox = false, new ScriptedCarControl());
        var ui = DashboardFixtures.Dashboard();
        ui.Initialize(car);
        car.CurrentGear = 1;
        host.Step();
        Assert.Equal("1", ui.CurrentGearText!.Content);

        car.NextGear();
        host.Step();
        Assert.True(car.InChangeGear);
        Assert.Equal("N", ui.CurrentGearText.Content);

        host.RunSeconds(0.5f);
        Assert.False(car.InChangeGear);
        Assert.Equal("2", ui.CurrentGearText.Content);
    }

    /// <summary>
    /// The angle is 135 - 270 * rpm / 7500 and the fill 0.75 * rpm / 7500, so 3750 gives 0 and
    /// 0.375. At 9000 both stay at the end of the scale.
    /// </summary>
    [Theory]
    [InlineData(0f, 135f, 0f)]
    [InlineData(3750f, 0f, 0.375f)]
    [InlineData(7500f, -135f, 0.75f)]
    [InlineData(9000f, -135f, 0.75f)]
    public void TheTachometerNeedleAndFillFollowTheRevolutions(float rpm, float angle, float fill)
    {
        var car = DashboardFixtures.StillCar(Revs);
        var ui = DashboardFixtures.Dashboard();
        ui.Initialize(car);
        car.EngineRPM = rpm;
        host.Step();

        var expected = Quaternion.AngleAxis(angle, Vector3.UnitZ);
        // The absolute value is needed because a quaternion and its negative describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, ui.ArrowRotateTransform!.LocalRotation)) > 0.99999f);
        Assert.Equal(fill, ui.FillTachometrImage!.FillAmount, 1e-5f);
    }

    [Theory]
    [InlineData(5400f, RpmState.Low)]
    [InlineData(5600f, RpmState.Medium)]
    [InlineData(6800f, RpmState.High)]
    public void TheRevolutionBandFollowsTheLimiter(float rpm, RpmState band)
    {
        var car = DashboardFixtures.StillCar(Revs);
        var ui = DashboardFixtures.Dashboard();
        ui.Initialize(car);
        car.EngineRPM = rpm;
        host.Step();
        Assert.Equal(band, ui.CurrentRpmState);
    }

    [Fact]
    public void LeavingTheLowBandFadesTheTintOnceAndStayingInABandStartsNoFade()
    {
        var car = DashboardFixtures.StillCar(Revs);
        var ui = DashboardFixtures.Dashboard();
        ui.Initialize(car);
        car.EngineRPM = 3000f;
        host.RunFrames(3);
        // The car starts in the low band, so no change of band happens and the authored colour
        // stays instead of the Low one.
        Assert.Equal(DashboardFixtures.Authored, ui.CurrentGearText!.Color);

        car.EngineRPM = 6000f;
        host.Step();
        // One frame into the fade the colour has to lie between the two ends, which rules out a
        // sudden switch.
        var partway = ui.CurrentGearText.Color;
        Assert.NotEqual(DashboardFixtures.Authored, partway);
        Assert.NotEqual(DashboardFixtures.Medium, partway);
        host.RunSeconds(0.15f);
        Assert.Equal(DashboardFixtures.Medium, ui.CurrentGearText.Color);
        Assert.Equal(DashboardFixtures.Medium, ui.GearCircleImage!.Color);
        Assert.Equal(DashboardFixtures.Medium, ui.ArrowImage!.Color);

        // A tint changed by hand survives revolutions that stay inside the band.
        ui.CurrentGearText.Color = Color.White;
        car.EngineRPM = 5800f;
        host.RunFrames(10);
        Assert.Equal(Color.White, ui.CurrentGearText.Color);

        car.EngineRPM = 6900f;
        host.RunSeconds(0.15f);
        Assert.Equal(DashboardFixtures.High, ui.CurrentGearText.Color);
    }

    [Fact]
    public void TheHandBrakeLampLightsAndFadesOutOverATenthOfASecond()
    {
        var control = new ScriptedCarControl();
        var car = DashboardFixtures.StillCar(control: control);
        var ui = DashboardFixtures.Dashboard();
        ui.Initialize(car);
        host.Step();
        // The lamps are authored opaque, so zero alpha shows that the dashboard has put them out.
        Assert.Equal(0f, ui.HandbrakeIcon!.Color.A);
        Assert.Equal(0f, ui.ABSIcon!.Color.A);
        Assert.Equal(0f, ui.TCSIcon!.Color.A);

        control.HandBrake = true;
        host.Step();
        Assert.Equal(1f, ui.HandbrakeIcon.Color.A);

        control.HandBrake = false;
        host.Step();
        // A frame of 0.02 s takes a fifth off a fade of 0.1 s, so alpha falls 1, 0.8, 0.6 and
        // reaches zero on the fifth frame. Lighting up has no such fade.
        Assert.Equal(0.8f, ui.HandbrakeIcon.Color.A, 1e-5f);
        host.RunFrames(4);
        Assert.Equal(0f, ui.HandbrakeIcon.Color.A, 1e-5f);
        // Compared with the lamp colour at the current alpha, so a change in red, green or blue
        // would fail.
        Assert.Equal(DashboardFixtures.LampColor.WithAlpha(ui.HandbrakeIcon.Color.A), ui.HandbrakeIcon.Color);
        host.Step();
        // The fifth frame may leave a rounding remainder; one more frame has to bring alpha to
        // exactly zero.
        Assert.Equal(0f, ui.HandbrakeIcon.Color.A);
        Assert.Equal(0f, ui.ABSIcon.Color.A);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void TheTurboAndBoostGaugesShowOnlyForCarsThatHaveThem(bool turbo, bool boost)
    {
        var car = DashboardFixtures.StillCar(c =>
        {
            c.Engine.EnableTurbo = turbo;
            c.Engine.EnableBoost = boost;
        });
        var ui = DashboardFixtures.Dashboard();
        ui.Initialize(car);
        host.Step();
        Assert.Equal(turbo, ui.TurboStateGO!.ActiveSelf);
        Assert.Equal(boost, ui.BoostStateGO!.ActiveSelf);
    }

    /// <summary>
    /// The fill is the remaining reserve divided by the engine's full BoostAmount. One second of
    /// boost at full throttle uses about half of it.
    /// </summary>
    [Fact]
    public void TheBoostBarEmptiesAsTheReserveIsUsed()
    {
        var control = new ScriptedCarControl();
        var car = CarFixtures.FloatingCar(c => c.Engine.EnableBoost = true, control);
        var ui = DashboardFixtures.Dashboard();
        ui.Initialize(car);
        host.Step();
        Assert.Equal(1f, ui.BoostFillImage!.FillAmount, 1e-5f);

        control.Acceleration = 1f;
        control.Boost = true;
        host.RunSeconds(1f);
        Assert.Equal(car.BoostAmount / car.Engine.BoostAmount, ui.BoostFillImage.FillAmount, 1e-5f);
        Assert.InRange(ui.BoostFillImage.FillAmount, 0.45f, 0.55f);
    }

    [Fact]
    public void TheDamageDiagramPlacesOneIconPerWheelAsATopView()
    {
        var car = DashboardFixtures.StillCar();
        var ui = DashboardFixtures.Dashboard();
        ui.Initialize(car);
        host.Step();

        Assert.Equal(4, ui.WheelImages.Length);
        Assert.False(ui.WheelImageRef!.GameObject.ActiveSelf);
        // The scale puts the furthest wheel 20 units from the centre. The distance includes the
        // wheel's height, although height is not drawn.
        var furthest = car.Wheels.Max(w => w.LocalPositionOnAwake.Length());
        var scale = 20f / furthest;
        for (var i = 0; i < 4; i++)
        {
            var icon = ui.WheelImages[i]!;
            var local = car.Wheels[i].LocalPositionOnAwake;
            Assert.Equal($"Wheel_{i}", icon.GameObject.Name);
            Assert.True(icon.GameObject.ActiveInHierarchy);
            Assert.Same(ui.WheelImageRef.Transform.Parent, icon.Transform.Parent);
            // Seen from above, the car's x stays x and its forward z becomes the diagram's y.
            CameraFollowTests.AssertNear(new Vector3(local.X * scale, local.Z * scale, 0f), icon.Transform.LocalPosition, 1e-4f);
        }

        // Front left sits up and to the left in the diagram.
        Assert.True(ui.WheelImages[0]!.Transform.LocalPosition.X < 0f && ui.WheelImages[0]!.Transform.LocalPosition.Y > 0f);
    }

    /// <summary>
    /// Wheel 3 is the furthest at 2 m, so the scale is 20 / 2 = 10. Wheel 0 at x 0.8 and z 1.5
    /// lands on (8, 15), and its height of -0.3 is dropped.
    /// </summary>
    [Fact]
    public void AWheelAtTwoMetresMapsToTenUnitsPerMetre()
    {
        var car = DashboardFixtures.StillCar(c =>
        {
            c.Wheels[0].Transform.LocalPosition = new Vector3(0.8f, -0.3f, 1.5f);
            c.Wheels[3].Transform.LocalPosition = new Vector3(0f, 0f, -2f);
        });
        var ui = DashboardFixtures.Dashboard();
        ui.Initialize(car);
        CameraFollowTests.AssertNear(new Vector3(8f, 15f, 0f), ui.WheelImages[0]!.Transform.LocalPosition, 1e-4f);
        CameraFollowTests.AssertNear(new Vector3(0f, -20f, 0f), ui.WheelImages[3]!.Transform.LocalPosition, 1e-4f);
    }

    /// <summary>
    /// Health is 1 - damage / 100. Only values between the ends are blended: damage 80 leaves 0.2
    /// and gives (1, 0.2, 0), while an intact or destroyed part gets the Full or Dead colour
    /// unblended.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(50f, 0.5f)]
    [InlineData(80f, 0.2f)]
    [InlineData(100f, 0f)]
    public void PartIconsAreTintedByTheirHealth(float damage, float health)
    {
        var car = DashboardFixtures.StillCar(DashboardFixtures.WithEnginePart);
        var ui = DashboardFixtures.Dashboard();
        ui.Initialize(car);
        Assert.All(ui.WheelImages, icon => Assert.Equal(DashboardFixtures.Full, icon!.Color));
        Assert.Equal(DashboardFixtures.Full, ui.EngineImage!.Color);

        if (damage > 0f)
        {
            car.Wheels[1].SetDamage(damage);
            car.EngineDamageableObject!.SetDamage(damage);
        }

        var expected = health >= 1f ? DashboardFixtures.Full
            : health <= 0f ? DashboardFixtures.Dead
            : Color.Lerp(DashboardFixtures.LowHp, DashboardFixtures.HighHp, health);
        AssertColor(expected, ui.WheelImages[1]!.Color);
        AssertColor(expected, ui.EngineImage.Color);
        // A hit on wheel 1 must not recolour its neighbour.
        Assert.Equal(DashboardFixtures.Full, ui.WheelImages[0]!.Color);
    }

    [Fact]
    public void ACarWithoutAnEnginePartHidesTheEngineIcon()
    {
        var car = DashboardFixtures.StillCar();
        var ui = DashboardFixtures.Dashboard();
        ui.Initialize(car);
        Assert.False(ui.EngineImage!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The pattern icon is already hidden the second time, yet the new copies must come out active.
    /// </summary>
    [Fact]
    public void InitialisingAgainRebuildsTheDiagramInsteadOfAddingToIt()
    {
        var car = DashboardFixtures.StillCar(DashboardFixtures.WithEnginePart);
        var ui = DashboardFixtures.Dashboard();
        ui.Initialize(car);
        host.Step();
        var first = ui.WheelImages;
        ui.Initialize(car);
        host.Step();

        var parent = ui.WheelImageRef!.Transform.Parent!;
        // The underscore in the prefix leaves out the pattern icon, which is named just Wheel. Old
        // icons left in place would make the count 8.
        var icons = parent.GameObject.GetComponentsInChildren<Image>().Where(i => i.GameObject.Name.StartsWith("Wheel_", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, icons.Count);
        Assert.All(first, old => Assert.False(old.IsAlive()));
        Assert.All(ui.WheelImages, icon => Assert.True(icon!.GameObject.ActiveInHierarchy));

        // One handler per part: a hit recolours through the new icons and nothing else.
        car.Wheels[2].SetDamage(50f);
        AssertColor(Color.Lerp(DashboardFixtures.LowHp, DashboardFixtures.HighHp, 0.5f), ui.WheelImages[2]!.Color);
        Assert.Equal(0, host.Errors());
    }

    [Fact]
    public void ADestroyedDashboardNoLongerListensToThePartsItWatched()
    {
        var car = DashboardFixtures.StillCar(DashboardFixtures.WithEnginePart);
        var ui = DashboardFixtures.Dashboard();
        ui.Initialize(car);
        var icon = ui.WheelImages[0]!;
        EngineObject.Destroy(ui.GameObject);
        // The step lets the destruction take effect before the parts are damaged.
        host.Step();

        // A handler left on the part would now try to colour an icon that no longer exists and log
        // an error or exception.
        car.Wheels[0].SetDamage(40f);
        car.EngineDamageableObject!.SetDamage(40f);
        host.Step();
        Assert.Equal(0, host.Errors());
        Assert.Equal(0, host.Log.Count(LogType.Exception));
        Assert.False(icon.IsAlive());
    }

    /// <summary>
    /// A plain VehicleController has no gears, engine or wheels to show, yet Initialize succeeds.
    /// Gravity is off so that 5 m/s stays the whole speed and reads 5 * 3.6 = 18.
    /// </summary>
    [Fact]
    public void ATrailerShowsItsSpeedOnly()
    {
        var go = new GameObject("Trailer");
        go.AddComponent<Rigidbody>().UseGravity = false;
        VehicleFixtures.AddBoxView(go, new Vector3(2f, 2f, 6f));
        var trailer = go.AddComponent<VehicleController>();
        trailer.RB.Velocity = new Vector3(0f, 0f, 5f);
        var ui = DashboardFixtures.Dashboard();
        Assert.True(ui.Initialize(trailer));
        host.RunFrames(3);

        Assert.Equal("18", ui.CurrentSpeedText!.Content);
        Assert.Equal(DashboardFixtures.AuthoredGear, ui.CurrentGearText!.Content);
        Assert.False(ui.TurboStateGO!.ActiveSelf);
        Assert.False(ui.BoostStateGO!.ActiveSelf);
        Assert.False(ui.EngineImage!.GameObject.ActiveSelf);
        Assert.Empty(ui.WheelImages);
    }

    /// <summary>
    /// The turbo gauge is still visible because the dashboard hides gauges only once it has a
    /// vehicle. A single error after two frames shows that the failure is not reported again.
    /// </summary>
    [Fact]
    public void AFailedInitialisationLeavesTheDashboardUntouched()
    {
        var ui = DashboardFixtures.Dashboard();
        Assert.False(ui.Initialize(null));
        host.RunFrames(2);
        Assert.Equal("?", ui.CurrentSpeedText!.Content);
        Assert.True(ui.TurboStateGO!.ActiveSelf);
        Assert.Equal(1, host.Errors());
    }

    /// <summary>
    /// Blended colours come from float arithmetic, so the channels are compared with a small
    /// tolerance instead of exact equality.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.True(
            MathF.Abs(expected.R - actual.R) < 1e-5f && MathF.Abs(expected.G - actual.G) < 1e-5f
            && MathF.Abs(expected.B - actual.B) < 1e-5f && MathF.Abs(expected.A - actual.A) < 1e-5f,
            $"expected {expected}, got {actual}");
    }
}
