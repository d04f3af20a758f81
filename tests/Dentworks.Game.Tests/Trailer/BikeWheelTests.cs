/*
 * Checks how a BikeWheel treats its visible wheel: spun by the collider's speed while the vehicle
 * is seen, left alone otherwise, and shifted along with a damage push. Bike() builds a template,
 * spawns it and returns the controller, which the tests reach their wheels through. Simulated time
 * passes only when a test steps the host, so a wheel has to be run up to speed before its RPM
 * means anything.
 */
namespace Dentworks.Game.Tests;

public sealed class BikeWheelTests : IDisposable
{
    private const float Dt = CarFixtures.Dt;

    private static readonly Vector3 ViewStart = new(0f, 0.15f, 0.05f);

    private readonly HeadlessHost host = VehicleFixtures.Host();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A two-wheeler floating without gravity: wheels "Front" and "Rear" with <see cref="BikeWheel"/>s; each visible
    /// wheel sits at <see cref="ViewStart"/> below its wheel object, or below a "Fork" on the root.
    /// </summary>
    private static VehicleController Bike(bool viewsUnderWheels = true)
    {
        var root = GameObject.CreateTemplate("Bike");
        root.AddComponent<Rigidbody>().Mass = 200f;
        root.GetComponent<Rigidbody>()!.UseGravity = false;
        var vehicle = root.AddComponent<VehicleController>();
        var body = new GameObject("Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        body.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.5f, 1.6f);
        VehicleFixtures.AddBoxView(body, new Vector3(0.4f, 0.5f, 1.6f));

        var wheels = new Wheel[2];
        for (var i = 0; i < 2; i++)
        {
            var go = new GameObject(i == 0 ? "Front" : "Rear", root.Transform);
            go.Transform.LocalPosition = new Vector3(0f, 0f, i == 0 ? 0.7f : -0.7f);
            go.AddComponent<WheelCollider>().Radius = 0.3f;
            var wheel = go.AddComponent<BikeWheel>();
            wheel.SteerPercent = i == 0 ? 1f : 0f;
            wheel.DriveWheel = i == 1;
            // A fork stands at the root's origin, so in that case the visible wheel is not at the
            // wheel object. Tests can compare how far the two move, but not where they are.
            var parent = viewsUnderWheels ? go.Transform : new GameObject(i == 0 ? "FrontFork" : "RearFork", root.Transform).Transform;
            var view = new GameObject("View", parent);
            view.Transform.LocalPosition = ViewStart;
            VehicleFixtures.AddBoxView(view, VehicleFixtures.WheelViewSize);
            wheel.WheelView = view.Transform;
            wheels[i] = wheel;
        }

        vehicle.Wheels = wheels;
        return VehicleFixtures.Spawn(root, new Vector3(0f, 20f, 0f));
    }

    [Fact]
    public void The_visible_wheel_only_spins_by_the_wheels_speed_without_steering_or_following_the_suspension()
    {
        VehicleFixtures.Camera(new Vector3(6f, 21f, 0f), new Vector3(0f, 20f, 0f));
        var bike = Bike();
        var front = bike.Wheels[0];
        front.WheelCollider.MotorTorque = 30f;
        front.SetSteerAngle(25f);
        host.RunSeconds(1f);
        Assert.True(bike.VehicleIsVisible);

        var view = front.WheelView!;
        // The angle reached during the first second is read back, so only the 30 steps below have
        // to be predicted.
        var angle = AngleOf(view.LocalRotation);
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            angle = (angle + front.RPM * Dt * 6.28f) % 360f;
        }

        var expected = Quaternion.AngleAxis(angle, Vector3.UnitX);
        Assert.True(MathF.Abs(front.RPM) > 10f, $"the wheel turns at only {front.RPM} rpm");
        Assert.Equal(25f, front.WheelCollider.SteerAngle);
        // q and -q are the same rotation, hence the absolute value. A dot product of 0.9999 allows
        // about 1.6 degrees of error.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, view.LocalRotation)) > 0.9999f, $"view at {view.LocalRotation}, expected {expected}");

        // Pure spin: the wheel's axle stays on its own x axis, so there is neither steering nor camber.
        var axle = Vector3.Transform(Vector3.UnitX, view.LocalRotation);
        // Had the 25 degrees of steering reached the view, the axle would be off by 2 sin(12.5°) =
        // 0.43.
        Assert.True(Vector3.Distance(Vector3.UnitX, axle) < 1e-4f, $"axle turned to {axle}");
        Assert.Equal(ViewStart, view.LocalPosition);
    }

    [Fact]
    public void Nobody_looking_leaves_the_visible_wheel_alone()
    {
        var bike = Bike();
        var front = bike.Wheels[0];
        front.WheelCollider.MotorTorque = 30f;
        host.RunSeconds(1f);

        // The speed check proves that the wheel did turn, so the untouched rotation below is not
        // just that of a wheel at rest.
        Assert.True(MathF.Abs(front.RPM) > 10f);
        Assert.Equal(Quaternion.Identity, front.WheelView!.LocalRotation);
    }

    [Theory]
    // the visible wheel is below the wheel object (it moves with it) or below a fork (it is moved itself)
    [InlineData(true)]
    [InlineData(false)]
    public void A_damage_push_moves_the_wheel_and_its_visible_wheel_by_the_same_amount(bool viewsUnderWheels)
    {
        var bike = Bike(viewsUnderWheels);
        var rear = bike.Wheels[1];
        var wheelStart = rear.Transform.Position;
        var viewStart = rear.WheelView!.Position;
        var push = new Vector3(0.05f, 0f, -0.1f);

        rear.MoveObject(push);

        Assert.True(Vector3.Distance(wheelStart + push, rear.Transform.Position) < 1e-4f);
        // A view below the wheel is already carried by its parent; shifting it a second time would
        // move it by (0.1, 0, -0.2).
        Assert.True(Vector3.Distance(viewStart + push, rear.WheelView.Position) < 1e-4f, $"view moved by {rear.WheelView.Position - viewStart}");
    }

    /// <summary>
    /// Valid only for rotations about x, where X = sin(a/2) and W = cos(a/2). The sign of the
    /// quaternion does not matter: 270 degrees stored as X = -0.707, W = 0.707 yields -90, which
    /// becomes 270.
    /// </summary>
    private static float AngleOf(Quaternion rotation)
    {
        var degrees = 2f * MathF.Atan2(rotation.X, rotation.W) * Mathf.Rad2Deg;
        return degrees < 0f ? degrees + 360f : degrees;
    }
}
