namespace Dentworks.Engine;

/// <summary>
/// Draws what <see cref="Gui"/> asks for, at once, on top of everything else: the desktop draws with its window,
/// headless hosts record (<see cref="GuiRecordingBackend"/>). Rectangles are screen pixels, top-left origin, y down.
/// </summary>
public interface IGuiBackend
{
    /// <summary>Called before the first drawing call of each frame that draws anything.</summary>
    void BeginFrame();

    void DrawRect(Rect rect, Color color);

    /// <summary>Text aligned in <paramref name="rect"/>; lines break at '\n' only.</summary>
    void DrawText(Rect rect, string text, int fontSize, TextAnchor alignment, Color color, bool bold);

    /// <summary>The whole texture stretched over <paramref name="rect"/>, upright.</summary>
    void DrawTexture(Rect rect, Texture2D texture, Color color);
}
