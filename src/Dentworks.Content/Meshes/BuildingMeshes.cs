using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>
/// Vertex-coloured buildings: a shop ground floor with glass, piers and a fascia; upper floors with recessed glass
/// behind solid piers and floor bands; a parapet and roof plant on top. Depth comes from real recesses, so the
/// facades read at any light without textures.
/// </summary>
public static class BuildingMeshes
{
    /// <summary>Sub-meshes: walls and roofs, and the glass (drawn glossy).</summary>
    public const int Walls = 0;
    public const int Windows = 1;

    public const float GroundFloor = 4.4f;
    public const float FloorHeight = 3.3f;
    public const float Recess = 0.18f;

    private const float Parapet = 0.9f;

    public static void Add(MeshBuilder b, BuildingPlan plan)
    {
        var random = new System.Random(plan.Seed);
        var min = plan.Min;
        var size = plan.Size;
        var top = min.Y + size.Y;
        var floors = Math.Max(0, (int)((size.Y - GroundFloor - Parapet) / FloorHeight));
        var upperTop = min.Y + GroundFloor + floors * FloorHeight;
        var roof = Darker(plan.Wall, 0.7f);

        // Four faces: origin corner, direction along the face, outward normal, width.
        var faces = new (Vector3 Origin, Vector3 Along, Vector3 Out, float Width)[]
        {
            (min, Vector3.UnitX, -Vector3.UnitZ, size.X),
            (min + new Vector3(size.X, 0f, 0f), Vector3.UnitZ, Vector3.UnitX, size.Z),
            (min + new Vector3(size.X, 0f, size.Z), -Vector3.UnitX, Vector3.UnitZ, size.X),
            (min + new Vector3(0f, 0f, size.Z), -Vector3.UnitZ, -Vector3.UnitX, size.Z),
        };

        foreach (var (origin, along, outward, width) in faces)
        {
            GroundFloorFace(b, plan, origin, along, outward, width);
            if (floors > 0)
            {
                UpperFace(b, plan, origin, along, outward, width, floors, random);
            }

            // Solid wall from the last floor up to the parapet's top.
            b.Color = plan.Wall;
            Slab(b, origin, along, outward, 0f, width, upperTop, top, 0f);
        }

        b.Color = roof;
        var inner = min + new Vector3(0.3f, 0f, 0.3f);
        b.AddQuad(0, new(inner.X, top - 0.25f, inner.Z), new(min.X + size.X - 0.3f, top - 0.25f, inner.Z), new(min.X + size.X - 0.3f, top - 0.25f, min.Z + size.Z - 0.3f), new(inner.X, top - 0.25f, min.Z + size.Z - 0.3f), Vector3.UnitY);
        b.Color = Darker(plan.Wall, 0.85f);
        foreach (var (origin, along, outward, width) in faces)
        {
            // The parapet's inner face and its cap.
            var outer = new Vector3(origin.X, top, origin.Z);
            var inside = outer - outward * 0.3f;
            var low = new Vector3(0f, 0.25f, 0f);
            b.AddQuad(0, inside - low, inside + along * width - low, inside + along * width, inside, -outward);
            b.AddQuad(0, outer, outer + along * width, inside + along * width, inside, Vector3.UnitY);
        }

        RoofPlant(b, plan, top - 0.25f, random);
    }

    private static void GroundFloorFace(MeshBuilder b, BuildingPlan plan, Vector3 origin, Vector3 along, Vector3 outward, float width)
    {
        var y0 = plan.Min.Y;
        var shopGlass = new Color(0.2f, 0.26f, 0.3f);

        // Plinth, shop glass set back, a fascia carrying the shop colour, and piers every few metres.
        b.Color = shopGlass;
        Slab(b, origin, along, outward, 0f, width, y0 + 0.45f, y0 + 3.3f, -Recess * 1.5f, flat: true, subMesh: Windows);
        b.Color = Darker(plan.Wall, 0.6f);
        Slab(b, origin, along, outward, 0f, width, y0, y0 + 0.45f, 0f);
        b.Color = plan.Sign;
        Slab(b, origin, along, outward, 0f, width, y0 + 3.3f, y0 + 4.0f, 0.06f);
        b.Color = plan.Wall;
        Slab(b, origin, along, outward, 0f, width, y0 + 4.0f, y0 + GroundFloor, 0f);
        var bays = Math.Max(1, (int)MathF.Round(width / 6f));
        for (var i = 0; i <= bays; i++)
        {
            var x = width * i / bays;
            var half = i == 0 || i == bays ? 0.7f : 0.35f;
            Slab(b, origin, along, outward, MathF.Max(0f, x - half), MathF.Min(width, x + half), y0 + 0.45f, y0 + 3.3f, 0f);
        }
    }

    private static void UpperFace(MeshBuilder b, BuildingPlan plan, Vector3 origin, Vector3 along, Vector3 outward, float width, int floors, System.Random random)
    {
        var y0 = plan.Min.Y + GroundFloor;
        var y1 = y0 + floors * FloorHeight;

        var (bay, pier, sill, window) = plan.Style switch
        {
            BuildingStyle.Punched => (3.2f, 1.2f, 0.95f, 1.7f),
            BuildingStyle.Ribbon => (width, 0f, 1.05f, 1.6f),
            _ => (1.6f, 0.12f, 0.2f, 2.9f),
        };

        // The glass sits back; lit windows here and there.
        b.Color = plan.Glass;
        Slab(b, origin, along, outward, 0f, width, y0, y1, -Recess, flat: true, subMesh: Windows);
        if (plan.Style != BuildingStyle.Curtain)
        {
            var lit = new Color(plan.Glass.R * 1.5f + 0.1f, plan.Glass.G * 1.4f + 0.08f, plan.Glass.B * 1.2f + 0.04f);
            b.Color = lit;
            for (var f = 0; f < floors; f++)
            {
                if (random.NextDouble() < 0.3)
                {
                    var x = (float)random.NextDouble() * MathF.Max(0f, width - 3f);
                    Slab(b, origin, along, outward, x, MathF.Min(width, x + 3f), y0 + f * FloorHeight + sill, y0 + f * FloorHeight + sill + window, -Recess + 0.04f, flat: true, subMesh: Windows);
                }
            }
        }

        b.Color = plan.Wall;
        var bandDepth = plan.Style == BuildingStyle.Curtain ? -Recess * 0.5f : 0f;
        for (var f = 0; f <= floors; f++)
        {
            var floorY = y0 + f * FloorHeight;
            var from = f == 0 ? y0 : floorY - (FloorHeight - sill - window);
            var to = f == floors ? y1 : floorY + sill;
            if (to > from)
            {
                Slab(b, origin, along, outward, 0f, width, from, to, bandDepth);
            }
        }

        var bays = Math.Max(1, (int)MathF.Round(width / bay));
        var corner = plan.Style == BuildingStyle.Curtain ? 0.3f : 0.6f;
        for (var i = 0; i <= bays; i++)
        {
            var x = width * i / bays;
            var half = i == 0 || i == bays ? corner : pier * 0.5f;
            if (half > 0f)
            {
                Slab(b, origin, along, outward, MathF.Max(0f, x - half), MathF.Min(width, x + half), y0, y1, bandDepth);
            }
        }
    }

    private static void RoofPlant(MeshBuilder b, BuildingPlan plan, float roofY, System.Random random)
    {
        var size = plan.Size;
        b.Color = new Color(0.55f, 0.56f, 0.57f);
        var units = 1 + random.Next(3);
        for (var i = 0; i < units; i++)
        {
            var w = 1.5f + (float)random.NextDouble() * MathF.Min(4f, size.X * 0.25f);
            var d = 1.5f + (float)random.NextDouble() * MathF.Min(4f, size.Z * 0.25f);
            var h = 1f + (float)random.NextDouble() * 2f;
            var x = plan.Min.X + 1f + w * 0.5f + (float)random.NextDouble() * MathF.Max(0f, size.X - w - 2f);
            var z = plan.Min.Z + 1f + d * 0.5f + (float)random.NextDouble() * MathF.Max(0f, size.Z - d - 2f);
            b.AddBox(0, new Vector3(x, roofY + h * 0.5f, z), new Vector3(w, h, d));
        }

        if (size.Y > 60f)
        {
            // A tower gets a crown and a mast.
            b.Color = Darker(plan.Wall, 0.9f);
            var c = plan.Centre;
            b.AddBox(0, new Vector3(c.X, roofY + 2f, c.Z), new Vector3(size.X * 0.5f, 4f, size.Z * 0.5f));
            b.Color = new Color(0.7f, 0.7f, 0.72f);
            b.AddBox(0, new Vector3(c.X, roofY + 10f, c.Z), new Vector3(0.4f, 12f, 0.4f));
        }
    }

    /// <summary>
    /// A piece of facade from <paramref name="from"/> to <paramref name="to"/> along the face and
    /// <paramref name="bottom"/> to <paramref name="top"/> high, standing <paramref name="depth"/> in front of the
    /// face (negative: recessed). Solid pieces get returns back to the recess so they read as thick.
    /// </summary>
    private static void Slab(MeshBuilder b, Vector3 origin, Vector3 along, Vector3 outward, float from, float to, float bottom, float top, float depth, bool flat = false, int subMesh = Walls)
    {
        Vector3 P(float x, float y, float d) => new Vector3(origin.X, y, origin.Z) + along * x + outward * d;
        b.AddQuad(subMesh, P(from, bottom, depth), P(to, bottom, depth), P(to, top, depth), P(from, top, depth), outward);
        if (flat)
        {
            return;
        }

        var back = -Recess;
        b.AddQuad(0, P(from, bottom, back), P(from, bottom, depth), P(from, top, depth), P(from, top, back), -along);
        b.AddQuad(0, P(to, bottom, back), P(to, bottom, depth), P(to, top, depth), P(to, top, back), along);
        b.AddQuad(0, P(from, top, back), P(to, top, back), P(to, top, depth), P(from, top, depth), Vector3.UnitY);
        b.AddQuad(0, P(from, bottom, back), P(to, bottom, back), P(to, bottom, depth), P(from, bottom, depth), -Vector3.UnitY);
    }

    private static Color Darker(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);
}
