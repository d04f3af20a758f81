/*
 * Checks the frame-time figures by feeding FrameTimes hand-picked millisecond values, then
 * comparing its summary and printed report with results worked out by hand.
 */
using System.Text.RegularExpressions;

namespace Dentworks.Desktop.Tests;

public class FrameTimesTests
{
    [Fact]
    public void Figures_leave_out_the_warm_up_frames()
    {
        var times = new FrameTimes(FrameTimes.WarmUpFrames + 100);
        for (var i = 0; i < FrameTimes.WarmUpFrames; i++)
        {
            times.Add(1000);
        }

        for (var ms = 1; ms <= 100; ms++)
        {
            // Runs from 100 down to 1, so the figures can't depend on arrival order: the mean is
            // 5050 / 100 = 50.5 and the 99th of the 100 sorted values is 99.
            times.Add(101 - ms);
        }

        var (average, p99, worst) = times.Summarize();

        Assert.Equal(50.5, average, 9);
        Assert.Equal(99, p99);
        Assert.Equal(100, worst);
    }

    [Fact]
    public void A_run_shorter_than_the_warm_up_uses_every_frame()
    {
        var times = new FrameTimes(3);
        times.Add(2);
        times.Add(4);
        times.Add(9);
        // One more than the capacity of 3, so it must be dropped: (2 + 4 + 9) / 3 = 5.
        times.Add(500);

        var (average, p99, worst) = times.Summarize();

        Assert.Equal(5, average, 9);
        Assert.Equal(9, p99);
        Assert.Equal(9, worst);
    }

    [Fact]
    public void The_report_is_three_lines_with_two_decimals()
    {
        var times = new FrameTimes(1);
        times.Add(16.666);

        var lines = times.Report().Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(["avg_frame_ms: 16.67", "p99_frame_ms: 16.67", "worst_frame_ms: 16.67"], lines);
        // With no frames added, the report still prints zeros.
        Assert.Matches(new Regex(@"^avg_frame_ms: 0\.00\np99_frame_ms: 0\.00\nworst_frame_ms: 0\.00\n$"), new FrameTimes(5).Report());
    }
}
