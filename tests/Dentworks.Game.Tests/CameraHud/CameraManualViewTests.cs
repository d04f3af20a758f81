/*
 * Checks how a drag with mouse button 0 turns the camera, how long the dragged view is held and
 * how the automatic view returns. The constructor builds the car, its input and the rig and runs
 * three frames, so the rig has settled before a test acts. The tests script the mouse through
 * Drag, then read the rig's target angles right away or give the pivot's rotation seconds to catch
 * up.
 */
namespace Dentworks.Game.Tests;

public sealed class CameraManualViewTests : IDisposable
{
    private readonly HeadlessHost host = VehicleFixtures.Host();
    private readonly CarController car;
    private readonly CameraController rig;
    /// <summary>
    /// Kept between drags, so a second Drag starts where the first ended instead of jumping.
    /// </summary>
    private Vector2 pointer = new(400f, 300f);

    public CameraManualViewTests()
    {
        car = CarFixtures.SettledCar(host);
        new GameObject("Input").AddComponent<UserInput>().Initialize(car);
        rig = CameraFixtures.Rig(car);
        host.Input.SetMousePosition(pointer);
        host.RunFrames(3);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Press and release get frames of their own, so the pointer rests while the button changes and
    /// the moves arrive one per frame.
    /// </summary>
    private void Drag(params Vector2[] moves)
    {
        host.Input.SetMouseButton(0, true);
        host.Step();
        foreach (var move in moves)
        {
            pointer += move;
            host.Input.SetMousePosition(pointer);
            host.Step();
        }

        host.Input.SetMouseButton(0, false);
        host.Step();
    }

    [Fact]
    public void DraggingTurnsTheViewByThePointerMovement()
    {
        Drag(new Vector2(30f, -10f), new Vector2(30f, -10f));
        Assert.Equal(60f, rig.TargetHorizontalRotation, 1e-3f);
        Assert.Equal(20f, rig.TargetVerticalRotation, 1e-3f);
        host.RunSeconds(3f);
        var yaw = rig.HorizontalRotation!.LocalEulerAngles.Y;
        Assert.Equal(60f, yaw, 0.05f);
    }

    /// <summary>
    /// Pointer y and pitch run in opposite directions: +500 ends at -15 and -500 at 40.
    /// </summary>
    [Theory]
    [InlineData(500f, -15f)]
    [InlineData(-500f, 40f)]
    public void ThePitchIsPinnedAtItsLimits(float down, float pitch)
    {
        Drag(new Vector2(0f, down));
        Assert.Equal(pitch, rig.TargetVerticalRotation);
    }

    /// <summary>
    /// The hold must run out between 4.5 and 5.5 seconds after the drag; the target then drops to
    /// zero at once, while the pivot gets three more seconds to turn back.
    /// </summary>
    [Fact]
    public void TheDraggedViewIsHeldForTheDelayAndThenTheAutomaticViewReturns()
    {
        Drag(new Vector2(90f, 0f));
        host.RunSeconds(4.5f);
        Assert.Equal(90f, rig.TargetHorizontalRotation, 1e-3f);
        Assert.True(rig.TimerAfterMouseMove > 0f);

        host.RunSeconds(1f);
        Assert.Equal(0f, rig.TargetHorizontalRotation);
        host.RunSeconds(3f);
        Assert.True(Quaternion.Dot(Quaternion.Identity, rig.HorizontalRotation!.LocalRotation) > 0.9999f);
    }

    /// <summary>
    /// Adding to the old view would give 100 and 20 here instead of 10 and 0.
    /// </summary>
    [Fact]
    public void ADragAfterTheHoldRanOutStartsFromTheRestView()
    {
        Drag(new Vector2(90f, -20f));
        host.RunSeconds(6f);
        Assert.True(rig.TimerAfterMouseMove <= 0f);

        Drag(new Vector2(10f, 0f));
        Assert.Equal(10f, rig.TargetHorizontalRotation, 1e-3f);
        Assert.Equal(0f, rig.TargetVerticalRotation, 1e-3f);
    }

    [Fact]
    public void ADragDuringTheHoldAddsToTheHeldView()
    {
        Drag(new Vector2(90f, 0f));
        host.RunSeconds(1f);
        Drag(new Vector2(-30f, 0f));
        Assert.Equal(60f, rig.TargetHorizontalRotation, 1e-3f);
    }
}
