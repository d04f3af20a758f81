/*
 * Builds a scene's boundary object with its limits, recovery points and a canvas of its own, then
 * hands the banner's panel and label to the WorldBounds component, which keeps them for its
 * message.
 */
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
        var panel = TopBanner.Create(canvasObject.Transform, MessageName, 104f, new Vector2(440f, 64f),
            new Color(0.05f, 0.06f, 0.08f, 0.62f), Vector2.Zero, 36, new Color(1f, 0.86f, 0.35f, 1f), out var label);
        // The text is read from the component once, here; a Message set after Add returns is not
        // copied to the label by this method.
        label.Content = bounds.Message;
        label.Bold = true;

        bounds.MessagePanel = panel;
        bounds.MessageText = label;
        // The panel starts hidden, with its references already stored on the component.
        panel.SetActive(false);
        return bounds;
    }
}
