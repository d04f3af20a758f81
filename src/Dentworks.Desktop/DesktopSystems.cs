using Dentworks.Engine;

namespace Dentworks.Desktop;

/// <summary>
/// The desktop's engine systems: drawing, UI and audio output. Installed once the window is open;
/// each runs in its slot of the engine's frame (see <see cref="EngineSystem"/>).
/// </summary>
internal static class DesktopSystems
{
    public static void Install(DesktopHost host)
    {
        // One line per system, in any order: the host sorts them by EngineSystem.Order.
        host.AddSystem(new AudioOutput());
        host.AddSystem(new SceneRenderer());
        host.AddSystem(new UiRenderer(host.FontPath));
        _ = host;
    }
}
