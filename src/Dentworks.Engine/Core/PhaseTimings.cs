using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Dentworks.Engine;

/// <summary>
/// Where a host's frames go: Stopwatch ticks accumulated per <see cref="FramePhase"/> since the last
/// <see cref="Reset"/>, with no allocation, and the bytes the host's thread allocated in each. Phases nest; each keeps
/// only its own time and bytes. One timestamp and one allocation counter are read per phase change, so the table
/// stays on in release builds.
/// </summary>
public sealed class PhaseTimings
{
    private static readonly FramePhase[] Phases = Enum.GetValues<FramePhase>();
    private static readonly string[] Names = Array.ConvertAll(Phases, p => p.ToString());

    private readonly long[] ticks = new long[Phases.Length];
    private readonly int[] entries = new int[Phases.Length];
    private readonly long[] bytes = new long[Phases.Length];
    private FramePhase current;
    private long since = Stopwatch.GetTimestamp();
    private long allocatedSince = GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Frames counted since the last reset.</summary>
    public int Frames { get; private set; }

    /// <summary>Fixed steps counted since the last reset.</summary>
    public int FixedSteps { get; private set; }

    /// <summary>The phase being timed now.</summary>
    public FramePhase Current => current;

    /// <summary>Goes on to <paramref name="phase"/> at the same level: the frame's own sequence of phases.</summary>
    public void Begin(FramePhase phase)
    {
        Switch(phase);
        entries[(int)phase]++;
    }

    /// <summary>Starts timing <paramref name="phase"/> inside the current one; returns the phase to give back to <see cref="Exit"/>.</summary>
    public FramePhase Enter(FramePhase phase)
    {
        var outer = current;
        Switch(phase);
        entries[(int)phase]++;
        return outer;
    }

    /// <summary>Ends the phase begun by <see cref="Enter"/> and goes back to <paramref name="outer"/>.</summary>
    public void Exit(FramePhase outer) => Switch(outer);

    /// <summary>Ticks spent in <paramref name="phase"/> since the last reset (the running phase included).</summary>
    public long Ticks(FramePhase phase)
    {
        var value = ticks[(int)phase];
        return phase == current ? value + (Stopwatch.GetTimestamp() - since) : value;
    }

    public double Microseconds(FramePhase phase) => Ticks(phase) * 1e6 / Stopwatch.Frequency;

    /// <summary>
    /// Bytes allocated on the timing thread in <paramref name="phase"/> since the last reset (up to its last change of
    /// phase): where a frame's garbage comes from.
    /// </summary>
    public long AllocatedBytes(FramePhase phase) => bytes[(int)phase];

    /// <summary>How many times <paramref name="phase"/> was entered since the last reset.</summary>
    public int Entries(FramePhase phase) => entries[(int)phase];

    public void Reset()
    {
        Array.Clear(ticks);
        Array.Clear(entries);
        Array.Clear(bytes);
        Frames = 0;
        FixedSteps = 0;
        since = Stopwatch.GetTimestamp();
        allocatedSince = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>
    /// Writes one line per phase that took time, "name: µs per frame (share)", into <paramref name="text"/> after
    /// clearing it; a reused builder keeps a debug overlay free of allocation.
    /// </summary>
    public void Format(StringBuilder text)
    {
        text.Clear();
        double total = 0;
        for (var i = 0; i < ticks.Length; i++)
        {
            total += Ticks(Phases[i]);
        }

        var frames = Math.Max(1, Frames);
        var perFrame = 1e6 / Stopwatch.Frequency / frames;
        var invariant = CultureInfo.InvariantCulture;
        text.Append(invariant, $"frames {Frames}, fixed steps {FixedSteps}\n");
        for (var i = 0; i < ticks.Length; i++)
        {
            var t = Ticks(Phases[i]);
            if (t == 0)
            {
                continue;
            }

            text.Append(Names[i]).Append(invariant, $": {t * perFrame:0.0} us/frame ({(total > 0 ? 100.0 * t / total : 0):0.0}%)\n");
        }
    }

    /// <summary>
    /// Writes one bench figure per phase that took time, "phase_name_us: µs per frame", for a run's closing report.
    /// </summary>
    public void FormatFigures(StringBuilder text)
    {
        var frames = Math.Max(1, Frames);
        var invariant = CultureInfo.InvariantCulture;
        for (var i = 0; i < ticks.Length; i++)
        {
            var us = Microseconds(Phases[i]);
            if (us > 0)
            {
                text.Append("phase_").Append(Names[i].ToLowerInvariant()).Append(invariant, $"_us: {us / frames:0.0}\n");
            }
        }
    }

    internal void CountFrame() => Frames++;

    internal void CountFixedStep() => FixedSteps++;

    private void Switch(FramePhase next)
    {
        var now = Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        ticks[(int)current] += now - since;
        bytes[(int)current] += allocated - allocatedSince;
        since = now;
        allocatedSince = allocated;
        current = next;
    }
}
