/*
 * Places boxes around a small static slab and checks which ones the physics system removes for
 * being too low, too far out or too fast. Each test sets up its bodies, runs the host, then reads
 * the removal counter, the kill height and whether the bodies are alive. Recycler stands for an
 * owner that takes a body back instead of losing it.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

/// <summary>Bodies that leave the world (below the ground, far off it, absurdly fast) are taken out and counted.</summary>
public sealed class WorldExitTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameTime = 0.02f };

    public void Dispose() => host.Dispose();

    private PhysicsSystem Physics => PhysicsSystem.For(host);

    private sealed class Recycler : Behaviour, IWorldExitHandler
    {
        public int Calls;

        public bool OnLeftWorld(Rigidbody body)
        {
            // The calls are counted to show that one exit is reported once.
            Calls++;
            // Moves the body back above the slab before returning true; left below the kill height
            // it would still be out of the world on the next step.
            body.Transform.Position = new Vector3(0f, 3f, 0f);
            body.Velocity = Vector3.Zero;
            return true;
        }
    }

    private static void Ground()
    {
        // A 1 m slab whose top is at y = 0, 40 m across: the lowest ground is its underside at y = -1.
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
    }

    private static Rigidbody Box(string name, Vector3 position, Vector3 velocity = default)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        var rb = go.AddComponent<Rigidbody>();
        rb.Velocity = velocity;
        return rb;
    }

    [Theory]
    [InlineData(5f, -60f, 0f, 0f, false)]
    [InlineData(25f, -20.5f, 0f, 0f, true)]
    [InlineData(25f, -21.5f, 0f, 0f, false)]
    [InlineData(10_100f, 5f, 0f, 0f, false)]
    [InlineData(0f, 10_100f, 0f, 0f, false)]
    [InlineData(900f, 5f, 0f, 0f, true)]
    [InlineData(0f, 20f, 0f, 1500f, false)]
    [InlineData(0f, 20f, 0f, 300f, true)]
    public void A_body_far_below_the_ground_far_off_the_world_or_absurdly_fast_is_destroyed_and_counted(float x, float y, float vx, float vz, bool stays)
    {
        Ground();
        var rb = Box("piece", new Vector3(x, y, 0f), new Vector3(vx, 0f, vz));
        // Keeps the box from drifting over a limit during the three frames, which matters for the
        // rows 0.5 m either side of the kill height.
        rb.UseGravity = false;

        host.RunFrames(3);

        Assert.Equal(stays, rb.IsAlive());
        Assert.Equal(stays ? 0 : 1, Physics.BodiesRemovedOutOfWorld);
        // The slab's underside at -1 less a 20 m margin gives -21, so a box at -20.5 stays and one
        // at -21.5 goes.
        Assert.Equal(-21f, Physics.KillHeight, 3);
    }

    [Fact]
    public void A_body_falling_through_a_hole_is_removed_once_below_the_kill_height_and_logged_once()
    {
        Ground();
        // At x = 30 and -30 both boxes are past the slab's edge at 20, so they fall freely.
        var first = Box("first", new Vector3(30f, 2f, 0f));
        var second = Box("second", new Vector3(-30f, 2f, 0f));
        var resting = Box("resting", new Vector3(0f, 0.5f, 0f));

        // From y = 2 to -21 is 23 m, about 2.2 s of free fall: at 1.9 s the box is near -16, and
        // at 2.9 s it is well past.
        host.RunSeconds(1.9f);
        Assert.True(first.IsAlive(), "removed before it reached the kill height");
        host.RunSeconds(1f);

        Assert.False(first.IsAlive());
        Assert.False(second.IsAlive());
        Assert.True(resting.IsAlive());
        Assert.Equal(2, Physics.BodiesRemovedOutOfWorld);
        // Two removals, yet a single message: the counter keeps the total while the log is not
        // flooded.
        Assert.Single(host.Log.Entries, e => e.Message.Contains("left the world", StringComparison.Ordinal));
        Assert.Equal(0, host.Log.Count(LogType.Error));
    }

    [Fact]
    public void A_handler_takes_the_body_back_instead_of_it_being_destroyed()
    {
        Ground();
        var rb = Box("pooled", new Vector3(0f, -80f, 0f));
        var recycler = rb.GameObject.AddComponent<Recycler>();
        rb.WorldExitHandler = recycler;

        host.RunFrames(2);

        Assert.True(rb.IsAlive());
        Assert.Equal(1, recycler.Calls);
        // The exit still counts although the handler kept the body alive.
        Assert.Equal(1, Physics.BodiesRemovedOutOfWorld);
        Assert.True(rb.Transform.Position.Y > 2f);
    }

    [Fact]
    public void Without_static_ground_only_the_speed_limit_applies()
    {
        // Only boxes with rigidbodies exist here, so there is no ground to measure from, the kill
        // height is negative infinity and no depth is too low.
        var falling = Box("falling", new Vector3(0f, -500f, 0f));
        var fast = Box("fast", Vector3.Zero, new Vector3(0f, 0f, 2000f));
        fast.UseGravity = false;

        host.RunFrames(3);

        Assert.True(falling.IsAlive());
        Assert.False(fast.IsAlive());
        Assert.Equal(float.NegativeInfinity, Physics.KillHeight);
    }
}
