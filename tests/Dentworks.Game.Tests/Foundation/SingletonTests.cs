/*
 * Checks a scene singleton on a headless host: when Instance is filled, what a second copy loses,
 * and what destruction, a scene load or a change of current host does to the registration. Most
 * tests build their singleton through CreateSolo and then read Solo.Instance, which answers for
 * whichever host is current. SetUps and Probe record which components really woke.
 */
namespace Dentworks.Game.Tests;

public sealed class SingletonTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Solo : Singleton<Solo>
    {
        /// <summary>
        /// Tells the registered copy, which reaches 1, from a rejected duplicate, which stays at 0.
        /// </summary>
        public int SetUps;

        protected override void AwakeSingleton() => SetUps++;
    }

    private sealed class Probe : Behaviour
    {
        public bool Awoken;

        public override void Awake() => Awoken = true;
    }

    private static Solo CreateSolo(string name, bool dontDestroyOnLoad = false)
    {
        // Authored values are in place before Awake when the object wakes on activation.
        var go = new GameObject(name);
        go.SetActive(false);
        var solo = go.AddComponent<Solo>();
        solo.dontDestroyOnLoad = dontDestroyOnLoad;
        go.SetActive(true);
        return solo;
    }

    [Fact]
    public void Instance_is_empty_until_one_wakes_and_is_never_created()
    {
        Assert.Null(Solo.Instance);
        // Searching after the read proves that asking for Instance did not create one on demand.
        Assert.Null(EngineObject.FindObjectOfType<Solo>());
    }

    [Fact]
    public void The_first_stays_registered_and_a_second_loses_only_its_component()
    {
        var first = CreateSolo("first");
        var second = new GameObject("second");
        var probe = second.AddComponent<Probe>();

        // The object is already active, so the component wakes and is rejected inside
        // AddComponent; the checks below need no frame in between.
        var duplicate = second.AddComponent<Solo>();

        Assert.Same(first, Solo.Instance);
        Assert.Equal(1, first.SetUps);
        Assert.Equal(0, duplicate.SetUps);
        // Gone at once, not at the end of the frame.
        Assert.True(duplicate.IsDestroyed);
        Assert.Null(second.GetComponent<Solo>());
        Assert.True(second.IsAlive());
        Assert.Same(probe, second.GetComponent<Probe>());

        // A full frame shows that no delayed destruction takes the object or the first
        // registration afterwards.
        host.Step();
        Assert.Same(first, Solo.Instance);
        Assert.True(second.IsAlive());
    }

    [Fact]
    public void A_duplicate_in_a_built_scene_leaves_the_components_after_it_awake()
    {
        Probe? probe = null;
        host.LoadScene("Duplicates", _ =>
        {
            new GameObject("first").AddComponent<Solo>();
            var second = new GameObject("second");
            second.AddComponent<Solo>();
            // Added after the duplicate on purpose: it wakes only if rejecting that duplicate does
            // not cut short the waking of its neighbours.
            probe = second.AddComponent<Probe>();
        });

        Assert.Equal("first", Solo.Instance!.GameObject.Name);
        Assert.True(probe!.Awoken);
        Assert.Single(EngineObject.FindObjectsOfType<Solo>());
    }

    [Fact]
    public void A_destroyed_instance_makes_room_for_the_next()
    {
        var first = CreateSolo("first");
        EngineObject.Destroy(first.GameObject);
        host.Step();

        Assert.Null(Solo.Instance);

        var next = CreateSolo("next");
        Assert.Same(next, Solo.Instance);
        Assert.Equal(1, next.SetUps);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DontDestroyOnLoad_decides_whether_the_instance_survives_a_scene_load(bool keep)
    {
        var solo = CreateSolo("solo", keep);

        host.LoadScene("Next", _ => { });

        Assert.Equal(keep, solo.GameObject.IsAlive());
        Assert.Equal(keep ? solo : null, Solo.Instance);
    }

    [Fact]
    public void Each_host_has_its_own_registration()
    {
        var mine = CreateSolo("mine");
        using (var other = new HeadlessHost())
        {
            Assert.Null(Solo.Instance);
            var theirs = CreateSolo("theirs");
            Assert.Same(theirs, Solo.Instance);

            host.MakeCurrent();
            Assert.Same(mine, Solo.Instance);
            // Leaves the inner host current while the using block disposes it; the outer one is
            // selected again before its registration is read.
            other.MakeCurrent();
        }

        host.MakeCurrent();
        Assert.Same(mine, Solo.Instance);
    }
}
