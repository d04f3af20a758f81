using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>
/// The road grid: one mesh per road (asphalt, white and yellow paint as sub-meshes) with box colliders on the Road
/// layer, and the raised walk with trees round the edge of the city (<see cref="CityEdge"/> builds what lies beyond).
/// </summary>
internal static class CityRoads
{
    public const int Surface = 0;
    public const int White = 1;
    public const int Yellow = 2;

    private const float PaintY = 0.015f;
    private const float Tile = 8f;
    private const float CrosswalkFrom = 0.8f;
    private const float CrosswalkDepth = 3f;
    private const float StopLine = 4.6f;

    /// <summary>Width of the raised walk round the ring road.</summary>
    public const float OuterWalk = 6f;

    public static Material[] Materials => [Palette.Asphalt, Palette.LaneWhite, Palette.LaneYellow];

    public static void Build(Transform parent)
    {
        for (var k = 0; k <= CityLayout.Blocks; k++)
        {
            Road(parent, k, alongX: true);
            Road(parent, k, alongX: false);
        }

        OuterEdge(parent);
    }

    /// <summary>
    /// Road <paramref name="k"/> with its markings. Roads along X own the crossings. In road coordinates s runs
    /// along the road and w across it, positive on the right of a car driving towards +s.
    /// </summary>
    private static void Road(Transform parent, int k, bool alongX)
    {
        var c = CityLayout.RoadCentre(k);
        Vector3 Map(float s, float w, float y) => alongX ? new Vector3(s, y, c - w) : new Vector3(c + w, y, s);
        var half = CityLayout.RoadWidth * 0.5f;
        var b = new MeshBuilder();
        var pieces = new List<(float From, float To)>();
        for (var m = 0; m <= CityLayout.Blocks; m++)
        {
            var cross = CityLayout.RoadCentre(m);
            if (alongX && CityLayout.HasCrossing(k, m))
            {
                pieces.Add((cross - half, cross + half));
            }

            if (m < CityLayout.Blocks && CityLayout.HasSegment(k, m))
            {
                var s0 = cross + half;
                var s1 = CityLayout.RoadCentre(m + 1) - half;
                pieces.Add((s0, s1));
                Markings(b, s0, s1, (s, w, y) => Map(s, w, y));
            }
        }

        foreach (var (from, to) in pieces)
        {
            var tiles = Math.Max(1, (int)MathF.Ceiling((to - from) / Tile));
            for (var t = 0; t < tiles; t++)
            {
                var s0 = from + (to - from) * t / tiles;
                var s1 = from + (to - from) * (t + 1) / tiles;
                b.AddQuad(Surface, Map(s0, -half, 0f), Map(s1, -half, 0f), Map(s1, half, 0f), Map(s0, half, 0f), Vector3.UnitY);
            }
        }

        var go = CityObjects.Static(alongX ? $"Road X{k}" : $"Road Z{k}", parent, b, Materials, CityObjects.RoadLayer);

        // One collider per unbroken run; roads along Z reach over the crossings they meet.
        pieces.Sort();
        var runFrom = float.NaN;
        var runTo = float.NaN;
        foreach (var (from, to) in pieces)
        {
            var start = alongX ? from : from - half;
            var end = alongX ? to : to + half;
            if (!float.IsNaN(runTo) && start <= runTo + 0.01f)
            {
                runTo = MathF.Max(runTo, end);
                continue;
            }

            AddCollider(go, runFrom, runTo, Map);
            runFrom = start;
            runTo = end;
        }

        AddCollider(go, runFrom, runTo, Map);
    }

    private static void AddCollider(GameObject go, float from, float to, Func<float, float, float, Vector3> map)
    {
        if (float.IsNaN(from))
        {
            return;
        }

        var half = CityLayout.RoadWidth * 0.5f;
        var a = map(from, -half, -1f);
        var b = map(to, half, 0f);
        CityObjects.Box(go, Vector3.Min(a, b), Vector3.Max(a, b));
    }

    /// <summary>Centre line, lane dashes, edge lines, and at both ends a zebra crossing with a stop line before it.</summary>
    private static void Markings(MeshBuilder b, float s0, float s1, Func<float, float, float, Vector3> map)
    {
        void Strip(int sub, float sa, float sb, float wa, float wb) =>
            b.AddQuad(sub, map(sa, wa, PaintY), map(sb, wa, PaintY), map(sb, wb, PaintY), map(sa, wb, PaintY), Vector3.UnitY);

        var lane = CityLayout.LaneWidth;
        var edge = CityLayout.RoadWidth * 0.5f - 0.45f;
        var from = s0 + StopLine + 0.4f;
        var to = s1 - StopLine - 0.4f;

        Strip(Yellow, from, to, -0.22f, -0.1f);
        Strip(Yellow, from, to, 0.1f, 0.22f);
        Strip(White, s0 + CrosswalkFrom, s1 - CrosswalkFrom, -edge - 0.15f, -edge);
        Strip(White, s0 + CrosswalkFrom, s1 - CrosswalkFrom, edge, edge + 0.15f);
        for (var s = from + 2f; s + 3f <= to - 1f; s += 9f)
        {
            Strip(White, s, s + 3f, -lane - 0.07f, -lane + 0.07f);
            Strip(White, s, s + 3f, lane - 0.07f, lane + 0.07f);
        }

        // Traffic towards s1 keeps to w > 0 and stops before the crossing at s1; the other way round at s0.
        Strip(White, s1 - StopLine - 0.4f, s1 - StopLine, 0.25f, edge);
        Strip(White, s0 + StopLine, s0 + StopLine + 0.4f, -edge, -0.25f);
        for (var w = -edge + 0.3f; w + 0.55f <= edge; w += 1.2f)
        {
            Strip(White, s0 + CrosswalkFrom, s0 + CrosswalkFrom + CrosswalkDepth, w, w + 0.55f);
            Strip(White, s1 - CrosswalkFrom - CrosswalkDepth, s1 - CrosswalkFrom, w, w + 0.55f);
        }
    }

    /// <summary>A raised walk with trees all round the city.</summary>
    private static void OuterEdge(Transform parent)
    {
        var e = CityLayout.Extent;
        var top = CityLayout.CurbHeight;
        var inner = StreetMeshes.RoundedRect(new Vector2(-e), new Vector2(e), 0.05f, 0f);
        var outer = StreetMeshes.RoundedRect(new Vector2(-e - OuterWalk), new Vector2(e + OuterWalk), 0.05f, 0f);
        var walk = new MeshBuilder();
        StreetMeshes.AddWall(walk, CityBlocks.Curb, inner, 0f, top, inward: true);
        StreetMeshes.AddRing(walk, CityBlocks.Walk, outer, inner, top);
        StreetMeshes.AddWall(walk, CityBlocks.Curb, outer, 0f, top);
        var walkGo = CityObjects.Static("City edge", parent, walk, CityBlocks.WalkMaterials, CityObjects.GroundLayer);
        var o = e + OuterWalk;
        CityObjects.Box(walkGo, new Vector3(-o, -0.5f, -o), new Vector3(o, top, -e));
        CityObjects.Box(walkGo, new Vector3(-o, -0.5f, e), new Vector3(o, top, o));
        CityObjects.Box(walkGo, new Vector3(-o, -0.5f, -e), new Vector3(-e, top, e));
        CityObjects.Box(walkGo, new Vector3(e, -0.5f, -e), new Vector3(o, top, e));

        var random = new System.Random(4242);
        var trees = new MeshBuilder();
        var treeGo = CityObjects.Group("Edge trees", parent);
        treeGo.Layer = CityObjects.PropLayer;
        var along = e + OuterWalk * 0.5f;
        for (var s = -e + 6f; s <= e - 6f; s += 16f)
        {
            foreach (var p in (ReadOnlySpan<Vector2>)[new(s, -along), new(s, along), new(-along, s), new(along, s)])
            {
                var height = 6f + (float)random.NextDouble() * 3f;
                var foot = new Vector3(p.X, top, p.Y);
                StreetMeshes.AddTree(trees, foot, height, random);
                CityObjects.Box(treeGo, foot - new Vector3(0.2f, 0f, 0.2f), foot + new Vector3(0.2f, height * 0.55f, 0.2f));
            }
        }

        treeGo.AddComponent<MeshFilter>().SharedMesh = trees.ToMesh("Edge trees");
        treeGo.AddComponent<MeshRenderer>().SharedMaterials = [Palette.VertexColored];
    }
}
