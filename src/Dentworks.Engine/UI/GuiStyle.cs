namespace Dentworks.Engine;

/// <summary>How an immediate-mode control looks: text size, placement and colour, and its background in each state.</summary>
public sealed class GuiStyle
{
    private int fontSize;
    private float padding;

    public GuiStyle()
    {
    }

    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        fontSize = other.fontSize;
        padding = other.padding;
        Alignment = other.Alignment;
        TextColor = other.TextColor;
        Background = other.Background;
        HoverBackground = other.HoverBackground;
        ActiveBackground = other.ActiveBackground;
        Bold = other.Bold;
    }

    /// <summary>Text height in pixels; 0 uses <see cref="Gui.FontSize"/>.</summary>
    public int FontSize
    {
        get => fontSize;
        set => fontSize = Math.Max(0, value);
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public Color TextColor { get; set; } = Color.White;

    /// <summary>Fill behind the control; fully transparent draws none.</summary>
    public Color Background { get; set; } = Color.Clear;

    /// <summary>Fill of a button under the pointer.</summary>
    public Color HoverBackground { get; set; } = Color.Clear;

    /// <summary>Fill of a button held down.</summary>
    public Color ActiveBackground { get; set; } = Color.Clear;

    public bool Bold { get; set; }

    /// <summary>Pixels kept free between the control's edge and its text.</summary>
    public float Padding
    {
        get => padding;
        set => padding = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }
}
