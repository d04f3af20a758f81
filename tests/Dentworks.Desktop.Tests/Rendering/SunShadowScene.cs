using Dentworks.Content;
using Dentworks.Engine;

namespace Dentworks.Desktop.Tests;

/// <summary>
/// A plain grey ground, a box and a ball in sun, seen from behind and above as the chase camera sees a car: the
/// sun comes over the camera's left shoulder, so the box's near face (-Z) and its left face are lit and its
/// shadow falls to the right and away. A thin slab stands just above the box's top, flush with the lit face, as
/// a spoiler stands over a boot lid: it shades the top, never the face below it. The other view is the sports
/// car itself (its model's parts, without the rest of the template) from where the chase camera follows it.
/// </summary>
internal static class SunShadowScene
{
    public static readonly Vector3 CameraPosition = new(1.7f, 2f, -4.4f);
    public static readonly Vector3 CameraTarget = new(-0.2f, 0.5f, 0.3f);

    public const float BoxWidth = 1.6f;
    public const float BoxHeight = 1f;
    public const float BoxDepth = 1.2f;

    public const float SlabGap = 0.05f;
    public const float SlabThickness = 0.03f;
    public const float SlabDepth = 0.3f;

    public static readonly Vector3 Ball = new(-2f, 0.6f, 0.4f);
    public const float BallRadius = 0.6f;

    public static readonly Color GroundColor = new(0.5f, 0.5f, 0.5f);
    public static readonly Color BoxColor = new(0.8f, 0.78f, 0.72f);

    /// <summary>The box's lit face is the plane z = FaceZ.</summary>
    public const float FaceZ = -BoxDepth * 0.5f;

    /// <summary>Its right face, away from the sun, is the plane x = RightX.</summary>
    public const float RightX = BoxWidth * 0.5f;

    /// <summary>The sun as the City has it, <paramref name="elevation"/> degrees up, from the south-west.</summary>
    public static Quaternion SunRotation(float elevation) => Quaternion.Euler(elevation, 35f, 0f);

    public static Vector3 SunTravel(float elevation) => Vector3.Transform(Vector3.UnitZ, SunRotation(elevation));

    /// <summary>Where the sun's light through <paramref name="point"/> meets the ground.</summary>
    public static Vector3 OnGround(Vector3 point, float elevation)
    {
        var travel = SunTravel(elevation);
        return point + travel * (point.Y / -travel.Y);
    }

    public static readonly Vector3 ChaseCameraPosition = new(0.4f, 2.2f, -5.6f);
    public static readonly Vector3 ChaseCameraTarget = new(0f, 0.8f, 0f);

    /// <param name="shadows">Whether the sun casts shadows: the same view without them is what the tests compare with.</param>
    public static Camera Build(Scene scene, float sunElevation, bool shadows)
    {
        var camera = Stage(scene, sunElevation, shadows, CameraPosition, CameraTarget);
        // Matte, so that what a pixel shows depends on the sun and the shadow only.
        var cube = TestMeshes.Cube();
        var matte = ShowcaseScene.Material("Box", BoxColor, 0f);
        ShowcaseScene.Add("Box", cube, matte, new Vector3(0f, BoxHeight * 0.5f, 0f), new Vector3(BoxWidth, BoxHeight, BoxDepth));
        var slab = new Vector3(0f, BoxHeight + SlabGap + SlabThickness * 0.5f, FaceZ + SlabDepth * 0.5f);
        ShowcaseScene.Add("Slab", cube, matte, slab, new Vector3(BoxWidth, SlabThickness, SlabDepth));
        ShowcaseScene.Add("Ball", TestMeshes.Sphere(BallRadius, 48, 24), matte, Ball);
        return camera;
    }

    /// <summary>The sports car's parts as the template places them (its origin on the ground), facing +Z.</summary>
    public static Camera BuildCar(Scene scene, float sunElevation, bool shadows, CarModel model)
    {
        var camera = Stage(scene, sunElevation, shadows, ChaseCameraPosition, ChaseCameraTarget);
        var paint = Palette.CarPaint(0);
        foreach (var part in model.Parts)
        {
            var renderer = ShowcaseScene.Add(part.Name, part.Mesh, paint, part.Pivot);
            renderer.SharedMaterials = CarTemplates.Materials(part.Kind, paint);
            renderer.ShadowCasting = CastsShadow(part);
        }

        return camera;
    }

    /// <summary>As the car template has it: glass and the interior throw no shadow.</summary>
    public static bool CastsShadow(CarModelPart part) => part.Kind is not (CarPartKind.Glass or CarPartKind.Interior);

    private static Camera Stage(Scene scene, float sunElevation, bool shadows, Vector3 eye, Vector3 target)
    {
        _ = scene;
        var camera = new GameObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = eye;
        camera.Transform.LookAt(target);
        camera.FieldOfView = 55f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 1000f;
        camera.ClearColor = new Color(0.62f, 0.74f, 0.86f);

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Shadows = shadows;
        sun.Intensity = 1.15f;
        sun.Color = Color.White;
        sun.Transform.Rotation = SunRotation(sunElevation);

        ShowcaseScene.Add("Ground", TestMeshes.Plane(400f, 40), ShowcaseScene.Material("Ground", GroundColor, 0f), Vector3.Zero);
        return camera;
    }
}
