using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Dentworks.Engine;

/// <summary>
/// The low-level physics world on Jitter2: bodies, shapes, a 32-layer collision matrix, queries, contact and
/// trigger events and breakable joints. Always stepped on the calling thread and solved in id order, so a run
/// repeats bit for bit, also in another process. Bad input is refused and reported through <see cref="Error"/>;
/// the simulation goes on.
/// </summary>
internal sealed partial class PhysicsWorld : IDisposable
{
    internal readonly World Jitter;
    internal readonly List<JTriangle> HullScratch = [];
    internal readonly PhysicsConvexHull Hull = new();

    private readonly List<PhysicsBody> _bodies = [];

    // The bodies that can move: the step's per-body work skips the static ones, which in a city are thousands.
    private readonly List<PhysicsBody> _moving = [];
    /// <summary>
    /// Maps Jitter's shape ids back to our shapes. A shape with several proxies has one entry for
    /// each.
    /// </summary>
    private readonly Dictionary<ulong, PhysicsShape> _shapesByProxyId = [];
    /// <summary>
    /// Bit b of entry a says whether layers a and b collide. Kept symmetric, so either order may be
    /// asked.
    /// </summary>
    private readonly uint[] _layerMasks = new uint[32];
    /// <summary>
    /// Number of reasons per body pair, never stored at 0, so the mere presence of a key means
    /// ignored.
    /// </summary>
    private readonly Dictionary<long, int> _ignoredPairs = [];
    /// <summary>
    /// Pairs ignored through IgnoreCollision; together they count as one reason in _ignoredPairs,
    /// however often the call is repeated.
    /// </summary>
    private readonly HashSet<long> _userIgnoredPairs = [];
    /// <summary>
    /// Arbiters are gathered here before removal, because removing them changes the contact
    /// collections being enumerated.
    /// </summary>
    private readonly List<Arbiter> _arbiterScratch = [];
    private int _nextBodyId;
    private int _nextShapeId;
    private int _substeps;
    private bool _stepping;
    private bool _firstSubstep;
    /// <summary>
    /// Rebuilt each step, so the sub-step callback visits only bodies with continuous forces.
    /// </summary>
    private readonly List<PhysicsBody> _forcedBodies = [];

    public PhysicsWorld(PhysicsWorldSettings? settings = null)
    {
        settings ??= new PhysicsWorldSettings();
        Array.Fill(_layerMasks, uint.MaxValue);
        Jitter = new World();
        // The library finds pairs in an order hashed with a per-process seed and its regular solver follows it, so the
        // same run came out differently in each process: solve contacts and constraints in id order instead.
        Jitter.SolveMode = SolveMode.Deterministic;
        Jitter.BroadPhaseFilter = new PhysicsBroadPhaseFilter(this);
        float skin = float.IsFinite(settings.ContactSkin) ? settings.ContactSkin : 0f;
        if (skin is < 0f or > 0.01f)
        {
            Report(null, $"contact skin {PhysicsMath.Format(skin)} refused: it must be 0 to 0.01 m; using {PhysicsMath.Format(Math.Clamp(skin, 0f, 0.01f))}");
        }

        ContactSkin = ActiveSkin = Math.Clamp(skin, 0f, 0.01f);
        Jitter.NarrowPhaseFilter = new PhysicsNarrowPhaseFilter(this, Jitter.NarrowPhaseFilter);
        Jitter.PreSubStep += OnPreSubStep;
        Jitter.PostSubStep += OnPostSubStep;
        _substeps = Jitter.SubstepCount = 4;
        Gravity = settings.Gravity;
        Substeps = settings.Substeps;
        SetSolverIterations(settings.SolverIterations, settings.RelaxationIterations);
        CcdIterations = settings.CcdIterations;
        AllowSleeping = settings.AllowSleeping;
        InitializeQueries();
        InitializeGroundGuard();
    }

    /// <summary>Bad input and failures, one message each, naming the owner and the refused value.</summary>
    public event Action<string>? Error;

    /// <summary>After each substep, with its length: for measuring what happens inside a step (crash pulses).</summary>
    internal event Action<float>? SubstepEnded;

    /// <summary>A joint broke in the last step (it is already removed); the value is the force or torque that broke it.</summary>
    public event Action<PhysicsJoint, float>? JointBroken;

    public Vector3 Gravity
    {
        get => Jitter.Gravity;
        set
        {
            if (!PhysicsMath.IsFinite(value))
            {
                Report(null, $"gravity {PhysicsMath.Format(value)} refused: it must be finite");
                return;
            }

            Jitter.Gravity = value;
        }
    }

    /// <summary>Sub-steps per <see cref="Step"/>, 1..64.</summary>
    public int Substeps
    {
        get => _substeps;
        set
        {
            if (value is < 1 or > 64)
            {
                Report(null, $"sub-step count {value} refused: it must be 1 to 64; keeping {_substeps}");
                return;
            }

            // The field and Jitter's own count are set together and must stay equal.
            _substeps = Jitter.SubstepCount = value;
        }
    }

    public int SolverIterations => Jitter.SolverIterations.solver;

    public int RelaxationIterations => Jitter.SolverIterations.relaxation;

    public int CcdIterations
    {
        get => Jitter.CcdIterations;
        set
        {
            if (value < 1)
            {
                Report(null, $"CCD iteration count {value} refused: it must be at least 1; keeping {Jitter.CcdIterations}");
                return;
            }

            Jitter.CcdIterations = value;
        }
    }

    public bool AllowSleeping
    {
        get => Jitter.AllowDeactivation;
        set => Jitter.AllowDeactivation = value;
    }

    /// <summary>See <see cref="PhysicsWorldSettings.ContactSkin"/>.</summary>
    public float ContactSkin { get; }

    // The skin the shapes use right now: off while a query runs.
    internal float ActiveSkin { get; private set; }

    public IReadOnlyList<PhysicsBody> Bodies => _bodies;

    /// <summary>The host's phase table: our work inside the step is split from the library's.</summary>
    internal PhaseTimings? Timings { get; set; }

    /// <summary>
    /// Raised at the start of a step. The contact code stamps pairs with it to tell which were seen
    /// in this step.
    /// </summary>
    public long StepCount { get; private set; }

    /// <summary>Length of the last step (0.02 s before the first); drag is converted with it.</summary>
    public float LastStepLength { get; private set; } = 0.02f;

    public bool IsDisposed { get; private set; }

    public void SetSolverIterations(int solver, int relaxation)
    {
        // Both numbers are checked before either is applied, so a refusal leaves the old pair
        // intact.
        if (solver < 1 || relaxation < 0)
        {
            Report(null, $"solver iterations {solver}/{relaxation} refused: need at least 1 solver and 0 relaxation iterations");
            return;
        }

        Jitter.SolverIterations = (solver, relaxation);
    }

    public PhysicsBody CreateBody(PhysicsBodyType type, object? owner = null)
    {
        if (!Enum.IsDefined(type))
        {
            Report(owner, $"body type {(int)type} refused: not a body type; using Static");
            type = PhysicsBodyType.Static;
        }

        var body = new PhysicsBody(this, Jitter.CreateRigidBody(), ++_nextBodyId, type, owner)
        {
            Index = _bodies.Count,
        };
        _bodies.Add(body);
        UpdateMoving(body);
        return body;
    }

    /// <summary>Removes a body with its shapes and joints. Its contacts end at the next step.</summary>
    public void RemoveBody(PhysicsBody body)
    {
        if (body.IsRemoved || !CheckOwnBody(body, "remove body") || !CheckNotStepping("remove body"))
        {
            return;
        }

        for (int i = body.JointList.Count - 1; i >= 0; i--)
        {
            RemoveJointCore(body.JointList[i], broken: false);
        }

        foreach (PhysicsShape shape in body.ShapeList)
        {
            OnShapeRemoved(shape);
            shape.IsRemoved = true;
        }

        _userIgnoredPairs.RemoveWhere(key => KeyHasBody(key, body.Id));
        foreach (long key in _ignoredPairs.Keys)
        {
            if (KeyHasBody(key, body.Id))
            {
                _ignoredPairs.Remove(key);
            }
        }

        Jitter.Remove(body.Jitter);
        body.IsRemoved = true;
        UpdateMoving(body);
        int last = _bodies.Count - 1;
        PhysicsBody moved = _bodies[last];
        _bodies[body.Index] = moved;
        moved.Index = body.Index;
        _bodies.RemoveAt(last);
    }

    /// <summary>Whether shapes on layers <paramref name="a"/> and <paramref name="b"/> collide (by default all do).</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31)
        {
            Report(null, $"layer pair {a}/{b} refused: layers are 0 to 31");
            return;
        }

        // Read before the masks change, so that contacts are dropped only on a real switch from on
        // to off.
        bool was = GetLayerCollision(a, b);
        if (collide)
        {
            // Both directions are written, as the check reads just one of them.
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
        else
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }

        if (was && !collide)
        {
            // Existing contacts would otherwise go on pushing. The static lambda gets the world as
            // an argument, so it captures nothing.
            DropContacts(static (world, x, y) => !world.LayersCollide(x.Layer, y.Layer));
        }
    }

    /// <summary>
    /// Layers outside 0 to 31 give false without a report.
    /// </summary>
    public bool GetLayerCollision(int a, int b) =>
        a is >= 0 and <= 31 && b is >= 0 and <= 31 && (_layerMasks[a] & (1u << b)) != 0;

    /// <summary>Stops (or allows again) collisions between two bodies.</summary>
    public void IgnoreCollision(PhysicsBody a, PhysicsBody b, bool ignore = true)
    {
        if (!CheckOwnBody(a, "ignore collision") || !CheckOwnBody(b, "ignore collision"))
        {
            return;
        }

        if (a == b)
        {
            Report(a.Owner, "ignore collision refused: a body never collides with itself");
            return;
        }

        long key = PairKey(a.Id, b.Id);
        // Add and Remove return false when nothing changed, so ignoring twice and allowing once
        // does allow again, and the reason count stays right.
        if (ignore && _userIgnoredPairs.Add(key))
        {
            AddIgnoredPair(a, b, 1);
        }
        else if (!ignore && _userIgnoredPairs.Remove(key))
        {
            AddIgnoredPair(a, b, -1);
        }
    }

    /// <summary>
    /// True for any reason, so it can stay true after IgnoreCollision was undone, while another
    /// reason still counts.
    /// </summary>
    public bool IsCollisionIgnored(PhysicsBody a, PhysicsBody b) => _ignoredPairs.ContainsKey(PairKey(a.Id, b.Id));

    /// <summary>Advances the world by <paramref name="dt"/> seconds on this thread, then fills <see cref="ContactEvents"/>.</summary>
    public void Step(float dt)
    {
        if (IsDisposed || !CheckNotStepping("step"))
        {
            return;
        }

        if (!float.IsFinite(dt) || dt <= 0f)
        {
            Report(null, $"step length {PhysicsMath.Format(dt)} refused: it must be a finite number of seconds above 0");
            return;
        }

        _stepping = true;
        try
        {
            BeginContactStep();
            StepCount++;
            if (dt != LastStepLength)
            {
                LastStepLength = dt;
                foreach (PhysicsBody body in _bodies)
                {
                    body.ApplyDamping(dt);
                }
            }

            FramePhase outer = EnterPhase(FramePhase.PhysicsForces);
            _forcedBodies.Clear();
            for (int i = 0; i < _moving.Count; i++)
            {
                PhysicsBody body = _moving[i];
                body.BeforeStep(dt);
                if (body.HasContinuousForces)
                {
                    _forcedBodies.Add(body);
                }
            }

            BeginJointStep();
            _firstSubstep = true;
            ExitPhase(outer);

            // The library scans its whole pair table every step (thousands of slots, ~30 µs) even with nothing in it;
            // with no body there is nothing to detect or solve, and the contact bookkeeping below still closes the
            // pairs of bodies removed since the last step.
            if (_bodies.Count > 0)
            {
                Jitter.Step(dt, multiThread: false);
            }

            outer = EnterPhase(FramePhase.PhysicsForces);
            for (int i = 0; i < _moving.Count; i++)
            {
                _moving[i].AfterStep();
                KeepInFrontOfMeshes(_moving[i]);
            }

            Timings?.Begin(FramePhase.Contacts);
            EndContactStep();
            EndJointStep(dt);
            ExitPhase(outer);
        }
        finally
        {
            _stepping = false;
        }

        BreakJoints();
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        Jitter.Dispose();
    }

    /// <summary>
    /// Builds one line and gives it to the Error handlers, or to the console if there are none. A
    /// handler's exception is caught, so reporting cannot break the simulation.
    /// </summary>
    internal void Report(object? owner, string message)
    {
        string text = $"Physics: {Describe(owner)}: {message}";
        Action<string>? handler = Error;
        if (handler is null)
        {
            Console.Error.WriteLine(text);
            return;
        }

        try
        {
            handler(text);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"{text} (and the error handler threw {e.GetType().Name}: {e.Message})");
        }
    }

    internal string Describe(object? owner)
    {
        if (owner is null)
        {
            return "(no owner)";
        }

        // ToString may be foreign code that throws or returns null; the type name stands in for
        // both cases.
        try
        {
            return owner.ToString() ?? owner.GetType().Name;
        }
        catch (Exception)
        {
            return owner.GetType().Name;
        }
    }

    internal int NextShapeId() => ++_nextShapeId;

    /// <summary>Keeps <see cref="_moving"/> to the live bodies that are not static.</summary>
    internal void UpdateMoving(PhysicsBody body)
    {
        bool moving = !body.IsRemoved && body.BodyType != PhysicsBodyType.Static;
        if (moving && body.MovingIndex < 0)
        {
            body.MovingIndex = _moving.Count;
            _moving.Add(body);
        }
        else if (!moving && body.MovingIndex >= 0)
        {
            int last = _moving.Count - 1;
            PhysicsBody moved = _moving[last];
            _moving[body.MovingIndex] = moved;
            moved.MovingIndex = body.MovingIndex;
            _moving.RemoveAt(last);
            body.MovingIndex = -1;
        }
    }

    internal bool LayersCollide(int a, int b) => (_layerMasks[a] & (1u << b)) != 0;

    /// <summary>
    /// The count test spares the key and the lookup in the usual case of no ignored pairs.
    /// </summary>
    internal bool IsIgnoredPair(PhysicsBody a, PhysicsBody b) =>
        _ignoredPairs.Count != 0 && _ignoredPairs.ContainsKey(PairKey(a.Id, b.Id));

    /// <summary>
    /// The shape is null when this returns false, in spite of its type.
    /// </summary>
    internal bool TryGetShape(ulong proxyId, out PhysicsShape shape) => _shapesByProxyId.TryGetValue(proxyId, out shape!);

    internal void OnShapeAdded(PhysicsShape shape)
    {
        _shapeVersion++;
        foreach (var proxy in shape.Proxies)
        {
            _shapesByProxyId[proxy.ShapeId] = shape;
        }
    }

    internal void OnShapeRemoved(PhysicsShape shape)
    {
        _shapeVersion++;
        foreach (var proxy in shape.Proxies)
        {
            _shapesByProxyId.Remove(proxy.ShapeId);
        }

        EndPairs(shape, null);
    }

    /// <summary>Layer or trigger flag changed: contacts made under the old rules must go.</summary>
    internal void OnShapeFilterChanged(PhysicsShape shape)
    {
        if (shape.IsRemoved || shape.Body.IsRemoved)
        {
            return;
        }

        _arbiterScratch.Clear();
        foreach (Arbiter arbiter in shape.Body.Jitter.Contacts)
        {
            ref ContactData data = ref arbiter.Handle.Data;
            // Jitter may have stored the shape on either side, so both keys are tried.
            if ((TryGetShape(data.Key.Key1, out PhysicsShape s1) && s1 == shape) ||
                (TryGetShape(data.Key.Key2, out PhysicsShape s2) && s2 == shape))
            {
                _arbiterScratch.Add(arbiter);
            }
        }

        RemoveScratchArbiters();
        // Even a pair that may still collide is ended: it sends End at the next step and can begin
        // again in the one after, under the new rules.
        EndPairs(shape, null);
        shape.Body.WakeUp();
    }

    /// <summary>Counts the reasons (joints, explicit requests) for two bodies not to collide.</summary>
    internal void AddIgnoredPair(PhysicsBody a, PhysicsBody b, int delta)
    {
        long key = PairKey(a.Id, b.Id);
        _ignoredPairs.TryGetValue(key, out int count);
        // With two reasons, taking one away leaves 1 and the pair stays ignored; the key goes only
        // when the count reaches 0.
        count += delta;
        if (count > 0)
        {
            _ignoredPairs[key] = count;
        }
        else
        {
            _ignoredPairs.Remove(key);
        }

        // Contacts need dropping only on the way from 0 to 1. The delta test rules out going down
        // from 2 to 1, which also ends at 1.
        if (count != 1 || delta <= 0 || a.IsRemoved || b.IsRemoved)
        {
            return;
        }

        _arbiterScratch.Clear();
        // A contact between the two is listed on both bodies, so searching one is enough.
        foreach (Arbiter arbiter in a.Jitter.Contacts)
        {
            if (arbiter.Body1 == b.Jitter || arbiter.Body2 == b.Jitter)
            {
                _arbiterScratch.Add(arbiter);
            }
        }

        RemoveScratchArbiters();
        foreach (PhysicsShape shape in a.ShapeList)
        {
            EndPairs(shape, b);
        }
    }

    /// <summary>
    /// Drops contacts for which the test returns true. It reads all contacts, not just the active
    /// ones, so sleeping pairs are reached too.
    /// </summary>
    private void DropContacts(Func<PhysicsWorld, PhysicsShape, PhysicsShape, bool> drop)
    {
        _arbiterScratch.Clear();
        foreach (ref ContactData data in Jitter.RawData.Contacts)
        {
            if (TryGetShape(data.Key.Key1, out PhysicsShape s1) && TryGetShape(data.Key.Key2, out PhysicsShape s2) &&
                drop(this, s1, s2) && Jitter.GetArbiter(data.Key.Key1, data.Key.Key2, out Arbiter? arbiter) && arbiter is not null)
            {
                _arbiterScratch.Add(arbiter);
            }
        }

        RemoveScratchArbiters();
        // A separate pass, because trigger overlaps and pairs whose contact is already gone have
        // no arbiter to find above.
        foreach (PhysicsContactEvent pair in _pairs.Values)
        {
            if (drop(this, pair.ShapeA, pair.ShapeB))
            {
                pair.ForceEnd = true;
            }
        }
    }

    private void RemoveScratchArbiters()
    {
        foreach (Arbiter arbiter in _arbiterScratch)
        {
            // Bodies are woken before their contact goes, or a sleeping one would stay hanging
            // where its support was. Static bodies do not move and are left alone.
            if (arbiter.Body1.MotionType != MotionType.Static)
            {
                arbiter.Body1.SetActivationState(true);
            }

            if (arbiter.Body2.MotionType != MotionType.Static)
            {
                arbiter.Body2.SetActivationState(true);
            }

            Jitter.Remove(arbiter);
        }

        _arbiterScratch.Clear();
    }

    /// <summary>
    /// Accepts null although callers declare the body non-null, since code without nullable checks
    /// can still pass it.
    /// </summary>
    private bool CheckOwnBody(PhysicsBody? body, string action)
    {
        if (body is null)
        {
            Report(null, $"{action} refused: no body given");
            return false;
        }

        if (body.World != this || body.IsRemoved)
        {
            Report(body.Owner, $"{action} refused: the body is removed or belongs to another world");
            return false;
        }

        return true;
    }

    private bool CheckNotStepping(string action)
    {
        if (!_stepping)
        {
            return true;
        }

        Report(null, $"{action} refused: the world is in the middle of a step");
        return false;
    }

    private void OnPreSubStep(TimeStep timeStep)
    {
        // Every substep: a contact that appears in a later substep still gets its approach speed measured
        // before the solver acts on it.
        _firstSubstep = false;
        FramePhase outer = EnterPhase(FramePhase.Contacts);
        ContactsBeforeSolve();
        if (_crushPairs.Count > 0)
        {
            CrushSubstep(timeStep.SubstepDt);
        }

        Timings?.Begin(FramePhase.PhysicsForces);
        JointsBeforeSubstep(timeStep.SubstepDt);
        foreach (PhysicsBody body in _forcedBodies)
        {
            body.ApplyContinuousForces(timeStep.SubstepDt);
        }

        ExitPhase(outer);
    }

    private void OnPostSubStep(TimeStep timeStep)
    {
        FramePhase outer = EnterPhase(FramePhase.PhysicsForces);
        for (int i = 0; i < _moving.Count; i++)
        {
            _moving[i].LimitSpin();
        }

        Timings?.Begin(FramePhase.Contacts);
        ContactsAfterSubstep();
        Timings?.Begin(FramePhase.PhysicsForces);
        JointsAfterSubstep(timeStep.SubstepDt);
        ExitPhase(outer);
        SubstepEnded?.Invoke(timeStep.SubstepDt);
    }

    private FramePhase EnterPhase(FramePhase phase) => Timings?.Enter(phase) ?? FramePhase.Other;

    private void ExitPhase(FramePhase outer) => Timings?.Exit(outer);

    /// <summary>
    /// Puts the lower id in the upper half, so the order of arguments does not matter: (7, 3) and
    /// (3, 7) both give 3 * 2^32 + 7 = 12884901895. The uint cast keeps a sign from spreading into
    /// the upper half. Used for body ids and shape ids, in separate tables.
    /// </summary>
    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Unpacks both halves of a PairKey; it makes sense only for keys built from body ids.
    /// </summary>
    private static bool KeyHasBody(long key, int id) => (int)(key >> 32) == id || (int)(key & 0xFFFFFFFF) == id;
}
