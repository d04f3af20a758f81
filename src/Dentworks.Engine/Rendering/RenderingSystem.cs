namespace Dentworks.Engine;

/// <summary>
/// The headless visibility pass: each frame, in the render phase, sets <see cref="Renderer.IsVisible"/> for
/// every live renderer from its world bounds and the frusta of the live cameras. Added to a host by the first
/// renderer or camera that goes live; it runs before systems of a higher <see cref="Order"/> (drawing).
/// Allocation-free; a renderer's bounds are recomputed only when its transform or mesh changed.
/// </summary>
public sealed class RenderingSystem : EngineSystem
{
    public const int VisibilityOrder = -1000;

    private RenderingRegistry registry = null!;

    private RenderingSystem()
    {
    }

    public override int Order => VisibilityOrder;

    /// <summary>The host's visibility pass, added on first use.</summary>
    public static RenderingSystem EnsureFor(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var registry = host.Statics<RenderingRegistry>();
        if (registry.VisibilityPass is { } existing)
        {
            return existing;
        }

        var system = host.GetSystem<RenderingSystem>() ?? host.AddSystem(new RenderingSystem());
        system.registry = registry;
        registry.VisibilityPass = system;
        return system;
    }

    /// <summary>Renderers found visible by the last pass.</summary>
    public int VisibleCount { get; private set; }

    protected internal override void Render()
    {
        var cameras = registry.Cameras.AsSpan();
        foreach (var camera in cameras)
        {
            camera.PrepareFrustum();
        }

        var visible = 0;
        foreach (var renderer in registry.Renderers.AsSpan())
        {
            var seen = false;
            if (cameras.Length > 0 && renderer.RefreshBounds())
            {
                var bounds = renderer.CachedBounds;
                var layer = renderer.GameObject.Layer;
                foreach (var camera in cameras)
                {
                    if (camera.SeesLayer(layer) && camera.FrustumIntersects(bounds))
                    {
                        seen = true;
                        break;
                    }
                }
            }

            renderer.IsVisible = seen;
            if (seen)
            {
                visible++;
            }
        }

        VisibleCount = visible;
    }
}
