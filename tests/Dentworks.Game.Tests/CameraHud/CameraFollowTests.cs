/*
 * Checks where a camera rig sits and looks as its car parks, drives, slides, reverses, flies, is
 * reset, or is missing. A typical test spawns a car with scripted pedals, attaches a rig through
 * CameraFixtures, advances the shared headless host by seconds, frames or single steps, and then
 * reads the rig. Rig targets are the yaw the view is heading for, while the transforms show where
 * it has got to, so the tests that read transforms allow time for the view to settle. xUnit builds
 * a new instance for each case, so no host state passes from one case to the next.
 */
namespace Dentworks.Game.Tests;

public sealed class CameraFollowTests : IDisposable
{
    /// <summary>
    /// One millimetre, for comparing the rig's own position. The eye at the end of the camera chain
    /// gets wider bounds.
    /// </summary>
    private const float Tolerance = 1e-3f;
    private readonly HeadlessHost host = VehicleFixtures.Host();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The eye is measured in the car's space, so the same rest offset must come out at each yaw. A
    /// rig that placed the camera along world axes could pass only at 0.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void AParkedCarIsFilmedFromBehindAtThePresetDistanceAndHeight(float yaw)
    {
        CarFixtures.FlatGround();
        var car = CarFixtures.Spawn<CarController>(CarFixtures.CarTemplate(), new Vector3(0f, 0.55f, 0f), Quaternion.Euler(0f, yaw, 0f));
        car.CarControl = new ScriptedCarControl();
        // Gives the car time to drop from 0.55 m and come to rest, so the rig is attached to a car
        // that no longer moves.
        host.RunSeconds(1f);
        var rig = CameraFixtures.Rig(car);
        host.RunFrames(30);

        AssertNear(CameraFixtures.RestOffset, CameraFixtures.EyeInCar(rig, car), 0.02f);
        AssertNear(CameraFixtures.Centre(car), rig.Transform.Position, Tolerance);
        Assert.Equal(0f, rig.TargetHorizontalRotation);
        Assert.Equal(0f, rig.TargetVerticalRotation);
        // The dot product with identity is the cosine of half the rotation angle, so 0.99999
        // allows about half a degree.
        Assert.True(Quaternion.Dot(Quaternion.Identity, rig.HorizontalRotation!.LocalRotation) > 0.99999f);
        Assert.Equal(0, host.Errors());
    }

    [Fact]
    public void ADrivingCarKeepsTheCameraBehindItAndTheViewFollowsItsTurn()
    {
        var control = new ScriptedCarControl();
        var car = CarFixtures.SettledCar(host, control: control);
        var rig = CameraFixtures.Rig(car);
        control.Acceleration = 0.6f;
        host.RunSeconds(3f);
        // Steering starts only after three seconds of straight running, because a car without
        // speed would hardly turn.
        control.Horizontal = 0.5f;
        host.RunSeconds(3f);

        Assert.True(car.CurrentSpeed > 5f);
        Assert.True(MathF.Abs(car.Transform.EulerAngles.Y) > 20f, "the car turned");
        var eye = CameraFixtures.EyeInCar(rig, car);
        // Negative Z is behind the car. A range is checked instead of the rest offset because the
        // car is still moving and turning.
        Assert.True(eye.Z < -3.5f && eye.Z > -6f, $"the camera stays behind the car, got {eye}");
        Assert.InRange(eye.Y, 1f, 3f);
    }

    [Fact]
    public void At_sixty_frames_a_second_the_view_moves_evenly_with_the_drawn_car()
    {
        var control = new ScriptedCarControl();
        // Interpolation draws the body between physics steps, and the rig has to follow that drawn
        // pose for its motion to be even.
        var car = CarFixtures.SettledCar(host, c => c.GetComponent<Rigidbody>()!.Interpolate = true, control);
        var rig = CameraFixtures.Rig(car);
        control.Acceleration = 0.6f;
        host.RunSeconds(3f);
        host.FrameTime = 1f / 60f;
        // These 12 frames (0.2 s) at the new frame time pass before the first sample is taken.
        host.RunFrames(12);

        // Steps of 50 Hz land unevenly on frames of 60 Hz: the stepped car stands still one frame in six.
        var last = rig.Transform.Position;
        // Starting at infinity and zero makes the first frame set both extremes.
        var shortest = float.PositiveInfinity;
        var longest = 0f;
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            var pivot = rig.Transform.Position;
            var moved = Vector3.Distance(last, pivot);
            shortest = MathF.Min(shortest, moved);
            longest = MathF.Max(longest, moved);
            last = pivot;
            // Compares the pivot with the car's centre as drawn in this frame, not with its last
            // stepped position.
            AssertNear(car.Transform.DrawnPoint(CameraFixtures.Centre(car)), pivot, 0.02f);
        }

        Assert.True(car.CurrentSpeed > 5f);
        // A rig tied to the stepped pose would have frames with no movement, which makes the
        // shortest move zero and fails the ratio.
        Assert.True(shortest > 0.8f * longest, $"the view moved between {shortest} and {longest} m a frame");
    }

    /// <summary>
    /// The share of the slide that reaches the view is not constant: 40 degrees gives half (20),
    /// 135 degrees gives three quarters (101.25). The sign follows the slide.
    /// </summary>
    [Theory]
    [InlineData(40f, 20f)]
    [InlineData(-40f, -20f)]
    [InlineData(135f, 101.25f)]
    public void ASlidingCarSwingsTheViewByPartOfItsSlideAngle(float slide, float expectedYaw)
    {
        var car = CarFixtures.SettledCar(host, control: new ScriptedCarControl());
        var rig = CameraFixtures.Rig(car);
        host.Step();
        car.RB.Velocity = CarFixtures.VelocityAt(10f, slide);
        // One step is enough because the target is read, not the turned transform.
        host.Step();

        Assert.True(car.VehicleIsGrounded);
        Assert.Equal(slide, car.VelocityAngle, 0.01f);
        Assert.Equal(expectedYaw, rig.TargetHorizontalRotation, 0.02f);
    }

    /// <summary>
    /// The first slide sets the target to 20. At 0.8 m/s the speed squared is 0.64, so the car
    /// still counts as moving, but its new 10 degree angle must not replace the stored yaw.
    /// </summary>
    [Fact]
    public void AStoppedCarInAForwardGearKeepsTheLastSlideYaw()
    {
        var car = CarFixtures.SettledCar(host, control: new ScriptedCarControl());
        var rig = CameraFixtures.Rig(car);
        host.Step();
        car.RB.Velocity = CarFixtures.VelocityAt(10f, 40f);
        host.Step();
        Assert.Equal(20f, rig.TargetHorizontalRotation, 0.02f);

        // Moving (flat speed² above 0.1) but not above 1 m/s.
        car.RB.Velocity = CarFixtures.VelocityAt(0.8f, 10f);
        host.Step();
        Assert.Equal(20f, rig.TargetHorizontalRotation, 0.02f);
    }

    [Fact]
    public void ReversingTurnsTheThirdPersonViewToLookBackward()
    {
        var control = new ScriptedCarControl();
        var car = CarFixtures.SettledCar(host, control: control);
        var rig = CameraFixtures.Rig(car);
        control.BrakeReverse = 1f;
        // Four seconds cover both the shift into reverse from standstill and the swing of the
        // view.
        host.RunSeconds(4f);

        Assert.True(car.CurrentGear < 0, "the automatic gearbox went into reverse");
        Assert.Equal(180f, rig.TargetHorizontalRotation);
        var eye = CameraFixtures.EyeInCar(rig, car);
        // Turning the pivot by 180 degrees carries the camera from negative to positive Z in the
        // car's space.
        Assert.True(eye.Z > 4f, $"the camera moved in front of the car to look back, got {eye}");
    }

    /// <summary>
    /// The head turns toward the middle of the car: an anchor at X 0.4 gives a yaw of -170 and a
    /// shift of -0.15, which brings the eye to about 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.4f, -170f)]
    [InlineData(-0.4f, 170f)]
    public void ReversingInFirstPersonTurnsTheHeadToTheLimitAndShiftsIt(float anchorX, float expectedYaw)
    {
        var control = new ScriptedCarControl();
        var car = CarFixtures.SettledCar(host, CameraFixtures.WithAnchor(new Vector3(anchorX, 1f, 0.2f)), control);
        var rig = CameraFixtures.Rig(car, () => [CameraFixtures.ThirdPerson("Near", CameraFixtures.RestOffset), CameraFixtures.FirstPerson()]);
        host.Step();
        // The first-person view is second in the list, so one switch selects it.
        rig.SetNextCamera();
        control.BrakeReverse = 1f;
        host.RunSeconds(4f);

        Assert.True(car.CurrentGear < 0);
        Assert.True(rig.ActivePreset!.IsFirstPerson);
        var yaw = rig.HorizontalRotation!.LocalEulerAngles.Y;
        // Euler angles read back from 0 to 360, so 190 has to be folded to -170 before the
        // comparison.
        Assert.Equal(expectedYaw, yaw > 180f ? yaw - 360f : yaw, 0.05f);
        Assert.Equal(MathF.Sign(expectedYaw) * 0.15f, rig.HorizontalRotation.LocalPosition.X, 1e-3f);

        // The rig sits on the anchor, not on the centre of the car's box.
        AssertNear(car.FirstPersonCameraPos!.Position, rig.Transform.Position, Tolerance);
    }

    /// <summary>
    /// Speed adds up to 30 degrees to the base of 60 and stops adding at 100, so 50 gives 75 and
    /// 160 still gives 90. Boost adds 15 more, even at rest.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 60f)]
    [InlineData(50f, false, 75f)]
    [InlineData(100f, false, 90f)]
    [InlineData(160f, false, 90f)]
    [InlineData(0f, true, 75f)]
    [InlineData(100f, true, 105f)]
    public void TheFieldOfViewWidensWithSpeedAndBoost(float speed, bool boost, float expected)
    {
        var control = new ScriptedCarControl { Acceleration = boost ? 1f : 0f, Boost = boost };
        var car = CameraFixtures.Flying(new Vector3(0f, 0f, speed), c =>
        {
            c.Engine.EnableBoost = true;
            // Boost is spent by the second, so 100 outlasts the two-second run.
            c.Engine.BoostAmount = 100f;
        }, control);
        var rig = CameraFixtures.Rig(car);
        host.RunSeconds(2f);

        Assert.Equal(speed, car.CurrentSpeed, 0.01f);
        Assert.Equal(boost, car.InBoost);
        Assert.Equal(expected, rig.MainCamera!.FieldOfView, 0.05f);
    }

    [Fact]
    public void AnAirborneCarIsFollowedAlongItsFlightAndAClimbKeepsMoreOfItsSlope()
    {
        // Climbing at 45°: the blend keeps the level part and 0.5 + 0.5 · sin 45° of the vertical part.
        var velocity = new Vector3(0f, 10f, 10f);
        var car = CameraFixtures.Flying(velocity);
        var rig = CameraFixtures.Rig(car);
        host.RunSeconds(3f);

        var up = MathF.Sqrt(0.5f);
        // The vertical 10 shrinks to about 8.54, so the view climbs at roughly 40.5 degrees
        // instead of 45.
        var expected = Vector3.Normalize(new Vector3(0f, 10f * (0.5f + 0.5f * up), 10f));
        AssertNear(expected, rig.Transform.Forward, 1e-3f);
    }

    [Fact]
    public void APresetWithoutRotationTurnsTheRigToTheWorldAxes()
    {
        var car = CarFixtures.Spawn<CarController>(CarFixtures.CarTemplate(gravity: false), new Vector3(0f, 50f, 0f), Quaternion.Euler(0f, 70f, 0f));
        car.CarControl = new ScriptedCarControl();
        var rig = CameraFixtures.Rig(car, () => [CameraFixtures.ThirdPerson("Fixed", CameraFixtures.RestOffset, edit: p => p.EnableRotation = false)]);
        host.Step();
        // The car's yaw of 70 degrees gives a dot product near 0.82. Without this check a rig that
        // started on the world axes would pass too.
        Assert.True(Quaternion.Dot(rig.Transform.Rotation, Quaternion.Identity) < 0.99f, "placed along the car first");

        host.RunSeconds(3f);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(rig.Transform.Rotation, Quaternion.Identity)) > 0.99999f);
    }

    [Fact]
    public void TheCameraFollowsTheNewCarAfterTheRigIsInitialisedAgain()
    {
        CarFixtures.FlatGround();
        var first = CarFixtures.Spawn<CarController>(CarFixtures.CarTemplate(), new Vector3(0f, 0.55f, 0f));
        // Over 30 m from the first car, so a rig still following the old one cannot meet the
        // position check.
        var second = CarFixtures.Spawn<CarController>(CarFixtures.CarTemplate(), new Vector3(12f, 0.55f, 30f));
        first.CarControl = new ScriptedCarControl();
        second.CarControl = new ScriptedCarControl();
        host.RunSeconds(1f);
        var rig = CameraFixtures.Rig(first);
        host.RunFrames(10);

        Assert.True(rig.Initialize(second));
        host.RunSeconds(2f);
        AssertNear(CameraFixtures.Centre(second), rig.Transform.Position, Tolerance);
        AssertNear(CameraFixtures.RestOffset, CameraFixtures.EyeInCar(rig, second), 0.02f);

        // The reset handler moved with the binding: resetting the old car no longer moves the rig, the new one does.
        var before = rig.Transform.Position;
        first.ResetVehicle();
        AssertNear(before, rig.Transform.Position, Tolerance);
        second.ResetVehicle();
        AssertNear(CameraFixtures.Centre(second), rig.Transform.Position, Tolerance);
        // A reset lifts the car, and no frame runs in between, so the rig must have moved inside
        // the reset call itself.
        Assert.True(rig.Transform.Position.Y > before.Y + 1.5f);
    }

    [Fact]
    public void ResettingTheCarMovesTheRigAtOnceAndSnapsTheView()
    {
        var control = new ScriptedCarControl();
        var car = CarFixtures.SettledCar(host, control: control);
        var rig = CameraFixtures.Rig(car);
        control.BrakeReverse = 1f;
        host.RunSeconds(4f);
        Assert.Equal(180f, rig.TargetHorizontalRotation);

        // The checks below run without a further step, so the reset alone has to clear the
        // reversed view, the smoothed rotation and the speed change.
        car.ResetVehicle();
        AssertNear(CameraFixtures.Centre(car), rig.Transform.Position, Tolerance);
        Assert.Equal(0f, rig.TargetHorizontalRotation);
        Assert.True(Quaternion.Dot(Quaternion.Identity, rig.HorizontalRotation!.LocalRotation) > 0.99999f);
        Assert.Equal(0f, rig.CarSpeedDelta);
    }

    [Fact]
    public void WithoutAVehicleTheCameraWaitsAndDoesNothing()
    {
        var rig = CameraFixtures.Rig();
        rig.Transform.Position = new Vector3(3f, 4f, 5f);
        host.RunFrames(20);

        // A tolerance of zero demands that the rig has not moved at all.
        AssertNear(new Vector3(3f, 4f, 5f), rig.Transform.Position, 0f);
        Assert.Equal(60f, rig.MainCamera!.FieldOfView);
        Assert.Equal(0, host.Errors());
    }

    /// <summary>
    /// Measures straight-line distance, not each axis. The inclusive comparison lets a tolerance of
    /// zero mean an exact match, and a NaN position fails.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");
}
