/*
 * Exercises the keeper that limits how many loose pieces a scene holds. Shed builds small boxes
 * resting on a static ground and hands them to LooseDebris.Add; the tests then set the budget on
 * LooseDebris.Instance, add more pieces and run the host to watch the oldest ones fade. The last
 * test reaches the keeper through a panel that comes off a car instead. The host is created per
 * test and disposed after it, and the keeper's counts are read against that host.
 */
namespace Dentworks.Game.Tests;

/// <summary>The scene's loose debris stays within its budget: the oldest pieces fade out and are destroyed.</summary>
public sealed class LooseDebrisTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists by the time the
    /// ground is built.
    /// </summary>
    private readonly HeadlessHost host = new() { FrameTime = 0.02f };

    public LooseDebrisTests()
    {
        var ground = new GameObject("ground");
        // With a height of 1 m the ground's top lies at y = 0, and a 0.2 m high piece centred at y
        // = 0.1 rests exactly on it.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
    }

    public void Dispose() => host.Dispose();

    private static (GameObject Go, BoxCollider Hull, Rigidbody Body) Piece(int i)
    {
        var go = new GameObject($"piece {i}");
        go.Transform.Position = new Vector3(2f * i, 0.1f, 0f);
        var hull = go.AddComponent<BoxCollider>();
        hull.Size = new Vector3(1f, 0.2f, 1f);
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 10f;
        return (go, hull, body);
    }

    /// <summary>
    /// Pieces stand 2 m apart and are 1 m wide, so they never start in contact. A later batch
    /// passes the next free number as from, or it would be built inside the earlier pieces.
    /// </summary>
    private static (GameObject Go, BoxCollider Hull, Rigidbody Body)[] Shed(int count, int from = 0)
    {
        var pieces = new (GameObject, BoxCollider, Rigidbody)[count];
        for (var i = 0; i < count; i++)
        {
            pieces[i] = Piece(from + i);
            LooseDebris.Add(pieces[i].Item1, [pieces[i].Item2], pieces[i].Item3);
        }

        return pieces;
    }

    [Fact]
    public void Past_the_budget_the_oldest_piece_stops_colliding_shrinks_into_the_ground_and_is_gone_after_the_fade()
    {
        host.Step();
        var first = Shed(3);
        var keeper = LooseDebris.Instance!;
        keeper.Budget = 3;
        keeper.FadeSeconds = 1f;
        host.RunFrames(5);
        var later = Shed(1, from: 3);
        var oldest = first[0];

        // No frame has run since the fourth piece was added, so Add itself must retire the oldest
        // one.
        Assert.Equal(3, keeper.LiveCount);
        Assert.False(oldest.Hull.Enabled);
        Assert.True(oldest.Body.IsKinematic);
        Assert.All(first.Skip(1).Concat(later), p => Assert.True(p.Hull.Enabled));

        host.RunSeconds(0.5f);
        Assert.True(oldest.Go.IsAlive());
        // Half of the 1 s fade has passed, so the scale should be near 0.5.
        Assert.InRange(oldest.Go.Transform.LocalScale.X, 0.4f, 0.6f);
        // The centre started at 0.1 and must now be below the ground's surface at y = 0.
        Assert.True(oldest.Go.Transform.Position.Y < 0.1f - 0.1f);

        host.RunSeconds(0.6f);
        Assert.False(oldest.Go.IsAlive());
        Assert.All(first.Skip(1).Concat(later), p => Assert.True(p.Go.IsAlive()));
        Assert.Equal(3, keeper.LiveCount);
        Assert.Equal(3, keeper.PeakLiveCount);
        Assert.Equal(1, keeper.FadedCount);
        Assert.Equal(3, LooseDebris.LiveIn(host));
    }

    [Fact]
    public void Many_pieces_at_once_leave_only_the_newest_budget_of_them()
    {
        host.Step();
        Shed(1);
        LooseDebris.Instance!.Budget = 4;
        var burst = Shed(10, from: 1);

        host.RunSeconds(1.5f);

        Assert.Equal(4, LooseDebris.Instance.LiveCount);
        Assert.Equal(4, LooseDebris.Instance.PeakLiveCount);
        // Eleven pieces against a budget of 4 leave the last four of the burst, indices 6 to 9.
        // The peak of 4 above shows that fading pieces no longer count as live.
        Assert.Equal(burst.Skip(6).Select(p => p.Go), burst.Where(p => p.Go.IsAlive()).Select(p => p.Go));
    }

    [Fact]
    public void A_piece_destroyed_by_something_else_drops_out_and_one_handed_in_twice_counts_once()
    {
        host.Step();
        var pieces = Shed(3);
        LooseDebris.Add(pieces[1].Go, [pieces[1].Hull], pieces[1].Body);
        Assert.Equal(3, LooseDebris.LiveIn(host));

        EngineObject.Destroy(pieces[0].Go);
        host.RunFrames(2);

        Assert.Equal(2, LooseDebris.LiveIn(host));
        // A piece destroyed from outside leaves the live count without being counted as faded.
        Assert.Equal(0, LooseDebris.Instance!.FadedCount);
    }

    [Fact]
    public void A_panel_torn_off_is_handed_to_the_keeper()
    {
        var car = DeformationFixtures.BareCar(host, (root, _) =>
        {
            var go = DeformationFixtures.Child(root, "Panel", new Vector3(0f, 0f, 2.2f));
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(1.6f, 0.6f, 0.1f);
            box.Enabled = false;
            go.AddComponent<DetachableObject>().Mass = 8f;
        });
        var panel = car.DetachableObjects.Single();
        Assert.Equal(0, LooseDebris.LiveIn(host));

        panel.SetAsLoose();
        host.RunFrames(2);

        Assert.True(panel.IsDetached);
        Assert.Equal(1, LooseDebris.LiveIn(host));
    }
}
