/*
 * Turns per-axis settings into a set of Jitter constraints once, in the constructor: linear axes
 * first, then twist and swing through AddAngular. Locked and hard-limited axes become constraints
 * for the solver, while free ones add nothing. Soft linear limits have no constraint at all; the
 * constructor only stores their axes, and BeforeSubstep pushes the bodies back with spring
 * impulses while they are beyond the limit. Body 1 is the connected body and body 2 the joint's
 * own body, and offsets, speeds and impulses share that sign convention.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Dentworks.Engine;

/// <summary>
/// Per-axis locked, limited or free joint. Limited linear axes are limited one by one (a box of half-size
/// LinearLimit around the anchor), hard or, with a spring, soft. Twist uses low/high limits; the two swings
/// form an elliptical cone.
/// </summary>
internal sealed class PhysicsConfigurableJoint : PhysicsJoint
{
    private const float DegToRad = MathF.PI / 180f;
    private const float MinSwing = 1f * DegToRad;
    private const float MaxSwing = 89f * DegToRad;

    // Soft axes in the connected body's frame; anchors relative to each body's centre of mass, in its frame.
    private readonly Vector3[] _softAxes;
    private readonly Vector3 _anchor1, _anchor2;

    internal PhysicsConfigurableJoint(PhysicsWorld world, PhysicsBody body, PhysicsBody? connectedBody, Vector3 anchor,
        Vector3 axisX, Vector3 axisY, PhysicsConfigurableJointSettings settings, object? owner)
        : base(world, body, connectedBody, anchor, owner)
    {
        Settings = settings;
        // The cross product is not normalised, so axisX and axisY must be perpendicular unit
        // vectors for Z to be one too.
        Vector3 axisZ = Vector3.Cross(axisX, axisY);
        Quaternion rotation1 = OrientationOf(connectedBody);
        // Undoing each body's rotation makes the anchors fixed in the bodies, so BeforeSubstep can
        // rebuild both world points from the current poses and measure how far they have drifted
        // apart.
        _anchor1 = Vector3.Transform(anchor - CentreOf(connectedBody), Quaternion.Conjugate(rotation1));
        _anchor2 = Vector3.Transform(anchor - CentreOf(body), Quaternion.Conjugate(body.Jitter.Orientation));

        float limit = MathF.Max(0f, settings.LinearLimit);
        // Only the spring decides softness: a damper without a spring still gives a hard limit.
        bool soft = settings.LinearLimitSpring > 0f;
        var softAxes = new List<Vector3>(3);
        // With all three axes locked, one ball socket pins the anchor in place of three separate
        // plane constraints.
        if (settings is { XMotion: PhysicsJointMotion.Locked, YMotion: PhysicsJointMotion.Locked, ZMotion: PhysicsJointMotion.Locked })
        {
            Add<BallSocket>().Initialize(anchor);
        }
        else
        {
            AddLinear(settings.XMotion, axisX);
            AddLinear(settings.YMotion, axisY);
            AddLinear(settings.ZMotion, axisZ);
        }

        // Has to follow the AddLinear calls that fill the list. It stays empty for hard, locked or
        // free axes, which lets BeforeSubstep return at once.
        _softAxes = [.. softAxes];
        AddAngular(settings, axisX, axisZ);

        void AddLinear(PhysicsJointMotion motion, Vector3 axis)
        {
            if (motion == PhysicsJointMotion.Locked)
            {
                Add<PointOnPlane>().Initialize(axis, anchor, anchor, LinearLimit.Fixed);
            }
            else if (motion == PhysicsJointMotion.Limited && !soft)
            {
                Add<PointOnPlane>().Initialize(axis, anchor, anchor, new LinearLimit(-limit, limit));
            }
            else if (motion == PhysicsJointMotion.Limited)
            {
                // Kept in the connected body's frame so that the limit box turns with that body.
                softAxes.Add(Vector3.Transform(axis, Quaternion.Conjugate(rotation1)));
            }
        }
    }

    public PhysicsConfigurableJointSettings Settings { get; }

    internal override void BeforeSubstep(float h)
    {
        if (_softAxes.Length == 0 || !IsAwake)
        {
            return;
        }

        Quaternion rotation1 = OrientationOf(ConnectedBody);
        Vector3 centre1 = CentreOf(ConnectedBody), centre2 = Body.Jitter.Position;
        Vector3 p1 = centre1 + Vector3.Transform(_anchor1, rotation1);
        Vector3 p2 = centre2 + Vector3.Transform(_anchor2, Body.Jitter.Orientation);
        float limit = MathF.Max(0f, Settings.LinearLimit);
        foreach (Vector3 localAxis in _softAxes)
        {
            Vector3 axis = Vector3.Transform(localAxis, rotation1);
            float offset = Vector3.Dot(p2 - p1, axis);
            // How far the offset lies outside the limit, with its sign. With a limit of 0.1, an
            // offset of 0.25 gives 0.15, -0.25 gives -0.15 and 0.05 gives 0. Inside the limit
            // neither spring nor damper acts.
            float excess = offset > limit ? offset - limit : offset < -limit ? offset + limit : 0f;
            if (excess == 0f)
            {
                continue;
            }

            float speed = Vector3.Dot(PointVelocityOf(Body, p2) - PointVelocityOf(ConnectedBody, p1), axis);
            Vector3 c1 = Vector3.Cross(p1 - centre1, axis), c2 = Vector3.Cross(p2 - centre2, axis);
            // Speed change along the axis per unit of impulse: both inverse masses plus what each
            // body yields by turning, since the impulse acts off its centre. Without a connected
            // body its turning term is left out.
            float inverseMass = InverseMass(Body) + InverseMass(ConnectedBody)
                + Vector3.Dot(c2, Body.ApplyInverseInertia(c2))
                + (ConnectedBody is null ? 0f : Vector3.Dot(c1, ConnectedBody.ApplyInverseInertia(c1)));
            // The spring gets the way back to the limit, hence the minus: an excess of 0.15 asks
            // for a move of -0.15 along the axis.
            float impulse = SpringImpulse(-excess, speed, Settings.LinearLimitSpring, MathF.Max(0f, Settings.LinearLimitDamper), inverseMass, h);
            ApplyImpulse(Body, axis * impulse, p2);
            ApplyImpulse(ConnectedBody, -axis * impulse, p1);
        }
    }

    private void AddAngular(PhysicsConfigurableJointSettings s, Vector3 axisX, Vector3 axisZ)
    {
        // The cases run from most to least locked, and each return keeps a later constraint from
        // holding the same rotation twice.
        bool swingLocked = s.AngularYMotion == PhysicsJointMotion.Locked && s.AngularZMotion == PhysicsJointMotion.Locked;
        if (swingLocked && s.AngularXMotion == PhysicsJointMotion.Locked)
        {
            FixedAngle fixedAngle = Add<FixedAngle>();
            fixedAngle.Initialize();
            fixedAngle.Softness = AngularSoftness;
            return;
        }

        // Sorting the two limits first lets them be given in either order: low 40 and high -20
        // still allow -20 to 40 degrees.
        AngularLimit twist = s.AngularXMotion switch
        {
            PhysicsJointMotion.Locked => AngularLimit.Fixed,
            PhysicsJointMotion.Limited => AngularLimit.FromDegree(
                Math.Clamp(MathF.Min(s.LowTwistLimit, s.HighTwistLimit), -180f, 180f),
                Math.Clamp(MathF.Max(s.LowTwistLimit, s.HighTwistLimit), -180f, 180f)),
            _ => AngularLimit.Full,
        };

        if (swingLocked)
        {
            // Axes kept aligned; HingeAngle limits the twist about them by itself.
            HingeAngle hinge = Add<HingeAngle>();
            hinge.Initialize(axisX, twist);
            hinge.Softness = AngularSoftness;
            hinge.LimitSoftness = LimitSoftness;
            return;
        }

        if (s.AngularXMotion != PhysicsJointMotion.Free)
        {
            TwistAngle twistAngle = Add<TwistAngle>();
            twistAngle.Initialize(axisX, axisX, twist);
            // A stiffer twist fights the swing cone and lets it fold; Jitter's default holds.
            twistAngle.Softness = 1e-3f;
        }

        // The cone needs both swings limited; a pair with one free or locked swing falls through
        // to AddSwing, axis by axis.
        if (s.AngularYMotion == PhysicsJointMotion.Limited && s.AngularZMotion == PhysicsJointMotion.Limited)
        {
            // Swing 1 (about Y) tips the X axis towards Z, so it is the cone's extent along Z.
            EllipticalConeLimit cone = Add<EllipticalConeLimit>();
            cone.Initialize(axisX, axisX, axisZ,
                new AngularLimit(JAngle.FromRadian(0f), JAngle.FromRadian(SwingAngle(s.Swing1Limit))),
                new AngularLimit(JAngle.FromRadian(0f), JAngle.FromRadian(SwingAngle(s.Swing2Limit))));
            cone.Softness = LimitSoftness;
            return;
        }

        // Jitter's elliptical cone is unstable with a near-zero or near-180° semi-axis, so a locked or lone limited
        // swing keeps the X axis at 90° ± limit from the axis it tips towards.
        AddSwing(s.AngularYMotion, s.Swing1Limit, axisZ, axisX);
        // Z cross X gives the Y axis, the direction swing 2 tips X towards.
        AddSwing(s.AngularZMotion, s.Swing2Limit, Vector3.Cross(axisZ, axisX), axisX);
    }

    private void AddSwing(PhysicsJointMotion motion, float degrees, Vector3 towards, Vector3 axisX)
    {
        if (motion == PhysicsJointMotion.Free)
        {
            return;
        }

        float half = MathF.PI / 2f;
        // A locked swing ignores its degrees and gets the range 90 to 90; a limit of 30 gives 60
        // to 120 degrees between the two axes.
        float range = motion == PhysicsJointMotion.Locked ? 0f : SwingAngle(degrees);
        ConeLimit limit = Add<ConeLimit>();
        limit.Initialize(towards, axisX, new AngularLimit(JAngle.FromRadian(half - range), JAngle.FromRadian(half + range)));
        limit.Softness = LimitSoftness;
    }

    /// <summary>
    /// Clamping keeps the range within 1 to 89 degrees, so a limit of 0 still leaves 1 degree of
    /// play and 120 is cut to 89.
    /// </summary>
    private static float SwingAngle(float degrees) => Math.Clamp(degrees * DegToRad, MinSwing, MaxSwing);
}
