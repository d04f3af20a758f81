/*
 * Holds a colour as four floats with the arithmetic, blending and conversions around it. Operators
 * and LerpUnclamped do not clamp, so bright values survive until ToBytes limits them. Text takes
 * one path: the string overload of TryParseHtml hands a span to the other, which reads digit pairs
 * through TryHexByte and HexDigit and builds the result with FromBytes. The HSV conversions split
 * the hue circle into six sectors and carry no alpha.
 */
using System.Globalization;
using System.Numerics;

namespace Dentworks.Engine;

/// <summary>Linear RGBA colour with float channels, nominally 0..1 (values above 1 are allowed for bright lights).</summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    public static Color Yellow => new(1f, 1f, 0f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Grey => Gray;

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public readonly float Grayscale => 0.299f * R + 0.587f * G + 0.114f * B;

    public readonly Color WithAlpha(float alpha) => new(R, G, B, alpha);

    /// <summary>
    /// Clamping t keeps the result between a and b; LerpUnclamped extrapolates, so t = 2 from 0 to
    /// 1 gives 2.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Color LerpUnclamped(Color a, Color b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255)
        => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Channels as bytes, clamped to 0..1 first and rounded.</summary>
    public readonly (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Clamping first keeps finite input within a byte. Halves round to the even neighbour, so 0.5
    /// gives 127.5 and then 128.
    /// </summary>
    private static byte ToByte(float channel) => (byte)MathF.Round(Mathf.Clamp01(channel) * 255f);

    /// <summary>Colour from hue (0..1, wraps), saturation (clamped 0..1) and value (at least 0); alpha 1.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        h = Mathf.Repeat(h, 1f);
        s = Mathf.Clamp01(s);
        v = Mathf.Max(v, 0f);
        if (s == 0f)
        {
            return new Color(v, v, v);
        }

        // The whole part picks the sector and f is the position inside it. p is the lowest
        // channel, t rises with f in even sectors and q falls in odd ones. Hue 0.25 with s = v = 1
        // gives sector 1.5, index 1, f 0.5, p 0 and q 0.5, hence (0.5, 1, 0).
        float sector = h * 6f;
        int index = Mathf.Min((int)sector, 5);
        float f = sector - index;
        float p = v * (1f - s);
        float q = v * (1f - s * f);
        float t = v * (1f - s * (1f - f));
        return index switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>Hue (0..1), saturation and value of color; hue is 0 for greys.</summary>
    public static void RGBToHSV(Color color, out float h, out float s, out float v)
    {
        float max = Mathf.Max(color.R, color.G, color.B);
        float min = Mathf.Min(color.R, color.G, color.B);
        float delta = max - min;
        v = max;
        s = max > 0f ? delta / max : 0f;
        if (!(delta > 0f))
        {
            h = 0f;
            return;
        }

        float sector;
        // Exact comparison works because max is a copy of one channel; ties go to red, then green.
        // The offsets 0, 2 and 4 centre the sector on the red, green or blue hue.
        if (max == color.R)
        {
            sector = (color.G - color.B) / delta;
        }
        else if (max == color.G)
        {
            sector = 2f + (color.B - color.R) / delta;
        }
        else
        {
            sector = 4f + (color.R - color.G) / delta;
        }

        // A red maximum with more blue than green gives a negative sector, which the wrap brings
        // back: (1, 0, 0.5) gives -0.5, then -0.083, then about 0.917.
        h = Mathf.Repeat(sector / 6f, 1f);
    }

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA", "RRGGBB" or "RRGGBBAA" (hex, any case). On failure color is white.</summary>
    public static bool TryParseHtml(string? html, out Color color) => TryParseHtml(html.AsSpan(), out color);

    /// <inheritdoc cref="TryParseHtml(string?, out Color)"/>
    public static bool TryParseHtml(ReadOnlySpan<char> html, out Color color)
    {
        // Set before any check so that each early return leaves white; digits go to locals, so a
        // half-parsed colour never gets out.
        color = White;
        html = html.Trim();
        if (html.Length > 0 && html[0] == '#')
        {
            html = html[1..];
        }

        // Also guards the indexing below, since TryHexByte reads two characters without a length
        // check. Short forms such as "#FFF" fail here.
        if (html.Length != 6 && html.Length != 8)
        {
            return false;
        }

        if (!TryHexByte(html, 0, out byte r) || !TryHexByte(html, 2, out byte g) || !TryHexByte(html, 4, out byte b))
        {
            return false;
        }

        byte a = 255;
        if (html.Length == 8 && !TryHexByte(html, 6, out a))
        {
            return false;
        }

        color = FromBytes(r, g, b, a);
        return true;
    }

    /// <summary>
    /// An invalid digit arrives as -1, so value is meaningless when this returns false. "7F" gives
    /// 7 and 15, hence 7 * 16 + 15 = 127.
    /// </summary>
    private static bool TryHexByte(ReadOnlySpan<char> text, int start, out byte value)
    {
        int high = HexDigit(text[start]);
        int low = HexDigit(text[start + 1]);
        value = (byte)((high << 4) | low);
        return high >= 0 && low >= 0;
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Scales alpha too: White * 0.5f has alpha 0.5. Call WithAlpha on the result to keep the
    /// opacity.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public static Color operator *(float k, Color a) => a * k;

    public static Color operator /(Color a, float k) => new(a.R / k, a.G / k, a.B / k, a.A / k);

    public static implicit operator Vector4(Color c) => new(c.R, c.G, c.B, c.A);

    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static bool operator ==(Color left, Color right) => left.Equals(right);

    public static bool operator !=(Color left, Color right) => !left.Equals(right);

    /// <summary>
    /// float.Equals treats NaN as equal to itself, unlike == on floats; the colour operators == and
    /// != go through here and behave the same way.
    /// </summary>
    public readonly bool Equals(Color other) => R.Equals(other.R) && G.Equals(other.G) && B.Equals(other.B) && A.Equals(other.A);

    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override readonly string ToString()
        => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.000}, {G:0.000}, {B:0.000}, {A:0.000})");
}
