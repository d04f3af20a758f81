using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>A panel hanging from the top centre of the screen with one centred line of text: the HUD's notices.</summary>
internal static class TopBanner
{
    /// <param name="below">How far under the top edge the panel hangs, pixels.</param>
    /// <param name="inset">How much smaller than the panel the text's box is, pixels across and down.</param>
    public static GameObject Create(Transform parent, string name, float below, Vector2 size, Color backing, Vector2 inset, int fontSize, Color textColor, out Text text)
    {
        var panel = GameObject.CreateUI(name, parent);
        var rect = (RectTransform)panel.Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0f, -below);
        rect.SizeDelta = size;
        var background = panel.AddComponent<Image>();
        background.Color = backing;
        background.RaycastTarget = false;

        var textObject = GameObject.CreateUI("Text", panel.Transform);
        var textRect = (RectTransform)textObject.Transform;
        textRect.AnchorMin = Vector2.Zero;
        textRect.AnchorMax = Vector2.One;
        textRect.SizeDelta = -inset;
        text = textObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = textColor;
        text.RaycastTarget = false;
        return panel;
    }
}
