/*
 * Checks how PhaseTimings counts, nests, formats and charges the phases of a frame. Two tests run
 * a small car on a host, so the engine's own frame fills host.Timings; the other two drive a
 * separate PhaseTimings by hand. Begin sets the current phase, while Enter returns the phase it
 * interrupts, and that value has to be handed back to Exit, innermost first.
 */
using System.Text;
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

/// <summary>The host's phase table: which parts of a frame ran, counted per phase, and its text for an overlay.</summary>
public sealed class PhaseTimingsTests : IDisposable
{
    /// <summary>
    /// With this frame time the tests expect one fixed step per frame.
    /// </summary>
    private readonly HeadlessHost host = new() { FrameTime = 0.02f };

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The ground box is 1 high and centred at -0.5, so its top lies at y = 0 and the car starts
    /// 0.8 above it. The wheel gives the Wheels and WheelCasts phases something to do.
    /// </summary>
    private static WheelCollider WheeledBody()
    {
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var car = new GameObject("car");
        car.Transform.Position = new Vector3(0f, 0.8f, 0f);
        new GameObject("body", car.Transform).AddComponent<BoxCollider>().Size = new Vector3(1.7f, 0.5f, 4.2f);
        car.AddComponent<Rigidbody>().Mass = 1200f;
        return new GameObject("wheel", car.Transform).AddComponent<WheelCollider>();
    }

    [Fact]
    public void Counts_frames_fixed_steps_and_the_phases_each_step_runs()
    {
        WheeledBody();
        host.RunFrames(3);
        // Drops the three frames run so far, so the counts below cover exactly the next ten.
        host.Timings.Reset();
        host.RunFrames(10);

        var t = host.Timings;
        Assert.Equal(10, t.Frames);
        Assert.Equal(10, t.FixedSteps);
        Assert.Equal(10, t.Entries(FramePhase.Wheels));
        Assert.Equal(10, t.Entries(FramePhase.WheelCasts));
        // Only a lower bound, so the solver may be entered more than once in a step; the wheel
        // phases must be entered exactly once.
        Assert.True(t.Entries(FramePhase.PhysicsSolver) >= 10);
        Assert.Equal(10, t.Entries(FramePhase.Update));
        Assert.Equal(FramePhase.Other, t.Current);
    }

    [Fact]
    public void Nested_phases_give_back_to_the_one_they_interrupted()
    {
        var t = new PhaseTimings();
        t.Begin(FramePhase.FixedUpdate);
        // outer now holds FixedUpdate and inner will hold Wheels; each Exit restores the phase it
        // is given.
        var outer = t.Enter(FramePhase.Wheels);
        var inner = t.Enter(FramePhase.WheelCasts);
        Assert.Equal(FramePhase.Wheels, inner);
        t.Exit(inner);
        Assert.Equal(FramePhase.Wheels, t.Current);
        t.Exit(outer);
        Assert.Equal(FramePhase.FixedUpdate, t.Current);
    }

    [Fact]
    public void Formats_into_a_reused_builder_one_line_per_phase_that_took_time()
    {
        WheeledBody();
        host.RunFrames(5);
        // The old text shows whether Format clears the builder or appends to it.
        var text = new StringBuilder("left over");
        host.Timings.Format(text);
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.StartsWith("frames 5, fixed steps 5", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("PhysicsSolver: ", StringComparison.Ordinal) && l.Contains("us/frame"));
        Assert.DoesNotContain("left over", text.ToString());
        // The first line carries the frame counts. The others must look like "Update: 12.3
        // us/frame (4.5%)".
        Assert.All(lines.Skip(1), l => Assert.Matches(@"^[A-Za-z]+: \d+\.\d us/frame \(\d+\.\d%\)$", l));
    }

    [Fact]
    public void Charges_each_phase_the_bytes_allocated_in_it_and_not_those_of_the_phase_it_interrupted()
    {
        var t = new PhaseTimings();
        t.Begin(FramePhase.Update);
        var outer = t.Enter(FramePhase.Contacts);
        var garbage = new byte[10_000];
        t.Exit(outer);
        t.Begin(FramePhase.Other);

        // The array takes its 10,000 bytes plus an object header, so the range leaves 1,000 bytes
        // of room instead of asking for equality.
        Assert.InRange(t.AllocatedBytes(FramePhase.Contacts), garbage.Length, garbage.Length + 1_000);
        Assert.InRange(t.AllocatedBytes(FramePhase.Update), 0, 1_000);
        t.Reset();
        Assert.Equal(0, t.AllocatedBytes(FramePhase.Contacts));
    }
}
