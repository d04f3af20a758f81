using Raylib_cs;

namespace Dentworks.Desktop;

/// <summary>
/// Drawn between the build steps of a scene: the scene's name and a progress bar. Scene loads happen at the
/// start of a frame, outside the frame's own drawing, so this presents frames of its own.
/// </summary>
internal sealed class LoadingScreen(TitleOverlay overlay)
{
    private static readonly Color Background = new(22, 26, 34, 255);
    private static readonly Color TextColor = new(226, 232, 240, 255);
    private static readonly Color BarBack = new(51, 60, 75, 255);
    private static readonly Color BarFill = new(236, 142, 52, 255);
    private string? lastScene;
    private string caption = "";

    public void Draw(string scene, float progress)
    {
        if (!ReferenceEquals(scene, lastScene))
        {
            lastScene = scene;
            caption = $"Loading {scene}";
        }

        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var unit = Math.Min(width, height * 16f / 9f);
        var size = MathF.Round(Math.Max(18f, unit * 0.03f));
        var barWidth = unit * 0.4f;
        var barHeight = Math.Max(6f, unit * 0.008f);
        var font = overlay.Font;
        var extent = Raylib.MeasureTextEx(font, caption, size, 1f);
        var top = height * 0.5f - extent.Y;

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        Raylib.DrawTextEx(font, caption, new System.Numerics.Vector2((width - extent.X) * 0.5f, top), size, 1f, TextColor);
        var left = (width - barWidth) * 0.5f;
        var barTop = top + extent.Y + size * 0.8f;
        Raylib.DrawRectangleRec(new Rectangle(left, barTop, barWidth, barHeight), BarBack);
        Raylib.DrawRectangleRec(new Rectangle(left, barTop, barWidth * Math.Clamp(progress, 0f, 1f), barHeight), BarFill);
        Raylib.EndDrawing();
    }
}
