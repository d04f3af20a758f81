/*
 * Tests the component that turns a qualifying sensor hit into an explosion. A hit first passes
 * ShouldExplode, which also names the reason; the explosion then switches pieces, starts the
 * effects and sound for its severity, raises the callbacks and kicks the body upwards. Hits arrive
 * through the sensor or are handed directly to HandleHit, and both routes obey the same one-shot
 * and re-entry rules. The router consults the activation registry that the hit activator writes
 * to, which is how the two avoid undoing each other's pieces.
 */
using static Dentworks.Game.Tests.ImpactFixtures;
using static Dentworks.Game.TK_CollisionSensorLite;

namespace Dentworks.Game.Tests;

public sealed class ImpactsExplosionRouterTests : IDisposable
{
    private readonly HeadlessHost host = Host();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Set by the Router helper, or by a test that builds its own hierarchy. Each new router brings
    /// a new sensor body and replaces this reference.
    /// </summary>
    private TK_CollisionSensorLite sensor = null!;

    /// <summary>A router on the 1000 kg sensor body, authored before it wakes.</summary>
    private TK_ImpactExplosionRouter Router(Action<TK_ImpactExplosionRouter>? author = null, Action<GameObject>? more = null)
    {
        TK_ImpactExplosionRouter? router = null;
        sensor = QuietSensor(more: go =>
        {
            // Extra components are added before the router, so they already exist when the object
            // wakes and the router looks for what it needs, such as an audio source.
            more?.Invoke(go);
            router = go.AddComponent<TK_ImpactExplosionRouter>();
            author?.Invoke(router);
        });
        return router!;
    }

    /// <summary>
    /// Named combinations of the three switches that Apply sets. It is public because a public test
    /// method takes it as a parameter.
    /// </summary>
    public enum Mode
    {
        Defaults,
        Overkill,
        ForceOverrides,
        OverkillAndForceOverrides,
        OnlyMarkedWithOverkillOn,
    }

    private static void Apply(TK_ImpactExplosionRouter r, Mode mode)
    {
        // Every switch is assigned for every mode, so no row depends on the component's own
        // defaults. While the only-marked switch is on it wins over the overkill one, which is why
        // OnlyMarkedWithOverkillOn refuses an unmarked Overkill hit.
        r.onlyExplodeWhenSensorMarksExplosion = mode == Mode.Defaults || mode == Mode.OnlyMarkedWithOverkillOn;
        r.explodeOnOverkillImpact = mode is Mode.Overkill or Mode.OverkillAndForceOverrides or Mode.OnlyMarkedWithOverkillOn;
        r.enableForceOverrides = mode is Mode.ForceOverrides or Mode.OverkillAndForceOverrides;
    }

    /// <summary>
    /// The rows also fix the order of the reasons. In the only-marked modes, external is named
    /// before sensor.isExplosion. In the others a marked or external hit is named before overkill,
    /// and overkill before forceOverride. The force limits are inclusive and either one is enough:
    /// speed 60 with no impulse explodes, as does impulse 60000 at no speed, while 59.9 with 59999
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(Mode.Defaults, true, false, Severity4.Light, 1f, 0f, "sensor.isExplosion")]
    [InlineData(Mode.Defaults, false, true, Severity4.Light, 0f, 0f, "external")]
    [InlineData(Mode.Defaults, true, true, Severity4.Light, 0f, 0f, "external")]
    [InlineData(Mode.Defaults, false, false, Severity4.Overkill, 99f, 99999f, null)]
    [InlineData(Mode.OnlyMarkedWithOverkillOn, false, false, Severity4.Overkill, 99f, 99999f, null)]
    [InlineData(Mode.Overkill, false, false, Severity4.Overkill, 41f, 0f, "overkill")]
    [InlineData(Mode.Overkill, false, false, Severity4.Heavy, 99f, 0f, null)]
    [InlineData(Mode.Overkill, true, false, Severity4.Overkill, 41f, 0f, "sensor/external")]
    [InlineData(Mode.Overkill, false, true, Severity4.Light, 0f, 0f, "sensor/external")]
    [InlineData(Mode.ForceOverrides, false, false, Severity4.Overkill, 59.9f, 59999f, null)]
    [InlineData(Mode.ForceOverrides, false, false, Severity4.Heavy, 60f, 0f, "forceOverride")]
    [InlineData(Mode.ForceOverrides, false, false, Severity4.Light, 0f, 60000f, "forceOverride")]
    [InlineData(Mode.OverkillAndForceOverrides, false, false, Severity4.Overkill, 70f, 0f, "overkill")]
    public void The_router_explodes_for_the_first_reason_that_holds(Mode mode, bool explosive, bool external, Severity4 s4, float relV, float impulse, string? reason)
    {
        var router = Router(r =>
        {
            Apply(r, mode);
            r.debugWhyExploded = true;
        });
        var hit = Hit(relativeSpeed: relV, impulse: impulse, severity3: Severity3.Heavy, severity4: s4, explosion: explosive, external: external);

        // The question is asked before the hit is handled, because handling a qualifying hit uses
        // up the one-shot router.
        Assert.Equal(reason is not null, router.ShouldExplode(hit, out var why));
        Assert.Equal(reason ?? "", why);
        router.HandleHit(hit);

        Assert.Equal(reason is not null, router.HasExploded);
        var lines = host.LogLines("[ImpactRouter]");
        if (reason is null)
        {
            Assert.Empty(lines);
            // A refused hit must not use up the one shot, so the router keeps listening.
            Assert.True(router.Enabled);
        }
        else
        {
            Assert.StartsWith($"[ImpactRouter] EXPLODE reason={reason}, ", Assert.Single(lines), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_reason_line_formats_speed_and_impulse_and_is_written_only_when_asked()
    {
        var quiet = Router();
        quiet.HandleHit(Hit(relativeSpeed: 41.26f, impulse: 50000.4f, explosion: true));
        Assert.Empty(host.LogLines("[ImpactRouter]"));

        var router = Router(r => r.debugWhyExploded = true);
        router.HandleHit(Hit(relativeSpeed: 41.26f, impulse: 50000.4f, explosion: true));

        var entry = Assert.Single(host.Log.Entries, e => e.Message.StartsWith("[ImpactRouter]", StringComparison.Ordinal));
        // Speed is rounded to one decimal, 41.26 to 41.3, and impulse to a whole number, 50000.4
        // to 50000.
        Assert.Equal("[ImpactRouter] EXPLODE reason=sensor.isExplosion, relV=41.3, imp=50000", entry.Message);
        Assert.Equal(LogType.Log, entry.Type);
        // The entry names the object that carries the router, so the log shows which vehicle
        // exploded.
        Assert.Equal("Car", entry.Context);
    }

    [Fact]
    public void An_explosion_never_hides_or_re_marks_what_a_hit_switched_on()
    {
        var hitShown = Piece("HitShown", active: true);
        var intact = Piece("Intact", active: true);
        var hitHidden = Piece("HitHidden");
        var debris = Piece("Debris");
        var alreadyOn = Piece("AlreadyOn", active: true);
        var flame = Piece("Flame");
        var smoke = Piece("Smoke", active: true);
        // The three marks stand for earlier hits and drive the cases below. A hit mark protects
        // hitShown from being hidden and keeps hitHidden from being shown, but it does not hold
        // back flame, which is in an effects list.
        TK_ActivationRegistry.MarkHit(hitShown);
        TK_ActivationRegistry.MarkHit(hitHidden);
        TK_ActivationRegistry.MarkHit(flame);
        var router = Router(r =>
        {
            // A null entry ends each list, to check that unfilled slots are skipped.
            r.deactivateOnExplosion = [hitShown, intact, null];
            r.activateOnExplosion = [hitHidden, debris, alreadyOn, null];
            r.vfxLight = [flame, smoke, null];
        });

        router.HandleHit(Hit(severity3: Severity3.Light, explosion: true));
        host.RunFrames(1);

        Assert.True(hitShown.ActiveSelf);
        Assert.False(intact.ActiveSelf);
        Assert.False(hitHidden.ActiveSelf);
        Assert.False(TK_ActivationRegistry.WasExplosion(hitHidden));
        Assert.True(debris.ActiveSelf);
        Assert.True(TK_ActivationRegistry.WasExplosion(debris));
        // A piece in the activate list is marked only when the explosion really switches it on.
        // Effects differ: smoke was already on and is marked all the same.
        Assert.False(TK_ActivationRegistry.WasExplosion(alreadyOn));
        // Unlike the hit activator, the router gives the pieces it switches on no push of their
        // own.
        Assert.Equal(Vector3.Zero, debris.GetComponent<Rigidbody>()!.Velocity);

        // Effects are switched on and marked whatever a hit did to them.
        Assert.True(flame.ActiveSelf);
        Assert.True(TK_ActivationRegistry.WasExplosion(flame));
        Assert.True(TK_ActivationRegistry.WasExplosion(smoke));
    }

    [Theory]
    [InlineData(Severity4.Light, "light")]
    [InlineData(Severity4.Medium, "medium")]
    [InlineData(Severity4.Heavy, "heavy")]
    [InlineData(Severity4.Overkill, "overkill")]
    public void Effects_sound_and_callbacks_follow_the_four_level_severity(Severity4 s4, string name)
    {
        string[] names = ["light", "medium", "heavy", "overkill"];
        var effects = names.ToDictionary(n => n, n => Piece("fx " + n));
        // Each effect has an emitter on the piece itself and one on a child, and both have to
        // start.
        var emitters = effects.ToDictionary(e => e.Key, e => Emitters(e.Value));

        // Each clip its own level, so the mix tells which one played.
        var levels = names.Select((n, i) => (n, 0.1f * (i + 1))).ToDictionary(p => p.n, p => p.Item2);
        var mixer = host.ManualMixer();
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        var router = Router(r =>
        {
            r.vfxLight = [effects["light"]];
            r.vfxMedium = [effects["medium"]];
            r.vfxHeavy = [effects["heavy"]];
            r.vfxOverkill = [effects["overkill"]];
            r.sfxLight = Clip("light", levels["light"]);
            r.sfxMedium = Clip("medium", levels["medium"]);
            r.sfxHeavy = Clip("heavy", levels["heavy"]);
            r.sfxOverkill = Clip("overkill", levels["overkill"]);
            r.sfxVolume = 0.7f;
            r.audioSource = source;
        });
        var calls = new List<string>();
        router.onAnyExplosion += () => calls.Add("any");
        router.onLightExplosion += () => calls.Add("light");
        router.onMediumExplosion += () => calls.Add("medium");
        router.onHeavyExplosion += () => calls.Add("heavy");
        router.onOverkillExplosion += () => calls.Add("overkill");

        // The three-level severity is held at Heavy in every row, so only the four-level one can
        // make the choice differ.
        router.HandleHit(Hit(severity3: Severity3.Heavy, severity4: s4, external: true));

        Assert.Equal([name], effects.Where(e => e.Value.ActiveSelf).Select(e => e.Key));
        Assert.Equal([name], emitters.Where(e => e.Value.Own.IsEmitting).Select(e => e.Key));
        Assert.Equal([name], emitters.Where(e => e.Value.Child.IsEmitting).Select(e => e.Key));
        Assert.Same(source, router.audioSource);
        // The clip plays as a voice of its own, so the mixer counts one voice while the source
        // does not report itself as playing.
        Assert.False(source.IsPlaying);
        Assert.Equal(1, mixer.ActiveVoiceCount);
        // The expected peak is the clip's level times sfxVolume, put through Centred. For overkill
        // that is 0.4 × 0.7 = 0.28.
        Assert.Equal(Centred(levels[name] * 0.7f), mixer.Peak(), 3f);
        // The general callback comes first, then the one for the severity, and the other levels
        // stay silent.
        Assert.Equal(["any", name], calls);
    }

    /// <summary>
    /// A source already on the object is taken over. Otherwise the router adds exactly one to its
    /// own object when it wakes, so audioSource is set before any explosion.
    /// </summary>
    [Fact]
    public void Without_a_set_source_the_router_plays_on_the_one_of_its_object_or_on_one_it_adds()
    {
        var mixer = host.ManualMixer();
        AudioSource? own = null;
        var onOwn = Router(r => r.sfxLight = Clip("boom"), more: go => own = go.AddComponent<AudioSource>());
        Assert.Same(own, onOwn.audioSource);

        var added = Router(r => r.sfxLight = Clip("boom"));
        Assert.NotNull(added.audioSource);
        Assert.Same(sensor.GameObject, added.audioSource!.GameObject);
        Assert.Single(sensor.GetComponents<AudioSource>());

        added.HandleHit(Hit(severity3: Severity3.Light, explosion: true));

        // This is the same product as in the severity test, level times volume, with both left at
        // their defaults: 0.5 × 0.9 = 0.45.
        Assert.Equal(Centred(0.5f * 0.9f), mixer.Peak(), 3f);
    }

    [Fact]
    public void Without_a_clip_or_a_live_source_nothing_is_played_and_nothing_is_logged()
    {
        var mixer = host.ManualMixer();
        // Only Heavy has a clip and the hit is Medium. A missing clip means silence, with no
        // fallback to another level, and the explosion itself still goes ahead.
        var router = Router(r => r.sfxHeavy = Clip("heavy only"));
        var logged = host.Log.Entries.Count;

        router.HandleHit(Hit(severity3: Severity3.Medium, explosion: true));

        Assert.True(router.HasExploded);
        Assert.Equal(0, mixer.ActiveVoiceCount);
        Assert.Equal(logged, host.Log.Entries.Count);

        var muted = Router(r => r.sfxMedium = Clip("medium"));
        muted.audioSource!.Enabled = false;
        // The count is taken again because building the second router may have logged lines of its
        // own.
        logged = host.Log.Entries.Count;
        muted.HandleHit(Hit(severity3: Severity3.Medium, explosion: true));

        Assert.True(muted.HasExploded);
        Assert.Equal(0, mixer.ActiveVoiceCount);
        Assert.Equal(logged, host.Log.Entries.Count);
    }

    /// <summary>
    /// Medium is the unscaled kick of 12000. Light is 0.75 times that, Heavy 1.3 and Overkill 1.7,
    /// so 12000 × 1.7 = 20400. With scaling off, even Overkill gets the plain 12000.
    /// </summary>
    [Theory]
    [InlineData(Severity4.Light, true, 9000f)]
    [InlineData(Severity4.Medium, true, 12000f)]
    [InlineData(Severity4.Heavy, true, 15600f)]
    [InlineData(Severity4.Overkill, true, 20400f)]
    [InlineData(Severity4.Overkill, false, 12000f)]
    public void The_upward_kick_is_scaled_by_severity(Severity4 s4, bool scale, float impulse)
    {
        var router = Router(r => r.scaleKickBySeverity = scale);

        router.HandleHit(Hit(severity4: s4, explosion: true));
        host.RunFrames(1);

        // An impulse in N·s on the 1000 kg body, through its centre of mass: no turn.
        var body = sensor.GetComponent<Rigidbody>()!;
        // An impulse changes speed by impulse over mass, so 12000 on 1000 kg is expected to give
        // 12.
        Assert.Equal(impulse / 1000f, body.Velocity.Y, 3f);
        Assert.Equal(0f, body.Velocity.X, 4f);
        Assert.Equal(0f, body.AngularVelocity.Length(), 4f);
    }

    [Fact]
    public void The_kick_goes_to_the_body_above_and_turns_it_when_applied_off_centre()
    {
        TK_ImpactExplosionRouter? router = null;
        var point = new GameObject("KickPoint");
        sensor = QuietSensor(more: go =>
        {
            var child = new GameObject("Fuel", go.Transform);
            router = child.AddComponent<TK_ImpactExplosionRouter>();
            // The router sits on a child while the sensor and the body are on the parent. The
            // sensor is linked here by hand; the body is found by the router itself, as the Body
            // check below shows.
            router.sensor = go.GetComponent<TK_CollisionSensorLite>();
            router.upwardForceMode = ForceMode.VelocityChange;
            router.upwardForce = 2f;
            router.forcePoint = point.Transform;
            // The point lies 1 unit from the body's origin along Z, so an upward push there has a
            // lever arm and turns the body about X.
            point.Transform.Position = go.Transform.Position + new Vector3(0f, 0f, 1f);
        });
        var body = sensor.GetComponent<Rigidbody>()!;

        // The last argument is false, so the hit is not marked explosive. It explodes because it
        // was reported from outside, which is enough on its own.
        sensor.ReportExternalHit(Vector3.Zero, Vector3.UnitY, 0f, 0f, null, false);
        host.RunFrames(1);

        Assert.Same(body, router!.Body);
        Assert.True(router.HasExploded);
        // VelocityChange ignores mass, so the kick is the set 2 times the Light scale of 0.75,
        // which is 1.5.
        Assert.Equal(1.5f, body.Velocity.Y, 3f);
        Assert.True(MathF.Abs(body.AngularVelocity.X) > 0.1f);
    }

    [Fact]
    public void A_vehicle_explodes_once_and_the_router_then_stops_listening()
    {
        var router = Router();
        var explosions = 0;
        router.onAnyExplosion += () => explosions++;

        sensor.ReportExternalHit(Vector3.Zero, Vector3.UnitY, 50f, 50000f, null, true);
        sensor.ReportExternalHit(Vector3.Zero, Vector3.UnitY, 50f, 50000f, null, true);
        router.HandleHit(Hit(explosion: true));
        // Three ways round the one shot are tried: a second report, a direct call and switching
        // the router back on. The last one subscribes it again, so the lasting HasExploded flag
        // has to stop that hit, not the missing subscription.
        router.Enabled = true;
        sensor.ReportExternalHit(Vector3.Zero, Vector3.UnitY, 50f, 50000f, null, true);

        Assert.Equal(1, explosions);
        Assert.True(router.HasExploded);
        Assert.True(router.explodeOnce);
    }

    /// <summary>
    /// enforceExplosionOneShot is on by default and sets explodeOnce back to true, whatever was
    /// authored. To get a repeating router both have to be turned off, as the next test does.
    /// </summary>
    [Fact]
    public void Enforcing_one_shot_overrides_an_authored_repeat()
    {
        var router = Router(r => r.explodeOnce = false);
        var explosions = 0;
        router.onAnyExplosion += () => explosions++;

        router.HandleHit(Hit(explosion: true));
        router.HandleHit(Hit(explosion: true));

        Assert.True(router.explodeOnce);
        Assert.Equal(1, explosions);
        Assert.False(router.Enabled);
    }

    [Fact]
    public void A_repeating_router_explodes_on_every_qualifying_hit()
    {
        var router = Router(r =>
        {
            r.enforceExplosionOneShot = false;
            r.explodeOnce = false;
        });
        var explosions = 0;
        router.onAnyExplosion += () => explosions++;

        // The speed of 5 is far too low for the force limit; these hits qualify because they are
        // marked explosive.
        sensor.ReportExternalHit(Vector3.Zero, Vector3.UnitY, 5f, 0f, null, true);
        sensor.ReportExternalHit(Vector3.Zero, Vector3.UnitY, 5f, 0f, null, true);

        Assert.Equal(2, explosions);
        Assert.True(router.Enabled);
    }

    /// <summary>
    /// With once set to false the one-shot rule no longer stops the nested hit, so the router needs
    /// a separate guard while an explosion is running. Without one, each callback would report a
    /// hit that raises the callback again, without end.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_chain_reaction_reported_from_a_callback_does_not_explode_again(bool once)
    {
        var router = Router(r =>
        {
            r.enforceExplosionOneShot = once;
            r.explodeOnce = once;
        });
        var explosions = 0;
        router.onAnyExplosion += () =>
        {
            explosions++;
            sensor.ReportExternalHit(Vector3.Zero, Vector3.UnitY, 5f, 0f, null, true);
        };

        sensor.ReportExternalHit(Vector3.Zero, Vector3.UnitY, 5f, 0f, null, true);

        Assert.Equal(1, explosions);
    }

    /// <summary>
    /// The kick needs a body and the subscription needs a sensor, and this object has neither.
    /// Those steps have to be passed over without an exception while the rest of the explosion
    /// still happens.
    /// </summary>
    [Fact]
    public void A_router_without_a_sensor_or_body_explodes_when_handed_a_hit()
    {
        var go = Inactive("Barrel");
        var router = go.AddComponent<TK_ImpactExplosionRouter>();
        var debris = Piece("Debris");
        router.activateOnExplosion = [debris];
        go.SetActive(true);

        router.HandleHit(Hit(explosion: true));

        Assert.Null(router.sensor);
        Assert.Null(router.Body);
        Assert.True(debris.ActiveSelf);
        Assert.Equal(0, host.Log.Count(LogType.Exception));
    }

    [Fact]
    public void Hit_reactions_and_the_explosion_share_one_sensor_without_undoing_each_other()
    {
        var intact = Piece("Intact", active: true);
        var wreck = Piece("Wreck");
        var fire = Piece("Fire");
        TK_CollisionActivatorOnHit? activator = null;
        var router = Router(
            r =>
            {
                // wreck is listed for hiding on purpose: the activator will have switched it on
                // and marked it by then, and that mark must keep it visible.
                r.deactivateOnExplosion = [wreck, intact];
                r.activateOnExplosion = [fire];
            },
            more: go =>
            {
                activator = go.AddComponent<TK_CollisionActivatorOnHit>();
                activator.activateGeneric = [wreck];
                activator.deactivateGeneric = [intact];
            });

        // The truck is hard enough for the activator but is not an explosive, so the router
        // ignores it. The activator fires, marks wreck and disables itself.
        sensor.Collide(Other("Truck", VehicleLayer), 25f, 30000f);
        Assert.True(wreck.ActiveSelf);
        Assert.False(router.HasExploded);

        // The barrel touches at only 3, so its layer is what makes the hit explosive. The
        // activator is already spent, which leaves the router as the only one to react.
        sensor.Collide(Other("Barrel", ExplosiveLayer), 3f);

        Assert.True(router.HasExploded);
        Assert.True(wreck.ActiveSelf);
        Assert.False(intact.ActiveSelf);
        Assert.True(fire.ActiveSelf);
        Assert.True(TK_ActivationRegistry.WasExplosion(fire));
        Assert.False(activator!.Enabled);
    }
}
