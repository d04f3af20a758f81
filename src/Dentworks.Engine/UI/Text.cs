namespace Dentworks.Engine;

/// <summary>
/// A text label drawn in its rectangle. Lines break only at '\n' (there is no wrapping); text that doesn't fit runs
/// over the rectangle's edges from the aligned side. The desktop draws it with its TrueType font.
/// </summary>
public sealed class Text : Graphic
{
    public const int DefaultFontSize = 24;

    [Authored]
    private string content = "";

    [Authored]
    private int fontSize = DefaultFontSize;

    [Authored]
    private TextAnchor alignment = TextAnchor.UpperLeft;

    [Authored]
    private bool bold;

    [Authored]
    private float lineSpacing = 1f;

    /// <summary>The string shown; null reads as empty.</summary>
    public string Content
    {
        get => content;
        set => content = value ?? "";
    }

    /// <summary>Height of a line in canvas units (reference pixels); 1 or more.</summary>
    public int FontSize
    {
        get => fontSize;
        set
        {
            if (value < 1)
            {
                UiLog.Error(this, $"font size {value} refused; it must be 1 or more.");
                return;
            }

            fontSize = value;
        }
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set => alignment = value;
    }

    public bool Bold
    {
        get => bold;
        set => bold = value;
    }

    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                UiLog.Error(this, $"line spacing {value} refused; it must be above 0.");
                return;
            }

            lineSpacing = value;
        }
    }

    internal override void Emit(UiDrawList list, in UiElement element, Color finalColor)
    {
        if (content.Length > 0)
        {
            list.AddText(this, element, finalColor);
        }
    }
}
