/*
 * Tests the effects the chase camera adds to its plain follow motion: pulling in front of
 * obstacles, sliding with g-force, shaking and the sound of wind. Each test takes a car from the
 * fixtures, binds a rig to it, steps the host and compares the rig's transforms or audio source
 * with expected values. Settled cars serve where the controls must change the speed; flying cars
 * hold a set speed, so effects that depend on speed can be checked against fixed numbers.
 * CarSpeedDelta, the rig's smoothed change of speed, links the acceleration tests to the slide
 * they expect.
 */
namespace Dentworks.Game.Tests;

public sealed class CameraEffectsTests : IDisposable
{
    private const int BuildingLayer = 15;
    private readonly HeadlessHost host = VehicleFixtures.Host();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Returns a factory because Rig asks for one and calls it while building, so each rig gets a
    /// fresh preset with its own edits.
    /// </summary>
    private static Func<List<CameraPreset>> View(Action<CameraPreset> edit) => () => [CameraFixtures.ThirdPerson("Near", CameraFixtures.RestOffset, edit: edit)];

    [Fact]
    public void AWallBehindTheCarPullsTheCameraInFrontOfItAndHoldsOffTheGForceSlide()
    {
        var control = new ScriptedCarControl();
        var car = CarFixtures.SettledCar(host, control: control);
        // The near face at z = -2 lies between the car and the camera's usual place 5 m back, so
        // the camera has to come forward.
        var wall = CameraFixtures.WallBehind(-2f, BuildingLayer);
        var rig = CameraFixtures.Rig(car, View(p => p.EnableGForceOffset = true), c => c.ObstacleMask = 1 << BuildingLayer);
        host.RunFrames(3);

        var view = rig.CameraViewTransform!;
        Assert.Same(wall, rig.RayHit.Collider?.GameObject);
        Assert.Equal(-2f, rig.RayHit.Point.Z, 1e-3f);
        Assert.Equal(rig.DistanceToObstacle, Vector3.Distance(view.Position, rig.RayHit.Point), 1e-4f);
        Assert.True(view.Position.Z > -2f, "in front of the wall");

        // Pulling away: the car gains speed, yet while the wall is in the way the camera stays at it.
        control.Acceleration = 1f;
        // Proves that the speed change grew large enough to cause a slide. Without it, the
        // distance check in the loop would also pass for a car that never pulled away.
        var sawSlide = false;
        for (var i = 0; i < 25; i++)
        {
            host.Step();
            sawSlide |= rig.CarSpeedDelta > 0.005f;
            Assert.Equal(rig.DistanceToObstacle, Vector3.Distance(view.Position, rig.RayHit.Point), 1e-4f);
        }

        Assert.True(sawSlide);
    }

    [Fact]
    public void AWallOnALayerOutsideTheMaskIsIgnored()
    {
        var car = CarFixtures.SettledCar(host, control: new ScriptedCarControl());
        // Layer 0 is not in the mask, which holds just bit 15. The wall stands where it would
        // otherwise block the view, so the exact rest position shows that it was skipped.
        CameraFixtures.WallBehind(-2f, layer: 0);
        var rig = CameraFixtures.Rig(car, edit: c => c.ObstacleMask = 1 << BuildingLayer);
        host.RunFrames(3);

        Assert.Null(rig.RayHit.Collider);
        CameraFollowTests.AssertNear(CameraFixtures.RestOffset, rig.CameraViewTransform!.LocalPosition, 0f);
    }

    [Fact]
    public void AcceleratingSlidesTheCameraBackAndBrakingSlidesItForward()
    {
        var control = new ScriptedCarControl { Acceleration = 1f };
        var car = CarFixtures.SettledCar(host, control: control);
        var rig = CameraFixtures.Rig(car, View(p => p.EnableGForceOffset = true));
        var view = rig.CameraViewTransform!;
        host.RunSeconds(1.5f);

        Assert.True(rig.CarSpeedDelta > 0.02f, $"the smoothed speed gain is {rig.CarSpeedDelta}");
        // Gains in speed are scaled by 20 and losses, below, by 10. A gain of 0.02 moves the
        // camera 0.4 m back, to z = -5.4; a loss of 0.005 moves it 0.05 m forward, to -4.95.
        Assert.Equal(CameraFixtures.RestOffset.Z - (rig.CarSpeedDelta * 20f), view.LocalPosition.Z, 1e-4f);

        control.Acceleration = 0f;
        control.BrakeReverse = 1f;
        var forward = false;
        // Stops at the first frame with a clear loss, while the car is still braking, and gives up
        // after 100 frames.
        for (var i = 0; i < 100 && !forward; i++)
        {
            host.Step();
            forward = rig.CarSpeedDelta < -0.005f;
        }

        Assert.True(forward, "braking turns the smoothed change negative");
        Assert.Equal(CameraFixtures.RestOffset.Z - (rig.CarSpeedDelta * 10f), view.LocalPosition.Z, 1e-4f);
        Assert.True(view.LocalPosition.Z > CameraFixtures.RestOffset.Z);
    }

    [Fact]
    public void AnImpactThrowsTheCameraForwardAndTakingOverAMovingCarDoesNot()
    {
        var car = CameraFixtures.Flying(new Vector3(0f, 0f, 20f));
        var block = new GameObject("Block");
        block.Transform.Position = car.Transform.Position + new Vector3(0f, 0.5f, 12f);
        // The box is 2 m deep, so its near face is 11 m ahead of the car's origin. The first ten
        // frames cover about 4 m at 20 m/s, which leaves the checks before the impact undisturbed;
        // the following second is long enough to reach it.
        block.AddComponent<BoxCollider>().Size = new Vector3(10f, 6f, 2f);
        var rig = CameraFixtures.Rig(car, View(p => p.EnableGForceOffset = true));
        var view = rig.CameraViewTransform!;
        host.RunFrames(10);

        // The first step after binding sees no earlier speed: a car taken over at 20 m/s is not accelerating.
        Assert.Equal(0f, rig.CarSpeedDelta, 1e-4f);
        Assert.Equal(CameraFixtures.RestOffset.Z, view.LocalPosition.Z, 1e-3f);

        host.RunSeconds(1f);
        Assert.True(car.CurrentSpeed < 15f, "the car hit the block");
        Assert.True(rig.CarSpeedDelta < -0.03f, $"the hit shows as a sharp loss of speed, {rig.CarSpeedDelta}");
        // A loss of 0.03 times the braking factor of 10 gives the 0.3 m.
        Assert.True(view.LocalPosition.Z > CameraFixtures.RestOffset.Z + 0.3f);
    }

    [Fact]
    public void WithoutTheGForceOptionTheViewStaysAtRestWhileAccelerating()
    {
        var car = CarFixtures.SettledCar(host, control: new ScriptedCarControl { Acceleration = 1f });
        var rig = CameraFixtures.Rig(car);
        host.RunSeconds(1.5f);
        // The speed change is measured even with the option off; only its effect on the view is
        // missing.
        Assert.True(rig.CarSpeedDelta > 0.02f);
        CameraFollowTests.AssertNear(CameraFixtures.RestOffset, rig.CameraViewTransform!.LocalPosition, 0f);
    }

    /// <summary>
    /// At 37.5 both the radius and the rate are half their full values, and from 60 on they stay at
    /// 0.08 m and 1 m/s.
    /// </summary>
    [Theory]
    [InlineData(37.5f, 0.04f, 0.5f)]
    [InlineData(60f, 0.08f, 1f)]
    [InlineData(90f, 0.08f, 1f)]
    public void TheShakeGrowsWithSpeed(float speed, float radius, float metresPerSecond)
    {
        var car = CameraFixtures.Flying(new Vector3(0f, 0f, speed));
        var rig = CameraFixtures.Rig(car, View(p => p.EnableShake = true));
        var shake = rig.CameraShakeTransform!;
        host.Step();

        var previous = shake.LocalPosition;
        var largest = 0f;
        for (var i = 0; i < 300; i++)
        {
            host.Step();
            var p = shake.LocalPosition;
            // The limit holds per axis, so the shake fills a square and can be up to √2 times the
            // radius from rest. Along the view axis it must not move at all.
            Assert.True(MathF.Abs(p.X) <= radius + 1e-5f && MathF.Abs(p.Y) <= radius + 1e-5f && p.Z == 0f, $"{p} outside ±{radius}");
            // At 1 m/s a frame of 0.02 s allows a move of 0.02 m, so the camera glides between
            // points and does not jump.
            Assert.True(Vector3.Distance(p, previous) <= (metresPerSecond * CarFixtures.Dt) + 1e-5f);
            largest = MathF.Max(largest, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
            previous = p;
        }

        // A shake stuck at zero would meet both limits above, so it also has to reach more than
        // half its radius.
        Assert.True(largest > radius * 0.5f, $"the shake uses its radius, largest {largest}");
    }

    [Fact]
    public void BelowTheStartSpeedTheShakeReturnsToRestAtFullRate()
    {
        var car = CameraFixtures.Flying(new Vector3(0f, 0f, 80f));
        var rig = CameraFixtures.Rig(car, View(p => p.EnableShake = true));
        var shake = rig.CameraShakeTransform!;
        host.RunSeconds(2f);
        Assert.NotEqual(Vector3.Zero, shake.LocalPosition);

        car.RB.Velocity = new Vector3(0f, 0f, 10f);

        // At most 0.08 · √2 away, coming back at 1 m/s: six frames of 0.02 s.
        host.RunFrames(7);
        // The comparison is exact, so the return must end on zero itself and not hover around it;
        // the next 20 frames show that it stays there.
        Assert.Equal(Vector3.Zero, shake.LocalPosition);
        host.RunFrames(20);
        Assert.Equal(Vector3.Zero, shake.LocalPosition);
    }

    [Fact]
    public void ShakeSwitchedOffKeepsTheCameraAtItsMount()
    {
        var car = CameraFixtures.Flying(new Vector3(0f, 0f, 80f));
        var rig = CameraFixtures.Rig(car);
        // Moved by hand, so that the single step has an offset to remove.
        rig.CameraShakeTransform!.LocalPosition = new Vector3(0.3f, 0.2f, 0f);
        host.Step();
        Assert.Equal(Vector3.Zero, rig.CameraShakeTransform.LocalPosition);
    }

    /// <summary>
    /// Pitch follows volume: half volume at 60 goes with 0.95, midway between 0.4 and 1.5. Above
    /// 100 both stay at their top values.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 0.4f, false)]
    [InlineData(60f, 0.5f, 0.95f, true)]
    [InlineData(100f, 1f, 1.5f, true)]
    [InlineData(140f, 1f, 1.5f, true)]
    public void TheWindRisesWithSpeed(float speed, float volume, float pitch, bool playing)
    {
        var car = CameraFixtures.Flying(new Vector3(0f, 0f, speed));
        // The edit runs on the template, which Rig then clones, so the test reads the source from
        // the rig and not the one created here. PlayOnAwake is off, so playback can start only
        // through the rig.
        var rig = CameraFixtures.Rig(car, edit: c =>
        {
            var source = c.GameObject.AddComponent<AudioSource>();
            source.Clip = AudioClipFactory.Noise(1f, 3);
            source.Loop = true;
            source.PlayOnAwake = false;
            c.SpeedWindSource = source;
        });
        host.RunFrames(5);

        var wind = rig.SpeedWindSource!;
        Assert.Equal(volume, wind.Volume, 1e-4f);
        Assert.Equal(pitch, wind.Pitch, 1e-4f);
        Assert.Equal(playing, wind.IsPlaying);
    }

    /// <summary>
    /// Differs from the slow row of the wind theory, where the source never started: once playing,
    /// it is turned down to zero but not stopped.
    /// </summary>
    [Fact]
    public void TheWindKeepsPlayingSilentlyWhenTheCarSlowsDown()
    {
        var car = CameraFixtures.Flying(new Vector3(0f, 0f, 60f));
        var rig = CameraFixtures.Rig(car, edit: c =>
        {
            var source = c.GameObject.AddComponent<AudioSource>();
            source.Clip = AudioClipFactory.Noise(1f, 3);
            source.Loop = true;
            source.PlayOnAwake = false;
            c.SpeedWindSource = source;
        });
        host.RunFrames(3);
        car.RB.Velocity = Vector3.Zero;
        host.RunFrames(3);

        Assert.True(rig.SpeedWindSource!.IsPlaying);
        Assert.Equal(0f, rig.SpeedWindSource.Volume);
    }

    [Fact]
    public void AnEqualWindSpeedRangeIsSilentRatherThanDividingByZero()
    {
        // The speed of 60 is above both limits, yet the expected result is the bottom of the
        // range: no volume and the start pitch.
        var car = CameraFixtures.Flying(new Vector3(0f, 0f, 60f));
        var rig = CameraFixtures.Rig(car, edit: c =>
        {
            c.SpeedWindSource = c.GameObject.AddComponent<AudioSource>();
            c.WindSoundStartSpeed = 30f;
            c.WindSoundMaxSpeed = 30f;
        });
        host.RunFrames(3);
        Assert.Equal(0f, rig.SpeedWindSource!.Volume);
        Assert.Equal(rig.WindSoundStartPitch, rig.SpeedWindSource.Pitch, 1e-5f);
    }
}
