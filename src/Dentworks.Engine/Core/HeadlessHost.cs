namespace Dentworks.Engine;

/// <summary>
/// A host without a window: frames are stepped by code with a chosen frame time and input is scripted.
/// Stored settings go to a fresh temporary folder unless the options name one.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    private readonly string? ownedPrefsFolder;

    public HeadlessHost(GameHostOptions? options = null)
        : this(options ?? new GameHostOptions { EchoLogToConsole = false }, TempFolderIfNeeded(options))
    {
    }

    private HeadlessHost(GameHostOptions options, string? tempFolder)
        : base(WithPrefs(options, tempFolder))
    {
        ownedPrefsFolder = tempFolder;
    }

    /// <summary>Real seconds each stepped frame lasts; 1/60 s by default.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>The raw device state scripts write: keys, buttons, axes overrides, pointer, touches.</summary>
    public RawInputState Input => InputSystem.Raw;

    public void Step() => Frame(FrameTime);

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame(FrameTime);
        }
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameTime - 1e-6);
        RunFrames(Math.Max(0, frames));
    }

    /// <summary>Replaces the active scene with one built by <paramref name="build"/> right now.</summary>
    public Scene LoadScene(string name, Action<Scene> build) => SceneManager.LoadNow(name, build);

    private static string? TempFolderIfNeeded(GameHostOptions? options) =>
        options?.PrefsFolder is null ? Path.Combine(Path.GetTempPath(), "dentworks-host-" + Guid.NewGuid().ToString("N")) : null;

    private static GameHostOptions WithPrefs(GameHostOptions options, string? tempFolder)
    {
        if (tempFolder is not null)
        {
            options.PrefsFolder = tempFolder;
        }

        return options;
    }

    protected override void OnDispose()
    {
        if (ownedPrefsFolder is null)
        {
            return;
        }

        try
        {
            if (Directory.Exists(ownedPrefsFolder))
            {
                Directory.Delete(ownedPrefsFolder, true);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
