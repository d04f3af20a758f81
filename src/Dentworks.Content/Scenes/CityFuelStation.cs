using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>
/// A small fuel station in the north-west of the lot: a concrete forecourt with its own grip, a canopy on four
/// columns over two pump islands, a kiosk, a price sign, a stack of fuel drums at the exit and two red drums of
/// something worse beside the kiosk. Cars drive through it along X.
/// </summary>
public static class CityFuelStation
{
    public const string GroupName = "Fuel station";
    public const string ForecourtName = "Forecourt";
    public const string CanopyName = "Canopy";
    public const string PumpsName = "Pumps";
    public const string KioskName = "Kiosk";
    public const string DrumsName = "Drums";

    public const float CanopyHeight = 4.75f;

    private const float Top = CityLayout.CurbHeight;

    // The forecourt stands a centimetre proud of the lot, so the wheels meet it rather than the lot under it.
    private const float Lift = 0.01f;
    private const float IslandHeight = 0.15f;
    private const int MetalLayer = 12;

    private static readonly Color Concrete = new(0.63f, 0.62f, 0.59f);
    private static readonly Color White = new(0.92f, 0.92f, 0.9f);
    private static readonly Color Red = new(0.78f, 0.1f, 0.08f);
    private static readonly Color Dark = new(0.12f, 0.12f, 0.13f);
    private static readonly Color Yellow = new(0.93f, 0.72f, 0.16f);

    /// <summary>The middle of the station, world x and z.</summary>
    public static Vector2 Centre => LotCentre + new Vector2(-9f, 8f);

    /// <summary>The forecourt's corners (x, z).</summary>
    public static (Vector2 Min, Vector2 Max) Forecourt => (Centre - new Vector2(13f, 6.5f), Centre + new Vector2(13f, 6.5f));

    /// <summary>Where the fuel drums stand: two rows of three at the east end, beside the outer lane.</summary>
    public static IReadOnlyList<Vector3> DrumSpots { get; } = MakeDrumSpots();

    /// <summary>Where the two red explosive drums stand, against the kiosk's south wall.</summary>
    public static IReadOnlyList<Vector3> ExplosiveSpots { get; } =
    [
        new(Centre.X - 12f, Top + Lift, Centre.Y - 0.2f),
        new(Centre.X - 11f, Top + Lift, Centre.Y - 0.2f),
    ];

    private static Vector2 LotCentre => new(
        (CityLayout.BlockMin(CityLayout.LotI) + CityLayout.BlockMax(CityLayout.LotI)) * 0.5f,
        (CityLayout.BlockMin(CityLayout.LotJ) + CityLayout.BlockMax(CityLayout.LotJ)) * 0.5f);

    public static GameObject Build(Transform parent)
    {
        var root = CityObjects.Group(GroupName, parent);
        var (min, max) = Forecourt;
        var c = Centre;
        var floor = Top + Lift;

        // The forecourt: concrete, darker where cars stand at the pumps, on a slab of its own that carries the
        // surface's grip.
        var slab = new MeshBuilder { Color = Concrete };
        StreetMeshes.AddStrip(slab, 0, min, max, floor);
        slab.Color = new Color(0.5f, 0.49f, 0.47f);
        foreach (var z in (ReadOnlySpan<float>)[c.Y - 4.2f, c.Y, c.Y + 4.2f])
        {
            StreetMeshes.AddStrip(slab, 0, new Vector2(c.X - 4f, z - 0.9f), new Vector2(c.X + 4f, z + 0.9f), floor + 0.004f);
        }

        var forecourt = CityObjects.Static(ForecourtName, root.Transform, slab, [Palette.VertexColored], CityObjects.RoadLayer);
        CityObjects.Box(forecourt, new Vector3(min.X, Top - 0.3f, min.Y), new Vector3(max.X, floor, max.Y));
        LotSurfaces.Mark(forecourt, LotSurfaces.Forecourt());

        // Two pump islands along X, with a pair of pumps on each; the canopy's columns stand at their ends.
        var islands = new MeshBuilder();
        var pumps = new MeshBuilder();
        var islandRoot = CityObjects.Group("Islands", root.Transform);
        var pumpRoot = CityObjects.Group(PumpsName, root.Transform);
        var canopy = new MeshBuilder();
        var canopyRoot = CityObjects.Group(CanopyName, root.Transform);
        foreach (var z in (ReadOnlySpan<float>)[c.Y - 2.5f, c.Y + 2.5f])
        {
            var lo = new Vector3(c.X - 5f, floor, z - 0.6f);
            var hi = new Vector3(c.X + 5f, floor + IslandHeight, z + 0.6f);
            islands.Color = Concrete;
            islands.AddBoxMinMax(0, lo, hi);
            islands.Color = Yellow;
            islands.AddBoxMinMax(0, new Vector3(lo.X - 0.02f, floor, lo.Z - 0.02f), new Vector3(lo.X + 0.4f, hi.Y + 0.01f, hi.Z + 0.02f));
            islands.AddBoxMinMax(0, new Vector3(hi.X - 0.4f, floor, lo.Z - 0.02f), new Vector3(hi.X + 0.02f, hi.Y + 0.01f, hi.Z + 0.02f));
            AddSolid(islandRoot, lo, hi, CityObjects.GroundLayer);

            foreach (var x in (ReadOnlySpan<float>)[c.X - 1.8f, c.X + 1.8f])
            {
                Pump(pumps, pumpRoot, new Vector3(x, hi.Y, z));
            }

            foreach (var x in (ReadOnlySpan<float>)[c.X - 4.2f, c.X + 4.2f])
            {
                var foot = new Vector3(x, hi.Y, z);
                canopy.Color = White;
                canopy.AddBox(0, foot + new Vector3(0f, (CanopyHeight - hi.Y) * 0.5f, 0f), new Vector3(0.35f, CanopyHeight - hi.Y, 0.35f));
                AddSolid(canopyRoot, foot - new Vector3(0.175f, 0f, 0.175f), foot + new Vector3(0.175f, CanopyHeight - hi.Y, 0.175f));
            }
        }

        // The roof: red, white underneath and with a white line round its top edge.
        var roofLo = new Vector3(c.X - 8f, Top + CanopyHeight, c.Y - 5f);
        var roofHi = new Vector3(c.X + 8f, Top + CanopyHeight + 0.7f, c.Y + 5f);
        canopy.Color = Red;
        canopy.AddBoxMinMax(0, roofLo, roofHi);
        canopy.Color = White;
        canopy.AddBoxMinMax(0, roofLo + new Vector3(0.05f, -0.02f, 0.05f), new Vector3(roofHi.X - 0.05f, roofLo.Y + 0.02f, roofHi.Z - 0.05f));
        canopy.AddBoxMinMax(0, new Vector3(roofLo.X - 0.01f, roofHi.Y - 0.18f, roofLo.Z - 0.01f), new Vector3(roofHi.X + 0.01f, roofHi.Y - 0.1f, roofHi.Z + 0.01f));
        AddSolid(canopyRoot, roofLo, roofHi);
        CityObjects.Static(CanopyName, canopyRoot.Transform, canopy, [Palette.VertexColored], CityObjects.BuildingLayer);
        CityObjects.Static("Islands", islandRoot.Transform, islands, [Palette.VertexColored], CityObjects.GroundLayer);
        CityObjects.Static(PumpsName, pumpRoot.Transform, pumps, [Palette.VertexColored], MetalLayer);

        Kiosk(root.Transform, new Vector3(min.X, floor, c.Y + 1f), new Vector3(min.X + 4.5f, floor + 3.3f, max.Y));
        PriceSign(root.Transform, new Vector3(max.X - 0.8f, floor, min.Y + 0.8f));

        var host = GameHost.Current;
        PropTemplates.Register(host);
        var drums = CityObjects.Group(DrumsName, root.Transform);
        foreach (var spot in DrumSpots)
        {
            Spawn(host, drums.Transform, PropTemplates.FuelDrumPath, spot);
        }

        foreach (var spot in ExplosiveSpots)
        {
            Spawn(host, drums.Transform, PropTemplates.ExplosiveBarrelPath, spot);
        }

        return root;
    }

    private static List<Vector3> MakeDrumSpots()
    {
        var (_, max) = Forecourt;
        var spots = new List<Vector3>();
        for (var row = 0; row < 2; row++)
        {
            for (var k = 0; k < 3; k++)
            {
                // A metre apart: a drum sent flying reaches the next, a standing one never touches it.
                spots.Add(new Vector3(max.X - 3.5f + k, Top + Lift, max.Y - 1.9f + row));
            }
        }

        return spots;
    }

    /// <summary>A pump standing on an island at <paramref name="foot"/>: a white cabinet, a red head with its display, a hose each side.</summary>
    private static void Pump(MeshBuilder b, GameObject solids, Vector3 foot)
    {
        var size = new Vector3(0.9f, 1.75f, 0.55f);
        b.Color = White;
        b.AddBox(0, foot + new Vector3(0f, size.Y * 0.5f, 0f), size);
        b.Color = Red;
        b.AddBox(0, foot + new Vector3(0f, size.Y + 0.16f, 0f), new Vector3(size.X + 0.04f, 0.32f, size.Z + 0.04f));
        b.Color = Dark;
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            b.AddBox(0, foot + new Vector3(0f, 1.35f, side * (size.Z * 0.5f + 0.005f)), new Vector3(0.5f, 0.22f, 0.01f));
            b.AddBox(0, foot + new Vector3(side * (size.X * 0.5f + 0.04f), 0.95f, 0f), new Vector3(0.05f, 0.9f, 0.05f));
        }

        AddSolid(solids, foot - new Vector3(size.X * 0.5f, 0f, size.Z * 0.5f), foot + new Vector3(size.X * 0.5f, size.Y + 0.32f, size.Z * 0.5f), MetalLayer);
    }

    /// <summary>The kiosk between two corners: white walls under a red band, its glass front facing the pumps (+X).</summary>
    private static void Kiosk(Transform parent, Vector3 lo, Vector3 hi)
    {
        var b = new MeshBuilder { Color = White };
        b.AddBoxMinMax(0, lo, hi);
        b.Color = Red;
        b.AddBoxMinMax(0, new Vector3(lo.X - 0.02f, hi.Y - 0.5f, lo.Z - 0.02f), new Vector3(hi.X + 0.02f, hi.Y + 0.05f, hi.Z + 0.02f));
        b.Color = Palette.WindowColor;
        b.AddBoxMinMax(0, new Vector3(hi.X, lo.Y + 0.25f, lo.Z + 0.6f), new Vector3(hi.X + 0.02f, hi.Y - 0.8f, hi.Z - 0.6f));
        var go = CityObjects.Static(KioskName, parent, b, [Palette.VertexColored], CityObjects.BuildingLayer);
        CityObjects.Box(go, lo, hi);
    }

    /// <summary>A tall price sign at the forecourt's corner, facing the road to the south.</summary>
    private static void PriceSign(Transform parent, Vector3 foot)
    {
        var b = new MeshBuilder { Color = Dark };
        b.AddBox(0, foot + new Vector3(0f, 2.5f, 0f), new Vector3(0.3f, 5f, 0.3f));
        b.Color = Red;
        b.AddBox(0, foot + new Vector3(0f, 5.4f, 0f), new Vector3(2f, 1.6f, 0.35f));
        b.Color = White;
        for (var row = 0; row < 3; row++)
        {
            b.AddBox(0, foot + new Vector3(0.2f, 5.85f - row * 0.42f, 0f), new Vector3(1.3f, 0.3f, 0.37f));
        }

        var go = CityObjects.Static("Price sign", parent, b, [Palette.VertexColored], CityObjects.PropLayer);
        CityObjects.Box(go, foot - new Vector3(0.15f, 0f, 0.15f), foot + new Vector3(0.15f, 6.2f, 0.15f));
    }

    /// <summary>A box collider between two world corners on an object of its own under <paramref name="holder"/>.</summary>
    private static void AddSolid(GameObject holder, Vector3 lo, Vector3 hi, int layer = CityObjects.BuildingLayer)
    {
        var go = new GameObject(holder.Name + " solid", holder.Transform) { Layer = layer };
        CityObjects.Box(go, lo, hi);
    }

    private static void Spawn(GameHost host, Transform parent, string path, Vector3 position)
    {
        var template = host.Resources.LoadTemplate(path);
        if (template is null)
        {
            Debug.LogError($"City: the prop template {path} is missing; that spot stays empty.");
            return;
        }

        EngineObject.Instantiate(template, position, Quaternion.Identity, parent);
    }
}
