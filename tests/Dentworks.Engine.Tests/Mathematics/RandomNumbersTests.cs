/*
 * Pins down RandomNumbers by drawing from seeded generators and checking what comes out. One group
 * compares sequences: equal seeds must agree draw for draw, different seeds must part, and one
 * known seed must reproduce stored numbers. The other group takes many samples and checks bounds,
 * averages and bucket counts. Each test builds its own generator from a constant seed, so the
 * statistical checks see the same samples on each run and do not fail at random.
 */
using System.Numerics;

namespace Dentworks.Engine.Tests;

public class RandomNumbersTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void Same_seed_gives_the_same_sequence(int seed)
    {
        var a = new RandomNumbers(seed);
        var b = new RandomNumbers(seed);
        for (int i = 0; i < 1000; i++)
        {
            // The kinds of draw are interleaved on purpose: if one of them used up a different
            // amount of state in one generator, the comparisons after it would fail too.
            Assert.Equal(a.NextUInt(), b.NextUInt());
            Assert.Equal(a.Value, b.Value);
            Assert.Equal(a.Range(-5, 50), b.Range(-5, 50));
            Assert.Equal(a.OnUnitSphere, b.OnUnitSphere);
            Assert.Equal(a.Rotation, b.Rotation);
        }
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(-1, 1)]
    [InlineData(12345, 12346)]
    public void Different_seeds_give_different_sequences(int seedA, int seedB)
    {
        var a = new RandomNumbers(seedA);
        var b = new RandomNumbers(seedB);
        int same = 0;
        for (int i = 0; i < 100; i++)
        {
            same += a.NextUInt() == b.NextUInt() ? 1 : 0;
        }

        // One match is tolerated because unrelated 32-bit streams can coincide by chance, though
        // 100 draws make that very unlikely. Neighbouring seeds such as 0 and 1 are the harder
        // cases, since poor mixing of the seed would show there first.
        Assert.True(same <= 1, $"{same} of 100 draws matched");
    }

    [Fact]
    public void Setting_the_seed_restarts_the_sequence()
    {
        var random = new RandomNumbers(42);
        // ToArray forces the draws to happen now. Left lazy, the query would run only at the
        // comparison, after the seed had been changed.
        uint[] first = Enumerable.Range(0, 10).Select(_ => random.NextUInt()).ToArray();
        // The detour through another seed and one draw moves the state away, so that setting 42
        // again has something to undo.
        random.Seed = 7;
        random.NextUInt();
        random.Seed = 42;
        Assert.Equal(42, random.Seed);
        Assert.Equal(first, Enumerable.Range(0, 10).Select(_ => random.NextUInt()).ToArray());
    }

    // Replays and seeded levels depend on these exact numbers on every machine and build.
    [Fact]
    public void Sequence_for_a_known_seed_does_not_change()
    {
        var random = new RandomNumbers(2024);
        Assert.Equal(Golden, Enumerable.Range(0, Golden.Length).Select(_ => random.NextUInt()).ToArray());
    }

    /// <summary>
    /// The test draws as many numbers as this array holds, so appending values lengthens the check.
    /// </summary>
    private static readonly uint[] Golden = [556154494u, 1372792983u, 3370363828u, 135476211u, 3169761068u, 3096424196u];

    [Fact]
    public void Value_covers_zero_to_one_evenly()
    {
        var random = new RandomNumbers(5);
        var buckets = new int[10];
        double sum = 0;
        const int n = 100_000;
        for (int i = 0; i < n; i++)
        {
            float v = random.Value;
            Assert.InRange(v, 0f, 1f);
            sum += v;
            // A value of exactly 1 passes the range check above but would give index 10, so Min
            // folds it into the last bucket. A value of 0.37 lands in bucket 3.
            buckets[Math.Min((int)(v * 10f), 9)]++;
        }

        Assert.InRange(sum / n, 0.49, 0.51);
        // An even spread puts about 10,000 draws in each bucket with a standard deviation near 95,
        // so a margin of 500 is wide for chance but narrow for a real skew.
        Assert.All(buckets, count => Assert.InRange(count, 9_500, 10_500));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, 5)]
    [InlineData(3, 4)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void Range_int_stays_in_min_inclusive_to_max_exclusive(int min, int max)
    {
        var random = new RandomNumbers(99);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int value = random.Range(min, max);
            Assert.InRange(value, min, max - 1);
            seen.Add(value);
        }

        // Widened to long because the span from int.MinValue to int.MaxValue overflows an int.
        // Only narrow ranges are checked for completeness: 2000 draws can hit all of 10 values,
        // not all of four billion.
        long span = (long)max - min;
        if (span <= 10)
        {
            Assert.Equal(span, seen.Count);
        }
    }

    /// <summary>
    /// A reversed range counts as empty and its bounds are not swapped: (7, 3) gives 7.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(7, 3)]
    public void Range_int_with_an_empty_range_returns_min(int min, int max)
        => Assert.Equal(min, new RandomNumbers(1).Range(min, max));

    [Fact]
    public void Range_float_stays_between_the_bounds()
    {
        var random = new RandomNumbers(3);
        for (int i = 0; i < 1000; i++)
        {
            Assert.InRange(random.Range(-2.5f, 4f), -2.5f, 4f);
        }

        Assert.Equal(1.5f, random.Range(1.5f, 1.5f));
    }

    [Fact]
    public void Directions_and_points_have_the_right_lengths_and_no_bias()
    {
        var random = new RandomNumbers(11);
        Vector3 sphereSum = Vector3.Zero;
        Vector3 rotatedSum = Vector3.Zero;
        Vector2 circleSum = Vector2.Zero;
        const int n = 20_000;
        for (int i = 0; i < n; i++)
        {
            Vector3 on = random.OnUnitSphere;
            MathAssert.Near(1f, on.Length(), 1e-5f);
            sphereSum += on;

            Assert.True(random.InsideUnitSphere.LengthSquared() <= 1f);
            Vector2 inCircle = random.InsideUnitCircle;
            Assert.True(inCircle.LengthSquared() <= 1f);
            circleSum += inCircle;

            Quaternion q = random.Rotation;
            MathAssert.Near(1f, q.Length(), 1e-5f);
            rotatedSum += Vector3.Transform(Vector3.Forward, q);
        }

        // Unbiased directions cancel out. The mean of 20,000 unit vectors typically has a length
        // near 1/√20000, about 0.007, so 0.02 leaves room for chance yet catches a slight lean to
        // one side.
        Assert.True((sphereSum / n).Length() < 0.02f);
        Assert.True((rotatedSum / n).Length() < 0.02f);
        Assert.True((circleSum / n).Length() < 0.02f);
    }

    [Fact]
    public void InsideUnitSphere_fills_the_volume_not_just_the_shell()
    {
        var random = new RandomNumbers(8);
        int inner = 0;
        const int n = 20_000;
        for (int i = 0; i < n; i++)
        {
            // Scaling a random direction by an evenly drawn radius would put about half the points
            // in here, and points on the shell alone would put none.
            inner += random.InsideUnitSphere.Length() < 0.5f ? 1 : 0;
        }

        // A uniform ball has 1/8 of its volume inside half the radius.
        Assert.InRange(inner / (float)n, 0.11f, 0.14f);
    }

    [Fact]
    public void ColorHSV_stays_in_the_requested_ranges()
    {
        var random = new RandomNumbers(4);
        for (int i = 0; i < 500; i++)
        {
            Color c = random.ColorHSV(0f, 1f, 0.5f, 1f, 0.25f, 0.75f);
            // Hue is discarded because the request allows its full range. Going through RGB and
            // back costs some rounding, hence the small margins on the other two.
            Color.RGBToHSV(c, out _, out float s, out float v);
            Assert.InRange(s, 0.5f - 1e-5f, 1f + 1e-5f);
            Assert.InRange(v, 0.25f - 1e-5f, 0.75f + 1e-5f);
            Assert.Equal(1f, c.A);
        }
    }
}
