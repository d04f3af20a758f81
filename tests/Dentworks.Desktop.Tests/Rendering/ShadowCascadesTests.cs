using Dentworks.Engine;

namespace Dentworks.Desktop.Tests;

/// <summary>Where the sun's shadow cascades look, and how much the lit shader lets a surface stand off its own depth.</summary>
public sealed class ShadowCascadesTests
{
    // The City's sun, and a chase camera 5.4 m behind a car at the origin, looking a little down at it.
    private static readonly Vector3 SunTravel = Vector3.Transform(Vector3.UnitZ, Quaternion.Euler(42f, 35f, 0f));
    private static readonly Vector3 Eye = new(0f, 2.2f, -5.4f);
    private static readonly Vector3 Forward = Vector3.Normalize(new Vector3(0f, -1.4f, 5.4f));

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void The_sharpest_cascade_holds_the_car_and_its_shadow_and_each_one_out_holds_the_one_before(int level)
    {
        var cascades = Fit(Eye, level);
        Assert.True(cascades.Count >= 2);

        // The car's corners and where its roof's shadow lands, with room for the filter.
        Vector3[] car = [new(-1f, 0f, -2.2f), new(1f, 0f, -2.2f), new(-1f, 1.3f, 2.2f), new(1f, 1.3f, 2.2f), new Vector3(1f, 1.3f, 2.2f) + SunTravel * (1.3f / -SunTravel.Y)];
        foreach (var point in car)
        {
            Assert.True(Inside(cascades, 0, point, ShadowCascades.EdgeTexels * cascades.Texel(0)), $"{point} is not in the sharpest cascade");
        }

        for (var i = 1; i < cascades.Count; i++)
        {
            Assert.True(cascades.Texel(i) > cascades.Texel(i - 1));
            var inner = cascades.Centre(i - 1);
            var h = cascades.HalfSize(i - 1);
            var outer = cascades.Centre(i);
            Assert.True(MathF.Abs(inner.X - outer.X) + h <= cascades.HalfSize(i) && MathF.Abs(inner.Y - outer.Y) + h <= cascades.HalfSize(i), $"cascade {i - 1} sticks out of cascade {i}");
        }
    }

    [Fact]
    public void A_cascade_moves_in_whole_texels_of_its_own_so_shadow_edges_do_not_crawl()
    {
        var a = Fit(Eye, 3);
        var b = Fit(Eye + new Vector3(0.013f, 0f, 0.029f), 3);

        for (var i = 0; i < a.Count; i++)
        {
            var shift = (b.Centre(i) - a.Centre(i)) / a.Texel(i);
            Assert.Equal(MathF.Round(shift.X), shift.X, 3);
            Assert.Equal(MathF.Round(shift.Y), shift.Y, 3);
        }
    }

    [Fact]
    public void A_caster_between_the_sun_and_a_cascade_draws_into_it_and_one_off_to_the_side_does_not()
    {
        var cascades = Fit(Eye, 2);
        var car = new Vector3(0f, 0.7f, 0f);

        // A tower 60 m towards the sun from the car still shades it; a box as far off across the light does not.
        Assert.Equal(0b01, cascades.CoverMask(car - SunTravel * 60f, 2f));
        Assert.Equal(0b10, cascades.CoverMask(car + cascades.Right * 25f, 2f));
        Assert.Equal(0, cascades.CoverMask(car + cascades.Right * 80f, 2f));
    }

    [Fact]
    public void A_caster_the_sharpest_cascade_holds_whole_is_left_out_of_the_coarser_one()
    {
        var cascades = Fit(Eye, 2);
        var sharp = cascades.Centre(0);
        var middle = cascades.Right * sharp.X + cascades.Up * sharp.Y;
        var inner = cascades.HalfSize(0) - ShadowCascades.EdgeTexels * cascades.Texel(0);
        var margin = ShadowCascades.EdgeTexels * cascades.Texel(1);

        // Every point of its shadow is read from the sharp square, with the coarse one's filter reach to spare.
        Assert.Equal(0b01, cascades.CoverMask(middle, 2f));
        Assert.Equal(0b01, cascades.CoverMask(middle + cascades.Right * (inner - 2f - margin - 0.01f), 2f));
        // Its shadow's edge, or the coarse square's filter round it, reaches where the coarse square is read.
        Assert.Equal(0b11, cascades.CoverMask(middle + cascades.Right * (inner - 2f - margin + 0.01f), 2f));
        Assert.Equal(0b11, cascades.CoverMask(middle + cascades.Up * inner, 2f));
        Assert.Equal(0b11, cascades.CoverMask(middle, inner + 1f));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.9f)]
    [InlineData(0.67f)]
    [InlineData(0.4f)]
    [InlineData(0.2f)]
    [InlineData(0.1f)]
    [InlineData(0.05f)]
    public void A_sloped_surface_clears_its_own_depth_across_the_whole_filter(float normalDotLight)
    {
        // Across the filter the surface lies up to √2 × reach × tan θ texels deeper than the point looked up.
        var tangent = MathF.Sqrt(1f - normalDotLight * normalDotLight) / normalDotLight;
        var needed = MathF.Sqrt(2f) * ShadowBias.FilterReach * tangent;

        Assert.True(ShadowBias.MarginTexels(normalDotLight) > needed, $"{ShadowBias.MarginTexels(normalDotLight)} texels of margin, {needed} needed");
    }

    [Fact]
    public void Depth_bias_under_a_car_on_sunlit_ground_stays_under_two_centimetres()
    {
        // Depth bias, unlike the normal offset, lets light in under an object's foot: it must stay small where the car stands.
        var cascades = Fit(Eye, 2);
        var ground = -SunTravel.Y;
        var slope = MathF.Sqrt(1f - ground * ground) / ground;
        var bias = (ShadowBias.ConstantTexels + ShadowBias.SlopeTexels * slope) * cascades.Texel(0);

        Assert.InRange(bias, 0f, 0.02f);
    }

    private static ShadowCascades Fit(Vector3 eye, int level)
    {
        var cascades = new ShadowCascades();
        var quality = new QualityState();
        quality.SetLevel(level);
        cascades.Fit(eye, Forward, SunTravel, ShadowCascades.Sides(level), quality.ShadowMapSize);
        return cascades;
    }

    private static bool Inside(ShadowCascades cascades, int cascade, Vector3 point, float margin)
    {
        var across = new Vector2(Vector3.Dot(point, cascades.Right), Vector3.Dot(point, cascades.Up));
        var d = Vector2.Abs(across - cascades.Centre(cascade));
        var reach = cascades.HalfSize(cascade) - margin;
        return d.X <= reach && d.Y <= reach;
    }
}
