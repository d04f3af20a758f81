namespace Dentworks.Engine;

/// <summary>The styles <see cref="Gui"/> uses when a call names none; one skin per host, changes apply to later calls.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label { get; set; } = new() { Padding = 2f };

    public GuiStyle Box { get; set; } = new()
    {
        Alignment = TextAnchor.UpperCenter,
        Background = new Color(0.08f, 0.09f, 0.11f, 0.75f),
        Padding = 4f,
    };

    public GuiStyle Button { get; set; } = new()
    {
        Alignment = TextAnchor.MiddleCenter,
        Background = new Color(0.22f, 0.24f, 0.3f, 0.9f),
        HoverBackground = new Color(0.3f, 0.33f, 0.41f, 0.95f),
        ActiveBackground = new Color(0.14f, 0.15f, 0.2f, 1f),
        Padding = 4f,
    };

    public GuiStyle Window { get; set; } = new()
    {
        Alignment = TextAnchor.UpperCenter,
        Background = new Color(0.1f, 0.11f, 0.14f, 0.85f),
        Padding = 4f,
    };
}
