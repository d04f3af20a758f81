namespace Dentworks.Engine;

/// <summary>
/// One thing to draw, in drawing order. A <see cref="UiDrawKind.Shape"/> is a triangle fan (vertex 0 with each
/// following pair) of <see cref="UiSystem.Vertices"/>[<see cref="FirstVertex"/> ..]; a <see cref="UiDrawKind.Text"/>
/// is a text box whose top-left corner is at <see cref="TextOrigin"/>, turned <see cref="RotationDegrees"/> about that
/// corner. All sizes are screen pixels.
/// </summary>
public readonly struct UiDrawCommand
{
    public UiDrawKind Kind { get; init; }

    public Graphic Graphic { get; init; }

    /// <summary>Colour with the button tint and canvas-group alpha applied.</summary>
    public Color Color { get; init; }

    /// <summary>The texture of a shape; null for solid colour.</summary>
    public Texture2D? Texture { get; init; }

    public int FirstVertex { get; init; }

    public int VertexCount { get; init; }

    public string? Text { get; init; }

    public float FontSize { get; init; }

    public TextAnchor Alignment { get; init; }

    public bool Bold { get; init; }

    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float LineSpacing { get; init; }

    public Vector2 TextOrigin { get; init; }

    public Vector2 TextBoxSize { get; init; }

    /// <summary>Clockwise on screen.</summary>
    public float RotationDegrees { get; init; }
}
