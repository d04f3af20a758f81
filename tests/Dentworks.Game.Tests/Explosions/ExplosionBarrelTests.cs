/*
 * Crashes one simulated car three times in a single test to check how its hit sensor, wreck swap
 * and explosion router answer together. The phases share the car, the router and the audio mixer,
 * so their order matters: the truck crash shows the wreck, the first barrel sets off the
 * explosion, and the second finds a router that has already exploded. Each phase places a static
 * box, sets the car's motion by hand and runs the host for 0.4 s.
 */
using static Dentworks.Game.Tests.ImpactFixtures;

namespace Dentworks.Game.Tests;

/// <summary>A car with a hit sensor, a wreck swap and an explosion router, crashed on real bodies.</summary>
public sealed class ExplosionBarrelTests : IDisposable
{
    private readonly HeadlessHost host = Host();

    public void Dispose() => host.Dispose();

    private static GameObject StaticBox(string name, int layer, Vector3 position, float size)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(size, size, size);
        return go;
    }

    [Fact]
    public void A_car_explodes_once_on_an_explosive_barrel_and_keeps_the_wreck_a_crash_showed()
    {
        var mixer = host.ManualMixer();
        var intact = Piece("Intact", active: true);
        var wreck = Piece("Wreck");
        var debris = Piece("Debris");
        var fire = Piece("Fire");
        var (flames, sparks) = Emitters(fire);
        TK_ImpactExplosionRouter? router = null;
        var sensor = QuietSensor(more: go =>
        {
            var activator = go.AddComponent<TK_CollisionActivatorOnHit>();
            activator.activateGeneric = [wreck];
            activator.deactivateGeneric = [intact];
            router = go.AddComponent<TK_ImpactExplosionRouter>();
            // One effect and one clip serve all four severities, so the checks below hold
            // whichever severity is picked.
            router.vfxLight = router.vfxMedium = router.vfxHeavy = router.vfxOverkill = [fire];
            router.sfxLight = router.sfxMedium = router.sfxHeavy = router.sfxOverkill = Clip("boom", 0.5f);
            router.activateOnExplosion = [debris];
            // The wreck is listed here too, yet it must stay visible after the barrel because the
            // truck crash has already shown it.
            router.deactivateOnExplosion = [intact, wreck];
        });
        var explosions = 0;
        router!.onAnyExplosion += () => explosions++;
        var car = sensor.GetComponent<Rigidbody>()!;

        // Into a truck at 25 m/s: a heavy crash, not an explosion.
        StaticBox("Truck", VehicleLayer, new Vector3(0f, 2f, 6f), 2f);
        car.Velocity = new Vector3(0f, 0f, 25f);
        host.RunSeconds(0.4f);

        Assert.True(wreck.ActiveSelf);
        Assert.False(intact.ActiveSelf);
        Assert.False(router.HasExploded);
        Assert.Equal(0, mixer.ActiveVoiceCount);

        // Then slowly into a barrel on the explosive layer.
        StaticBox("Barrel", ExplosiveLayer, new Vector3(20f, 2f, 3f), 1f);
        car.Position = new Vector3(20f, 2f, 0f);
        car.Velocity = new Vector3(0f, 0f, 5f);
        // Clears any spin left by the truck crash, which would otherwise carry over into this
        // approach.
        car.AngularVelocity = Vector3.Zero;
        host.RunSeconds(0.4f);

        Assert.True(router.HasExploded);
        Assert.True(sensor.LastIsExplosion);
        Assert.True(fire.ActiveSelf);
        Assert.True(flames.IsEmitting);
        Assert.True(sparks.IsEmitting);
        Assert.True(debris.ActiveSelf);
        Assert.True(wreck.ActiveSelf);
        Assert.True(car.Velocity.Y > 5f, $"kicked to {car.Velocity}");
        Assert.Equal(1, mixer.ActiveVoiceCount);
        Assert.Equal(Centred(0.5f * 0.9f), mixer.Peak(), 3f);

        // A second barrel is only another hit.
        mixer.RenderSeconds(1.1f);
        StaticBox("Barrel 2", ExplosiveLayer, new Vector3(40f, 2f, 3f), 1f);
        car.Position = new Vector3(40f, 2f, 0f);
        car.Velocity = new Vector3(0f, 0f, 5f);
        host.RunSeconds(0.4f);

        Assert.Equal(1, explosions);
        // The first barrel reaches only x = 20.5, so a point beyond 39 proves that the second one
        // was really hit.
        Assert.True(sensor.LastPoint.X > 39f);
        Assert.Equal(0, mixer.ActiveVoiceCount);
    }
}
