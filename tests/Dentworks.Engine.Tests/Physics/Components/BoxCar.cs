/*
 * Assembles a car from a root with the Rigidbody, a child box collider and four child wheels, and
 * returns the body and wheels for the test to drive. It steps nothing itself.
 */
namespace Dentworks.Engine.Tests;

/// <summary>A 1.2 t box on four ray-cast wheels, continuous collision on: the smallest car the physics tests drive.</summary>
internal static class BoxCar
{
    public static (Rigidbody Rb, WheelCollider[] Wheels) Create(Vector3 position, float brake = 0f)
    {
        var car = new GameObject("car");
        car.Transform.Position = position;
        var body = new GameObject("body", car.Transform);
        // The box is 0.5 high, so its underside sits 0.05 above the root's origin, the height at
        // which the wheels are mounted.
        body.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        body.AddComponent<BoxCollider>().Size = new Vector3(1.7f, 0.5f, 4.2f);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        rb.CenterOfMass = Vector3.Zero;
        rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        var wheels = new List<WheelCollider>();
        // Fixes the indices callers get: 0 and 1 at z = 1.3, 2 and 3 at z = -1.3, negative x first
        // in each pair.
        foreach (var (x, z) in new[] { (-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f) })
        {
            var w = new GameObject("wheel", car.Transform);
            w.Transform.LocalPosition = new Vector3(x, 0f, z);
            var wheel = w.AddComponent<WheelCollider>();
            wheel.BrakeTorque = brake;
            wheels.Add(wheel);
        }

        return (rb, wheels.ToArray());
    }
}
