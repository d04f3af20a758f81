/*
 * Builds panes and lamps on a headless engine host, damages them and checks the state that
 * results: materials, renderer, shard emitter, sound, animator and light. Pane makes one instance
 * from a template, whose settings the test's callback may change first, and the tests then call
 * SetDamage or Kill on that instance. The last test instead builds a whole car and sends a hit
 * through the car's SetDamage and FinalizeDamage, so the damage reaches the pane by way of the
 * controller. The materials are compared by reference, so a slot must hold the very object the
 * test put there.
 */
namespace Dentworks.Game.Tests;

/// <summary>Glass panes and lamps: what breaking shows, throws and plays, and when a hit breaks them.</summary>
public sealed class DeformationGlassTests : IDisposable
{
    private readonly HeadlessHost host = VehicleFixtures.Host();
    private readonly Material frame = new() { Name = "Frame" };
    private readonly Material glass = new() { Name = "Glass" };
    private readonly Material broken = new() { Name = "Broken" };

    public void Dispose() => host.Dispose();

    /// <summary>A pane with a frame and a glass slot (index 1), a "Shards" emitter child and a breaking sound.</summary>
    private T Pane<T>(Action<T>? author = null) where T : GlassDO, new()
    {
        var template = GameObject.CreateTemplate("Pane");
        DeformationFixtures.AddView(template, VehicleFixtures.Box(new Vector3(1f, 0.5f, 0.02f)), frame, glass);
        var shards = DeformationFixtures.Child(template, "Shards", Vector3.Zero).AddComponent<ParticleSystem>();
        var pane = template.AddComponent<T>();
        pane.Health = 10f;
        pane.GlassMaterialIndex = 1;
        pane.ShardsParticles = shards;
        pane.DestroyClip = AudioClipFactory.Sine(440f, 0.2f);
        // Runs after the defaults, so a test can override any of them, and before Instantiate, so
        // the copy under test starts with the final values.
        author?.Invoke(pane);
        // The spot away from the origin gives the sound position check its force: a sound left at
        // (0, 0, 0) would fail it.
        return EngineObject.Instantiate(template, new Vector3(3f, 1f, 2f), Quaternion.Identity).GetComponent<T>()!;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pane_holds_until_its_health_runs_out_then_shows_its_broken_glass_or_vanishes_throws_shards_and_plays_its_sound(bool withBrokenMaterial)
    {
        var pane = Pane<GlassDO>(p => p.BrokenGlassMaterial = withBrokenMaterial ? broken : null);
        var renderer = pane.GetComponent<MeshRenderer>()!;
        Assert.False(pane.ShardsParticles!.GameObject.ActiveSelf);
        Assert.Same(glass, pane.DefaultGlassMaterial);

        // Of 10 health, 9 damage leaves 1, so nothing may show, play or be thrown yet; the further
        // 2 below takes it past zero.
        pane.SetDamage(9f);
        Assert.False(pane.IsDead);
        Assert.Equal([frame, glass], renderer.SharedMaterials);
        Assert.False(pane.ShardsParticles.GameObject.ActiveSelf);
        Assert.Null(GameObject.Find("One shot audio"));

        pane.SetDamage(2f);

        Assert.True(pane.IsDead);
        // With a broken material just slot 1 changes and the renderer stays on. Without one the
        // slots are left alone and the renderer is switched off instead.
        Assert.Equal(withBrokenMaterial ? [frame, broken] : [frame, glass], renderer.SharedMaterials);
        Assert.Equal(withBrokenMaterial, renderer.Enabled);
        Assert.True(pane.ShardsParticles.GameObject.ActiveSelf);
        Assert.True(pane.ShardsParticles.IsPlaying);
        var sound = GameObject.Find("One shot audio");
        Assert.NotNull(sound);
        Assert.Equal(pane.Transform.Position, sound.Transform.Position);
        Assert.Same(pane.DestroyClip, sound.GetComponent<AudioSource>()!.Clip);
    }

    [Fact]
    public void A_pane_whose_glass_slot_does_not_exist_reports_it_and_vanishes_when_broken()
    {
        var pane = Pane<GlassDO>(p =>
        {
            // The pane has slots 0 and 1, so 5 points at nothing. The broken material is still
            // set, to show that a missing slot leads to hiding the pane rather than to a swap.
            p.GlassMaterialIndex = 5;
            p.BrokenGlassMaterial = broken;
            p.DestroyClip = null;
        });
        Assert.Contains(host.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("GlassMaterialIndex 5"));
        Assert.Null(pane.DefaultGlassMaterial);

        pane.Kill();

        Assert.False(pane.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal([frame, glass], pane.GetComponent<MeshRenderer>()!.SharedMaterials);
    }

    [Fact]
    public void A_broken_lamp_breaks_its_glass_flags_its_animator_and_puts_its_light_out()
    {
        var lamp = Pane<LightObject>(l =>
        {
            l.BrokenGlassMaterial = broken;
            l.LightGO = DeformationFixtures.Child(l.GameObject, "Light", new Vector3(0f, 0f, 0.1f)).AddComponent<Light>();
            var controller = new AnimatorController("Lamp");
            // Starts as false, so a true after the hit must come from the lamp breaking.
            controller.AddParameter(LightObject.IsBrokenParameter, false);
            controller.AddState("Idle", null);
            l.GameObject.AddComponent<Animator>().Controller = controller;
        });
        Assert.True(lamp.LightGO!.GameObject.ActiveInHierarchy);
        Assert.False(lamp.LightsAnimator!.GetBool(LightObject.IsBrokenParameter));

        lamp.SetDamage(50f);

        Assert.True(lamp.LightsAnimator.GetBool(LightObject.IsBrokenParameter));
        Assert.False(lamp.LightGO.GameObject.ActiveSelf);
        Assert.Equal([frame, broken], lamp.GetComponent<MeshRenderer>()!.SharedMaterials);
        Assert.True(lamp.ShardsParticles!.IsPlaying);
    }

    [Theory]
    [InlineData(15f, false)]
    [InlineData(20f, true)]
    public void A_hit_near_a_pane_breaks_it_only_when_its_offer_exceeds_the_panes_health(float speed, bool breaks)
    {
        // The shell is 4 m long, so its front face lies at z = 2, where the hit lands, 0.4 m ahead
        // of the screen's centre. The hit goes to SetDamage directly and not through OnCollision,
        // so no start-up cool-down has to pass first.
        var car = DeformationFixtures.BareCar(host, (root, c) =>
        {
            c.DamageDistanceCurve = DeformationFixtures.FlatFalloff();
            DeformationFixtures.MeshChild(root, "Body", Vector3.Zero, DeformationFixtures.SubdividedBox(new Vector3(2f, 1f, 4f), 4, 2, 8));
            var screen = DeformationFixtures.Child(root, "Screen", new Vector3(0f, 0.5f, 1.6f));
            DeformationFixtures.AddView(screen, VehicleFixtures.Box(new Vector3(1.6f, 0.02f, 0.6f)), glass);
            screen.AddComponent<GlassDO>().Health = 10f;
        });
        var pane = car.Part<GlassDO>("Screen");

        // A head-on hit at the middle of the front offers |F| × 0.6: 9 or 12.
        car.SetDamage(new DamageData(new Vector3(0f, 0f, 2f), new Vector3(0f, 0f, -speed), new Vector3(0f, 0f, -1f), 1f));
        car.FinalizeDamage();

        // With 10 health, an offer of 9 leaves the pane whole and 12 breaks it. No broken material
        // is set, so a break shows as a switched-off renderer.
        Assert.Equal(breaks, pane.IsDead);
        Assert.Equal(!breaks, pane.GetComponent<MeshRenderer>()!.Enabled);
    }
}
