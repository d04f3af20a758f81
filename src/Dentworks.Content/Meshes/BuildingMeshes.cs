using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>
/// Vertex-coloured buildings: a shop ground floor with glass, piers and a fascia; upper floors with recessed glass
/// behind solid piers and floor bands; a parapet and roof plant on top. Depth comes from real recesses, so the
/// facades read at any light; the window frames are drawn by the glass's texture. Only faces that can be seen are
/// built: a return that would lie inside the wall next to it is left out, and a side hidden by a close neighbour
/// is a blank party wall up to the floor that shows above the neighbour's roof.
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
    private const float Plinth = 0.45f;
    private const float ShopTop = 3.3f;
    private const float FasciaTop = 4.0f;
    private const float ShopRecess = Recess * 1.5f;
    private const float ShopPane = 1.5f;

    /// <summary>Which edges of a slab get a return back into the recess: the ends along the face, the top, the bottom.</summary>
    [Flags]
    private enum Returns
    {
        None = 0,
        From = 1,
        To = 2,
        Top = 4,
        Bottom = 8,
        Sides = From | To,
    }

    public static void Add(MeshBuilder b, BuildingPlan plan)
    {
        var random = new System.Random(plan.Seed);
        var min = plan.Min;
        var size = plan.Size;
        var top = min.Y + size.Y;
        var floors = Math.Max(0, (int)((size.Y - GroundFloor - Parapet) / FloorHeight));
        var roof = Darker(plan.Wall, 0.7f);

        // In the order of BuildingPlan.Covered's components.
        var sides = new Side[]
        {
            new(min, Vector3.UnitX, -Vector3.UnitZ, size.X),
            new(min + new Vector3(size.X, 0f, 0f), Vector3.UnitZ, Vector3.UnitX, size.Z),
            new(min + new Vector3(size.X, 0f, size.Z), -Vector3.UnitX, Vector3.UnitZ, size.X),
            new(min + new Vector3(0f, 0f, size.Z), -Vector3.UnitZ, -Vector3.UnitX, size.Z),
        };
        var covered = plan.Covered;
        ReadOnlySpan<float> hidden = [covered.X, covered.Y, covered.Z, covered.W];
        for (var k = 0; k < sides.Length; k++)
        {
            Face(b, plan, sides[k], floors, hidden[k], random);
        }

        b.Color = roof;
        var inner = min + new Vector3(0.3f, 0f, 0.3f);
        b.AddQuad(Walls, new(inner.X, top - 0.25f, inner.Z), new(min.X + size.X - 0.3f, top - 0.25f, inner.Z), new(min.X + size.X - 0.3f, top - 0.25f, min.Z + size.Z - 0.3f), new(inner.X, top - 0.25f, min.Z + size.Z - 0.3f), Vector3.UnitY);
        b.Color = Darker(plan.Wall, 0.85f);
        foreach (var side in sides)
        {
            // The parapet's inner face and its cap.
            var outer = new Vector3(side.Origin.X, top, side.Origin.Z);
            var inside = outer - side.Out * 0.3f;
            var low = new Vector3(0f, 0.25f, 0f);
            var end = side.Along * side.Width;
            b.AddQuad(Walls, inside - low, inside + end - low, inside + end, inside, -side.Out);
            b.AddQuad(Walls, outer, outer + end, inside + end, inside, Vector3.UnitY);
        }

        RoofPlant(b, plan, top - 0.25f, random);
    }

    private static void Face(MeshBuilder b, BuildingPlan plan, Side side, int floors, float covered, System.Random random)
    {
        var foot = plan.Min.Y;
        var top = foot + plan.Size.Y;
        if (covered <= 0f)
        {
            ShopFront(b, plan, side);
            UpperFloors(b, plan, side, 0, floors, foot + FasciaTop, top, random);
            return;
        }

        var first = Math.Clamp((int)MathF.Ceiling((covered - GroundFloor) / FloorHeight), 0, floors);
        var wallTop = first == floors ? top : foot + GroundFloor + first * FloorHeight;
        // A tower's spandrels stand back from the party wall under them, so its top needs closing.
        b.Color = plan.Wall;
        Slab(b, side, 0f, side.Width, foot, wallTop, 0f, first < floors && plan.Style == BuildingStyle.Curtain ? Returns.Top : Returns.None);
        if (first < floors)
        {
            UpperFloors(b, plan, side, first, floors, wallTop, top, random);
        }
    }

    private static void ShopFront(MeshBuilder b, BuildingPlan plan, Side side)
    {
        var y0 = plan.Min.Y;
        var w = side.Width;

        // Plinth, shop glass set back, a fascia carrying the shop colour, and piers every few metres.
        b.Color = new Color(0.2f, 0.26f, 0.3f);
        Glass(b, side, 0f, w, y0 + Plinth, y0 + ShopTop, -ShopRecess, MathF.Max(1f, MathF.Round(w / ShopPane)) / w, y0 + Plinth, ShopTop - Plinth);
        b.Color = Darker(plan.Wall, 0.6f);
        Slab(b, side, 0f, w, y0, y0 + Plinth, 0f, Returns.Top, -ShopRecess);
        b.Color = plan.Sign;
        Slab(b, side, 0f, w, y0 + ShopTop, y0 + FasciaTop, 0.06f, Returns.Top | Returns.Bottom, -ShopRecess);
        b.Color = plan.Wall;
        var bays = Math.Max(1, (int)MathF.Round(w / 6f));
        for (var i = 0; i <= bays; i++)
        {
            var x = w * i / bays;
            var half = i == 0 || i == bays ? 0.7f : 0.35f;
            Slab(b, side, MathF.Max(0f, x - half), MathF.Min(w, x + half), y0 + Plinth, y0 + ShopTop, 0f, Inner(i, bays), -ShopRecess);
        }
    }

    /// <summary>
    /// Floors <paramref name="first"/> to <paramref name="floors"/> − 1 with the wall from <paramref name="bottom"/>
    /// (the top of what is below) up to the parapet's top at <paramref name="top"/>.
    /// </summary>
    private static void UpperFloors(MeshBuilder b, BuildingPlan plan, Side side, int first, int floors, float bottom, float top, System.Random random)
    {
        var w = side.Width;
        b.Color = plan.Wall;
        if (first >= floors)
        {
            Slab(b, side, 0f, w, bottom, top, 0f, Returns.None);
            return;
        }

        var upper = plan.Min.Y + GroundFloor;
        var y1 = upper + floors * FloorHeight;
        var curtain = plan.Style == BuildingStyle.Curtain;
        var (bay, pier, sill, window) = plan.Style switch
        {
            BuildingStyle.Punched => (3.6f, 1.1f, 0.95f, 1.7f),
            BuildingStyle.Ribbon => (1.8f, 0f, 1.05f, 1.6f),
            _ => (1.6f, 0f, 0.2f, 2.9f),
        };
        var bays = Math.Max(1, (int)MathF.Round(w / bay));

        // The glass sits back, lit here and there; a punched window has a mullion down its middle.
        var panes = (plan.Style == BuildingStyle.Punched ? 2f * bays : bays) / w;
        b.Color = plan.Glass;
        Glass(b, side, 0f, w, upper + first * FloorHeight, y1, -Recess, panes, upper, FloorHeight);
        if (!curtain)
        {
            b.Color = new Color(plan.Glass.R * 1.5f + 0.1f, plan.Glass.G * 1.4f + 0.08f, plan.Glass.B * 1.2f + 0.04f);
            for (var f = first; f < floors; f++)
            {
                if (random.NextDouble() < 0.3)
                {
                    var x = (float)random.NextDouble() * MathF.Max(0f, w - 3f);
                    var sillY = upper + f * FloorHeight + sill;
                    Glass(b, side, x, MathF.Min(w, x + 3f), sillY, sillY + window, -Recess + 0.04f, panes, upper, FloorHeight);
                }
            }
        }

        // Floor bands: a tower's are thin spandrels in the glass plane, the others solid with sills and heads.
        b.Color = plan.Wall;
        var head = FloorHeight - sill - window;
        for (var f = first; f <= floors; f++)
        {
            var floorY = upper + f * FloorHeight;
            var from = f == first ? bottom : floorY - head;
            var to = f < floors ? floorY + sill : curtain ? y1 : top;
            if (to <= from)
            {
                continue;
            }

            var returns = curtain ? Returns.None : (f > first ? Returns.Bottom : Returns.None) | (f < floors ? Returns.Top : Returns.None);
            Slab(b, side, 0f, w, from, to, curtain ? -Recess * 0.5f : 0f, returns);
        }

        if (curtain)
        {
            Slab(b, side, 0f, w, y1, top, 0f, Returns.Bottom);
        }

        var corner = curtain ? 0.3f : 0.6f;
        for (var i = 0; i <= bays; i++)
        {
            var end = i == 0 || i == bays;
            if (!end && pier <= 0f)
            {
                continue;
            }

            var x = w * i / bays;
            var half = end ? corner : pier * 0.5f;
            Slab(b, side, MathF.Max(0f, x - half), MathF.Min(w, x + half), bottom, y1, 0f, Inner(i, bays));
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
            Standing(b, new Vector3(x, roofY, z), new Vector3(w, h, d));
        }

        if (size.Y > 60f)
        {
            // A tower gets a crown and a mast.
            b.Color = Darker(plan.Wall, 0.9f);
            var c = plan.Centre;
            Standing(b, new Vector3(c.X, roofY, c.Z), new Vector3(size.X * 0.5f, 4f, size.Z * 0.5f));
            b.Color = new Color(0.7f, 0.7f, 0.72f);
            Standing(b, new Vector3(c.X, roofY + 4f, c.Z), new Vector3(0.4f, 12f, 0.4f));
        }
    }

    /// <summary>A box standing with its bottom's middle at <paramref name="foot"/>; its underside is never seen.</summary>
    private static void Standing(MeshBuilder b, Vector3 foot, Vector3 size)
    {
        var lo = foot - new Vector3(size.X * 0.5f, 0f, size.Z * 0.5f);
        var hi = foot + new Vector3(size.X * 0.5f, size.Y, size.Z * 0.5f);
        b.AddQuad(Walls, new(lo.X, hi.Y, lo.Z), new(hi.X, hi.Y, lo.Z), new(hi.X, hi.Y, hi.Z), new(lo.X, hi.Y, hi.Z), Vector3.UnitY);
        b.AddQuad(Walls, new(lo.X, lo.Y, lo.Z), new(hi.X, lo.Y, lo.Z), new(hi.X, hi.Y, lo.Z), new(lo.X, hi.Y, lo.Z), -Vector3.UnitZ);
        b.AddQuad(Walls, new(lo.X, lo.Y, hi.Z), new(hi.X, lo.Y, hi.Z), new(hi.X, hi.Y, hi.Z), new(lo.X, hi.Y, hi.Z), Vector3.UnitZ);
        b.AddQuad(Walls, new(lo.X, lo.Y, lo.Z), new(lo.X, lo.Y, hi.Z), new(lo.X, hi.Y, hi.Z), new(lo.X, hi.Y, lo.Z), -Vector3.UnitX);
        b.AddQuad(Walls, new(hi.X, lo.Y, lo.Z), new(hi.X, lo.Y, hi.Z), new(hi.X, hi.Y, hi.Z), new(hi.X, hi.Y, lo.Z), Vector3.UnitX);
    }

    /// <summary>
    /// A piece of facade from <paramref name="from"/> to <paramref name="to"/> along the face and
    /// <paramref name="bottom"/> to <paramref name="top"/> high, standing <paramref name="depth"/> in front of the
    /// face (negative: recessed), with returns back to <paramref name="back"/> on the edges asked for.
    /// </summary>
    private static void Slab(MeshBuilder b, Side s, float from, float to, float bottom, float top, float depth, Returns returns, float back = -Recess)
    {
        b.AddQuad(Walls, s.At(from, bottom, depth), s.At(to, bottom, depth), s.At(to, top, depth), s.At(from, top, depth), s.Out);
        if ((returns & Returns.From) != 0)
        {
            b.AddQuad(Walls, s.At(from, bottom, back), s.At(from, bottom, depth), s.At(from, top, depth), s.At(from, top, back), -s.Along);
        }

        if ((returns & Returns.To) != 0)
        {
            b.AddQuad(Walls, s.At(to, bottom, back), s.At(to, bottom, depth), s.At(to, top, depth), s.At(to, top, back), s.Along);
        }

        if ((returns & Returns.Top) != 0)
        {
            b.AddQuad(Walls, s.At(from, top, back), s.At(to, top, back), s.At(to, top, depth), s.At(from, top, depth), Vector3.UnitY);
        }

        if ((returns & Returns.Bottom) != 0)
        {
            b.AddQuad(Walls, s.At(from, bottom, back), s.At(to, bottom, back), s.At(to, bottom, depth), s.At(from, bottom, depth), -Vector3.UnitY);
        }
    }

    /// <summary>A pane of glass; texture u counts panes along the face, v floors of <paramref name="paneHeight"/> from <paramref name="paneFoot"/>.</summary>
    private static void Glass(MeshBuilder b, Side s, float from, float to, float bottom, float top, float depth, float panesPerMetre, float paneFoot, float paneHeight)
    {
        Vector2 Uv(float x, float y) => new(x * panesPerMetre, (y - paneFoot) / paneHeight);
        b.AddQuad(Windows, s.At(from, bottom, depth), s.At(to, bottom, depth), s.At(to, top, depth), s.At(from, top, depth), s.Out, Uv(from, bottom), Uv(to, bottom), Uv(to, top), Uv(from, top));
    }

    // An end pier's outer return would lie in the next face's wall.
    private static Returns Inner(int i, int count) => i == 0 ? Returns.To : i == count ? Returns.From : Returns.Sides;

    private static Color Darker(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    /// <summary>One side of the building: its corner at the ground, the direction along it, its outward normal and width.</summary>
    private readonly record struct Side(Vector3 Origin, Vector3 Along, Vector3 Out, float Width)
    {
        public Vector3 At(float x, float y, float depth) => new Vector3(Origin.X, y, Origin.Z) + Along * x + Out * depth;
    }
}
