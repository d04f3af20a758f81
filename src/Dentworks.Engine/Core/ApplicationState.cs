namespace Dentworks.Engine;

/// <summary>Application-level switches of one host. Read them through <see cref="Application"/>.</summary>
public sealed class ApplicationState
{
    public bool IsMobilePlatform { get; set; }

    /// <summary>-1 lets the platform decide (vsync on desktop).</summary>
    public int TargetFrameRate { get; set; } = -1;

    public bool IsQuitRequested { get; private set; }

    public event Action? Quitting;

    public void Quit()
    {
        if (IsQuitRequested)
        {
            return;
        }

        IsQuitRequested = true;
        Quitting?.Invoke();
    }
}
