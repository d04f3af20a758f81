/*
 * Compares the closed-form SuperSmoothLerp, a follower chasing a moving target, with a numerical
 * solution of the same motion. Integrate supplies the reference for a moving target, a plain
 * exponential serves for a still one, and zero time or speed must change nothing.
 */
namespace Dentworks.Game.Tests;

public class SuperSmoothLerpTests
{
    // dx/dt = speed · (target(t) − x), target moving linearly from old to new over the interval, by RK4.
    private static Vector3 Integrate(Vector3 current, Vector3 targetOld, Vector3 targetNew, float time, float speed)
    {
        const int steps = 20_000;
        // Kept in double, since rounding summed over 20,000 float steps could rival the 1e-5
        // tolerance of the comparison.
        double h = time / (double)steps;
        var result = new float[3];
        for (var axis = 0; axis < 3; axis++)
        {
            double x = current[axis], a = targetOld[axis], b = targetNew[axis];
            double Rate(double t, double value) => speed * (a + (b - a) * (t / time) - value);
            for (var i = 0; i < steps; i++)
            {
                var t = i * h;
                var k1 = Rate(t, x);
                var k2 = Rate(t + h / 2, x + h / 2 * k1);
                var k3 = Rate(t + h / 2, x + h / 2 * k2);
                var k4 = Rate(t + h, x + h * k3);
                x += h / 6 * (k1 + 2 * k2 + 2 * k3 + k4);
            }

            result[axis] = (float)x;
        }

        return new Vector3(result[0], result[1], result[2]);
    }

    /// <summary>
    /// Speed times time runs from 20 down to 0.00016 and 0.00001, the small end being where a
    /// formula that divides by that product loses its precision.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 5f)]
    [InlineData(0.5f, 3f)]
    [InlineData(2f, 10f)]
    [InlineData(0.016f, 0.01f)]
    [InlineData(1f, 1e-5f)]
    public void Matches_the_follower_integrated_step_by_step(float time, float speed)
    {
        var current = new Vector3(1f, -2f, 0.5f);
        var targetOld = new Vector3(4f, 0f, -3f);
        var targetNew = new Vector3(6f, 1f, -3f);

        var exact = Integrate(current, targetOld, targetNew, time, speed);
        var result = current.SuperSmoothLerp(targetOld, targetNew, time, speed);

        Assert.True(Vector3.Distance(exact, result) < 1e-5f, $"expected {exact}, got {result}");
    }

    [Fact]
    public void A_still_target_is_an_exponential_approach()
    {
        var current = new Vector3(10f, 0f, -4f);
        var target = new Vector3(2f, 3f, 1f);

        var result = current.SuperSmoothLerp(target, target, 0.25f, 4f);

        // Speed times time is 4 × 0.25 = 1, so the offset (8, -3, -5) shrinks to about 0.368 of
        // itself, giving roughly (4.94, 1.90, -0.84).
        var expected = target + (current - target) * MathF.Exp(-1f);
        Assert.True(Vector3.Distance(expected, result) < 1e-5f, $"expected {expected}, got {result}");
    }

    [Theory]
    [InlineData(0f, 5f)]
    [InlineData(0.02f, 0f)]
    [InlineData(0f, 0f)]
    public void No_time_or_no_speed_leaves_the_follower_where_it_is(float time, float speed)
    {
        var current = new Vector3(1f, 2f, 3f);

        var result = current.SuperSmoothLerp(new Vector3(-5f), new Vector3(8f, 9f, 10f), time, speed);

        // Compared exactly, without a tolerance, so a NaN from dividing zero by zero would fail as
        // well.
        Assert.Equal(current, result);
    }
}
