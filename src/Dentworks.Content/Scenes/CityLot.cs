using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>
/// An asphalt lot beside the park, inside a walk like any block: parking bays along one side, two ramps to jump, a
/// fuel station and road works. Its surface has a grip of its own.
/// </summary>
internal static class CityLot
{
    public const float BayWidth = 2.8f;
    public const float BayDepth = 5.6f;

    private const float Top = CityLayout.CurbHeight;

    public static GameObject Build(List<Vector3> lamps, out List<(Vector3 Position, float Yaw)> bays)
    {
        var min = new Vector2(CityLayout.BlockMin(CityLayout.LotI), CityLayout.BlockMin(CityLayout.LotJ));
        var max = new Vector2(CityLayout.BlockMax(CityLayout.LotI), CityLayout.BlockMax(CityLayout.LotJ));
        var root = CityObjects.Group("Lot");

        // A walk all round like any block; the lot inside is level with it, so cars hop the curb to get in.
        CityBlocks.Sidewalk(root.Transform, min, max, solid: false);
        var inner = StreetMeshes.RoundedRect(min, max, CityLayout.CornerRadius, CityLayout.SidewalkWidth);
        var b = new MeshBuilder();
        StreetMeshes.AddFan(b, CityRoads.Surface, inner, Top);

        // Bays along the north edge, noses to the walk.
        bays = [];
        var y = Top + 0.015f;
        var w = CityLayout.SidewalkWidth;
        var bayCount = (int)((max.X - min.X - 2f * w - 4f) / BayWidth);
        var start = min.X + w + 2f;
        for (var i = 0; i <= bayCount; i++)
        {
            var x = start + i * BayWidth;
            StreetMeshes.AddStrip(b, CityRoads.White, new Vector2(x - 0.06f, max.Y - w - 0.5f - BayDepth), new Vector2(x + 0.06f, max.Y - w - 0.5f), y);
            if (i < bayCount)
            {
                bays.Add((new Vector3(x + BayWidth * 0.5f, Top, max.Y - w - 0.5f - BayDepth * 0.5f), 0f));
            }
        }

        // Arrows painted in front of the ramps.
        var centre = (min + max) * 0.5f;
        var ramp = new Vector3(centre.X - 12f, Top, centre.Y - 6f);
        var kicker = new Vector3(centre.X + 16f, Top, centre.Y - 12f);
        Chevrons(b, new Vector2(ramp.X - 9f, ramp.Z), 1f, y);
        Chevrons(b, new Vector2(kicker.X + 9f, kicker.Z), -1f, y);
        var go = CityObjects.Static("Lot surface", root.Transform, b, CityRoads.Materials, CityObjects.RoadLayer);
        CityObjects.Box(go, new Vector3(min.X + w, -1f, min.Y + w), new Vector3(max.X - w, Top, max.Y - w));
        LotSurfaces.Mark(go, LotSurfaces.CarPark());

        Ramp(root.Transform, "Ramp", ramp, 90f, 10f, 5f, 1.6f);
        Ramp(root.Transform, "Kicker", kicker, -90f, 6f, 4f, 1.1f);
        CityBlocks.Edge(root.Transform, min, max, lamps, 555, trees: false);
        CityFuelStation.Build(root.Transform);
        CityRoadworks.Build(root.Transform);
        return root;
    }

    /// <summary>Three arrow heads pointing along ±X at a ramp's foot.</summary>
    private static void Chevrons(MeshBuilder b, Vector2 at, float direction, float y)
    {
        for (var k = 0; k < 3; k++)
        {
            // For the ramp with its foot at x = 124, the tips fall at 116.2, 117.8 and 119.4.
            var tip = at + new Vector2(direction * (k * 1.6f + 1.2f), 0f);
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var back = tip + new Vector2(-direction * 1.1f, side * 1.6f);
                // Half the stroke's width, square to the arm. Because it is turned from the arm's
                // own direction, both arms get the same winding.
                var n = Vector2.Normalize(new Vector2(-(back - tip).Y, (back - tip).X)) * 0.18f;
                b.AddQuad(CityRoads.White, new(tip.X - n.X, y, tip.Y - n.Y), new(back.X - n.X, y, back.Y - n.Y), new(back.X + n.X, y, back.Y + n.Y), new(tip.X + n.X, y, tip.Y + n.Y), Vector3.UnitY);
            }
        }
    }

    private static void Ramp(Transform parent, string name, Vector3 foot, float yaw, float length, float width, float height)
    {
        var go = new GameObject(name, parent) { Layer = CityObjects.RoadLayer };
        // A yaw of 90 turns local +Z to +X and -90 turns it to -X, matching the arrows'
        // directions.
        go.Transform.SetPositionAndRotation(foot, Quaternion.Euler(0f, yaw, 0f));
        var mesh = StreetMeshes.Wedge(length, width, height);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterials = [Palette.VertexColored, Palette.VertexColored];
        go.AddComponent<MeshCollider>().SharedMesh = mesh;
    }
}
