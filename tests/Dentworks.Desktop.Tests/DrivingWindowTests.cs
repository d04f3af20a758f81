using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Dentworks.Desktop.Tests;

/// <summary>The game played for real: a window, key presses from the X server, the car driving off.</summary>
[Collection(UiWindowCollection.Name)]
public sealed partial class DrivingWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "dentworks-drive-" + Guid.NewGuid().ToString("N"));

    public DrivingWindowTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // Clean-up is best effort: an IOException from a file still in use is swallowed, so it
        // can't turn a passing test into a failing one.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [WindowFact]
    public void Holding_the_throttle_key_drives_the_car_and_nothing_is_logged_as_an_error()
    {
        Assert.True(Xdotool("version") == 0, "xdotool is needed to press keys in the window (CI installs it)");
        var log = Path.Combine(folder, "dentworks.log");
        var pressed = false;

        // The run ends when the key has been held a while, not after a number of frames: on a loaded machine a
        // fixed count could run out before the key press reached the window.
        var result = GameProcess.Run(
            new Dictionary<string, string?> { ["DENTWORKS_CONFIG_DIR"] = folder },
            game =>
            {
                // Keys go to the window once the player's car is bound.
                var deadline = Stopwatch.StartNew();
                while (deadline.Elapsed < TimeSpan.FromSeconds(120) && !(File.Exists(log) && ReadShared(log).Contains("is initialized", StringComparison.Ordinal)))
                {
                    Thread.Sleep(200);
                }

                Xdotool("search", "--sync", "--name", "Dentworks", "windowfocus");
                pressed = Xdotool("keydown", "w") == 0;
                Thread.Sleep(HeldFor);

                // A polite kill quits like closing the window, and the quit is when the distance is logged.
                if (!game.HasExited)
                {
                    Kill(game.Id);
                }
            },
            "--frames", "100000", "--scene", "City");
        Xdotool("keyup", "w");

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\nstdout:\n{result.StdOut}\nstderr:\n{result.StdErr}");
        Assert.True(pressed, "the throttle key could not be pressed");
        var text = ReadShared(log);
        var travelled = Travelled().Match(text);
        Assert.True(travelled.Success, $"no distance report in the log:\n{text}");
        var metres = float.Parse(travelled.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(metres > 5f, $"the car travelled only {metres} m");
        Assert.DoesNotContain("[Error]", text);
        Assert.DoesNotContain("[Exception]", text);
    }

    // Game time follows the clock (a frame counts at most a third of a second): at 8.3 s to 100 km/h, 5 s of
    // throttle drive the Sedan about 40 m.
    private static readonly TimeSpan HeldFor = TimeSpan.FromSeconds(5);

    private static void Kill(int pid)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", pid.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false });
        kill?.WaitForExit(10_000);
    }

    private static string ReadShared(string path)
    {
        // The game may have the log open for writing while it is polled, so the share mode has to
        // admit a writer.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static int Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        try
        {
            using var process = Process.Start(start)!;
            process.WaitForExit(30_000);
            // A helper that outlasts the 30 second wait has no exit code to read, so it counts as
            // a failure.
            return process.HasExited ? process.ExitCode : -1;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    [GeneratedRegex(@"Player travelled ([0-9.]+) m")]
    private static partial Regex Travelled();
}
