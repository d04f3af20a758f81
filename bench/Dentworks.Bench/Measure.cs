using System.Diagnostics;
using System.Globalization;

namespace Dentworks.Bench;

/// <summary>Timing and allocation helpers that print the bench's "name: value unit" lines.</summary>
internal static class Measure
{
    /// <summary>Median microseconds of <paramref name="action"/> over <paramref name="samples"/> runs after a warm-up.</summary>
    public static double MedianMicroseconds(Action action, int samples = 200, int warmup = 50)
    {
        for (var i = 0; i < warmup; i++)
        {
            action();
        }

        var times = new double[samples];
        for (var i = 0; i < samples; i++)
        {
            var start = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }

        Array.Sort(times);
        return times[samples / 2];
    }

    /// <summary>Bytes allocated by this thread per call of <paramref name="action"/>, after a warm-up.</summary>
    public static long AllocatedBytesPer(Action action, int calls = 200, int warmup = 50)
    {
        for (var i = 0; i < warmup; i++)
        {
            action();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < calls; i++)
        {
            action();
        }

        return (GC.GetAllocatedBytesForCurrentThread() - before) / calls;
    }

    public static void Print(string name, double value, string unit)
        => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));
}
