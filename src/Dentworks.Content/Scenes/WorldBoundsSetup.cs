using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Content;

/// <summary>A driving scene's <see cref="WorldBounds"/> with the places to come back to and the message a player sees.</summary>
internal static class WorldBoundsSetup
{
    public const string MessageName = "Back on the road";

    public static WorldBounds Add(string name, Vector2 min, Vector2 max, float lowestHeight, RecoveryPoint[] points)
    {
        var go = new GameObject(name);
        var bounds = go.AddComponent<WorldBounds>();
        bounds.Min = min;
        bounds.Max = max;
        bounds.LowestHeight = lowestHeight;
        bounds.RecoveryPoints = points;

        var canvasObject = GameObject.CreateUI("Boundary HUD", go.Transform);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = 6;
        var panel = GameObject.CreateUI(MessageName, canvasObject.Transform);
        var rect = (RectTransform)panel.Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0f, -104f);
        rect.SizeDelta = new Vector2(440f, 64f);
        var backing = panel.AddComponent<Image>();
        backing.Color = new Color(0.05f, 0.06f, 0.08f, 0.62f);
        backing.RaycastTarget = false;

        var labelObject = GameObject.CreateUI("Text", panel.Transform);
        var labelRect = (RectTransform)labelObject.Transform;
        labelRect.AnchorMin = Vector2.Zero;
        labelRect.AnchorMax = Vector2.One;
        labelRect.SizeDelta = Vector2.Zero;
        var label = labelObject.AddComponent<Text>();
        label.Content = bounds.Message;
        label.FontSize = 36;
        label.Bold = true;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = new Color(1f, 0.86f, 0.35f, 1f);
        label.RaycastTarget = false;

        bounds.MessagePanel = panel;
        bounds.MessageText = label;
        panel.SetActive(false);
        return bounds;
    }
}
