/*
 * Checks that a crash played ahead of time leaves nothing behind that alters a later one.
 * WallCrash drives the test car into the wall on a fresh host and returns the damage as an
 * Outcome; one test takes such a snapshot on either side of a rehearsal and compares the two. The
 * other tests cover the rehearsal's own contract: the caller's host is current again afterwards,
 * and repeated background starts share one task.
 */
using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>The crash played on a private host while the game loads, so that the first real crash is not the first.</summary>
public sealed class CrashRehearsalTests
{
    [Fact]
    public void The_rehearsal_drives_into_its_wall_and_hands_the_thread_back_to_the_game_host()
    {
        using var host = new HeadlessHost();
        Assert.True(CrashRehearsal.RunHere());
        Assert.Same(host, GameHost.Current);
    }

    [Fact]
    public async Task The_background_rehearsal_runs_once_per_process_and_finishes()
    {
        var first = CrashRehearsal.Begin();
        Assert.Same(first, CrashRehearsal.Begin());
        await first;
    }

    [Fact]
    public void A_crash_after_the_rehearsal_dents_and_breaks_exactly_like_one_before_it()
    {
        var before = WallCrash();
        Assert.True(CrashRehearsal.RunHere());
        Assert.True(CrashRehearsal.CompileRest() > 1000, "the game's methods should be compiled ahead, not skipped");
        var after = WallCrash();

        Assert.Equal(before.LoosePanels, after.LoosePanels);
        Assert.Equal(before.Health, after.Health);
        Assert.Equal(before.Vertices.Length, after.Vertices.Length);
        // Vector3 equality has no tolerance, so a vertex that differs by a single rounding step
        // fails here.
        for (var i = 0; i < before.Vertices.Length; i++)
        {
            Assert.True(before.Vertices[i] == after.Vertices[i], $"vertex {i}: {before.Vertices[i]} before the rehearsal, {after.Vertices[i]} after it");
        }
    }

    // The CrashTest Sedan into the wall at its authored 15 m/s; everything a player would see of the damage.
    private static Outcome WallCrash()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        GameContent.Register(host);
        var scene = host.LoadScene(CrashTestScene.Name, CrashTestScene.Build);
        var car = scene.GetRootGameObjects().Single(g => g.Name == CrashTestScene.TestCarName);
        var driver = car.GetComponent<CrashTestDriver>()!;
        driver.LaunchSpeed = driver.TargetSpeed;
        // The 40 m to the wall take about 2.7 s at 15 m/s, which leaves some 1.8 s for the wreck
        // to settle.
        host.RunSeconds(4.5f);
        Assert.True(driver.Crashed, $"the car did not reach the wall (z = {car.Transform.Position.Z})");

        var damage = car.GetComponent<VehicleDamageController>()!;
        var vertices = damage.DamageableMeshes.SelectMany(m => m.Mesh.Vertices).ToArray();
        var loose = damage.DetachableObjects.Where(p => p.IsLoose).Select(p => p.GameObject.Name).Order().ToArray();
        var health = damage.DamageableObjects.Select(p => p.DamageableObject.Health).ToArray();
        return new Outcome(vertices, loose, health);
    }

    /// <summary>
    /// Record equality would compare these arrays by reference, so the test compares them member by
    /// member.
    /// </summary>
    private sealed record Outcome(Vector3[] Vertices, string[] LoosePanels, float[] Health);
}
