/*
 * Checks the Color type: conversion to and from HSV, HTML hex text, bytes and Vector4, along with
 * arithmetic, interpolation and a few small helpers. Results that go through float arithmetic are
 * compared by AssertNear, which measures the distance over all four channels. Cases where the
 * result should be exact use plain equality. The case tables feed the theories through MemberData.
 */
using System.Numerics;

namespace Dentworks.Engine.Tests;

public class ColorTests
{
    /// <summary>
    /// Hue is a fraction of a full turn, with the six pure colours one sixth apart. Grey has no hue
    /// of its own, so its row expects hue 0 and saturation 0 on the way back. In the last row hue
    /// 0.25 is halfway from yellow (1/6) to green (1/3), so red is half of the value 0.5, which is
    /// 0.25.
    /// </summary>
    public static TheoryData<float, float, float, Color> HsvColors => new()
    {
        { 0f, 1f, 1f, Color.Red },
        { 1f / 6f, 1f, 1f, Color.Yellow },
        { 1f / 3f, 1f, 1f, Color.Green },
        { 0.5f, 1f, 1f, Color.Cyan },
        { 2f / 3f, 1f, 1f, Color.Blue },
        { 5f / 6f, 1f, 1f, Color.Magenta },
        { 0f, 0f, 0.5f, Color.Gray },
        { 0f, 0.5f, 1f, new Color(1f, 0.5f, 0.5f) },
        { 0.25f, 1f, 0.5f, new Color(0.25f, 0.5f, 0f) },
    };

    [Theory]
    [MemberData(nameof(HsvColors))]
    public void HSV_converts_both_ways(float h, float s, float v, Color rgb)
    {
        AssertNear(rgb, Color.HSVToRGB(h, s, v));

        Color.RGBToHSV(rgb, out float h2, out float s2, out float v2);
        MathAssert.Near(h, h2);
        MathAssert.Near(s, s2);
        MathAssert.Near(v, v2);
    }

    [Fact]
    public void HSVToRGB_wraps_hue_and_survives_out_of_range_saturation()
    {
        // Hue is periodic: 1 is the same as 0, and -2/3 is the same as 1/3, which is green.
        // Saturation 3 must give the same red as saturation 1.
        AssertNear(Color.Red, Color.HSVToRGB(1f, 1f, 1f));
        AssertNear(Color.Green, Color.HSVToRGB(-2f / 3f, 1f, 1f));
        AssertNear(Color.Red, Color.HSVToRGB(0f, 3f, 1f));
    }

    [Fact]
    public void HSV_round_trips_arbitrary_colours()
    {
        for (int i = 0; i < 200; i++)
        {
            // The multipliers and the prime 101 spread the channels over 0 to 1 in steps of 0.01,
            // the same way on every run. At i = 0 and i = 101 all three are 0, so black, which has
            // no hue, is covered too.
            var c = new Color((i * 37 % 101) / 100f, (i * 53 % 101) / 100f, (i * 71 % 101) / 100f);
            Color.RGBToHSV(c, out float h, out float s, out float v);
            Assert.InRange(h, 0f, 1f);
            AssertNear(c, Color.HSVToRGB(h, s, v));
        }
    }

    /// <summary>
    /// Spaces around the text are accepted but not inside it, the # is optional, and six or eight
    /// digits are needed, so the three-digit short form fails. Two extra digits give alpha: 80 in
    /// hex is 128, hence 128 / 255. Every failing row expects White in the out value.
    /// </summary>
    public static TheoryData<string?, bool, Color> HtmlCases => new()
    {
        { "#FF0000", true, Color.Red },
        { "00ff00", true, Color.Green },
        { "#0000FF80", true, new Color(0f, 0f, 1f, 128f / 255f) },
        { "  #FFFFFF ", true, Color.White },
        { "#336699", true, new Color(0.2f, 0.4f, 0.6f) },
        { "", false, Color.White },
        { null, false, Color.White },
        { "#FFF", false, Color.White },
        { "#GG0000", false, Color.White },
        { "#12 456", false, Color.White },
        { "#1234567", false, Color.White },
        { "##FF0000", false, Color.White },
        { "red", false, Color.White },
    };

    [Theory]
    [MemberData(nameof(HtmlCases))]
    public void TryParseHtml_reads_hex_colours_and_rejects_anything_else(string? html, bool ok, Color expected)
    {
        Assert.Equal(ok, Color.TryParseHtml(html, out Color color));
        // Checked for rejected text as well, so callers that ignore the return value still get a
        // defined colour.
        AssertNear(expected, color);
    }

    [Fact]
    public void Bytes_round_trip_and_are_clamped()
    {
        // Green runs opposite to the other channels and b never equals 255 - b, so mixing up green
        // with another channel fails at every step.
        for (int b = 0; b < 256; b++)
        {
            Color c = Color.FromBytes((byte)b, (byte)(255 - b), (byte)b, (byte)b);
            Assert.Equal(((byte)b, (byte)(255 - b), (byte)b, (byte)b), c.ToBytes());
        }

        // Out-of-range channels are held to 0 and 255 instead of wrapping, and 0.5 * 255 = 127.5
        // goes up to 128. Leaving alpha out means fully opaque.
        Assert.Equal(((byte)255, (byte)0, (byte)128, (byte)255), new Color(2f, -1f, 0.5f).ToBytes());
        Assert.Equal(1f, Color.FromBytes(10, 20, 30).A);
    }

    [Fact]
    public void Arithmetic_is_per_channel_including_alpha()
    {
        var a = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        var b = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        // Sums above 1 and differences below 0 must come through unclamped, as 1.3 and -0.3 show.
        AssertNear(new Color(0.7f, 0.9f, 1.1f, 1.3f), a + b);
        AssertNear(new Color(-0.3f, -0.1f, 0.1f, 0.3f), a - b);
        AssertNear(new Color(0.1f, 0.2f, 0.3f, 0.4f), a * b);
        AssertNear(new Color(0.4f, 0.8f, 1.2f, 1.6f), a * 2f);
        AssertNear(new Color(0.4f, 0.8f, 1.2f, 1.6f), 2f * a);
        AssertNear(new Color(0.1f, 0.2f, 0.3f, 0.4f), a / 2f);
        Assert.True(a == new Color(0.2f, 0.4f, 0.6f, 0.8f));
        Assert.True(a != b);
    }

    [Fact]
    public void Converts_to_and_from_Vector4()
    {
        // Both conversions are implicit, so this also stops compiling if either operator is made
        // explicit.
        Vector4 v = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), v);
        Color c = new Vector4(1f, 0f, 0f, 1f);
        Assert.Equal(Color.Red, c);
    }

    [Fact]
    public void Lerp_clamps_and_LerpUnclamped_extrapolates()
    {
        AssertNear(Color.White, Color.Lerp(Color.Black, Color.White, 3f));
        AssertNear(Color.Gray, Color.Lerp(Color.Black, Color.White, 0.5f));
        AssertNear(new Color(2f, 2f, 2f, 1f), Color.LerpUnclamped(Color.Black, Color.White, 2f));
        // Alpha is blended along with the colour: halfway from clear to black is black at alpha
        // 0.5.
        AssertNear(new Color(0f, 0f, 0f, 0.5f), Color.Lerp(Color.Clear, Color.Black, 0.5f));
    }

    [Fact]
    public void Small_helpers()
    {
        // White giving 1 means the three channel weights add up to 1, of which red holds 0.299.
        Assert.Equal(1f, Color.White.Grayscale, 5);
        Assert.Equal(0.299f, Color.Red.Grayscale, 5);
        Assert.Equal(new Color(1f, 0f, 0f, 0.25f), Color.Red.WithAlpha(0.25f));
        Assert.Equal(Color.Gray, Color.Grey);
        Assert.Equal("RGBA(1.000, 0.500, 0.000, 1.000)", new Color(1f, 0.5f, 0f).ToString());
    }

    private static void AssertNear(Color expected, Color actual)
    {
        // The assignments use Color's implicit conversion, so alpha counts in the distance. A NaN
        // channel makes the comparison false and fails the test.
        Vector4 e = expected;
        Vector4 a = actual;
        Assert.True(Vector4.Distance(e, a) < 1e-4f, $"Expected {expected}, got {actual}.");
    }
}
