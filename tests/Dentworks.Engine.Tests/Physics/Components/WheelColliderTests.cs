/*
 * Drives a four-wheeled car through the engine's own physics loop and checks its suspension,
 * rolling, braking and drive. Each test lays a ground slab with Ground, places a car on it with
 * Car, then alternates between changing wheel or body values and letting the host run for some
 * simulated seconds. Readings are taken only after a settling run, because the car starts slightly
 * off its resting height.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

/// <summary>The wheel collider on the real physics world: a 1200 kg box on four wheels.</summary>
public sealed class WheelColliderTests : IDisposable
{
    private const float Mass = 1200f;
    private const float Spring = 35000f;
    private readonly HeadlessHost host = new() { FrameTime = 0.02f };

    public void Dispose() => host.Dispose();

    private static void Ground(float slopePercent = 0f)
    {
        var ground = new GameObject("ground");
        // The negative angle about X makes the slab rise towards +Z, so a car facing +Z points
        // uphill.
        ground.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan(slopePercent / 100f));
        // Shifts the slab by half its thickness along its own down direction, which keeps the top
        // face passing through the world origin at any slope.
        ground.Transform.Position = Vector3.Transform(new Vector3(0, -0.5f, 0), ground.Transform.Rotation);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 400);
    }

    private static (Rigidbody Rb, WheelCollider[] Wheels) Car(Vector3 position, Quaternion rotation)
    {
        var car = new GameObject("car");
        car.Transform.SetPositionAndRotation(position, rotation);
        var body = new GameObject("body", car.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        body.AddComponent<BoxCollider>().Size = new Vector3(1.7f, 0.5f, 4.2f);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = Mass;
        // Puts the centre of mass midway between the four mounts, so that on level ground each
        // wheel carries a quarter of the weight.
        rb.CenterOfMass = Vector3.Zero;
        var wheels = new List<WheelCollider>();
        // The order matters to callers: indices 0 and 1 are the +Z (front) pair, 2 and 3 the rear
        // pair that the motor test drives.
        foreach (var (x, z) in new[] { (-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f) })
        {
            var w = new GameObject("wheel", car.Transform);
            w.Transform.LocalPosition = new Vector3(x, 0f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.SuspensionSpring = new JointSpring { Spring = Spring, Damper = 4500f, TargetPosition = 0f };
            wheels.Add(wc);
        }

        return (rb, wheels.ToArray());
    }

    [Fact]
    public void SettlesAtTheStaticCompressionAndStopsBouncing()
    {
        Ground();
        var (rb, wheels) = Car(new Vector3(0, 0.9f, 0), Quaternion.Identity);
        host.RunSeconds(2f);
        Assert.True(MathF.Abs(rb.Velocity.Y) < 0.01f, $"vertical speed {rb.Velocity.Y}");
        // Each wheel carries 1200 * 9.81 / 4 = 2943 N, which presses the spring by 0.084 m;
        // divided by 0.3 that is about 0.280, so 0.266 to 0.294 passes.
        var expected = Mass * 9.81f / 4f / Spring / 0.3f;
        foreach (var w in wheels)
        {
            Assert.True(w.IsGrounded);
            Assert.InRange(w.SuspensionCompression, expected * 0.95f, expected * 1.05f);
        }
    }

    [Fact]
    public void FreeRollingKeepsSlipNearZeroAndRpmMatchesSpeed()
    {
        Ground();
        var (rb, wheels) = Car(new Vector3(0, 0.85f, -150f), Quaternion.Identity);
        host.RunSeconds(1f);
        // Only the body is given speed here. The wheels were standing, so the next second lets the
        // ground spin them up before slip and rpm are read.
        rb.Velocity = new Vector3(0, 0, 20f);
        host.RunSeconds(1f);
        var speed = rb.Velocity.Z;
        Assert.InRange(speed, 18f, 20.1f);
        foreach (var w in wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.True(MathF.Abs(hit.ForwardSlip) < 0.02f, $"slip {hit.ForwardSlip}");
            var rpm = speed / (2 * MathF.PI * w.Radius) * 60f;
            Assert.InRange(w.Rpm, rpm * 0.98f, rpm * 1.02f);
        }
    }

    [Fact]
    public void FullBrakesStopTheCarAndHoldItOnATenPercentSlope()
    {
        Ground(10f);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan(0.1f));
        // The start offset is rotated too, so the 0.85 m is measured along the slope's normal and
        // all four wheels meet the ground alike.
        var (rb, wheels) = Car(Vector3.Transform(new Vector3(0, 0.85f, 0), rotation), rotation);
        foreach (var w in wheels)
        {
            w.BrakeTorque = 3000f;
        }

        host.RunSeconds(2f);
        // The reference position is taken after two seconds, so settling on the springs does not
        // count as creep.
        var parked = rb.Transform.Position;
        host.RunSeconds(10f);
        Assert.True(Vector3.Distance(parked, rb.Transform.Position) < 0.01f, $"crept {Vector3.Distance(parked, rb.Transform.Position)} m");

        foreach (var w in wheels)
        {
            w.BrakeTorque = 0f;
        }

        host.RunSeconds(3f);
        // Shows that the brakes were what held the car: a 10% slope pulls at about 0.98 m/s²,
        // enough for some 4.4 m in three seconds without losses.
        Assert.True(Vector3.Distance(parked, rb.Transform.Position) > 1f, "without brakes it rolls down");
    }

    [Fact]
    public void MotorTorqueDrivesItForward()
    {
        Ground();
        var (rb, wheels) = Car(new Vector3(0, 0.85f, -150f), Quaternion.Identity);
        host.RunSeconds(1f);
        wheels[2].MotorTorque = wheels[3].MotorTorque = 600f;
        host.RunSeconds(3f);
        Assert.True(rb.Velocity.Z > 5f, $"speed {rb.Velocity.Z}");
        Assert.True(MathF.Abs(rb.Velocity.X) < 0.5f);
    }
}
