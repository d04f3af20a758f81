/*
 * Forwards to the clock of whichever host is current at the call and stores nothing, so a switch
 * of host switches the readings too.
 */
namespace Dentworks.Engine;

/// <summary>The current host's clock.</summary>
public static class Time
{
    private static TimeState State => GameHost.Current.Time;

    public static float TimeScale
    {
        // The state ignores a non-finite value and clamps a negative one to 0.
        get => State.TimeScale;
        set => State.TimeScale = value;
    }

    public static float DeltaTime => State.DeltaTime;

    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    public static float FixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set => State.FixedDeltaTime = value;
    }

    public static float GameTime => State.Time;

    public static float FixedTime => State.FixedTime;

    public static float UnscaledTime => State.UnscaledTime;

    public static int FrameCount => State.FrameCount;

    public static bool InFixedStep => State.InFixedStep;
}
