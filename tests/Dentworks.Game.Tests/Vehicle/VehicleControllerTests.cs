/*
 * Checks what a vehicle derives about itself: speed, direction and slip angle in each physics
 * step, bounds and base views at creation, and visibility at intervals. It also covers the upright
 * reset and the forwarding of collisions. Most tests use a car without gravity or wheels, so a
 * velocity set by hand survives the step that measures it. Measured values are valid only after a
 * step, whereas creation and reset take effect at once.
 */
namespace Dentworks.Game.Tests;

public sealed class VehicleControllerTests : IDisposable
{
    private readonly HeadlessHost host = VehicleFixtures.Host();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Angles are measured from the car's heading to its velocity, positive to the right. Direction
    /// is 1 when moving forwards, 0 when nearly still and -1 otherwise, and a pure sideways slide
    /// of 90° already counts as -1. In the row with heading 30°, the velocity (2, 3.46) also points
    /// 30° to the right of +Z, so the angle is 0.
    /// </summary>
    public static TheoryData<float, Vector3, float, int> Motions => new()
    {
        // heading (degrees), velocity, expected VelocityAngle, expected VehicleDirection
        { 0f, Vector3.Zero, 0f, 0 },
        { 0f, new Vector3(0f, 0f, 5f), 0f, 1 },
        { 0f, new Vector3(5f, 0f, 0f), 90f, -1 },
        { 0f, new Vector3(-5f, 0f, 0f), -90f, -1 },
        { 0f, new Vector3(0f, 0f, -5f), -180f, -1 },
        { 0f, new Vector3(3f, 0f, 3f), 45f, 1 },
        { 0f, new Vector3(-3f, 0f, -3f), -135f, -1 },
        // Facing +X, moving along +Z is moving to the car's left.
        { 90f, new Vector3(0f, 0f, 5f), -90f, -1 },
        { 30f, new Vector3(2f, 0f, 3.4641016f), 0f, 1 },
        // Creeping counts as standing.
        { 0f, new Vector3(0f, 0f, 0.5f), 0f, 0 },
        // Falling straight down: no horizontal angle, but the speed counts all three axes.
        { 0f, new Vector3(0f, -5f, 0f), 0f, 1 },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void The_physics_step_measures_speed_direction_and_velocity_angle(float heading, Vector3 velocity, float angle, int direction)
    {
        // Floating without gravity keeps the velocity unchanged through the step, so the expected
        // speed is simply its length.
        var car = VehicleFixtures.FloatingCar(new Vector3(0f, 20f, 0f), Quaternion.Euler(0f, heading, 0f));
        car.RB.Velocity = velocity;

        host.Step();

        Assert.Equal(velocity.Length(), car.CurrentSpeed, 3);
        Assert.Equal(angle, car.VelocityAngle, 2);
        Assert.Equal(direction, car.VehicleDirection);
        Assert.False(car.VehicleIsGrounded);
    }

    [Fact]
    public void PrevVelocityAngle_is_the_angle_of_the_step_before()
    {
        var car = VehicleFixtures.FloatingCar(new Vector3(0f, 20f, 0f));
        car.RB.Velocity = new Vector3(5f, 0f, 0f);
        host.Step();
        // Setting a new velocity between the steps makes the two angles differ. The second step
        // must move the old 90° into PrevVelocityAngle before it writes -180°.
        car.RB.Velocity = new Vector3(0f, 0f, -5f);
        host.Step();

        Assert.Equal(90f, car.PrevVelocityAngle, 2);
        Assert.Equal(-180f, car.VelocityAngle, 2);
    }

    /// <summary>
    /// 10 m/s is 10 * 3.6 = 36 km/h, or 10 * 2.236936 = 22.36936 mph.
    /// </summary>
    [Theory]
    [InlineData(MeasurementSystem.KM, 36f)]
    [InlineData(MeasurementSystem.Mile, 22.36936f)]
    public void SpeedInHour_uses_the_game_measurement_system(MeasurementSystem system, float expected)
    {
        B.GameSettings.EnumMeasurementSystem = system;
        var car = VehicleFixtures.FloatingCar(new Vector3(0f, 20f, 0f));
        car.RB.Velocity = new Vector3(0f, 0f, 10f);

        host.Step();

        Assert.Equal(expected, car.SpeedInHour, 4);
    }

    /// <summary>
    /// Every pose has a yaw of 30°, so one expected forward vector, (sin 30°, 0, cos 30°) = (0.5,
    /// 0, 0.866), serves them all. The upright pose shows that the lift does not depend on the car
    /// being overturned.
    /// </summary>
    public static TheoryData<string, Vector3> UpsetPoses => new()
    {
        { "on its roof", new Vector3(0f, 30f, 180f) },
        { "on its side", new Vector3(0f, 30f, 90f) },
        { "nose down", new Vector3(60f, 30f, 0f) },
        { "already upright", new Vector3(0f, 30f, 0f) },
    };

    [Theory]
    [MemberData(nameof(UpsetPoses))]
    public void ResetVehicle_stands_the_car_upright_two_metres_higher_keeping_its_heading(string pose, Vector3 euler)
    {
        var car = VehicleFixtures.FloatingCar(new Vector3(5f, 3f, -2f), Quaternion.Euler(euler));
        car.RB.Velocity = new Vector3(3f, 4f, 5f);
        car.RB.AngularVelocity = new Vector3(1f, 2f, 3f);
        var resets = 0;
        car.ResetVehicleAction += () => resets++;

        car.ResetVehicle();

        // Checked before any step, so the reset must act immediately on both the body and the
        // transform. The height goes from 3 to 5 while x and z stay.
        Assert.Equal(Vector3.Zero, car.RB.Velocity);
        Assert.Equal(Vector3.Zero, car.RB.AngularVelocity);
        AssertNear(new Vector3(5f, 5f, -2f), car.RB.Position, pose);
        AssertNear(new Vector3(5f, 5f, -2f), car.Transform.Position, pose);
        AssertNear(Vector3.UnitY, car.Transform.Up, pose);
        AssertNear(new Vector3(0.5f, 0f, 0.8660254f), car.Transform.Forward, pose);
        Assert.Equal(1, resets);

        // A step afterwards shows that no leftover velocity or lag between body and transform
        // turns up as motion.
        host.Step();
        Assert.True(car.CurrentSpeed < 1e-3f, $"{pose}: still moving at {car.CurrentSpeed}");
    }

    [Fact]
    public void Collisions_raise_the_enter_event_once_and_the_stay_event_while_touching()
    {
        VehicleFixtures.Ground();
        // Without wheels the car lands on its body box, whose underside is 0.7 - 0.3 = 0.4 m above
        // the root. Spawned at y = 1, it drops 0.6 m and then lies still.
        var car = VehicleFixtures.Spawn(VehicleFixtures.CarTemplate(withWheels: false), new Vector3(0f, 1f, 0f));
        var enters = new List<string>();
        var stays = 0;
        car.CollisionAction += (vehicle, collision) => enters.Add($"{vehicle.VehicleName} hit {collision.GameObject.Name}");
        car.CollisionStayAction += (vehicle, collision) =>
        {
            Assert.Same(car, vehicle);
            stays++;
        };

        host.RunSeconds(1.5f);

        // Exactly one entry is expected, so the car must not lose contact and touch down again
        // while it settles.
        Assert.Equal(["TestCar hit Ground"], enters);
        Assert.True(stays > 10, $"only {stays} stay events while resting on the ground");
    }

    [Fact]
    public void Visibility_is_tested_at_most_every_half_second()
    {
        var camera = VehicleFixtures.Camera(new Vector3(0f, 3f, -12f), Vector3.Zero);
        var car = VehicleFixtures.FloatingCar(Vector3.Zero);
        host.Step();
        Assert.True(car.VehicleIsVisible);

        // The renderer's own flag follows the camera in the next step, while the vehicle keeps its
        // last result until its next test is due.
        camera.Enabled = false;
        host.Step();
        Assert.False(car.BaseViews[0].IsVisible);
        Assert.True(car.VehicleIsVisible);

        host.RunSeconds(0.4f);
        Assert.True(car.VehicleIsVisible);

        // The first test ran in the first step. After the single step and 0.4 s, 0.42 s have
        // passed, so the old result holds; another 0.12 s makes 0.54 s, past the half second, and
        // the new test sees nothing.
        host.RunSeconds(0.12f);
        Assert.False(car.VehicleIsVisible);

        // The last test was only a few steps ago, so the vehicle still reports itself hidden
        // although the camera is back. The interval delays both changes alike.
        camera.Enabled = true;
        host.Step();
        Assert.False(car.VehicleIsVisible);
    }

    [Fact]
    public void Creation_measures_the_box_in_the_cars_own_axes_and_keeps_the_largest_renderer_as_base_view()
    {
        var template = VehicleFixtures.CarTemplate();
        // An inactive 10 m box would dominate both the bounds and the choice of base view if
        // hidden children were counted.
        var hidden = new GameObject("Hidden", template.Transform);
        VehicleFixtures.AddBoxView(hidden, new Vector3(10f, 10f, 10f));
        hidden.SetActive(false);
        // A renderer with no mesh has no size and must not disturb the measurement.
        new GameObject("Empty", template.Transform).AddComponent<MeshRenderer>();
        // Turned by 90°, the car's length lies along world X. Bounds taken in world axes would
        // swap the x and z extents.
        var rotation = Quaternion.Euler(0f, 90f, 0f);

        var car = VehicleFixtures.Spawn(template, new Vector3(3f, 10f, 7f), rotation);

        var body = car.Transform.Find("Body")!.GetComponent<MeshRenderer>()!;
        Assert.Equal([body], car.BaseViews);
        // Body box y 0.4..1.0 and z ±2; wheel boxes reach x ±0.925 and y −0.35.
        AssertNear(new Vector3(0f, 0.325f, 0f), car.Bounds.Center, "centre");
        // In y the box runs from -0.35 to 1.0, giving a centre of 0.325 and a half height of
        // 0.675. In x it is the wheel mount at 0.8 plus half a wheel's width, 0.125.
        AssertNear(new Vector3(0.925f, 0.675f, 2f), car.Bounds.Extents, "extents");
        Assert.Equal(4f, car.Size, 4);
        AssertNear(new Vector3(1f, 0f, 0f), car.Transform.Forward, "restored heading");
        AssertNear(new Vector3(0f, 0.1f, 0f), car.RB.CenterOfMass, "centre of mass from the COM marker");
    }

    [Fact]
    public void Authored_base_views_are_kept()
    {
        var template = VehicleFixtures.CarTemplate();
        var wheelView = template.Transform.Find("FL/View")!.GetComponent<MeshRenderer>()!;
        // A wheel view is smaller than the body, so the automatic choice would not pick it. The
        // reference is to the template's child, and the clone must end up with its own.
        template.GetComponent<VehicleController>()!.BaseViews = [wheelView];

        var car = VehicleFixtures.Spawn(template, new Vector3(0f, 10f, 0f));

        Assert.Equal([car.Transform.Find("FL/View")!.GetComponent<MeshRenderer>()!], car.BaseViews);
    }

    [Fact]
    public void A_vehicle_without_rigid_body_or_renderers_reports_it_and_still_works()
    {
        var template = GameObject.CreateTemplate("Bare");
        template.AddComponent<VehicleController>();

        var car = EngineObject.Instantiate(template).GetComponent<VehicleController>()!;
        host.Step();

        // Only asks that RB agree with what the object really carries; it does not settle whether
        // a body exists.
        Assert.Same(car.GetComponent<Rigidbody>(), car.RB);
        Assert.True(host.Log.Contains("has no Rigidbody", LogType.Error));
        Assert.True(host.Log.Contains("has no mesh renderer", LogType.Warning));
        Assert.Empty(car.BaseViews);
        // With no renderer to measure, the size is zero and there is no base view that could make
        // the vehicle visible.
        Assert.Equal(0f, car.Size);
        Assert.False(car.VehicleIsVisible);
    }

    /// <summary>
    /// Compares by distance, so the tolerance applies to the whole vector and not to each
    /// component.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, string what, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"{what}: expected {expected}, got {actual}");
}
