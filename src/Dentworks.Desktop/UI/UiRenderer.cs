using Dentworks.Engine;
using Raylib_cs;
using EngineColor = Dentworks.Engine.Color;
using RaylibColor = Raylib_cs.Color;

namespace Dentworks.Desktop;

/// <summary>
/// Draws the canvases over the 3D view: the <see cref="UiSystem"/>'s commands in order, shapes as textured or solid
/// triangle fans and text with the TrueType font. Also gives the host the Raylib backend of the immediate-mode GUI,
/// which draws during OnGUI, after this, on top.
/// </summary>
public sealed class UiRenderer : EngineSystem, IDisposable
{
    private readonly UiFont font;
    private readonly UiTextureCache textures = new();
    private readonly RaylibGuiBackend guiBackend;
    private UiSystem? ui;
    private bool backendSet;
    private bool disposed;

    /// <param name="fontPath">The TrueType file to draw text with (the desktop host's <c>FontPath</c>); null uses Raylib's built-in font.</param>
    public UiRenderer(string? fontPath)
    {
        font = new UiFont(fontPath);
        guiBackend = new RaylibGuiBackend(font, textures);
    }

    /// <summary>The TrueType file in use, or null for Raylib's built-in font.</summary>
    public string? FontPath => font.Path;

    /// <summary>Shape and text commands drawn in the last frame.</summary>
    public int CommandsDrawn { get; private set; }

    internal static RaylibColor ToRaylib(EngineColor color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new RaylibColor(r, g, b, a);
    }

    protected internal override void Render()
    {
        if (disposed)
        {
            return;
        }

        if (!backendSet)
        {
            Gui.SetBackend(Host, guiBackend);
            backendSet = true;
        }

        ui ??= UiSystem.For(Host);
        CommandsDrawn = 0;

        var vertices = ui.Vertices;
        foreach (ref readonly var command in ui.Commands)
        {
            if (command.Kind == UiDrawKind.Text)
            {
                font.Draw(command.Text ?? "", command.TextOrigin, command.TextBoxSize, command.RotationDegrees, command.FontSize, command.Alignment, command.LineSpacing, ToRaylib(command.Color), command.Bold);
            }
            else
            {
                DrawFan(vertices.Slice(command.FirstVertex, command.VertexCount), command.Texture, ToRaylib(command.Color));
            }

            CommandsDrawn++;
        }

        textures.EndFrame();
    }

    protected internal override void Shutdown() => Dispose();

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (backendSet)
        {
            Gui.SetBackend(Host, null);
        }

        textures.Dispose();
        font.Dispose();
    }

    private void DrawFan(ReadOnlySpan<UiVertex> fan, Engine.Texture2D? texture, RaylibColor color)
    {
        if (fan.Length < 3)
        {
            return;
        }

        var id = texture.IsAlive() ? textures.IdOf(texture) : Rlgl.GetTextureIdDefault();
        Rlgl.CheckRenderBatchLimit((fan.Length - 2) * 3);

        // Set again once begun: starting another kind of primitive may put the batch back on the default texture.
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 1; i + 1 < fan.Length; i++)
        {
            Triangle(fan[0], fan[i], fan[i + 1]);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Raylib culls triangles that are clockwise on screen; mirrored or turned shapes may come either way round.
    private static void Triangle(in UiVertex a, in UiVertex b, in UiVertex c)
    {
        var ab = b.Position - a.Position;
        var ac = c.Position - a.Position;
        var clockwiseOnScreen = (ab.X * ac.Y) - (ab.Y * ac.X) > 0f;
        Vertex(a);
        Vertex(clockwiseOnScreen ? c : b);
        Vertex(clockwiseOnScreen ? b : c);
    }

    private static void Vertex(in UiVertex v)
    {
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }
}
