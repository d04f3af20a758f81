using System.Numerics;

namespace Dentworks.Engine;

/// <summary>
/// Seedable random numbers (xoshiro128**) that give the same sequence for the same seed on every
/// run and machine. Directions and rotations use rejection sampling with only +, *, / and sqrt,
/// which IEEE makes exact, so they match across platforms too. Not thread-safe; nothing allocates.
/// </summary>
public sealed class RandomNumbers
{
    private uint _s0;
    private uint _s1;
    private uint _s2;
    private uint _s3;
    private int _seed;

    public RandomNumbers(int seed)
    {
        Seed = seed;
    }

    /// <summary>The seed last set; setting it restarts the sequence.</summary>
    public int Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            // SplitMix64 spreads neighbouring seeds into unrelated, never all-zero states.
            ulong state = (ulong)(long)value;
            ulong a = SplitMix64(ref state);
            ulong b = SplitMix64(ref state);
            _s0 = (uint)a;
            _s1 = (uint)(a >> 32);
            _s2 = (uint)b;
            _s3 = (uint)(b >> 32);
            if ((_s0 | _s1 | _s2 | _s3) == 0)
            {
                _s0 = 1;
            }
        }
    }

    /// <summary>Next raw 32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5u, 7) * 9u;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>Uniform float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>Uniform float between min and max, both ends (about) included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform integer in [min, max); min when max &lt;= min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        uint range = (uint)((long)max - min);
        // Lemire's multiply-shift with rejection: unbiased, and almost never loops.
        ulong product = (ulong)NextUInt() * range;
        uint low = (uint)product;
        if (low < range)
        {
            uint threshold = (0u - range) % range;
            while (low < threshold)
            {
                product = (ulong)NextUInt() * range;
                low = (uint)product;
            }
        }

        return (int)(min + (long)(product >> 32));
    }

    /// <summary>Uniform point inside (or on) the unit sphere.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Signed(), Signed(), Signed());
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }

    /// <summary>Uniform point inside (or on) the unit circle.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Signed(), Signed());
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }

    /// <summary>Uniform unit-length direction.</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Signed(), Signed(), Signed());
                float lengthSquared = p.LengthSquared();
                // The lower limit keeps the division well away from rounding noise.
                if (lengthSquared <= 1f && lengthSquared > 1e-4f)
                {
                    return p / MathF.Sqrt(lengthSquared);
                }
            }
        }
    }

    /// <summary>Uniformly distributed rotation (Marsaglia's method on the 4D unit sphere).</summary>
    public Quaternion Rotation
    {
        get
        {
            float x1;
            float y1;
            float s1;
            do
            {
                x1 = Signed();
                y1 = Signed();
                s1 = x1 * x1 + y1 * y1;
            }
            while (s1 >= 1f);

            float x2;
            float y2;
            float s2;
            do
            {
                x2 = Signed();
                y2 = Signed();
                s2 = x2 * x2 + y2 * y2;
            }
            while (s2 >= 1f || s2 < 1e-4f);

            float k = MathF.Sqrt((1f - s1) / s2);
            return Quaternion.Normalize(new Quaternion(x1, y1, x2 * k, y2 * k));
        }
    }

    /// <summary>Opaque colour with hue, saturation and value drawn uniformly from the given ranges.</summary>
    public Color ColorHSV(float hueMin = 0f, float hueMax = 1f, float saturationMin = 0f, float saturationMax = 1f, float valueMin = 0f, float valueMax = 1f)
    {
        float h = Range(hueMin, hueMax);
        float s = Range(saturationMin, saturationMax);
        float v = Range(valueMin, valueMax);
        return Color.HSVToRGB(h, s, v);
    }

    private float Signed() => Value * 2f - 1f;

    private static ulong SplitMix64(ref ulong state)
    {
        state += 0x9E3779B97F4A7C15ul;
        ulong z = state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        return z ^ (z >> 31);
    }
}
