using Dentworks.Engine;

namespace Dentworks.Desktop;

/// <summary>
/// The desktop's engine systems: drawing, UI and audio output. Installed once the window is open, each into
/// its backend slot of the engine's system table, which sets when it runs.
/// </summary>
internal static class DesktopSystems
{
    /// <returns>The scene renderer, whose figures the host reports.</returns>
    public static SceneRenderer Install(DesktopHost host)
    {
        var scene = new SceneRenderer
        {
            FlushTriangles = DefaultQuality.IsSoftwareRenderer(DisplayProbe.Renderer) ? SceneRenderer.SoftwareFlushTriangles : 0,
        };
        host.InstallBackendSystem(BackendSlot.AudioOutput, new AudioOutput());
        host.InstallBackendSystem(BackendSlot.SceneDraw, scene);
        host.InstallBackendSystem(BackendSlot.UiDraw, new UiRenderer(host.FontPath));
        return scene;
    }
}
