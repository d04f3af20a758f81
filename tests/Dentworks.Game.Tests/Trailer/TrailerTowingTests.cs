/*
 * Runs one long scenario through the trailer hitch: park, reverse up to the trailer, hitch, tow
 * through a bend, stop, unhitch and drive away. A scripted control stands in for the driver, and
 * each phase starts from the state the last one left, so the order of the phases matters. The same
 * trailer, joint and event counter are followed across phases, which lets later checks prove that
 * nothing was silently rebuilt or raised twice.
 */
namespace Dentworks.Game.Tests;

public sealed class TrailerTowingTests : IDisposable
{
    private const float Dt = CarFixtures.Dt;

    private readonly HeadlessHost host = VehicleFixtures.Host();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Tests the condition before each physics step, so a condition that is already false costs no
    /// step and returns 0. Reaching the limit ends the loop without failing, which is why callers
    /// assert the awaited state themselves afterwards. The result is simulated time, not wall time.
    /// </summary>
    private float StepWhile(Func<bool> condition, float limit)
    {
        var seconds = 0f;
        while (condition() && seconds < limit)
        {
            host.Step();
            seconds += Dt;
        }

        return seconds;
    }

    [Fact]
    public void A_car_backs_up_to_a_parked_trailer_hitches_it_tows_it_round_a_right_angle_bend_and_unhitches_it()
    {
        VehicleFixtures.Ground();
        var control = new ScriptedCarControl { HandBrake = true };
        var car = CarFixtures.Spawn<CarController>(TrailerFixtures.CarTemplate(), new Vector3(0f, 0.55f, 6f));
        car.CarControl = control;
        // The car stands at z = 6 and the trailer at z = -5, so the trailer lies behind the car
        // and reversing along -Z closes the distance.
        var trailer = TrailerFixtures.SpawnTrailer(TrailerFixtures.TrailerTemplate(), new Vector3(0f, 0.75f, -5f));
        var events = 0;
        car.OnConnectTrailer += () => events++;
        host.RunSeconds(1.5f);

        // Parked: nose down on its skid, leg lowered, full brake.
        Assert.False(car.CanConnectTrailer);
        Assert.True(trailer.TrailerConnectorPosition!.Position.Y < car.TrailerConnectorPosition!.Position.Y - 0.15f);
        Assert.True(Vector3.Distance(TrailerFixtures.LegParked, trailer.TrailerSupportObject!.Transform.LocalPosition) < 1e-4f);
        var parkedAt = trailer.Transform.Position;
        // Out of reach, the request must do nothing. The event counter is not checked here, but a
        // stray event would make the later count of 1 fail.
        car.TryConnectDisconnectTrailer();
        Assert.Null(car.ConnectedTrailer);

        // Reverse slowly until the connector is within reach, then hold the car.
        control.HandBrake = false;
        control.BrakeReverse = 0.2f;
        var reversing = StepWhile(() => !car.CanConnectTrailer, 20f);
        Assert.True(car.CanConnectTrailer, $"never came within reach; the car is at {car.Transform.Position}");
        Assert.Same(trailer, car.NearestTrailer);
        // More than a second of reversing shows that the car really had to travel before the
        // trailer came within reach.
        Assert.True(reversing > 1f);
        control.BrakeReverse = 0f;
        control.HandBrake = true;
        host.RunSeconds(1f);
        Assert.True(car.CurrentSpeed < 0.3f);
        Assert.True(Vector3.Distance(trailer.Transform.Position, parkedAt) < 0.05f, "the car pushed the trailer");

        car.TryConnectDisconnectTrailer();
        Assert.Same(trailer, car.ConnectedTrailer);
        Assert.Equal(1, events);
        // The car knows its trailer as soon as the request returns, but the physical joint may
        // follow only after some steps, so the test waits up to 5 s for it.
        StepWhile(() => trailer.HitchJoint is null, 5f);
        Assert.NotNull(trailer.HitchJoint);
        host.RunSeconds(0.5f);
        Assert.True(TrailerFixtures.Gap(car, trailer) < 0.03f, $"hitch points {TrailerFixtures.Gap(car, trailer)} m apart");
        Assert.True(Vector3.Distance(TrailerFixtures.LegHitched, trailer.TrailerSupportObject.Transform.LocalPosition) < 1e-4f);
        // Kept so that the check after the bend can tell the same joint from one that broke and
        // was made again.
        var joint = trailer.HitchJoint;

        // Pull away, then a right-angle bend to the right at about 8 m/s.
        control.HandBrake = false;
        control.Acceleration = 0.5f;
        StepWhile(() => car.CurrentSpeed < 8f, 20f);
        Assert.True(car.CurrentSpeed >= 8f, $"towing only reached {car.CurrentSpeed} m/s");
        Assert.True(trailer.CurrentSpeed > 7f, $"the trailer moves at {trailer.CurrentSpeed} m/s");

        var carHeading = TrailerFixtures.Heading(car.Transform);
        var trailerHeading = TrailerFixtures.Heading(trailer.Transform);
        control.Acceleration = 0.3f;
        control.Horizontal = 0.6f;
        var widestGap = 0f;
        // The condition also does the measuring: it runs once before each step, so the widest gap
        // covers the whole bend and not just its end.
        var turning = StepWhile(() =>
        {
            widestGap = MathF.Max(widestGap, TrailerFixtures.Gap(car, trailer));
            return TrailerFixtures.Heading(car.Transform) - carHeading < 90f;
        }, 15f);
        Assert.True(TrailerFixtures.Heading(car.Transform) - carHeading >= 90f, $"the car only turned to {TrailerFixtures.Heading(car.Transform)}° in {turning} s");
        control.Horizontal = 0f;
        host.RunSeconds(1f);

        Assert.True(car.CurrentSpeed > 5f, $"the bend was taken at {car.CurrentSpeed} m/s");
        Assert.Same(joint, trailer.HitchJoint);
        Assert.True(joint.IsBuilt, "the hitch broke in the bend");
        Assert.Same(trailer, car.ConnectedTrailer);
        Assert.True(widestGap < 0.1f, $"the hitch points drifted {widestGap} m apart in the bend");
        Assert.True(Vector3.Distance(trailer.Transform.Position, car.TrailerConnectorPosition.Position) < 3f);
        var turned = TrailerFixtures.Heading(trailer.Transform) - trailerHeading;
        // The trailer follows the car's turn with a lag, so 60° is enough here although the car
        // has turned at least 90°.
        Assert.True(turned >= 60f, $"the trailer only turned {turned}°");

        // Stop and unhitch: the trailer is let go and parks itself.
        control.Acceleration = 0f;
        control.HandBrake = true;
        StepWhile(() => car.CurrentSpeed > 0.3f, 10f);
        car.TryConnectDisconnectTrailer();
        Assert.Null(car.ConnectedTrailer);
        Assert.Null(trailer.ConnectedToCar);
        Assert.Null(trailer.HitchJoint);
        // The connect event fires on release as well as on hitching, hence 2.
        Assert.Equal(2, events);
        host.RunSeconds(1f);
        Assert.True(Vector3.Distance(TrailerFixtures.LegParked, trailer.TrailerSupportObject.Transform.LocalPosition) < 1e-4f);
        Assert.True(trailer.CurrentSpeed < 0.3f);

        // Driven away, the car leaves the trailer behind and out of reach.
        var releasedAt = trailer.Transform.Position;
        control.HandBrake = false;
        control.Acceleration = 0.5f;
        host.RunSeconds(3f);
        Assert.True(TrailerFixtures.Gap(car, trailer) > 5f);
        Assert.True(Vector3.Distance(trailer.Transform.Position, releasedAt) < 0.2f, "the released trailer was dragged along");
        Assert.False(car.CanConnectTrailer);
        car.TryConnectDisconnectTrailer();
        Assert.Null(car.ConnectedTrailer);
        // The attempt out of reach raised no event, so the count stays where unhitching left it.
        Assert.Equal(2, events);
        Assert.Equal(0, host.Errors());
    }
}
