/*
 * Checks scene loading, object survival across loads, global searches and per-host state. Tests
 * register scenes in the host's catalog as build callbacks, ask for a load, and then step a frame,
 * because the switch happens at the start of the next frame and not inside LoadScene. Marker
 * counts its OnDestroy calls and notes whether it has awoken, which lets a test tell kept objects
 * from destroyed ones and built ones from awoken ones.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Marker : Behaviour
    {
        public int Destroyed;

        public bool Awoken;

        public override void Awake() => Awoken = true;

        public override void OnDestroy() => Destroyed++;
    }

    /// <summary>
    /// Registers two scenes. The order of the Add calls sets the build index, so First is 0 and
    /// Second is 1.
    /// </summary>
    private void Catalog()
    {
        host.SceneManager.Catalog.Add("First", _ =>
        {
            new GameObject("a").AddComponent<Marker>();
            new GameObject("b").AddComponent<Marker>();
        });
        host.SceneManager.Catalog.Add("Second", _ => new GameObject("c").AddComponent<Marker>());
    }

    [Fact]
    public void LoadHappensAtTheStartOfTheNextFrameByNameAndIndex()
    {
        Catalog();
        host.SceneManager.LoadScene("First");
        // The request alone changes nothing; the old scene stays active until the next step.
        Assert.Equal("Untitled", host.SceneManager.ActiveScene.Name);
        host.Step();
        Assert.Equal("First", host.SceneManager.ActiveScene.Name);
        Assert.Equal(0, host.SceneManager.ActiveScene.BuildIndex);
        Assert.NotNull(GameObject.Find("a"));

        host.SceneManager.LoadScene(1);
        host.Step();
        Assert.Equal("Second", host.SceneManager.ActiveScene.Name);
        Assert.Null(GameObject.Find("a"));
        Assert.NotNull(GameObject.Find("c"));
    }

    [Fact]
    public void SurvivorsAreKeptAndTheRestDestroyed()
    {
        Catalog();
        host.SceneManager.LoadScene("First");
        host.Step();
        var a = GameObject.Find("a")!;
        var b = GameObject.Find("b")!;
        var child = new GameObject("child", a.Transform);
        // Marks a component on a child, not the root. The whole tree above it must survive, which
        // is why a is expected to stay alive too.
        EngineObject.DontDestroyOnLoad(child.AddComponent<Marker>());
        var bMarker = b.GetComponent<Marker>()!;

        host.SceneManager.LoadScene("Second");
        host.Step();
        Assert.True(a.IsAlive());
        Assert.True(child.IsAlive());
        Assert.False(b.IsAlive());
        // The count proves that OnDestroy ran exactly once for the object left behind.
        Assert.Equal(1, bMarker.Destroyed);
        Assert.Equal(0, a.GetComponent<Marker>()!.Destroyed);
        // Two markers survive on a and child, and Second adds one on c, which makes three.
        Assert.Equal(3, EngineObject.FindObjectsOfType<Marker>().Count);
    }

    [Theory]
    [InlineData("Nope")]
    [InlineData("")]
    public void UnknownSceneNameIsLoggedAndNothingHappens(string name)
    {
        Catalog();
        host.SceneManager.LoadScene(name);
        // Index 7 is past the two registered scenes. With the bad name before it, two errors are
        // expected, one per request.
        host.SceneManager.LoadScene(7);
        host.Step();
        Assert.Equal("Untitled", host.SceneManager.ActiveScene.Name);
        Assert.Equal(2, host.Log.Count(LogType.Error));
    }

    [Fact]
    public void SearchesFollowSceneOrderAndSkipInactiveUnlessAsked()
    {
        var first = new GameObject("first");
        var hidden = new GameObject("hidden", first.Transform);
        hidden.Tag = "Respawn";
        // This marker comes first in scene order because its object sits under first, yet it is
        // inactive, so the two searches below give different results.
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        var second = new GameObject("second") { Tag = "Respawn" };
        var m2 = second.AddComponent<Marker>();
        var third = new GameObject("third") { Tag = "Respawn" };
        third.AddComponent<Marker>();

        Assert.Same(m2, EngineObject.FindObjectOfType<Marker>());
        Assert.Same(hidden.GetComponent<Marker>(), EngineObject.FindObjectOfType<Marker>(includeInactive: true));
        Assert.Equal(["second", "third"], GameObject.FindGameObjectsWithTag("Respawn").Select(g => g.Name));
        Assert.Same(second, GameObject.FindWithTag("Respawn"));
        Assert.Null(GameObject.Find("hidden"));
        Assert.Same(first, GameObject.Find("first"));
        Assert.Equal(3, EngineObject.FindObjectsOfType<Marker>(includeInactive: true).Count);
    }

    [Fact]
    public void AStepwiseBuildReportsProgressAndAwakesOnlyOnceBuilt()
    {
        var seen = new List<string>();
        host.SceneManager.Catalog.AddSteps("Big", Steps);
        host.SceneManager.LoadProgress += (name, p) => seen.Add($"{name} {p:0.##} awake={EngineObject.FindObjectsOfType<Marker>(true).Count(m => m.Awoken)}");
        host.SceneManager.LoadScene("Big");
        host.Step();
        // Progress is reported as 0 before the first step and then once for each yielded value.
        // The marker count stays 0 throughout, although one and then two markers exist by then,
        // because Awake waits for the build to finish.
        Assert.Equal(["Big 0 awake=0", "Big 0.5 awake=0", "Big 1 awake=0"], seen);
        Assert.All(EngineObject.FindObjectsOfType<Marker>(), m => Assert.True(m.Awoken));

        static IEnumerable<float> Steps(Scene scene)
        {
            new GameObject("one").AddComponent<Marker>();
            yield return 0.5f;
            new GameObject("two").AddComponent<Marker>();
            yield return 1f;
        }
    }

    [Fact]
    public void ClassWideStateBelongsToItsHost()
    {
        // Statics hands out one instance per type and host, so an item added here must not appear
        // in the second host.
        host.Statics<List<int>>().Add(1);
        using (var other = new HeadlessHost())
        {
            Assert.Empty(other.Statics<List<int>>());
        }

        // Makes the first host current again after the second one has come and gone; its list must
        // still hold the single item.
        host.MakeCurrent();
        Assert.Single(host.Statics<List<int>>());
    }
}
