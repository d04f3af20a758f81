/*
 * Pins down when a Behaviour's lifecycle methods run by comparing a Recorder's text log with the
 * exact sequence expected. On an active object Awake and OnEnable run inside AddComponent, before
 * Make attaches the shared log, so those tests see Start as the first entry. A scene build or an
 * inactive object holds the two calls back, and there they do appear in the log. Tests advance the
 * host by frames or seconds and often clear the log first, to look at one stretch only.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Starts as a list of its own so that calls made inside AddComponent have somewhere to go;
        /// they are lost to the test once the shared list replaces it.
        /// </summary>
        public List<string> Log = [];
        public string Id = "";
        /// <summary>
        /// Runs after the Update entry is written, so whatever it causes comes later in the log.
        /// </summary>
        public Action? OnUpdate;

        public override void Awake() => Log.Add(Id + ".Awake");

        public override void OnEnable() => Log.Add(Id + ".OnEnable");

        public override void Start() => Log.Add(Id + ".Start");

        public override void Update()
        {
            Log.Add(Id + ".Update");
            OnUpdate?.Invoke();
        }

        public override void OnDisable() => Log.Add(Id + ".OnDisable");

        public override void OnDestroy() => Log.Add(Id + ".OnDestroy");
    }

    private sealed class Thrower : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Creates an active object named after the id unless one is passed in; tests pass their own
    /// when it must be inactive, a child or a template. The fields are set after AddComponent
    /// returns, which decides whether Awake and OnEnable reach the given log.
    /// </summary>
    private static Recorder Make(List<string> log, string id, GameObject? go = null)
    {
        go ??= new GameObject(id);
        var r = go.AddComponent<Recorder>();
        r.Id = id;
        r.Log = log;
        return r;
    }

    [Fact]
    public void AddedComponentAwakesAtOnceAndStartsBeforeItsFirstUpdateOnce()
    {
        var log = new List<string>();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, before the caller can set fields.
        r.Log = log;
        r.Id = "a";
        host.RunFrames(3);
        Assert.Equal(["a.Start", "a.Update", "a.Update", "a.Update"], log);
    }

    [Fact]
    public void SceneBuildSetsAuthoredValuesBeforeAwake()
    {
        var log = new List<string>();
        // The build callback finishes before Awake and OnEnable run, so Make has already set the
        // id and the log. This is why both entries appear here, unlike after a plain AddComponent.
        host.LoadScene("Test", _ => Make(log, "x"));
        Assert.Equal(["x.Awake", "x.OnEnable"], log);
        host.Step();
        Assert.Equal(["x.Awake", "x.OnEnable", "x.Start", "x.Update"], log);
    }

    [Fact]
    public void ComponentCreatedDuringUpdateStartsNextFrameBeforeItsUpdate()
    {
        var log = new List<string>();
        var spawner = Make(log, "s");
        // The spawner updates in both frames; the flag keeps it to one new recorder.
        var spawned = false;
        spawner.OnUpdate = () =>
        {
            if (!spawned)
            {
                spawned = true;
                Make(log, "n");
            }
        };
        host.RunFrames(2);
        // Awake/OnEnable ran inside AddComponent (before Make set the log); Start waits for the next frame.
        Assert.Equal(["s.Start", "s.Update", "n.Start", "s.Update", "n.Update"], log);
    }

    [Fact]
    public void DisableAndEnableCallHandlersWithoutASecondStart()
    {
        var log = new List<string>();
        var r = Make(log, "r");
        // Uses up Start, so that one showing up after the clear would be a second call.
        host.Step();
        log.Clear();
        r.Enabled = false;
        host.Step();
        r.Enabled = true;
        host.Step();
        // The disabled frame adds no Update; the only one comes from the last step.
        Assert.Equal(["r.OnDisable", "r.OnEnable", "r.Update"], log);
    }

    /// <summary>
    /// The script holds the switches made before each step, with frames parted by '|': "b-" turns b
    /// off, "b+" turns it on. The second string lists, in the same layout, the Start calls expected
    /// in each frame. "b- | b+" starts a and c in the first frame and b in the second, while "b-
    /// b+" within one frame keeps b between a and c instead of moving it to the end.
    /// </summary>
    [Theory]
    [InlineData("", "a b c")]
    [InlineData("b-", "a c")]
    [InlineData("b- b+", "a b c")]
    [InlineData("b- b+ b- b+", "a b c")]
    [InlineData("a- b- a+", "a c")]
    [InlineData("b- | b+", "a c | b")]
    [InlineData("| b- b+", "a b c |")]
    public void SwitchingOffBeforeStartSkipsItAndSwitchingBackOnKeepsTheQueuedPlace(string script, string starts)
    {
        var log = new List<string>();
        var all = new[] { Make(log, "a"), Make(log, "b"), Make(log, "c") };
        var frames = script.Split('|');
        var expected = starts.Split('|');
        for (var f = 0; f < frames.Length; f++)
        {
            foreach (var op in frames[f].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // The letter becomes an index by its distance from 'a', so "b-" sets all[1] to
                // disabled.
                all[op[0] - 'a'].Enabled = op[1] == '+';
            }

            // Also drops the entries caused by the switches above, leaving only what the step
            // logs.
            log.Clear();
            host.Step();
            // The spaces around '|' vanish with the empty entries, so a frame with nothing
            // expected compares as an empty list. The first character of each entry is the
            // recorder's id.
            Assert.Equal(expected[f].Split(' ', StringSplitOptions.RemoveEmptyEntries), log.Where(e => e.EndsWith(".Start", StringComparison.Ordinal)).Select(e => e[..1]));
        }

        // Each Start ran at most once, and whatever is enabled now updates.
        log.Clear();
        host.Step();
        Assert.DoesNotContain(log, e => e.EndsWith(".Start", StringComparison.Ordinal));
        // The log is sorted, so this checks which recorders update and not in what order; the
        // expected side is already in a, b, c order.
        Assert.Equal(all.Where(r => r.Enabled).Select(r => r.Id + ".Update"), log.Order());
    }

    [Fact]
    public void DeactivatingAParentDisablesChildrenAndReactivatingEnablesThem()
    {
        var log = new List<string>();
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform);
        Make(log, "c", child);
        host.Step();
        log.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the child's own switch and is untouched by the parent; ActiveInHierarchy
        // also depends on the parent.
        Assert.True(child.ActiveSelf);
        host.Step();
        parent.SetActive(true);
        host.Step();
        Assert.Equal(["c.OnDisable", "c.OnEnable", "c.Update"], log);
    }

    [Fact]
    public void AwakeOfAnInactiveObjectWaitsUntilItIsActivated()
    {
        var log = new List<string>();
        var go = new GameObject("i");
        // Has to come before Make: on an active object Awake would run inside AddComponent and
        // miss the log.
        go.SetActive(false);
        Make(log, "i", go);
        host.RunFrames(2);
        Assert.Empty(log);
        go.SetActive(true);
        host.Step();
        Assert.Equal(["i.Awake", "i.OnEnable", "i.Start", "i.Update"], log);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        var log = new List<string>();
        var victim = Make(log, "v");
        var killer = Make(log, "k");
        killer.OnUpdate = () =>
        {
            // The killer updates in the second frame too, when the victim is already gone; the
            // check limits the destroy to the first.
            if (victim.IsAlive())
            {
                EngineObject.Destroy(victim.GameObject);
                Assert.True(victim.IsAlive(), "still alive until the end of the frame");
            }
        };
        host.Step();
        Assert.False(victim.IsAlive());
        Assert.False(victim.GameObject.IsAlive());
        // The victim was made first and so updates first. Its OnDisable and OnDestroy follow
        // k.Update although Destroy was called during that update.
        Assert.Equal(["v.Start", "k.Start", "v.Update", "k.Update", "v.OnDisable", "v.OnDestroy"], log);
        host.Step();
        Assert.Equal("k.Update", log[^1]);
        // Skips the two Starts and the first frame's two Updates, where v.Update belongs.
        Assert.DoesNotContain("v.Update", log.Skip(4));
    }

    [Fact]
    public void DelayedDestroyWaitsForGameTime()
    {
        var go = new GameObject("d");
        EngineObject.Destroy(go, 0.5f);
        // 0.4 s falls short of the 0.5 s delay, and the next 0.2 s brings the total to 0.6 s. The
        // margin of 0.1 s on either side keeps the result from hanging on a single frame.
        host.RunSeconds(0.4f);
        Assert.True(go.IsAlive());
        host.RunSeconds(0.2f);
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void DestroyingAComponentKeepsItsObject()
    {
        var log = new List<string>();
        var r = Make(log, "c");
        host.Step();
        EngineObject.Destroy(r);
        host.Step();
        Assert.False(r.IsAlive());
        Assert.True(r.GameObject.IsAlive());
        Assert.Null(r.GameObject.GetComponent<Recorder>());
    }

    [Fact]
    public void AnExceptionInOneUpdateIsLoggedAndTheOthersStillRun()
    {
        var log = new List<string>();
        // Added before the healthy recorder, so it throws first in each frame and would cost the
        // other its turn if the exception escaped.
        new GameObject("t").AddComponent<Thrower>();
        Make(log, "ok");
        host.RunFrames(2);
        Assert.Equal(2, log.Count(l => l == "ok.Update"));
        // The same exception every frame is one line, then counted.
        Assert.Equal(1, host.Log.Count(LogType.Exception));
        Assert.Equal(2, host.Log.ErrorOccurrences);
        Assert.True(host.Log.Contains("boom", LogType.Exception));
    }

    [Fact]
    public void TemplatesNeverReceiveLifecycleCalls()
    {
        var log = new List<string>();
        var template = GameObject.CreateTemplate("T");
        Make(log, "t", template);
        // Made like any other object; being under a template is what turns it into one, as
        // IsTemplate confirms below.
        var child = new GameObject("child", template.Transform);
        Make(log, "tc", child);
        host.RunFrames(2);
        Assert.Empty(log);
        Assert.True(child.IsTemplate);
        Assert.False(template.ActiveInHierarchy);
        // Even a search that takes in inactive objects passes templates over.
        Assert.Null(EngineObject.FindObjectOfType<Recorder>(includeInactive: true));
    }
}
