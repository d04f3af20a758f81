using Dentworks.Engine;
using Raylib_cs;
using EngineColor = Dentworks.Engine.Color;
using RaylibColor = Raylib_cs.Color;

namespace Dentworks.Desktop;

/// <summary>Draws the immediate-mode GUI straight into the frame being drawn (OnGUI runs after the canvases).</summary>
internal sealed class RaylibGuiBackend(UiFont font, UiTextureCache textures) : IGuiBackend
{
    public void BeginFrame()
    {
    }

    public void DrawRect(Rect rect, EngineColor color) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), UiRenderer.ToRaylib(color));

    public void DrawText(Rect rect, string text, int fontSize, TextAnchor alignment, EngineColor color, bool bold) =>
        font.Draw(text, rect.Position, rect.Size, 0f, fontSize, alignment, 1f, UiRenderer.ToRaylib(color), bold);

    public void DrawTexture(Rect rect, Engine.Texture2D texture, EngineColor color)
    {
        var id = textures.IdOf(texture);
        var gpu = new Raylib_cs.Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        // A negative source height reads the rows bottom-up: the engine stores its bottom row first.
        Raylib.DrawTexturePro(gpu, new Rectangle(0f, 0f, texture.Width, -texture.Height), new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0f, UiRenderer.ToRaylib(color));
    }
}
