using System.Runtime.InteropServices;

namespace Dentworks.Desktop;

/// <summary>
/// CPU time of the calling thread and of the whole process, in milliseconds; NaN where the platform has no such
/// clock. On a shared machine a frame's wall time moves with the neighbours' load, its CPU time much less.
/// </summary>
internal static partial class CpuClock
{
    private const int ProcessClock = 2;
    private const int ThreadClock = 3;

    public static double ThreadMilliseconds() => Read(ThreadClock);

    /// <summary>Every thread together: with a software renderer this includes its rasteriser threads.</summary>
    public static double ProcessMilliseconds() => Read(ProcessClock);

    private static double Read(int clock)
    {
        if (!OperatingSystem.IsLinux() || clock_gettime(clock, out var time) != 0)
        {
            return double.NaN;
        }

        return time.Seconds * 1e3 + time.Nanoseconds * 1e-6;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_gettime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
