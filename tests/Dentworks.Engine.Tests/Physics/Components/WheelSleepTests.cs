/*
 * Runs box cars on a flat slab and watches when their rigidbodies sleep and wake. Many tests start
 * from ParkedAndAsleep, which settles a braked car and asserts that it sleeps, then disturb it by
 * contact, force or wheel input. The others check the opposite side: slow rolling must prevent
 * sleep, while a tiny steady push must not.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

/// <summary>
/// A parked car sleeps: its wheels' own forces do not keep it awake, and it wakes when something would move it
/// (a body running into it, a script's push, torque to a wheel, a brake let off, a steer).
/// </summary>
public sealed class WheelSleepTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameTime = 0.02f };

    public void Dispose() => host.Dispose();

    private static void Ground()
    {
        // The slab's top is at y = 0 and it reaches 50 m each way, which leaves room for the car
        // that starts at z = -40.
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
    }

    private static (Rigidbody Rb, WheelCollider[] Wheels) Car(Vector3 position, float brake) => BoxCar.Create(position, brake);

    private (Rigidbody Rb, WheelCollider[] Wheels) ParkedAndAsleep()
    {
        Ground();
        var parked = Car(new Vector3(0f, 0.8f, 0f), brake: 2000f);
        host.RunSeconds(4f);
        // Checked here because a wake-up test proves nothing if the car was awake from the start.
        Assert.True(parked.Rb.IsSleeping, "a car standing on its brakes fell asleep");
        return parked;
    }

    [Fact]
    public void A_braked_car_falls_asleep_where_it_stood_and_stays_on_its_wheels()
    {
        var (rb, wheels) = ParkedAndAsleep();
        var pose = rb.Transform.Position;
        var compression = wheels[0].SuspensionCompression;

        host.RunSeconds(5f);

        Assert.True(rb.IsSleeping);
        Assert.True(Vector3.Distance(pose, rb.Transform.Position) < 1e-4f, "a sleeping car does not move");
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        // Exact equality: the suspension state must hold still during sleep, not merely stay
        // close.
        Assert.Equal(compression, wheels[0].SuspensionCompression);
    }

    [Fact]
    public void A_car_rolling_at_a_walking_pace_does_not_fall_asleep()
    {
        Ground();
        var (rb, _) = Car(new Vector3(0f, 0.8f, -40f), brake: 0f);
        // Lets the drop onto the springs die down before the rolling speed is set.
        host.RunSeconds(1f);
        rb.Velocity = new Vector3(0f, 0f, 0.25f);
        host.RunSeconds(4f);

        Assert.False(rb.IsSleeping);
        // At 0.25 m/s for 4 s the car covers up to 1 m, from -40 to about -39, so the limit allows
        // for losing half of that.
        Assert.True(rb.Transform.Position.Z > -39.5f, "it rolled on");
    }

    [Fact]
    public void A_box_dropped_on_the_sleeping_car_wakes_it_and_the_car_takes_the_blow_on_its_springs()
    {
        var (rb, _) = ParkedAndAsleep();
        var before = rb.Transform.Position;
        var box = new GameObject("box");
        box.Transform.Position = before + new Vector3(0f, 2.5f, 0f);
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>().Mass = 400f;

        var woke = false;
        var lowest = before.Y;
        for (var i = 0; i < 60; i++)
        {
            host.Step();
            // Latched over the whole run, since the car may settle and sleep again before the last
            // step.
            woke |= !rb.IsSleeping;
            lowest = MathF.Min(lowest, rb.Transform.Position.Y);
        }

        Assert.True(woke, "the hit woke the car");
        // The lowest point must dip by more than 5 mm, while the final height may be at most 0.3 m
        // down, so the springs both give and hold.
        Assert.True(lowest < before.Y - 0.005f, "the springs gave under the box");
        Assert.True(rb.Transform.Position.Y > before.Y - 0.3f, "the wheels held the car up again");
    }

    [Fact]
    public void A_car_driven_into_the_sleeping_one_pushes_it()
    {
        var (rb, _) = ParkedAndAsleep();
        var before = rb.Transform.Position;
        var (other, _) = Car(new Vector3(0f, 0.8f, -12f), brake: 0f);
        host.RunSeconds(0.5f);
        other.Velocity = new Vector3(0f, 0f, 8f);
        // At 8 m/s, three seconds are ample to close the 12 m gap, even with some speed lost.
        host.RunSeconds(3f);

        Assert.True(rb.Transform.Position.Z - before.Z > 0.2f, $"the parked car moved {rb.Transform.Position.Z - before.Z:F2} m");
    }

    [Fact]
    public void A_wheel_rolling_onto_a_sleeping_panel_wakes_it()
    {
        Ground();
        var panel = new GameObject("panel");
        // Half its 0.1 m thickness above the ground, so the panel starts at rest on the slab,
        // ahead of the car.
        panel.Transform.Position = new Vector3(0.8f, 0.05f, 4f);
        panel.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 0.1f, 0.6f);
        var panelBody = panel.AddComponent<Rigidbody>();
        panelBody.Mass = 10f;
        var (rb, _) = Car(new Vector3(0f, 0.8f, -6f), brake: 0f);
        host.RunSeconds(2.5f);
        // The panel must sleep while the car still stands off at z = -6; otherwise the flag below
        // would be set without any wheel touching it.
        Assert.True(panelBody.IsSleeping, "the panel came to rest");

        rb.Velocity = new Vector3(0f, 0f, 4f);
        var woke = false;
        // 200 steps of 0.02 s are 4 s, about 16 m at 4 m/s, enough to pass the panel at z = 4.
        for (var i = 0; i < 200; i++)
        {
            host.Step();
            woke |= !panelBody.IsSleeping;
        }

        Assert.True(rb.Transform.Position.Z > 5f, $"the car rolled over the panel, to z = {rb.Transform.Position.Z:F1}");
        Assert.True(woke, "the wheel's weight on the panel woke it");
    }

    public enum Request
    {
        Throttle,
        BrakeRelease,
        Steer,
        ScriptForce,
    }

    [Theory]
    [InlineData(Request.Throttle)]
    [InlineData(Request.BrakeRelease)]
    [InlineData(Request.Steer)]
    [InlineData(Request.ScriptForce)]
    public void A_request_that_would_move_the_car_wakes_it(Request request)
    {
        var (rb, wheels) = ParkedAndAsleep();
        switch (request)
        {
            case Request.Throttle:
                // The brakes come off as well, so they do not hold against the motor torque.
                foreach (var w in wheels)
                {
                    w.BrakeTorque = 0f;
                }

                wheels[2].MotorTorque = wheels[3].MotorTorque = 400f;
                break;
            case Request.BrakeRelease:
                foreach (var w in wheels)
                {
                    w.BrakeTorque = 0f;
                }

                break;
            case Request.Steer:
                // The brakes stay on here, so the steering change alone has to wake the car.
                wheels[0].SteerAngle = wheels[1].SteerAngle = 20f;
                break;
            default:
                rb.AddForce(new Vector3(0f, 0f, 30000f));
                break;
        }

        // One step only: the request has to take effect at once, not after some delay.
        host.Step();
        Assert.False(rb.IsSleeping, $"{request} woke the car");
    }

    [Fact]
    public void Wheels_and_a_tiny_steady_push_every_step_do_not_keep_a_standing_car_awake()
    {
        Ground();
        var (rb, _) = Car(new Vector3(0f, 0.8f, 0f), brake: 2000f);
        var asleepAt = -1;
        // Stops at the first sleeping step, or after 250 steps (5 s) with the index still at -1,
        // which fails the assertion below.
        for (var i = 0; i < 250 && asleepAt < 0; i++)
        {
            // What a car's air drag adds at a near standstill.
            rb.AddForce(new Vector3(0f, 0f, 0.01f));
            host.Step();
            asleepAt = rb.IsSleeping ? i : -1;
        }

        Assert.True(asleepAt > 0, "the car never fell asleep");
    }
}
