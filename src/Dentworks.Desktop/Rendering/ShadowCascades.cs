namespace Dentworks.Desktop;

/// <summary>
/// Where the sun's shadow map looks: nested squares across the light, each drawn into its own square tile of
/// the map, the first small and sharp around the car, the last wide enough for what the shadow distance shows.
/// All share one orientation and one depth range, so a point's place in any of them follows from its position
/// in metres along the sun's axes (<see cref="View"/>). Each square keeps its size and moves in whole texels of
/// its own, so shadow edges don't crawl as the camera moves or turns.
/// </summary>
internal sealed class ShadowCascades
{
    public const int MaxCount = 3;

    /// <summary>How far ahead of the eye, as a share of its side, a square's centre sits: the eye sees little behind it.</summary>
    public const float LeadShare = 0.35f;

    /// <summary>
    /// Texels from a square's edge that a point must keep to be looked up in it: the filter's reach (1.5) and the
    /// normal offset's sideways shift, with a texel to spare.
    /// </summary>
    public const float EdgeTexels = 1.5f + ShadowBias.NormalOffsetTexels + 1f;

    // Sides in metres by quality level: the sharp square round the car, then out to the shadow distance.
    private static readonly float[] HighSides = [20f, 75f];
    private static readonly float[] UltraSides = [14f, 40f, 110f];

    private readonly Vector2[] centres = new Vector2[MaxCount];
    private readonly float[] halfSizes = new float[MaxCount];

    public int Count { get; private set; }

    /// <summary>Texels a side of each square's tile.</summary>
    public int TileSize { get; private set; }

    public Vector3 Right { get; private set; } = Vector3.UnitX;

    public Vector3 Up { get; private set; } = Vector3.UnitY;

    /// <summary>Where the sun's light travels.</summary>
    public Vector3 Direction { get; private set; } = -Vector3.UnitY;

    /// <summary>Depth along <see cref="Direction"/> of the middle of the range every tile stores.</summary>
    public float DepthCentre { get; private set; }

    public float HalfDepth { get; private set; } = 1f;

    /// <summary>World to metres along <see cref="Right"/>, <see cref="Up"/> and <see cref="Direction"/> (row-vector form).</summary>
    public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;

    /// <summary>The squares' sides for a quality level; empty where it draws no shadows.</summary>
    public static ReadOnlySpan<float> Sides(int level) => level switch
    {
        >= 3 => UltraSides,
        2 => HighSides,
        _ => [],
    };

    /// <summary>Centre of square <paramref name="cascade"/> in metres along <see cref="Right"/> and <see cref="Up"/>.</summary>
    public Vector2 Centre(int cascade) => centres[cascade];

    public float HalfSize(int cascade) => halfSizes[cascade];

    /// <summary>World size of one texel of square <paramref name="cascade"/>.</summary>
    public float Texel(int cascade) => 2f * halfSizes[cascade] / Math.Max(1, TileSize);

    /// <summary>
    /// Fits one square per entry of <paramref name="sides"/> (smallest first, at most <see cref="MaxCount"/>),
    /// each centred a <see cref="LeadShare"/> of its side ahead of the eye, seen along the sun's
    /// <paramref name="direction"/> (where its light travels), with <paramref name="tileSize"/> texels a side.
    /// </summary>
    public void Fit(Vector3 eye, Vector3 forward, Vector3 direction, ReadOnlySpan<float> sides, int tileSize)
    {
        direction = Vector3.Normalize(direction);
        var reference = MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(reference, direction));
        var up = Vector3.Cross(direction, right);
        Right = right;
        Up = up;
        Direction = direction;
        View = new Matrix4x4(
            right.X, up.X, direction.X, 0f,
            right.Y, up.Y, direction.Y, 0f,
            right.Z, up.Z, direction.Z, 0f,
            0f, 0f, 0f, 1f);

        Count = Math.Min(sides.Length, MaxCount);
        TileSize = tileSize;
        var widest = 0f;
        for (var i = 0; i < Count; i++)
        {
            var side = sides[i];
            widest = MathF.Max(widest, side);
            halfSizes[i] = side * 0.5f;
            var texel = Texel(i);
            var focus = eye + forward * (side * LeadShare);
            centres[i] = new Vector2(
                MathF.Floor(Vector3.Dot(focus, right) / texel) * texel,
                MathF.Floor(Vector3.Dot(focus, up) / texel) * texel);
        }

        // Deep enough for tall buildings between the sun and what is seen; the same for every tile, so one
        // comparison depth serves them all.
        HalfDepth = MathF.Max(widest * 1.5f, 150f);
        DepthCentre = Vector3.Dot(eye + forward * (widest * LeadShare), direction);
    }

    /// <summary>World to the clip space of square <paramref name="cascade"/>'s tile (row-vector form).</summary>
    public Matrix4x4 Projection(int cascade)
    {
        var c = centres[cascade];
        var centre = Right * c.X + Up * c.Y + Direction * DepthCentre;
        return GlMatrices.ShadowProjection(centre, Right, Up, Direction, halfSizes[cascade], HalfDepth);
    }

    /// <summary>
    /// A bit for each square a sphere's shadow is looked up in. The lit shader reads the sharpest square that
    /// holds a point with <see cref="EdgeTexels"/> to spare, and a shadow falls along the light, where the caster
    /// is across it: a sphere a sharper square holds whole, with that room and the coarser square's filter reach
    /// to spare, is never read from the coarser one, which is spared drawing it.
    /// </summary>
    public int CoverMask(Vector3 centre, float radius)
    {
        var along = Vector3.Dot(centre, Direction) - DepthCentre;
        if (MathF.Abs(along) > HalfDepth + radius)
        {
            return 0;
        }

        var across = new Vector2(Vector3.Dot(centre, Right), Vector3.Dot(centre, Up));
        var mask = 0;
        for (var i = 0; i < Count; i++)
        {
            var d = Vector2.Abs(across - centres[i]);
            var reach = halfSizes[i] + radius;
            if ((d.X > reach || d.Y > reach) || HeldBySharper(mask, i, across, radius + EdgeTexels * Texel(i)))
            {
                continue;
            }

            mask |= 1 << i;
        }

        return mask;
    }

    // Whether one of the sharper squares in mask reads every point within reach of across.
    private bool HeldBySharper(int mask, int square, Vector2 across, float reach)
    {
        for (var j = 0; j < square; j++)
        {
            if ((mask & (1 << j)) == 0)
            {
                continue;
            }

            var d = Vector2.Abs(across - centres[j]);
            var inner = halfSizes[j] - EdgeTexels * Texel(j) - reach;
            if (d.X <= inner && d.Y <= inner)
            {
                return true;
            }
        }

        return false;
    }
}
