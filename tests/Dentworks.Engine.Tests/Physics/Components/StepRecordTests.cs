using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

/// <summary>
/// A short scene whose end state was recorded before the physics step's velocity writes were reworked: a CCD car on
/// four wheels accelerating through a bend with a door swinging on a hinge, and a box that may not turn pushed
/// by a script. How the step applies forces may get cheaper; where the bodies end up may not move.
/// </summary>
public sealed class StepRecordTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameTime = 0.02f };

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_driven_car_a_hinged_door_and_a_pushed_box_end_where_they_always_did()
    {
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);

        var (rb, wheels) = BoxCar.Create(new Vector3(0f, 0.8f, 0f));

        var door = new GameObject("door");
        door.Transform.Position = new Vector3(-1.2f, 1.1f, 0.4f);
        door.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.6f, 1.0f);
        var doorBody = door.AddComponent<Rigidbody>();
        doorBody.Mass = 25f;
        var hinge = door.AddComponent<HingeJoint>();
        hinge.ConnectedBody = rb;
        hinge.Anchor = new Vector3(0f, 0f, 0.5f);
        hinge.Axis = Vector3.UnitY;

        var box = new GameObject("box");
        box.Transform.Position = new Vector3(10f, 2f, 0f);
        box.AddComponent<BoxCollider>();
        var boxBody = box.AddComponent<Rigidbody>();
        boxBody.Mass = 50f;
        boxBody.Constraints = RigidbodyConstraints.FreezeRotation;

        host.RunSeconds(0.5f);
        for (var i = 0; i < 75; i++)
        {
            wheels[2].MotorTorque = wheels[3].MotorTorque = 600f;
            wheels[0].SteerAngle = wheels[1].SteerAngle = 12f;
            boxBody.AddForceAtPosition(new Vector3(0f, 0f, 400f), box.Transform.Position + new Vector3(0.5f, 0.5f, 0f));
            host.Step();
        }

        var actual = $"{Format(rb.Transform.Position)} {Format(rb.Velocity)} {rb.Transform.EulerAngles.Y:F3} | {Format(door.Transform.Position)} | {Format(box.Transform.Position)} {Format(box.Transform.EulerAngles)}";
        Assert.Equal(Recorded, actual);
    }

    private const string Recorded = "(0.586, 0.414, 2.864) (1.182, -0.000, 3.682) 12.757 | (-0.716, 0.698, 3.628) | (10.000, 0.500, 3.118) (0.000, 0.000, 0.000)";

    private static string Format(Vector3 v) => FormattableString.Invariant($"({v.X:F3}, {v.Y:F3}, {v.Z:F3})");
}
