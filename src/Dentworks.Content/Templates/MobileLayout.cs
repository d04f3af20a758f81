using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Content;

/// <summary>
/// The touch layout of a phone held in landscape. Steering sits bottom left; the pedals bottom right, with boost
/// above the accelerator (so the thumb can slide onto it), the hand brake above the brake and the gears above both.
/// The lamp, reset and view commands are a grid top right, and the game commands (repair, next car, game speed,
/// restart) a panel that drops down from the menu tab top left. The top centre is left to the dashboard and the
/// middle of the screen, from the top of the car down, to the car the chase camera films.
/// </summary>
/// <remarks>
/// Laid out for 1920x1080, the narrowest landscape phone (16:9), and scaled with the screen height, so a button is the
/// same share of the phone's short side, i.e. the same size under the thumb, on every phone. Wider screens add room
/// in the middle: each cluster is anchored to its own corner.
/// </remarks>
public static class MobileLayout
{
    public static readonly Vector2 ReferenceResolution = new(1920f, 1080f);

    /// <summary>Distance of every cluster from the screen edges.</summary>
    public const float Margin = 48f;

    /// <summary>Space between neighbouring buttons.</summary>
    public const float Gap = 16f;

    private const float ColumnWidth = 210f;
    private const float GearRowY = 590f;

    private static readonly Vector2 CommandSize = new(180f, 96f);
    private static readonly Vector2 MenuButtonSize = new(200f, 96f);
    private static readonly Vector2 TabSize = new(220f, 80f);

    /// <summary>The command panel: two columns of three rows.</summary>
    public static readonly Vector2 PanelSize = new((2f * MenuButtonSize.X) + (3f * Gap), (3f * MenuButtonSize.Y) + (4f * Gap));

    /// <summary>How far the open command panel hangs below the top edge (to its bottom, the tab hangs below that).</summary>
    public static readonly float PanelOpenDrop = PanelSize.Y + 32f;

    // The status line under the open menu's tab, top left: clear of the panel open or closed.
    private static readonly Vector2 StatusLineSize = new(PanelSize.X, 60f);
    private static readonly float StatusLineTop = PanelOpenDrop + Gap + TabSize.Y + Gap;

    private const int LabelSize = 32;
    private const int BigLabelSize = 44;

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

        // The smaller of the width and height ratios: on screens narrower than 16:9 the width decides, so it still fits.
        canvas.ScreenMatchMode = ScreenMatchMode.Expand;

        // Above the dashboard and the screen widgets, so a finger always reaches the buttons first.
        canvas.SortingOrder = 10;
        var ui = root.AddComponent<MobileUI>();
        var r = root.Transform;

        var bottomLeft = new Vector2(0f, 0f);
        var steer = new Vector2(240f, 260f);
        ui.LeftButton = Custom(r, "Left", "< LEFT", Steer, bottomLeft, new Vector2(Margin, Margin), steer);
        ui.RightButton = Custom(r, "Right", "RIGHT >", Steer, bottomLeft, new Vector2(Margin + steer.X + Gap, Margin), steer);

        // Two columns for the right thumb: accelerator and boost outside, brake and hand brake inside, gears on top.
        var bottomRight = new Vector2(1f, 0f);
        var outer = -Margin;
        var inner = -Margin - ColumnWidth - Gap;
        ui.AccelerometrButton = Custom(r, "Accelerator", "GAS", Gas, bottomRight, new Vector2(outer, Margin), new Vector2(ColumnWidth, 360f));
        ui.BoostButton = Custom(r, "Boost", "BOOST", Boost, bottomRight, new Vector2(outer, Margin + 360f + Gap), new Vector2(ColumnWidth, 150f));
        ui.BrakeButton = Custom(r, "Brake", "BRAKE", Brake, bottomRight, new Vector2(inner, Margin), new Vector2(ColumnWidth, 270f));
        ui.HandBrakeButton = Custom(r, "HandBrake", "HAND\nBRAKE", HandBrake, bottomRight, new Vector2(inner, Margin + 270f + Gap), new Vector2(ColumnWidth, 240f));
        ui.PrevGearButton = Plain(r, "GearDown", "GEAR -", Command, bottomRight, new Vector2(inner, GearRowY), new Vector2(ColumnWidth, 100f));
        ui.NextGearButton = Plain(r, "GearUp", "GEAR +", Command, bottomRight, new Vector2(outer, GearRowY), new Vector2(ColumnWidth, 100f));

        // The signals along the top; reset and view, wanted most, lowest, nearest the thumb on the pedals.
        var topRight = new Vector2(1f, 1f);
        ui.RightTurnButton = Plain(r, "RightTurn", "TURN >", Signal, topRight, Cell(0, 0), CommandSize);
        ui.AlarmButton = Plain(r, "Alarm", "HAZARD", Signal, topRight, Cell(1, 0), CommandSize);
        ui.LeftTurnButton = Plain(r, "LeftTurn", "< TURN", Signal, topRight, Cell(2, 0), CommandSize);
        ui.TrailerButton = Plain(r, "Trailer", "TRAILER", Neutral, topRight, Cell(0, 1), CommandSize);
        ui.LightsButton = Plain(r, "Lights", "LIGHTS", Neutral, topRight, Cell(1, 1), CommandSize);
        ui.ChangeViewButton = Plain(r, "ChangeView", "VIEW", Neutral, topRight, Cell(0, 2), CommandSize);
        ui.ResetCarButton = Plain(r, "ResetCar", "RESET", Neutral, topRight, Cell(1, 2), CommandSize);

        BuildCommandPanel(r, ui);
        return ui;
    }

    /// <summary>
    /// Puts a one-line status label (the game speed) in the layout's free slot, top left under the menu: the top
    /// centre is the dashboard's on a phone. Both canvases scale alike, so the slot is the same in either.
    /// </summary>
    public static void PlaceStatusLabel(RectTransform rect)
    {
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.SizeDelta = StatusLineSize;
        rect.AnchoredPosition = new Vector2(Margin, -StatusLineTop);
    }

    // Column from the right edge, row from the top edge, of the top-right grid.
    private static Vector2 Cell(int column, int row) =>
        new(-Margin - (column * (CommandSize.X + Gap)), -32f - (row * (CommandSize.Y + Gap)));

    /// <summary>
    /// The game controller's commands on a panel above the top-left corner. Its pivot is its bottom edge, so closed
    /// (anchored y 0) it sits just off screen with only its tab showing, and open it hangs down into view.
    /// </summary>
    private static void BuildCommandPanel(Transform parent, MobileUI ui)
    {
        var panel = GameObject.CreateUI("CommandPanel", parent);
        var rect = panel.RectTransform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 0f);
        rect.SizeDelta = PanelSize;
        rect.AnchoredPosition = new Vector2(Margin, 0f);
        panel.AddComponent<Image>().Color = PanelBack;

        // Restart, which throws the drive away, on a row of its own.
        var p = panel.Transform;
        var topLeft = new Vector2(0f, 1f);
        ui.RepairButton = Plain(p, "Repair", "REPAIR", Command, topLeft, MenuCell(0, 0), MenuButtonSize);
        ui.SelectNextCarButton = Plain(p, "NextCar", "NEXT\nCAR", Command, topLeft, MenuCell(1, 0), MenuButtonSize);
        ui.SpeedDownButton = Plain(p, "SpeedDown", "SPEED -", Command, topLeft, MenuCell(0, 1), MenuButtonSize);
        ui.SpeedUpButton = Plain(p, "SpeedUp", "SPEED +", Command, topLeft, MenuCell(1, 1), MenuButtonSize);
        ui.RestartSceneButton = Plain(p, "Restart", "RESTART", Command, topLeft, MenuCell(0, 2), MenuButtonSize);

        // The tabs hang under the panel and travel with it.
        var tab = new Vector2(0f, 0f);
        var open = Plain(p, "Open", "MENU", Neutral, tab, new Vector2(0f, -Gap - TabSize.Y), TabSize);
        var close = Plain(p, "Close", "CLOSE", Neutral, tab, new Vector2(0f, -Gap - TabSize.Y), TabSize);

        var slider = panel.AddComponent<MobileButtonsPanel>();
        slider.CloseY = 0f;
        slider.OpenY = -PanelOpenDrop;
        slider.OpenButton = open;
        slider.CloseButton = close;
    }

    private static Vector2 MenuCell(int column, int row) =>
        new(Gap + (column * (MenuButtonSize.X + Gap)), -Gap - (row * (MenuButtonSize.Y + Gap)));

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
