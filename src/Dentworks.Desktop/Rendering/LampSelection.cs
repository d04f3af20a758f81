using Dentworks.Engine;

namespace Dentworks.Desktop;

/// <summary>
/// Picks the point and spot lights the lit shader gets this frame: the <see cref="MaxLamps"/> whose reach is
/// nearest the camera (the distance to the edge of a lamp's range, then the distance to the lamp itself), and
/// packs them into the uniform arrays. Allocation-free.
/// </summary>
internal sealed class LampSelection
{
    public const int MaxLamps = 8;

    // A point lamp's cone: with a cosine below -1 and an edge width of 1, every direction is fully inside.
    public const float PointLampCone = -2f;

    private readonly Light[] chosen = new Light[MaxLamps];
    private readonly float[] reachDistance = new float[MaxLamps];
    private readonly float[] centreDistance = new float[MaxLamps];

    public int Count { get; private set; }

    /// <summary>
    /// The lamp-loop length of the shader build that draws <see cref="Count"/> lamps: 0, 1, 2, 4 or 8, so a few
    /// builds cover every count. Slots past <see cref="Count"/> hold lamps that reach nothing.
    /// </summary>
    public int Slots { get; private set; }

    /// <summary>Per lamp: position, 1 / range².</summary>
    public float[] Positions { get; } = new float[MaxLamps * 4];

    /// <summary>Per lamp: linear colour × intensity, 1 / (cosine of the inner cone − cosine of the outer one).</summary>
    public float[] Colors { get; } = new float[MaxLamps * 4];

    /// <summary>Per lamp: spot axis, cosine of the outer cone (<see cref="PointLampCone"/> for point lamps).</summary>
    public float[] Directions { get; } = new float[MaxLamps * 4];

    public Light this[int index] => chosen[index];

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

            var centre = Vector3.Distance(eye, light.Transform.Position);
            var reach = MathF.Max(0f, centre - light.Range);
            Insert(light, reach, centre);
        }

        for (var i = 0; i < Count; i++)
        {
            Pack(i, chosen[i]);
        }

        for (var i = Count; i < MaxLamps; i++)
        {
            chosen[i] = null!;
        }

        Slots = SlotsFor(Count);
        for (var i = Count; i < Slots; i++)
        {
            Unused(i);
        }
    }

    public static int SlotsFor(int count) => count switch
    {
        <= 0 => 0,
        1 => 1,
        2 => 2,
        <= 4 => 4,
        _ => MaxLamps,
    };

    // Every point is far outside its range (the shader skips it) and it has no colour anyway.
    private void Unused(int i)
    {
        var o = i * 4;
        Positions.AsSpan(o, 4).Clear();
        Positions[o + 3] = 1e30f;
        Colors.AsSpan(o, 4).Clear();
        Directions.AsSpan(o, 4).Clear();
        Directions[o + 3] = PointLampCone;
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

    private void Pack(int i, Light light)
    {
        var t = light.Transform;
        var position = t.Position;
        var range = light.Range;
        var o = i * 4;
        Positions[o] = position.X;
        Positions[o + 1] = position.Y;
        Positions[o + 2] = position.Z;
        Positions[o + 3] = 1f / (range * range);

        var color = ColorSpace.ToLinear(light.Color) * light.Intensity;
        Colors[o] = color.X;
        Colors[o + 1] = color.Y;
        Colors[o + 2] = color.Z;

        if (light.Type == LightType.Spot)
        {
            var axis = t.Forward;
            var half = light.SpotAngle * 0.5f * (MathF.PI / 180f);
            Directions[o] = axis.X;
            Directions[o + 1] = axis.Y;
            Directions[o + 2] = axis.Z;
            var outer = MathF.Cos(half);
            // A soft edge over the outer fifth of the cone.
            var inner = MathF.Cos(half * 0.8f);
            Directions[o + 3] = outer;
            Colors[o + 3] = 1f / MathF.Max(inner - outer, 1e-4f);
        }
        else
        {
            Directions[o] = 0f;
            Directions[o + 1] = -1f;
            Directions[o + 2] = 0f;
            Directions[o + 3] = PointLampCone;
            Colors[o + 3] = 1f;
        }
    }
}
