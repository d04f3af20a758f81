namespace Dentworks.Game.Tests.Handling;

/// <summary>
/// The anti-lock brake's release and re-apply on a wheel: a released wheel is braked again just under the torque
/// it locked at and builds slowly from there, instead of biting from nothing every cycle.
/// </summary>
public sealed class AbsBrakeTests : IDisposable
{
    private readonly HeadlessHost host = VehicleFixtures.Host();

    public void Dispose() => host.Dispose();

    private Wheel BrakedWheel(string name, out float lockTorque)
    {
        var wheel = VehicleFixtures.FloatingCar(new Vector3(0f, 50f, 0f), withWheels: true).WheelNamed(name);
        wheel.MaxBrakeTorque = 1000f;
        wheel.SetBrakeTorque(1f);
        host.RunFrames(10);
        lockTorque = wheel.WheelCollider.BrakeTorque;
        Assert.Equal(1000f * (1f - MathF.Pow(0.96f, 10f)), lockTorque, 1);
        return wheel;
    }

    [Fact]
    public void A_released_wheel_is_braked_again_at_80_percent_of_its_lock_torque_and_builds_a_quarter_of_it_per_second()
    {
        var wheel = BrakedWheel("FL", out var locked);

        wheel.ReleaseBrakeByABS();
        host.Step();
        Assert.Equal(0f, wheel.WheelCollider.BrakeTorque);

        // Still slipping on the next step: the level it locked at is kept, not the nothing it holds now.
        wheel.ReleaseBrakeByABS();
        host.Step();
        Assert.Equal(0f, wheel.WheelCollider.BrakeTorque);

        wheel.SetBrakeTorque(1f);
        host.Step();
        Assert.Equal(locked * (0.8f + 0.25f * 0.02f), wheel.WheelCollider.BrakeTorque, 2);
        host.Step();
        Assert.Equal(locked * (0.8f + 2f * 0.25f * 0.02f), wheel.WheelCollider.BrakeTorque, 2);

        // Locking again at this level starts the next cycle from it.
        var relocked = wheel.WheelCollider.BrakeTorque;
        wheel.ReleaseBrakeByABS();
        host.Step();
        wheel.SetBrakeTorque(1f);
        host.Step();
        Assert.Equal(relocked * (0.8f + 0.25f * 0.02f), wheel.WheelCollider.BrakeTorque, 2);
    }

    [Fact]
    public void Letting_go_of_the_pedal_ends_the_cycle_and_the_next_press_bites_progressively()
    {
        var wheel = BrakedWheel("FL", out _);
        wheel.ReleaseBrakeByABS();
        host.Step();

        wheel.SetBrakeTorque(0f);
        host.Step();
        wheel.SetBrakeTorque(1f);
        host.Step();

        Assert.Equal(40f, wheel.WheelCollider.BrakeTorque, 3);
    }

    [Theory]
    // A light pedal caps the re-apply; the hand brake is never anti-locked and bites as a fresh brake.
    [InlineData(0.2f, false, 200f)]
    [InlineData(1f, true, 40f)]
    public void The_re_apply_never_exceeds_the_request(float pedal, bool handBrake, float expected)
    {
        var wheel = BrakedWheel("RL", out _);
        wheel.ReleaseBrakeByABS();
        host.Step();

        if (handBrake)
        {
            wheel.SetHandBrake(true);
        }
        else
        {
            wheel.SetBrakeTorque(pedal);
        }

        host.Step();
        Assert.Equal(expected, wheel.WheelCollider.BrakeTorque, 2);
        Assert.Equal(0, host.Errors());
    }
}
