/*
 * Checks the services a host provides through static facades: settings stored in a folder and
 * picked up by the next host, and lookup of the current host by thread. The settings tests run two
 * hosts one after the other on the same folder, disposing of the first before the second reads.
 * The threading tests use a separate thread, joined before its results are checked.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class HostServicesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "dentworks-hostprefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Not every test creates the folder, and deleting a missing one throws.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Hosts made here share one settings folder, which is how the second one sees what the first
    /// one stored.
    /// </summary>
    private HeadlessHost NewHost() => new(new GameHostOptions { PrefsFolder = folder, EchoLogToConsole = false });

    [Fact]
    public void StoredSettingsWrittenDuringAFrameSurviveANewHost()
    {
        using (var host = NewHost())
        {
            PlayerPrefs.SetInt("CameraIndex0", 2);
            PlayerPrefs.SetString("Name", "Dent");
            // A frame step must write out pending changes, after which nothing is left dirty.
            host.Step();
            Assert.False(host.Prefs.IsDirty);
        }

        using var next = NewHost();
        Assert.Equal(2, PlayerPrefs.GetInt("CameraIndex0"));
        Assert.Equal("Dent", PlayerPrefs.GetString("Name"));
    }

    [Fact]
    public void ACorruptFileIsReportedReplacedByDefaultsAndRewrittenGood()
    {
        Directory.CreateDirectory(folder);
        // JSON cut off before its closing braces, so it cannot be parsed.
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{ \"ints\": { \"Quality\": 2 ");
        using (var host = NewHost())
        {
            Assert.True(host.Log.Count(LogType.Warning) >= 1);
            // Gives the caller's default of 5, not the 2 that stands in the broken text.
            Assert.Equal(5, PlayerPrefs.GetInt("Quality", 5));
            // No frame follows, so disposing of the host has to save this value.
            PlayerPrefs.SetInt("Quality", 1);
        }

        using var next = NewHost();
        Assert.Equal(1, PlayerPrefs.GetInt("Quality"));
        // A warning about the input map is allowed for; any other would mean the settings file is
        // still bad.
        Assert.Equal(0, next.Log.Count(LogType.Warning) - (next.Log.Contains("Input map") ? 1 : 0));
    }

    [Fact]
    public void FacadesReadTheirOwnThreadsHost()
    {
        // Both hosts use the same seed, so their first random values match only if each thread
        // draws from its own generator; a shared one would give the second thread the next value.
        using var a = new HeadlessHost(new GameHostOptions { Seed = 1, EchoLogToConsole = false });
        var fromA = Dentworks.Engine.Random.Value;
        float fromB = 0;
        var t = new Thread(() =>
        {
            using var b = new HeadlessHost(new GameHostOptions { Seed = 1, EchoLogToConsole = false });
            fromB = Dentworks.Engine.Random.Value;
        });
        t.Start();
        t.Join();
        Assert.Equal(fromA, fromB);
        // Creating and disposing of a host on the other thread must leave this thread's current
        // host in place.
        Assert.Same(a, GameHost.Current);
    }

    [Fact]
    public void NoHostMeansAClearError()
    {
        Exception? caught = null;
        // A new thread has no host of its own, whatever the test thread holds.
        var t = new Thread(() =>
        {
            try
            {
                _ = Time.DeltaTime;
            }
            catch (Exception e)
            {
                // Carried out to the test thread, since an unhandled exception on this one would
                // end the process.
                caught = e;
            }
        });
        t.Start();
        t.Join();
        var error = Assert.IsType<InvalidOperationException>(caught);
        Assert.Contains("No game host", error.Message);
    }
}
