namespace Dentworks.Game;

public static class MathExtentions
{
    // How many whole ranges away a value may be for the float wrap to step rather than take a remainder.
    private const int MaxRepeatSteps = 64;

    public static float Abs(this float value) => MathF.Abs(value);

    /// <summary>Absolute value; int.MinValue, which has no positive counterpart, gives int.MaxValue.</summary>
    public static int Abs(this int value) => value == int.MinValue ? int.MaxValue : Math.Abs(value);

    public static float Clamp(this float value) => value.Clamp(0f, 1f);

    /// <summary>Min below min, max above max; when min &gt; max a value below min still gets min.</summary>
    public static float Clamp(this float value, float min, float max)
    {
        if (value < min)
        {
            return min;
        }

        return value > max ? max : value;
    }

    public static float AbsClamp(this float value) => MathF.Min(MathF.Abs(value), 1f);

    public static float AbsClamp(this float value, float min, float max) => MathF.Abs(value).Clamp(min, max);

    /// <summary>
    /// <paramref name="value"/> wrapped into the closed range [min, max], stepping by max − min + 1.
    /// Reversed bounds are swapped, so the call always ends.
    /// </summary>
    public static int Repeat(this int value, int min, int max)
    {
        if (max < min)
        {
            (min, max) = (max, min);
        }

        long range = (long)max - min + 1;
        var offset = ((long)value - min) % range;
        if (offset < 0)
        {
            offset += range;
        }

        return (int)(min + offset);
    }

    /// <summary>
    /// <paramref name="value"/> wrapped into the half-open range [min, max). Reversed bounds are swapped;
    /// an empty range (min = max) and values or bounds that are not finite give min (0 if min is not finite).
    /// </summary>
    public static float Repeat(this float value, float min, float max)
    {
        if (max < min)
        {
            (min, max) = (max, min);
        }

        var range = max - min;
        if (!(range > 0f) || !float.IsFinite(range) || !float.IsFinite(value))
        {
            return float.IsFinite(min) ? min : 0f;
        }

        // Close to the range, step the way the game always has so results keep their exact rounding; far off,
        // repeated float steps would drift (and take long), so a remainder is taken instead.
        if (Math.Abs((double)value - min) <= (double)range * MaxRepeatSteps)
        {
            // The cap only matters if rounding ever bounced a value between both ends.
            for (var i = 0; i < 2 * MaxRepeatSteps; i++)
            {
                if (value < min)
                {
                    value += range;
                }
                else if (value >= max)
                {
                    value -= range;
                }
                else
                {
                    return value;
                }
            }
        }

        var offset = ((double)value - min) % range;
        if (offset < 0)
        {
            offset += range;
        }

        var wrapped = (float)(min + offset);
        return wrapped >= min && wrapped < max ? wrapped : min;
    }

    /// <summary>The nearest integer, halves to the even neighbour; out-of-range values saturate and NaN gives 0.</summary>
    public static int ToInt(this float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}
