/*
 * Forwards screen properties to the state of whichever host is current at the moment of the call;
 * no value is kept here between calls.
 */
namespace Dentworks.Engine;

public static class Screen
{
    private static ScreenState State => GameHost.Current.Screen;

    public static int Width => State.Width;

    public static int Height => State.Height;

    public static float Dpi => State.Dpi;

    public static bool FullScreen
    {
        get => State.FullScreen;
        set => State.FullScreen = value;
    }

    public static int SleepTimeout
    {
        get => State.SleepTimeout;
        set => State.SleepTimeout = value;
    }
}
