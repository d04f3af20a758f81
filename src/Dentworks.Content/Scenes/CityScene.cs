using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Content;

/// <summary>
/// The City: a 7 × 7 grid of blocks with two-lane-each-way roads, lane paint, zebra crossings, raised walks,
/// buildings, street lamps and trees; a park with a dirt track on a terrain; a lot with ramps and parked cars;
/// start positions with three drivable cars on the road beside the park; a barrier and hills round it all, which put a
/// car that leaves the world back on the road; a warm low sun and an orbit camera.
/// Built in steps so the desktop can show its loading screen.
/// </summary>
public static class CityScene
{
    public const string Name = "City";

    /// <summary>The merged building mesh of each block (with one box collider per building).</summary>
    public const string BuildingsName = "Buildings";

    public const string RespawnTag = "Respawn";
    public const string PlayerTag = "Player";

    /// <summary>How many street lamps nearest the start carry a real light (the renderer uses the nearest eight).</summary>
    public const int LitLamps = 12;

    /// <summary>Degrees the sun stands above the horizon.</summary>
    public const float SunElevation = 42f;

    /// <summary>Street lamps light up when the sun is lower than this; by day their light would be lost in the sun's.</summary>
    public const float StreetLightsBelowSunElevation = 12f;

    /// <summary>Start positions and headings (degrees about +Y), the drivable cars on the first three.</summary>
    public static IReadOnlyList<(Vector3 Position, float Yaw)> Starts => CityCars.Starts;

    public static void Build(Scene scene)
    {
        foreach (var _ in BuildSteps(scene))
        {
        }
    }

    public static IEnumerable<float> BuildSteps(Scene scene)
    {
        _ = scene;
        CityGround.CreateDetection();
        var camera = Environment();
        yield return 0.05f;

        var roads = CityObjects.Group("Roads");
        CityRoads.Build(roads.Transform);
        CityEdge.Build();
        yield return 0.15f;

        var lamps = new List<Vector3>();
        var total = CityLayout.Blocks * CityLayout.Blocks;
        for (var i = 0; i < CityLayout.Blocks; i++)
        {
            for (var j = 0; j < CityLayout.Blocks; j++)
            {
                if (CityLayout.HasBuildings(i, j))
                {
                    CityBlocks.Block(i, j, lamps);
                }
            }

            yield return 0.15f + 0.6f * (i + 1) * CityLayout.Blocks / total;
        }

        CityPark.Build(lamps);
        CityLot.Build(lamps, out var bays);
        yield return 0.85f;

        var players = CityCars.Players(CityObjects.Group("Starts").Transform);
        CityCars.Parked(bays);
        if (players.Count > 0)
        {
            camera.Target = players[0].Transform;
        }

        if (StreetLightsOn(SunElevation))
        {
            LightLamps(lamps, Starts[0].Position);
        }

        CityProps.Place(scene);

        // The game controller takes the first "Player" car and clones the player rig with its chase camera;
        // the orbit camera stays only as the view of a game without a rig template.
        DrivingSceneSetup.Add();
        if (B.ResourcesSettings.PlayerControllerTemplate.IsAlive())
        {
            camera.GameObject.SetActive(false);
        }

        yield return 1f;
    }

    /// <summary>The sun, low and warm from the south-west, and the main camera with its orbit controller.</summary>
    private static CityOrbitCamera Environment()
    {
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quaternion.Euler(SunElevation, 35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.9f, 0.76f);
        light.Intensity = 1.15f;
        light.Shadows = true;

        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var start = Starts[0].Position;
        go.Transform.Position = start + new Vector3(-6f, 3f, 6f);
        go.Transform.LookAt(start);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 1400f;
        camera.ClearColor = new Color(0.62f, 0.74f, 0.86f);
        go.AddComponent<AudioListener>();
        return go.AddComponent<CityOrbitCamera>();
    }

    public static bool StreetLightsOn(float sunElevation) => sunElevation < StreetLightsBelowSunElevation;

    /// <summary>Real point lights on the lamps nearest the start; the rest only glow.</summary>
    private static void LightLamps(List<Vector3> lamps, Vector3 near)
    {
        var root = new GameObject("Lamp lights");
        foreach (var position in lamps.OrderBy(p => Vector3.DistanceSquared(p, near)).Take(LitLamps))
        {
            var go = new GameObject("Lamp light", root.Transform);
            go.Transform.Position = position;
            var light = go.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = new Color(1f, 0.82f, 0.55f);
            light.Intensity = 1.4f;
            light.Range = 16f;
        }
    }
}
