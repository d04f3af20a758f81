using System.Text.Json.Serialization;

namespace Dentworks.Engine;

/// <summary>
/// Keyed curve (torque maps, grip curves, fades). Between keys the value follows a cubic Hermite
/// spline using the left key's out tangent and the right key's in tangent; outside the keys it
/// holds the first or last value. An empty curve is 0 everywhere.
/// </summary>
[JsonConverter(typeof(AnimationCurveJsonConverter))]
public sealed class AnimationCurve
{
    // Replaced, never mutated in place, so Evaluate on another thread always sees a consistent array.
    private Keyframe[] _keys = [];

    // Segment used by the previous Evaluate; successive calls usually land in the same one.
    private int _lastSegment;

    /// <summary>Curve with the given keys (sorted by time; keys whose time is not finite are dropped).</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        Keys = keys;
    }

    /// <summary>Copy of the keys in time order. Setting sorts them (stable) and drops keys with a non-finite time.</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            var keys = new List<Keyframe>(value?.Length ?? 0);
            foreach (Keyframe key in value ?? [])
            {
                if (float.IsFinite(key.Time))
                {
                    keys.Add(key);
                }
            }

            Keyframe[] sorted = keys.ToArray();
            StableSortByTime(sorted);
            _keys = sorted;
            _lastSegment = 0;
        }
    }

    public int Length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    /// <summary>Adds a key with smooth tangents (slope through its neighbours). Returns its index, or -1 if a key already has that time.</summary>
    public int AddKey(float time, float value) => Insert(new Keyframe(time, value), smooth: true);

    /// <summary>Adds key as given. Returns its index, or -1 if a key already has that time or the time is not finite.</summary>
    public int AddKey(Keyframe key) => Insert(key, smooth: false);

    /// <summary>
    /// Replaces the key at index with key and returns its new index. If key's time is taken by
    /// another key (or is not finite), the old key's time is kept.
    /// </summary>
    public int MoveKey(int index, Keyframe key)
    {
        Keyframe[] keys = _keys;
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, keys.Length);

        Keyframe[] rest = Removed(keys, index);
        if (!float.IsFinite(key.Time) || FindTime(rest, key.Time, out _))
        {
            key.Time = keys[index].Time;
        }

        FindTime(rest, key.Time, out int newIndex);
        _keys = Inserted(rest, newIndex, key);
        return newIndex;
    }

    public void RemoveKey(int index)
    {
        Keyframe[] keys = _keys;
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, keys.Length);
        _keys = Removed(keys, index);
    }

    /// <summary>Sets every key's tangents to the smooth slope through its neighbours (one-sided at the ends).</summary>
    public void SmoothTangents()
    {
        var keys = (Keyframe[])_keys.Clone();
        var slopes = new float[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            slopes[i] = SmoothSlope(keys, i);
        }

        for (int i = 0; i < keys.Length; i++)
        {
            keys[i].InTangent = slopes[i];
            keys[i].OutTangent = slopes[i];
        }

        _keys = keys;
    }

    /// <summary>Value of the curve at time. Allocation-free.</summary>
    public float Evaluate(float time)
    {
        Keyframe[] keys = _keys;
        int count = keys.Length;
        if (count == 0)
        {
            return 0f;
        }

        // The negated test also sends NaN to the first value.
        if (!(time > keys[0].Time))
        {
            return keys[0].Value;
        }

        if (time >= keys[count - 1].Time)
        {
            return keys[count - 1].Value;
        }

        int segment = _lastSegment;
        if ((uint)segment >= (uint)(count - 1) || time < keys[segment].Time || time >= keys[segment + 1].Time)
        {
            segment = FindSegment(keys, time);
            _lastSegment = segment;
        }

        return Interpolate(in keys[segment], in keys[segment + 1], time);
    }

    /// <summary>Flat curve at value from t0 to t1.</summary>
    public static AnimationCurve Constant(float t0, float t1, float value)
        => new(new Keyframe(t0, value, 0f, 0f), new Keyframe(t1, value, 0f, 0f));

    /// <summary>Straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>S-shaped ease from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
        => new(new Keyframe(t0, v0, 0f, 0f), new Keyframe(t1, v1, 0f, 0f));

    private int Insert(Keyframe key, bool smooth)
    {
        if (!float.IsFinite(key.Time) || FindTime(_keys, key.Time, out int index))
        {
            return -1;
        }

        Keyframe[] keys = Inserted(_keys, index, key);
        if (smooth)
        {
            float slope = SmoothSlope(keys, index);
            keys[index].InTangent = slope;
            keys[index].OutTangent = slope;
        }

        _keys = keys;
        return index;
    }

    internal static float SmoothSlope(ReadOnlySpan<Keyframe> sortedKeys, int index)
    {
        int last = sortedKeys.Length - 1;
        if (last < 1)
        {
            return 0f;
        }

        Keyframe before = sortedKeys[Math.Max(index - 1, 0)];
        Keyframe after = sortedKeys[Math.Min(index + 1, last)];
        float dt = after.Time - before.Time;
        return dt > 0f ? (after.Value - before.Value) / dt : 0f;
    }

    // Insertion sort: key lists are short and nearly sorted, and equal times must keep their order.
    private static void StableSortByTime(Span<Keyframe> keys)
    {
        for (int i = 1; i < keys.Length; i++)
        {
            Keyframe key = keys[i];
            int j = i - 1;
            while (j >= 0 && keys[j].Time > key.Time)
            {
                keys[j + 1] = keys[j];
                j--;
            }

            keys[j + 1] = key;
        }
    }

    private static float Interpolate(in Keyframe a, in Keyframe b, float time)
    {
        if (!float.IsFinite(a.OutTangent) || !float.IsFinite(b.InTangent))
        {
            return a.Value;
        }

        float dt = b.Time - a.Time;
        float s = (time - a.Time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * a.OutTangent * dt + h01 * b.Value + h11 * b.InTangent * dt;
    }

    // Largest i with keys[i].Time <= time, given keys[0].Time < time < keys[^1].Time.
    private static int FindSegment(Keyframe[] keys, float time)
    {
        int lo = 0;
        int hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    // True if some key has exactly this time; index is where a key with this time goes (after equal times).
    private static bool FindTime(Keyframe[] keys, float time, out int index)
    {
        int lo = 0;
        int hi = keys.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (keys[mid].Time <= time)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        index = lo;
        return lo > 0 && keys[lo - 1].Time == time;
    }

    private static Keyframe[] Inserted(Keyframe[] keys, int index, Keyframe key)
    {
        var result = new Keyframe[keys.Length + 1];
        Array.Copy(keys, 0, result, 0, index);
        result[index] = key;
        Array.Copy(keys, index, result, index + 1, keys.Length - index);
        return result;
    }

    private static Keyframe[] Removed(Keyframe[] keys, int index)
    {
        var result = new Keyframe[keys.Length - 1];
        Array.Copy(keys, 0, result, 0, index);
        Array.Copy(keys, index + 1, result, index, keys.Length - index - 1);
        return result;
    }
}
