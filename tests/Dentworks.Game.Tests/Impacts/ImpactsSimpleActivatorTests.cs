/*
 * Checks a crate component that swaps sets of objects and plays a sound on its first qualifying
 * contact. Crate builds the four marker objects and the component, Touch hands it a made-up
 * contact, and Outcome reads from the markers which branch ran; the last test lets real bodies
 * collide instead. A contact with an explosive layer takes the explosion branch at any speed,
 * while the impact branch needs a matching layer plus enough speed or a landing from above. After
 * firing, the component disables itself and ignores later contacts.
 */
using static Dentworks.Game.Tests.ImpactFixtures;

namespace Dentworks.Game.Tests;

public sealed class ImpactsSimpleActivatorTests : IDisposable
{
    private readonly HeadlessHost host = Host();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Crate sets these four anew on each call, so Outcome works only after a Crate call and
    /// describes the newest crate.
    /// </summary>
    private GameObject intact = null!;
    private GameObject wreck = null!;
    private GameObject shown = null!;
    private GameObject fire = null!;

    /// <summary>A floating 100 kg crate whose impact hides "Intact" and shows "Wreck", and whose explosion hides "Shown" and shows "Fire".</summary>
    private TK_SimpleImpactActivator Crate(Action<TK_SimpleImpactActivator>? author = null, Vector3? position = null)
    {
        // The markers start in the state opposite to a fired branch, so Outcome reads "none" until
        // something happens.
        intact = Piece("Intact", active: true);
        wreck = Piece("Wreck");
        shown = Piece("Shown", active: true);
        fire = Piece("Fire");
        // The crate stays inactive until its settings are in, because start-up fills layer masks
        // that are still empty.
        var go = Inactive("Crate", position ?? new Vector3(0f, 2f, 0f));
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 100f;
        rb.UseGravity = false;
        go.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        var activator = go.AddComponent<TK_SimpleImpactActivator>();
        // The null entries stand for empty slots in the lists; the swap has to skip them and still
        // handle the rest.
        activator.activateTargets = [wreck, null];
        activator.deactivateTargets = [intact, null];
        activator.explosionActivateTargets = [fire];
        activator.explosionDeactivateTargets = [shown];
        // Runs after the lists are filled, so a test can override any of them, and before
        // activation, so start-up sees the result.
        author?.Invoke(activator);
        go.SetActive(true);
        return activator;
    }

    /// <summary>
    /// A branch counts only when both halves of its swap happened, so a half-done swap fails a test
    /// that expects that branch.
    /// </summary>
    private string Outcome()
    {
        var impact = wreck.ActiveSelf && !intact.ActiveSelf;
        var explosion = fire.ActiveSelf && !shown.ActiveSelf;
        return (impact, explosion) switch
        {
            (true, false) => "impact",
            (false, true) => "explosion",
            (false, false) => "none",
            _ => "both",
        };
    }

    /// <summary>
    /// Calls the handler directly, without a physics step. The contact point (1, 2, 3) differs from
    /// the crate's position, so a sound test can tell which of the two was used.
    /// </summary>
    private static void Touch(TK_SimpleImpactActivator activator, Collider other, Vector3 relativeVelocity, bool withContact = true)
    {
        ContactPoint[] contacts = withContact ? [new(new Vector3(1f, 2f, 3f), Vector3.UnitY, -0.01f, activator.GetComponent<Collider>()!, other)] : [];
        activator.ProcessCollision(other, relativeVelocity, contacts);
    }

    [Fact]
    public void Empty_layer_masks_get_their_defaults_and_authored_ones_are_kept()
    {
        var defaults = Crate();
        Assert.Equal(LayerMask.GetMask("Default", "Ground", "Metal", "Road"), defaults.impactLayers.Value);
        Assert.Equal(1 << ExplosiveLayer, defaults.explosiveLayers.Value);

        var authored = Crate(a =>
        {
            a.impactLayers = 1 << BuildingLayer;
            a.explosiveLayers = 1 << MetalLayer;
        });
        Assert.Equal(1 << BuildingLayer, authored.impactLayers.Value);
        Assert.Equal(1 << MetalLayer, authored.explosiveLayers.Value);
    }

    [Theory]
    // The crate coming down onto something (the other's velocity relative to it points up) counts at any speed.
    [InlineData(DefaultLayer, 0f, 1f, 0f, "impact")]
    [InlineData(DefaultLayer, 0f, 0.7f, 0.7f, "impact")]
    [InlineData(DefaultLayer, 0f, 0.5f, 0.866f, "none")]
    [InlineData(DefaultLayer, 1f, 0f, 0f, "none")]
    [InlineData(DefaultLayer, 0f, -1f, 0f, "none")]
    [InlineData(DefaultLayer, 0f, 0f, 0f, "none")]
    [InlineData(DefaultLayer, 18f, 0f, 0f, "impact")]
    [InlineData(DefaultLayer, 17.9f, 0f, 0f, "none")]
    [InlineData(GroundLayer, 0f, -20f, 0f, "impact")]
    [InlineData(MetalLayer, 0f, 0f, 25f, "impact")]
    [InlineData(RoadLayer, 30f, 0f, 0f, "impact")]
    [InlineData(BuildingLayer, 30f, 0f, 0f, "none")]
    [InlineData(VehicleLayer, 0f, 1f, 0f, "none")]
    // Any contact with an explosive fires the explosion branch, even a standing one.
    [InlineData(ExplosiveLayer, 0.1f, 0f, 0f, "explosion")]
    [InlineData(ExplosiveLayer, 0f, 0f, 0f, "explosion")]
    [InlineData(ExplosiveLayer, 30f, 0f, 0f, "explosion")]
    public void A_contact_fires_by_layer_speed_and_direction(int layer, float x, float y, float z, string outcome)
    {
        var activator = Crate();

        // The speed bound of 18 is inclusive. Below it only direction helps: (0, 0.7, 0.7) points
        // upward enough with a share of about 0.71, (0, 0.5, 0.866) with 0.5 does not. A zero
        // velocity has no direction and fails. On an explosive, 30 m/s still gives "explosion", so
        // that layer is decided first.
        Touch(activator, Other("Other", layer), new Vector3(x, y, z));

        Assert.Equal(outcome, Outcome());
        Assert.Equal(outcome != "none", activator.Fired);
        Assert.Equal(outcome == "none", activator.Enabled);
        // The swap only switches objects on; it does not record them as hit in the registry.
        Assert.False(TK_ActivationRegistry.WasHit(wreck));
    }

    [Fact]
    public void The_crates_own_speed_counts_including_that_of_the_last_step()
    {
        var byLastStep = Crate();
        var body = byLastStep.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(20f, 0f, 0f);
        // The frame lets the component note 20 m/s before the body is stopped. A body may already
        // have lost its speed when a collision is reported, so the speed of the step before has to
        // count.
        host.RunFrames(1);
        body.Velocity = Vector3.Zero;
        Touch(byLastStep, Other(), new Vector3(0.5f, 0f, 0f));
        Assert.Equal("impact", Outcome());

        // Placed 40 m away from the first crate. No frame is run here, so only the body's present
        // 19 m/s can reach the bound of 18; the relative 0.5 m/s cannot.
        var byNow = Crate(position: new Vector3(0f, 2f, 40f));
        byNow.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 19f);
        Touch(byNow, Other(), new Vector3(0.5f, 0f, 0f));
        Assert.Equal("impact", Outcome());
    }

    [Fact]
    public void It_fires_only_once()
    {
        var activator = Crate();
        Touch(activator, Other(), new Vector3(0f, 0f, 30f));

        // The markers are put back by hand, so a second firing of either branch would be visible
        // in Outcome.
        intact.SetActive(true);
        wreck.SetActive(false);
        Touch(activator, Other("Barrel", ExplosiveLayer), Vector3.Zero);
        host.RunFrames(1);

        Assert.Equal("none", Outcome());
    }

    [Fact]
    public void The_explosion_sound_plays_2D_at_the_contact_and_its_object_outlives_the_clip_by_a_tenth()
    {
        var mixer = host.ManualMixer();
        var clip = Clip("boom", 0.5f, seconds: 0.5f);
        var activator = Crate(a => a.explosionClip = clip);

        Touch(activator, Other("Barrel", ExplosiveLayer), Vector3.Zero);

        var oneShot = GameObject.Find(TK_SimpleImpactActivator.ExplosionOneShotName);
        Assert.NotNull(oneShot);
        Assert.Equal(new Vector3(1f, 2f, 3f), oneShot.Transform.Position);
        var source = oneShot.GetComponent<AudioSource>()!;
        Assert.Same(clip, source.Clip);
        Assert.True(source.IsPlaying);
        Assert.False(source.PlayOnAwake);
        Assert.Equal(0f, source.SpatialBlend);
        Assert.Equal(AudioRolloffMode.Linear, source.RolloffMode);
        Assert.Equal((1f, 500f), (source.MinDistance, source.MaxDistance));
        Assert.Equal(0.9f, source.Volume);
        // The clip's level of 0.5 is scaled by the source's volume of 0.9.
        Assert.Equal(Centred(0.5f * 0.9f), mixer.Peak(), 3f);

        // The object lives for 0.5 s of clip plus 0.1 s. It must still exist at 0.54 s, after the
        // sound has ended, and be gone at 0.64 s.
        host.RunSeconds(0.54f);
        Assert.False(oneShot.IsDestroyed);
        host.RunSeconds(0.1f);
        Assert.True(oneShot.IsDestroyed);
    }

    [Fact]
    public void At_double_game_speed_the_one_shot_object_lives_until_its_clip_has_ended_in_real_time()
    {
        host.ManualMixer();
        host.Time.TimeScale = 2f;
        var activator = Crate(a => a.explosionClip = Clip("boom", seconds: 0.5f));

        Touch(activator, Other("Barrel", ExplosiveLayer), Vector3.Zero);
        var oneShot = GameObject.Find(TK_SimpleImpactActivator.ExplosionOneShotName)!;

        // 0.6 s of real time is 1.2 s of game time.
        host.RunSeconds(0.56f);
        // A lifetime of 0.6 s counted in game time would have ended after 0.3 s of real time and
        // cut the clip off.
        Assert.False(oneShot.IsDestroyed);
        host.RunSeconds(0.1f);
        Assert.True(oneShot.IsDestroyed);
    }

    [Fact]
    public void The_impact_sound_plays_a_random_existing_clip_at_the_crate_when_there_is_no_contact()
    {
        var mixer = host.ManualMixer();
        var clip = Clip("thud", 0.4f);
        var gone = Clip("gone");
        // The destroyed clip is used further down, where it must be treated like an empty slot.
        EngineObject.DestroyImmediate(gone);
        var activator = Crate(a => a.impactClips = [clip]);

        Touch(activator, Other(), new Vector3(0f, 0f, 30f), withContact: false);

        var oneShot = GameObject.Find(TK_SimpleImpactActivator.ImpactOneShotName);
        Assert.NotNull(oneShot);
        // Without a contact the sound falls back to the crate's own position.
        Assert.Equal(new Vector3(0f, 2f, 0f), oneShot.Transform.Position);
        Assert.Same(clip, oneShot.GetComponent<AudioSource>()!.Clip);
        Assert.Equal(Centred(0.4f * 0.85f), mixer.Peak(), 3f);

        // Removes the first sound object, so the search at the end can find only one made by the
        // second crate.
        EngineObject.DestroyImmediate(oneShot);
        // The list has entries but no usable clip. The crate must still fire, just without making
        // a sound object.
        var silent = Crate(a => a.impactClips = [null, gone]);
        Touch(silent, Other(), new Vector3(0f, 0f, 30f));

        Assert.True(silent.Fired);
        Assert.Null(GameObject.Find(TK_SimpleImpactActivator.ImpactOneShotName));
    }

    [Fact]
    public void Impact_clips_are_drawn_at_random()
    {
        var a = Clip("a");
        var b = Clip("b");
        var picked = new HashSet<string>();
        // With a fair draw, 40 picks miss one of the two clips with a chance of about 2 in 10^12.
        // A crate fires only once, so each pick needs a new one.
        for (var i = 0; i < 40; i++)
        {
            var activator = Crate(s => s.impactClips = [a, b]);
            Touch(activator, Other(), new Vector3(0f, 0f, 30f));
            var oneShot = GameObject.Find(TK_SimpleImpactActivator.ImpactOneShotName)!;
            picked.Add(oneShot.GetComponent<AudioSource>()!.Clip!.Name);
            // Must go before the next round, or the search by name could return this object again.
            EngineObject.DestroyImmediate(oneShot);
        }

        Assert.Equal(["a", "b"], picked.Order());
    }

    // ---- on real bodies ----

    // A collision's relative velocity is the other body's velocity relative to this one, so "from above" means
    // the crate coming down onto something.
    [Theory]
    [InlineData(0f, -1f, 0f, DefaultLayer, "impact")]
    [InlineData(0f, 1f, 0f, DefaultLayer, "none")]
    [InlineData(1f, 0f, 0f, DefaultLayer, "none")]
    [InlineData(1f, 0f, 0f, ExplosiveLayer, "explosion")]
    public void A_slow_crate_fires_it_when_it_comes_down_on_something_or_touches_an_explosive(float x, float y, float z, int layer, string outcome)
    {
        var activator = Crate();
        var toward = new Vector3(x, y, z);
        var box = new GameObject("Box") { Layer = layer };
        // The half sizes add up to 0.5 + 0.25 = 0.75 m, leaving a gap of 0.15 m that the crate
        // crosses in 0.15 s. At 1 m/s it is far below the speed bound, so only direction or layer
        // can fire it.
        box.Transform.Position = activator.Transform.Position + toward * 0.9f;
        box.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        activator.GetComponent<Rigidbody>()!.Velocity = toward;

        host.RunSeconds(1f);

        Assert.Equal(outcome, Outcome());
    }
}
