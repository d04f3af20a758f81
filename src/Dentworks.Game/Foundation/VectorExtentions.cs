namespace Dentworks.Game;

public static class VectorExtentions
{
    // Below this k, (1 − e^−k)/k loses digits even in double; its series is exact to double precision here.
    private const double SeriesLimit = 1e-4;

    /// <summary>The horizontal projection (x, 0, z).</summary>
    public static Vector3 ZeroHeight(this Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// Where a first-order follower (approach rate <paramref name="speed"/> per second) that starts at
    /// <paramref name="current"/> is after <paramref name="time"/> seconds of chasing a target that moves
    /// linearly from <paramref name="targetOld"/> to <paramref name="targetCurrent"/>: exact for any step length.
    /// </summary>
    public static Vector3 SuperSmoothLerp(this Vector3 current, Vector3 targetOld, Vector3 targetCurrent, float time, float speed)
    {
        var k = (double)speed * time;
        var f = Math.Exp(-k);

        // targetCurrent − g + (current − targetOld + g)·f with g = Δ/k, regrouped as
        // targetCurrent − Δ·(1 − f)/k + (current − targetOld)·f so that k → 0 tends to current instead of 0/0.
        double h;
        if (Math.Abs(k) < SeriesLimit)
        {
            h = 1.0 - k * (0.5 - k / 6.0);
        }
        else
        {
            h = (1.0 - f) / k;
        }

        return new Vector3(
            Follow(current.X, targetOld.X, targetCurrent.X, f, h),
            Follow(current.Y, targetOld.Y, targetCurrent.Y, f, h),
            Follow(current.Z, targetOld.Z, targetCurrent.Z, f, h));
    }

    private static float Follow(double current, double targetOld, double targetCurrent, double f, double h)
        => (float)(targetCurrent - (targetCurrent - targetOld) * h + (current - targetOld) * f);
}
