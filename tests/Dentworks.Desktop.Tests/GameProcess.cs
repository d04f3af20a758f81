using System.Diagnostics;

namespace Dentworks.Desktop.Tests;

/// <summary>Runs the built game as a child process, the way a player or CI starts it.</summary>
internal static class GameProcess
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(300);

    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Dentworks.Desktop.dll");

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    public static Result Run(IReadOnlyDictionary<string, string?> environment, params string[] args)
        => Run(environment, (Action<Process>?)null, args);

    /// <param name="whileRunning">Called on a worker thread once the game has started (e.g. to press keys).</param>
    public static Result Run(IReadOnlyDictionary<string, string?> environment, Action? whileRunning, params string[] args)
        => Run(environment, whileRunning is null ? null : _ => whileRunning(), args);

    /// <param name="whileRunning">Called on a worker thread with the game's process once it has started (e.g. to press keys, then end it).</param>
    public static Result Run(IReadOnlyDictionary<string, string?> environment, Action<Process>? whileRunning, params string[] args)
    {
        // An X server now and then refuses a connection (while it resets after its last client left) between the game's display probe and its
        // window; that says nothing about the game, so such a run is tried again (the no-display tests run
        // without a server and never match).
        var result = RunOnce(environment, whileRunning, args);
        for (var attempt = 1; attempt < 3 && IsTransientDisplayFailure(environment, result); attempt++)
        {
            Thread.Sleep(500);
            result = RunOnce(environment, whileRunning, args);
        }

        return result;
    }

    private static bool IsTransientDisplayFailure(IReadOnlyDictionary<string, string?> environment, Result result) =>
        result.ExitCode != 0 && !environment.ContainsKey("DISPLAY") &&
        (result.StdErr.Contains("Failed to open display", StringComparison.Ordinal) ||
         result.StdOut.Contains("Failed to open display", StringComparison.Ordinal));

    private static Result RunOnce(IReadOnlyDictionary<string, string?> environment, Action<Process>? whileRunning, string[] args)
    {
        Assert.True(File.Exists(GameDll), $"the game isn't built next to the tests: {GameDll}");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(GameDll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in environment)
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet didn't start");
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var helper = whileRunning is null ? Task.CompletedTask : Task.Run(() => whileRunning(process));
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"the game didn't exit within {Timeout.TotalSeconds} s; stdout:\n{stdout.Result}\nstderr:\n{stderr.Result}");
        }

        process.WaitForExit();
        helper.Wait(TimeSpan.FromSeconds(30));
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    internal static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host))
        {
            return host;
        }

        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
