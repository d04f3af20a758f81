/*
 * Runs the real game for 60 frames with its settings in a temporary folder, accepting machines
 * with or without a sound card.
 */
namespace Dentworks.Desktop.Tests;

/// <summary>The built game's sound on whatever machine runs the window tests.</summary>
public sealed class AudioProcessTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "dentworks-audio-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // If the folder was never created this throws DirectoryNotFoundException, which is an
            // IOException and is swallowed below.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [WindowFact]
    public void The_game_runs_with_or_without_a_sound_card_and_reports_a_missing_one_once()
    {
        var result = GameProcess.Run(new Dictionary<string, string?> { ["DENTWORKS_CONFIG_DIR"] = folder }, "--frames", "60");

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\nstdout:\n{result.StdOut}\nstderr:\n{result.StdErr}");
        var lines = (result.StdOut + result.StdErr).Split('\n').Count(l => l.Contains(AudioOutput.NoDeviceMessage, StringComparison.Ordinal));
        // Zero lines with a working card, one without; a message repeated each frame would fail.
        Assert.InRange(lines, 0, 1);
    }
}
