/*
 * Follows a panel from its first hit to its separation from the car. Car builds a template with
 * one front panel and lets each test edit the panel's settings before the car is cloned and
 * stepped once. SetDamageForce then loosens the panel at once: it gets its own rigidbody, the car
 * sheds its mass, and any usable joint becomes a hinge. Later frames decide the rest, since a
 * panel without a hinge comes off and one with a hinge hangs until the hinge breaks or the wind
 * tears it away. The tests therefore check some results before stepping the host and others after.
 */
namespace Dentworks.Game.Tests;

/// <summary>Detachable panels on a floating 1350 kg car: loosening, hanging on a hinge, and coming off.</summary>
public sealed class DeformationPanelTests : IDisposable
{
    private static readonly Vector3 PanelSize = new(1.6f, 0.6f, 0.1f);
    /// <summary>
    /// The body's front face is at z = 2.1 and the panel's rear face at 2.15, so the two start 0.05
    /// m apart.
    /// </summary>
    private static readonly Vector3 PanelPosition = new(0f, 0f, 2.2f);

    private readonly HeadlessHost host = VehicleFixtures.Host();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Hinges the panel along its bottom edge, 0.3 m below its centre. The edit runs last, so it
    /// can override any of the values set here.
    /// </summary>
    private static PartJoint BottomHinge(Action<PartJoint>? edit = null)
    {
        var joint = new PartJoint
        {
            hingeAnchor = new Vector3(0f, -PanelSize.Y * 0.5f, 0f),
            hingeAxis = Vector3.UnitX,
            useLimits = true,
            minLimit = -60f,
            maxLimit = 10f,
            bounciness = 0.2f,
            useSpring = true,
            springForce = 50f,
            springDamper = 5f,
            springTargetPosition = -5f,
        };
        edit?.Invoke(joint);
        return joint;
    }

    /// <summary>A car with a body box and a front "Panel" (disabled collider, a "Window" on it).</summary>
    private VehicleDamageController Car(Action<DetachableObject> author, bool panelCollider = true)
    {
        // The settings go onto the template, so they are in place before the clone's Start runs.
        // That matters for values read there, such as a LooseForce of 0.
        return DeformationFixtures.BareCar(host, (root, _) =>
        {
            var body = DeformationFixtures.Child(root, "Body", Vector3.Zero, DeformationFixtures.VehicleLayer);
            body.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4.2f);
            DeformationFixtures.AddView(body, VehicleFixtures.Box(new Vector3(1.8f, 1.2f, 4.2f)));
            var go = DeformationFixtures.Child(root, "Panel", PanelPosition);
            DeformationFixtures.AddView(go, VehicleFixtures.Box(PanelSize));
            if (panelCollider)
            {
                var box = go.AddComponent<BoxCollider>();
                box.Size = PanelSize;
                // The collider starts disabled; coming loose is what switches it on.
                box.Enabled = false;
            }

            // The window shows whether the glass on a panel breaks along with it.
            DeformationFixtures.Child(go, "Window", Vector3.Zero).AddComponent<GlassDO>();
            var panel = go.AddComponent<DetachableObject>();
            panel.Mass = 8f;
            author(panel);
        });
    }

    /// <summary>
    /// Single also fails the test if the car registered no panel or more than one.
    /// </summary>
    private static DetachableObject PanelOf(VehicleDamageController car) => car.DetachableObjects.Single();

    /// <summary>
    /// With UseLoseHealth, 0.6 + 0.5 = 1.1 loosens the panel, while 0.6 alone does not. Without it
    /// the same two hits are judged separately and both fall short, but a single hit of 1 is
    /// enough. In the last case the NaN hit must not loosen the panel, and the valid hits add up to
    /// only 0.9.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 0.6f, 0.5f }, true)]
    [InlineData(true, new[] { 0.6f }, false)]
    [InlineData(false, new[] { 0.6f, 0.5f }, false)]
    [InlineData(false, new[] { 0.6f, 1f }, true)]
    [InlineData(true, new[] { 0.6f, float.NaN, 0.3f }, false)]
    public void Hits_add_up_to_LooseForce_with_UseLoseHealth_and_otherwise_one_hit_must_reach_it(bool useLoseHealth, float[] forces, bool loose)
    {
        var car = Car(p => p.UseLoseHealth = useLoseHealth);
        var panel = PanelOf(car);

        foreach (var force in forces)
        {
            panel.SetDamageForce(force);
        }

        Assert.Equal(loose, panel.IsLoose);
    }

    /// <summary>
    /// Zero is already reached without a hit, so the panel is loose after the one step Car runs. A
    /// negative value means never, not "below zero damage", which is why even a force of 1000
    /// changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-1f, false)]
    public void LooseForce_0_makes_a_panel_loose_from_the_start_and_a_negative_one_keeps_it_on_for_good(float looseForce, bool looseAtOnce)
    {
        var car = Car(p => p.LooseForce = looseForce);
        var panel = PanelOf(car);
        Assert.Equal(looseAtOnce, panel.IsLoose);

        panel.SetDamageForce(1000f);
        Assert.Equal(looseAtOnce, panel.IsLoose);
    }

    [Fact]
    public void A_loose_panel_without_joints_gets_its_own_body_with_the_cars_motion_and_comes_off_on_its_next_frame()
    {
        var car = Car(p =>
        {
            p.Drag = 0.2f;
            p.AngularDrag = 0.3f;
        });
        var panel = PanelOf(car);
        var window = panel.GetComponentInChildren<GlassDO>()!;
        car.RB!.Velocity = new Vector3(0f, 0f, 10f);
        car.RB.AngularVelocity = new Vector3(0f, 1f, 0f);
        // Read before the hit, while the panel is still part of the car. The spin of 1 rad/s adds
        // about 2.2 m/s sideways at 2.2 m from the car's centre, so copying the car's plain
        // velocity would fail the check below.
        var expectedVelocity = car.RB.GetPointVelocity(panel.Transform.Position);

        panel.SetDamageForce(1f);

        Assert.True(panel.IsLoose);
        Assert.False(panel.IsDetached);
        var rb = Assert.IsType<Rigidbody>(panel.RB);
        Assert.Equal((8f, 0.2f, 0.3f), (rb.Mass, rb.Drag, rb.AngularDrag));
        Assert.True(Vector3.Distance(expectedVelocity, rb.Velocity) < 1e-4f, $"panel velocity {rb.Velocity}, car's there {expectedVelocity}");
        Assert.Equal(new Vector3(0f, 1f, 0f), rb.AngularVelocity);
        // The panel's 8 kg now belong to its own body, so the car must drop from 1350 to 1342 kg.
        Assert.Equal(DeformationFixtures.CarMass - 8f, car.RB.Mass);
        Assert.True(panel.GetComponent<BoxCollider>()!.Enabled);
        // Loosening alone does not unparent the panel or break its glass; both happen on the step
        // below.
        Assert.Same(car.Transform, panel.Transform.Parent);
        Assert.False(window.IsDead);

        host.Step();

        Assert.True(panel.IsDetached);
        Assert.Null(panel.Transform.Parent);
        Assert.False(panel.Enabled);
        Assert.True(window.IsDead);
        Assert.Null(panel.Hinge);
    }

    [Fact]
    public void A_loose_panel_with_joints_hangs_on_a_hinge_to_the_cars_body_and_stays_on()
    {
        var car = Car(p =>
        {
            // The hinge must outlast the whole run, so its break force is set far above any load
            // the hanging panel puts on it.
            p.BreakForce = 1e7f;
            p.Joints = [BottomHinge()];
        });
        var panel = PanelOf(car);

        panel.SetDamageForce(1f);

        var hinge = Assert.IsType<HingeJoint>(panel.Hinge);
        Assert.Same(car.RB, hinge.ConnectedBody);
        Assert.Equal(new Vector3(0f, -0.3f, 0f), hinge.Anchor);
        Assert.Equal(Vector3.UnitX, hinge.Axis);
        Assert.False(hinge.EnableCollision);
        Assert.True(hinge.UseLimits);
        Assert.Equal((-60f, 10f, 0.2f), (hinge.Limits.Min, hinge.Limits.Max, hinge.Limits.Bounciness));
        Assert.True(hinge.UseSpring);
        Assert.Equal((50f, 5f, -5f), (hinge.Spring.Spring, hinge.Spring.Damper, hinge.Spring.TargetPosition));
        Assert.Equal(1e7f, hinge.BreakForce);
        // Only BreakForce can break the hinge; torque has no limit.
        Assert.Equal(float.PositiveInfinity, hinge.BreakTorque);
        // This is the anchor in the car's space: the panel's position (0, 0, 2.2) plus the
        // anchor's offset of -0.3 in y.
        Assert.Equal(new Vector3(0f, -0.3f, 2.2f), panel.OnStartJointPos);
        Assert.Same(panel.Joints[0], panel.ChosenJoint);

        host.RunSeconds(1f);

        Assert.True(hinge.IsBuilt);
        Assert.True(panel.IsLoose);
        Assert.False(panel.IsDetached);
        Assert.Same(car.Transform, panel.Transform.Parent);
        Assert.True(panel.GetComponentInChildren<GlassDO>()!.IsDead);
        // Both points go through the current transforms, so movement of the car itself does not
        // count as drift.
        var anchor = panel.Transform.TransformPoint(hinge.Anchor);
        Assert.True(Vector3.Distance(car.Transform.TransformPoint(panel.OnStartJointPos), anchor) < 0.05f, $"hinge point drifted to {anchor}");
    }

    [Fact]
    public void A_copy_of_a_car_with_a_hanging_panel_has_it_hanging_too_on_one_hinge_to_the_copy_with_the_mass_shed_once()
    {
        var car = Car(p =>
        {
            p.BreakForce = 1e7f;
            p.Joints = [BottomHinge()];
        });
        PanelOf(car).SetDamageForce(1f);
        host.RunFrames(3);
        // The hit has already taken the panel's 8 kg, leaving 1342 kg. If the copy shed the mass
        // again it would weigh 1334 kg.
        var shedMass = car.RB!.Mass;

        // What a repair does with a car that has no stored template: it copies the wreck as it is.
        var copy = EngineObject.Instantiate(car.GameObject, new Vector3(0f, 0f, 10f), Quaternion.Identity).GetComponent<VehicleDamageController>()!;
        host.RunSeconds(1f);

        var panel = PanelOf(copy);
        Assert.True(panel.IsLoose);
        Assert.False(panel.IsDetached);
        // The wreck is copied together with its hinge, so building another on top of the copied
        // one would show up as a second component.
        var hinge = Assert.Single(panel.GetComponents<HingeJoint>());
        Assert.Same(hinge, panel.Hinge);
        Assert.Same(copy.RB, hinge.ConnectedBody);
        Assert.Equal(shedMass, copy.RB!.Mass);
        Assert.Same(copy.Transform, panel.Transform.Parent);
        var anchor = panel.Transform.TransformPoint(hinge.Anchor);
        Assert.True(Vector3.Distance(copy.Transform.TransformPoint(panel.OnStartJointPos), anchor) < 0.05f, $"hinge point drifted to {anchor}");
        Assert.Equal(0, host.Log.Count(LogType.Error));
    }

    [Fact]
    public void A_hinge_that_breaks_under_the_panels_weight_lets_it_come_off()
    {
        var car = Car(p =>
        {
            // The 8 kg panel weighs roughly 78 N, far beyond a break force of 1. The spring is off
            // so that it cannot help to hold the panel up.
            p.BreakForce = 1f;
            p.Joints = [BottomHinge(j => j.useSpring = false)];
        });
        var panel = PanelOf(car);

        panel.SetDamageForce(1f);
        host.RunFrames(5);

        Assert.True(panel.IsDetached);
        Assert.Null(panel.Transform.Parent);
        Assert.Null(panel.Hinge);
        Assert.False(panel.Enabled);
    }

    /// <summary>
    /// The panel tears off only if the car is faster than maxDetachSpeed, here 10, and moves in the
    /// direction given by carDirection. A speed of 5 is too slow, and with -1 the forward motion is
    /// the wrong way.
    /// </summary>
    [Theory]
    [InlineData(20f, 1, true)]
    [InlineData(5f, 1, false)]
    [InlineData(20f, -1, false)]
    public void A_panel_that_catches_the_wind_swings_with_speed_and_tears_off_after_DetachTime_above_its_speed(float speed, int carDirection, bool tearsOff)
    {
        var car = Car(p =>
        {
            p.BreakForce = 1e7f;
            p.Joints =
            [
                BottomHinge(j =>
                {
                    j.useSpring = false;
                    j.UseDetachSpeed = true;
                    j.springForceMaxSpeed = 250f;
                    j.springTargetPositionMaxSpeed = -50f;
                    j.maxDetachSpeed = 10f;
                    j.carDirection = carDirection;
                    j.DetachTime = 0.5f;
                }),
            ];
        });
        var panel = PanelOf(car);
        car.RB!.Velocity = new Vector3(0f, 0f, speed);
        host.Step();
        panel.SetDamageForce(1f);

        // 0.3 s is shorter than the DetachTime of 0.5 s, so the panel is still on in every case
        // and its spring can be read.
        host.RunSeconds(0.3f);
        Assert.False(panel.IsDetached);
        var spring = panel.Hinge!.Spring;
        Assert.True(panel.Hinge.UseSpring);
        var carSpeed = car.GetComponent<VehicleController>()!.CurrentSpeed;
        // The spring force goes from 50 to 250 as the speed rises to maxDetachSpeed and stays
        // there: about 150 at speed 5, 250 at speed 20.
        Assert.Equal(50f + Math.Clamp(carSpeed / 10f, 0f, 1f) * 200f, spring.Spring, 3);
        Assert.Equal(5f, spring.Damper);
        // The target angle is not blended with speed: it is the full -50 even at speed 5, and
        // stays at the resting -5 when the direction does not match.
        Assert.Equal(carDirection > 0 ? -50f : -5f, spring.TargetPosition);

        // The total of 0.8 s is now past DetachTime.
        host.RunSeconds(0.5f);
        Assert.Equal(tearsOff, panel.IsDetached);
    }

    [Fact]
    public void Unusable_panel_data_is_reported_and_the_panel_still_comes_loose_safely()
    {
        var car = DeformationFixtures.BareCar(host, (root, _) =>
        {
            var weightless = DeformationFixtures.Child(root, "Weightless", new Vector3(-1f, 0f, 2f)).AddComponent<DetachableObject>();
            weightless.Mass = 0f;
            var axisless = DeformationFixtures.Child(root, "Axisless", new Vector3(0f, 0f, 2f)).AddComponent<DetachableObject>();
            axisless.Joints = [BottomHinge(j => j.hingeAxis = Vector3.Zero)];
            var heavy = DeformationFixtures.Child(root, "Heavy", new Vector3(1f, 0f, 2f)).AddComponent<DetachableObject>();
            heavy.Mass = 5000f;
            // The only joint is null, so this panel has nothing to hang on and comes off on the
            // next step like one without joints.
            heavy.Joints = [null!];
        });
        var panels = car.DetachableObjects.ToDictionary(p => p.GameObject.Name);

        Assert.Equal(0.1f, panels["Weightless"].Mass);
        foreach (var panel in panels.Values)
        {
            panel.SetDamageForce(1f);
        }

        // A zero axis cannot define a hinge, so the x axis stands in and the panel still hangs.
        Assert.Equal(Vector3.UnitX, panels["Axisless"].Hinge!.Axis);
        // Heavy asks for 5000 kg, more than the whole car weighs, yet all three panels together
        // take only 0.2 kg. The car's mass must stay positive.
        Assert.Equal(DeformationFixtures.CarMass - 0.2f, car.RB!.Mass, 2);
        Assert.Equal(3, host.Log.Entries.Count(e => e.Type == LogType.Error && e.Message.StartsWith("[DetachableObject]", StringComparison.Ordinal)));
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains("refused mass"));

        host.Step();
        Assert.True(panels["Heavy"].IsDetached);
        Assert.False(panels["Axisless"].IsDetached);
    }

    [Fact]
    public void A_hanging_panel_reports_its_own_hits_to_the_car_and_its_damage_controller()
    {
        var car = Car(p =>
        {
            // Loose from the start, so the panel already hangs on its hinge, with its own body and
            // an enabled collider, before it meets the wall.
            p.LooseForce = 0f;
            p.BreakForce = 1e7f;
            p.Joints = [BottomHinge()];
        });
        var panel = PanelOf(car);
        var vehicle = car.GetComponent<VehicleController>()!;
        var hits = new List<string>();
        vehicle.CollisionAction += (_, c) => hits.Add(c.ThisCollider.GameObject.Name);
        // The wall's near face is at z = 3.2 and the closed panel's front at 2.25. At 4 m/s the
        // gap of 0.95 m closes in about 0.24 s, within the 0.4 s run below.
        DeformationFixtures.Wall(PanelPosition.Z + 1f);
        host.RunSeconds(0.3f);
        car.RB!.Velocity = new Vector3(0f, 0f, 4f);

        host.RunSeconds(0.4f);

        // The panel stands ahead of the body, so it must be the first collider reported.
        // FirstOrDefault gives null if nothing was hit, which fails as a plain mismatch.
        Assert.Equal("Panel", hits.FirstOrDefault());
        Assert.True(car.LastHitTime > 0f);
        Assert.True(panel.IsLoose);
    }
}
