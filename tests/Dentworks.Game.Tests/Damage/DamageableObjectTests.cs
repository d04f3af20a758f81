/*
 * Covers how a damageable part loses health, dies, finds its centre and moves, and how
 * DamageableObjectData holds a hit until it is applied. Part clones a RecordingPart from a
 * template and hooks its events, which write to the same Calls list as the DoDeath override, so a
 * test can compare values and order together. The order expected is change, death, DoDeath, and
 * then silence once the part is dead.
 */
namespace Dentworks.Game.Tests;

public sealed class DamageableObjectTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Counts SetDamage calls apart from the events, so that a call with no effect would still be
    /// seen. DoDeath only logs and does not call the base, which leaves the dead part in place for
    /// the assertions.
    /// </summary>
    private sealed class RecordingPart : MoveableDO
    {
        public readonly List<string> Calls = [];

        public int SetDamageCalls;

        public override void SetDamage(float damage)
        {
            SetDamageCalls++;
            base.SetDamage(damage);
        }

        public override void DoDeath() => Calls.Add("DoDeath");
    }

    // A template carries the authored values, so the clone initialises from them when it wakes.
    private static RecordingPart Part(float health = 100f, float maxDamage = float.PositiveInfinity)
    {
        var template = GameObject.CreateTemplate("part");
        var authored = template.AddComponent<RecordingPart>();
        authored.Health = health;
        authored.MaxDamage = maxDamage;
        var part = EngineObject.Instantiate(authored);
        // Handlers are attached after cloning, so nothing raised while the part wakes gets into
        // Calls. Zero damage may arrive as -0, which would print as "-0"; any zero is therefore
        // replaced by a plain one. Health is read inside the handler and shows its value at that
        // moment.
        part.OnChangeHealthAction += delta => part.Calls.Add($"change {(delta == 0f ? 0f : delta)} at {part.Health}");
        part.OnDeathAction += () => part.Calls.Add("death");
        return part;
    }

    [Fact]
    public void Creation_initialises_from_the_authored_health_once()
    {
        var part = Part(health: 80f);

        Assert.True(part.IsInited);
        Assert.Equal(80f, part.InitHealth);
        Assert.Equal(1f, part.HealthPercent);

        part.SetDamage(20f);
        // A second call must keep the authored 80. Taking the present 60 as the new base would
        // turn 60 / 80 = 0.75 back into a full 1.
        part.InitDamageObject();
        Assert.Equal(80f, part.InitHealth);
        Assert.Equal(0.75f, part.HealthPercent, 5f);
    }

    /// <summary>
    /// Damage is held between 0 and MaxDamage before it is dealt: 50 against a limit of 20 leaves
    /// 80, and a negative limit lets nothing through. NaN counts as zero.
    /// </summary>
    [Theory]
    [InlineData(30f, float.PositiveInfinity, 70f, 0.7f, -30f)]
    [InlineData(-5f, float.PositiveInfinity, 100f, 1f, 0f)]
    [InlineData(50f, 20f, 80f, 0.8f, -20f)]
    // Damage never heals and nonsense deals nothing.
    [InlineData(50f, -10f, 100f, 1f, 0f)]
    [InlineData(float.NaN, float.PositiveInfinity, 100f, 1f, 0f)]
    public void SetDamage_deals_the_clamped_damage_and_reports_it(float damage, float maxDamage, float health, float percent, float delta)
    {
        var part = Part(maxDamage: maxDamage);

        part.SetDamage(damage);

        Assert.Equal(health, part.Health, 4f);
        Assert.Equal(percent, part.HealthPercent, 5f);
        // One entry is expected even when nothing was dealt, so a listener also hears of a hit
        // with a change of 0.
        Assert.Equal([$"change {delta} at {health}"], part.Calls);
        Assert.False(part.IsDead);
    }

    [Fact]
    public void A_fatal_hit_reports_the_change_then_the_death_then_runs_DoDeath_and_nothing_after()
    {
        var part = Part();

        part.SetDamage(150f);

        // Health itself is not stopped at zero, 100 - 150 stays -50, but the percentage is.
        Assert.Equal(-50f, part.Health);
        Assert.Equal(0f, part.HealthPercent);
        Assert.True(part.IsDead);
        Assert.Equal(["change -150 at -50", "death", "DoDeath"], part.Calls);

        // Both calls reach a part that is already dead and must change nothing: the health stays
        // and the list keeps its three entries.
        part.SetDamage(10f);
        part.Kill();
        Assert.Equal(-50f, part.Health);
        Assert.Equal(3, part.Calls.Count);
    }

    [Fact]
    public void Kill_reports_the_whole_health_while_it_is_still_there()
    {
        var part = Part();
        part.SetDamage(60f);
        part.Calls.Clear();

        part.Kill();

        // Kill raises the change before it clears the health, hence -40 at 40, where SetDamage
        // reports the health that is left afterwards.
        Assert.Equal(["change -40 at 40", "death", "DoDeath"], part.Calls);
        Assert.Equal(0f, part.Health);
        Assert.Equal(0f, part.HealthPercent);
        Assert.True(part.IsDead);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_handler_that_hits_the_part_again_does_not_make_it_die_twice(bool kill)
    {
        var part = Part();
        // Kill raises the change event too, so this handler calls back into a hit that is still
        // under way. Without a guard in the part it would recurse without end or report the death
        // again when the outer call resumes.
        part.OnChangeHealthAction += _ => part.Kill();

        if (kill)
        {
            part.Kill();
        }
        else
        {
            part.SetDamage(10f);
        }

        Assert.Single(part.Calls, "death");
        Assert.Single(part.Calls, "DoDeath");
        Assert.Equal(0f, part.Health);
    }

    [Fact]
    public void A_part_authored_without_health_has_a_sane_percentage()
    {
        // Authored health of 0 leaves nothing to divide by, so the percentage reads 1 although the
        // part counts as dead.
        var part = Part(health: 0f);
        Assert.True(part.IsDead);
        Assert.Equal(1f, part.HealthPercent);

        // Setting Health makes the part take damage again, but the initial value is still 0. The
        // percentage therefore has no steps between: 1 with 6 left, 0 once the rest is gone.
        part.Health = 10f;
        part.SetDamage(4f);
        Assert.Equal(1f, part.HealthPercent);
        part.SetDamage(6f);
        Assert.Equal(0f, part.HealthPercent);
        Assert.Equal(["change -4 at 6", "change -6 at 0", "death", "DoDeath"], part.Calls);
    }

    private static Mesh MeshOf(params Vector3[] vertices)
    {
        var mesh = new Mesh("part");
        mesh.SetVertices(vertices);
        return mesh;
    }

    [Fact]
    public void LocalCenterPoint_is_the_vertex_mean_computed_once()
    {
        var part = Part();
        var mesh = MeshOf(new(0f, 0f, 0f), new(2f, 0f, 0f), new(2f, 4f, 0f), new(0f, 4f, 6f));
        part.GameObject.AddComponent<MeshFilter>().SharedMesh = mesh;

        // The mean is taken per axis: x = 4 / 4, y = 8 / 4, z = 6 / 4.
        Assert.Equal(new Vector3(1f, 2f, 1.5f), part.LocalCenterPoint);

        // The centre is kept from the first read, so a vertex that moves later does not shift it.
        mesh.Vertices[0] = new Vector3(100f, 100f, 100f);
        Assert.Equal(new Vector3(1f, 2f, 1.5f), part.LocalCenterPoint);
    }

    [Fact]
    public void LocalCenterPoint_without_a_mesh_is_zero_until_one_appears()
    {
        var part = Part();
        // A missing filter, a filter without a mesh and a mesh without vertices each give zero,
        // and none of these may be remembered, or the real mesh at the end would be ignored.
        Assert.Equal(Vector3.Zero, part.LocalCenterPoint);

        var filter = part.GameObject.AddComponent<MeshFilter>();
        Assert.Equal(Vector3.Zero, part.LocalCenterPoint);

        filter.SharedMesh = MeshOf();
        Assert.Equal(Vector3.Zero, part.LocalCenterPoint);

        filter.SharedMesh = MeshOf(new(1f, 1f, 1f), new(3f, 1f, 1f));
        Assert.Equal(new Vector3(2f, 1f, 1f), part.LocalCenterPoint);
    }

    [Fact]
    public void MoveObject_moves_in_the_parents_space()
    {
        var parent = new GameObject("body");
        // The quarter turn sets the parent's axes apart from the world's: its +Z points along
        // world +X, so a move made in world space would end up elsewhere.
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var part = Part();
        part.Transform.SetParent(parent.Transform, false);
        part.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var worldBefore = part.Transform.Position;

        part.MoveObject(new Vector3(0f, 0f, 0.5f));

        Assert.Equal(new Vector3(1f, 0f, 0.5f), part.Transform.LocalPosition);
        var worldStep = part.Transform.Position - worldBefore;
        Assert.True(Vector3.Distance(parent.Transform.TransformDirection(new Vector3(0f, 0f, 0.5f)), worldStep) < 1e-5f);
    }

    [Theory]
    [InlineData(12f, 30f)]
    [InlineData(30f, 12f)]
    public void Pending_damage_applies_the_largest_offer_once(float first, float second)
    {
        var part = Part();
        // Both rows offer the same two hits in opposite order. The larger one counts, 100 - 30 =
        // 70, not the sum of 42 and not the latest.
        var data = new DamageableObjectData(part);

        data.TrySetMaxDamage(first);
        data.TrySetMaxDamage(second);
        data.ApplyDamage();

        Assert.Equal(70f, part.Health);
        Assert.Equal(1, part.SetDamageCalls);
        Assert.Equal(0f, data.Damage);

        // Applying clears the pending damage, and with none pending SetDamage is not called at
        // all, so no change of 0 is reported.
        data.ApplyDamage();
        Assert.Equal(1, part.SetDamageCalls);
        Assert.Equal(["change -30 at 70"], part.Calls);
    }

    [Fact]
    public void Pending_damage_for_a_destroyed_part_is_dropped()
    {
        var part = Part();
        var data = new DamageableObjectData(part);
        data.TrySetMaxDamage(25f);
        // The data still refers to the part after its object is destroyed. The pending 25 has to
        // be cleared without a call to SetDamage, and the counter stays readable because the C#
        // object outlives the destruction.
        EngineObject.DestroyImmediate(part.GameObject);

        data.ApplyDamage();

        Assert.Equal(0, part.SetDamageCalls);
        Assert.Equal(0f, data.Damage);
    }
}
