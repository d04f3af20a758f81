/*
 * Turns a grid cell (i, j) into a finished block: Block reads the corners from CityLayout, derives
 * a seed and runs Sidewalk, Buildings and Edge under one root object. Sidewalk and Edge can also
 * be called on their own, with solid or trees off, for ground without buildings. Each step gathers
 * its shapes in mesh builders, hands them to CityObjects.Static and then adds plain boxes as
 * colliders, so a shape and its collider are placed by separate code and must be moved together.
 * Random choices come only from the seed, which makes the order of the draws part of the result.
 */
using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>
/// One city block: a raised sidewalk with a curb and rounded corners, buildings on lots behind it, street lamps
/// and trees along its edge. Each kind of thing is one merged mesh with its colliders on the same object.
/// </summary>
internal static class CityBlocks
{
    /// <summary>
    /// These three numbers are both the sub-mesh indices used while building the walk and the
    /// positions in WalkMaterials, so a change to one needs the same change in the other.
    /// </summary>
    public const int Walk = 0;
    public const int Curb = 1;
    public const int Tarmac = 2;

    private const float CurbBand = 0.3f;
    /// <summary>
    /// Measured from the outer edge of the walk; being larger than CurbBand, it stands the lamp
    /// feet on the paving, 0.3 behind the curb band.
    /// </summary>
    private const float LampInset = 0.6f;

    private static readonly Color[] StoneWalls = [Palette.BuildingColors[0], Palette.BuildingColors[1], Palette.BuildingColors[3], Palette.BuildingColors[5], Palette.BuildingColors[6]];
    private static readonly Color[] OfficeWalls = [Palette.BuildingColors[2], Palette.BuildingColors[3], Palette.BuildingColors[4], Palette.BuildingColors[7], new(0.9f, 0.9f, 0.88f)];
    private static readonly Color[] TowerGlass = [new(0.24f, 0.36f, 0.48f), new(0.22f, 0.36f, 0.34f), new(0.36f, 0.31f, 0.24f), new(0.3f, 0.33f, 0.4f)];
    private static readonly Color[] Signs = [new(0.75f, 0.12f, 0.1f), new(0.1f, 0.45f, 0.25f), new(0.12f, 0.25f, 0.6f), new(0.9f, 0.7f, 0.1f), new(0.92f, 0.9f, 0.86f), new(0.15f, 0.15f, 0.16f)];

    public static Material[] WalkMaterials => [Palette.Sidewalk, Palette.Curb, Palette.Asphalt];

    /// <summary>A block of buildings; the positions where its lamps shine go to <paramref name="lamps"/>.</summary>
    public static GameObject Block(int i, int j, List<Vector3> lamps)
    {
        var min = new Vector2(CityLayout.BlockMin(i), CityLayout.BlockMin(j));
        var max = new Vector2(CityLayout.BlockMax(i), CityLayout.BlockMax(j));
        var root = CityObjects.Group($"Block {i},{j}");
        // Depends on the cell alone, so a block comes out the same whatever order blocks are built
        // in. For example, (1, 0) gives 7936 and (0, 1) gives 104746. Buildings and Edge each
        // start their own generator from it, so extra draws in one leave the other unchanged.
        var seed = 7919 * i + 104729 * j + 17;
        Sidewalk(root.Transform, min, max, solid: true);
        Buildings(root.Transform, min + new Vector2(CityLayout.SidewalkWidth), max - new Vector2(CityLayout.SidewalkWidth), seed);
        Edge(root.Transform, min, max, lamps, seed, trees: true);
        return root;
    }

    /// <summary>
    /// The raised walk round a block: curb face and band, paving, and (when <paramref name="solid"/>) the paved
    /// ground inside it; asphalt fills the corners the rounding leaves. Colliders on the Ground layer.
    /// </summary>
    public static GameObject Sidewalk(Transform parent, Vector2 min, Vector2 max, bool solid)
    {
        var top = CityLayout.CurbHeight;
        var r = CityLayout.CornerRadius;
        // The three outlines use the same default point count per corner, which AddRing relies on:
        // it joins points by index. From the outside in they bound the curb band (outer to band)
        // and the paving (band to inner).
        var outer = StreetMeshes.RoundedRect(min, max, r, 0f);
        var band = StreetMeshes.RoundedRect(min, max, r, CurbBand);
        var inner = StreetMeshes.RoundedRect(min, max, r, CityLayout.SidewalkWidth);
        var b = new MeshBuilder();
        StreetMeshes.AddWall(b, Curb, outer, 0f, top);
        StreetMeshes.AddRing(b, Curb, outer, band, top);
        StreetMeshes.AddRing(b, Walk, band, inner, top);
        if (solid)
        {
            StreetMeshes.AddFan(b, Walk, inner, top);
        }
        else
        {
            // Round the park the walk's inner edge is a small step down to the grass.
            StreetMeshes.AddWall(b, Curb, inner, 0f, top, inward: true);
        }

        CornerFills(b, min, max, outer);
        var go = CityObjects.Static("Sidewalk", parent, b, WalkMaterials, CityObjects.GroundLayer);
        var w = CityLayout.SidewalkWidth;
        var low = -0.5f;
        if (solid)
        {
            // Two overlapping boxes form a cross: one is shortened by r along Z, the other along
            // X. Together they cover the block except for an r by r square at each corner, which
            // CornerColliders handles.
            CityObjects.Box(go, new Vector3(min.X, low, min.Y + r), new Vector3(max.X, top, max.Y - r));
            CityObjects.Box(go, new Vector3(min.X + r, low, min.Y), new Vector3(max.X - r, top, max.Y));
        }
        else
        {
            // Without the paved middle, only four strips of width w get colliders, each stopping r
            // short of the corners; the ground inside them is left to the caller.
            CityObjects.Box(go, new Vector3(min.X + r, low, min.Y), new Vector3(max.X - r, top, min.Y + w));
            CityObjects.Box(go, new Vector3(min.X + r, low, max.Y - w), new Vector3(max.X - r, top, max.Y));
            CityObjects.Box(go, new Vector3(min.X, low, min.Y + r), new Vector3(min.X + w, top, max.Y - r));
            CityObjects.Box(go, new Vector3(max.X - w, low, min.Y + r), new Vector3(max.X, top, max.Y - r));
        }

        CornerColliders(go, min, max, low, top);
        return go;
    }

    /// <summary>
    /// The two boxes above leave each corner square open (it is neither road nor straight walk): asphalt at road
    /// level fills it, and three stepped boxes stand in for the rounded walk, so nothing falls through there.
    /// </summary>
    private static void CornerColliders(GameObject go, Vector2 min, Vector2 max, float low, float top)
    {
        var r = CityLayout.CornerRadius;
        // Each step spans a box from the arc point at that angle to the arc's centre. At 45
        // degrees it measures 0.71r each way, at 20 degrees 0.94r by 0.34r, and at 70 degrees the
        // reverse. A box touches the arc only with its outer corner, so none sticks out past the
        // drawn curb.
        ReadOnlySpan<float> steps = [20f * MathF.PI / 180f, MathF.PI / 4f, 70f * MathF.PI / 180f];
        foreach (var (corner, inward) in (ReadOnlySpan<(Vector2, Vector2)>)[(min, Vector2.One), (max, -Vector2.One), (new(min.X, max.Y), new(1f, -1f)), (new(max.X, min.Y), new(-1f, 1f))])
        {
            var centre = corner + inward * r;
            // Covers the whole corner square with its top at road level; the raised steps below
            // overlap it.
            AddBox(corner, centre, -1f, 0f);
            foreach (var angle in steps)
            {
                AddBox(centre - inward * new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r, centre, low, top);
            }
        }

        // The inward direction changes sign from corner to corner, so either point may hold the
        // smaller coordinate; sorting per axis gives Box a true minimum and maximum.
        void AddBox(Vector2 a, Vector2 b, float y0, float y1) =>
            CityObjects.Box(go, new Vector3(MathF.Min(a.X, b.X), y0, MathF.Min(a.Y, b.Y)), new Vector3(MathF.Max(a.X, b.X), y1, MathF.Max(a.Y, b.Y)));
    }

    /// <summary>Lamps (and street trees) along the four edges of a block, arms reaching over the road, and signals on its corners.</summary>
    public static void Edge(Transform parent, Vector2 min, Vector2 max, List<Vector3> lamps, int seed, bool trees)
    {
        // Only the trees draw from this generator, and AddTree goes on drawing from it, so a
        // change to the number of draws there alters every later tree of the block.
        var random = new System.Random(seed);
        var poles = new MeshBuilder();
        var heads = new MeshBuilder();
        // Collects the trees; the lit green lenses of the signals go to greenLamps.
        var green = new MeshBuilder();
        // Footprints of lamps, trees and signal posts alike. They all become colliders on the
        // Lamps object at the end, including those of the trees, whose mesh is a separate object.
        var feet = new List<(Vector3 Foot, float Radius, float Height)>();
        var top = CityLayout.CurbHeight;
        var edges = new (Vector2 From, Vector2 To, Vector2 Out)[]
        {
            (min, new Vector2(max.X, min.Y), -Vector2.UnitY),
            (new Vector2(max.X, min.Y), max, Vector2.UnitX),
            (max, new Vector2(min.X, max.Y), Vector2.UnitY),
            (new Vector2(min.X, max.Y), min, -Vector2.UnitX),
        };
        foreach (var (from, to, outward) in edges)
        {
            foreach (var f in (ReadOnlySpan<float>)[0.17f, 0.5f, 0.83f])
            {
                // The arm and head reach 1.9 + 0.25 = 2.15 out from the foot, so with the 0.6
                // inset the light hangs 1.55 beyond the block's edge.
                var p = Vector2.Lerp(from, to, f) - outward * LampInset;
                lamps.Add(StreetMeshes.AddStreetLamp(poles, heads, new Vector3(p.X, top, p.Y), outward));
                feet.Add((new Vector3(p.X, top, p.Y), 0.15f, StreetMeshes.LampHeight));
            }

            if (!trees)
            {
                continue;
            }

            foreach (var f in (ReadOnlySpan<float>)[0.33f, 0.67f])
            {
                var p = Vector2.Lerp(from, to, f) - outward * 1.8f;
                // Heights run from 5.5 to 8; the collider below takes 0.55 of that, just short of
                // the trunk's 0.6, so the crown has no collider.
                var height = 5.5f + (float)random.NextDouble() * 2.5f;
                StreetMeshes.AddTree(green, new Vector3(p.X, top, p.Y), height, random);
                feet.Add((new Vector3(p.X, top, p.Y), 0.2f, height * 0.55f));
            }
        }

        // A signal post on every corner: green for the road along X, red for the road along Z.
        var red = new MeshBuilder();
        var greenLamps = new MeshBuilder();
        // On the diagonal the rounded curb lies 0.29 of the radius in from the square corner on
        // each axis, so 0.35 puts the post just inside the curb, on the walk. A smaller factor
        // than 0.29 would stand it on the road.
        var inset = CityLayout.CornerRadius * 0.35f;
        foreach (var (corner, away) in (ReadOnlySpan<(Vector2, Vector2)>)[(min, new(-1f, -1f)), (new(max.X, min.Y), new(1f, -1f)), (max, new(1f, 1f)), (new(min.X, max.Y), new(-1f, 1f))])
        {
            var p = corner - away * inset;
            var foot = new Vector3(p.X, top, p.Y);
            // Both heads face back along the block's sides: at the min corner, where away is (-1,
            // -1), green faces +X and red faces +Z.
            StreetMeshes.AddTrafficSignal(poles, red, greenLamps, foot, new Vector2(-away.X, 0f), new Vector2(0f, -away.Y));
            feet.Add((foot, 0.12f, StreetMeshes.SignalHeight));
        }

        var lampsGo = CityObjects.Static("Lamps", parent, poles, [Palette.VertexColored], CityObjects.PropLayer);
        CityObjects.Static("Lamp heads", lampsGo.Transform, heads, [Palette.StreetLamp], CityObjects.PropLayer);
        CityObjects.Static("Signals red", lampsGo.Transform, red, [Palette.SignalRed], CityObjects.PropLayer);
        CityObjects.Static("Signals green", lampsGo.Transform, greenLamps, [Palette.SignalGreen], CityObjects.PropLayer);
        foreach (var (foot, radius, height) in feet)
        {
            CityObjects.Box(lampsGo, foot - new Vector3(radius, 0f, radius), foot + new Vector3(radius, height, radius));
        }

        // Stays empty when trees is false, and then no Trees object is made.
        if (green.VertexCount > 0)
        {
            CityObjects.Static("Trees", parent, green, [Palette.VertexColored], CityObjects.PropLayer);
        }
    }

    /// <summary>Splits the ground inside the walk into lots and puts a building on each; one box collider per building.</summary>
    private static void Buildings(Transform parent, Vector2 min, Vector2 max, int seed)
    {
        // One generator serves the cuts, the gaps and every plan in turn, so an added or removed
        // draw reshapes all that follows in this block.
        var random = new System.Random(seed);
        var xs = Cuts(min.X, max.X, random);
        var zs = Cuts(min.Y, max.Y, random);
        var plans = new BuildingPlan[xs.Length - 1, zs.Length - 1];
        for (var a = 0; a + 1 < xs.Length; a++)
        {
            for (var c = 0; c + 1 < zs.Length; c++)
            {
                var lotMin = new Vector2(xs[a], zs[c]);
                var lotMax = new Vector2(xs[a + 1], zs[c + 1]);

                // Street fronts stay on the walk's edge; gaps open between neighbours.
                var inset = new Vector4(
                    a == 0 ? 0f : 0.4f + (float)random.NextDouble(),
                    c == 0 ? 0f : 0.4f + (float)random.NextDouble(),
                    a + 2 == xs.Length ? 0f : 0.4f + (float)random.NextDouble(),
                    c + 2 == zs.Length ? 0f : 0.4f + (float)random.NextDouble());
                // The inset holds min X, min Z, max X and max Z in that order. Two neighbours each
                // give up 0.4 to 1.4, so the gap between them is 0.8 to 2.8.
                var footMin = lotMin + new Vector2(inset.X, inset.Y);
                var footMax = lotMax - new Vector2(inset.Z, inset.W);
                plans[a, c] = Plan(footMin, footMax, random);
            }
        }

        var b = new MeshBuilder();
        var boxes = new List<(Vector3 Min, Vector3 Max)>();
        // A second pass, because the covered heights need the plans of all neighbours, including
        // lots that come later in the first loop. Their order is -Z, +X, +Z, -X, unlike that of
        // the insets above.
        for (var a = 0; a < plans.GetLength(0); a++)
        {
            for (var c = 0; c < plans.GetLength(1); c++)
            {
                // A side facing the next lot is hidden up to that building's roof.
                var plan = plans[a, c] with
                {
                    Covered = new Vector4(
                        Height(plans, a, c - 1),
                        Height(plans, a + 1, c),
                        Height(plans, a, c + 1),
                        Height(plans, a - 1, c)),
                };
                BuildingMeshes.Add(b, plan);
                boxes.Add((plan.Min, plan.Min + plan.Size));
            }
        }

        var go = CityObjects.Static(CityScene.BuildingsName, parent, b, [Palette.VertexColored, Palette.WindowGlass], CityObjects.BuildingLayer);
        foreach (var (lo, hi) in boxes)
        {
            CityObjects.Box(go, lo, hi);
        }
    }

    /// <summary>
    /// Outside the grid the answer is 0, so a street front counts as uncovered. Size.Y can be
    /// compared between lots because all buildings stand at the same curb height.
    /// </summary>
    private static float Height(BuildingPlan[,] plans, int a, int c) =>
        a >= 0 && c >= 0 && a < plans.GetLength(0) && c < plans.GetLength(1) ? plans[a, c].Size.Y : 0f;

    private static BuildingPlan Plan(Vector2 footMin, Vector2 footMax, System.Random random)
    {
        var centre = (footMin + footMax) * 0.5f;
        var limit = CityLayout.MaxHeightAt(centre);
        // Between 35 and 100 percent of the local limit, but at least 9 even where the limit is
        // lower.
        var wanted = MathF.Max(9f, limit * (0.35f + 0.65f * (float)random.NextDouble()));
        // Snaps the wanted height to whole floors, with 0.9 on top of the last one. The result can
        // therefore lie up to half a floor above or below the wanted height, and the minimum of
        // one floor can raise it further.
        var floors = Math.Max(1, (int)MathF.Round((wanted - BuildingMeshes.GroundFloor - 0.9f) / BuildingMeshes.FloorHeight));
        var height = BuildingMeshes.GroundFloor + floors * BuildingMeshes.FloorHeight + 0.9f;
        // Drawn once and read against the height: a roll of 0.3 gives Curtain at 50, Ribbon at 30
        // and Punched at 15, while 0.7 gives Ribbon at 50 and Punched below that.
        var roll = random.NextDouble();
        var style = height > 45f
            ? roll < 0.65 ? BuildingStyle.Curtain : BuildingStyle.Ribbon
            : height > 20f && roll < 0.45 ? BuildingStyle.Ribbon : BuildingStyle.Punched;
        // Curtain and Ribbon draw twice here and Punched once, so a building's style also shifts
        // the draws for the lots after it.
        var (wall, glass) = style switch
        {
            BuildingStyle.Curtain => (Pick(OfficeWalls, random) * new Color(0.55f, 0.55f, 0.58f), Pick(TowerGlass, random)),
            BuildingStyle.Ribbon => (Pick(OfficeWalls, random), Pick(TowerGlass, random) * new Color(0.7f, 0.7f, 0.75f)),
            _ => (Pick(StoneWalls, random), new Color(0.13f, 0.16f, 0.2f)),
        };
        var tint = 0.9f + 0.2f * (float)random.NextDouble();
        wall = new Color(Math.Min(1f, wall.R * tint), Math.Min(1f, wall.G * tint), Math.Min(1f, wall.B * tint));
        var size = new Vector3(footMax.X - footMin.X, height, footMax.Y - footMin.Y);
        return new BuildingPlan(new Vector3(footMin.X, CityLayout.CurbHeight, footMin.Y), size, wall, glass, Pick(Signs, random), style, random.Next());
    }

    /// <summary>Two or three lots across, each at least 12 m.</summary>
    private static float[] Cuts(float from, float to, System.Random random)
    {
        var n = random.NextDouble() < 0.55 ? 2 : 3;
        var cuts = new float[n + 1];
        cuts[0] = from;
        cuts[n] = to;
        for (var k = 1; k < n; k++)
        {
            var even = from + (to - from) * k / n;
            // Each cut moves at most a fifth of an even lot, so cuts stay in increasing order.
            // With three lots over 60, the cuts at 20 and 40 shift by up to 4, leaving the middle
            // lot between 12 and 28; a shorter span gives proportionally smaller lots.
            cuts[k] = even + ((float)random.NextDouble() - 0.5f) * (to - from) / n * 0.4f;
        }

        return cuts;
    }

    private static void CornerFills(MeshBuilder b, Vector2 min, Vector2 max, Vector2[] outer)
    {
        // Each corner of the outline holds one point more than its number of arc segments, so this
        // is 9 for the default of 8.
        var perCorner = outer.Length / 4;
        // Must follow the corner order of RoundedRect, which starts at max X, min Z; otherwise a
        // fan would stretch from one corner to another's arc.
        var corners = new[] { new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y), min };
        for (var c = 0; c < 4; c++)
        {
            var apex = b.AddVertex(new Vector3(corners[c].X, 0f, corners[c].Y));
            // Stops at the last point of this arc, since the next point belongs to the following
            // corner and the edge between them is straight, with nothing to fill.
            for (var k = 0; k + 1 < perCorner; k++)
            {
                var p = outer[c * perCorner + k];
                var q = outer[c * perCorner + k + 1];
                var i = b.AddVertex(new Vector3(p.X, 0f, p.Y));
                var j = b.AddVertex(new Vector3(q.X, 0f, q.Y));
                b.AddTriangle(Tarmac, apex, i, j, Vector3.UnitY);
            }
        }
    }

    private static T Pick<T>(T[] items, System.Random random) => items[random.Next(items.Length)];
}
