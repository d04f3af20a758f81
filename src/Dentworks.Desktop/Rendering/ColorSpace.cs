using Dentworks.Engine;

namespace Dentworks.Desktop;

/// <summary>
/// Authored colours are what the screen shows; lighting adds light linearly, so colours are converted on the
/// way in and the shaders convert back on the way out. Gamma 2 is close enough to the screen's 2.2 and costs the
/// shaders a square and a square root.
/// </summary>
internal static class ColorSpace
{
    public static Vector3 ToLinear(Color c) => new(ToLinear(c.R), ToLinear(c.G), ToLinear(c.B));

    public static float ToLinear(float channel) => channel <= 0f ? 0f : channel * channel;

    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
