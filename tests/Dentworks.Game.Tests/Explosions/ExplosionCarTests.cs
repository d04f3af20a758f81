/*
 * Drives the car explosion with a simulated key and checks its whole cycle: the resting state, the
 * three-second blast, the fire that burns on, and repeated or interrupted presses. The constructor
 * builds a complete scene for each test, with effects and animations that do not start on their
 * own, so whatever plays was started by the component. Tests first step one frame to let the
 * set-up run, then press the key and move time forward to either side of the 3 s limit.
 */
namespace Dentworks.Game.Tests;

public sealed class ExplosionCarTests : IDisposable
{
    private readonly HeadlessHost host = new(new GameHostOptions
    {
        InputMap = new InputMap([], [new InputButtonDefinition(CarExplode_and_CarFireVFX.FireButton) { Keys = [KeyCode.LeftControl] }]),
    })
    { FrameTime = 0.02f };

    private readonly GameObject explodeVfx;
    private readonly GameObject fireVfx;
    private readonly GameObject car;
    private readonly GameObject glass;
    private readonly GameObject cameraShake;
    private readonly CarExplode_and_CarFireVFX explosion;

    public ExplosionCarTests()
    {
        // Authored the wrong way round, so the set-up before the first frame shows.
        explodeVfx = Effect("ExplodeVFX", active: true);
        fireVfx = Effect("FireVFX", active: true);
        car = Animated("Car");
        glass = new GameObject("Glass", car.Transform);
        glass.SetActive(false);
        cameraShake = Animated("CameraShake");

        var go = new GameObject("CarExplosion");
        // The object stays inactive while its references are assigned, so the component does not
        // wake up with empty fields.
        go.SetActive(false);
        explosion = go.AddComponent<CarExplode_and_CarFireVFX>();
        explosion.carExplodeVFX = explodeVfx;
        explosion.carFireVFX = fireVfx;
        explosion.car = car;
        explosion.carGlass = glass;
        explosion.cameraShake = cameraShake;
        go.SetActive(true);
    }

    public void Dispose() => host.Dispose();

    // An emitter that does not start on its own when switched on.
    private static GameObject Effect(string name, bool active)
    {
        var go = new GameObject(name);
        var emitter = go.AddComponent<ParticleSystem>();
        emitter.Main.PlayOnAwake = false;
        go.SetActive(active);
        return go;
    }

    // A 5 s default clip that slides the object along x, not started on its own.
    private static GameObject Animated(string name)
    {
        var go = new GameObject(name);
        var clip = new AnimationClip(name + " boom");
        // The clip lasts longer than the 3 s explosion, so its time can still tell a restarted
        // animation from one that kept running.
        clip.SetCurve("", AnimatedProperty.LocalPosition, 0, AnimationCurve.Linear(0f, 0f, 5f, 5f));
        var animation = go.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        animation.Clip = clip;
        return go;
    }

    private static float ClipTime(GameObject go)
    {
        var animation = go.GetComponent<Animation>()!;
        return animation[animation.Clip!.Name]!.Time;
    }

    /// <summary>
    /// The active flag alone is not enough: these emitters do not play on awake, so an effect can
    /// be switched on without emitting.
    /// </summary>
    private static bool Burning(GameObject go) => go.ActiveSelf && go.GetComponent<ParticleSystem>()!.IsEmitting;

    /// <summary>
    /// The key is held for exactly one stepped frame. Releasing it afterwards lets a later call
    /// count as a fresh press instead of a key still held down.
    /// </summary>
    private void Press()
    {
        host.Input.Press(KeyCode.LeftControl);
        host.Step();
        host.Input.Release(KeyCode.LeftControl);
    }

    [Fact]
    public void Before_the_first_frame_the_effects_are_off_and_the_glass_is_on()
    {
        host.Step();

        Assert.False(explodeVfx.ActiveSelf);
        Assert.False(fireVfx.ActiveSelf);
        Assert.True(glass.ActiveSelf);
        Assert.False(explosion.IsExploding);
        Assert.False(car.GetComponent<Animation>()!.IsPlaying);
    }

    [Fact]
    public void A_press_explodes_the_car_for_three_seconds_and_leaves_the_fire_burning()
    {
        host.Step();
        Press();

        Assert.True(explosion.IsExploding);
        Assert.True(Burning(explodeVfx));
        Assert.True(Burning(fireVfx));
        Assert.False(glass.ActiveSelf);
        Assert.True(car.GetComponent<Animation>()!.IsPlaying);
        Assert.True(cameraShake.GetComponent<Animation>()!.IsPlaying);

        // With the 0.02 s press frame this is about 2.92 s into the explosion, just short of its
        // end; the next run goes to about 3.12 s, just past it.
        host.RunSeconds(2.9f);
        Assert.True(explodeVfx.ActiveSelf);

        host.RunSeconds(0.2f);
        Assert.False(explosion.IsExploding);
        Assert.False(explodeVfx.ActiveSelf);
        Assert.True(Burning(fireVfx));
        Assert.False(glass.ActiveSelf);
    }

    [Fact]
    public void A_second_press_during_the_explosion_does_nothing_and_one_after_it_plays_it_again()
    {
        host.Step();
        Press();
        host.RunSeconds(1f);
        Press();
        // About 2 s have now passed since the first press and 1 s since the second, so a restarted
        // clip would read about 1 instead of 2.
        host.RunSeconds(1f);

        // The animation was not restarted, and the explosion still ends 3 s after the first press.
        Assert.InRange(ClipTime(car), 1.9f, 2.1f);
        // This is about 3.1 s after the first press but only 2.1 s after the second, so an
        // explosion extended by the second press would still be running.
        host.RunSeconds(1.1f);
        Assert.False(explodeVfx.ActiveSelf);
        Assert.False(explosion.IsExploding);

        Press();

        Assert.True(explosion.IsExploding);
        Assert.True(Burning(explodeVfx));
        // The clip had already run for about 3 s, so a time near zero shows that the new explosion
        // rewinds it.
        Assert.InRange(ClipTime(car), 0f, 0.05f);
        Assert.InRange(ClipTime(cameraShake), 0f, 0.05f);
        host.RunSeconds(3.1f);
        Assert.False(explodeVfx.ActiveSelf);
        Assert.True(Burning(fireVfx));
    }

    [Fact]
    public void An_explosion_cut_short_by_disabling_the_component_does_not_lock_out_the_next_one()
    {
        host.Step();
        Press();
        host.RunSeconds(1f);

        explosion.Enabled = false;
        // One second before and three seconds after disabling take the clock past the normal end,
        // so nothing of the first explosion may be left to block the next press.
        host.RunSeconds(3f);
        Assert.False(explosion.IsExploding);
        Assert.False(explodeVfx.ActiveSelf);

        explosion.Enabled = true;
        Press();
        Assert.True(explosion.IsExploding);
        Assert.True(explodeVfx.ActiveSelf);
    }

    [Fact]
    public void Missing_objects_are_skipped()
    {
        // This second component has no references set and reacts to the same key as the one from
        // the constructor. The log is shared, so the count below covers both.
        var go = new GameObject("Bare");
        var bare = go.AddComponent<CarExplode_and_CarFireVFX>();
        host.Step();

        Press();
        host.RunSeconds(3.1f);

        Assert.False(bare.IsExploding);
        Assert.Equal(0, host.Log.Count(LogType.Exception) + host.Log.Count(LogType.Error));
    }
}
