/*
 * Covers what the log keeps in memory and where else it sends a message: the Written event, the
 * console writers and a file. Each test makes its own log, mostly through Quiet, writes to it and
 * reads Entries, the counters or the output back. Entries is a bounded window on the latest
 * messages, whereas Count covers all that were written since the last Clear. A failing file must
 * never disturb the capture in memory.
 */
namespace Dentworks.Engine.Tests;

public sealed class EngineLogTests
{
    /// <summary>
    /// Echo is off so that test messages stay out of the console; a small capacity makes the oldest
    /// entries drop out early.
    /// </summary>
    private static EngineLog Quiet(int capacity = EngineLog.DefaultCapacity) => new(capacity) { EchoToConsole = false };

    [Fact]
    public void Captures_entries_exactly_as_written_and_raises_Written()
    {
        using var log = Quiet();
        var seen = new List<LogEntry>();
        log.Written += seen.Add;

        log.Log("  Car spawned: Sedan #1  ");
        log.Warning("Low fuel", "Sedan");
        log.Error("Gearbox settings missing");
        log.Write(LogType.Assert, "wheel count");

        Assert.Equal(4, log.Entries.Count);
        Assert.Equal(seen, log.Entries);
        // The time differs on each run, so it is blanked. The remaining fields must equal those of
        // an entry made from type and text alone, with the spaces around the text kept.
        Assert.Equal(new LogEntry(LogType.Log, "  Car spawned: Sedan #1  "), log.Entries[0] with { Time = default });
        Assert.Equal(("Low fuel", "Sedan", LogType.Warning), (log.Entries[1].Message, log.Entries[1].Context, log.Entries[1].Type));
        Assert.Equal(1, log.Count(LogType.Error));
        Assert.Equal(0, log.Count(LogType.Exception));
        Assert.True(log.Contains("fuel"));
        Assert.True(log.Contains("fuel", LogType.Warning));
        Assert.False(log.Contains("fuel", LogType.Error));
        // The search is case-sensitive.
        Assert.False(log.Contains("FUEL"));

        log.Clear();
        Assert.Empty(log.Entries);
        Assert.Equal(0, log.Count(LogType.Error));
        Assert.False(log.Contains("fuel"));
    }

    [Fact]
    public void Exception_and_Assert_helpers_record_their_own_types()
    {
        using var log = Quiet();
        log.Exception(new InvalidOperationException("wheel lost"), "Sedan");
        // A condition that holds writes nothing, so the entries below are the exception and the
        // failed assertion.
        log.Assert(true, "never written");
        log.Assert(false, "suspension travel negative");

        Assert.Equal(new[] { LogType.Exception, LogType.Assert }, log.Entries.Select(e => e.Type));
        Assert.Equal("InvalidOperationException: wheel lost", log.Entries[0].Message);
        Assert.Equal("Sedan", log.Entries[0].Context);
        Assert.False(log.Contains("never written"));
    }

    [Fact]
    public void Keeps_only_the_latest_entries_but_counts_all_of_them()
    {
        using var log = Quiet(capacity: 5);
        // Letters, not numbers: warnings that differ only in their digits are one problem, written once.
        for (var i = 0; i < 12; i++)
        {
            // Warnings fall on i = 0, 3, 6 and 9, which gives 4 of them and 8 plain messages.
            log.Write(i % 3 == 0 ? LogType.Warning : LogType.Log, $"m{(char)('a' + i)}");
        }

        // With room for five, the entries for i = 7 to 11 remain, oldest first.
        Assert.Equal(new[] { "mh", "mi", "mj", "mk", "ml" }, log.Entries.Select(e => e.Message));
        Assert.Equal("mj", log.Entries[2].Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => log.Entries[5]);
        // "mg" was written at i = 6 and has dropped out. Contains searches the kept entries, while
        // Count still includes it.
        Assert.False(log.Contains("mg"));
        Assert.Equal(4, log.Count(LogType.Warning));
        Assert.Equal(8, log.Count(LogType.Log));

        // One more message pushes out "mh", so index 0 moves on to the oldest entry still kept.
        log.Log("after");
        Assert.Equal("mi", log.Entries[0].Message);
        Assert.Equal("after", log.Entries[^1].Message);
    }

    [Fact]
    public async Task Enumerating_entries_while_another_thread_logs_is_safe()
    {
        using var log = Quiet(capacity: 64);
        using var stop = new CancellationTokenSource();
        // The writer soon fills the 64 places and goes on replacing entries while the loop below
        // enumerates them. Neither side may throw, and no half-written entry may show up.
        var writer = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                log.Log("tick");
            }
        });

        for (var i = 0; i < 200; i++)
        {
            Assert.All(log.Entries, e => Assert.Equal("tick", e.Message));
        }

        await stop.CancelAsync();
        // Awaiting the writer brings out any exception it met and makes sure it has ended before
        // the log is disposed.
        await writer;
    }

    [Fact]
    public void Frame_numbers_come_from_the_frame_source()
    {
        using var log = Quiet();
        log.Log("before");
        var frame = 41;
        // The source counts up on each call, so the 42 below also shows that it was asked once for
        // the one entry.
        log.FrameSource = () => ++frame;
        log.Log("during");

        // Without a frame source the entry is marked with -1.
        Assert.Equal(-1, log.Entries[0].Frame);
        Assert.Equal(42, log.Entries[1].Frame);
    }

    [Fact]
    public void Console_echo_sends_plain_messages_to_stdout_and_the_rest_to_stderr()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        using var log = new EngineLog { OutWriter = stdout, ErrorWriter = stderr };

        log.Log("engine started");
        log.Warning("tyre pressure", "Sedan");
        log.Error("no gearbox");
        // Turning the echo off stops the output but not the capture: the fourth message is still
        // among the entries.
        log.EchoToConsole = false;
        log.Error("hidden");

        Assert.Equal("engine started" + Environment.NewLine, stdout.ToString());
        Assert.Contains("tyre pressure (Sedan)", stderr.ToString());
        Assert.Contains("no gearbox", stderr.ToString());
        Assert.DoesNotContain("hidden", stderr.ToString());
        Assert.Equal(4, log.Entries.Count);
    }

    [Fact]
    public void File_output_appends_timestamped_lines_with_the_level()
    {
        using var temp = new ServicesTempFolder();
        var path = temp["logs/game.log"];
        // The inner scope closes the file before the second log opens it. Three lines at the end
        // show that the second one appends.
        using (var log = Quiet())
        {
            Assert.True(log.OpenFile(path));
            log.Log("first");
            log.Error("second", "Sedan");
        }

        using (var log = Quiet())
        {
            log.OpenFile(path);
            // With a frame source the line carries the frame as "#7"; the lines of the first log
            // have no such mark.
            log.FrameSource = () => 7;
            log.Warning("third");
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[Log\] first$", lines[0]);
        Assert.EndsWith("[Error] second (Sedan)", lines[1]);
        Assert.EndsWith("[Warning] #7 third", lines[2]);
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_noted_once_and_never_throws()
    {
        using var temp = new ServicesTempFolder();
        var stderr = new StringWriter();
        using var log = new EngineLog { EchoToConsole = false, ErrorWriter = stderr };

        // A folder where the file should be: opening it fails on every platform, also as root.
        Assert.False(log.OpenFile(temp.Path));
        log.Log("still captured");
        log.Error("and again");

        Assert.Null(log.FilePath);
        Assert.NotNull(log.FileError);
        // The failure is noted on ErrorWriter even with the echo off, and the two messages after
        // it add no further note.
        Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(2, log.Entries.Count);
    }

    [Fact]
    public void A_file_that_fails_mid_game_is_dropped_after_one_note()
    {
        if (!File.Exists("/dev/full"))
        {
            return; // needs a device that accepts opening but refuses every write
        }

        var stderr = new StringWriter();
        using var log = new EngineLog { EchoToConsole = false, ErrorWriter = stderr };
        log.OpenFile("/dev/full");
        for (var i = 0; i < 5; i++)
        {
            // Long lines make even a buffered writer pass data on to the device during the loop.
            // Plain messages are not folded, so all five are kept.
            log.Log(new string('x', 8192));
        }

        // After the failure the path is cleared and the reason stays in FileError, so later
        // messages don't try the file again.
        Assert.Null(log.FilePath);
        Assert.NotNull(log.FileError);
        Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(5, log.Entries.Count);
    }
}
