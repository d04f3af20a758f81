using System.Text;
using Raylib_cs;

namespace Dentworks.Desktop;

/// <summary>
/// What the window shows until the renderer exists: the game's name, the active scene and the
/// frame rate. Text is kept as null-terminated UTF-8 so drawing it allocates nothing.
/// </summary>
internal sealed unsafe class TitleOverlay : IDisposable
{
    /// <summary>
    /// The title's size in a 1280x720 window (a tenth of 1280), so there the glyphs are drawn at
    /// the size they were loaded.
    /// </summary>
    public const int FontLoadSize = 128;

    /// <summary>
    /// In order of preference: Load stops at the first file that exists and loads.
    /// </summary>
    private static readonly string[] FontCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/TTF/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/google-noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/usr/share/fonts/gnu-free/FreeSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    private static readonly Color TitleColor = new(236, 239, 244, 255);
    private static readonly Color SceneColor = new(150, 162, 180, 255);
    private static readonly Color FpsColor = new(130, 200, 140, 255);

    /// <summary>
    /// Raylib reads C strings, so the zero at the end is what stops it.
    /// </summary>
    private readonly byte[] title = Encoding.UTF8.GetBytes("Dentworks\0");
    /// <summary>
    /// Room to spare: the longest int takes 11 bytes, " fps" 4 and the terminator 1.
    /// </summary>
    private readonly byte[] fpsText = new byte[32];
    /// <summary>
    /// An empty C string. An array with no elements would make the fixed statement in Draw yield a
    /// null pointer.
    /// </summary>
    private byte[] sceneText = [0];
    private string? sceneName;
    /// <summary>
    /// No real frame rate is -1, so the first Draw formats the text.
    /// </summary>
    private int shownFps = -1;
    private Font font;
    /// <summary>
    /// True only for a font loaded from a file. Raylib's default font is not ours to unload.
    /// </summary>
    private bool ownsFont;

    /// <summary>The TrueType file in use, or null for Raylib's built-in font.</summary>
    public string? FontPath { get; private set; }

    /// <summary>The loaded font, shared with the loading screen.</summary>
    public Font Font => font;

    /// <summary>Needs an open window: the glyph atlas is a GPU texture.</summary>
    public void Load()
    {
        foreach (var path in CandidateFonts())
        {
            if (!File.Exists(path))
            {
                continue;
            }

            // No code points and a count of 0 ask for Raylib's default character set.
            var loaded = Raylib.LoadFontEx(path, FontLoadSize, null!, 0);
            // A file that exists may still fail to load or to get its atlas onto the GPU; then the
            // next candidate is tried.
            if (Raylib.IsFontValid(loaded) && loaded.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
                font = loaded;
                ownsFont = true;
                FontPath = path;
                return;
            }
        }

        font = Raylib.GetFontDefault();
        // Point filtering suits the whole multiples that Snap picks for this bitmap font.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Point);
    }

    /// <param name="showTitle">False once the scene has a camera: the title and scene name would sit over the picture.</param>
    /// <param name="mobile">Playing as on a phone: the frame rate moves out of the menu tab's corner (see <see cref="FrameRateLabel"/>).</param>
    public void Draw(int width, int height, string scene, int fps, bool showTitle = true, bool mobile = false)
    {
        if (!ReferenceEquals(scene, sceneName))
        {
            sceneName = scene;
            sceneText = Encoding.UTF8.GetBytes($"scene: {scene}\0");
        }

        if (fps != shownFps)
        {
            shownFps = fps;
            FormatFps(fps);
        }

        var unit = Math.Min(width, height * 16f / 9f);
        var titleSize = Snap(unit * 0.1f);
        var sceneSize = Snap(Math.Max(16f, unit * 0.028f));
        var fpsSize = Snap(FrameRateLabel.TextSize(width, height));
        var fpsBox = FrameRateLabel.Box(width, height, fpsSize, mobile);

        fixed (byte* titlePtr = title)
        fixed (byte* scenePtr = sceneText)
        fixed (byte* fpsPtr = fpsText)
        {
            var titleExtent = Measure(titlePtr, titleSize);
            var sceneExtent = Measure(scenePtr, sceneSize);
            var gap = sceneSize * 0.8f;
            var top = ((height - (titleExtent.Y + gap + sceneExtent.Y)) * 0.5f) - (height * 0.04f);
            if (showTitle)
            {
                DrawText(titlePtr, new Vector2((width - titleExtent.X) * 0.5f, top), titleSize, TitleColor);
                DrawText(scenePtr, new Vector2((width - sceneExtent.X) * 0.5f, top + titleExtent.Y + gap), sceneSize, SceneColor);
            }

            var fpsLeft = mobile ? fpsBox.Center.X - (Measure(fpsPtr, fpsSize).X * 0.5f) : fpsBox.XMin;
            DrawText(fpsPtr, new Vector2(fpsLeft, fpsBox.YMin), fpsSize, FpsColor);
        }
    }

    public void Dispose()
    {
        // Clearing the flag makes a second call harmless.
        if (ownsFont)
        {
            Raylib.UnloadFont(font);
            ownsFont = false;
        }

        font = default;
    }

    private static IEnumerable<string> CandidateFonts()
    {
        foreach (var path in FontCandidates)
        {
            yield return path;
        }

        // An empty string where the system has no such folder.
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windows))
        {
            yield return Path.Combine(windows, "segoeui.ttf");
            yield return Path.Combine(windows, "arial.ttf");
        }
    }

    // The built-in font is a bitmap: whole multiples of its size keep it crisp.
    private float Snap(float size)
    {
        // A base size of 0 means no font is loaded yet; leaving here avoids dividing by it.
        if (ownsFont || font.BaseSize <= 0)
        {
            return MathF.Round(size);
        }

        // With a base size of 10, a wanted 35.84 becomes 40, and nothing goes below 10.
        return font.BaseSize * MathF.Max(1f, MathF.Round(size / font.BaseSize));
    }

    // The built-in font's glyphs have no side bearing: it wants one texel between letters at any scale.
    private float Spacing(float size) => ownsFont || font.BaseSize <= 0 ? size * 0.01f : size / font.BaseSize;

    private Vector2 Measure(byte* text, float size) => Raylib.MeasureTextEx(font, (sbyte*)text, size, Spacing(size));

    private void DrawText(byte* text, Vector2 position, float size, Color color) =>
        Raylib.DrawTextEx(font, (sbyte*)text, new Vector2(MathF.Round(position.X), MathF.Round(position.Y)), size, Spacing(size), color);

    private void FormatFps(int fps)
    {
        // Holds back the last byte of the buffer from the digits.
        var span = fpsText.AsSpan(0, fpsText.Length - 1);
        if (!fps.TryFormat(span, out var written, provider: System.Globalization.CultureInfo.InvariantCulture))
        {
            written = 0;
        }

        " fps"u8.CopyTo(span[written..]);
        // Ends the text after the four bytes of " fps", cutting off what a longer one left behind:
        // going from "1000 fps" to "60 fps" puts the zero at index 6.
        fpsText[written + 4] = 0;
    }
}
