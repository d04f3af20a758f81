using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>
/// Road works in the south-west of the lot, between the walk along the start road and the ramps: a patch of dug-up
/// ground with a few cones, fenced all round by road-works barrier segments that a car can smash through.
/// </summary>
public static class CityRoadworks
{
    public const string GroupName = "Road works";

    /// <summary>Segments along each long side (north and south) and each short side (east and west).</summary>
    public const int LongSide = 5;
    public const int ShortSide = 2;

    // Between segment middles: a segment's length and a hand's width, so standing segments never touch.
    private const float Pitch = PropTemplates.BarrierLength + 0.1f;

    private const float Top = CityLayout.CurbHeight;

    /// <summary>The middle of the works, world x and z.</summary>
    public static Vector2 Centre => new(
        CityLayout.BlockMin(CityLayout.LotI) + 14f,
        (CityLayout.BlockMin(CityLayout.LotJ) + CityLayout.BlockMax(CityLayout.LotJ)) * 0.5f - 19.5f);

    /// <summary>Every segment's foot and heading (degrees about +Y); each faces out of the works along its local +Z.</summary>
    public static IReadOnlyList<(Vector3 Position, float Yaw)> Segments { get; } = MakeSegments();

    public static GameObject Build(Transform parent)
    {
        var root = CityObjects.Group(GroupName, parent);
        var c = Centre;
        var halfX = LongSide * Pitch * 0.5f - 0.3f;
        var halfZ = ShortSide * Pitch * 0.5f + 0.2f;

        // The dug patch is only drawn: the cars drive on the lot under it.
        var b = new MeshBuilder { Color = Palette.DirtColor };
        StreetMeshes.AddStrip(b, 0, c - new Vector2(halfX, halfZ), c + new Vector2(halfX, halfZ), Top + 0.012f);
        CityObjects.Static("Dug ground", root.Transform, b, [Palette.VertexColored], CityObjects.GroundLayer);

        var host = GameHost.Current;
        PropTemplates.Register(host);
        var barrier = host.Resources.LoadTemplate(PropTemplates.BarrierPath);
        var cone = host.Resources.LoadTemplate(PropTemplates.ConePath);
        if (barrier is null || cone is null)
        {
            Debug.LogError("City: the road-works templates are missing; the works stay open.");
            return root;
        }

        foreach (var (position, yaw) in Segments)
        {
            EngineObject.Instantiate(barrier, position, Quaternion.Euler(0f, yaw, 0f), root.Transform);
        }

        foreach (var x in (ReadOnlySpan<float>)[-3f, -1f])
        {
            EngineObject.Instantiate(cone, new Vector3(c.X + x, Top, c.Y - 0.5f), Quaternion.Identity, root.Transform);
        }

        return root;
    }

    private static List<(Vector3, float)> MakeSegments()
    {
        var c = Centre;
        var segments = new List<(Vector3, float)>();
        var alongX = LongSide * Pitch * 0.5f;
        var alongZ = ShortSide * Pitch * 0.5f + 0.45f;
        for (var k = 0; k < LongSide; k++)
        {
            var x = c.X - alongX + Pitch * (k + 0.5f);
            segments.Add((new Vector3(x, Top, c.Y + alongZ), 0f));
            segments.Add((new Vector3(x, Top, c.Y - alongZ), 180f));
        }

        for (var k = 0; k < ShortSide; k++)
        {
            var z = c.Y - ShortSide * Pitch * 0.5f + Pitch * (k + 0.5f);
            segments.Add((new Vector3(c.X + alongX + 0.35f, Top, z), 90f));
            segments.Add((new Vector3(c.X - alongX - 0.35f, Top, z), 270f));
        }

        return segments;
    }
}
