using System.Runtime.CompilerServices;

namespace Dentworks.Game.Tests;

/// <summary>
/// A chase-camera rig built like the shipped one (rig → yaw → pitch → view → shake → camera) with presets whose
/// offsets the tests choose, and the cars it films.
/// </summary>
internal static class CameraFixtures
{
    /// <summary>The rest offset of the default third-person view: 2 m up, 5 m back.</summary>
    public static readonly Vector3 RestOffset = new(0f, 2f, -5f);

    public static readonly Vector3 FarOffset = new(0f, 3f, -9f);

    /// <summary>A third-person preset that turns with the car and has no shake or g-force slide unless edited.</summary>
    public static CameraPreset ThirdPerson(string name, Vector3 min, Vector3? max = null, Action<CameraPreset>? edit = null)
    {
        var preset = new CameraPreset
        {
            PresetName = name,
            EnableRotation = true,
            EnableShake = false,
            EnableGForceOffset = false,
        };
        edit?.Invoke(preset);
        Offsets.AddOrUpdate(preset, new Offset(min, max));
        return preset;
    }

    public static CameraPreset FirstPerson(Action<CameraPreset>? edit = null)
    {
        var preset = new CameraPreset { PresetName = "FP", IsFirstPerson = true, EnableRotation = true, EnableShake = false };
        edit?.Invoke(preset);
        return preset;
    }

    /// <summary>
    /// Clones a rig with <paramref name="presets"/> (by default one near view) into the scene and binds it to
    /// <paramref name="vehicle"/> when one is given.
    /// </summary>
    public static CameraController Rig(VehicleController? vehicle = null, Func<List<CameraPreset>>? presets = null, Action<CameraController>? edit = null)
    {
        var root = GameObject.CreateTemplate("CameraRig");
        var yaw = new GameObject("HorizontalRotation", root.Transform);
        var pitch = new GameObject("VerticalRotation", yaw.Transform);
        var view = new GameObject("CameraView", pitch.Transform);
        var shake = new GameObject("CameraShake", view.Transform);
        var eye = new GameObject("Eye", shake.Transform) { Tag = Camera.MainCameraTag };
        var controller = root.AddComponent<CameraController>();
        controller.HorizontalRotation = yaw.Transform;
        controller.VerticalRotation = pitch.Transform;
        controller.CameraViewTransform = view.Transform;
        controller.CameraShakeTransform = shake.Transform;
        controller.MainCamera = eye.AddComponent<Camera>();

        controller.CameraPresets = presets?.Invoke() ?? [ThirdPerson("Near", RestOffset)];
        foreach (var preset in controller.CameraPresets)
        {
            if (preset is not null && Offsets.TryGetValue(preset, out var offset))
            {
                preset.MinCameraLocalPosition = Marker(pitch.Transform, preset.PresetName + "_Min", offset.Min);
                preset.MaxCameraLocalPosition = offset.Max is { } max ? Marker(pitch.Transform, preset.PresetName + "_Max", max) : null;
            }
        }

        edit?.Invoke(controller);
        var rig = EngineObject.Instantiate(root).GetComponent<CameraController>()!;
        if (vehicle is not null)
        {
            rig.Initialize(vehicle);
        }

        return rig;
    }

    /// <summary>Where the rig sits on <paramref name="vehicle"/>: the centre of its box in world space.</summary>
    public static Vector3 Centre(VehicleController vehicle) => vehicle.Transform.TransformPoint(vehicle.Bounds.Center);

    /// <summary>The camera's position in the car's own frame, relative to the centre of its box.</summary>
    public static Vector3 EyeInCar(CameraController rig, VehicleController vehicle) =>
        Vector3.Transform(rig.CameraShakeTransform!.Position - Centre(vehicle), Quaternion.Conjugate(vehicle.Transform.Rotation));

    /// <summary>A car with a driver's-seat anchor at <paramref name="anchor"/>.</summary>
    public static Action<CarController> WithAnchor(Vector3 anchor) => car =>
    {
        var marker = new GameObject("FirstPersonCamera", car.Transform);
        marker.Transform.LocalPosition = anchor;
        car.FirstPersonCameraPos = marker.Transform;
    };

    /// <summary>A car in the air without gravity moving at <paramref name="velocity"/>; nothing slows it down.</summary>
    public static CarController Flying(Vector3 velocity, Action<CarController>? edit = null, ScriptedCarControl? control = null)
    {
        var car = CarFixtures.FloatingCar(edit, control ?? new ScriptedCarControl());
        car.RB.Velocity = velocity;
        return car;
    }

    /// <summary>A static wall on <paramref name="layer"/> whose near face is at z = <paramref name="faceZ"/>, facing +z.</summary>
    public static GameObject WallBehind(float faceZ, int layer, float thickness = 1f)
    {
        var wall = new GameObject("Wall") { Layer = layer };
        wall.Transform.Position = new Vector3(0f, 3f, faceZ - (thickness * 0.5f));
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 8f, thickness);
        return wall;
    }

    // The marker poses wait here until the rig that gets the preset exists.
    private static readonly ConditionalWeakTable<CameraPreset, Offset> Offsets = new();

    private static Transform Marker(Transform parent, string name, Vector3 position)
    {
        var marker = new GameObject(name, parent);
        marker.Transform.LocalPosition = position;
        return marker.Transform;
    }

    private sealed record Offset(Vector3 Min, Vector3? Max);
}
