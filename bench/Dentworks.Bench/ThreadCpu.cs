using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Dentworks.Bench;

/// <summary>
/// CPU time of the calling thread: on a shared machine it leaves out the time other processes take the core,
/// which wall time counts. Falls back to wall time where the clock is not available.
/// </summary>
internal static partial class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    private static readonly bool Available = Probe();

    /// <summary>Milliseconds on an arbitrary origin; only differences mean anything.</summary>
    public static double NowMilliseconds()
    {
        if (Available && clock_gettime(ClockThreadCpuTime, out var ts) == 0)
        {
            return ts.Seconds * 1e3 + ts.Nanoseconds * 1e-6;
        }

        return Stopwatch.GetTimestamp() * 1e3 / Stopwatch.Frequency;
    }

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            return clock_gettime(ClockThreadCpuTime, out _) == 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
