namespace Dentworks.Content;

/// <summary>
/// The right half (x ≥ 0) of a vehicle's footprint seen from above: a rounded tail, a straight flank and a rounded
/// nose, each end a quarter super-ellipse so the corners and the bulge of the face blend without a kink. Points
/// are found by arc length <c>t</c> from the rear centre (t = 0) to the front centre (t = <see cref="Length"/>).
/// Plan points are (x, z).
/// </summary>
public sealed class PlanOutline
{
    private const int EndSamples = 96;

    private readonly Vector2[] points;
    private readonly float[] lengths;

    /// <param name="halfWidth">x of the flank.</param>
    /// <param name="rearZ">z of the rear centre.</param>
    /// <param name="frontZ">z of the front centre.</param>
    /// <param name="rearDepth">How far forward of the rear the tail's rounding reaches.</param>
    /// <param name="frontDepth">How far back of the front the nose's rounding reaches.</param>
    /// <param name="rearExponent">Super-ellipse exponent of the tail: 2 is an ellipse, larger is squarer.</param>
    /// <param name="frontExponent">Super-ellipse exponent of the nose.</param>
    public PlanOutline(float halfWidth, float rearZ, float frontZ, float rearDepth, float frontDepth, float rearExponent, float frontExponent)
    {
        HalfWidth = halfWidth;
        RearZ = rearZ;
        FrontZ = frontZ;
        FlankRearZ = rearZ + rearDepth;
        FlankFrontZ = frontZ - frontDepth;
        var list = new List<Vector2>(EndSamples * 2 + 2);

        // Tail: from the rear centre out to the flank.
        for (var i = EndSamples; i >= 0; i--)
        {
            var angle = MathF.PI * 0.5f * i / EndSamples;
            var (x, z) = SuperEllipse(angle, halfWidth, rearDepth, rearExponent);
            list.Add(new Vector2(x, FlankRearZ - z));
        }

        // Nose: from the flank in to the front centre.
        for (var i = 0; i <= EndSamples; i++)
        {
            var angle = MathF.PI * 0.5f * i / EndSamples;
            var (x, z) = SuperEllipse(angle, halfWidth, frontDepth, frontExponent);
            list.Add(new Vector2(x, FlankFrontZ + z));
        }

        points = [.. list];
        lengths = new float[points.Length];
        for (var i = 1; i < points.Length; i++)
        {
            lengths[i] = lengths[i - 1] + Vector2.Distance(points[i], points[i - 1]);
        }

        Length = lengths[^1];
        FlankRearT = lengths[EndSamples];
        FlankFrontT = lengths[EndSamples + 1];
    }

    public float HalfWidth { get; }

    public float RearZ { get; }

    public float FrontZ { get; }

    /// <summary>Where the straight flank begins and ends, z.</summary>
    public float FlankRearZ { get; }

    public float FlankFrontZ { get; }

    /// <summary>Arc length of the half outline.</summary>
    public float Length { get; }

    public float FlankRearT { get; }

    public float FlankFrontT { get; }

    /// <summary>The point at arc length <paramref name="t"/> (clamped to the outline).</summary>
    public Vector2 Point(float t)
    {
        var (i, f) = Locate(t);
        return Vector2.Lerp(points[i], points[i + 1], f);
    }

    /// <summary>The outward normal at arc length <paramref name="t"/>, in the plan.</summary>
    public Vector2 Normal(float t)
    {
        // A short chord around t: smooth across the sample joints.
        const float H = 0.01f;
        var a = Point(t - H);
        var b = Point(t + H);
        var tangent = b - a;
        var normal = new Vector2(tangent.Y, -tangent.X);
        return normal.LengthSquared() > 1e-12f ? Vector2.Normalize(normal) : Vector2.UnitX;
    }

    /// <summary>Arc length of the flank point at <paramref name="z"/> (clamped to the flank).</summary>
    public float FlankT(float z) => FlankRearT + Math.Clamp(z, FlankRearZ, FlankFrontZ) - FlankRearZ;

    /// <summary>Arc length of the nose (front) or tail point whose normal is halfway between sideways and straight on.</summary>
    public float CornerT(bool front)
    {
        var from = front ? FlankFrontT : 0f;
        var to = front ? Length : FlankRearT;
        float best = from, bestError = float.MaxValue;
        for (var i = 0; i <= 200; i++)
        {
            var t = from + (to - from) * i / 200f;
            var n = Normal(t);
            var error = MathF.Abs(MathF.Abs(n.X) - MathF.Abs(n.Y));
            if (error < bestError)
            {
                bestError = error;
                best = t;
            }
        }

        return best;
    }

    /// <summary>Arc length of the outline point at <paramref name="z"/>, on the flank or round the nose (z past the flank's front) or tail.</summary>
    public float TAtZ(float z)
    {
        if (z >= FlankRearZ && z <= FlankFrontZ)
        {
            return FlankT(z);
        }

        var front = z > FlankFrontZ;
        var from = front ? FlankFrontT : 0f;
        var to = front ? Length : FlankRearT;
        float lo = from, hi = to;
        for (var i = 0; i < 40; i++)
        {
            var mid = (lo + hi) * 0.5f;
            // z grows with t round the tail as well as round the nose.
            if (Point(mid).Y < z)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return (lo + hi) * 0.5f;
    }

    /// <summary>The first arc length (from the front or rear centre outwards) where the outline reaches <paramref name="x"/>.</summary>
    public float TAtX(float x, bool front)
    {
        const int Steps = 400;
        for (var i = 0; i <= Steps; i++)
        {
            var t = front ? Length - (Length - FlankFrontT) * i / Steps : FlankRearT * i / Steps;
            if (Point(t).X >= x)
            {
                return t;
            }
        }

        return front ? FlankFrontT : FlankRearT;
    }

    private (int Index, float Fraction) Locate(float t)
    {
        if (t <= 0f)
        {
            return (0, 0f);
        }

        if (t >= Length)
        {
            return (points.Length - 2, 1f);
        }

        var i = Array.BinarySearch(lengths, t);
        if (i < 0)
        {
            i = ~i - 1;
        }

        i = Math.Clamp(i, 0, points.Length - 2);
        var span = lengths[i + 1] - lengths[i];
        return (i, span > 0f ? (t - lengths[i]) / span : 0f);
    }

    private static (float X, float Z) SuperEllipse(float angle, float a, float b, float exponent)
    {
        var c = MathF.Cos(angle);
        var s = MathF.Sin(angle);
        var e = 2f / exponent;
        return (a * MathF.Pow(MathF.Max(c, 0f), e), b * MathF.Pow(MathF.Max(s, 0f), e));
    }
}
