using static Dentworks.Game.Tests.ImpactFixtures;

namespace Dentworks.Game.Tests;

public sealed class ImpactsSimpleActivatorTests : IDisposable
{
    private readonly HeadlessHost host = Host();

    public void Dispose() => host.Dispose();

    private GameObject intact = null!;
    private GameObject wreck = null!;
    private GameObject shown = null!;
    private GameObject fire = null!;

    /// <summary>A floating 100 kg crate whose impact hides "Intact" and shows "Wreck", and whose explosion hides "Shown" and shows "Fire".</summary>
    private TK_SimpleImpactActivator Crate(Action<TK_SimpleImpactActivator>? author = null, Vector3? position = null)
    {
        intact = Piece("Intact", active: true);
        wreck = Piece("Wreck");
        shown = Piece("Shown", active: true);
        fire = Piece("Fire");
        var go = Inactive("Crate", position ?? new Vector3(0f, 2f, 0f));
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 100f;
        rb.UseGravity = false;
        go.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        var activator = go.AddComponent<TK_SimpleImpactActivator>();
        activator.activateTargets = [wreck, null];
        activator.deactivateTargets = [intact, null];
        activator.explosionActivateTargets = [fire];
        activator.explosionDeactivateTargets = [shown];
        author?.Invoke(activator);
        go.SetActive(true);
        return activator;
    }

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
    // Something coming down on the crate (its velocity relative to it points up) counts at any speed.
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

        Touch(activator, Other("Other", layer), new Vector3(x, y, z));

        Assert.Equal(outcome, Outcome());
        Assert.Equal(outcome != "none", activator.Fired);
        Assert.Equal(outcome == "none", activator.Enabled);
        Assert.False(TK_ActivationRegistry.WasHit(wreck));
    }

    [Fact]
    public void The_crates_own_speed_counts_including_that_of_the_last_step()
    {
        var byLastStep = Crate();
        var body = byLastStep.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(20f, 0f, 0f);
        host.RunFrames(1);
        body.Velocity = Vector3.Zero;
        Touch(byLastStep, Other(), new Vector3(0.5f, 0f, 0f));
        Assert.Equal("impact", Outcome());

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

        intact.SetActive(true);
        wreck.SetActive(false);
        Touch(activator, Other("Barrel", ExplosiveLayer), Vector3.Zero);
        host.RunFrames(1);

        Assert.Equal("none", Outcome());
    }

    [Fact]
    public void The_explosion_sound_plays_2D_at_the_contact_and_its_object_outlives_the_clip_by_a_tenth()
    {
        var clip = new FakeClip("boom");
        var plays = new List<(GameObject Host, EngineObject Clip, float Volume, Vector3 Position)>();
        var activator = Crate(a =>
        {
            a.explosionClip = clip;
            a.PlayOneShot = (go, c, v) =>
            {
                plays.Add((go, c, v, go.Transform.Position));
                return 0.5f;
            };
        });

        Touch(activator, Other("Barrel", ExplosiveLayer), Vector3.Zero);

        var play = Assert.Single(plays);
        Assert.Equal(TK_SimpleImpactActivator.ExplosionOneShotName, play.Host.Name);
        Assert.Same(clip, play.Clip);
        Assert.Equal(0.9f, play.Volume);
        Assert.Equal(new Vector3(1f, 2f, 3f), play.Position);
        host.RunSeconds(0.54f);
        Assert.False(play.Host.IsDestroyed);
        host.RunSeconds(0.1f);
        Assert.True(play.Host.IsDestroyed);
    }

    [Fact]
    public void The_impact_sound_plays_a_random_existing_clip_at_the_crate_when_there_is_no_contact()
    {
        var clip = new FakeClip("thud");
        var gone = new FakeClip("gone");
        EngineObject.DestroyImmediate(gone);
        var plays = new List<(string Name, EngineObject Clip, float Volume, Vector3 Position)>();
        var activator = Crate(a =>
        {
            a.impactClips = [clip];
            a.PlayOneShot = (go, c, v) =>
            {
                plays.Add((go.Name, c, v, go.Transform.Position));
                return 0f;
            };
        });

        Touch(activator, Other(), new Vector3(0f, 0f, 30f), withContact: false);

        Assert.Equal([(TK_SimpleImpactActivator.ImpactOneShotName, (EngineObject)clip, 0.85f, new Vector3(0f, 2f, 0f))], plays);

        var silent = Crate(a =>
        {
            a.impactClips = [null, gone];
            a.PlayOneShot = (_, _, _) =>
            {
                plays.Add(("unexpected", gone, 0f, Vector3.Zero));
                return 0f;
            };
        });
        Touch(silent, Other(), new Vector3(0f, 0f, 30f));
        Assert.Single(plays);
        Assert.True(silent.Fired);
    }

    [Fact]
    public void Impact_clips_are_drawn_at_random()
    {
        var a = new FakeClip("a");
        var b = new FakeClip("b");
        var picked = new HashSet<string>();
        for (var i = 0; i < 40; i++)
        {
            var activator = Crate(s =>
            {
                s.impactClips = [a, b];
                s.PlayOneShot = (_, c, _) =>
                {
                    picked.Add(c.Name);
                    return 0f;
                };
            });
            Touch(activator, Other(), new Vector3(0f, 0f, 30f));
        }

        Assert.Equal(["a", "b"], picked.Order());
    }

    [Fact]
    public void Without_an_audio_player_the_one_shot_object_is_gone_a_tenth_later()
    {
        var activator = Crate(a => a.explosionClip = new FakeClip("boom"));

        Touch(activator, Other("Barrel", ExplosiveLayer), Vector3.Zero);
        var oneShot = GameObject.Find(TK_SimpleImpactActivator.ExplosionOneShotName);

        Assert.NotNull(oneShot);
        host.RunSeconds(0.12f);
        Assert.True(oneShot.IsDestroyed);
    }

    // ---- on real bodies ----

    [Theory]
    [InlineData(0f, 1f, 0f, DefaultLayer, "impact")]
    [InlineData(1f, 0f, 0f, DefaultLayer, "none")]
    [InlineData(1f, 0f, 0f, ExplosiveLayer, "explosion")]
    public void A_slow_box_fires_it_from_above_or_when_explosive(float x, float y, float z, int layer, string outcome)
    {
        var activator = Crate();
        var from = new Vector3(x, y, z);
        var box = new GameObject("Box") { Layer = layer };
        box.Transform.Position = activator.Transform.Position + from * 0.9f;
        var rb = box.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        box.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        rb.Velocity = -from;

        host.RunSeconds(1f);

        Assert.Equal(outcome, Outcome());
    }
}
