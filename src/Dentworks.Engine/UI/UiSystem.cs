namespace Dentworks.Engine;

/// <summary>
/// The user interface's drawing pass: in the render phase (<see cref="LayoutOrder"/>, after the 3D view's systems and
/// before the desktop draws the UI) it lays out every live canvas and turns each visible graphic into a
/// <see cref="UiDrawCommand"/>, in drawing order: canvases by sorting order, then each tree depth first. Added to a host,
/// together with its <see cref="EventSystem"/>, by the first canvas that wakes up. Allocation-free in steady state.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    public const int LayoutOrder = 500;

    private readonly UiDrawList drawList = new();
    private UiRegistry registry = null!;

    private UiSystem()
    {
    }

    public override int Order => LayoutOrder;

    /// <summary>The last pass's commands, in drawing order.</summary>
    public ReadOnlySpan<UiDrawCommand> Commands => drawList.Commands;

    /// <summary>The vertices the shape commands index into.</summary>
    public ReadOnlySpan<UiVertex> Vertices => drawList.Vertices;

    /// <summary>The host's UI pass and event system, added on first use.</summary>
    public static UiSystem EnsureFor(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var registry = host.Statics<UiRegistry>();
        if (registry.System is { } existing)
        {
            return existing;
        }

        var system = host.AddSystem(new UiSystem());
        system.registry = registry;
        registry.System = system;
        registry.Events ??= host.AddSystem(new EventSystem(registry));
        return system;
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
