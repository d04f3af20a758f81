/*
 * Feeds hand-made contacts straight to the controller's OnCollision and reads back what it
 * reports, so each intake rule can be checked with exact numbers. The constructor builds the car
 * and an obstacle, subscribes a list to OnDamageAction and lets 0.2 s of game time pass. Each test
 * then calls OnCollision, often through Hit, and compares the collected DamageData and
 * LastHitTime. Time is advanced by stepping the host, so a test that needs a second collision must
 * first run enough frames to outlast the cool-down.
 */
namespace Dentworks.Game.Tests;

/// <summary>
/// The collision intake on hand-made contacts at the front of a 2 × 1 × 4 m shell (1350 kg car): cool-down,
/// weak-hit threshold, mass factor, contact count and the impact vector for enter and stay.
/// </summary>
public sealed class DeformationIntakeTests : IDisposable
{
    private static readonly Vector3 Front = new(0f, 0f, 2f);
    /// <summary>
    /// Contact normals of a hit on the front point into the car, here towards −Z. Forces that dent
    /// the front have the same sign.
    /// </summary>
    private static readonly Vector3 Inward = new(0f, 0f, -1f);

    private readonly HeadlessHost host = VehicleFixtures.Host();
    /// <summary>
    /// Gets one entry for each contact that passes the intake, so its count tells how many were
    /// processed.
    /// </summary>
    private readonly List<DamageData> reported = [];
    private readonly VehicleDamageController car;
    private readonly Collider self;
    private readonly Collider other;

    public DeformationIntakeTests()
    {
        car = DeformationFixtures.BareCar(host, (root, _) =>
        {
            var body = DeformationFixtures.MeshChild(root, "Body", Vector3.Zero, DeformationFixtures.SubdividedBox(new Vector3(2f, 1f, 4f), 4, 2, 8));
            body.GameObject.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        });
        car.OnDamageAction += reported.Add;
        self = car.GetComponentInChildren<BoxCollider>()!;
        // Serves as the other collider in the hand-made contacts. Its centre is 8 m from the car's
        // front, which keeps it apart from the car while the host steps.
        other = DeformationFixtures.Obstacle(new Vector3(0f, 0f, 10f));

        // Past the start-up cool-down (the last hit counts as game time 0).
        host.RunSeconds(0.2f);
    }

    public void Dispose() => host.Dispose();

    private ContactPoint[] Contacts(int count)
    {
        var contacts = new ContactPoint[count];
        for (var i = 0; i < count; i++)
        {
            // Spreads the points 0.4 m apart across the front: four contacts lie at x = −0.6,
            // −0.2, 0.2 and 0.6, inside the shell's ±1 m.
            contacts[i] = DeformationFixtures.Contact(self, other, Front + new Vector3(-0.6f + 0.4f * i, 0f, 0f), Inward);
        }

        return contacts;
    }

    // The engine reports the other body's velocity minus this one's: a car driving into a wall at v reports −v.
    private void Hit(float speed, Rigidbody? otherBody = null, int contacts = 1)
        => car.OnCollision(Contacts(contacts), Vector3.Zero, Inward * speed, otherBody, fromStay: false);

    [Theory]
    [InlineData(1f, 1f, false)]
    [InlineData(1.01f, 1f, true)]
    [InlineData(1.5f, 0.5f, false)]
    [InlineData(2.5f, 0.5f, true)]
    public void A_hit_counts_only_when_speed_times_damage_factor_is_above_1(float speed, float damageFactor, bool counts)
    {
        // The product has to be strictly above 1: 1 × 1 is refused and 1.01 × 1 passes, while 1.5
        // × 0.5 = 0.75 is refused and 2.5 × 0.5 = 1.25 passes.
        car.DamageFactor = damageFactor;

        Hit(speed);

        Assert.Equal(counts ? 1 : 0, reported.Count);
        // A refused hit leaves LastHitTime at 0, so a light touch does not start the cool-down and
        // cannot mask a harder hit right after it.
        Assert.Equal(counts ? Time.GameTime : 0f, car.LastHitTime);
    }

    [Fact]
    public void An_entering_hit_pushes_each_contact_along_the_other_bodys_motion_relative_to_the_car_and_its_own_normal()
    {
        // Differs from both the other normal and the direction of motion, so a force or normal
        // shared or mixed up between the two contacts would show.
        var tilted = Vector3.Normalize(new Vector3(0.3f, 0f, -1f));
        var contacts = new[]
        {
            DeformationFixtures.Contact(self, other, Front, Inward),
            DeformationFixtures.Contact(self, other, Front + new Vector3(0.5f, 0f, 0f), tilted),
        };

        // The large impulse must have no effect on an entering hit: the expected force is the
        // relative velocity as given, the same for both contacts and not turned towards their
        // normals.
        car.OnCollision(contacts, new Vector3(0f, 0f, -9000f), new Vector3(-1f, 0f, -12f), null, fromStay: false);

        Assert.Equal(2, reported.Count);
        Assert.All(reported, d => Assert.Equal(new Vector3(-1f, 0f, -12f), d.DamageForce));
        Assert.Equal([Inward, tilted], reported.Select(d => d.SurfaceNormal));
        Assert.Equal([Front, Front + new Vector3(0.5f, 0f, 0f)], reported.Select(d => d.DamagePoint));
    }

    /// <summary>
    /// The impulse divided by 1000 competes with the relative speed. 30000 gives 30 against 0.5, so
    /// the impulse wins; 2000 gives 2 against 5, so the speed wins. 50000 gives 50, which the limit
    /// cuts to 35. A force that would point out of the car is mirrored, and in the last case the
    /// contact normal is mirrored with it.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, Vector3> StayCases => new()
    {
        // impulse the other gave the car, reported relative velocity, contact normal, expected force and normal
        { "impulse rules: impulse / 1000 along its direction", new Vector3(0f, 0f, -30000f), new Vector3(0f, 0f, -0.5f), Inward, new Vector3(0f, 0f, -30f), Inward },
        { "impulse clamped to 35", new Vector3(0f, 0f, -50000f), Vector3.Zero, Inward, new Vector3(0f, 0f, -35f), Inward },
        { "impulse pointing out of the car is turned round", new Vector3(0f, 0f, 30000f), Vector3.Zero, Inward, new Vector3(0f, 0f, -30f), Inward },
        { "speed rules: the other's motion and the contact normal", new Vector3(0f, 0f, -2000f), new Vector3(0f, 0f, -5f), Inward, new Vector3(0f, 0f, -5f), Inward },
        { "speed pointing out of the car is turned round with its normal", new Vector3(0f, 0f, -2000f), new Vector3(0f, 0f, 5f), -Inward, new Vector3(0f, 0f, -5f), Inward },
    };

    [Theory]
    [MemberData(nameof(StayCases))]
    public void A_lasting_contact_takes_the_impulse_or_the_relative_speed_whichever_is_larger_pointing_into_the_car(
        string why, Vector3 impulse, Vector3 relativeVelocity, Vector3 contactNormal, Vector3 force, Vector3 normal)
    {
        var contacts = new[] { DeformationFixtures.Contact(self, other, Front, contactNormal) };

        car.OnCollision(contacts, impulse, relativeVelocity, null, fromStay: true);

        var data = Assert.Single(reported);
        // Scaling and clamping round the floats, hence a tolerance instead of equality; the row's
        // text names the failing rule.
        Assert.True(Vector3.Distance(force, data.DamageForce) < 1e-4f, $"{why}: force {data.DamageForce}");
        Assert.True(Vector3.Distance(normal, data.SurfaceNormal) < 1e-4f, $"{why}: normal {data.SurfaceNormal}");
    }

    [Fact]
    public void A_lasting_contact_with_equal_impulse_and_speed_deals_nothing_but_still_starts_the_cool_down()
    {
        var impulse = new Vector3(0f, 0f, -3000f);
        // The speed is computed as 3000 × 0.001 rather than written as 3, so that both sides come
        // out as the same float. A difference in the last bit would make one of them larger and
        // produce a report.
        car.OnCollision(Contacts(1), impulse, new Vector3(0f, 0f, -impulse.Length() * 0.001f), null, fromStay: true);

        Assert.Empty(reported);
        Assert.Equal(Time.GameTime, car.LastHitTime);
    }

    /// <summary>
    /// The factor is the square root of the mass ratio: 135 / 1350 = 0.1 gives 0.316, and 13.5 /
    /// 1350 = 0.01 gives 0.1. At 148.5 the ratio is 0.11, above a tenth, so the factor jumps to 1.
    /// A kinematic body counts in full however light it is.
    /// </summary>
    [Theory]
    [InlineData(135f, false, 0.31622776f)]
    [InlineData(148.5f, false, 1f)]
    [InlineData(13.5f, false, 0.1f)]
    [InlineData(5000f, false, 1f)]
    [InlineData(20f, true, 1f)]
    [InlineData(0f, false, 1f)]
    public void The_other_bodys_mass_scales_the_damage_only_when_it_weighs_a_tenth_of_the_car_or_less(float otherMass, bool kinematic, float massFactor)
    {
        Rigidbody? body = null;
        // A mass of 0 in the test data stands for a collision with no rigidbody on the other side;
        // the body then stays null.
        if (otherMass > 0f)
        {
            var go = new GameObject("Other");
            go.Transform.Position = new Vector3(0f, 0f, 20f);
            body = go.AddComponent<Rigidbody>();
            body.Mass = otherMass;
            body.IsKinematic = kinematic;
            body.UseGravity = false;
        }

        Hit(10f, body);

        Assert.Equal(massFactor, Assert.Single(reported).MassFactor, 5);
    }

    [Theory]
    [InlineData(2, 4, 2)]
    [InlineData(4, 4, 4)]
    [InlineData(0, 3, 0)]
    public void At_most_MaxContactPoints_contacts_of_a_collision_are_processed(int maxContacts, int given, int processed)
    {
        car.MaxContactPoints = maxContacts;

        Hit(10f, contacts: given);

        Assert.Equal(processed, reported.Count);
        // Holds for a limit of 0 as well: no contact is processed, yet the collision still starts
        // the cool-down.
        Assert.Equal(Time.GameTime, car.LastHitTime);
    }

    [Fact]
    public void A_second_collision_0_04_and_0_08_s_after_a_processed_one_is_ignored_and_one_0_12_s_after_counts()
    {
        Hit(10f);
        var first = car.LastHitTime;
        Assert.Single(reported);

        // Two frames are 0.04 s, so a frame is 0.02 s. The ignored hits must not move LastHitTime:
        // if they did, the one at 0.12 s would come just 0.04 s after the last and be ignored too.
        host.RunFrames(2);
        Hit(10f);
        Assert.Single(reported);
        Assert.Equal(first, car.LastHitTime);

        host.RunFrames(2);
        Hit(10f);
        Assert.Single(reported);

        host.RunFrames(2);
        Hit(10f);
        Assert.Equal(2, reported.Count);
        Assert.Equal(first + 0.12f, car.LastHitTime, 4);
    }

    [Fact]
    public void With_logging_on_each_collision_is_logged_and_its_contacts_go_round_a_ring_of_20()
    {
        car.EnableLogAndGizmo = true;
        // Raised to let all 25 contacts through; with fewer than 21 the ring would not wrap over
        // slots already filled.
        car.MaxContactPoints = 25;
        var contacts = new ContactPoint[25];
        for (var i = 0; i < contacts.Length; i++)
        {
            // Steps of 1 mm make each point distinct, so a ring slot can be matched to exactly one
            // contact.
            contacts[i] = DeformationFixtures.Contact(self, other, Front + new Vector3(0f, 0f, 0.001f * i), Inward);
        }

        car.OnCollision(contacts, Vector3.Zero, new Vector3(0f, 0f, -10f), null, fromStay: false);

        Assert.Equal(1, host.Logged("relativeVelocity 10", LogType.Log));
        // The index moves on before the point is stored, so contact i lands in slot (i + 1) % 20.
        // Contact 0 goes to slot 1, contact 19 to slot 0, contact 20 overwrites slot 1, and
        // contact 24 ends in slot 5, which is 25 % 20.
        Assert.Equal(25 % VehicleDamageController.ContactRingSize, car.ContactRingIndex);
        Assert.Equal(contacts[24].Point, car.ContactRingPoints[car.ContactRingIndex]);
        Assert.Equal(contacts[20].Point, car.ContactRingPoints[1]);

        // Outlasts the cool-down, without which the second collision would be ignored. Its impulse
        // of 20000 is logged after division by 1000, as 20.
        host.RunSeconds(0.2f);
        car.OnCollision(Contacts(1), new Vector3(0f, 0f, -20000f), Vector3.Zero, null, fromStay: true);
        Assert.Equal(1, host.Logged("impuls 20", LogType.Log));
    }
}
