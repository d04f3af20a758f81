using System.Text;
using Dentworks.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Dentworks.Desktop;

/// <summary>
/// A debug read-out of where the frames go: the host's phase table, averaged over half a second and drawn at the
/// top left while F4 has it on. The text is rebuilt twice a second into buffers kept for it, so it allocates nothing.
/// </summary>
internal sealed unsafe class PhaseOverlay
{
    public const KeyCode ToggleKey = KeyCode.F4;

    private const double RefreshSeconds = 0.5;
    private static readonly Color TextColor = new(235, 235, 210, 255);
    private static readonly Color Backdrop = new(0, 0, 0, 150);

    private readonly StringBuilder text = new(1024);
    private char[] chars = new char[1024];
    private byte[] utf8 = new byte[4096];
    private double lastRefresh = double.NegativeInfinity;
    private int lines;

    public bool Visible { get; private set; }

    /// <summary>Reads the toggle and, twice a second, the host's table (which it then starts afresh).</summary>
    public void Update(GameHost host)
    {
        if (host.InputSystem.GetKeyDown(ToggleKey))
        {
            Visible = !Visible;
            host.Timings.Reset();
            lastRefresh = host.Time.UnscaledTimeAsDouble;
            utf8[0] = 0;
            lines = 0;
        }

        var now = host.Time.UnscaledTimeAsDouble;
        if (!Visible || now - lastRefresh < RefreshSeconds)
        {
            return;
        }

        lastRefresh = now;
        host.Timings.Format(text);
        host.Timings.Reset();
        if (chars.Length < text.Length)
        {
            chars = new char[text.Length * 2];
        }

        text.CopyTo(0, chars, 0, text.Length);
        var span = chars.AsSpan(0, text.Length);
        var needed = Encoding.UTF8.GetMaxByteCount(span.Length) + 1;
        if (utf8.Length < needed)
        {
            utf8 = new byte[needed * 2];
        }

        var written = Encoding.UTF8.GetBytes(span, utf8);
        utf8[written] = 0;
        lines = span.Count('\n') + 1;
    }

    public void Draw(Font font, int screenHeight)
    {
        if (!Visible || utf8[0] == 0)
        {
            return;
        }

        var size = MathF.Max(12f, MathF.Round(screenHeight * 0.018f));
        var origin = new System.Numerics.Vector2(size * 0.6f, size * 2.8f);
        Raylib.DrawRectangle((int)origin.X - 6, (int)origin.Y - 4, (int)(size * 19f), (int)(lines * size * 1.05f + 8), Backdrop);
        fixed (byte* p = utf8)
        {
            Raylib.DrawTextEx(font, (sbyte*)p, origin, size, size * 0.01f, TextColor);
        }
    }
}
