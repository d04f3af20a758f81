namespace Dentworks.Engine;

/// <summary>
/// A CPU-simulated particle emitter, drawn as camera-facing billboards with the material of slot 0
/// (<see cref="Renderer.SharedMaterial"/>) and <see cref="BlendMode"/>.
/// </summary>
/// <remarks>
/// <para>
/// The authored modules (<see cref="Main"/>, <see cref="Emission"/>, <see cref="Shape"/>,
/// <see cref="ColorOverLifetime"/>, <see cref="SizeOverLifetime"/>, <see cref="Damping"/>) are plain records,
/// copied by Instantiate, and read every step, so edits take effect at once.
/// </para>
/// <para>
/// While the component is live its particles are stepped after LateUpdate on scaled frame time by the host's
/// <see cref="EffectsSystem"/>. Particles live in a pool of <see cref="ParticleMainModule.MaxParticles"/> slots
/// allocated once; dead ones are swap-removed, so their order is not their age. Random numbers come from a
/// generator seeded from the host's, so a run with the same seed repeats exactly. Deactivating the object
/// stops the emitter and clears its particles; activating it plays again when
/// <see cref="ParticleMainModule.PlayOnAwake"/> is set.
/// </para>
/// </remarks>
public sealed class ParticleSystem : Renderer, IEffectsMember
{
    // Keeps a huge authored duration and a tiny one from looping forever inside one step.
    private const int MaxLoopsPerStep = 64;
    private const float MinDuration = 1e-3f;
    private const int MaxPoolSize = 1_000_000;

    [ThreadStatic]
    private static List<ParticleSystem>? familyBuffer;

    [Authored]
    private ParticleMainModule main = new();

    [Authored]
    private ParticleEmissionModule emission = new();

    [Authored]
    private ParticleShapeModule shape = new();

    [Authored]
    private ParticleColorOverLifetimeModule colorOverLifetime = new();

    [Authored]
    private ParticleSizeOverLifetimeModule sizeOverLifetime = new();

    [Authored]
    private ParticleDampingModule damping = new();

    [Authored]
    private EffectBlendMode blendMode = EffectBlendMode.Alpha;

    private Particle[] pool = [];
    private int count;
    private RandomNumbers? random;
    private GameHost? effectsHost;

    private bool playing;
    private bool emitting;
    private bool paused;
    private float clock;
    private float pendingFromRate;
    private Vector3 lastEmitterPosition;
    private bool hasLastEmitterPosition;

    private int shapeVersion;
    private int drawnVersion = -1;
    private Transform? drawnTransform;
    private Matrix4x4 drawnToWorld;
    private Bounds particleBounds;
    private bool reportedMaxParticles;

    int IEffectsMember.EffectsIndex { get; set; } = -1;

    /// <summary>The live particle systems of the current host, in no particular order; a view, iterate it at once.</summary>
    public static ReadOnlySpan<ParticleSystem> AllLive => GameHost.CurrentOrNull is { } host ? AllLiveOf(host) : [];

    /// <summary>The live particle systems of <paramref name="host"/>; what backends read.</summary>
    public static ReadOnlySpan<ParticleSystem> AllLiveOf(GameHost host) => host.Statics<EffectsRegistry>().Particles.AsSpan();

    public ParticleMainModule Main
    {
        get => main;
        set => main = Checked(value, main, nameof(Main));
    }

    public ParticleEmissionModule Emission
    {
        get => emission;
        set => emission = Checked(value, emission, nameof(Emission));
    }

    public ParticleShapeModule Shape
    {
        get => shape;
        set => shape = Checked(value, shape, nameof(Shape));
    }

    public ParticleColorOverLifetimeModule ColorOverLifetime
    {
        get => colorOverLifetime;
        set => colorOverLifetime = Checked(value, colorOverLifetime, nameof(ColorOverLifetime));
    }

    public ParticleSizeOverLifetimeModule SizeOverLifetime
    {
        get => sizeOverLifetime;
        set => sizeOverLifetime = Checked(value, sizeOverLifetime, nameof(SizeOverLifetime));
    }

    public ParticleDampingModule Damping
    {
        get => damping;
        set => damping = Checked(value, damping, nameof(Damping));
    }

    public EffectBlendMode BlendMode
    {
        get => blendMode;
        set
        {
            if (!Enum.IsDefined(value))
            {
                Report($"blend mode {(int)value} refused.");
                return;
            }

            blendMode = value;
        }
    }

    /// <summary>From <see cref="Play"/> until emission has ended and the last particle has died; false while paused.</summary>
    public bool IsPlaying => playing && !paused && (emitting || count > 0);

    /// <summary>Making particles on its own: playing, not paused, not stopped, not past the end of a non-looping cycle.</summary>
    public bool IsEmitting => playing && emitting && !paused;

    public bool IsPaused => paused;

    public bool IsStopped => !IsPlaying && !paused;

    public int ParticleCount => count;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float PlaybackTime => clock;

    /// <summary>
    /// The living particles with world positions, for drawing. A view into the pool: read it at once, before
    /// anything emits or steps.
    /// </summary>
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            RefreshWorld();
            return pool.AsSpan(0, count);
        }
    }

    /// <summary>Copies the living particles (world positions) into <paramref name="destination"/>; returns how many were copied.</summary>
    public int GetParticles(Span<Particle> destination)
    {
        var live = Particles;
        var n = Math.Min(live.Length, destination.Length);
        live[..n].CopyTo(destination);
        return n;
    }

    /// <summary>Starts emitting from the start of the cycle, or resumes after <see cref="Pause"/>. Does nothing while already emitting.</summary>
    public void Play(bool withChildren = true) => ForFamily(withChildren, Operation.Play, false);

    /// <summary>Stops emitting; living particles die out over their lifetime unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false, bool withChildren = true) => ForFamily(withChildren, Operation.Stop, clear);

    /// <summary>Removes every living particle at once; emission goes on if playing.</summary>
    public void Clear(bool withChildren = true) => ForFamily(withChildren, Operation.Clear, false);

    /// <summary>Freezes the particles and the emitter's clock until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true) => ForFamily(withChildren, Operation.Pause, false);

    /// <summary>Emits <paramref name="particleCount"/> particles now, as the modules describe, whether or not the emitter plays (they move and age while it is live).</summary>
    public void Emit(int particleCount) => Emit(default, particleCount);

    /// <summary>Emits <paramref name="particleCount"/> particles now with the values set in <paramref name="emitParams"/> replacing the modules' picks.</summary>
    public void Emit(EmitParams emitParams, int particleCount)
    {
        if (particleCount <= 0)
        {
            if (particleCount < 0)
            {
                Report($"Emit({particleCount}) ignored: the count must be 0 or more.");
            }

            return;
        }

        if (!TryGetTransform(out var t))
        {
            return;
        }

        EnsurePool();
        var emitted = false;
        for (var i = 0; i < particleCount; i++)
        {
            if (!Spawn(t, in emitParams, Vector3.Zero, 0f))
            {
                break;
            }

            emitted = true;
        }

        if (emitted)
        {
            shapeVersion++;
        }
    }

    /// <summary>
    /// Advances the emitter by <paramref name="deltaTime"/> seconds now, emitting if it plays (also while paused,
    /// and whether or not it is live). The host steps live emitters itself; this is for previews and tools.
    /// </summary>
    public void Simulate(float deltaTime)
    {
        if (!(deltaTime >= 0f) || !float.IsFinite(deltaTime))
        {
            Report($"Simulate({deltaTime}) ignored: the time must be finite and 0 or more.");
            return;
        }

        Advance(deltaTime);
    }

    /// <summary>One host step of a live emitter.</summary>
    internal void Step(float deltaTime)
    {
        if (!paused)
        {
            Advance(deltaTime);
        }
    }

    protected override object? GetBoundsSource(out int version)
    {
        version = shapeVersion;
        return this;
    }

    protected override bool ComputeWorldBounds(out Bounds bounds)
    {
        RefreshWorld();
        bounds = particleBounds;
        return count > 0;
    }

    internal override void EngineEnabledChanged(bool enabled)
    {
        base.EngineEnabledChanged(enabled);
        if (enabled)
        {
            var host = Host;
            if (host.Statics<EffectsRegistry>().Particles.Add(this))
            {
                effectsHost = host;
            }

            hasLastEmitterPosition = false;
            if (main.PlayOnAwake)
            {
                paused = false;
                StartCycle();
            }

            return;
        }

        effectsHost?.Statics<EffectsRegistry>().Particles.Remove(this);
        effectsHost = null;
        playing = false;
        emitting = false;
        paused = false;
        ClearSelf();
    }

    private enum Operation
    {
        Play,
        Stop,
        Clear,
        Pause,
    }

    private void ForFamily(bool withChildren, Operation operation, bool clear)
    {
        if (!withChildren || OwnerOrNull is not { } go)
        {
            Apply(operation, clear);
            return;
        }

        // Apply never comes back here, so one buffer per thread is enough.
        var family = familyBuffer ??= new List<ParticleSystem>(4);
        go.GetComponentsInChildren(family, includeInactive: true);
        try
        {
            foreach (var system in family)
            {
                system.Apply(operation, clear);
            }
        }
        finally
        {
            family.Clear();
        }
    }

    private void Apply(Operation operation, bool clear)
    {
        switch (operation)
        {
            case Operation.Play:
                if (paused)
                {
                    paused = false;
                    if (playing)
                    {
                        return;
                    }
                }

                if (!(playing && emitting))
                {
                    StartCycle();
                }

                break;
            case Operation.Stop:
                emitting = false;
                paused = false;
                if (clear)
                {
                    ClearSelf();
                }

                if (count == 0)
                {
                    playing = false;
                }

                break;
            case Operation.Clear:
                ClearSelf();
                if (!emitting)
                {
                    playing = false;
                }

                break;
            default:
                paused = true;
                break;
        }
    }

    private void StartCycle()
    {
        playing = true;
        emitting = true;
        clock = 0f;
        pendingFromRate = 0f;
        hasLastEmitterPosition = false;
    }

    private void ClearSelf()
    {
        if (count > 0)
        {
            count = 0;
            shapeVersion++;
        }
    }

    private void Advance(float deltaTime)
    {
        if (!TryGetTransform(out var t))
        {
            return;
        }

        var changed = count > 0;
        if (count > 0 && deltaTime > 0f)
        {
            UpdateParticles(t, deltaTime);
        }

        if (playing && emitting)
        {
            changed |= EmitOverStep(t, deltaTime);
        }
        else
        {
            hasLastEmitterPosition = false;
        }

        if (playing && !emitting && count == 0)
        {
            playing = false;
        }

        if (changed)
        {
            shapeVersion++;
        }
    }

    private void UpdateParticles(Transform t, float dt)
    {
        var m = main;
        var gravity = Vector3.Zero;
        if (m.GravityModifier != 0f && float.IsFinite(m.GravityModifier))
        {
            gravity = WorldGravity() * m.GravityModifier;
            if (m.SimulationSpace == ParticleSimulationSpace.Local)
            {
                gravity = t.InverseTransformDirection(gravity);
            }
        }

        var drag = 1f;
        if (damping.Enabled && damping.Drag > 0f && float.IsFinite(damping.Drag))
        {
            drag = MathF.Exp(-damping.Drag * dt);
        }

        var gravityStep = gravity * dt;
        var particles = pool;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (!(p.Age < p.Lifetime))
            {
                particles[i] = particles[count - 1];
                count--;
                i--;
                continue;
            }

            // Trapezoidal step: exact under constant gravity, so the arc does not depend on the frame rate.
            var before = p.SimVelocity;
            p.SimVelocity = before * drag + gravityStep;
            p.SimPosition += (before + p.SimVelocity) * (0.5f * dt);
            p.Rotation += p.RotationSpeed * dt;
            ApplyLifetimeModules(ref p);
        }
    }

    /// <summary>The emitter's own emission for one step: the clock, bursts, rate over time and over distance.</summary>
    private bool EmitOverStep(Transform t, float dt)
    {
        var m = main;
        var e = emission;
        var duration = float.IsFinite(m.Duration) && m.Duration > MinDuration ? m.Duration : MinDuration;
        var rate = e.Enabled && e.RateOverTime > 0f && float.IsFinite(e.RateOverTime) ? e.RateOverTime : 0f;
        var bursts = e.Enabled ? e.Bursts : null;

        var burstCount = 0;
        var remaining = dt;
        for (var loops = 0; remaining > 0f && emitting && loops < MaxLoopsPerStep; loops++)
        {
            var start = Math.Min(clock, duration);
            var lastOfCycle = remaining >= duration - start;
            var segment = lastOfCycle ? duration - start : remaining;
            var end = lastOfCycle ? duration : start + remaining;
            if (bursts is not null)
            {
                foreach (var burst in bursts)
                {
                    // Half-open [start, end) so a looping burst fires once per cycle; a one-shot cycle includes its end.
                    if (burst.Count > 0 && burst.Time >= start
                        && (burst.Time < end || (lastOfCycle && !m.Looping && burst.Time <= end)))
                    {
                        burstCount += burst.Count;
                    }
                }
            }

            pendingFromRate += rate * segment;
            remaining -= segment;
            clock = end;
            if (lastOfCycle)
            {
                if (m.Looping)
                {
                    clock = 0f;
                }
                else
                {
                    clock = duration;
                    emitting = false;
                }
            }
        }

        // Emit from where the emitter is drawn, so smoke leaves the car as the player sees it.
        var position = t.DrawnPosition;
        if (e.Enabled && e.RateOverDistance > 0f && float.IsFinite(e.RateOverDistance) && hasLastEmitterPosition)
        {
            pendingFromRate += Vector3.Distance(position, lastEmitterPosition) * e.RateOverDistance;
        }

        var moved = hasLastEmitterPosition ? lastEmitterPosition - position : Vector3.Zero;
        lastEmitterPosition = position;
        hasLastEmitterPosition = true;

        var fromRate = (int)MathF.Min(pendingFromRate, int.MaxValue / 2f);
        pendingFromRate -= fromRate;
        if (burstCount == 0 && fromRate == 0)
        {
            return false;
        }

        EnsurePool();
        var spawned = false;
        for (var i = 0; i < burstCount; i++)
        {
            if (!Spawn(t, default, Vector3.Zero, 0f))
            {
                // Full: the rest of this step's particles have nowhere to go either.
                pendingFromRate = 0f;
                return spawned;
            }

            spawned = true;
        }

        // Spread the rate's particles over the step so a moving emitter leaves an even stream, not clumps.
        var world = m.SimulationSpace == ParticleSimulationSpace.World;
        for (var i = 0; i < fromRate; i++)
        {
            var f = (i + 1f) / fromRate;
            var offset = world ? moved * (1f - f) : Vector3.Zero;
            if (!Spawn(t, default, offset, (1f - f) * dt))
            {
                pendingFromRate = 0f;
                break;
            }

            spawned = true;
        }

        return spawned;
    }

    private bool Spawn(Transform t, in EmitParams overrides, Vector3 worldOffset, float preAge)
    {
        if (count >= pool.Length)
        {
            return false;
        }

        var m = main;
        var rng = Rng;
        var local = m.SimulationSpace == ParticleSimulationSpace.Local;

        var lifetime = overrides.HasStartLifetime ? overrides.StartLifetime : m.StartLifetime.Lerp(rng.Value);
        if (!(lifetime > 0f) || !float.IsFinite(lifetime))
        {
            return true;
        }

        Vector3 position;
        Vector3 velocity;
        if (overrides.HasPosition && overrides.HasVelocity)
        {
            position = overrides.Position;
            velocity = overrides.Velocity;
            if (local)
            {
                position = t.InverseTransformPoint(position);
                velocity = t.InverseTransformDirection(velocity);
            }
        }
        else
        {
            SampleShape(rng, out var shapePosition, out var direction);
            var speed = m.StartSpeed.Lerp(rng.Value);
            if (local)
            {
                position = overrides.HasPosition ? t.InverseTransformPoint(overrides.Position) : shapePosition;
                velocity = overrides.HasVelocity ? t.InverseTransformDirection(overrides.Velocity) : direction * speed;
            }
            else
            {
                position = overrides.HasPosition ? overrides.Position : Vector3.Transform(shapePosition, t.DrawnLocalToWorldMatrix) + worldOffset;
                velocity = overrides.HasVelocity ? overrides.Velocity : Vector3.Transform(direction, t.DrawnRotation) * speed;
            }
        }

        var size = overrides.HasStartSize ? overrides.StartSize : m.StartSize.Lerp(rng.Value);
        var color = overrides.HasStartColor ? overrides.StartColor : m.StartColor.Lerp(rng.Value);
        var rotation = overrides.HasRotation ? overrides.Rotation : m.StartRotation.Lerp(rng.Value);
        var spin = m.RotationSpeed.IsConstant ? m.RotationSpeed.Min : m.RotationSpeed.Lerp(rng.Value);

        ref var p = ref pool[count];
        p = default;
        p.SimPosition = position + velocity * preAge;
        p.SimVelocity = velocity;
        p.Lifetime = lifetime;
        p.Age = preAge;
        p.StartSize = float.IsFinite(size) ? Math.Max(0f, size) : 0f;
        p.StartColor = color;
        p.Rotation = rotation + spin * preAge;
        p.RotationSpeed = spin;
        ApplyLifetimeModules(ref p);
        count++;
        return true;
    }

    private void SampleShape(RandomNumbers rng, out Vector3 position, out Vector3 direction)
    {
        var s = shape;
        if (!s.Enabled)
        {
            position = Vector3.Zero;
            direction = Vector3.UnitZ;
            return;
        }

        var radius = float.IsFinite(s.Radius) ? Math.Max(0f, s.Radius) : 0f;
        switch (s.Shape)
        {
            case ParticleShapeType.Sphere:
                {
                    var p = rng.InsideUnitSphere;
                    position = p * radius;
                    var lengthSquared = p.LengthSquared();
                    direction = lengthSquared > 1e-8f ? p / MathF.Sqrt(lengthSquared) : rng.OnUnitSphere;
                    break;
                }

            case ParticleShapeType.Box:
                {
                    var size = s.BoxSize;
                    position = new Vector3((rng.Value - 0.5f) * size.X, (rng.Value - 0.5f) * size.Y, (rng.Value - 0.5f) * size.Z);
                    direction = Vector3.UnitZ;
                    break;
                }

            default:
                {
                    // The direction leans outwards as far from the axis as the particle starts, up to the full angle at the rim;
                    // a point cone leans by a second draw instead.
                    var disc = rng.InsideUnitCircle;
                    position = new Vector3(disc.X * radius, disc.Y * radius, 0f);
                    var angle = Math.Clamp(float.IsFinite(s.Angle) ? s.Angle : 0f, 0f, 90f) * (MathF.PI / 180f);
                    var lean = radius > 0f ? disc : rng.InsideUnitCircle;
                    var r = lean.Length();
                    var tilt = angle * r;
                    var sideways = r > 1e-6f ? lean * (MathF.Sin(tilt) / r) : Vector2.Zero;
                    direction = new Vector3(sideways.X, sideways.Y, MathF.Cos(tilt));
                    break;
                }
        }

        if (s.Rotation != Vector3.Zero)
        {
            var q = Quaternion.Euler(s.Rotation);
            position = Vector3.Transform(position, q);
            direction = Vector3.Transform(direction, q);
        }

        position += s.Position;
    }

    private void ApplyLifetimeModules(ref Particle p)
    {
        var t = p.NormalizedAge;
        var sizeModule = sizeOverLifetime;
        var factor = sizeModule.Enabled && sizeModule.Curve is { } curve ? curve.Evaluate(t) : 1f;
        p.Size = p.StartSize * Math.Max(0f, factor);
        var colorModule = colorOverLifetime;
        p.Color = colorModule.Enabled ? p.StartColor * Color.LerpUnclamped(colorModule.Start, colorModule.End, t) : p.StartColor;
    }

    /// <summary>Brings the particles' world positions and the bounds up to date with the simulation and the transform.</summary>
    private void RefreshWorld()
    {
        var t = OwnerOrNull?.Transform;
        var local = main.SimulationSpace == ParticleSimulationSpace.Local;
        // Local particles ride on the drawn pose, which moves between steps on an interpolating body.
        var toWorld = local && t is not null ? t.DrawnLocalToWorldMatrix : Matrix4x4.Identity;
        if (drawnVersion == shapeVersion && (!local || (ReferenceEquals(t, drawnTransform) && toWorld == drawnToWorld)))
        {
            return;
        }

        drawnVersion = shapeVersion;
        drawnTransform = t;
        drawnToWorld = toWorld;
        if (count == 0)
        {
            particleBounds = default;
            return;
        }

        var rotation = local && t is not null ? t.DrawnRotation : Quaternion.Identity;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var particles = pool;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            if (local && t is not null)
            {
                p.Position = Vector3.Transform(p.SimPosition, toWorld);
                p.Velocity = Vector3.Transform(p.SimVelocity, rotation);
            }
            else
            {
                p.Position = p.SimPosition;
                p.Velocity = p.SimVelocity;
            }

            var half = new Vector3(p.Size * 0.5f);
            min = Vector3.Min(min, p.Position - half);
            max = Vector3.Max(max, p.Position + half);
        }

        particleBounds = Bounds.FromMinMax(min, max);
    }

    private void EnsurePool()
    {
        var wanted = main.MaxParticles;
        if (wanted < 0)
        {
            if (!reportedMaxParticles)
            {
                reportedMaxParticles = true;
                Report($"max particles {wanted} refused; using {ParticleMainModule.DefaultMaxParticles}.");
            }

            wanted = ParticleMainModule.DefaultMaxParticles;
        }

        else if (wanted > MaxPoolSize)
        {
            if (!reportedMaxParticles)
            {
                reportedMaxParticles = true;
                Report($"max particles {wanted} refused; using {MaxPoolSize}.");
            }

            wanted = MaxPoolSize;
        }

        if (pool.Length == wanted)
        {
            return;
        }

        var resized = new Particle[wanted];
        count = Math.Min(count, wanted);
        Array.Copy(pool, resized, count);
        pool = resized;
    }

    private RandomNumbers Rng => random ??= CreateRandom();

    private RandomNumbers CreateRandom()
    {
        if (!main.AutoRandomSeed)
        {
            return new RandomNumbers(main.RandomSeed);
        }

        return new RandomNumbers((int)Host.Random.NextUInt());
    }

    private Vector3 WorldGravity()
    {
        return PhysicsSystem.For(Host).World.Gravity;
    }

    private bool TryGetTransform(out Transform transform)
    {
        if (OwnerOrNull is { } go && !IsDestroyed)
        {
            transform = go.Transform;
            return true;
        }

        transform = null!;
        return false;
    }

    private T Checked<T>(T? value, T current, string what)
        where T : class
    {
        if (value is null)
        {
            Report($"{what} can't be none; kept the current one.");
            return current;
        }

        return value;
    }

    private void Report(string message) =>
        LogError($"ParticleSystem '{Name}': {message}", Name);
}
