/*
 * Checks how frame time turns into fixed steps, scaled time and clocks. StepCounter counts
 * FixedUpdate calls and stores the delta time seen in each kind of update, while the tests set the
 * frame length and time scale on the host before running frames.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class TimeTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class StepCounter : Behaviour
    {
        public int Fixed;
        public float FixedDelta;
        public float FrameDelta;

        public override void FixedUpdate()
        {
            Fixed++;
            // The same Time.DeltaTime gives the fixed step of 0.02 here and the scaled frame time
            // in Update.
            FixedDelta = Time.DeltaTime;
        }

        public override void Update() => FrameDelta = Time.DeltaTime;
    }

    [Theory]
    [InlineData(1f / 60f, 1f, 50)]
    [InlineData(1f / 30f, 1f, 50)]
    [InlineData(1f / 60f, 0.5f, 25)]
    [InlineData(1f / 60f, 2f, 100)]
    [InlineData(1f / 60f, 0f, 0)]
    public void FixedStepsFollowScaledTime(float frameTime, float timeScale, int expectedSteps)
    {
        var counter = new GameObject("c").AddComponent<StepCounter>();
        host.FrameTime = frameTime;
        host.Time.TimeScale = timeScale;
        host.RunSeconds(1f);
        // Steps are scaled seconds divided by 0.02: at scale 0.5, one second gives 0.5 / 0.02 =
        // 25. One step either way allows for float rounding.
        Assert.InRange(counter.Fixed, expectedSteps - 1, expectedSteps + 1);
        if (expectedSteps > 0)
        {
            Assert.Equal(0.02f, counter.FixedDelta);
        }

        Assert.Equal(frameTime * timeScale, counter.FrameDelta, 5);
    }

    [Fact]
    public void ALongStallCatchesUpAtMostAThirdOfASecond()
    {
        var counter = new GameObject("c").AddComponent<StepCounter>();
        host.Step();
        // Discards steps from the first frame, so the count covers the stall alone.
        counter.Fixed = 0;
        host.Frame(5f);
        // A third of a second holds 16.7 steps of 0.02, hence 16 or 17, whereas 5 seconds would
        // need 250. The unscaled delta is not capped.
        Assert.InRange(counter.Fixed, 16, 17);
        Assert.Equal(5f, host.Time.UnscaledDeltaTime);
    }

    [Fact]
    public void FrameCountAndClocksAdvance()
    {
        host.Time.TimeScale = 0.5f;
        host.FrameTime = 0.1f;
        host.RunFrames(10);
        Assert.Equal(10, host.Time.FrameCount);
        Assert.Equal(1.0, host.Time.UnscaledTimeAsDouble, 5);
        Assert.Equal(0.5, host.Time.FrameTimeAsDouble, 5);
    }
}
