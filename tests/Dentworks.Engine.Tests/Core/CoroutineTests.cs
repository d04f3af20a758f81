/*
 * Checks when coroutines resume and what stops them, by stepping a headless host with fixed frame
 * times. A Runner component owns the routines and logs its own callbacks, so a test can compare
 * the order of routine steps and frame phases. Most routines come from WaitThen, which waits once
 * and then runs an action. StartCoroutine runs a routine up to its first yield at once; the rest
 * happens only as the host steps.
 */
using System.Collections;
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class CoroutineTests : IDisposable
{
    /// <summary>
    /// Frames of 10 ms, so a wait of one second takes about 100 steps.
    /// </summary>
    private readonly HeadlessHost host = new() { FrameTime = 0.01f };

    public void Dispose() => host.Dispose();

    private sealed class Runner : Behaviour
    {
        public List<string> Log = [];

        public override void FixedUpdate() => Log.Add("fixed");

        public override void Update() => Log.Add("update");

        public override void LateUpdate() => Log.Add("late");
    }

    private Runner MakeRunner()
    {
        var r = new GameObject("runner").AddComponent<Runner>();
        // Gets the component's first frame over with, then drops what it logged, so tests see only
        // the callbacks of their own frames.
        host.Step();
        r.Log.Clear();
        return r;
    }

    /// <summary>
    /// A null wait resumes on the next frame; the action runs only if the routine is resumed and
    /// not stopped.
    /// </summary>
    private static IEnumerator WaitThen(YieldInstruction? wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>
    /// At half speed a scaled second takes 2 real seconds, while the realtime wait ignores the
    /// scale and still takes 1.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 1.0)]
    [InlineData(0.5f, false, 2.0)]
    [InlineData(0.5f, true, 1.0)]
    [InlineData(2f, false, 0.5)]
    public void WaitsForScaledOrRealSeconds(float timeScale, bool realtime, double expectedRealSeconds)
    {
        var r = MakeRunner();
        host.Time.TimeScale = timeScale;
        double? doneAt = null;
        var start = host.Time.UnscaledTimeAsDouble;
        r.StartCoroutine(WaitThen(realtime ? new WaitForSecondsRealtime(1f) : new WaitForSeconds(1f), () => doneAt = host.Time.UnscaledTimeAsDouble));
        // Longer than the slowest case of 2 s, so a wait that never ends shows up as a null
        // result.
        host.RunSeconds(3f);
        Assert.NotNull(doneAt);
        // A wait can end only on a frame, so up to two frames of 10 ms are allowed on top, and
        // just a rounding margin below.
        Assert.InRange(doneAt!.Value - start, expectedRealSeconds - 0.001, expectedRealSeconds + 0.0201);
    }

    [Fact]
    public void YieldNullResumesNextFrameAfterUpdateAndBeforeLateUpdate()
    {
        var r = MakeRunner();
        r.StartCoroutine(Steps(r.Log));
        Assert.Equal(["co0"], r.Log);
        // With time stopped no fixed step runs, which is why "fixed" is missing below, yet a null
        // yield must still resume.
        host.Time.TimeScale = 0f;
        host.Step();
        Assert.Equal(["co0", "update", "co1", "late"], r.Log);
    }

    private static IEnumerator Steps(List<string> log)
    {
        log.Add("co0");
        yield return null;
        log.Add("co1");
        yield return null;
        log.Add("co2");
    }

    [Fact]
    public void FixedAndEndOfFrameWaitsResumeAtTheirPlaceInTheFrame()
    {
        var r = MakeRunner();
        r.StartCoroutine(WaitThen(new WaitForFixedUpdate(), () => r.Log.Add("afterFixed")));
        r.StartCoroutine(WaitThen(new WaitForEndOfFrame(), () => r.Log.Add("endOfFrame")));
        // Long enough for exactly one fixed step to fall in the frame, as the expected log
        // requires.
        host.FrameTime = 0.02f;
        host.Step();
        Assert.Equal(["fixed", "afterFixed", "update", "late", "endOfFrame"], r.Log);
    }

    [Fact]
    public void DisablingTheOwnerStopsItsRoutines()
    {
        var r = MakeRunner();
        var finished = false;
        r.StartCoroutine(WaitThen(new WaitForSeconds(0.05f), () => finished = true));
        // Switched off and on again within one frame: enabling the owner must not bring the
        // stopped routine back.
        r.Enabled = false;
        r.Enabled = true;
        host.RunSeconds(0.2f);
        Assert.False(finished);
    }

    [Fact]
    public void DestroyingTheOwnerStopsItsRoutines()
    {
        var r = MakeRunner();
        var finished = false;
        var immediate = false;
        // Two ways of destroying are covered, the ordinary one against a timed wait and the
        // immediate one against a wait for the next frame.
        r.StartCoroutine(WaitThen(new WaitForSeconds(0.05f), () => finished = true));
        var other = new GameObject("other").AddComponent<Runner>();
        other.StartCoroutine(WaitThen(null, () => immediate = true));
        EngineObject.Destroy(r.GameObject);
        EngineObject.DestroyImmediate(other.GameObject);
        host.RunSeconds(0.2f);
        Assert.False(finished);
        Assert.False(immediate);
    }

    [Fact]
    public void NestedRoutinesAndWaitingOnAnotherRoutine()
    {
        var r = MakeRunner();
        var log = new List<string>();
        // Logs "inner start" before the outer routine exists, then stays suspended, so the outer
        // one really has something to wait for.
        var inner = r.StartCoroutine(Inner(log));
        r.StartCoroutine(Outer(log, inner));
        host.RunFrames(5);
        Assert.Equal(["inner start", "nested", "inner end", "outer after inner"], log);
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner start");
        // Yielding an enumerator runs it to its end before this routine goes on.
        yield return Nested(log);
        log.Add("inner end");
    }

    private static IEnumerator Nested(List<string> log)
    {
        yield return null;
        log.Add("nested");
    }

    private static IEnumerator Outer(List<string> log, Coroutine inner)
    {
        yield return inner;
        log.Add("outer after inner");
    }

    [Fact]
    public void WaitUntilResumesOnceThePredicateHolds()
    {
        var r = MakeRunner();
        var flag = false;
        var done = false;
        r.StartCoroutine(WaitThen(new WaitUntil(() => flag), () => done = true));
        // The predicate stays false for three frames; after the flag flips, a single step has to
        // be enough, so it must be checked every frame.
        host.RunFrames(3);
        Assert.False(done);
        flag = true;
        host.Step();
        Assert.True(done);
    }

    [Fact]
    public void StopCoroutineStopsOnlyThatRoutine()
    {
        var r = MakeRunner();
        var a = false;
        var b = false;
        // Both routines wait the same way on the same owner, so only the handle tells them apart.
        var ca = r.StartCoroutine(WaitThen(null, () => a = true));
        r.StartCoroutine(WaitThen(null, () => b = true));
        r.StopCoroutine(ca);
        host.Step();
        Assert.False(a);
        Assert.True(b);
    }

    [Fact]
    public void StartingOnAnInactiveObjectWarnsAndDoesNothing()
    {
        var r = MakeRunner();
        r.GameObject.SetActive(false);
        var ran = false;
        var co = r.StartCoroutine(WaitThen(null, () => ran = true));
        // The caller gets a finished handle, not null, and can use it without a check.
        Assert.True(co.IsDone);
        Assert.True(host.Log.Contains("couldn't be started", LogType.Warning));
        // Activating the object afterwards shows that the refused routine was not kept to start
        // later.
        r.GameObject.SetActive(true);
        host.RunFrames(2);
        Assert.False(ran);
    }
}
