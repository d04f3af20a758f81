/*
 * Forwards every call to the ApplicationState of the current GameHost, looked up again on each
 * access, so nothing is held here between hosts.
 */
namespace Dentworks.Engine;

public static class Application
{
    private static ApplicationState State => GameHost.Current.Application;

    public static bool IsMobilePlatform => State.IsMobilePlatform;

    public static int TargetFrameRate
    {
        get => State.TargetFrameRate;
        set => State.TargetFrameRate = value;
    }

    public static bool IsQuitRequested => State.IsQuitRequested;

    public static void Quit() => State.Quit();
}
