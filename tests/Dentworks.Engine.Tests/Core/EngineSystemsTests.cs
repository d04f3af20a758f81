/*
 * Checks that EngineSystems.Table and the systems a host runs agree on order, backend slots,
 * phases and installed instances. Two tests read the table alone, one of them by reflection; the
 * others work with systems and with a HeadlessHost that xUnit builds anew for each test and
 * disposes afterwards. Probe and LateRecorder can append to one shared list, so a single Step
 * leaves the frame's call order behind as text. A headless host starts with its backend slots
 * empty, and a test fills them through InstallBackendSystem before it steps.
 */
using System.Reflection;
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class EngineSystemsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Writes down, as it runs, each phase call and what the systems before it left behind.</summary>
    private sealed class Probe(string name, List<string> calls, Func<string>? seen = null) : EngineSystem
    {
        protected internal override void Animate(float deltaTime) => calls.Add($"{name} animate");

        protected internal override void PostLateUpdate(float deltaTime) => calls.Add($"{name} post-late{Seen()}");

        protected internal override void Render() => calls.Add($"{name} render{Seen()}");

        /// <summary>
        /// Runs the delegate at the moment of the phase call, not when the probe is built, so the
        /// entry shows the engine state that the phase finds. Without a delegate the suffix is
        /// empty and the entry is just "first render".
        /// </summary>
        private string Seen() => seen is null ? "" : " " + seen();
    }

    private sealed class LateRecorder : Behaviour
    {
        /// <summary>
        /// Replaced by the test with the list the probes write to. Only a shared list can show
        /// where LateUpdate and OnGUI fall between the system phases.
        /// </summary>
        public List<string> Calls = [];

        public override void LateUpdate() => Calls.Add("late update");

        public override void OnGUI() => Calls.Add("on gui");
    }

    [Fact]
    public void TheTableIsReadInFrameOrderWithOneOrderPerRowAndEachSlotOnce()
    {
        var table = EngineSystems.Table;

        // Starts at 1 because each row is compared with the one before it. The strict comparison
        // also rejects two rows with the same Order, which would leave their sequence undecided.
        for (var i = 1; i < table.Count; i++)
        {
            Assert.True(table[i].Order > table[i - 1].Order, $"{table[i].Name} ({table[i].Order}) must come after {table[i - 1].Name} ({table[i - 1].Order})");
        }

        Assert.Equal(table.Count, table.Select(r => r.Name).Distinct().Count());
        // A row either can create its system or is a backend slot for the host's user to fill,
        // never both and never neither.
        Assert.All(table, r => Assert.True((r.Create is null) == r.IsBackendSlot, r.Name));
        // Both sides are sorted, so only the contents count: a slot that is missing from the table
        // or listed twice makes the sequences differ.
        Assert.Equal(Enum.GetValues<BackendSlot>().Order(), table.Where(r => r.IsBackendSlot).Select(r => r.Slot!.Value).Order());
        Assert.Equal(table.Where(r => !r.IsBackendSlot).Count(), table.Where(r => !r.IsBackendSlot).Select(r => r.SystemType).Distinct().Count());
    }

    /// <summary>
    /// Rebuilds each row's phase flags from the methods its type overrides. Adding an override
    /// without updating the row, or declaring a phase that the type does not override, fails here.
    /// </summary>
    [Fact]
    public void EachRowNamesExactlyThePhasesItsSystemRuns()
    {
        (SystemPhases Phase, string Method)[] phases =
        [
            (SystemPhases.FixedStep, "FixedStep"), (SystemPhases.AfterFixedSteps, "AfterFixedSteps"), (SystemPhases.Animate, "Animate"),
            (SystemPhases.PostLateUpdate, "PostLateUpdate"), (SystemPhases.Render, "Render"),
        ];
        foreach (var row in EngineSystems.Table.Where(r => !r.IsBackendSlot))
        {
            var overridden = SystemPhases.None;
            foreach (var (phase, method) in phases)
            {
                // The phase methods differ in signature: Animate takes a float, Render takes
                // nothing. The float form is tried first, then the empty one. NonPublic is needed
                // because the methods are protected internal.
                var m = row.SystemType!.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(float)])
                    ?? row.SystemType.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
                // GetMethod returns the most derived version, so the declaring type is
                // EngineSystem only when no class below it overrides the phase. An override
                // inherited from a class in between still counts.
                if (m is not null && m.DeclaringType != typeof(EngineSystem))
                {
                    overridden |= phase;
                }
            }

            Assert.True(row.Phases == overridden, $"{row.Name}: the table says {row.Phases}, {row.SystemType!.Name} runs {overridden}");
        }
    }

    [Fact]
    public void ANewHeadlessHostHasEveryEngineSystemInstalledInTableOrder()
    {
        var expected = EngineSystems.Table.Where(r => !r.IsBackendSlot).Select(r => r.SystemType!).ToList();

        Assert.Equal(expected, host.Systems.Select(s => s.GetType()).ToList());
        Assert.All(host.Systems, s => Assert.Same(host, s.Host));
        // Holds only while physics is the first row of the table; a system placed ahead of it
        // breaks this line even if the rest is right.
        Assert.Same(host.Systems[0], PhysicsSystem.For(host));
        Assert.Same(host.GetSystem<AudioMixer>(), AudioMixer.For(host));
        Assert.Same(host.GetSystem<EffectsSystem>(), EffectsSystem.For(host));
        Assert.Same(host.GetSystem<RenderingSystem>(), RenderingSystem.For(host));
        Assert.Same(host.GetSystem<UiSystem>(), UiSystem.For(host));
        Assert.Same(host.GetSystem<EventSystem>(), EventSystem.Current);

        // Game objects waking up add no systems of their own.
        var go = new GameObject("everything");
        go.AddComponent<Rigidbody>();
        go.AddComponent<BoxCollider>();
        go.AddComponent<Camera>();
        go.AddComponent<AudioListener>();
        go.AddComponent<ParticleSystem>();
        GameObject.CreateUI("canvas").AddComponent<Canvas>();
        host.RunFrames(2);
        Assert.Equal(expected, host.Systems.Select(s => s.GetType()).ToList());
    }

    [Fact]
    public void BackendSystemsRunInTheirSlotsBetweenTheEngineSystemsWhateverOrderTheyAreInstalledIn()
    {
        var calls = new List<string>();
        var box = new GameObject("box");
        // The camera below keeps its default pose, and the box has to be in its view for IsVisible
        // to turn true during the frame.
        box.Transform.Position = new Vector3(0f, 0f, 10f);
        box.AddComponent<MeshFilter>().SharedMesh = TestMeshes.SplitCube();
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material();
        var camera = new GameObject("camera").AddComponent<Camera>();
        var listener = camera.GameObject.AddComponent<AudioListener>();
        var canvas = GameObject.CreateUI("canvas").AddComponent<Canvas>();
        // Gives the canvas something to draw, since the UI probe takes a non-empty command list as
        // the sign that layout has run.
        GameObject.CreateUI("panel", canvas.Transform).AddComponent<Image>();
        var recorder = camera.GameObject.AddComponent<LateRecorder>();
        recorder.Calls = calls;

        // Installed backwards: the table, not the order of these calls, decides when they run.
        host.InstallBackendSystem(BackendSlot.UiDraw, new Probe("ui draw", calls, () => $"laid out={UiSystem.For(host).Commands.Length > 0}"));
        host.InstallBackendSystem(BackendSlot.SceneDraw, new Probe("scene draw", calls, () => $"visible={renderer.IsVisible}"));
        host.InstallBackendSystem(BackendSlot.AudioOutput, new Probe("audio output", calls, () => $"mixed for listener={AudioMixer.For(host).ActiveListener == listener}"));

        host.Step();

        // Each phase passes through the systems before the next phase begins. The suffixes place
        // the engine's work: the listener is known by the audio output's post-late call, while
        // visibility and UI commands appear only between the post-late and render calls of their
        // probes.
        Assert.Equal(
            [
                "audio output animate",
                "scene draw animate",
                "ui draw animate",
                "late update",
                "audio output post-late mixed for listener=True",
                "scene draw post-late visible=False",
                "ui draw post-late laid out=False",
                "audio output render mixed for listener=True",
                "scene draw render visible=True",
                "ui draw render laid out=True",
                "on gui",
            ],
            calls);
        // With the slots filled, the installed systems match the table row for row, backend rows
        // included.
        Assert.Equal(EngineSystems.Table.Count, host.Systems.Count);
    }

    [Fact]
    public void ASlotTakesOneSystemAndASystemGoesIntoOneHost()
    {
        var calls = new List<string>();
        var first = new Probe("first", calls);
        host.InstallBackendSystem(BackendSlot.SceneDraw, first);

        var taken = Assert.Throws<InvalidOperationException>(() => host.InstallBackendSystem(BackendSlot.SceneDraw, new Probe("second", calls)));
        Assert.Contains("scene draw", taken.Message);
        // UiDraw is still free, so the refusal can only come from the probe being installed
        // already.
        Assert.Throws<InvalidOperationException>(() => host.InstallBackendSystem(BackendSlot.UiDraw, first));
        using var other = new HeadlessHost();
        // The slot is free in this host too; belonging to another host is enough to be refused.
        Assert.Throws<InvalidOperationException>(() => other.InstallBackendSystem(BackendSlot.UiDraw, first));
        // The failed attempts must leave the probe with its first owner.
        Assert.Same(host, first.Host);
    }

    [Fact]
    public void ASystemOutsideAnyHostSaysSo()
    {
        // Never installed, so Host has nothing to return and must throw instead of giving null.
        var loose = new Probe("loose", []);

        var e = Assert.Throws<InvalidOperationException>(() => loose.Host);
        Assert.Contains("not installed", e.Message);
    }
}
