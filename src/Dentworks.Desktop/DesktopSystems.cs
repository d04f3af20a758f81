using Dentworks.Engine;

namespace Dentworks.Desktop;

/// <summary>
/// The desktop's engine systems: drawing, UI and audio output. Installed once the window is open;
/// each runs in its slot of the engine's frame (see <see cref="EngineSystem"/>).
/// </summary>
internal static class DesktopSystems
{
    /// <returns>The scene renderer, whose figures the host reports.</returns>
    public static SceneRenderer Install(DesktopHost host)
    {
        // One line per system, in any order: the host sorts them by EngineSystem.Order.
        var scene = new SceneRenderer();
        host.AddSystem(new AudioOutput());
        host.AddSystem(scene);
        host.AddSystem(new UiRenderer(host.FontPath));
        return scene;
    }
}
