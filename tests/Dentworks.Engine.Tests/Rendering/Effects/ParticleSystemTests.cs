/*
 * Runs a ParticleSystem on a HeadlessHost with fixed frame times, so particle counts, ages and
 * positions can be worked out by hand and compared with what the component reports. Most tests
 * take an emitter from Quiet, which emits nothing by itself, then switch on the module under test
 * and start it with Play or add particles with Emit. Host calls such as Step and RunSeconds then
 * advance the simulation before the assertions read ParticleCount, Particles and the state flags.
 * The host field is shared by the helpers and assertions of one test, and xUnit builds a new
 * instance of the class for each test case, so frame time and log entries do not carry over.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// At 0.02 s a frame, one simulated second is 50 steps, which is the basis for the expected
    /// counts below.
    /// </summary>
    private readonly HeadlessHost host = new() { FrameTime = 0.02f };

    public void Dispose() => host.Dispose();

    /// <summary>An emitter that only emits what a test asks for, with long-lived, motionless particles.</summary>
    private static ParticleSystem Quiet(string name = "fx", ParticleSimulationSpace space = ParticleSimulationSpace.World)
    {
        // The zero rate and the lack of bursts mean that particles come only from what the test
        // adds. The 100 s lifetime outlasts the longest run here (3.6 s), so unless a test
        // shortens it, ParticleCount equals the number emitted. Switching the shape off makes
        // particles start at the emitter's own position.
        var ps = new GameObject(name).AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.StartLifetime = 100f;
        ps.Main.StartSpeed = 0f;
        ps.Main.SimulationSpace = space;
        ps.Emission.RateOverTime = 0f;
        ps.Shape.Enabled = false;
        return ps;
    }

    // ---- emission ----

    [Theory]
    [InlineData(10f)]
    [InlineData(100f)]
    [InlineData(250f)]
    public void RateOverTimeEmitsAboutRateParticlesPerSecond(float rate)
    {
        var ps = Quiet();
        ps.Emission.RateOverTime = rate;
        ps.Play();

        host.RunSeconds(1f);

        // The slack of one particle allows for rounding at the ends of the run. At 10 per second a
        // frame earns only 0.2 of a particle, so the emitter has to carry fractions from frame to
        // frame or the slowest case would emit nothing.
        Assert.InRange(ps.ParticleCount, rate - 1f, rate + 1f);
    }

    [Fact]
    public void PlayOnAwakeStartsEmittingWhenTheObjectBecomesActive()
    {
        var go = new GameObject("smoke");
        // The object is made inactive before the component is added, so the component cannot start
        // at that point. PlayOnAwake is left at its default here, unlike in Quiet, because that
        // default is what starts the emitter later.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Emission.RateOverTime = 50f;
        host.RunSeconds(0.5f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        go.SetActive(true);
        host.RunSeconds(0.5f);

        Assert.True(ps.IsEmitting);
        // 50 per second for 0.5 s gives 25, with one either way for rounding. Time spent inactive
        // must not count, or the total would be near 50.
        Assert.InRange(ps.ParticleCount, 24, 26);
    }

    /// <summary>
    /// Each row gives looping, seconds run and expected particles, for a burst of 7 at 0.5 s in a 1
    /// s cycle. Running 3.6 s with looping passes 0.5, 1.5, 2.5 and 3.5 s, so 4 x 7 = 28; without
    /// looping only the first counts. The run times stay 0.1 s away from the burst times, so
    /// rounding in the clock cannot change the result.
    /// </summary>
    public static TheoryData<bool, float, int> BurstCases => new()
    {
        { true, 0.4f, 0 },
        { true, 0.6f, 7 },
        { true, 1.4f, 7 },
        { true, 1.6f, 14 },
        { true, 3.6f, 28 },
        { false, 0.6f, 7 },
        { false, 3.6f, 7 },
    };

    [Theory]
    [MemberData(nameof(BurstCases))]
    public void BurstsFireOncePerLoop(bool looping, float seconds, int expected)
    {
        var ps = Quiet();
        ps.Main.Duration = 1f;
        ps.Main.Looping = looping;
        ps.Emission.Bursts.Add(new ParticleBurst(0.5f, 7));
        ps.Play();

        host.RunSeconds(seconds);

        Assert.Equal(expected, ps.ParticleCount);
        // A looping emitter goes on emitting, while a one-shot emitter does so only until its 1 s
        // duration is over: still true at 0.6 s, false at 3.6 s.
        Assert.Equal(looping || seconds < 1f, ps.IsEmitting);
    }

    [Fact]
    public void BurstsOnFrameBoundariesFireOnce()
    {
        // A frame of 0.25 s has an exact binary value, so frames end precisely on the burst times
        // and on the loop point, where a burst could be fired twice or skipped.
        host.FrameTime = 0.25f;
        var ps = Quiet();
        ps.Main.Duration = 1f;
        ps.Emission.Bursts.Add(new ParticleBurst(0f, 3));
        ps.Emission.Bursts.Add(new ParticleBurst(0.5f, 3));
        ps.Play();

        host.RunSeconds(2f);

        // Two loops of two bursts of 3 make 12. The run ends exactly as a third loop would begin,
        // and the burst at its time zero must not be counted yet, or the total would be 15.
        Assert.Equal(12, ps.ParticleCount);
    }

    [Fact]
    public void BurstAtTimeZeroFiresOnTheFirstStepOfEveryPlay()
    {
        // The cycle lasts 0.5 s and the particles 0.3 s, so the 1 s run further down outlasts
        // both, leaving the emitter empty and no longer playing.
        var ps = Quiet();
        ps.Main.Duration = 0.5f;
        ps.Main.Looping = false;
        ps.Main.StartLifetime = 0.3f;
        ps.Emission.Bursts.Add(new ParticleBurst(0f, 5));

        ps.Play();
        host.Step();
        Assert.Equal(5, ps.ParticleCount);

        host.RunSeconds(1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        // An impact effect replays the same one-shot emitter.
        ps.Play();
        // The second Play has to rewind the clock to zero; if it resumed from the end of the
        // cycle, the burst at time zero would not fire again.
        host.Step();
        Assert.Equal(5, ps.ParticleCount);
    }

    [Fact]
    public void MaxParticlesCapsExplicitAndRateEmission()
    {
        var ps = Quiet();
        ps.Main.MaxParticles = 10;
        // Emit clips the request to the room left under MaxParticles, so 10 of the 50 are created
        // and no exception is raised.
        ps.Emit(50);
        Assert.Equal(10, ps.ParticleCount);

        ps.Emission.RateOverTime = 1000f;
        ps.Play();
        host.RunSeconds(0.5f);
        // The rate alone would add about 500 particles in 0.5 s, but the first 10 live for 100 s
        // and never free a slot.
        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void RateOverDistanceFollowsTheEmittersTravel()
    {
        var ps = Quiet();
        ps.Emission.RateOverDistance = 2f;
        ps.Play();
        // This step runs with the emitter still at the origin, so the ten moves that follow are
        // measured from there.
        host.Step();

        for (var i = 1; i <= 10; i++)
        {
            ps.Transform.Position = new Vector3(i, 0f, 0f);
            host.Step();
        }

        // Ten moves of 1 unit at 2 particles per unit give 20.
        Assert.Equal(20, ps.ParticleCount);

        // Spread along the path rather than clumped at each frame's end point.
        var xs = ps.Particles.ToArray().Select(p => p.Position.X).Order().ToArray();
        // At 2 per unit the spacing is 0.5, so the first particle lies at 0.5 and the last at the
        // end of the path. Particles placed only at frame ends would give 1 as the smallest X.
        Assert.Equal(0.5f, xs[0], 3);
        Assert.Equal(10f, xs[^1], 3);
    }

    // ---- lifetime, stop and clear ----

    [Fact]
    public void ParticlesDieAtTheEndOfTheirLifetime()
    {
        var ps = Quiet();
        ps.Main.StartLifetime = 0.5f;
        // Play is not called: particles added with Emit age and die on the host's frames all the
        // same.
        ps.Emit(5);

        host.RunSeconds(0.4f);
        Assert.Equal(5, ps.ParticleCount);
        // 0.4 s of a 0.5 s lifetime is a normalized age of 0.8; the narrow range absorbs the
        // rounding of 20 added frame times.
        Assert.All(ps.Particles.ToArray(), p => Assert.InRange(p.NormalizedAge, 0.79f, 0.81f));

        host.RunSeconds(0.2f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void StopEndsEmissionAndLetsTheLivingParticlesDie()
    {
        var ps = Quiet();
        ps.Main.StartLifetime = 1f;
        ps.Emission.RateOverTime = 100f;
        ps.Play();
        host.RunSeconds(0.5f);
        var alive = ps.ParticleCount;
        Assert.InRange(alive, 49, 51);

        ps.Stop();
        Assert.False(ps.IsEmitting);
        // IsPlaying stays true after Stop while particles are alive; only IsEmitting drops at
        // once.
        Assert.True(ps.IsPlaying);
        host.RunSeconds(0.2f);
        // The oldest particle is now about 0.7 s old with a lifetime of 1 s, so none has died, and
        // an unchanged count shows that none was added.
        Assert.Equal(alive, ps.ParticleCount);

        // This brings the time since Stop to 1.1 s, longer than the lifetime of even the last
        // particle emitted.
        host.RunSeconds(0.9f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void ClearRemovesEveryParticleAtOnceAndStopWithClearAlsoEndsEmission()
    {
        var ps = Quiet();
        ps.Emission.RateOverTime = 100f;
        ps.Play();
        host.RunSeconds(0.3f);

        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        // A plain Clear removes particles but leaves the emitter running, so the next 0.3 s at 100
        // per second refill it to about 30.
        Assert.True(ps.IsEmitting);
        host.RunSeconds(0.3f);
        Assert.InRange(ps.ParticleCount, 29, 31);

        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        host.RunSeconds(0.3f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void PauseFreezesParticlesAndClockUntilPlay()
    {
        var ps = Quiet();
        ps.Main.StartSpeed = 1f;
        ps.Emission.RateOverTime = 100f;
        ps.Play();
        host.RunSeconds(0.2f);
        ps.Pause();
        // ToArray takes a snapshot, so the later comparison sets the state at the pause against
        // the state after 0.5 s of host time.
        var frozen = ps.Particles.ToArray();
        var clock = ps.PlaybackTime;

        host.RunSeconds(0.5f);
        Assert.True(ps.IsPaused);
        Assert.False(ps.IsPlaying);
        Assert.Equal(frozen, ps.Particles.ToArray());
        Assert.Equal(clock, ps.PlaybackTime);

        ps.Play();
        host.RunSeconds(0.2f);
        // Only the 0.2 s after resuming may count, which is 20 particles give or take one. If the
        // paused 0.5 s were made up for, about 50 more would appear.
        Assert.InRange(ps.ParticleCount, frozen.Length + 19, frozen.Length + 21);
    }

    [Fact]
    public void DeactivatingTheObjectClearsAndStopsAndTakesItOutOfTheRenderers()
    {
        var ps = Quiet();
        ps.Emission.RateOverTime = 100f;
        ps.Play();
        host.RunSeconds(0.2f);
        Assert.Contains(ps, Renderer.All.ToArray());
        Assert.Contains(ps, ParticleSystem.AllLive.ToArray());

        ps.GameObject.SetActive(false);

        // No frame is run after SetActive(false), so clearing, stopping and leaving both static
        // lists must happen within that call.
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.DoesNotContain(ps, Renderer.All.ToArray());
        Assert.DoesNotContain(ps, ParticleSystem.AllLive.ToArray());
    }

    [Fact]
    public void PlayStopAndClearReachChildEmittersUnlessTold()
    {
        var parent = Quiet("explosion");
        var child = Quiet("sparks");
        // The child has to be attached before Play, since Play reaches emitters through the
        // transform hierarchy.
        child.Transform.SetParent(parent.Transform);
        parent.Emission.RateOverTime = 50f;
        child.Emission.RateOverTime = 50f;

        parent.Play();
        Assert.True(child.IsEmitting);
        host.RunSeconds(0.2f);

        parent.Stop(clear: true);
        Assert.False(child.IsEmitting);
        Assert.Equal(0, child.ParticleCount);

        parent.Play(withChildren: false);
        Assert.True(parent.IsEmitting);
        // The earlier Stop had already reached the child, so it stays silent unless this Play is
        // passed on to it.
        Assert.False(child.IsEmitting);
    }

    // ---- explicit emission ----

    [Fact]
    public void EmitParamsReplaceTheModulesPicks()
    {
        var ps = Quiet();
        ps.Main.StartSize = new FloatRange(0.1f, 0.2f);
        ps.Main.StartColor = Color.Blue;
        // The emitter stands far from the override position, so adding the two, or ignoring the
        // override, would give a clearly different X.
        ps.Transform.Position = new Vector3(100f, 0f, 0f);

        ps.Emit(new EmitParams
        {
            Position = new Vector3(5f, 1f, 2f),
            Velocity = new Vector3(1f, 0f, 0f),
            StartSize = 3f,
            StartLifetime = 2f,
            StartColor = Color.Red,
        }, 1);
        var p = Assert.Single(ps.Particles.ToArray());
        Assert.Equal(new Vector3(5f, 1f, 2f), p.Position);
        Assert.Equal(3f, p.Size);
        Assert.Equal(2f, p.Lifetime);
        Assert.Equal(Color.Red, p.Color);

        host.RunSeconds(0.5f);
        p = Assert.Single(ps.Particles.ToArray());
        // A velocity of 1 along X for 0.5 s moves the particle from 5 to 5.5.
        AssertNear(new Vector3(5.5f, 1f, 2f), p.Position);
        Assert.Equal(0.5f, p.Age, 4);

        // Values not overridden still come from the modules.
        ps.Emit(new EmitParams { StartLifetime = 1f }, 1);
        // The first particle has a 2 s lifetime and is still alive at 0.5 s, so the new one
        // follows it at index 1.
        var plain = ps.Particles[1];
        Assert.InRange(plain.Size, 0.1f, 0.2f);
        Assert.Equal(Color.Blue, plain.Color);
        AssertNear(new Vector3(100f, 0f, 0f), plain.Position);
    }

    [Fact]
    public void EmitParamsPositionsAreWorldPointsEvenForALocalEmitter()
    {
        var ps = Quiet(space: ParticleSimulationSpace.Local);
        // With the emitter both moved and turned, a position or velocity taken as local would come
        // out somewhere else in world space. Particles reports world values here even for a Local
        // emitter.
        ps.Transform.Position = new Vector3(10f, 0f, 0f);
        ps.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);

        ps.Emit(new EmitParams { Position = new Vector3(5f, 1f, 2f), Velocity = new Vector3(0f, 0f, 1f) }, 1);
        var p = Assert.Single(ps.Particles.ToArray());
        AssertNear(new Vector3(5f, 1f, 2f), p.Position);
        AssertNear(new Vector3(0f, 0f, 1f), p.Velocity);
    }

    [Fact]
    public void ZeroLifetimeEmitsNothingAndNegativeCountsAreRefused()
    {
        var ps = Quiet();
        // A lifetime of zero is accepted as an override, not treated as unset, and yields no
        // particles even though three are asked for.
        ps.Emit(new EmitParams { StartLifetime = 0f }, 3);
        Assert.Equal(0, ps.ParticleCount);

        ps.Emit(-2);
        Assert.Equal(0, ps.ParticleCount);
        // A negative count is reported through the log rather than by an exception, and the
        // message quotes the rejected call.
        Assert.Contains(host.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("Emit(-2)", StringComparison.Ordinal));
    }

    // ---- simulation ----

    [Theory]
    [InlineData(ParticleSimulationSpace.Local, 10f)]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    public void LocalParticlesFollowTheEmitterAndWorldParticlesStayBehind(ParticleSimulationSpace space, float expectedX)
    {
        var ps = Quiet(space: space);
        ps.Emit(1);
        // The particle lives through one frame at the origin before the emitter jumps, so its
        // reported position afterwards shows whether it was carried along.
        host.Step();

        ps.Transform.Position = new Vector3(10f, 0f, 0f);
        host.Step();

        AssertNear(new Vector3(expectedX, 0f, 0f), ps.Particles[0].Position);
        // Bounds must follow the particle in both spaces, including the world case where the
        // emitter is 10 units away from it.
        Assert.True(ps.Bounds.Contains(ps.Particles[0].Position));
    }

    [Fact]
    public void GravityAndDragShapeTheFlight()
    {
        var falling = Quiet("falling");
        falling.Main.GravityModifier = 1f;
        falling.Emit(1);

        var braking = Quiet("braking");
        braking.Damping.Enabled = true;
        // Drag works as exponential decay, so a drag of ln 2 halves the speed each second: 8 x
        // e^(-ln 2) = 4 after 1 s.
        braking.Damping.Drag = MathF.Log(2f);
        braking.Emit(new EmitParams { Velocity = new Vector3(8f, 0f, 0f) }, 1);

        host.RunSeconds(1f);

        Assert.Equal(-9.81f, falling.Particles[0].Velocity.Y, 2);
        // The exact fall is 0.5 x 9.81 x 1² = 4.905. The range is tight enough to reject simple
        // Euler steps, which at 0.02 s would land near 4.81 or 5.00.
        Assert.InRange(falling.Particles[0].Position.Y, -4.91f, -4.90f);
        Assert.Equal(4f, braking.Particles[0].Velocity.X, 2);
    }

    [Fact]
    public void ColourAndSizeFollowTheLifetimeModules()
    {
        var ps = Quiet();
        ps.Main.StartLifetime = 1f;
        ps.Main.StartSize = 2f;
        ps.Main.StartColor = new Color(1f, 0.5f, 0.5f, 1f);
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Start = Color.White;
        ps.ColorOverLifetime.End = new Color(0f, 0f, 0f, 0f);
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Curve = AnimationCurve.Linear(0f, 1f, 1f, 3f);
        ps.Emit(1);

        host.RunSeconds(0.5f);

        var p = ps.Particles[0];
        // Half way through life the curve from 1 to 3 gives 2, which multiplies the start size of
        // 2.
        Assert.Equal(4f, p.Size, 3);
        Assert.Equal(0.5f, p.Color.R, 3);
        // The gradient at half life is 0.5 in each channel and multiplies the start colour, so
        // green is 0.5 x 0.5 = 0.25 while red and alpha, starting at 1, become 0.5.
        Assert.Equal(0.25f, p.Color.G, 3);
        Assert.Equal(0.5f, p.Color.A, 3);
    }

    [Theory]
    [InlineData(ParticleShapeType.Cone)]
    [InlineData(ParticleShapeType.Sphere)]
    [InlineData(ParticleShapeType.Box)]
    public void ShapesStartParticlesInsideTheirVolumeHeadingTheRightWay(ParticleShapeType type)
    {
        var ps = Quiet(space: ParticleSimulationSpace.Local);
        ps.Shape.Enabled = true;
        ps.Shape.Shape = type;
        ps.Shape.Radius = 2f;
        ps.Shape.Angle = 30f;
        ps.Shape.BoxSize = new Vector3(2f, 4f, 6f);
        ps.Main.StartSpeed = 1f;
        // No frame is run after this, so the loop sees positions and velocities as they were at
        // birth. The 200 particles sample the random picks widely.
        ps.Emit(200);

        foreach (var p in ps.Particles)
        {
            switch (type)
            {
                case ParticleShapeType.Cone:
                    // The cone starts its particles on a disc of radius 2 in the Z = 0 plane.
                    Assert.Equal(0f, p.Position.Z, 5);
                    Assert.True(new Vector2(p.Position.X, p.Position.Y).Length() <= 2.0001f);
                    // Angle is measured from the axis to the side of the cone: at speed 1, a
                    // direction within 30° of +Z has a Z velocity of at least cos 30°, about
                    // 0.866.
                    Assert.True(p.Velocity.Z >= MathF.Cos(30f * MathF.PI / 180f) - 1e-4f, $"{p.Velocity} leaves the cone");
                    break;
                case ParticleShapeType.Sphere:
                    Assert.True(p.Position.Length() <= 2.0001f);
                    // A dot product that is not negative means the particle heads outwards from
                    // the centre.
                    Assert.True(Vector3.Dot(p.Position, p.Velocity) >= 0f);
                    break;
                default:
                    // BoxSize holds full edge lengths, so 2, 4 and 6 allow 1, 2 and 3 either side
                    // of the centre.
                    Assert.InRange(p.Position.X, -1f, 1f);
                    Assert.InRange(p.Position.Y, -2f, 2f);
                    Assert.InRange(p.Position.Z, -3f, 3f);
                    AssertNear(Vector3.UnitZ, p.Velocity);
                    break;
            }

            Assert.Equal(1f, p.Velocity.Length(), 4);
        }
    }

    [Fact]
    public void ShapeDirectionIsTurnedByTheEmitterAndTheShapeRotation()
    {
        var ps = Quiet();
        ps.Shape.Enabled = true;
        // Zero radius and zero angle shrink the shape to a single ray, which makes the direction
        // predictable despite the random picks.
        ps.Shape.Radius = 0f;
        ps.Shape.Angle = 0f;
        ps.Shape.Rotation = new Vector3(-90f, 0f, 0f);
        ps.Main.StartSpeed = 3f;
        ps.Transform.Rotation = Quaternion.Euler(0f, 0f, 90f);
        ps.Emit(1);

        // +Z pitched up to +Y by the shape, then rolled to -X by the emitter.
        AssertNear(new Vector3(-3f, 0f, 0f), ps.Particles[0].Velocity);
    }

    [Fact]
    public void TheSameSeedGivesTheSameParticles()
    {
        // Each run has its own seeded host, with speed and size ranges so that the random picks
        // show in the result. The particles are copied out before the host is disposed.
        static Particle[] Run(int seed)
        {
            using var h = new HeadlessHost(new GameHostOptions { Seed = seed, EchoLogToConsole = false }) { FrameTime = 0.02f };
            var ps = new GameObject("fx").AddComponent<ParticleSystem>();
            ps.Main.StartSpeed = new FloatRange(1f, 5f);
            ps.Main.StartSize = new FloatRange(0.5f, 1.5f);
            ps.Emission.RateOverTime = 50f;
            h.RunSeconds(1f);
            return ps.Particles.ToArray();
        }

        var first = Run(42);
        var again = Run(42);
        var other = Run(43);
        // The hosts made by Run are disposed by now, so the test's own host is made current again
        // before the test goes on.
        host.MakeCurrent();

        Assert.NotEmpty(first);
        Assert.Equal(first, again);
        Assert.NotEqual(first.Select(p => p.Position), other.Select(p => p.Position));
    }

    [Fact]
    public void SimulateAdvancesAnEmitterByHand()
    {
        var ps = Quiet();
        ps.Main.StartSpeed = 2f;
        ps.Shape.Enabled = true;
        ps.Shape.Radius = 0f;
        ps.Shape.Angle = 0f;
        ps.Emit(1);
        ps.Pause();

        ps.Simulate(0.5f);

        // Speed 2 for 0.5 s moves the particle 1 unit along +Z. Simulate works on a paused emitter
        // and leaves it paused.
        AssertNear(new Vector3(0f, 0f, 1f), ps.Particles[0].Position);
        Assert.True(ps.IsPaused);
    }

    [Fact]
    public void TimeScaleZeroFreezesEmitters()
    {
        var ps = Quiet();
        ps.Emission.RateOverTime = 100f;
        ps.Play();
        host.Time.TimeScale = 0f;

        host.RunSeconds(0.5f);

        // At normal speed 0.5 s would have produced about 50 particles.
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void InstantiateCopiesTheModulesWithoutSharingThem()
    {
        var template = GameObject.CreateTemplate("dust");
        var source = template.AddComponent<ParticleSystem>();
        source.Main.StartLifetime = 0.7f;
        source.Emission.Bursts.Add(new ParticleBurst(0.1f, 3));
        source.BlendMode = EffectBlendMode.Additive;
        var material = new Material("Particles");
        source.SharedMaterial = material;

        var copy = EngineObject.Instantiate(source);
        copy.Main.StartLifetime = 2f;
        copy.Emission.Bursts.Add(new ParticleBurst(0.2f, 1));

        // Module objects and the burst list must be separate per instance, so edits to the copy
        // leave the source at 0.7 s and one burst. The material is the exception: both refer to
        // the same object.
        Assert.NotSame(source.Main, copy.Main);
        Assert.Equal(0.7f, source.Main.StartLifetime.Min);
        Assert.Single(source.Emission.Bursts);
        Assert.Equal(2, copy.Emission.Bursts.Count);
        Assert.Equal(EffectBlendMode.Additive, copy.BlendMode);
        Assert.Same(material, copy.SharedMaterial);
        Assert.True(copy.IsPlaying);
    }

    /// <summary>
    /// Compares by distance, since integration and rotation leave small rounding errors that exact
    /// vector equality would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
