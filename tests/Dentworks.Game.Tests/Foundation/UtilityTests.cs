/*
 * Exercises the small extension helpers for layer masks, events, arrays, transforms and vectors.
 * The helpers under test accept awkward input such as null delegates, null arrays and layers
 * outside 0 to 31, and several tests pin that down. Objects are created on a headless host that is
 * disposed after each test.
 */
namespace Dentworks.Game.Tests;

public sealed class UtilityTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// C# shifts an int by the low five bits of the count, so layer 33 tests bit 1, 32 tests bit 0
    /// and -1 tests bit 31. The last row has bits 9 and 10 set and asks for bit 8, a near miss.
    /// </summary>
    [Theory]
    [InlineData(0b10, 1, true)]
    [InlineData(0b10, 33, true)]
    [InlineData(0b01, 33, false)]
    [InlineData(0b01, 32, true)]
    [InlineData(int.MinValue, 31, true)]
    [InlineData(int.MinValue, -1, true)]
    [InlineData(1 << 9 | 1 << 10, 8, false)]
    public void LayerInMask_tests_bit_layer_mod_32(int mask, int layer, bool expected)
        => Assert.Equal(expected, new LayerMask(mask).LayerInMask(layer));

    /// <summary>
    /// An event can be raised only inside the type that declares it, so Raise has to live here.
    /// Without subscribers the three events are null, and SafeInvoke is then called on a null
    /// delegate.
    /// </summary>
    private sealed class Source
    {
        public event Action? Plain;

        public event Action<float>? One;

        public event Action<int, string>? Two;

        public void Raise()
        {
            Plain.SafeInvoke();
            One.SafeInvoke(1.5f);
            Two.SafeInvoke(7, "x");
        }
    }

    [Fact]
    public void SafeInvoke_without_subscribers_does_nothing()
    {
        var source = new Source();
        var error = Record.Exception(source.Raise);
        Assert.Null(error);
    }

    [Fact]
    public void SafeInvoke_calls_every_subscriber_in_order_with_the_arguments()
    {
        var source = new Source();
        var calls = new List<string>();
        source.Plain += () => calls.Add("a");
        source.Plain += () => calls.Add("b");
        source.One += p => calls.Add($"one {p}");
        source.Two += (p1, p2) => calls.Add($"two {p1} {p2}");

        source.Raise();

        Assert.Equal(["a", "b", "one 1.5", "two 7 x"], calls);
    }

    [Fact]
    public void Array_add_returns_a_longer_copy()
    {
        int[] original = [1, 2];
        var grown = original.Add(3);
        Assert.Equal([1, 2, 3], grown);
        Assert.Equal([1, 2], original);
        // A null array counts as empty, so the result holds just the new element.
        Assert.Equal(["only"], ((string[]?)null).Add("only"));
        Assert.Equal([4], Array.Empty<int>().Add(4));
    }

    [Fact]
    public void CheckParent_walks_up_the_chain_but_not_onto_itself()
    {
        var root = new GameObject("root").Transform;
        var middle = new GameObject("middle", root).Transform;
        var leaf = new GameObject("leaf", middle).Transform;
        var other = new GameObject("other").Transform;

        Assert.True(leaf.CheckParent(middle));
        Assert.True(leaf.CheckParent(root));
        Assert.False(leaf.CheckParent(leaf));
        Assert.False(root.CheckParent(leaf));
        Assert.False(leaf.CheckParent(other));
        Assert.False(leaf.CheckParent(null));
    }

    [Fact]
    public void SetLayerRecursively_reaches_every_descendant()
    {
        var root = new GameObject("root");
        var child = new GameObject("child", root.Transform);
        var grandchild = new GameObject("grandchild", child.Transform);
        var sibling = new GameObject("sibling", root.Transform);
        var outsider = new GameObject("outsider");

        // Starts in the middle of the tree: the child itself and its grandchild change, while the
        // parent above and the sibling beside it keep layer 0.
        child.SetLayerRecursively(16);

        Assert.Equal([0, 16, 16, 0, 0], new[] { root, child, grandchild, sibling, outsider }.Select(g => g.Layer));
    }

    private sealed class Probe : Behaviour
    {
    }

    [Fact]
    public void Component_SetActive_switches_its_object()
    {
        var probe = new GameObject("probe").AddComponent<Probe>();

        probe.SetActive(false);
        Assert.False(probe.GameObject.ActiveSelf);
        probe.SetActive(true);
        Assert.True(probe.GameObject.ActiveSelf);
        // Switching the object off and on leaves the component's own flag alone.
        Assert.True(probe.Enabled);
    }

    [Fact]
    public void Coordinate_setters_keep_the_other_two()
    {
        var parent = new GameObject("parent").Transform;
        // The quarter turn and the offset make world and local axes differ: local (1, 2, 3) lies
        // at world (13, 2, -1). A setter that confused the two spaces would miss its expected
        // position.
        parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        parent.Position = new Vector3(10f, 0f, 0f);
        var child = new GameObject("child", parent).Transform;
        child.LocalPosition = new Vector3(1f, 2f, 3f);

        var world = child.Position;
        child.SetGlobalY(-4f);
        AssertClose(world with { Y = -4f }, child.Position);

        // Read again because the previous setter has already moved the child.
        world = child.Position;
        child.SetGlobalX(0f);
        AssertClose(world with { X = 0f }, child.Position);

        // The child is now at world (0, -4, -1), which is local (1, -4, -10), so the next setter
        // should give (1, -4, 7).
        var local = child.LocalPosition;
        child.SetLocalZ(7f);
        AssertClose(local with { Z = 7f }, child.LocalPosition);
    }

    [Fact]
    public void ZeroHeight_drops_only_y() => Assert.Equal(new Vector3(1f, 0f, -3f), new Vector3(1f, 5f, -3f).ZeroHeight());

    /// <summary>
    /// The tolerance absorbs float rounding from the trip through the parent's rotation.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
