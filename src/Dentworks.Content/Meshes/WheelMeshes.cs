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

    private const int Segments = 40;

    public static Mesh Tyre(float radius, float width, float rimRadius)
    {
        var d = radius - rimRadius;
        var h = width * 0.5f;
        const float Groove = 0.008f;
        var profile = new Vector2[]
        {
            new(-0.84f * h, rimRadius),
            new(-h, rimRadius + 0.25f * d),
            new(-h, radius - 0.35f * d),
            new(-0.9f * h, radius - 0.08f * d),
            new(-0.72f * h, radius),
            new(-0.34f * h, radius),
            new(-0.34f * h, radius - Groove),
            new(-0.22f * h, radius - Groove),
            new(-0.22f * h, radius),
            new(0.22f * h, radius),
            new(0.22f * h, radius - Groove),
            new(0.34f * h, radius - Groove),
            new(0.34f * h, radius),
            new(0.72f * h, radius),
            new(0.9f * h, radius - 0.08f * d),
            new(h, radius - 0.35f * d),
            new(h, rimRadius + 0.25f * d),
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

        // Spokes are wedges of a fixed share of each sector; the hub and the outer lip are solid rings.
        const float SpokeShare = 0.34f;
        const float HubV = 0.26f;
        const float LipV = 0.86f;
        var u = new List<float>();
        for (var k = 0; k < spokes; k++)
        {
            var start = (float)k / spokes;
            foreach (var f in (ReadOnlySpan<float>)[0f, SpokeShare * 0.5f, 0.5f - 0.25f * (1f - SpokeShare), 0.5f, 0.5f + 0.25f * (1f - SpokeShare), 1f - SpokeShare * 0.5f])
            {
                u.Add(start + f / spokes);
            }
        }

        u.Add(1f);
        var v = new[] { 0f, 0.12f, HubV, 0.45f, 0.65f, LipV, 0.94f, 1f };
        var r = rimRadius * 0.97f;
        var face = new SurfaceGrid(
            (a, b) =>
            {
                var angle = a * MathF.Tau;
                var x = faceX - dish * (1f - b) * (1f - b) + (b > 0.94f ? 0.004f : 0f);
                return new Vector3(x, MathF.Cos(angle) * r * b, MathF.Sin(angle) * r * b);
            },
            [.. u],
            v,
            new Vector3(-1f, 0f, 0f));
        face.Emit(builder, (a, b) =>
        {
            if (b < HubV || b > LipV)
            {
                return RimChrome;
            }

            var f = a * spokes % 1f;
            return f < SpokeShare * 0.5f || f > 1f - SpokeShare * 0.5f ? RimChrome : -1;
        });

        // Seen between the spokes: the inside of the barrel and a brake disc.
        Shapes.Revolve(builder, RimDark, [new(faceX - 0.005f, r), new(-0.85f * h, r)], Vector3.Zero, Vector3.UnitX, Segments, inward: true);
        Shapes.Disc(builder, RimDark, new Vector3(-0.1f * h, 0f, 0f), Vector3.UnitX, rimRadius * 0.78f, Segments);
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
