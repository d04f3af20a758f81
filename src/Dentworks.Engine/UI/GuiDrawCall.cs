namespace Dentworks.Engine;

/// <summary>One call a <see cref="GuiRecordingBackend"/> received.</summary>
public readonly record struct GuiDrawCall(
    GuiDrawKind Kind,
    Rect Rect,
    Color Color,
    string? Text = null,
    int FontSize = 0,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    bool Bold = false,
    Texture2D? Texture = null);
