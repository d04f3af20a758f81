/*
 * Collects one frame's draw commands in call order and packs the vertices of all shapes into one
 * shared list, which each shape command addresses by first index and count. UiSystem.Render clears
 * it, then passes it to Emit for each visible graphic. Text commands add no vertices. The exposed
 * spans look straight into the lists' storage, so take them after the last add and drop them
 * before the next clear.
 */
using System.Runtime.InteropServices;

namespace Dentworks.Engine;

/// <summary>The commands and vertices of one frame's user interface; buffers are reused from frame to frame.</summary>
internal sealed class UiDrawList
{
    private readonly List<UiDrawCommand> commands = new(64);
    private readonly List<UiVertex> vertices = new(256);

    public ReadOnlySpan<UiDrawCommand> Commands => CollectionsMarshal.AsSpan(commands);

    public ReadOnlySpan<UiVertex> Vertices => CollectionsMarshal.AsSpan(vertices);

    public void Clear()
    {
        commands.Clear();
        vertices.Clear();
    }

    /// <summary>A fan given in the unit square of <paramref name="rect"/> (and of <paramref name="uvRect"/>).</summary>
    public void AddShape(Graphic graphic, Color color, Texture2D? texture, ReadOnlySpan<Vector2> unitPoints, in Rect rect, in Rect uvRect, in Matrix3x2 toScreen)
    {
        var first = vertices.Count;
        foreach (var p in unitPoints)
        {
            // Unit point (0.5, 1) in a rect with Min (-50, -10) and Size (100, 20) becomes (0,
            // 10), which the matrix then maps to pixels.
            var local = rect.Min + (p * rect.Size);
            vertices.Add(new UiVertex(Vector2.Transform(local, toScreen), uvRect.Min + (p * uvRect.Size)));
        }

        commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Shape,
            Graphic = graphic,
            Color = color,
            Texture = texture,
            FirstVertex = first,
            VertexCount = unitPoints.Length,
        });
    }

    public void AddText(Text text, in UiElement element, Color color)
    {
        var m = element.ToScreen;
        var rect = element.LocalRect;
        // The matrix rows are the element's axes in pixels, so their lengths are its scales: rows
        // (2, 0) and (0, -2) turn font size 14 into 28, with rotation 0.
        var xAxis = new Vector2(m.M11, m.M12);
        var yAxis = new Vector2(m.M21, m.M22);
        var xScale = xAxis.Length();
        var yScale = yAxis.Length();
        // Layout y points up, so XMin with YMax is the top-left corner.
        commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Text,
            Graphic = text,
            Color = color,
            Text = text.Content,
            FontSize = text.FontSize * yScale,
            Alignment = text.Alignment,
            Bold = text.Bold,
            LineSpacing = text.LineSpacing,
            TextOrigin = Vector2.Transform(new Vector2(rect.XMin, rect.YMax), m),
            TextBoxSize = new Vector2(MathF.Abs(rect.Width) * xScale, MathF.Abs(rect.Height) * yScale),
            RotationDegrees = MathF.Atan2(xAxis.Y, xAxis.X) * Mathf.Rad2Deg,
        });
    }
}
