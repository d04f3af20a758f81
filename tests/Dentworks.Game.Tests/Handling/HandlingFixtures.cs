using Dentworks.Content;

namespace Dentworks.Game.Tests.Handling;

/// <summary>Hosts with the shipped car templates, and a scripted run on a long flat road.</summary>
internal static class HandlingFixtures
{
    public const float Dt = 0.02f;
    public const float Kmh = 3.6f;

    /// <summary>The drivable templates and their settings assets.</summary>
    public static TheoryData<string> DrivablePaths => [CarTemplates.SedanPath, CarTemplates.SportsPath, CarTemplates.VanPath];

    public static HeadlessHost Host()
    {
        var host = new HeadlessHost { FrameTime = Dt };
        FoundationTemplates.Register(host);
        CarTemplates.Register(host);
        return host;
    }

    /// <summary>A clone of the template at <paramref name="path"/> settled on a 3 km flat road running along +Z.</summary>
    public static CarController SettledCar(HeadlessHost host, string path, ScriptedCarControl control)
    {
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 3000f);
        var car = EngineObject.Instantiate(host.Resources.LoadTemplate(path)!, new Vector3(0f, 0.05f, -1400f), Quaternion.Identity).GetComponent<CarController>()!;
        car.CarControl = control;
        host.RunSeconds(1f);
        return car;
    }

    public static float ForwardSpeed(this CarController car) => Vector3.Dot(car.RB.Velocity, car.Transform.Forward);
}
