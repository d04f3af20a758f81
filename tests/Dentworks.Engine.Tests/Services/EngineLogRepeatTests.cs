/*
 * Checks how the log folds repeated problems: the first is written, later ones are only counted,
 * and a note tells how many there were. Two messages are the same problem when type, context and
 * text agree once digits are ignored. The tests write through an EngineLog or the static Debug
 * class and then compare the kept entries with the counters.
 */
namespace Dentworks.Engine.Tests;

/// <summary>A problem that comes up every step is written once and counted, for every caller of the log.</summary>
public sealed class EngineLogRepeatTests
{
    private static EngineLog Quiet() => new() { EchoToConsole = false };

    [Fact]
    public void A_repeated_problem_is_one_line_however_its_numbers_change()
    {
        using var log = Quiet();

        for (var step = 0; step < 5000; step++)
        {
            // Only digits differ from step to step, so all 5000 errors share one key with the
            // first.
            log.Error($"Physics: body {step % 7}: force ({step}, 1E+30, 0) refused", "Sedan");
            log.Log($"frame {step}");
        }

        Assert.Equal(1, log.Count(LogType.Error));
        Assert.Equal(1, log.ErrorLines);
        Assert.Equal(1, log.DistinctErrors);
        Assert.Equal(5000, log.ErrorOccurrences);
        Assert.Equal(4999, log.SuppressedRepeats);

        // Plain messages are never folded; the repeat count is noted once at a thousand.
        Assert.Equal(5001, log.Count(LogType.Log));
        // The note comes at the thousandth occurrence: one written plus 999 repeats. It quotes the
        // first text, "body 0", though step 999 says "body 5". It is a plain message itself, hence
        // 5001 above and still one error.
        Assert.True(log.Contains("(repeated 999 more times) Error: Physics: body 0", LogType.Log));
    }

    [Theory]
    [InlineData(LogType.Error, "Wheel lost", "Sedan", LogType.Error, "Wheel lost", "Van")]
    [InlineData(LogType.Error, "Wheel lost", "Sedan", LogType.Warning, "Wheel lost", "Sedan")]
    [InlineData(LogType.Error, "Wheel lost", null, LogType.Error, "Wheel found", null)]
    [InlineData(LogType.Error, "Cars/Sedan.json: Mass", null, LogType.Error, "Cars/Sedan.json: Drag", null)]
    public void Problems_that_differ_in_type_context_or_words_are_each_written(LogType typeA, string textA, string? contextA, LogType typeB, string textB, string? contextB)
    {
        using var log = Quiet();

        for (var i = 0; i < 3; i++)
        {
            log.Write(typeA, textA, contextA);
            log.Write(typeB, textB, contextB);
        }

        // Three rounds of two problems make six writes: two entries and four suppressed repeats.
        Assert.Equal(2, log.Entries.Count);
        Assert.Equal(4, log.SuppressedRepeats);
    }

    [Fact]
    public void Closing_the_log_sums_up_what_repeated_and_Clear_forgets_it()
    {
        var file = Path.Combine(Path.GetTempPath(), "dentworks-log-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            var log = Quiet();
            log.OpenFile(file);
            for (var i = 0; i < 12; i++)
            {
                log.Warning("Camera preset has no pose");
            }

            log.Error("once only");
            // Disposing writes the summary and releases the file, so it must come before the read.
            log.Dispose();

            var lines = File.ReadAllLines(file);
            // The lines are the first warning, the error and the summary of the other 11 warnings.
            // The error came once and gets no summary.
            Assert.Equal(3, lines.Length);
            Assert.Contains("(repeated 11 more times) Warning: Camera preset has no pose", lines[2], StringComparison.Ordinal);

            using var again = Quiet();
            again.Warning("Camera preset has no pose");
            // Clear also drops the memory of what was seen, so the same warning is written again
            // and not counted as a repeat.
            again.Clear();
            again.Warning("Camera preset has no pose");
            Assert.Equal(1, again.Count(LogType.Warning));
            Assert.Equal(0, again.SuppressedRepeats);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void The_static_facade_goes_through_the_same_fold()
    {
        using var host = new HeadlessHost();
        for (var i = 0; i < 100; i++)
        {
            Debug.LogError($"bad value {i}");
            Debug.LogWarning("odd value");
        }

        // The number in the text changes 100 times, yet one entry is kept, as with direct calls to
        // the log.
        Assert.Single(host.Log.Entries, e => e.Message.StartsWith("bad value", StringComparison.Ordinal));
        Assert.Single(host.Log.Entries, e => e.Message == "odd value");
    }
}
