namespace Dentworks.Engine;

/// <summary>
/// How one side of a body gives way in a hard hit: the force it resists with grows with the depth already crushed
/// (piecewise linear between <see cref="Depths"/> and <see cref="Forces"/>), up to <see cref="Length"/>, where the
/// side is used up and the contact turns rigid.
/// </summary>
[Serializable]
public sealed class CrushZone
{
    /// <summary>Crumple length, metres.</summary>
    public float Length;

    /// <summary>Crushed depths of the force keys, metres, rising.</summary>
    public float[] Depths = [];

    /// <summary>Resisting force at each of <see cref="Depths"/>, newtons.</summary>
    public float[] Forces = [];

    /// <summary>A zone of <paramref name="length"/> whose force follows the (depth, force) keys.</summary>
    public static CrushZone Of(float length, params (float Depth, float Force)[] keys)
    {
        var zone = new CrushZone { Length = length, Depths = new float[keys.Length], Forces = new float[keys.Length] };
        for (var i = 0; i < keys.Length; i++)
        {
            zone.Depths[i] = keys[i].Depth;
            zone.Forces[i] = keys[i].Force;
        }

        return zone;
    }

    /// <summary>True when the zone can take a crush: a length and at least one usable force key.</summary>
    public bool IsUsable => Length > 0f && float.IsFinite(Length) && Forces.Length > 0 && Forces.Length == Depths.Length;

    /// <summary>The resisting force at <paramref name="depth"/> crushed, newtons; held flat outside the keys.</summary>
    public float ForceAt(float depth)
    {
        var n = Math.Min(Depths.Length, Forces.Length);
        if (n == 0)
        {
            return 0f;
        }

        if (depth <= Depths[0])
        {
            return Forces[0];
        }

        for (var i = 1; i < n; i++)
        {
            if (depth <= Depths[i])
            {
                var span = Depths[i] - Depths[i - 1];
                var t = span > 0f ? (depth - Depths[i - 1]) / span : 1f;
                return Forces[i - 1] + ((Forces[i] - Forces[i - 1]) * t);
            }
        }

        return Forces[n - 1];
    }
}
