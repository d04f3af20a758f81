/*
 * Writes four counters as UTF-8 text into one reused byte buffer and draws it over a shaded box
 * near the bottom-left corner of the window. Draw builds the line with the Append overloads, which
 * share a running write position, then hands the zero-terminated bytes to Raylib.
 */
using Raylib_cs;

namespace Dentworks.Desktop;

/// <summary>The renderer's counters in the bottom-left corner while F9 is held; formatted without allocating.</summary>
internal sealed unsafe class RenderStatsOverlay
{
    public const int FontSize = 20;

    private static readonly Color TextColor = new(255, 236, 120, 255);
    private static readonly Color Shade = new(0, 0, 0, 160);
    private readonly byte[] text = new byte[128];

    public void Draw(int draws, int triangles, int shadowDraws, int renderers)
    {
        // The last byte stays out of the span, so text stops at 127 bytes and the terminating zero
        // still has room.
        var span = text.AsSpan(0, text.Length - 1);
        var at = 0;
        Append(span, ref at, "draws "u8);
        Append(span, ref at, draws);
        Append(span, ref at, " (shadow "u8);
        Append(span, ref at, shadowDraws);
        Append(span, ref at, ")  triangles "u8);
        Append(span, ref at, triangles);
        Append(span, ref at, "  renderers "u8);
        Append(span, ref at, renderers);
        text[at] = 0;

        var y = Raylib.GetScreenHeight() - FontSize - 10;
        fixed (byte* p = text)
        {
            var width = Raylib.MeasureText((sbyte*)p, FontSize);
            Raylib.DrawRectangle(6, y - 4, width + 12, FontSize + 8, Shade);
            Raylib.DrawText((sbyte*)p, 12, y, FontSize, TextColor);
        }
    }

    private static void Append(Span<byte> span, ref int at, ReadOnlySpan<byte> literal)
    {
        // Literals are cut to the space left, so a full buffer shortens the text instead of
        // throwing.
        var n = Math.Min(literal.Length, span.Length - at);
        literal[..n].CopyTo(span[at..]);
        at += n;
    }

    private static void Append(Span<byte> span, ref int at, int value)
    {
        if (value.TryFormat(span[at..], out var written, provider: System.Globalization.CultureInfo.InvariantCulture))
        {
            at += written;
        }
    }
}
