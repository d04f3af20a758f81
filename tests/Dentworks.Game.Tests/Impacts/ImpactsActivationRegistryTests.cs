/*
 * Checks the static registry that remembers which objects were touched by a hit and which by an
 * explosion. The calls are static, but the marks belong to whichever host is current, so every
 * test gets its own host when the class is constructed and disposes it afterwards.
 */
namespace Dentworks.Game.Tests;

public sealed class ImpactsActivationRegistryTests : IDisposable
{
    private readonly HeadlessHost host = ImpactFixtures.Host();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Hit_and_explosion_marks_are_kept_apart_per_object()
    {
        var wreck = new GameObject("Wreck");
        var fire = new GameObject("Fire");
        var other = new GameObject("Other");

        TK_ActivationRegistry.MarkHit(wreck);
        TK_ActivationRegistry.MarkExplosion(fire);
        // Marking the same object twice must change nothing: wreck stays hit and gains no
        // explosion mark.
        TK_ActivationRegistry.MarkHit(wreck);

        Assert.True(TK_ActivationRegistry.WasHit(wreck));
        Assert.False(TK_ActivationRegistry.WasExplosion(wreck));
        Assert.True(TK_ActivationRegistry.WasExplosion(fire));
        Assert.False(TK_ActivationRegistry.WasHit(fire));
        Assert.False(TK_ActivationRegistry.WasHit(other));
        Assert.False(TK_ActivationRegistry.WasExplosion(other));
    }

    [Fact]
    public void No_object_is_never_marked()
    {
        TK_ActivationRegistry.MarkHit(null);
        TK_ActivationRegistry.MarkExplosion(null);

        Assert.False(TK_ActivationRegistry.WasHit(null));
        Assert.False(TK_ActivationRegistry.WasExplosion(null));
    }

    [Fact]
    public void Marks_survive_a_scene_load_but_belong_to_their_own_game()
    {
        var kept = new GameObject("Kept");
        EngineObject.DontDestroyOnLoad(kept);
        TK_ActivationRegistry.MarkHit(kept);

        host.LoadScene("Next", _ => { });
        Assert.True(TK_ActivationRegistry.WasHit(kept));

        // Creating a second host makes it the current one, so the same object reads as unmarked
        // until the first host is made current again.
        using var otherGame = ImpactFixtures.Host();
        Assert.False(TK_ActivationRegistry.WasHit(kept));
        host.MakeCurrent();
        Assert.True(TK_ActivationRegistry.WasHit(kept));
    }
}
