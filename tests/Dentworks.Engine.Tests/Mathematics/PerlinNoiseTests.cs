/*
 * Checks Mathf.PerlinNoise, a two-dimensional noise function with values from 0 to 1 around a
 * midpoint of 0.5. The tests cover its range, smoothness and variation over sampled grids, and its
 * fixed points on whole coordinates. A small table of recorded values, Golden, pins the exact
 * output.
 */
namespace Dentworks.Engine.Tests;

public class PerlinNoiseTests
{
    /// <summary>
    /// Gradient noise is zero at its lattice points, which maps to the midpoint here. Negative
    /// coordinates and the step from 255 to 256 are included.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(3f, 7f)]
    [InlineData(-4f, 12f)]
    [InlineData(255f, 256f)]
    [InlineData(-1000f, -33f)]
    public void Is_one_half_on_integer_coordinates(float x, float y) => Assert.Equal(0.5f, Mathf.PerlinNoise(x, y));

    [Fact]
    public void Stays_in_zero_to_one_and_uses_most_of_that_range()
    {
        // The limits start the wrong way round so that the first sample replaces both.
        float min = 1f;
        float max = 0f;
        for (int i = 0; i < 400; i++)
        {
            for (int j = 0; j < 400; j++)
            {
                float n = Mathf.PerlinNoise(i * 0.173f - 31f, j * 0.117f + 5f);
                min = MathF.Min(min, n);
                max = MathF.Max(max, n);
            }
        }

        // The loose inner limits, 0.2 and 0.8, catch noise that stays in range but is nearly flat.
        Assert.InRange(min, 0f, 0.2f);
        Assert.InRange(max, 0.8f, 1f);
    }

    [Fact]
    public void Is_continuous_including_across_cell_edges()
    {
        // A change under 0.01 over a step of 0.001 allows a slope of up to about 10. At i = 100,
        // for example, x goes from -0.0005 to 0.0005 and so crosses the cell edge at 0.
        const float h = 1e-3f;
        for (int i = 0; i < 200; i++)
        {
            for (int j = 0; j < 50; j++)
            {
                // Offsets straddle integer lines, where a broken fade or hash would jump.
                float x = i * 0.25f - 25f - h * 0.5f;
                float y = j * 0.5f + 0.3f - h * 0.5f;
                float n = Mathf.PerlinNoise(x, y);
                Assert.True(MathF.Abs(Mathf.PerlinNoise(x + h, y) - n) < 0.01f, $"jump in x at ({x}, {y})");
                // The arguments are swapped so that the same edge crossings are tried along the
                // second coordinate.
                Assert.True(MathF.Abs(Mathf.PerlinNoise(y, x + h) - Mathf.PerlinNoise(y, x)) < 0.01f, $"jump in y at ({y}, {x})");
            }
        }
    }

    [Fact]
    public void Varies_between_lattice_points()
    {
        // The set drops repeats, so a constant or strongly repeating function leaves too few
        // entries.
        var values = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            values.Add(Mathf.PerlinNoise(i * 1.37f + 0.5f, i * 0.71f + 0.5f));
        }

        Assert.True(values.Count > 15);
    }

    // Terrain and prop scatter are generated from this noise, so its values must not drift
    // between builds; a change here changes every generated level.
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(12.3f, -4.56f)]
    [InlineData(-100.25f, 77.75f)]
    public void Gives_the_same_values_every_time(float x, float y)
    {
        // The loop catches a result that depends on earlier calls, and the table catches one that
        // has changed since it was recorded.
        float first = Mathf.PerlinNoise(x, y);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(first, Mathf.PerlinNoise(x, y));
        }

        Assert.Equal(Golden[(x, y)], first, 6);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void Non_finite_input_gives_the_midpoint(float x, float y) => Assert.Equal(0.5f, Mathf.PerlinNoise(x, y));

    /// <summary>
    /// Looked up by the exact pair of floats, so a new InlineData row needs a key written with the
    /// same literals, or the lookup throws.
    /// </summary>
    private static readonly Dictionary<(float, float), float> Golden = new()
    {
        [(0.5f, 0.5f)] = 0.5625f,
        [(12.3f, -4.56f)] = 0.4661171f,
        [(-100.25f, 77.75f)] = 0.6276789f,
    };
}
