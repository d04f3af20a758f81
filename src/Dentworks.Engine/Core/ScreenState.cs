namespace Dentworks.Engine;

/// <summary>The window or screen of one host. Read it through <see cref="Screen"/>.</summary>
public sealed class ScreenState
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public float Dpi { get; set; } = 96f;

    public bool FullScreen { get; set; }

    public int SleepTimeout { get; set; } = SystemSetting;
}
