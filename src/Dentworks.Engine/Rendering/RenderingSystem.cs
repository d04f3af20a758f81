namespace Dentworks.Engine;

/// <summary>
/// The headless visibility pass: each frame, in the render phase, sets <see cref="Renderer.IsVisible"/> for
/// every live renderer from its world bounds and the frusta of the live cameras. Installed with the host; it runs
/// before the backend's drawing.
/// Allocation-free; a renderer's bounds are recomputed only when its transform or mesh changed.
/// </summary>
public sealed class RenderingSystem : EngineSystem
{
    private readonly RenderingRegistry registry;

    internal RenderingSystem(RenderingRegistry registry)
    {
        this.registry = registry;
        registry.VisibilityPass = this;
    }

    /// <summary>The host's visibility pass.</summary>
    public static RenderingSystem For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Statics<RenderingRegistry>().VisibilityPass!;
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
