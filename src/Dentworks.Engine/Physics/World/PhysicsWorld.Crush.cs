using System.Numerics;
using Jitter2.LinearMath;

namespace Dentworks.Engine;

/// <summary>
/// Crush zones. A hard contact on a side with a crush zone is taken out of the library's solver, which would stop
/// the body within one step whatever its speed; instead each substep pushes the two bodies apart with no more than
/// the zone's force while the overlap grows, and the growth is the crush. Two crushable bodies share it: the
/// weaker zone gives until its force matches the other's. A used-up zone hands the contact back to the solver,
/// measured against the crushed surface. Crush pairs still send collision events, with their crush added.
/// </summary>
internal sealed partial class PhysicsWorld
{
    // A dynamic body lighter than this share of a crushable one bounces off it rigidly.
    private const float LightestCrushingShare = 0.2f;

    private readonly List<PhysicsContactEvent> _crushPairs = [];

    /// <summary>
    /// From the narrow phase: false takes the contact out of the solver (it crushes); a contact on used-up zones is
    /// kept, its points moved so that it measures against the crushed surfaces.
    /// </summary>
    internal bool FilterCrush(PhysicsShape sa, PhysicsShape sb, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        PhysicsBody ba = sa.Body;
        PhysicsBody bb = sb.Body;
        if (ba.Crush is null && bb.Crush is null)
        {
            return true;
        }

        PhysicsContactEvent pair = GetOrCreatePair(sa, sb, trigger: false);
        bool aFirst = pair.ShapeA == sa;
        PhysicsBody a = pair.BodyA;
        PhysicsBody b = pair.BodyB;
        if (!pair.Crushing)
        {
            // The library's normal pushes its second shape; the pair's pushes its A.
            Vector3 push = aFirst ? -(Vector3)normal : (Vector3)normal;
            Vector3 surfaceA = aFirst ? pointA : pointB;
            Vector3 surfaceB = aFirst ? pointB : pointA;
            int sideA = CrushSideOf(a, b, -push, surfaceA);
            int sideB = CrushSideOf(b, a, push, surfaceB);
            if (sideA < 0 && sideB < 0)
            {
                return true;
            }

            // A slow contact is a push, not a crash, unless it meets crush the colliders do not show yet.
            Vector3 point = (surfaceA + surfaceB) * 0.5f;
            Vector3 relative = a.GetStepStartPointVelocity(point) - b.GetStepStartPointVelocity(point);
            float closing = Vector3.Dot(relative, -push);
            float start = MathF.Min(MinCrushSpeed(a, sideA), MinCrushSpeed(b, sideB));
            if (closing < start && Allowance(a, sideA) + Allowance(b, sideB) <= 0f)
            {
                return true;
            }

            // From here on the pair keeps the normal, points and sides it met with, and follows the overlap itself:
            // deep in a crush the library's shallowest way out may be through the far side of the wall.
            pair.Crushing = true;
            pair.CrushFresh = true;
            pair.CrushListIndex = _crushPairs.Count;
            _crushPairs.Add(pair);
            pair.CrushSideA = sideA;
            pair.CrushSideB = sideB;
            pair.CrushNormal = push;
            pair.CrushLocalA = ToLocal(a, surfaceA);
            pair.CrushLocalB = ToLocal(b, surfaceB);
            pair.CrushOverlap = penetration;
            if (!pair.HasStepRelativeVelocity)
            {
                pair.StepRelativeVelocity = relative;
                pair.HasStepRelativeVelocity = true;
            }
        }

        pair.CrushSeen = StepCount;
        pair.CrushRigid = Capacity(a, pair.CrushSideA) <= 0f && Capacity(b, pair.CrushSideB) <= 0f;
        if (!pair.CrushRigid)
        {
            return false;
        }

        // Both sides used up: rigid from the crushed surfaces on, along the normal the crush met with.
        float beyond = pair.CrushOverlap - (Allowance(a, pair.CrushSideA) + Allowance(b, pair.CrushSideB));
        JVector n = aFirst ? (JVector)(-pair.CrushNormal) : (JVector)pair.CrushNormal;
        normal = n;
        penetration = beyond;
        pointB = pointA - (n * beyond);
        return true;
    }

    /// <summary>
    /// Each substep: the crush pairs push with their zones' force (pairs on the same side of a body, such as its two
    /// hulls against one wall, share it), then crush by the overlap they gained with the velocities that push left.
    /// Measured after the push, a light body knocked away gains no overlap, and a crush never outruns its force.
    /// </summary>
    private void CrushSubstep(float dt)
    {
        for (int i = 0; i < _crushPairs.Count; i++)
        {
            PhysicsContactEvent pair = _crushPairs[i];
            pair.CrushForce = pair.CrushSeen == StepCount && !pair.CrushRigid ? CrushForce(pair, dt, LastStepLength) : 0f;
            if (pair.CrushForce > 0f)
            {
                CountPushing(pair.BodyA, pair.CrushSideA, 1);
                CountPushing(pair.BodyB, pair.CrushSideB, 1);
            }
        }

        for (int i = 0; i < _crushPairs.Count; i++)
        {
            PhysicsContactEvent pair = _crushPairs[i];
            if (!(pair.CrushForce > 0f))
            {
                continue;
            }

            int share = Math.Max(1, Math.Max(Pushing(pair.BodyA, pair.CrushSideA), Pushing(pair.BodyB, pair.CrushSideB)));
            Vector3 impulse = pair.CrushNormal * (pair.CrushForce * dt / share);
            Vector3 point = CrushPoint(pair);
            Push(pair.BodyA, point, impulse);
            Push(pair.BodyB, point, -impulse);
            pair.StepImpulse += impulse;
        }

        for (int i = 0; i < _crushPairs.Count; i++)
        {
            PhysicsContactEvent pair = _crushPairs[i];
            CountPushing(pair.BodyA, pair.CrushSideA, 0);
            CountPushing(pair.BodyB, pair.CrushSideB, 0);
            if (pair.CrushSeen == StepCount)
            {
                CrushBy(pair, dt);
            }
        }
    }

    /// <summary>
    /// The force a pair pushes with: its weaker zone's, eased in over the elastic depth. A pair found already
    /// overlapping met in the middle of the last substeps: its first push also does the work of that overlap.
    /// </summary>
    private static float CrushForce(PhysicsContactEvent pair, float dt, float stepDt)
    {
        PhysicsBody a = pair.BodyA;
        PhysicsBody b = pair.BodyB;
        int sideA = pair.CrushSideA;
        int sideB = pair.CrushSideB;
        float beyond = pair.CrushOverlap - (Allowance(a, sideA) + Allowance(b, sideB));
        float elastic = MathF.Max(ElasticDepth(a, sideA, b, sideB), 1e-4f);
        float resist = MathF.Min(Resistance(a, sideA), Resistance(b, sideB));
        float force;
        if (float.IsPositiveInfinity(resist))
        {
            // Used up inside the step: hold with the zones' last force, stiffened by what goes beyond, until the
            // next step hands the contact to the solver.
            float last = MathF.Max(LastForce(a, sideA), LastForce(b, sideB));
            force = last * (1f + (MathF.Max(beyond, 0f) / elastic));
        }
        else
        {
            force = resist * Math.Clamp((beyond + elastic) / elastic, 0f, 1f);
        }

        if (pair.CrushFresh)
        {
            pair.CrushFresh = false;
            Vector3 point = CrushPoint(pair);
            float closing = Vector3.Dot(a.GetPointVelocity(point) - b.GetPointVelocity(point), -pair.CrushNormal);
            if (beyond > 0f && closing > 0.01f)
            {
                // No more than what stops the closing: the made-up work must not throw the bodies apart.
                float extra = force * MathF.Min(beyond / closing, stepDt);
                float inverse = InverseMass(a) + InverseMass(b);
                float stop = inverse > 0f ? closing / inverse : 0f;
                force += MathF.Min(extra, stop) / dt;
            }
        }

        return float.IsFinite(force) ? force : 0f;
    }

    /// <summary>The overlap grows by the closing speed; what goes past the crushed surfaces crushes the weaker zone.</summary>
    private static void CrushBy(PhysicsContactEvent pair, float dt)
    {
        PhysicsBody a = pair.BodyA;
        PhysicsBody b = pair.BodyB;
        Vector3 point = CrushPoint(pair);
        float closing = Vector3.Dot(a.GetPointVelocity(point) - b.GetPointVelocity(point), -pair.CrushNormal);
        pair.CrushOverlap += closing * dt;
        int sideA = pair.CrushSideA;
        int sideB = pair.CrushSideB;
        float gain = pair.CrushOverlap - (Allowance(a, sideA) + Allowance(b, sideB));
        float ra0 = Resistance(a, sideA);
        float rb0 = Resistance(b, sideB);
        if (gain > 1e-7f && float.IsFinite(ra0) && float.IsFinite(rb0) && MathF.Abs(ra0 - rb0) <= 0.02f * MathF.Max(ra0, rb0))
        {
            // Zones as strong as each other crush together.
            float half = MathF.Min(gain * 0.5f, MathF.Min(a.Crush!.Capacity(sideA), b.Crush!.Capacity(sideB)));
            a.Crush.Crushed[sideA] += half;
            b.Crush.Crushed[sideB] += half;
            pair.StepCrushA += half;
            pair.StepCrushB += half;
            gain -= 2f * half;
        }

        while (gain > 1e-7f)
        {
            // The weaker zone gives first; in series both carry the same force.
            bool onA = Resistance(a, sideA) <= Resistance(b, sideB);
            PhysicsCrushState? state = onA ? a.Crush : b.Crush;
            int side = onA ? sideA : sideB;
            float room = state?.Capacity(side) ?? 0f;
            if (state is null || room <= 0f)
            {
                break;
            }

            float take = MathF.Min(gain, room);
            state.Crushed[side] += take;
            if (onA)
            {
                pair.StepCrushA += take;
            }
            else
            {
                pair.StepCrushB += take;
            }

            gain -= take;
        }
    }

    private static Vector3 CrushPoint(PhysicsContactEvent pair) =>
        (ToWorld(pair.BodyA, pair.CrushLocalA) + ToWorld(pair.BodyB, pair.CrushLocalB)) * 0.5f;

    private static void CountPushing(PhysicsBody body, int side, int add)
    {
        if (side >= 0 && body.Crush is { } state)
        {
            state.Pushing[side] = add == 0 ? 0 : state.Pushing[side] + add;
        }
    }

    private static int Pushing(PhysicsBody body, int side) => side >= 0 && body.Crush is { } state ? state.Pushing[side] : 0;

    /// <summary>After the step: crush pairs the narrow phase no longer saw end; the others report as touching.</summary>
    private void EndCrushStep()
    {
        for (int i = _crushPairs.Count - 1; i >= 0; i--)
        {
            PhysicsContactEvent pair = _crushPairs[i];
            if (pair.CrushSeen != StepCount || pair.ForceEnd || pair.BodyA.IsRemoved || pair.BodyB.IsRemoved)
            {
                RemoveCrushPair(pair);
                continue;
            }

            pair.SeenStep = StepCount;
            Vector3 planeA = ToWorld(pair.BodyA, pair.CrushLocalA) + (pair.CrushNormal * Allowance(pair.BodyA, pair.CrushSideA));
            Vector3 planeB = ToWorld(pair.BodyB, pair.CrushLocalB) - (pair.CrushNormal * Allowance(pair.BodyB, pair.CrushSideB));
            pair.CrushPlaneA = planeA;
            pair.CrushPlaneB = planeB;
            if (pair.StepPointsFrom != StepCount)
            {
                pair.StepPointsFrom = StepCount;
                pair.StepPointCount = 0;
            }

            if (pair.StepPointCount == 0)
            {
                pair.AddStepPoint(new PhysicsContactPoint((planeA + planeB) * 0.5f, pair.CrushNormal, 0f));
            }
        }
    }

    private void RemoveCrushPair(PhysicsContactEvent pair)
    {
        int index = pair.CrushListIndex;
        pair.Crushing = false;
        pair.CrushListIndex = -1;
        if (index < 0 || index >= _crushPairs.Count || _crushPairs[index] != pair)
        {
            return;
        }

        int last = _crushPairs.Count - 1;
        PhysicsContactEvent moved = _crushPairs[last];
        _crushPairs[index] = moved;
        moved.CrushListIndex = index;
        _crushPairs.RemoveAt(last);
    }

    /// <summary>
    /// The side of <paramref name="body"/> facing <paramref name="towardsOther"/>, or -1: no zone, the floor, a low
    /// contact, or an <paramref name="other"/> too light to crush it (a cone or a loose panel is knocked away).
    /// </summary>
    private static int CrushSideOf(PhysicsBody body, PhysicsBody other, Vector3 towardsOther, Vector3 point)
    {
        if (body.Crush is not { } state || body.BodyType != PhysicsBodyType.Dynamic
            || (other.BodyType == PhysicsBodyType.Dynamic && other.Mass < LightestCrushingShare * body.Mass))
        {
            return -1;
        }

        Quaternion inverse = Quaternion.Conjugate(body.Rotation);
        Vector3 d = Vector3.Transform(towardsOther, inverse);
        Vector3 local = Vector3.Transform(point - body.Position, inverse);
        float ax = MathF.Abs(d.X);
        float ay = MathF.Abs(d.Y);
        float az = MathF.Abs(d.Z);
        CrushSide side;
        if (ay >= ax && ay >= az)
        {
            if (d.Y < 0f)
            {
                return -1;
            }

            side = CrushSide.Roof;
        }
        else
        {
            // Kerbs and ramps meet the car under its sills; only what stands up to the body crushes it.
            if (local.Y < state.Zones.FloorHeight || ay > 0.5f)
            {
                return -1;
            }

            side = az >= ax ? (d.Z > 0f ? CrushSide.Front : CrushSide.Rear) : (d.X > 0f ? CrushSide.Right : CrushSide.Left);
        }

        return state.Zones[side] is { IsUsable: true } ? (int)side : -1;
    }

    private static float Allowance(PhysicsBody body, int side) => body.Crush?.Allowance(side) ?? 0f;

    private static float Capacity(PhysicsBody body, int side) => body.Crush?.Capacity(side) ?? 0f;

    private static float Resistance(PhysicsBody body, int side) => body.Crush?.Resistance(side) ?? float.PositiveInfinity;

    private static float LastForce(PhysicsBody body, int side) =>
        side >= 0 && body.Crush?.Zones[(CrushSide)side] is { IsUsable: true } zone ? zone.Forces[^1] : 0f;

    private static float MinCrushSpeed(PhysicsBody body, int side) =>
        side >= 0 && body.Crush is { } state ? state.Zones.MinCrushSpeed : float.PositiveInfinity;

    private static float ElasticDepth(PhysicsBody a, int sideA, PhysicsBody b, int sideB)
    {
        // Two crushing sides spring back no more than the springier one: their give is mostly plastic.
        float ea = sideA >= 0 && a.Crush is { } sa ? sa.Zones.ElasticDepth : 0f;
        float eb = sideB >= 0 && b.Crush is { } sb ? sb.Zones.ElasticDepth : 0f;
        return MathF.Max(ea, eb);
    }

    private static float InverseMass(PhysicsBody body) => body.BodyType == PhysicsBodyType.Dynamic && !body.IsRemoved ? 1f / body.Mass : 0f;

    private static Vector3 ToLocal(PhysicsBody body, Vector3 world) =>
        Vector3.Transform(world - (Vector3)body.Jitter.Position, Quaternion.Conjugate(body.Rotation));

    private static Vector3 ToWorld(PhysicsBody body, Vector3 local) =>
        (Vector3)body.Jitter.Position + Vector3.Transform(local, body.Rotation);

    private static void Push(PhysicsBody body, Vector3 point, Vector3 impulse)
    {
        if (body.BodyType != PhysicsBodyType.Dynamic || body.IsRemoved)
        {
            return;
        }

        Vector3 arm = point - (Vector3)body.Jitter.Position;
        body.AddVelocityInStep(impulse / body.Mass, body.ApplyInverseInertia(Vector3.Cross(arm, impulse)), keepAwake: true);
    }
}
