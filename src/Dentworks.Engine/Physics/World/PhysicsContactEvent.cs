using System.Numerics;
using System.Runtime.CompilerServices;

namespace Dentworks.Engine;

/// <summary>
/// What happened to one shape pair during the last step. Records are pooled and reused: read them before the next
/// <see cref="PhysicsWorld.Step"/> and do not keep them. Shape A has the lower <see cref="PhysicsShape.Id"/>;
/// normals point from B towards A and <see cref="Impulse"/> is the impulse B gave A.
/// </summary>
internal sealed class PhysicsContactEvent
{
    private ContactPoints _points;

    // Working state of the pair during a step.
    internal long Key;
    internal bool WasTouching;
    internal bool ForceEnd;
    internal long SeenStep;
    internal bool Recycle;
    internal Vector3 StepImpulse;
    internal Vector3 StepRelativeVelocity;
    internal bool HasStepRelativeVelocity;

    // The relative velocity of the last step in which the pair had contacts but did not touch yet.
    internal Vector3 ApproachVelocity;
    internal bool HasApproachVelocity;
    internal int StepPointCount;
    internal long StepPointsFrom;
    internal ContactPoints StepPoints;

    // The pair's crush (see PhysicsWorld.Crush): the side each body crushes on (-1 none), the normal pushing A, each
    // body's contact point on its own surface (body frame, about the centre of mass) and the overlap of the shapes.
    internal bool Crushing;
    internal bool CrushFresh;
    internal bool CrushRigid;
    internal int CrushSideA = -1;
    internal int CrushSideB = -1;
    internal Vector3 CrushNormal;
    internal Vector3 CrushLocalA;
    internal Vector3 CrushLocalB;
    internal float CrushOverlap;
    internal float CrushForce;
    internal long CrushSeen = -1;
    internal int CrushListIndex = -1;
    internal float StepCrushA;
    internal float StepCrushB;

    internal PhysicsContactEvent()
    {
        ShapeA = ShapeB = null!;
    }

    public PhysicsContactPhase Phase { get; private set; }

    /// <summary>True for trigger overlaps (either shape is a trigger): no points, no impulse.</summary>
    public bool IsTrigger { get; private set; }

    public PhysicsShape ShapeA { get; private set; }

    public PhysicsShape ShapeB { get; private set; }

    public PhysicsBody BodyA => ShapeA.Body;

    public PhysicsBody BodyB => ShapeB.Body;

    /// <summary>Up to four contact points of this step (none for triggers and End).</summary>
    public ReadOnlySpan<PhysicsContactPoint> Points => ((ReadOnlySpan<PhysicsContactPoint>)_points)[..PointCount];

    public int PointCount { get; private set; }

    /// <summary>Sum over the step's sub-steps of normal × normal impulse, acting on A (N·s).</summary>
    public Vector3 Impulse { get; private set; }

    /// <summary>Velocity of A minus velocity of B at the contact when the pair began, before the solver acted.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Depth A's side crushed in this step (0 when the pair is no crush).</summary>
    public float CrushAddedA { get; private set; }

    public float CrushAddedB { get; private set; }

    /// <summary>The side of A that crushes (-1 when none).</summary>
    public int CrushedSideA { get; private set; } = -1;

    public int CrushedSideB { get; private set; } = -1;

    /// <summary>Where A's crushed surface lies now (world); the normal pushing A is <see cref="CrushPushA"/>.</summary>
    public Vector3 CrushPlaneA { get; internal set; }

    public Vector3 CrushPlaneB { get; internal set; }

    public Vector3 CrushPushA { get; private set; }

    /// <summary>The other shape of the pair, seen from <paramref name="shape"/>.</summary>
    public PhysicsShape Other(PhysicsShape shape) => ReferenceEquals(shape, ShapeA) ? ShapeB : ShapeA;

    public override string ToString() => $"{Phase} {(IsTrigger ? "trigger" : "contact")} {ShapeA} / {ShapeB}";

    internal void Reset(long key, PhysicsShape a, PhysicsShape b, bool trigger)
    {
        Key = key;
        ShapeA = a;
        ShapeB = b;
        IsTrigger = trigger;
        WasTouching = ForceEnd = Recycle = false;
        SeenStep = -1;
        StepPointsFrom = -1;
        RelativeVelocity = Vector3.Zero;
        HasApproachVelocity = false;
        Crushing = CrushFresh = CrushRigid = false;
        CrushSideA = CrushSideB = -1;
        CrushSeen = -1;
        CrushListIndex = -1;
        PointCount = 0;
        Impulse = Vector3.Zero;
        ClearStep();
    }

    /// <summary>
    /// Lets go of the shapes before the record goes back to the pool: a pooled record must not keep a removed body,
    /// and with it the whole object tree of a car or a scene left behind, alive.
    /// </summary>
    internal void Release() => ShapeA = ShapeB = null!;

    internal void ClearStep()
    {
        StepImpulse = Vector3.Zero;
        HasStepRelativeVelocity = false;
        StepPointCount = 0;
        StepCrushA = StepCrushB = 0f;
    }

    /// <summary>Keeps the four deepest points seen in the step.</summary>
    internal void AddStepPoint(in PhysicsContactPoint point)
    {
        if (StepPointCount < ContactPoints.Capacity)
        {
            StepPoints[StepPointCount++] = point;
            return;
        }

        int shallowest = 0;
        for (int i = 1; i < ContactPoints.Capacity; i++)
        {
            if (StepPoints[i].Separation > StepPoints[shallowest].Separation)
            {
                shallowest = i;
            }
        }

        if (point.Separation < StepPoints[shallowest].Separation)
        {
            StepPoints[shallowest] = point;
        }
    }

    internal float MinimumStepSeparation()
    {
        float min = float.PositiveInfinity;
        for (int i = 0; i < StepPointCount; i++)
        {
            min = MathF.Min(min, StepPoints[i].Separation);
        }

        return min;
    }

    internal void Publish(PhysicsContactPhase phase)
    {
        Phase = phase;
        Impulse = StepImpulse;
        bool crush = Crushing && phase != PhysicsContactPhase.End;
        CrushAddedA = crush ? StepCrushA : 0f;
        CrushAddedB = crush ? StepCrushB : 0f;
        CrushedSideA = crush ? CrushSideA : -1;
        CrushedSideB = crush ? CrushSideB : -1;
        CrushPushA = crush ? CrushNormal : Vector3.Zero;
        PointCount = phase == PhysicsContactPhase.End || IsTrigger ? 0 : StepPointCount;
        for (int i = 0; i < PointCount; i++)
        {
            _points[i] = StepPoints[i];
        }
    }

    [InlineArray(Capacity)]
    internal struct ContactPoints
    {
        public const int Capacity = 4;

        private PhysicsContactPoint _element;
    }
}
