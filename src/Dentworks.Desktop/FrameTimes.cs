using System.Globalization;

namespace Dentworks.Desktop;

/// <summary>
/// Frame times of a run with a known number of frames. The first frames (window mapping, shader and
/// mesh upload, the static batches being built, JIT and tiered recompilation) say nothing about steady
/// play, so the figures leave them out.
/// </summary>
internal sealed class FrameTimes
{
    public const int WarmUpFrames = 120;

    private readonly double[] milliseconds;

    public FrameTimes(int capacity)
    {
        milliseconds = new double[Math.Max(0, capacity)];
    }

    public int Count { get; private set; }

    /// <summary>Records one frame; frames beyond the capacity are ignored so recording never allocates.</summary>
    public void Add(double frameMilliseconds)
    {
        if (Count < milliseconds.Length)
        {
            milliseconds[Count++] = frameMilliseconds;
        }
    }

    /// <summary>
    /// Average, 99th percentile (nearest rank) and worst of the frames after the warm-up; a run too short for a
    /// warm-up uses every frame.
    /// </summary>
    public (double Average, double P99, double Worst) Summarize()
    {
        var skip = Count > WarmUpFrames ? WarmUpFrames : 0;
        var n = Count - skip;
        if (n <= 0)
        {
            return (0, 0, 0);
        }

        var sorted = milliseconds.AsSpan(skip, n).ToArray();
        Array.Sort(sorted);
        var sum = 0.0;
        foreach (var ms in sorted)
        {
            sum += ms;
        }

        var rank = (int)Math.Ceiling(0.99 * n) - 1;
        return (sum / n, sorted[Math.Clamp(rank, 0, n - 1)], sorted[n - 1]);
    }

    public string Report()
    {
        var (average, p99, worst) = Summarize();
        return string.Create(CultureInfo.InvariantCulture, $"avg_frame_ms: {average:F2}\np99_frame_ms: {p99:F2}\nworst_frame_ms: {worst:F2}\n");
    }
}
