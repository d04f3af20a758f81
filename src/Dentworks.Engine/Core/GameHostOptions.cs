namespace Dentworks.Engine;

/// <summary>How a host is set up: where assets and stored settings live, the seed, the platform.</summary>
public sealed class GameHostOptions
{
    /// <summary>The folder of JSON assets; defaults to the <c>assets</c> folder next to the executable.</summary>
    public string? AssetsRoot { get; set; }

    /// <summary>The folder of the stored player settings; the headless host defaults to a fresh temporary folder.</summary>
    public string? PrefsFolder { get; set; }

    public int Seed { get; set; } = 12345;

    public bool IsMobilePlatform { get; set; }

    public bool EchoLogToConsole { get; set; } = true;

    public string? LogFile { get; set; }

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>Input map to use instead of <c>assets/input.json</c>.</summary>
    public InputMap? InputMap { get; set; }
}
