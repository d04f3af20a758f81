using System.Text;
using Dentworks.Engine;
using Raylib_cs;
using RaylibColor = Raylib_cs.Color;

namespace Dentworks.Desktop;

/// <summary>
/// The user interface's TrueType font (the one the title found, with its bold face when one lies beside it) and
/// aligned, rotated, multi-line text drawing with it. Text is encoded into a reused buffer, so drawing allocates
/// nothing once the buffer is large enough.
/// </summary>
internal sealed unsafe class UiFont : IDisposable
{
    /// <summary>Glyphs are rasterised this tall and drawn smaller through mipmaps.</summary>
    public const int LoadSize = 64;

    private static readonly (string Regular, string Bold)[] BoldSiblings =
    [
        ("DejaVuSans.ttf", "DejaVuSans-Bold.ttf"),
        ("LiberationSans-Regular.ttf", "LiberationSans-Bold.ttf"),
        ("NotoSans-Regular.ttf", "NotoSans-Bold.ttf"),
        ("FreeSans.ttf", "FreeSansBold.ttf"),
        ("Arial.ttf", "Arial Bold.ttf"),
        ("arial.ttf", "arialbd.ttf"),
        ("segoeui.ttf", "segoeuib.ttf"),
    ];

    private Font regular;
    private Font bold;
    private bool ownsRegular;
    private bool ownsBold;
    private byte[] buffer = new byte[256];

    /// <param name="path">The TrueType file to use; null or unreadable falls back to Raylib's built-in font.</param>
    public UiFont(string? path)
    {
        ownsRegular = TryLoad(path, out regular);
        if (!ownsRegular)
        {
            regular = Raylib.GetFontDefault();
            Raylib.SetTextureFilter(regular.Texture, TextureFilter.Point);
        }

        if (ownsRegular && BoldPathFor(path!) is { } boldPath && TryLoad(boldPath, out bold))
        {
            ownsBold = true;
        }
        else
        {
            bold = regular;
        }

        Path = ownsRegular ? path : null;
    }

    /// <summary>The TrueType file in use, or null for the built-in font.</summary>
    public string? Path { get; }

    public bool HasBoldFace => ownsBold;

    /// <summary>
    /// Draws <paramref name="text"/> aligned in a box whose top-left corner is <paramref name="origin"/>, turned
    /// <paramref name="rotationDegrees"/> clockwise about that corner; lines break at '\n'.
    /// </summary>
    public void Draw(string text, Vector2 origin, Vector2 box, float rotationDegrees, float fontSize, TextAnchor alignment, float lineSpacing, RaylibColor color, bool wantBold)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize >= 1f))
        {
            return;
        }

        var font = wantBold ? bold : regular;
        var fakeBold = wantBold && !ownsBold;
        var size = SnapSize(fontSize);
        var spacing = Spacing(size);
        var length = Encode(text);
        var lineHeight = size * lineSpacing;
        var lines = 1;
        for (var i = 0; i < length; i++)
        {
            if (buffer[i] == (byte)'\n')
            {
                lines++;
            }
        }

        var blockHeight = size + ((lines - 1) * lineHeight);
        var top = Align(VerticalOf(alignment), box.Y, blockHeight);
        if (rotationDegrees == 0f)
        {
            origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
        }

        fixed (byte* start = buffer)
        {
            var lineStart = 0;
            for (var line = 0; line < lines; line++)
            {
                var end = lineStart;
                while (end < length && buffer[end] != (byte)'\n')
                {
                    end++;
                }

                buffer[end] = 0;
                var text8 = (sbyte*)(start + lineStart);
                var width = Raylib.MeasureTextEx(font, text8, size, spacing).X;
                var left = Align(HorizontalOf(alignment), box.X, width);
                var offset = new Vector2(left, top + (line * lineHeight));
                if (rotationDegrees == 0f)
                {
                    offset = new Vector2(MathF.Round(offset.X), MathF.Round(offset.Y));
                }

                Raylib.DrawTextPro(font, text8, origin, -offset, rotationDegrees, size, spacing, color);
                if (fakeBold)
                {
                    Raylib.DrawTextPro(font, text8, origin, -(offset + new Vector2(MathF.Max(1f, size / 28f), 0f)), rotationDegrees, size, spacing, color);
                }

                lineStart = end + 1;
            }
        }
    }

    public void Dispose()
    {
        if (ownsBold)
        {
            Raylib.UnloadFont(bold);
            ownsBold = false;
        }

        if (ownsRegular)
        {
            Raylib.UnloadFont(regular);
            ownsRegular = false;
        }
    }

    /// <summary>Offset of a line or block of <paramref name="extent"/> in a box of <paramref name="room"/>: 0 start, 1 centre, 2 end.</summary>
    internal static float Align(int place, float room, float extent) => place switch
    {
        1 => (room - extent) * 0.5f,
        2 => room - extent,
        _ => 0f,
    };

    internal static int HorizontalOf(TextAnchor alignment) => (int)alignment % 3;

    internal static int VerticalOf(TextAnchor alignment) => (int)alignment / 3;

    internal static string? BoldPathFor(string regularPath)
    {
        var name = System.IO.Path.GetFileName(regularPath);
        foreach (var (regularName, boldName) in BoldSiblings)
        {
            if (string.Equals(name, regularName, StringComparison.Ordinal))
            {
                var candidate = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(regularPath) ?? "", boldName);
                return File.Exists(candidate) ? candidate : null;
            }
        }

        return null;
    }

    private static bool TryLoad(string? path, out Font font)
    {
        font = default;
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            return false;
        }

        var loaded = Raylib.LoadFontEx(path, LoadSize, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(loaded) || loaded.Texture.Id == 0)
        {
            return false;
        }

        Raylib.GenTextureMipmaps(ref loaded.Texture);
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
        font = loaded;
        return true;
    }

    // Printable ASCII and Latin-1 plus the few symbols a dashboard uses.
    private static readonly int[] Codepoints = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c < 384; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x20AC]);
        return [.. list];
    }

    private int Encode(string text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > buffer.Length)
        {
            buffer = new byte[Math.Max(needed, buffer.Length * 2)];
        }

        var length = Encoding.UTF8.GetBytes(text, buffer);
        buffer[length] = 0;
        return length;
    }

    // The built-in font is a bitmap: whole multiples of its size keep it crisp.
    private float SnapSize(float size)
    {
        if (ownsRegular || regular.BaseSize <= 0)
        {
            return size;
        }

        return regular.BaseSize * MathF.Max(1f, MathF.Round(size / regular.BaseSize));
    }

    private float Spacing(float size) => ownsRegular || regular.BaseSize <= 0 ? size * 0.01f : size / regular.BaseSize;
}
