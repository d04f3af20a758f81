namespace Dentworks.Engine;

/// <summary>
/// The user interface's drawing pass: in the render phase (after the 3D view's systems and before the desktop draws
/// the UI) it lays out every live canvas and turns each visible graphic into a <see cref="UiDrawCommand"/>, in drawing
/// order: canvases by sorting order, then each tree depth first. Installed with the host, as is its
/// <see cref="EventSystem"/>. Allocation-free in steady state.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    private readonly UiDrawList drawList = new();
    private readonly UiRegistry registry;

    internal UiSystem(UiRegistry registry)
    {
        this.registry = registry;
        registry.System = this;
    }

    /// <summary>The last pass's commands, in drawing order.</summary>
    public ReadOnlySpan<UiDrawCommand> Commands => drawList.Commands;

    /// <summary>The vertices the shape commands index into.</summary>
    public ReadOnlySpan<UiVertex> Vertices => drawList.Vertices;

    /// <summary>The host's UI pass.</summary>
    public static UiSystem For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Statics<UiRegistry>().System!;
    }

    protected internal override void Render()
    {
        registry.Layout.Refresh(registry);
        drawList.Clear();
        foreach (ref readonly var element in registry.Layout.Elements)
        {
            var graphic = element.Graphic;
            var color = graphic.Color * graphic.StateTint;
            color.A *= element.Alpha;
            if (color.A > 0f)
            {
                graphic.Emit(drawList, element, color);
            }
        }
    }
}
