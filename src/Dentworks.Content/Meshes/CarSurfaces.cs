namespace Dentworks.Content;

/// <summary>
/// The curved surfaces of one body style as functions of two parameters, right half (x ≥ 0) unless stated;
/// <see cref="Mirror(Vector3)"/> gives the left. Neighbouring surfaces are defined from each other's edges, so
/// panels built from them meet without gaps:
/// <list type="bullet">
/// <item><see cref="Lower"/>(t, v): the skin below the shoulder, t = arc length round the footprint from the
/// rear centre, v = 0 at the sill to 1 at the shoulder.</item>
/// <item><see cref="Hood"/>, <see cref="Deck"/>, <see cref="BoxRoof"/>(a, b): top panels filled in from the
/// shoulder edge; a runs away from the cabin, b = −1 (left) … 1 (right).</item>
/// <item><see cref="Side"/>(u, v), <see cref="Windscreen"/>(b, v), <see cref="RearGlass"/>(b, v),
/// <see cref="Roof"/>(a, b): the greenhouse; u = 0 at the rear glass to 1 at the windscreen, v = 0 at the belt
/// to 1 at the roof.</item>
/// </list>
/// </summary>
public sealed class CarSurfaces
{
    private const float SideBow = 0.015f;

    // Knots of the greenhouse side along u: the C line, the B line when there is a middle door edge, the A line.
    private readonly float bKnotU = -1f;
    private readonly float bKnotZ;

    public CarSurfaces(CarShape shape)
    {
        Shape = shape;
        var s = shape;
        Outline = new PlanOutline(s.HalfWidth, s.RearZ, s.FrontZ, s.RearDepth, s.FrontDepth, s.RearExponent, s.FrontExponent);
        RearGlassBaseZ = Math.Clamp(s.RearGlassBaseZ, Outline.FlankRearZ, Outline.FlankFrontZ);
        CowlZ = Math.Clamp(s.CowlZ, Outline.FlankRearZ, Outline.FlankFrontZ);
        TCowl = Outline.FlankT(CowlZ);
        TRearGlass = Outline.FlankT(RearGlassBaseZ);
        TFrontCorner = Outline.CornerT(front: true);
        TRearCorner = Outline.CornerT(front: false);
        XBelt = s.HalfWidth - s.Tumble;
        XRoof = XBelt - s.Tumblehome;
        if (s.HasGreenhouse && s.DoorEdgesZ.Length >= 3)
        {
            bKnotZ = s.DoorEdgesZ[1];
            bKnotU = (bKnotZ - RearGlassBaseZ) / (CowlZ - RearGlassBaseZ);
        }
    }

    public CarShape Shape { get; }

    public PlanOutline Outline { get; }

    public float CowlZ { get; }

    public float RearGlassBaseZ { get; }

    /// <summary>Arc lengths of the cowl and rear-glass base on the flank, and of the 45° points of nose and tail.</summary>
    public float TCowl { get; }

    public float TRearGlass { get; }

    public float TFrontCorner { get; }

    public float TRearCorner { get; }

    /// <summary>x of the shoulder on the flank (the greenhouse's foot) and of the roof edge.</summary>
    public float XBelt { get; }

    public float XRoof { get; }

    public static Vector3 Mirror(Vector3 p) => new(-p.X, p.Y, p.Z);

    public static Func<float, float, Vector3> Mirrored(Func<float, float, Vector3> surface) => (a, b) => Mirror(surface(a, b));

    /// <summary>Height of the shoulder line at <paramref name="z"/>: hood, belt, deck.</summary>
    public float TopY(float z)
    {
        var s = Shape;
        if (!s.HasGreenhouse)
        {
            return s.BeltY;
        }

        if (z >= CowlZ)
        {
            var q = Math.Clamp((z - CowlZ) / MathF.Max(s.FrontZ - CowlZ, 1e-3f), 0f, 1f);
            return s.BeltY - (s.BeltY - s.NoseTopY) * MathF.Pow(q, s.HoodFall);
        }

        if (z <= RearGlassBaseZ)
        {
            var q = Math.Clamp((RearGlassBaseZ - z) / MathF.Max(RearGlassBaseZ - s.RearZ, 1e-3f), 0f, 1f);
            return s.BeltY + (s.TailTopY - s.BeltY) * q * q;
        }

        return s.BeltY;
    }

    /// <summary>Height of the lower body's bottom edge at <paramref name="z"/>: the sill, lifted round the wheel arches.</summary>
    public float BottomY(float z)
    {
        var s = Shape;
        var y = s.SillY;
        if (s.ArchHalfLength <= 0f)
        {
            return y;
        }

        var top = s.WheelCentreY + s.ArchRise;
        foreach (var axle in (ReadOnlySpan<float>)[s.FrontAxleZ, s.RearAxleZ])
        {
            var d = (z - axle) / s.ArchHalfLength;
            if (d * d < 1f)
            {
                y = MathF.Max(y, s.SillY + (top - s.SillY) * MathF.Sqrt(1f - d * d));
            }
        }

        return y;
    }

    public Vector3 Lower(float t, float v)
    {
        var s = Shape;
        var p = Outline.Point(t);
        var n = Outline.Normal(t);

        // Nose and tail roll in more than the flank, so the corners read as rounded from the side too.
        var endness = MathF.Abs(n.Y);
        var inset = v < 0.35f
            ? s.Tuck * (1f + endness) * Sq(1f - v / 0.35f)
            : s.Tumble * (1f + 1.5f * endness) * Sq((v - 0.35f) / 0.65f);
        var y = BottomY(p.Y) + (TopY(p.Y) - BottomY(p.Y)) * v;
        return new Vector3(p.X - n.X * inset, y, p.Y - n.Y * inset);
    }

    public Vector3 TopEdge(float t) => Lower(t, 1f);

    public Vector3 Hood(float a, float b) =>
        Crowned(Coons(a, b, Line(TCowl), Rounded(TFrontCorner, Outline.Length), x => TopEdge(Lerp(TCowl, TFrontCorner, x))), a, b, Shape.HoodCrown);

    public Vector3 Deck(float a, float b) =>
        Crowned(Coons(a, b, Line(TRearGlass), Rounded(TRearCorner, 0f), x => TopEdge(Lerp(TRearGlass, TRearCorner, x))), a, b, Shape.HoodCrown * 0.6f);

    /// <summary>The roof of a body without a greenhouse: a runs from the tail to the nose.</summary>
    public Vector3 BoxRoof(float a, float b) =>
        Crowned(Coons(a, b, Rounded(TRearCorner, 0f), Rounded(TFrontCorner, Outline.Length), x => TopEdge(Lerp(TRearCorner, TFrontCorner, x))), a, b, Shape.HoodCrown);

    /// <summary>The flat underside inside the skin's bottom edge (a from the tail to the nose, at sill height).</summary>
    public Vector3 Floor(float a, float b)
    {
        Vector3 Bottom(float t)
        {
            var p = Lower(t, 0f);
            return new Vector3(p.X, Shape.SillY, p.Z);
        }

        Vector3 End(float cornerT, float centreT, float x)
        {
            var p = Bottom(Lerp(centreT, cornerT, MathF.Abs(x)));
            return x < 0f ? Mirror(p) : p;
        }

        return Coons(a, b, x => End(TRearCorner, 0f, x), x => End(TFrontCorner, Outline.Length, x), x => Bottom(Lerp(TRearCorner, TFrontCorner, x)));
    }

    /// <summary>z of the greenhouse side at (u, v): piecewise between the C, B and A pillar lines.</summary>
    public float SideZ(float u, float v)
    {
        var s = Shape;
        var c = Lerp(RearGlassBaseZ, s.RoofRearZ, v);
        var a = Lerp(CowlZ, s.WindscreenTopZ, v);
        if (bKnotU <= 0f)
        {
            return Lerp(c, a, u);
        }

        var b = bKnotZ - s.BPillarLean * v;
        return u <= bKnotU ? Lerp(c, b, u / bKnotU) : Lerp(b, a, (u - bKnotU) / (1f - bKnotU));
    }

    /// <summary>The u of the greenhouse side's foot at <paramref name="z"/> (the inverse of <see cref="SideZ"/> at the belt).</summary>
    public float BeltU(float z)
    {
        if (bKnotU <= 0f)
        {
            return (z - RearGlassBaseZ) / (CowlZ - RearGlassBaseZ);
        }

        return z <= bKnotZ
            ? bKnotU * (z - RearGlassBaseZ) / (bKnotZ - RearGlassBaseZ)
            : bKnotU + (1f - bKnotU) * (z - bKnotZ) / (CowlZ - bKnotZ);
    }

    public Vector3 Side(float u, float v)
    {
        var s = Shape;
        var x = Lerp(XBelt, XRoof, v) + SideBow * MathF.Sin(MathF.PI * v);
        return new Vector3(x, Lerp(s.BeltY, s.RoofY, v), SideZ(u, v));
    }

    public Vector3 Windscreen(float b, float v)
    {
        var right = Side(1f, v);
        var p = Vector3.Lerp(Mirror(right), right, (b + 1f) * 0.5f);
        var across = 1f - b * b;
        return p + new Vector3(0f, Shape.RoofCrown * across * v, Shape.GlassBow * across * MathF.Sin(MathF.PI * v));
    }

    public Vector3 RearGlass(float b, float v)
    {
        var right = Side(0f, v);
        var p = Vector3.Lerp(Mirror(right), right, (b + 1f) * 0.5f);
        var across = 1f - b * b;
        return p + new Vector3(0f, Shape.RoofCrown * across * v, -Shape.GlassBow * across * MathF.Sin(MathF.PI * v));
    }

    /// <summary>The roof: a = 0 at the rear header to 1 at the windscreen header, following the side's top edge.</summary>
    public Vector3 Roof(float a, float b) =>
        new(b * XRoof, Shape.RoofY + Shape.RoofCrown * (1f - b * b), SideZ(a, 1f));

    /// <summary>A surface moved <paramref name="distance"/> along its normal, away from <paramref name="inside"/>.</summary>
    public static Func<float, float, Vector3> Offset(Func<float, float, Vector3> surface, float distance, Vector3 inside)
    {
        const float H = 1e-3f;
        return (a, b) =>
        {
            var p = surface(a, b);
            var n = Vector3.Cross(surface(a + H, b) - surface(a - H, b), surface(a, b + H) - surface(a, b - H));
            if (n.LengthSquared() < 1e-20f)
            {
                return p;
            }

            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, p - inside) < 0f)
            {
                n = -n;
            }

            return p + n * distance;
        };
    }

    private static Vector3 Crowned(Vector3 p, float a, float b, float crown) =>
        p + new Vector3(0f, crown * (1f - b * b) * MathF.Sin(MathF.PI * Math.Clamp(a, 0f, 1f)), 0f);

    /// <summary>
    /// Coons patch over b = −1 … 1 and a = 0 … 1 between a near and a far edge (functions of b) and the right
    /// edge (a function of a) with its mirror image on the left.
    /// </summary>
    private static Vector3 Coons(float a, float b, Func<float, Vector3> near, Func<float, Vector3> far, Func<float, Vector3> right)
    {
        var bb = (b + 1f) * 0.5f;
        var r = right(a);
        var ruledA = near(b) * (1f - a) + far(b) * a;
        var ruledB = Mirror(r) * (1f - bb) + r * bb;
        var corners = (near(-1f) * (1f - bb) + near(1f) * bb) * (1f - a) + (far(-1f) * (1f - bb) + far(1f) * bb) * a;
        return ruledA + ruledB - corners;
    }

    /// <summary>A straight edge across the body between the two shoulder points at arc length <paramref name="t"/>.</summary>
    private Func<float, Vector3> Line(float t)
    {
        var right = TopEdge(t);
        var left = Mirror(right);
        return b => Vector3.Lerp(left, right, (b + 1f) * 0.5f);
    }

    /// <summary>The shoulder edge round a nose or tail, from the left corner through the centre to the right corner.</summary>
    private Func<float, Vector3> Rounded(float cornerT, float centreT) => b =>
    {
        var p = TopEdge(Lerp(centreT, cornerT, MathF.Abs(b)));
        return b < 0f ? Mirror(p) : p;
    };

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Sq(float x) => x * x;
}
