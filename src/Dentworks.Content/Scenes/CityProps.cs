using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>
/// Loose props on the walks of the blocks south of the start road (cones, bins, boxes, drums), with explosive
/// drums at the corners, kept clear of the lamps and trees on the same edges.
/// </summary>
public static class CityProps
{
    public const string GroupName = "Props";

    // From the curb, metres: behind the lamp posts' line, in front of the trees'.
    private const float Inset = 1.2f;

    private static readonly float[] Stations = [0.08f, 0.25f, 0.42f, 0.58f, 0.75f, 0.92f];

    private static readonly string[] Cycle = [PropTemplates.ConePath, PropTemplates.BinPath, PropTemplates.BoxPath, PropTemplates.ConePath, PropTemplates.BarrelPath, PropTemplates.BoxPath];

    public static void Place(Scene scene)
    {
        _ = scene;
        var host = GameHost.Current;
        PropTemplates.Register(host);
        var root = new GameObject(GroupName);
        var j = CityLayout.ParkFirst - 1;
        var z = CityLayout.BlockMax(j) - Inset;
        var k = 0;
        for (var i = 1; i < CityLayout.Blocks - 1; i++)
        {
            if (!CityLayout.HasBuildings(i, j))
            {
                continue;
            }

            var min = CityLayout.BlockMin(i);
            var max = CityLayout.BlockMax(i);
            foreach (var f in Stations)
            {
                Spawn(host, root.Transform, Cycle[k++ % Cycle.Length], new Vector3(min + (max - min) * f, CityLayout.CurbHeight, z), k * 37f);
            }

            Spawn(host, root.Transform, PropTemplates.ExplosiveBarrelPath, new Vector3(min + 1.6f, CityLayout.CurbHeight, z - 0.4f), 0f);
            Spawn(host, root.Transform, PropTemplates.ExplosiveBarrelPath, new Vector3(max - 1.6f, CityLayout.CurbHeight, z - 0.4f), 0f);
        }
    }

    private static void Spawn(GameHost host, Transform parent, string path, Vector3 position, float yaw)
    {
        var template = host.Resources.LoadTemplate(path);
        if (template is null)
        {
            Debug.LogError($"City: the prop template {path} is missing; that spot stays empty.");
            return;
        }

        EngineObject.Instantiate(template, position, Quaternion.Euler(0f, yaw, 0f), parent);
    }
}
