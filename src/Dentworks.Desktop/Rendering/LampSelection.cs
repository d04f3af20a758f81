using Dentworks.Engine;

namespace Dentworks.Desktop;

/// <summary>
/// The point and spot lights of a view: the <see cref="MaxLamps"/> whose reach is nearest the camera (the
/// distance to the edge of a lamp's range, then the distance to the lamp itself). Each draw then gets only the
/// chosen lamps whose range touches its bounds (<see cref="Touching"/>), packed for the shader by
/// <see cref="Pack"/>; on a software rasteriser every lamp in the loop costs every pixel. Allocation-free.
/// </summary>
internal sealed class LampSelection
{
    public const int MaxLamps = 8;

    // A point lamp's cone: with a cosine below -1 and an edge width of 1, every direction is fully inside.
    public const float PointLampCone = -2f;

    private readonly Light[] chosen = new Light[MaxLamps];
    private readonly float[] reachDistance = new float[MaxLamps];
    private readonly float[] centreDistance = new float[MaxLamps];
    private readonly Vector3[] centres = new Vector3[MaxLamps];
    private readonly float[] ranges = new float[MaxLamps];

    // Shader data of each chosen lamp, four floats apiece: position and 1 / range²; linear colour × intensity
    // and 1 / (cosine of the inner cone − cosine of the outer one); spot axis and cosine of the outer cone.
    private readonly float[] positions = new float[MaxLamps * 4];
    private readonly float[] colors = new float[MaxLamps * 4];
    private readonly float[] directions = new float[MaxLamps * 4];

    public int Count { get; private set; }

    public Light this[int index] => chosen[index];

    /// <summary>The lamp-loop length of the shader build for <paramref name="count"/> lamps: 0, 1, 2, 4 or 8, so a few builds cover every count.</summary>
    public static int SlotsFor(int count) => count switch
    {
        <= 0 => 0,
        1 => 1,
        2 => 2,
        <= 4 => 4,
        _ => MaxLamps,
    };

    public void Select(ReadOnlySpan<Light> lights, Vector3 eye)
    {
        Count = 0;
        foreach (var light in lights)
        {
            if (light.Type == LightType.Directional || !(light.Intensity > 0f) || light.IsDestroyed)
            {
                continue;
            }

            var c = light.Color;
            if (c.R <= 0f && c.G <= 0f && c.B <= 0f)
            {
                continue;
            }

            var centre = Vector3.Distance(eye, light.Transform.DrawnPosition);
            var reach = MathF.Max(0f, centre - light.Range);
            Insert(light, reach, centre);
        }

        for (var i = 0; i < Count; i++)
        {
            Prepare(i, chosen[i]);
        }

        for (var i = Count; i < MaxLamps; i++)
        {
            chosen[i] = null!;
        }
    }

    /// <summary>Bit i is set when chosen lamp i's range reaches into <paramref name="bounds"/>.</summary>
    public int Touching(in Bounds bounds)
    {
        var mask = 0;
        for (var i = 0; i < Count; i++)
        {
            if (bounds.SqrDistance(centres[i]) <= ranges[i] * ranges[i])
            {
                mask |= 1 << i;
            }
        }

        return mask;
    }

    /// <summary>
    /// Writes the lamps of <paramref name="mask"/> one after another into the shader arrays, then lamps that
    /// reach nothing up to <see cref="SlotsFor"/> of their number; returns that slot count.
    /// </summary>
    public int Pack(int mask, float[] positionsOut, float[] colorsOut, float[] directionsOut)
    {
        var n = 0;
        for (var i = 0; i < Count; i++)
        {
            if ((mask & (1 << i)) == 0)
            {
                continue;
            }

            positions.AsSpan(i * 4, 4).CopyTo(positionsOut.AsSpan(n * 4));
            colors.AsSpan(i * 4, 4).CopyTo(colorsOut.AsSpan(n * 4));
            directions.AsSpan(i * 4, 4).CopyTo(directionsOut.AsSpan(n * 4));
            n++;
        }

        var slots = SlotsFor(n);
        for (var i = n; i < slots; i++)
        {
            // Every point is far outside its range (the shader skips it), and it has no colour anyway.
            var o = i * 4;
            positionsOut.AsSpan(o, 4).Clear();
            positionsOut[o + 3] = 1e30f;
            colorsOut.AsSpan(o, 4).Clear();
            directionsOut.AsSpan(o, 4).Clear();
            directionsOut[o + 3] = PointLampCone;
        }

        return slots;
    }

    private void Insert(Light light, float reach, float centre)
    {
        var at = Count;
        while (at > 0 && Closer(reach, centre, reachDistance[at - 1], centreDistance[at - 1]))
        {
            at--;
        }

        if (at >= MaxLamps)
        {
            return;
        }

        var last = Math.Min(Count, MaxLamps - 1);
        for (var i = last; i > at; i--)
        {
            chosen[i] = chosen[i - 1];
            reachDistance[i] = reachDistance[i - 1];
            centreDistance[i] = centreDistance[i - 1];
        }

        chosen[at] = light;
        reachDistance[at] = reach;
        centreDistance[at] = centre;
        if (Count < MaxLamps)
        {
            Count++;
        }
    }

    private static bool Closer(float reach, float centre, float otherReach, float otherCentre) =>
        reach < otherReach || (reach == otherReach && centre < otherCentre);

    private void Prepare(int i, Light light)
    {
        var t = light.Transform;
        // Lamps on a car light the road where the car is drawn, not where it was stepped.
        var position = t.DrawnPosition;
        var range = light.Range;
        centres[i] = position;
        ranges[i] = range;
        var o = i * 4;
        positions[o] = position.X;
        positions[o + 1] = position.Y;
        positions[o + 2] = position.Z;
        positions[o + 3] = 1f / (range * range);

        var color = ColorSpace.ToLinear(light.Color) * light.Intensity;
        colors[o] = color.X;
        colors[o + 1] = color.Y;
        colors[o + 2] = color.Z;

        if (light.Type == LightType.Spot)
        {
            var axis = Vector3.Transform(Vector3.UnitZ, t.DrawnRotation);
            var half = light.SpotAngle * 0.5f * (MathF.PI / 180f);
            var outer = MathF.Cos(half);
            // A soft edge over the outer fifth of the cone.
            var inner = MathF.Cos(half * 0.8f);
            directions[o] = axis.X;
            directions[o + 1] = axis.Y;
            directions[o + 2] = axis.Z;
            directions[o + 3] = outer;
            colors[o + 3] = 1f / MathF.Max(inner - outer, 1e-4f);
        }
        else
        {
            directions[o] = 0f;
            directions[o + 1] = -1f;
            directions[o + 2] = 0f;
            directions[o + 3] = PointLampCone;
            colors[o + 3] = 1f;
        }
    }
}
