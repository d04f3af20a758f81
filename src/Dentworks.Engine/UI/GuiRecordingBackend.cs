namespace Dentworks.Engine;

/// <summary>The backend of hosts without a window: keeps the calls of the latest frame that drew, for tests to read.</summary>
public sealed class GuiRecordingBackend : IGuiBackend
{
    private readonly List<GuiDrawCall> calls = new(32);

    /// <summary>The calls since the last <see cref="BeginFrame"/>, in order.</summary>
    public IReadOnlyList<GuiDrawCall> Calls => calls;

    /// <summary>How many frames have drawn anything.</summary>
    public int FramesDrawn { get; private set; }

    public void BeginFrame()
    {
        calls.Clear();
        FramesDrawn++;
    }

    public void DrawRect(Rect rect, Color color) => calls.Add(new GuiDrawCall(GuiDrawKind.Rect, rect, color));

    public void DrawText(Rect rect, string text, int fontSize, TextAnchor alignment, Color color, bool bold) =>
        calls.Add(new GuiDrawCall(GuiDrawKind.Text, rect, color, text, fontSize, alignment, bold));

    public void DrawTexture(Rect rect, Texture2D texture, Color color) =>
        calls.Add(new GuiDrawCall(GuiDrawKind.Texture, rect, color, Texture: texture));
}
