using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>
/// Wheel meshes centred on the axle, axle along X, outer face towards +X: a tyre with rounded shoulders and
/// tread grooves, and a rim of <c>spokes</c> spokes with a hub, a dark barrel and a brake disc behind them.
/// </summary>
public static class WheelMeshes
{
    public const int RimChrome = 0;
    public const int RimDark = 1;

    // Round enough at any distance a wheel is seen from; the rim's face keeps its own count (a multiple of its spokes).
    private const int Segments = 24;
    private const int DiscSegments = 16;

    public static Mesh Tyre(float radius, float width, float rimRadius)
    {
        var d = radius - rimRadius;
        var h = width * 0.5f;

        // Bead, bulging sidewall, shoulder and a flat tread; the shading rounds the corners between them.
        var profile = new Vector2[]
        {
            new(-0.84f * h, rimRadius),
            new(-h, rimRadius + 0.4f * d),
            new(-0.94f * h, radius - 0.14f * d),
            new(-0.7f * h, radius),
            new(0.7f * h, radius),
            new(0.94f * h, radius - 0.14f * d),
            new(h, rimRadius + 0.4f * d),
            new(0.84f * h, rimRadius),
        };
        var builder = new MeshBuilder();
        Shapes.Revolve(builder, 0, profile, Vector3.Zero, Vector3.UnitX, Segments);
        return builder.ToMesh("Tyre");
    }

    public static Mesh Rim(float rimRadius, float width, int spokes, float dish = 0.035f)
    {
        var builder = new MeshBuilder();
        var h = width * 0.5f;
        var faceX = 0.8f * h;
        spokes = Math.Max(3, spokes);

        // Each sector is a spoke (its first cell) and a gap cut into enough cells that the hub and the lip, which
        // run all the way round, stay round.
        const float SpokeShare = 0.34f;
        const float HubV = 0.26f;
        const float LipV = 0.86f;
        var gapCells = Math.Max(1, (int)MathF.Round((float)Segments / spokes) - 1);
        var u = new List<float>();
        for (var k = 0; k < spokes; k++)
        {
            u.Add((float)k / spokes);
            for (var g = 0; g < gapCells; g++)
            {
                u.Add((k + SpokeShare + (1f - SpokeShare) * g / gapCells) / spokes);
            }
        }

        u.Add(1f);
        var r = rimRadius * 0.97f;
        Vector3 Face(float a, float b)
        {
            var angle = a * MathF.Tau;
            var x = faceX - dish * (1f - b) * (1f - b) + (b > 0.94f ? 0.004f : 0f);
            return new Vector3(x, MathF.Cos(angle) * r * b, MathF.Sin(angle) * r * b);
        }

        var face = new SurfaceGrid(Face, [.. u], [HubV, 0.56f, LipV, 0.94f, 1f], new Vector3(-1f, 0f, 0f));
        face.Emit(builder, (a, b) => b < HubV || b > LipV || a * spokes % 1f < SpokeShare ? RimChrome : -1);

        // The hub: a shallow cone to the centre of the dish.
        var centre = builder.AddVertex(Face(0f, 0f));
        var ring = new int[u.Count];
        for (var i = 0; i < u.Count; i++)
        {
            ring[i] = i + 1 < u.Count ? builder.AddVertex(Face(u[i], HubV)) : ring[0];
        }

        for (var i = 0; i + 1 < ring.Length; i++)
        {
            builder.AddTriangle(RimChrome, centre, ring[i], ring[i + 1], Vector3.UnitX);
        }

        // Seen between the spokes: the inside of the barrel and a brake disc.
        Shapes.Revolve(builder, RimDark, [new(faceX - 0.005f, r), new(-0.85f * h, r)], Vector3.Zero, Vector3.UnitX, Segments, inward: true);
        Shapes.Disc(builder, RimDark, new Vector3(-0.1f * h, 0f, 0f), Vector3.UnitX, rimRadius * 0.78f, DiscSegments);
        return builder.ToMesh("Rim");
    }

    /// <summary>Vertices only: the convex hull of a 12-sided cylinder the size of the tyre.</summary>
    public static Mesh Hull(float radius, float width)
    {
        var mesh = new Mesh("Tyre hull");
        mesh.SetVertices(Shapes.CylinderPoints(radius, width, 12));
        return mesh;
    }
}
