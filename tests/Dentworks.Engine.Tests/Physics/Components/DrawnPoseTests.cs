/*
 * Drives a headless host frame by frame and compares where a rigidbody is drawn with where physics
 * last stepped it. MovingBody builds one drifting, spinning box with an off-centre child and a
 * PoseProbe, which samples poses inside the frame callbacks while the tests read the same poses
 * after the frame. Most expectations come from blending the probe's pre-step pose with the current
 * stepped pose. Other tests check that particles, trails and sound follow the drawn pose, and that
 * teleported, still, bodiless and removed cases draw at the stepped pose.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

/// <summary>The pose a moving body is drawn at: settled once a frame, read alike by everything that draws or hears it.</summary>
public sealed class DrawnPoseTests : IDisposable
{
    private static readonly Vector3 Speed = new(10f, 0f, 0f);
    /// <summary>
    /// The spin matters because the marker sits off centre: a marker placed with the stepped
    /// rotation would miss its drawn place even if the position were right.
    /// </summary>
    private static readonly Vector3 Spin = new(0f, 2f, 0f);
    private static readonly Vector3 MarkerOffset = new(1f, 0.5f, 2f);

    /// <summary>
    /// Half of the 0.02 s physics step that the theory rows below imply, so frames can land between
    /// two steps and the drawn and stepped poses differ.
    /// </summary>
    private readonly HeadlessHost host = new() { FrameTime = 0.01f };

    public void Dispose() => host.Dispose();

    /// <summary>Records the stepped pose before each world step, and the drawn pose as Update and LateUpdate read it.</summary>
    private sealed class PoseProbe : Behaviour
    {
        /// <summary>
        /// Body and Marker are filled in by MovingBody right after AddComponent, so no frame may
        /// run before that.
        /// </summary>
        public Rigidbody Body = null!;
        public Transform Marker = null!;
        /// <summary>
        /// Overwritten before every step, so after a frame it holds the start of the last step,
        /// which is the older end of the blend.
        /// </summary>
        public Vector3 PreStepPosition;
        public Quaternion PreStepRotation = Quaternion.Identity;
        public Vector3 UpdateDrawn;
        public Vector3 LateDrawn;
        public Vector3 LateMarkerDrawn;
        public Vector3? TeleportInUpdate;
        public bool TeleportThroughBody;
        public Transform? Follower;

        public override void FixedUpdate()
        {
            PreStepPosition = Transform.Position;
            PreStepRotation = Transform.Rotation;
        }

        public override void Update()
        {
            if (TeleportInUpdate is { } place)
            {
                // The two routes, through the body or through its transform, have to give the same
                // drawn result.
                if (TeleportThroughBody)
                {
                    Body.Position = place;
                }
                else
                {
                    Transform.Position = place;
                }

                // Cleared so the jump happens in one frame only; left set, it would pin the body
                // to the place on every Update.
                TeleportInUpdate = null;
            }

            UpdateDrawn = Body.InterpolatedPosition;
        }

        public override void LateUpdate()
        {
            LateDrawn = Body.InterpolatedPosition;
            LateMarkerDrawn = Marker.DrawnPosition;
            if (Follower is not null)
            {
                // Copies the drawn place within the frame, so the follower stands where the marker
                // is drawn before the test looks at the sound.
                Follower.Position = Marker.DrawnPosition;
            }
        }
    }

    private (Rigidbody Body, Transform Marker, PoseProbe Probe) MovingBody(bool interpolate = true)
    {
        var go = new GameObject("car");
        go.Transform.Position = new Vector3(0f, 20f, 0f);
        go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        // With no gravity or drag the velocity stays constant, so a 0.02 s step moves the body 0.2
        // m along x and nothing else disturbs the pose.
        rb.UseGravity = false;
        rb.Drag = 0f;
        rb.AngularDrag = 0f;
        rb.Interpolate = interpolate;
        rb.Velocity = Speed;
        rb.AngularVelocity = Spin;
        var marker = new GameObject("lamp", go.Transform).Transform;
        marker.LocalPosition = MarkerOffset;
        var probe = go.AddComponent<PoseProbe>();
        probe.Body = rb;
        probe.Marker = marker;
        return (rb, marker, probe);
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute dot product. The
    /// clamp keeps rounding just above 1 from making Acos return NaN.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f));

    [Theory]
    // frame length, frames, how far the last frame is past the last step (in steps)
    [InlineData(0.01f, 3, 0.5f)]
    [InlineData(0.015f, 3, 0.25f)]
    [InlineData(0.005f, 5, 0.25f)]
    [InlineData(0.016f, 7, 0.6f)]
    public void A_frame_between_steps_draws_the_body_that_far_between_its_last_two_steps(float frame, int frames, float past)
    {
        // The rows fit a 0.02 s step: 3 frames of 0.015 s make 0.045 s, which is two whole steps
        // and 0.005 s over, a quarter of a step.
        host.FrameTime = frame;
        var (rb, _, probe) = MovingBody();
        host.RunFrames(frames);

        var stepped = rb.Transform.Position;
        var expected = Vector3.Lerp(probe.PreStepPosition, stepped, past);
        // Guards the comparison: if the two step poses were equal, any blend fraction would pass.
        Assert.True(Vector3.Distance(probe.PreStepPosition, stepped) > 0.1f, "the body should have moved in the last step");
        Assert.Equal(expected.X, rb.InterpolatedPosition.X, 1e-4f);
        Assert.Equal(expected.Z, rb.InterpolatedPosition.Z, 1e-4f);
        Assert.True(Angle(Quaternion.Slerp(probe.PreStepRotation, rb.Transform.Rotation, past), rb.InterpolatedRotation) < 1e-3f);
    }

    [Fact]
    public void Every_reader_in_a_frame_sees_the_same_pose_and_parts_ride_with_it()
    {
        var (rb, marker, probe) = MovingBody();
        host.RunFrames(5);

        // Five frames of 0.01 s are 2.5 steps, so the body is drawn half a step, about 0.1 m,
        // behind its stepped place.
        Assert.NotEqual(rb.Transform.Position, rb.InterpolatedPosition);
        Assert.Equal(probe.UpdateDrawn, probe.LateDrawn);
        Assert.Equal(probe.LateDrawn, rb.InterpolatedPosition);

        // A part keeps its place on the drawn body, not on the stepped one.
        var onDrawnBody = rb.InterpolatedPosition + Vector3.Transform(MarkerOffset, rb.InterpolatedRotation);
        Assert.True(Vector3.Distance(onDrawnBody, probe.LateMarkerDrawn) < 1e-4f);
        // DrawnPoint carries a point given on the stepped body over to the drawn one, so the
        // marker's stepped position must come out at its drawn position.
        Assert.True(Vector3.Distance(onDrawnBody, marker.DrawnPoint(marker.Position)) < 1e-4f);
        Assert.True(Vector3.Distance(onDrawnBody, marker.DrawnLocalToWorldMatrix.Translation) < 1e-4f);
        Assert.True(Angle(rb.InterpolatedRotation, marker.DrawnRotation) < 1e-3f);
        Assert.True(Vector3.Distance(marker.Position, onDrawnBody) > 0.01f, "the stepped part should be ahead of the drawn one");
    }

    [Fact]
    public void Smoke_trails_and_sound_on_a_body_start_where_the_body_is_drawn()
    {
        var (_, marker, probe) = MovingBody();
        var smoke = marker.GameObject.AddComponent<ParticleSystem>();
        smoke.Main.PlayOnAwake = false;
        // Long life, no speed, no emission over time and no shape leave the particle emitted by
        // hand as the first in the list, exactly where it was born.
        smoke.Main.StartLifetime = 10f;
        smoke.Main.StartSpeed = 0f;
        smoke.Emission.RateOverTime = 0f;
        smoke.Shape.Enabled = false;
        var glow = new GameObject("glow", marker).AddComponent<ParticleSystem>();
        glow.Main.PlayOnAwake = false;
        glow.Main.SimulationSpace = ParticleSimulationSpace.Local;
        glow.Main.StartLifetime = 10f;
        glow.Main.StartSpeed = 0f;
        glow.Emission.RateOverTime = 0f;
        glow.Shape.Enabled = false;
        var trail = marker.GameObject.AddComponent<TrailRenderer>();
        trail.MinVertexDistance = 0f;

        var mixer = AudioMixer.For(host);
        mixer.AutoAdvance = false;
        var ears = new GameObject("ears");
        ears.AddComponent<AudioListener>();
        var engine = Speaker(marker.GameObject);
        var reference = Speaker(new GameObject("reference"));
        probe.Follower = reference.Transform;

        host.RunFrames(5);
        // Ears beside the car's path, between where it is drawn and where it was stepped, so the two pan apart.
        ears.Transform.Position = (marker.Position + marker.DrawnPosition) * 0.5f + new Vector3(0f, 0f, -1f);
        host.Step();
        var drawn = marker.DrawnPosition;
        // Without a clear gap between the two poses, the checks below could not tell which one the
        // effects used.
        Assert.True(Vector3.Distance(drawn, marker.Position) > 0.05f);

        smoke.Emit(1);
        glow.Emit(1);
        Assert.True(Vector3.Distance(drawn, smoke.Particles[0].Position) < 1e-4f);
        // The local-space system is held to the same world position as the other one.
        Assert.True(Vector3.Distance(drawn, glow.Particles[0].Position) < 1e-4f);
        Assert.True(trail.TryGetHead(out var head));
        Assert.True(Vector3.Distance(drawn, head.Position) < 1e-4f);
        Assert.True(Vector3.Distance(drawn, trail.GetPosition(trail.PositionCount - 1)) < 1e-4f);

        // The car's engine is heard exactly like a still speaker put where the car is drawn.
        Assert.Equal(reference.mixPan, engine.mixPan, 1e-4f);
        Assert.Equal(reference.mixGain, engine.mixGain, 1e-4f);
        // Two centred speakers would match whatever pose was used, so the pan has to be off
        // centre.
        Assert.True(MathF.Abs(engine.mixPan) > 0.01f);
    }

    private static AudioSource Speaker(GameObject on)
    {
        // A constant, looping signal keeps both speakers playing alike, so a difference in the mix
        // can come only from where they stand.
        var data = new float[4800];
        Array.Fill(data, 0.5f);
        var source = on.AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("hum", data, 1, AudioMixer.DefaultSampleRate);
        source.Loop = true;
        source.SpatialBlend = 1f;
        source.Play();
        return source;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_moved_by_code_draws_at_its_new_place_at_once(bool throughBody)
    {
        var (rb, marker, probe) = MovingBody();
        host.RunFrames(5);
        var place = new Vector3(100f, 20f, -50f);
        probe.TeleportThroughBody = throughBody;
        probe.TeleportInUpdate = place;

        host.Step();
        // The probe teleports in Update and reads in LateUpdate, so the new place must show in the
        // same frame, with no blending.
        Assert.Equal(place, probe.LateDrawn);
        Assert.Equal(marker.Position, probe.LateMarkerDrawn);

        // Later frames interpolate on from the new place, never across the jump.
        for (var i = 0; i < 4; i++)
        {
            host.Step();
            // Four frames of 0.01 s at 10 m/s cover 0.4 m, inside the 0.5 m limit, while a blend
            // across the jump of over 100 m would be metres off.
            Assert.True(Vector3.Distance(rb.InterpolatedPosition, place) < Speed.Length() * 0.05f, $"frame {i}: drawn at {rb.InterpolatedPosition}");
        }
    }

    public enum Stillness
    {
        InterpolationOff,
        Kinematic,
        Asleep,
    }

    [Theory]
    [InlineData(Stillness.InterpolationOff)]
    [InlineData(Stillness.Kinematic)]
    [InlineData(Stillness.Asleep)]
    public void A_body_that_does_not_interpolate_draws_at_its_stepped_pose(Stillness kind)
    {
        // The kinematic and sleeping cases start out interpolating, so the test also covers
        // leaving that state.
        var (rb, marker, _) = MovingBody(interpolate: kind != Stillness.InterpolationOff);
        host.RunFrames(5);
        switch (kind)
        {
            case Stillness.Kinematic:
                rb.IsKinematic = true;
                break;
            case Stillness.Asleep:
                // A body still moving is woken again; sleep takes hold over the next steps.
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
                rb.Sleep();
                host.RunFrames(20);
                Assert.True(rb.IsSleeping);
                break;
        }

        // At two frames per step, five frames include some with a step and some without; the poses
        // must match exactly in both.
        for (var i = 0; i < 5; i++)
        {
            if (kind == Stillness.Kinematic)
            {
                // Keeps the kinematic body moving, so a lagging drawn pose would show.
                rb.MovePosition(rb.Transform.Position + new Vector3(0.2f, 0f, 0f));
            }

            host.Step();
            Assert.Equal(rb.Transform.Position, rb.InterpolatedPosition);
            Assert.Equal(rb.Transform.Rotation, rb.InterpolatedRotation);
            Assert.Equal(marker.LocalToWorldMatrix, marker.DrawnLocalToWorldMatrix);
        }
    }

    [Fact]
    public void A_transform_under_no_body_is_drawn_where_it_is()
    {
        var go = new GameObject("sign");
        go.Transform.Position = new Vector3(3f, 1f, 4f);
        go.Transform.Rotation = Quaternion.Euler(0f, 30f, 0f);
        host.Step();

        Assert.Equal(go.Transform.Position, go.Transform.DrawnPosition);
        Assert.Equal(go.Transform.Rotation, go.Transform.DrawnRotation);
        Assert.Equal(go.Transform.LocalToWorldMatrix, go.Transform.DrawnLocalToWorldMatrix);
    }

    [Fact]
    public void A_removed_body_leaves_its_parts_drawn_where_they_are()
    {
        var (rb, marker, _) = MovingBody();
        // The marker is drawn about half a step behind at this point, so an offset left over from
        // the removed body would show up below.
        host.RunFrames(5);
        EngineObject.Destroy(rb);
        host.Step();

        Assert.Equal(marker.LocalToWorldMatrix, marker.DrawnLocalToWorldMatrix);
    }
}
