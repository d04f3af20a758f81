using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>The City's fallback orbit camera films its target where the target is drawn.</summary>
public sealed class CityOrbitCameraTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameTime = 0.01f };

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_orbit_looks_at_the_drawn_car_between_steps()
    {
        var car = new GameObject("car");
        car.Transform.Position = new Vector3(0f, 20f, 0f);
        car.AddComponent<BoxCollider>();
        var body = car.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Drag = 0f;
        body.AngularDrag = 0f;
        body.Interpolate = true;
        body.Velocity = new Vector3(10f, 0f, 0f);
        body.AngularVelocity = new Vector3(0f, 3f, 0f);

        var orbit = new GameObject("orbit").AddComponent<CityOrbitCamera>();
        orbit.Target = car.Transform;
        // Follow at once, so the point looked at is this frame's goal.
        orbit.Follow = 1e4f;
        orbit.HeadingFollow = 1e4f;

        host.RunFrames(21);
        Assert.True(Vector3.Distance(car.Transform.Position, body.InterpolatedPosition) > 0.04f, "a frame between steps");

        var eye = orbit.Transform;
        var lookedAt = eye.Position + eye.Forward * orbit.Distance;
        var drawnGoal = body.InterpolatedPosition + new Vector3(0f, orbit.LookHeight, 0f);
        Assert.True(Vector3.Distance(drawnGoal, lookedAt) < 1e-3f, $"looks at {lookedAt}, the drawn car is at {drawnGoal}");

        // Round the drawn heading too: the view swings with the car the player sees.
        var drawnForward = Vector3.Transform(Vector3.UnitZ, body.InterpolatedRotation);
        var expected = Quaternion.Euler(orbit.Pitch, MathF.Atan2(drawnForward.X, drawnForward.Z) * Mathf.Rad2Deg + orbit.Yaw, 0f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, eye.Rotation)) > 0.99999f);
    }
}
