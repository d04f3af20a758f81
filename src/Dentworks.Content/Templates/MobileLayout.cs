using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Content;

/// <summary>
/// The touch layout of a phone held in landscape: steering bottom left, pedals bottom right with boost above the
/// accelerator (so the thumb can slide onto it) and hand brake and gears beside the brake, lamp and view commands top
/// right, and the game commands (repair, next car, restart, game speed) in a panel that slides down from the top left.
/// Laid out for 2400x1080; the canvas scales it to fit any screen, each cluster anchored to its own corner.
/// </summary>
public static class MobileLayout
{
    public static readonly Vector2 ReferenceResolution = new(2400f, 1080f);

    public const float Margin = 60f;
    public const float PanelHeight = 150f;

    /// <summary>How far the open command panel hangs below the top edge.</summary>
    public const float PanelOpenDrop = 190f;

    private const int LabelSize = 36;
    private const int BigLabelSize = 46;

    private static readonly Color Neutral = new(0.08f, 0.09f, 0.11f, 0.55f);
    private static readonly Color Steer = new(0.12f, 0.2f, 0.32f, 0.55f);
    private static readonly Color Gas = new(0.16f, 0.6f, 0.28f, 0.6f);
    private static readonly Color Brake = new(0.72f, 0.16f, 0.14f, 0.6f);
    private static readonly Color Boost = new(0.9f, 0.5f, 0.1f, 0.6f);
    private static readonly Color HandBrake = new(0.75f, 0.6f, 0.12f, 0.6f);
    private static readonly Color Signal = new(0.55f, 0.42f, 0.08f, 0.55f);
    private static readonly Color Command = new(0.2f, 0.22f, 0.28f, 0.6f);
    private static readonly Color PanelBack = new(0.03f, 0.03f, 0.05f, 0.45f);
    private static readonly Color Sheen = new(1f, 1f, 1f, 0.14f);
    private static readonly Color Shade = new(0f, 0f, 0f, 0.18f);
    private static readonly Color Label = new(1f, 1f, 1f, 0.92f);

    /// <summary>
    /// Builds the layout under <paramref name="canvasParent"/> (a template, a rig, or the scene root when null) on its
    /// own screen-overlay canvas, and returns the <see cref="MobileUI"/> on the canvas object, every button set.
    /// </summary>
    public static MobileUI Build(Transform? canvasParent)
    {
        var root = GameObject.CreateUI("MobileUI", canvasParent);
        var canvas = root.AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = ReferenceResolution;
        canvas.ScreenMatchMode = ScreenMatchMode.Expand;

        // Above the dashboard and the screen widgets, so a finger always reaches the buttons first.
        canvas.SortingOrder = 10;
        var ui = root.AddComponent<MobileUI>();
        var r = root.Transform;

        var bottomLeft = new Vector2(0f, 0f);
        ui.LeftButton = Custom(r, "Left", "<  LEFT", Steer, bottomLeft, new Vector2(Margin, Margin), new Vector2(280f, 280f));
        ui.RightButton = Custom(r, "Right", "RIGHT  >", Steer, bottomLeft, new Vector2(Margin + 320f, Margin), new Vector2(280f, 280f));

        var bottomRight = new Vector2(1f, 0f);
        ui.AccelerometrButton = Custom(r, "Accelerator", "GAS", Gas, bottomRight, new Vector2(-Margin, Margin), new Vector2(240f, 420f));
        ui.BoostButton = Custom(r, "Boost", "BOOST", Boost, bottomRight, new Vector2(-Margin, Margin + 440f), new Vector2(240f, 170f));
        ui.BrakeButton = Custom(r, "Brake", "BRAKE", Brake, bottomRight, new Vector2(-Margin - 260f, Margin), new Vector2(240f, 300f));
        ui.PrevGearButton = Plain(r, "GearDown", "GEAR -", Command, bottomRight, new Vector2(-Margin - 260f, Margin + 320f), new Vector2(240f, 110f));
        ui.NextGearButton = Plain(r, "GearUp", "GEAR +", Command, bottomRight, new Vector2(-Margin - 260f, Margin + 450f), new Vector2(240f, 110f));
        ui.HandBrakeButton = Custom(r, "HandBrake", "HAND\nBRAKE", HandBrake, bottomRight, new Vector2(-Margin - 520f, Margin), new Vector2(220f, 220f));

        var topRight = new Vector2(1f, 1f);
        var size = new Vector2(170f, 110f);
        ui.RightTurnButton = Plain(r, "RightTurn", "TURN >", Signal, topRight, new Vector2(-Margin, -40f), size);
        ui.AlarmButton = Plain(r, "Alarm", "HAZARD", Signal, topRight, new Vector2(-Margin - 190f, -40f), size);
        ui.LeftTurnButton = Plain(r, "LeftTurn", "< TURN", Signal, topRight, new Vector2(-Margin - 380f, -40f), size);
        ui.LightsButton = Plain(r, "Lights", "LIGHTS", Neutral, topRight, new Vector2(-Margin - 570f, -40f), size);
        ui.ChangeViewButton = Plain(r, "ChangeView", "VIEW", Neutral, topRight, new Vector2(-Margin, -170f), size);
        ui.ResetCarButton = Plain(r, "ResetCar", "RESET", Neutral, topRight, new Vector2(-Margin - 190f, -170f), size);
        ui.TrailerButton = Plain(r, "Trailer", "TRAILER", Neutral, topRight, new Vector2(-Margin - 380f, -170f), size);

        BuildCommandPanel(r, ui);
        return ui;
    }

    /// <summary>
    /// The game controller's commands on a strip above the top-left corner. Its pivot is its bottom edge, so closed
    /// (anchored y 0) it sits just off screen with only its tab showing, and open it hangs down into view.
    /// </summary>
    private static void BuildCommandPanel(Transform parent, MobileUI ui)
    {
        var panel = GameObject.CreateUI("CommandPanel", parent);
        var rect = panel.RectTransform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 0f);
        rect.SizeDelta = new Vector2(1000f, PanelHeight);
        rect.AnchoredPosition = new Vector2(Margin, 0f);
        panel.AddComponent<Image>().Color = PanelBack;

        var p = panel.Transform;
        var left = new Vector2(0f, 0.5f);
        var size = new Vector2(180f, 110f);
        ui.RepairButton = Plain(p, "Repair", "REPAIR", Command, left, new Vector2(20f, 0f), size);
        ui.SelectNextCarButton = Plain(p, "NextCar", "NEXT\nCAR", Command, left, new Vector2(215f, 0f), size);
        ui.RestartSceneButton = Plain(p, "Restart", "RESTART", Command, left, new Vector2(410f, 0f), size);
        ui.SpeedDownButton = Plain(p, "SpeedDown", "SPEED -", Command, left, new Vector2(605f, 0f), size);
        ui.SpeedUpButton = Plain(p, "SpeedUp", "SPEED +", Command, left, new Vector2(800f, 0f), size);

        // The tabs hang under the strip and travel with it.
        var tab = new Vector2(0f, 0f);
        var open = Plain(p, "Open", "MENU", Neutral, tab, new Vector2(0f, -90f), new Vector2(220f, 80f));
        var close = Plain(p, "Close", "CLOSE", Neutral, tab, new Vector2(0f, -90f), new Vector2(220f, 80f));

        var slider = panel.AddComponent<MobileButtonsPanel>();
        slider.CloseY = 0f;
        slider.OpenY = -PanelOpenDrop;
        slider.OpenButton = open;
        slider.CloseButton = close;
    }

    private static CustomButton Custom(Transform parent, string name, string label, Color color, Vector2 corner, Vector2 position, Vector2 size)
    {
        var go = Face(parent, name, label, color, corner, position, size, BigLabelSize);
        return go.AddComponent<CustomButton>();
    }

    private static Button Plain(Transform parent, string name, string label, Color color, Vector2 corner, Vector2 position, Vector2 size)
    {
        var go = Face(parent, name, label, color, corner, position, size, LabelSize);
        return go.AddComponent<Button>();
    }

    /// <summary>A tinted plate pinned to <paramref name="corner"/> of its parent, with a soft sheen and a centred label.</summary>
    private static GameObject Face(Transform parent, string name, string label, Color color, Vector2 corner, Vector2 position, Vector2 size, int fontSize)
    {
        var go = GameObject.CreateUI(name + "Button", parent);
        var rect = go.RectTransform;
        rect.AnchorMin = rect.AnchorMax = corner;
        rect.Pivot = corner;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        go.AddComponent<Image>().Color = color;

        // A light lip along the top and a shadow along the bottom give the flat plate some depth.
        Strip(go.Transform, "Sheen", Sheen, new Vector2(0.04f, 0.86f), new Vector2(0.96f, 0.95f));
        Strip(go.Transform, "Shade", Shade, new Vector2(0f, 0f), new Vector2(1f, 0.07f));

        var text = GameObject.CreateUI("Label", go.Transform);
        var textRect = text.RectTransform;
        textRect.AnchorMin = Vector2.Zero;
        textRect.AnchorMax = Vector2.One;
        textRect.SizeDelta = Vector2.Zero;
        var caption = text.AddComponent<Text>();
        caption.Content = label;
        caption.FontSize = fontSize;
        caption.Bold = true;
        caption.Alignment = TextAnchor.MiddleCenter;
        caption.Color = Label;
        caption.RaycastTarget = false;
        return go;
    }

    private static void Strip(Transform parent, string name, Color color, Vector2 anchorMin, Vector2 anchorMax)
    {
        var strip = GameObject.CreateUI(name, parent);
        var rect = strip.RectTransform;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = Vector2.Zero;
        var image = strip.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
    }
}
