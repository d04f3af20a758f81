using System.Diagnostics;

namespace Dentworks.Desktop.Tests;

/// <summary>
/// The same seed played by the soak's random player in two separate processes gives the same game, bit for bit: every
/// moving body's pose is hashed every second of game time and the two runs are compared. Two game minutes of the City
/// with repairs, car switches, restarts, explosions and game-speed changes, with keys and with the touch buttons;
/// separate processes, so anything seeded per process (hash codes, clocks, unseeded random numbers) shows up.
/// </summary>
public sealed class ReproducibleRunTests
{
    private const string Minutes = "2";
    private const int Seconds = 120;
    private const string HashEveryFrames = "60";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    private static string BenchDll => Path.Combine(AppContext.BaseDirectory, "Dentworks.Bench.dll");

    // Seed 1's first two minutes hold six repairs, five car switches, a restart and three explosions on the desktop
    // (with the library's regular solver it diverged after nine seconds); on a phone the same through the touch buttons.
    [Theory]
    [InlineData(1, false)]
    [InlineData(1, true)]
    public async Task A_seeded_random_run_repeats_bit_for_bit_in_another_process(int seed, bool mobile)
    {
        // Both at once: the test takes one run's time, and two runs sharing the machine must still agree.
        var first = SoakAsync(seed, mobile);
        var second = SoakAsync(seed, mobile);
        var a = Hashes(await first);
        var b = Hashes(await second);

        Assert.Equal(Seconds, a.Count);
        Assert.Equal(a.Count, b.Count);
        for (var i = 0; i < a.Count; i++)
        {
            Assert.True(a[i] == b[i], $"the runs differ from {a[i].Name} on: {a[i].Value} and {b[i].Value}");
        }
    }

    private static List<(string Name, string Value)> Hashes(string stdout)
    {
        var hashes = new List<(string, string)>();
        foreach (var line in stdout.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && line.StartsWith("pose_hash_", StringComparison.Ordinal) && !line.StartsWith("pose_hash_final", StringComparison.Ordinal))
            {
                hashes.Add((line[..colon], line[(colon + 1)..].Trim()));
            }
        }

        return hashes;
    }

    private static async Task<string> SoakAsync(int seed, bool mobile)
    {
        Assert.True(File.Exists(BenchDll), $"the bench isn't built next to the tests: {BenchDll}");
        var start = new ProcessStartInfo(GameProcess.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var arg in new[] { BenchDll, "soak", "--minutes", Minutes, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--hash-every", HashEveryFrames })
        {
            start.ArgumentList.Add(arg);
        }

        if (mobile)
        {
            start.ArgumentList.Add("--mobile");
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet didn't start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(Timeout);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the soak didn't finish within {Timeout.TotalSeconds} s; stderr:\n{await stderr}");
        }

        Assert.True(process.ExitCode == 0, $"the soak failed ({process.ExitCode}):\n{await stderr}");
        return await stdout;
    }
}
