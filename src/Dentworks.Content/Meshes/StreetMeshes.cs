using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>
/// Street furniture and ground pieces: rounded block outlines with curbs, flat strips and fans, street lamps,
/// trees and ramp wedges. Outlines are plan points (x, z); everything is added to a caller's <see cref="MeshBuilder"/>
/// so a whole block merges into a few meshes.
/// </summary>
public static class StreetMeshes
{
    public const float LampHeight = 7.2f;
    public const float LampArm = 1.9f;
    public const float SignalHeight = 3.1f;

    private static readonly Color PoleColor = new(0.22f, 0.23f, 0.24f);
    private static readonly Color BarkColor = new(0.33f, 0.24f, 0.16f);

    /// <summary>
    /// A rectangle with rounded corners, <paramref name="inset"/> in from the given one (the corner radius shrinks
    /// with it), counter-clockwise seen from above. Every call with the same <paramref name="perCorner"/> gives the
    /// same number of points, in matching order, so two outlines can be stitched into a ring.
    /// </summary>
    public static Vector2[] RoundedRect(Vector2 min, Vector2 max, float radius, float inset, int perCorner = 8)
    {
        var r = MathF.Max(radius - inset, 0.05f);
        var lo = min + new Vector2(inset);
        var hi = max - new Vector2(inset);
        var corners = new[]
        {
            (Centre: new Vector2(hi.X - r, lo.Y + r), Start: -MathF.PI * 0.5f),
            (Centre: new Vector2(hi.X - r, hi.Y - r), Start: 0f),
            (Centre: new Vector2(lo.X + r, hi.Y - r), Start: MathF.PI * 0.5f),
            (Centre: new Vector2(lo.X + r, lo.Y + r), Start: MathF.PI),
        };
        var points = new Vector2[corners.Length * (perCorner + 1)];
        var k = 0;
        foreach (var (centre, start) in corners)
        {
            for (var i = 0; i <= perCorner; i++)
            {
                var angle = start + MathF.PI * 0.5f * i / perCorner;
                points[k++] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
            }
        }

        return points;
    }

    /// <summary>Stitches two matching closed outlines into a flat ring at height <paramref name="y"/>, facing up.</summary>
    public static void AddRing(MeshBuilder b, int subMesh, Vector2[] outer, Vector2[] inner, float y)
    {
        for (var i = 0; i < outer.Length; i++)
        {
            var j = (i + 1) % outer.Length;
            b.AddQuad(subMesh, At(outer[i], y), At(outer[j], y), At(inner[j], y), At(inner[i], y), Vector3.UnitY);
        }
    }

    /// <summary>A convex outline filled as a fan at height <paramref name="y"/>, facing up.</summary>
    public static void AddFan(MeshBuilder b, int subMesh, ReadOnlySpan<Vector2> outline, float y)
    {
        var centre = Vector2.Zero;
        foreach (var p in outline)
        {
            centre += p;
        }

        centre /= outline.Length;
        var c = b.AddVertex(At(centre, y));
        var first = b.AddVertex(At(outline[0], y));
        var previous = first;
        for (var i = 1; i <= outline.Length; i++)
        {
            var current = i < outline.Length ? b.AddVertex(At(outline[i], y)) : first;
            b.AddTriangle(subMesh, c, previous, current, Vector3.UnitY);
            previous = current;
        }
    }

    /// <summary>
    /// The vertical band under a closed outline from <paramref name="bottom"/> to <paramref name="top"/>, facing
    /// away from its middle (or towards it, for a curb round the inside of a ring).
    /// </summary>
    public static void AddWall(MeshBuilder b, int subMesh, Vector2[] outline, float bottom, float top, bool inward = false)
    {
        var centre = Vector2.Zero;
        foreach (var p in outline)
        {
            centre += p;
        }

        centre /= outline.Length;
        for (var i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Length];
            var mid = ((p + q) * 0.5f - centre) * (inward ? -1f : 1f);
            b.AddQuad(subMesh, At(p, bottom), At(q, bottom), At(q, top), At(p, top), new Vector3(mid.X, 0f, mid.Y));
        }
    }

    /// <summary>A flat rectangle on the ground (lane paint, parking bays), facing up.</summary>
    public static void AddStrip(MeshBuilder b, int subMesh, Vector2 min, Vector2 max, float y) =>
        b.AddQuad(subMesh, new(min.X, y, min.Y), new(max.X, y, min.Y), new(max.X, y, max.Y), new(min.X, y, max.Y), Vector3.UnitY);

    /// <summary>
    /// A street lamp standing at <paramref name="foot"/> with its arm reaching over the road along
    /// <paramref name="towardRoad"/>: the pole and arm go to <paramref name="poles"/>, the glowing head to
    /// <paramref name="heads"/>. Returns where the light sits.
    /// </summary>
    public static Vector3 AddStreetLamp(MeshBuilder poles, MeshBuilder heads, Vector3 foot, Vector2 towardRoad)
    {
        var dir = Vector3.Normalize(new Vector3(towardRoad.X, 0f, towardRoad.Y));
        poles.Color = PoleColor;
        Shapes.Revolve(poles, 0, [new(0f, 0.15f), new(LampHeight, 0.07f)], foot, Vector3.UnitY, 6);
        var armStart = foot + new Vector3(0f, LampHeight - 0.1f, 0f);
        var armEnd = armStart + dir * LampArm + new Vector3(0f, 0.12f, 0f);
        var arm = armEnd - armStart;
        Box(poles, (armStart + armEnd) * 0.5f, new Vector3(0.08f, 0.08f, arm.Length()), Quaternion.LookRotation(Vector3.Normalize(arm)), bottom: true, ends: false);
        var head = armEnd + dir * 0.25f - new Vector3(0f, 0.05f, 0f);
        var rotation = Quaternion.LookRotation(dir);

        // The glowing head fills the housing's underside.
        Box(poles, head + new Vector3(0f, 0.06f, 0f), new Vector3(0.34f, 0.1f, 0.7f), rotation, bottom: false, ends: true);
        heads.AddBox(0, head - new Vector3(0f, 0.03f, 0f), new Vector3(0.28f, 0.08f, 0.6f), rotation);
        return head - new Vector3(0f, 0.2f, 0f);
    }

    /// <summary>
    /// A traffic signal post at <paramref name="foot"/> with a head facing each of two directions: the head facing
    /// <paramref name="green"/> shows green, the one facing <paramref name="red"/> red. The post and the unlit
    /// lenses go to <paramref name="posts"/>, the lit lenses to <paramref name="redLamps"/> and <paramref name="greenLamps"/>.
    /// </summary>
    public static void AddTrafficSignal(MeshBuilder posts, MeshBuilder redLamps, MeshBuilder greenLamps, Vector3 foot, Vector2 green, Vector2 red)
    {
        posts.Color = PoleColor;
        Shapes.Revolve(posts, 0, [new(0f, 0.1f), new(SignalHeight + 0.6f, 0.07f)], foot, Vector3.UnitY, 6);
        foreach (var (facing, lit) in (ReadOnlySpan<(Vector2, bool)>)[(green, false), (red, true)])
        {
            var dir = Vector3.Normalize(new Vector3(facing.X, 0f, facing.Y));
            var head = foot + new Vector3(0f, SignalHeight, 0f) + dir * 0.2f;
            posts.Color = new Color(0.08f, 0.08f, 0.09f);
            posts.AddBox(0, head, new Vector3(0.3f, 0.9f, 0.24f), Quaternion.LookRotation(dir));
            for (var k = 0; k < 3; k++)
            {
                // Top red, amber, bottom green.
                var centre = head + dir * 0.125f + new Vector3(0f, 0.28f - 0.28f * k, 0f);
                var on = lit ? k == 0 : k == 2;
                var target = on ? (lit ? redLamps : greenLamps) : posts;
                posts.Color = k switch
                {
                    0 => new Color(0.3f, 0.05f, 0.04f),
                    1 => new Color(0.3f, 0.2f, 0.03f),
                    _ => new Color(0.04f, 0.25f, 0.12f),
                };
                Shapes.Disc(target, 0, centre, dir, 0.1f, 6);
            }
        }
    }

    /// <summary>A broadleaf tree: a trunk and two overlapping low-poly crowns in slightly different greens.</summary>
    public static void AddTree(MeshBuilder b, Vector3 foot, float height, System.Random random)
    {
        b.Color = BarkColor;
        Shapes.Revolve(b, 0, [new(0f, 0.2f), new(height * 0.6f, 0.1f)], foot, Vector3.UnitY, 4);

        // The second crown leans out to one side of the first, so the canopy is wider than it is tall.
        var lean = (float)random.NextDouble() * MathF.Tau;
        for (var i = 0; i < 2; i++)
        {
            var green = 0.28f + (float)random.NextDouble() * 0.14f;
            b.Color = new Color(green * 0.55f, green, green * 0.35f);
            var radius = height * (0.3f + (float)random.NextDouble() * 0.07f) * (i == 0 ? 1f : 0.85f);
            var side = i == 0 ? -0.25f : 0.45f;
            var offset = new Vector3(MathF.Cos(lean), 0f, MathF.Sin(lean)) * (radius * side);
            var centre = foot + new Vector3(0f, height * (0.64f + 0.1f * i), 0f) + offset;
            Crown(b, centre, radius, random);
        }
    }

    /// <summary>
    /// A ramp wedge, its foot at the origin, rising along +Z to <paramref name="height"/> over
    /// <paramref name="length"/>. Sub-mesh 0 the driving surface, 1 the sides and back (striped by vertex colour).
    /// </summary>
    public static Mesh Wedge(float length, float width, float height)
    {
        var b = new MeshBuilder();
        var h = width * 0.5f;
        Vector3 p0 = new(-h, 0f, 0f), p1 = new(h, 0f, 0f), p2 = new(h, height, length), p3 = new(-h, height, length);
        Vector3 q2 = new(h, 0f, length), q3 = new(-h, 0f, length);
        b.Color = new Color(0.52f, 0.52f, 0.5f);
        var surface = new SurfaceGrid((u, v) => Vector3.Lerp(Vector3.Lerp(p0, p1, u), Vector3.Lerp(p3, p2, u), v), SurfaceGrid.Lines(0f, 1f, 2), SurfaceGrid.Lines(0f, 1f, 6), new Vector3(0f, -1f, length * 0.5f));
        surface.Emit(b, 0);
        const int Stripes = 6;
        for (var i = 0; i < Stripes; i++)
        {
            b.Color = i % 2 == 0 ? new Color(0.95f, 0.72f, 0.1f) : new Color(0.08f, 0.08f, 0.08f);
            var z0 = length * i / Stripes;
            var z1 = length * (i + 1) / Stripes;
            foreach (var x in (ReadOnlySpan<float>)[-h, h])
            {
                b.AddQuad(1, new(x, 0f, z0), new(x, 0f, z1), new(x, height * z1 / length, z1), new(x, height * z0 / length, z0), new Vector3(x, 0f, 0f));
            }
        }

        b.Color = new Color(0.95f, 0.72f, 0.1f);
        b.AddQuad(1, q3, q2, p2, p3, Vector3.UnitZ);
        return b.ToMesh("Ramp");
    }

    /// <summary>Profile of a sphere of <paramref name="radius"/> for <see cref="Shapes.Revolve"/>, from its bottom to its top.</summary>
    public static Vector2[] Sphere(float radius, int steps)
    {
        var points = new Vector2[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var angle = MathF.PI * i / steps;
            points[i] = new Vector2(radius * (1f - MathF.Cos(angle)), radius * MathF.Sin(angle));
        }

        return points;
    }

    /// <summary>
    /// An icosahedron turned at random and a little flattened, its corners pushed in and out so that no two crowns
    /// match; smooth normals round it off.
    /// </summary>
    private static void Crown(MeshBuilder b, Vector3 centre, float radius, System.Random random)
    {
        Span<Vector3> p = stackalloc Vector3[12];
        Span<int> v = stackalloc int[12];
        var turn = Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * MathF.Tau, (float)random.NextDouble() * MathF.Tau, (float)random.NextDouble() * MathF.Tau);
        var ringY = 1f / MathF.Sqrt(5f);
        var ringR = 2f * ringY;
        for (var i = 0; i < 12; i++)
        {
            var d = i switch
            {
                0 => Vector3.UnitY,
                11 => -Vector3.UnitY,
                <= 5 => Around((i - 1) * MathF.Tau / 5f, ringR, ringY),
                _ => Around((i - 5.5f) * MathF.Tau / 5f, ringR, -ringY),
            };
            d = Vector3.Transform(d, turn);
            p[i] = centre + new Vector3(d.X, d.Y * 0.9f, d.Z) * (radius * (0.9f + 0.2f * (float)random.NextDouble()));
            v[i] = b.AddVertex(p[i]);
        }

        for (var k = 0; k < 5; k++)
        {
            int up = 1 + k, upNext = 1 + (k + 1) % 5, low = 6 + k, lowNext = 6 + (k + 1) % 5;
            ReadOnlySpan<int> faces = [0, up, upNext, up, low, upNext, low, lowNext, upNext, 11, low, lowNext];
            for (var f = 0; f < faces.Length; f += 3)
            {
                int x = faces[f], y = faces[f + 1], z = faces[f + 2];
                b.AddTriangle(0, v[x], v[y], v[z], (p[x] + p[y] + p[z]) / 3f - centre);
            }
        }
    }

    private static Vector3 Around(float angle, float radius, float y) => new(MathF.Cos(angle) * radius, y, MathF.Sin(angle) * radius);

    /// <summary>A box rotated about its centre, without its underside or without its two ends along local z where nothing shows them.</summary>
    private static void Box(MeshBuilder b, Vector3 centre, Vector3 size, Quaternion rotation, bool bottom, bool ends)
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            c[i] = centre + Vector3.Transform(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), rotation);
        }

        b.AddQuad(0, c[0], c[2], c[6], c[4], Vector3.Transform(-Vector3.UnitX, rotation));
        b.AddQuad(0, c[1], c[3], c[7], c[5], Vector3.Transform(Vector3.UnitX, rotation));
        b.AddQuad(0, c[2], c[3], c[7], c[6], Vector3.Transform(Vector3.UnitY, rotation));
        if (bottom)
        {
            b.AddQuad(0, c[0], c[1], c[5], c[4], Vector3.Transform(-Vector3.UnitY, rotation));
        }

        if (ends)
        {
            b.AddQuad(0, c[0], c[1], c[3], c[2], Vector3.Transform(-Vector3.UnitZ, rotation));
            b.AddQuad(0, c[4], c[5], c[7], c[6], Vector3.Transform(Vector3.UnitZ, rotation));
        }
    }

    private static Vector3 At(Vector2 p, float y) => new(p.X, y, p.Y);
}
