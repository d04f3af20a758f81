/*
 * Turns a command line into one run of the game and an exit code. Main passes the console's
 * writers to Run, which settles whatever can fail without a host first: parsing, help and the
 * screenshot's folder. It then builds the host, registers the content, checks the scene name,
 * opens the window, loads the scene and runs until the host returns. The two Prepare helpers turn
 * the file errors they expect into return values.
 */
using Dentworks.Content;
using Dentworks.Engine;

namespace Dentworks.Desktop;

/// <summary>The desktop game's entry point. Exit codes: 0 done, 1 no display or a failed run, 2 a bad command line.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitBadCommandLine = 2;

    public const string NoDisplayMessage = "Dentworks needs a display with OpenGL 3.3: ";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var commandLine = CommandLine.Parse(args);
        if (commandLine.Error is { } error)
        {
            stderr.WriteLine($"Dentworks: {error}");
            stderr.WriteLine();
            stderr.Write(CommandLine.Usage);
            return ExitBadCommandLine;
        }

        // Checked after the parse error, so a line with both a mistake and a help request reports
        // the mistake. Usage that was asked for goes to stdout, not stderr.
        if (commandLine.Help)
        {
            stdout.Write(CommandLine.Usage);
            return ExitOk;
        }

        // Null from PrepareFolder means success, so the body runs only on failure, before any
        // frames are spent on a picture that could not be saved.
        if (commandLine.Screenshot is { } shot && PrepareFolder(shot) is { } folderError)
        {
            stderr.WriteLine($"Dentworks: the folder for --screenshot {shot} couldn't be created ({folderError}).");
            return ExitBadCommandLine;
        }

        var configFolder = PlayerPrefsStore.DefaultFolder();
        var seed = commandLine.Seed ?? System.Random.Shared.Next();
        var options = new GameHostOptions
        {
            Seed = seed,
            IsMobilePlatform = commandLine.Mobile,
            ScreenWidth = commandLine.Width,
            ScreenHeight = commandLine.Height,
            PrefsFolder = configFolder,
            LogFile = PrepareLogFile(configFolder),
        };

        // Declared outside the try so that the catch can still write to host.Log; disposal comes
        // after that, on every return.
        using var host = new DesktopHost(options)
        {
            FullScreen = commandLine.Fullscreen,
            QualityLevel = commandLine.Quality,
            QualityFromRenderer = true,
            FrameLimit = commandLine.Frames,
            ScreenshotPath = commandLine.Screenshot,
        };
        try
        {
            GameContent.Register(host);
            var scene = commandLine.Scene ?? GameContent.DefaultScene;
            // Looked up after Register and before the window opens, so a mistyped name lists the
            // known scenes without a window appearing.
            if (host.SceneManager.Catalog.IndexOf(scene) < 0)
            {
                stderr.WriteLine($"Dentworks: there is no scene '{scene}'. Known scenes: {string.Join(", ", host.SceneManager.Catalog.Names)}.");
                return ExitBadCommandLine;
            }

            if (!host.TryOpenWindow(out var reason))
            {
                stderr.WriteLine(NoDisplayMessage + reason);
                return ExitFailed;
            }

            // Beside the first scene's load, so the first crash of the session does not stall on compiling the crash.
            _ = CrashRehearsal.Begin();
            host.Log.Log($"Starting scene {scene} with seed {seed}{(commandLine.Mobile ? " as on a phone" : "")}.");
            host.SceneManager.LoadScene(scene);
            host.Run();
            // Reached only when Run returns normally. The figures are written and flushed before
            // the screenshot check, so a failed screenshot still leaves them on stdout.
            stdout.Write(host.FrameTimeReport());
            stdout.Flush();
            if (host.ScreenshotError is { } shotError)
            {
                stderr.WriteLine($"Dentworks: {shotError}.");
                return ExitFailed;
            }

            return ExitOk;
        }
        catch (Exception e)
        {
            host.Log.Exception(e, "Dentworks.Desktop");
            var where = host.Log.FilePath is { } log ? $" (details in {log})" : "";
            stderr.WriteLine($"Dentworks stopped after an unexpected {e.GetType().Name}: {e.Message}{where}");
            return ExitFailed;
        }
    }

    /// <returns>Null when the folder exists or was made, else why not.</returns>
    private static string? PrepareFolder(string filePath)
    {
        try
        {
            // Made absolute first, so a bare "a.png" yields the current directory rather than an
            // empty folder name.
            var folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>One log per run, with the run before it kept beside it; null (no file) when the folder can't be used.</summary>
    private static string? PrepareLogFile(string configFolder)
    {
        var path = Path.Combine(configFolder, "dentworks.log");
        try
        {
            Directory.CreateDirectory(configFolder);
            if (File.Exists(path))
            {
                // Only two logs are kept: the third run's start replaces the first run's log with
                // the second's. Without overwrite the move would throw once a previous log exists,
                // and the run would get no log.
                File.Move(path, Path.Combine(configFolder, "dentworks.previous.log"), overwrite: true);
            }

            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed move ends here too; the run then goes on without a log file.
            return null;
        }
    }
}
