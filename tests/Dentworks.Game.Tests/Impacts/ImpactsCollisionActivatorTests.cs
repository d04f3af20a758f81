/*
 * Tests the component that swaps intact pieces for wreck pieces when a collision sensor reports a
 * hit. A test authors the activator while its object is still asleep, then sends a hit either
 * through the sensor, which also exercises the subscription, or straight into HandleHit, which
 * bypasses it. It then reads which pieces are on, what the activation registry recorded and how
 * fast the new pieces move. Pushes are read only after a frame has run, while switching and
 * marking are visible as soon as HandleHit returns.
 */
using static Dentworks.Game.Tests.ImpactFixtures;
using static Dentworks.Game.TK_CollisionSensorLite;

namespace Dentworks.Game.Tests;

public sealed class ImpactsCollisionActivatorTests : IDisposable
{
    private readonly HeadlessHost host = Host();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Set by the Activator helper and null until then. Each further call replaces it, so a test
    /// with two activators can only reach the sensor of the latest one through this field.
    /// </summary>
    private TK_CollisionSensorLite sensor = null!;

    /// <summary>An activator on a sensor body, authored before it wakes.</summary>
    private TK_CollisionActivatorOnHit Activator(Action<TK_CollisionActivatorOnHit>? author = null, float yaw = 0f)
    {
        TK_CollisionActivatorOnHit? activator = null;
        // The callback runs inside QuietSensor, before the object wakes, so authored values are in
        // place when the activator first enables. It has also run by the time QuietSensor returns,
        // which is why the null-forgiving return below holds.
        sensor = QuietSensor(yaw: yaw, more: go =>
        {
            activator = go.AddComponent<TK_CollisionActivatorOnHit>();
            author?.Invoke(activator);
        });
        return activator!;
    }

    /// <summary>An intact piece that is on and a wreck piece that is off, switched by every severity.</summary>
    private (GameObject Intact, GameObject Wreck, TK_CollisionActivatorOnHit Activator) IntactAndWreck(Action<TK_CollisionActivatorOnHit>? author = null)
    {
        var intact = Piece("Intact", active: true);
        var wreck = Piece("Wreck");
        // Only the generic lists are filled, so whatever the severity, the fallback leads to these
        // two pieces. The caller's author action runs last and can override anything set here.
        var activator = Activator(a =>
        {
            a.activateGeneric = [wreck];
            a.deactivateGeneric = [intact];
            author?.Invoke(a);
        });
        return (intact, wreck, activator);
    }

    // ---- when a hit triggers ----

    [Theory]
    [InlineData(17.9f, 0f, Severity4.Medium, false, true, false, false)]
    [InlineData(18f, 0f, Severity4.Medium, false, true, false, true)]
    [InlineData(25f, 0f, Severity4.Light, false, true, false, false)]
    [InlineData(50f, 0f, Severity4.Overkill, false, true, false, true)]
    [InlineData(25f, 11999f, Severity4.Heavy, false, true, true, false)]
    [InlineData(25f, 12000f, Severity4.Heavy, false, true, true, true)]
    // Explosive hits skip the gates and the severity minimum, unless explosions may not trigger at all.
    [InlineData(2f, 0f, Severity4.Light, true, true, true, true)]
    [InlineData(2f, 0f, Severity4.Light, true, false, false, false)]
    public void Gates_and_the_severity_minimum_decide_whether_a_hit_triggers(float relV, float impulse, Severity4 s4, bool explosion, bool allowExplosion, bool impulseGate, bool fires)
    {
        // The rows pin the limits as inclusive: with the impulse gate off, 17.9 is refused and 18
        // fires; with it on, 11999 is refused and 12000 fires. The Light row at speed 25 is well
        // over the speed gate and still refused, so there the default severity minimum is what
        // stops it.
        var (intact, wreck, activator) = IntactAndWreck(a =>
        {
            a.allowExplosionTrigger = allowExplosion;
            a.useImpulseGate = impulseGate;
        });
        // The three-level scale has no Overkill, so that level is carried as Heavy; the other
        // levels convert by their numeric value.
        var s3 = s4 == Severity4.Overkill ? Severity3.Heavy : (Severity3)(int)s4;

        activator.HandleHit(Hit(relativeSpeed: relV, impulse: impulse, severity3: s3, severity4: s4, explosion: explosion));

        Assert.Equal(fires, wreck.ActiveSelf);
        Assert.Equal(!fires, intact.ActiveSelf);
        // Firing disables the activator because it is one shot by default. A refused hit must
        // leave it enabled and unfired, so that a later, harder hit can still trigger it.
        Assert.Equal(fires, activator.Fired);
        Assert.Equal(!fires, activator.Enabled);
        Assert.Equal(fires, TK_ActivationRegistry.WasHit(wreck));
        // The registry records what a hit switched on. The piece that was switched off gets no
        // mark.
        Assert.False(TK_ActivationRegistry.WasHit(intact));
    }

    /// <summary>
    /// These rows describe the default rule list. Front passes from Medium, Top already at Light
    /// and Bottom only at Heavy, while Back has no rule and is refused even at Heavy.
    /// </summary>
    [Theory]
    [InlineData(HitSide.Front, Severity3.Medium, true)]
    [InlineData(HitSide.Front, Severity3.Light, false)]
    [InlineData(HitSide.Left, Severity3.Heavy, true)]
    [InlineData(HitSide.Top, Severity3.Light, true)]
    [InlineData(HitSide.Bottom, Severity3.Medium, false)]
    [InlineData(HitSide.Bottom, Severity3.Heavy, true)]
    [InlineData(HitSide.Back, Severity3.Heavy, false)]
    public void With_rules_on_the_side_needs_a_rule_and_its_minimum_severity(HitSide side, Severity3 s3, bool fires)
    {
        var (_, wreck, activator) = IntactAndWreck(a =>
        {
            a.enableRules = true;
            // The general minimum is lowered to Light so that a refusal comes from the side rules
            // and not from the four-level severity check.
            a.minSeverity4ToTrigger = Severity4.Light;
        });

        activator.HandleHit(Hit(side, severity3: s3));

        Assert.Equal(fires, wreck.ActiveSelf);
    }

    /// <summary>
    /// An empty list means no restriction rather than nothing allowed. Back is used because the
    /// default rules refuse it, so a pass here can only come from the list being empty.
    /// </summary>
    [Fact]
    public void Rules_on_with_an_empty_rule_list_let_every_side_pass()
    {
        var (_, wreck, activator) = IntactAndWreck(a =>
        {
            a.enableRules = true;
            a.rules = [];
        });

        activator.HandleHit(Hit(HitSide.Back));

        Assert.True(wreck.ActiveSelf);
    }

    [Fact]
    public void A_one_shot_activator_fires_once_and_stops_listening()
    {
        var (intact, wreck, activator) = IntactAndWreck();

        sensor.ReportExternalHit(Vector3.Zero, Vector3.UnitZ, 25f, 0f, null, false);
        Assert.True(wreck.ActiveSelf);
        Assert.False(activator.Enabled);

        // The pieces are put back by hand, so any second application of the sets would show.
        intact.SetActive(true);
        wreck.SetActive(false);
        sensor.ReportExternalHit(Vector3.Zero, Vector3.UnitZ, 60f, 50000f, null, true);
        // This call does not go through the sensor, so being unsubscribed cannot stop it.
        // HandleHit itself has to refuse once the activator has fired.
        activator.HandleHit(Hit(severity3: Severity3.Heavy, severity4: Severity4.Overkill, relativeSpeed: 60f));

        Assert.True(intact.ActiveSelf);
        Assert.False(wreck.ActiveSelf);
    }

    [Fact]
    public void Without_one_shot_later_hits_apply_the_sets_again()
    {
        var (intact, wreck, activator) = IntactAndWreck(a => a.oneShot = false);

        sensor.ReportExternalHit(Vector3.Zero, Vector3.UnitZ, 25f, 0f, null, false);
        // Restoring the starting state makes the second hit observable; without this the final
        // asserts would already hold after the first one.
        intact.SetActive(true);
        wreck.SetActive(false);
        sensor.ReportExternalHit(Vector3.Zero, Vector3.UnitZ, 25f, 0f, null, false);

        Assert.True(activator.Enabled);
        // Fired records a spent one-shot, so it stays false in repeating mode even though the sets
        // were applied twice.
        Assert.False(activator.Fired);
        Assert.False(intact.ActiveSelf);
        Assert.True(wreck.ActiveSelf);
    }

    /// <summary>
    /// The hit sent while disabled must be lost rather than stored. The activator has then not
    /// fired yet, so the one-shot rule does not block the hit that follows re-enabling.
    /// </summary>
    [Fact]
    public void Disabling_the_activator_unsubscribes_it_and_enabling_subscribes_it_again()
    {
        var (_, wreck, activator) = IntactAndWreck();

        activator.Enabled = false;
        sensor.ReportExternalHit(Vector3.Zero, Vector3.UnitZ, 25f, 0f, null, false);
        Assert.False(wreck.ActiveSelf);

        activator.Enabled = true;
        sensor.ReportExternalHit(Vector3.Zero, Vector3.UnitZ, 25f, 0f, null, false);
        Assert.True(wreck.ActiveSelf);
    }

    // ---- which sets ----

    [Theory]
    [InlineData(Severity4.Light, "L+", "L-")]
    [InlineData(Severity4.Medium, "M+", "M-")]
    [InlineData(Severity4.Heavy, "G+", "H-")]
    [InlineData(Severity4.Overkill, "O+", "G-")]
    public void Each_severity_uses_its_own_sets_and_an_empty_list_falls_back_on_its_generic_one(Severity4 s4, string switchedOn, string switchedOff)
    {
        // Two lists are deliberately left unset: activateHeavy and deactivateOverkill. The
        // fallback works per list and not per severity, so Heavy switches on G+ but switches off
        // H-, while Overkill switches on O+ but switches off G-.
        var on = new[] { "G+", "L+", "M+", "O+" }.ToDictionary(n => n, n => Piece(n));
        var off = new[] { "G-", "L-", "M-", "H-" }.ToDictionary(n => n, n => Piece(n, active: true));
        var activator = Activator(a =>
        {
            a.minSeverity4ToTrigger = Severity4.Light;
            a.activateGeneric = [on["G+"]];
            a.deactivateGeneric = [off["G-"]];
            a.activateLight = [on["L+"]];
            a.deactivateLight = [off["L-"]];
            a.activateMedium = [on["M+"]];
            a.deactivateMedium = [off["M-"]];
            a.deactivateHeavy = [off["H-"]];
            a.activateOverkill = [on["O+"]];
        });

        activator.HandleHit(Hit(severity3: s4 == Severity4.Overkill ? Severity3.Heavy : (Severity3)(int)s4, severity4: s4));

        Assert.Equal([switchedOn], on.Where(p => p.Value.ActiveSelf).Select(p => p.Key));
        Assert.Equal([switchedOff], off.Where(p => !p.Value.ActiveSelf).Select(p => p.Key));
        // ResolveToggleSet is asked directly as well, so the chosen lists are checked apart from
        // their effect on the pieces.
        var set = activator.ResolveToggleSet(s4);
        Assert.Same(on[switchedOn], Assert.Single(set.activate));
        Assert.Same(off[switchedOff], Assert.Single(set.deactivate));
    }

    [Fact]
    public void Missing_and_destroyed_entries_are_skipped()
    {
        var gone = Piece("Gone");
        var wreck = Piece("Wreck");
        var activator = Activator(a =>
        {
            a.activateGeneric = [null, gone, wreck];
            a.deactivateGeneric = [null];
        });
        // The piece is destroyed after the list was authored, which leaves a reference that is not
        // null in C# but no longer has a live object. It stands before wreck in the list, so a
        // loop that stopped there would leave wreck off.
        EngineObject.DestroyImmediate(gone);

        activator.HandleHit(Hit());

        Assert.True(wreck.ActiveSelf);
        Assert.Equal(0, host.Log.Count(LogType.Exception) + host.Log.Count(LogType.Error));
    }

    [Fact]
    public void An_activator_without_a_sensor_still_takes_hits_handed_to_it()
    {
        var wreck = Piece("Wreck");
        var go = Inactive("Loose");
        var activator = go.AddComponent<TK_CollisionActivatorOnHit>();
        activator.activateGeneric = [wreck];
        go.SetActive(true);

        activator.HandleHit(Hit());
        // The one-shot hit has just disabled the activator, so this runs its enable path again
        // with no sensor to subscribe to.
        activator.Enabled = true;

        Assert.Null(activator.sensor);
        Assert.True(wreck.ActiveSelf);
    }

    // ---- pushes ----

    [Theory]
    [InlineData(0f, HitSide.Front, Severity3.Heavy, 0f, 0f, 6.4f)]
    [InlineData(0f, HitSide.Right, Severity3.Medium, 4f, 0f, 0f)]
    [InlineData(0f, HitSide.Left, Severity3.Light, -2.4f, 0f, 0f)]
    [InlineData(0f, HitSide.Top, Severity3.Medium, 0f, 4f, 0f)]
    [InlineData(0f, HitSide.Bottom, Severity3.Medium, 0f, -4f, 0f)]
    [InlineData(0f, HitSide.Back, Severity3.Heavy, 0f, 0f, 0f)]
    [InlineData(0f, HitSide.Unknown, Severity3.Heavy, 0f, 0f, 0f)]
    // The directions are given in the activator's own frame: turned 90° right, its front is world +X.
    [InlineData(90f, HitSide.Front, Severity3.Medium, 4f, 0f, 0f)]
    [InlineData(90f, HitSide.Right, Severity3.Medium, 0f, 0f, -4f)]
    public void Newly_activated_pieces_are_pushed_away_from_the_hit_side_by_severity(float yaw, HitSide side, Severity3 s3, float vx, float vy, float vz)
    {
        // The expected speed is the impulse divided by the mass of 2. Medium gives 4, which is an
        // impulse of 8; Light gives 2.4, or 0.6 times that, and Heavy gives 6.4, or 1.6 times.
        // Back and Unknown have no push direction, so those pieces are switched on but stay at
        // rest.
        var wreck = Piece("Wreck", mass: 2f);
        var activator = Activator(a => a.activateGeneric = [wreck], yaw);

        activator.HandleHit(Hit(side, severity3: s3));
        host.RunFrames(1);

        var v = wreck.GetComponent<Rigidbody>()!.Velocity;
        Assert.Equal(vx, v.X, 3f);
        Assert.Equal(vy, v.Y, 3f);
        Assert.Equal(vz, v.Z, 3f);
    }

    /// <summary>
    /// Two severities work together here: the four-level one picks the activateOverkill list, and
    /// the three-level one picks the push scale. With Medium the scale is 1, so 10 × 1 / 2 = 5; the
    /// Heavy scale would give 10.
    /// </summary>
    [Fact]
    public void An_overkill_hit_pushes_with_its_three_level_severity()
    {
        var wreck = Piece("Wreck", mass: 2f);
        var activator = Activator(a =>
        {
            a.activateOverkill = [wreck];
            a.severityMultipliers = new TK_CollisionActivatorOnHit.SeverityScales(0.5f, 1f, 2f);
            a.baseImpulse = 10f;
        });

        activator.HandleHit(Hit(HitSide.Top, severity3: Severity3.Medium, severity4: Severity4.Overkill));
        host.RunFrames(1);

        Assert.Equal(5f, wreck.GetComponent<Rigidbody>()!.Velocity.Y, 3f);
    }

    [Fact]
    public void Pieces_already_on_are_marked_but_not_pushed_and_explosive_hits_push_nothing()
    {
        var standing = Piece("Standing", active: true);
        var wreck = Piece("Wreck");
        var activator = Activator(a => a.activateGeneric = [standing, wreck]);

        // At speed 2 and Light severity this hit triggers only because it is explosive. That lets
        // the test see pieces switched on by a hit that must not push them.
        activator.HandleHit(Hit(HitSide.Front, relativeSpeed: 2f, severity3: Severity3.Light, explosion: true));
        host.RunFrames(1);

        Assert.True(wreck.ActiveSelf);
        Assert.True(TK_ActivationRegistry.WasHit(standing));
        Assert.True(TK_ActivationRegistry.WasHit(wreck));
        Assert.Equal(Vector3.Zero, wreck.GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(Vector3.Zero, standing.GetComponent<Rigidbody>()!.Velocity);

        var late = Piece("Late");
        // This builds a second activator on a new sensor body. An ordinary hit pushes late, which
        // was off, and leaves standing alone because it was already on. The 6.4 is the same figure
        // as the Front and Heavy row of the push table.
        var second = Activator(a => a.activateGeneric = [standing, late]);
        second.HandleHit(Hit(HitSide.Front));
        host.RunFrames(1);

        Assert.Equal(Vector3.Zero, standing.GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(6.4f, late.GetComponent<Rigidbody>()!.Velocity.Z, 3f);
    }

    [Fact]
    public void Every_body_under_a_new_piece_is_pushed()
    {
        var wreck = Piece("Wreck");
        var shard = new GameObject("Shard", wreck.Transform);
        shard.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
        var shardBody = shard.AddComponent<Rigidbody>();
        // The shard weighs 4, so the Medium impulse of 8 should give it a speed of 2, against 4
        // for the wreck. Each body gets the full impulse; it is not shared out between them.
        shardBody.Mass = 4f;
        shardBody.UseGravity = false;
        shard.AddComponent<SphereCollider>().Radius = 0.1f;
        var activator = Activator(a =>
        {
            a.activateGeneric = [wreck];
            // A vector of length 3 leads to the same expected speed as the default direction, so
            // only its direction counts and the strength comes from baseImpulse and the severity
            // scale.
            a.pushRight = new Vector3(3f, 0f, 0f);
        });

        activator.HandleHit(Hit(HitSide.Right, severity3: Severity3.Medium));
        host.RunFrames(1);

        Assert.Equal(4f, wreck.GetComponent<Rigidbody>()!.Velocity.X, 3f);
        Assert.Equal(2f, shardBody.Velocity.X, 3f);
    }

    [Fact]
    public void A_push_that_is_not_a_number_is_reported_and_skipped()
    {
        var wreck = Piece("Wreck");
        var activator = Activator(a =>
        {
            a.activateGeneric = [wreck];
            a.baseImpulse = float.NaN;
        });

        activator.HandleHit(Hit());
        host.RunFrames(1);

        // A bad push must not cancel the switch. The piece still comes on, its velocity stays zero
        // and exactly one error is logged.
        Assert.True(wreck.ActiveSelf);
        Assert.Equal(Vector3.Zero, wreck.GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(1, host.Log.Count(LogType.Error));
    }

    [Fact]
    public void A_hit_raised_while_the_sets_are_applied_belongs_to_the_same_trigger()
    {
        // A piece that, when switched on, puts the intact body back and reports another hit (a chain reaction).
        var intact = Piece("Intact", active: true);
        var chain = Piece("Chain");
        var activator = Activator(a =>
        {
            // One shot is turned off so that it cannot be what blocks the inner hit. The activator
            // has to ignore hits while it is still applying its sets.
            a.oneShot = false;
            a.activateGeneric = [chain];
            a.deactivateGeneric = [intact];
        });
        var reported = 0;
        chain.AddComponent<HitOnEnable>().OnEnabled = () =>
        {
            reported++;
            // This leaves intact on only if deactivation has already happened before chain is
            // switched on, and only if the nested hit below does not apply the sets again and
            // switch it off.
            intact.SetActive(true);
            activator.HandleHit(Hit(HitSide.Front));
        };

        activator.HandleHit(Hit(HitSide.Front));

        Assert.Equal(1, reported);
        Assert.True(intact.ActiveSelf);
        Assert.True(chain.ActiveSelf);
    }

    /// <summary>
    /// Calls back at the moment the activator switches its piece on. The callback can be assigned
    /// after AddComponent because the piece is still off, so OnEnable has not run yet.
    /// </summary>
    private sealed class HitOnEnable : Behaviour
    {
        public Action? OnEnabled;

        public override void OnEnable() => OnEnabled?.Invoke();
    }
}
