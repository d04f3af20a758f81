using Dentworks.Engine;

namespace Dentworks.Desktop.Tests;

/// <summary>
/// A small scene for looking at the renderer: a textured ground, coloured boxes placed along +X, +Y and +Z,
/// a metal sphere, glass, a glowing box, a sun, a point and a spot lamp, and a row of boxes fading into fog.
/// </summary>
internal static class ShowcaseScene
{
    public static readonly Vector3 CameraPosition = new(0f, 4f, -10f);
    public static readonly Vector3 CameraTarget = new(0f, 1f, 2f);

    /// <summary>Right of the camera.</summary>
    public static readonly Vector3 RedBox = new(3.5f, 0.75f, 1f);

    /// <summary>Left of the camera.</summary>
    public static readonly Vector3 BlueBox = new(-3.5f, 0.75f, 1f);

    /// <summary>Above the middle of the view.</summary>
    public static readonly Vector3 GreenBox = new(0f, 4.2f, 3f);

    public static readonly Vector3 Pillar = new(0f, 1.5f, 2f);
    public const float PillarHeight = 3f;

    /// <summary>Where the sun's light goes: towards +X and +Z, so shadows fall right and away from the camera.</summary>
    public static readonly Vector3 SunTravel = Vector3.Normalize(new Vector3(0.55f, -0.7f, 0.45f));

    public static readonly Color Red = new(0.85f, 0.12f, 0.10f);
    public static readonly Color Blue = new(0.12f, 0.25f, 0.85f);
    public static readonly Color Green = new(0.15f, 0.75f, 0.20f);
    public static readonly Color GroundColor = new(0.62f, 0.62f, 0.58f);
    public static readonly Color SkyColor = new(0.36f, 0.56f, 0.86f);

    public static Camera Build(Scene scene) => Build(scene, crowd: 0);

    /// <summary>The scene plus <paramref name="crowd"/> extra renderers (boxes and spheres on a grid) for timing.</summary>
    public static Camera Build(Scene scene, int crowd)
    {
        _ = scene;
        var camera = new GameObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = CameraPosition;
        camera.Transform.LookAt(CameraTarget);
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 1000f;
        camera.ClearColor = SkyColor;

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Shadows = true;
        sun.Intensity = 1.1f;
        sun.Color = new Color(1f, 0.96f, 0.9f);
        sun.Transform.LookAt(sun.Transform.Position + SunTravel);

        var ground = Material("Ground", GroundColor, 0.1f);
        ground.MainTexture = Checker();
        // Wide enough to reach into the fog; coarse, since a software rasteriser pays for every far, tiny triangle.
        ground.MainTextureScale = new Vector2(5f, 5f);
        Add("Ground", TestMeshes.Plane(1200f, 60), ground, Vector3.Zero);

        var cube = TestMeshes.Cube();
        Add("Red", cube, Material("Red", Red, 0.5f), RedBox, new Vector3(1.5f));
        Add("Blue", cube, Material("Blue", Blue, 0.5f), BlueBox, new Vector3(1.5f));
        Add("Green", cube, Material("Green", Green, 0.5f), GreenBox, new Vector3(1.2f));
        Add("Pillar", cube, Material("Pillar", new Color(0.9f, 0.88f, 0.8f), 0.2f), Pillar, new Vector3(0.6f, PillarHeight, 0.6f));

        var metal = Material("Chrome", new Color(0.85f, 0.86f, 0.88f), 0.85f);
        metal.SetFloat(Surface.MetallicProperty, 1f);
        Add("Sphere", TestMeshes.Sphere(0.9f), metal, new Vector3(-1.6f, 0.9f, -1f));
        Add("Matte sphere", TestMeshes.Sphere(0.6f), Material("Matte", new Color(0.95f, 0.6f, 0.15f), 0.2f), new Vector3(1.6f, 0.6f, -1.5f));

        var glow = Material("Glow", new Color(0.3f, 0.05f, 0.02f), 0.5f);
        glow.SetColor(Surface.EmissionProperty, new Color(1f, 0.45f, 0.1f));
        Add("Glow", cube, glow, new Vector3(5.5f, 0.4f, -2f), new Vector3(0.8f));

        var glass = Material("Glass", new Color(0.5f, 0.7f, 0.9f, 0.35f), 0.95f);
        glass.Transparent = true;
        Add("Glass", cube, glass, new Vector3(-5.5f, 1f, -1.5f), new Vector3(1.6f, 2f, 0.3f));

        var lamp = new GameObject("Lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Color = new Color(1f, 0.55f, 0.2f);
        lamp.Intensity = 3f;
        lamp.Range = 5f;
        lamp.Transform.Position = BlueBox + new Vector3(1.2f, 0.6f, -1.4f);

        var spot = new GameObject("Spot").AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Color = new Color(0.5f, 0.8f, 1f);
        spot.Intensity = 4f;
        spot.Range = 12f;
        spot.SpotAngle = 35f;
        spot.Transform.Position = new Vector3(3f, 5f, -4f);
        spot.Transform.LookAt(new Vector3(3f, 0f, -3f));

        // Into the fog: one box every 25 m straight ahead.
        var far = Material("Far", new Color(0.8f, 0.3f, 0.6f), 0.3f);
        for (var z = 25f; z <= 600f; z += 25f)
        {
            Add("Far", cube, far, new Vector3(-8f, 3f, z), new Vector3(4f, 6f, 4f));
        }

        AddCrowd(crowd, cube);
        return camera;
    }

    public static Material Material(string name, Color color, float smoothness)
    {
        var m = new Material { Name = name };
        m.SetColor(Surface.BaseColorProperty, color);
        m.SetColor(Surface.ColorProperty, color);
        m.SetFloat(Surface.GlossinessProperty, smoothness);
        return m;
    }

    public static MeshRenderer Add(string name, Mesh mesh, Material material, Vector3 position, Vector3? scale = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale ?? Vector3.One;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static void AddCrowd(int count, Mesh cube)
    {
        if (count <= 0)
        {
            return;
        }

        var sphere = TestMeshes.Sphere(0.5f, 24, 12);
        var palette = new Material[8];
        for (var i = 0; i < palette.Length; i++)
        {
            palette[i] = Material("Crowd" + i, Color.HSVToRGB(i / 8f, 0.6f, 0.85f), 0.2f + 0.08f * i);
        }

        var side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (var i = 0; i < count; i++)
        {
            var x = (i % side - side * 0.5f) * 3f;
            var z = 8f + (i / side) * 3f;
            var height = 0.5f + (i * 7 % 5) * 0.5f;
            var mesh = i % 3 == 0 ? sphere : cube;
            Add("Crowd", mesh, palette[i % palette.Length], new Vector3(x, height * 0.5f, z), new Vector3(1.2f, height, 1.2f));
        }
    }

    /// <summary>Light and dark squares with a red texel at (0, 0), the bottom-left, to show which way up it is.</summary>
    private static Texture2D Checker()
    {
        var texture = new Texture2D(8, 8, "Checker");
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                var light = ((x / 4) + (y / 4)) % 2 == 0;
                texture.SetPixel(x, y, light ? Color.White : new Color(0.8f, 0.8f, 0.8f));
            }
        }

        texture.SetPixel(0, 0, Color.Red);
        texture.FilterMode = FilterMode.Point;
        texture.Apply();
        return texture;
    }
}
