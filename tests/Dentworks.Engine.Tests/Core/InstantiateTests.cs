/*
 * Checks how EngineObject.Instantiate copies an object tree: which references move to the copy,
 * which stay shared, which fields start fresh, and when Awake runs. Several tests call
 * BuildTemplate, which makes a two-object template whose Part fields point both inside and outside
 * the tree, and then compare the clone with it. Part stores what it saw in Awake, so a test can
 * read the call order afterwards from a plain number. xUnit creates a new instance per test case,
 * so each one gets its own host, and Dispose ends it.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class InstantiateTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Serializable]
    public sealed class Tuning
    {
        public float Torque = 100f;
        public List<float> Ratios = [3f, 2f];
        public Transform? Marker;
    }

    public sealed class SharedAsset : ScriptableAsset
    {
        public int Value;
    }

    private sealed class Part : Behaviour
    {
        public Transform? Inner;
        public Transform? Outer;
        public Part? Sibling;
        public List<Part> Parts = [];
        public Transform[] Points = [];
        public Tuning Tuning = new();
        public SharedAsset? Asset;
        public AnimationCurve Curve = AnimationCurve.Linear(0, 0, 1, 1);
        /// <summary>
        /// Public, yet not carried over: the clone gets the empty dictionary from this initializer.
        /// </summary>
        public Dictionary<string, int> Cache = [];

        /// <summary>
        /// The attribute makes a private field part of the copied data. The unmarked runtimeState
        /// below is the counterpart that starts at its default in a clone.
        /// </summary>
        [Authored]
        private int authoredSecret;

        private int runtimeState;

        /// <summary>
        /// -1 means Awake has not run, 0 means it ran without a sibling, and a positive value is
        /// the length of the sibling's object name.
        /// </summary>
        public int AwakeSawSibling = -1;

        public int AuthoredSecret
        {
            get => authoredSecret;
            set => authoredSecret = value;
        }

        public int RuntimeState
        {
            get => runtimeState;
            set => runtimeState = value;
        }

        public override void Awake() => AwakeSawSibling = Sibling is null ? 0 : Sibling.GameObject.Name.Length;
    }

    /// <summary>
    /// Builds Car with a child Wheel, a Part on both, and one object outside the tree. Part A
    /// covers the reference kinds: inside, outside, list, array, nested record and asset. Its
    /// values differ from the field defaults, so a field that was not copied shows up in the
    /// asserts.
    /// </summary>
    private (GameObject Root, Part A, Part B, GameObject Outside) BuildTemplate()
    {
        var outside = new GameObject("outside");
        var root = GameObject.CreateTemplate("Car");
        root.Tag = "Player";
        root.Layer = 8;
        var wheel = new GameObject("Wheel", root.Transform);
        wheel.Transform.LocalPosition = new Vector3(1, 0, 2);
        var a = root.AddComponent<Part>();
        var b = wheel.AddComponent<Part>();
        a.Inner = wheel.Transform;
        a.Outer = outside.Transform;
        a.Sibling = b;
        a.Parts = [a, b];
        a.Points = [root.Transform, wheel.Transform, outside.Transform];
        a.Tuning.Marker = wheel.Transform;
        a.Tuning.Torque = 250f;
        a.Asset = new SharedAsset { Value = 7 };
        a.AuthoredSecret = 42;
        a.RuntimeState = 9;
        a.Cache["x"] = 1;
        return (root, a, b, outside.Transform.GameObject);
    }

    [Fact]
    public void InnerReferencesAreRemappedOuterOnesAndAssetsShared()
    {
        var (root, a, b, outside) = BuildTemplate();
        var clone = EngineObject.Instantiate(root);
        var ca = clone.GetComponent<Part>()!;
        var cwheel = clone.Transform.Find("Wheel")!;
        var cb = cwheel.GameObject.GetComponent<Part>()!;

        Assert.NotSame(a, ca);
        // A reference into the template tree must land on the matching object of the clone, while
        // one that leaves the tree keeps its target.
        Assert.Same(cwheel, ca.Inner);
        Assert.Same(outside.Transform, ca.Outer);
        Assert.Same(cb, ca.Sibling);
        Assert.Equal([ca, cb], ca.Parts);
        Assert.Equal([clone.Transform, cwheel, outside.Transform], ca.Points);
        // The array itself is new even though its last element is shared, so writing to the
        // clone's array cannot change the template's.
        Assert.NotSame(a.Points, ca.Points);
        Assert.Same(a.Asset, ca.Asset);
        Assert.Same(a.Curve, ca.Curve);
        Assert.Equal("Player", clone.Tag);
        Assert.Equal(8, clone.Layer);
        Assert.Equal(new Vector3(1, 0, 2), cwheel.LocalPosition);
        Assert.Equal("Car(Clone)", clone.Name);
        Assert.False(clone.IsTemplate);
        // Cloning must not move the template's own child to the new tree.
        Assert.Same(root, b.GameObject.Transform.Parent!.GameObject);
    }

    [Fact]
    public void AuthoredRecordsAreDeepCopiedAndRuntimeStateStartsFresh()
    {
        var (root, a, _, _) = BuildTemplate();
        var ca = EngineObject.Instantiate(root).GetComponent<Part>()!;

        Assert.NotSame(a.Tuning, ca.Tuning);
        Assert.Equal(250f, ca.Tuning.Torque);
        Assert.NotSame(a.Tuning.Ratios, ca.Tuning.Ratios);
        Assert.Equal([3f, 2f], ca.Tuning.Ratios);
        // Remapping also reaches references inside a nested record: Marker pointed at the
        // template's wheel and now points at the clone's.
        Assert.Same(ca.Inner, ca.Tuning.Marker);
        // Adding to the clone's list gives it three ratios, and the template must still have two.
        ca.Tuning.Ratios.Add(1f);
        Assert.Equal(2, a.Tuning.Ratios.Count);

        Assert.Equal(42, ca.AuthoredSecret);
        Assert.Equal(0, ca.RuntimeState);
        Assert.Empty(ca.Cache);
    }

    [Fact]
    public void TheCloneAwakesAfterItsReferencesAreWired()
    {
        var (root, a, _, _) = BuildTemplate();
        // Adding a Part to a template does not run Awake, so the marker is still -1 before and
        // after cloning.
        Assert.Equal(-1, a.AwakeSawSibling);
        var ca = EngineObject.Instantiate(root).GetComponent<Part>()!;
        // A result of 5 needs Sibling to be set when Awake runs; an Awake before wiring would have
        // stored 0.
        Assert.Equal("Wheel".Length, ca.AwakeSawSibling);
        Assert.Equal(-1, a.AwakeSawSibling);
    }

    [Fact]
    public void PositionRotationAndParentAreApplied()
    {
        var (root, _, _, _) = BuildTemplate();
        var rot = Quaternion.Euler(0, 90, 0);
        var clone = EngineObject.Instantiate(root, new Vector3(10, 0, 0), rot);
        var wheel = clone.Transform.Find("Wheel")!;
        // The wheel's local offset (1, 0, 2) turned by a yaw of 90 degrees becomes (2, 0, -1), and
        // adding the root position (10, 0, 0) gives (12, 0, -1). The tolerance absorbs rounding in
        // the rotation.
        Assert.True(Vector3.Distance(new Vector3(12, 0, -1), wheel.Position) < 1e-4f);

        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(0, 5, 0);
        // With only a parent given, the template's zero local position is kept, so the clone sits
        // exactly at the parent's (0, 5, 0).
        var under = EngineObject.Instantiate(root, parent.Transform);
        Assert.Same(parent.Transform, under.Transform.Parent);
        Assert.Equal(new Vector3(0, 5, 0), under.Transform.Position);
    }

    [Fact]
    public void CloningAComponentReturnsTheClonesComponentAndCopiesCurrentState()
    {
        var live = new GameObject("live");
        var part = live.AddComponent<Part>();
        part.Tuning.Torque = 5f;
        part.Enabled = false;
        // Passing a component clones its whole object and returns the matching component. The
        // source is a live object here, so the values set after its creation are what must be
        // copied.
        var copy = EngineObject.Instantiate(part);
        Assert.NotSame(part, copy);
        Assert.Equal(5f, copy.Tuning.Torque);
        Assert.False(copy.Enabled);
        Assert.Equal("live(Clone)", copy.GameObject.Name);
    }

    private sealed class ChildCounter : Behaviour
    {
        public int ActiveChildrenSeenInAwake = -1;

        /// <summary>
        /// The search leaves out inactive children by default, so the count depends on their active
        /// state at the moment Awake runs.
        /// </summary>
        public override void Awake() => ActiveChildrenSeenInAwake = GetComponentsInChildren<BoxCollider>().Length;
    }

    [Fact]
    public void AwakeOfTheCloneRootSeesWhichChildrenAreInactive()
    {
        var root = GameObject.CreateTemplate("Car");
        new GameObject("on", root.Transform).AddComponent<BoxCollider>();
        var off = new GameObject("off", root.Transform);
        off.AddComponent<BoxCollider>();
        off.SetActive(false);
        root.AddComponent<ChildCounter>();

        var clone = EngineObject.Instantiate(root);
        // One collider is on an active child and one on an inactive child. A count of 2 would mean
        // that the root awoke before the inactive state was applied to the copy.
        Assert.Equal(1, clone.GetComponent<ChildCounter>()!.ActiveChildrenSeenInAwake);
        Assert.False(clone.Transform.Find("off")!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void InactiveTemplateRootGivesAnInactiveClone()
    {
        var (root, _, _, _) = BuildTemplate();
        root.SetActive(false);
        var clone = EngineObject.Instantiate(root);
        Assert.False(clone.ActiveSelf);
        // An inactive clone has not awoken, so the marker keeps -1 until SetActive(true) runs
        // Awake at once, with the sibling already wired.
        Assert.Equal(-1, clone.GetComponent<Part>()!.AwakeSawSibling);
        clone.SetActive(true);
        Assert.Equal("Wheel".Length, clone.GetComponent<Part>()!.AwakeSawSibling);
    }
}
