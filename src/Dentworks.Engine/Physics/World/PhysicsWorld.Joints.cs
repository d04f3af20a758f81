/*
 * Creates, tracks, steps and removes the world's joints. Each Create method validates its input
 * and hands a new joint to Register, which lists it in the world and on the bodies it joins;
 * RemoveJointCore undoes that for explicit removal and for breaking alike. The step passes walk
 * _joints and call one hook per joint. EndJointStep only notes the joints that broke; BreakJoints,
 * which has to run after it, removes them and then raises JointBroken.
 */
using System.Numerics;

namespace Dentworks.Engine;

internal sealed partial class PhysicsWorld
{
    private readonly List<PhysicsJoint> _joints = [];
    /// <summary>
    /// Filled by EndJointStep and emptied by BreakJoints, because removing a joint inside the loop
    /// over _joints would make the enumerator throw.
    /// </summary>
    private readonly List<(PhysicsJoint Joint, float Value)> _brokenJoints = [];

    public IReadOnlyList<PhysicsJoint> Joints => _joints;

    /// <summary>
    /// Hinge through a world <paramref name="anchor"/> about a world <paramref name="axis"/>, holding
    /// <paramref name="body"/> to <paramref name="connectedBody"/> (null: the world). Null when refused.
    /// </summary>
    public PhysicsHingeJoint? CreateHingeJoint(PhysicsBody body, PhysicsBody? connectedBody, Vector3 anchor, Vector3 axis, object? owner = null)
    {
        if (!CheckJoint("hinge joint", body, connectedBody, anchor, owner) || !CheckAxis("hinge joint", axis, owner, out Vector3 unit))
        {
            return null;
        }

        return Register(new PhysicsHingeJoint(this, body, connectedBody, anchor, unit, owner));
    }

    /// <summary>Weld in the current relative pose. Null when refused.</summary>
    public PhysicsFixedJoint? CreateFixedJoint(PhysicsBody body, PhysicsBody? connectedBody, Vector3 anchor, object? owner = null)
    {
        if (!CheckJoint("fixed joint", body, connectedBody, anchor, owner))
        {
            return null;
        }

        return Register(new PhysicsFixedJoint(this, body, connectedBody, anchor, owner));
    }

    /// <summary>
    /// Configurable joint at a world anchor with a world primary axis (X) and secondary axis (Y; made
    /// perpendicular to X). Null when refused.
    /// </summary>
    public PhysicsConfigurableJoint? CreateConfigurableJoint(PhysicsBody body, PhysicsBody? connectedBody, Vector3 anchor,
        Vector3 primaryAxis, Vector3 secondaryAxis, PhysicsConfigurableJointSettings settings, object? owner = null)
    {
        if (!CheckJoint("configurable joint", body, connectedBody, anchor, owner) ||
            !CheckAxis("configurable joint", primaryAxis, owner, out Vector3 x) ||
            !CheckAxis("configurable joint", secondaryAxis, owner, out Vector3 y))
        {
            return null;
        }

        // Takes out the part of y that lies along the unit vector x. For x = (1, 0, 0) and y =
        // (0.6, 0.8, 0) the dot product is 0.6, which leaves (0, 0.8, 0), normalized to (0, 1, 0)
        // below. Nearly parallel axes leave almost nothing to normalize, so a remainder shorter
        // than 1e-4 is refused.
        y -= Vector3.Dot(y, x) * x;
        if (y.LengthSquared() < 1e-8f)
        {
            Report(owner, $"configurable joint refused: secondary axis {PhysicsMath.Format(secondaryAxis)} is parallel to primary axis {PhysicsMath.Format(primaryAxis)}");
            return null;
        }

        // Finiteness is tested separately because NaN < 0 is false and would slip past the range
        // check. Zero is accepted for all three values.
        if (!float.IsFinite(settings.LinearLimit) || settings.LinearLimit < 0f ||
            !float.IsFinite(settings.LinearLimitSpring) || settings.LinearLimitSpring < 0f ||
            !float.IsFinite(settings.LinearLimitDamper) || settings.LinearLimitDamper < 0f)
        {
            Report(owner, $"configurable joint refused: linear limit {PhysicsMath.Format(settings.LinearLimit)}, spring {PhysicsMath.Format(settings.LinearLimitSpring)} and damper {PhysicsMath.Format(settings.LinearLimitDamper)} must be finite numbers of at least 0");
            return null;
        }

        if (!float.IsFinite(settings.LowTwistLimit) || !float.IsFinite(settings.HighTwistLimit) ||
            !float.IsFinite(settings.Swing1Limit) || !float.IsFinite(settings.Swing2Limit))
        {
            Report(owner, "configurable joint refused: twist and swing limits must be finite");
            return null;
        }

        return Register(new PhysicsConfigurableJoint(this, body, connectedBody, anchor, x, Vector3.Normalize(y), settings, owner));
    }

    /// <summary>Removes a joint (also done by <see cref="PhysicsJoint.Remove"/>).</summary>
    public void RemoveJoint(PhysicsJoint joint)
    {
        // A joint of another world or one already removed is ignored without a report, so a second
        // call does nothing.
        if (joint.World != this || joint.IsRemoved || !CheckNotStepping("remove joint"))
        {
            return;
        }

        RemoveJointCore(joint, broken: false);
    }

    /// <summary>
    /// The joint is in the world's list and its bodies' lists before OnCreated runs, so that hook
    /// finds it registered. ConnectedBody is null for a joint to the world. The bodies are woken so
    /// that the new joint also acts on ones that were asleep.
    /// </summary>
    private T Register<T>(T joint) where T : PhysicsJoint
    {
        _joints.Add(joint);
        joint.Body.JointList.Add(joint);
        joint.ConnectedBody?.JointList.Add(joint);
        joint.OnCreated();
        joint.Body.WakeUp();
        joint.ConnectedBody?.WakeUp();
        return joint;
    }

    /// <summary>
    /// Does no checks of its own: the caller must know that the joint is still registered and that
    /// _joints is not being enumerated. The bodies are woken because a sleeping one could otherwise
    /// stay hanging where the joint had held it.
    /// </summary>
    private void RemoveJointCore(PhysicsJoint joint, bool broken)
    {
        joint.Detach(broken);
        _joints.Remove(joint);
        joint.Body.JointList.Remove(joint);
        joint.ConnectedBody?.JointList.Remove(joint);
        joint.Body.WakeUp();
        joint.ConnectedBody?.WakeUp();
    }

    /// <summary>
    /// Ownership is checked before the geometry, and a null connectedBody skips its ownership check
    /// because it stands for the world. Later refusals are reported against the body's owner when
    /// no joint owner was given.
    /// </summary>
    private bool CheckJoint(string what, PhysicsBody body, PhysicsBody? connectedBody, Vector3 anchor, object? owner)
    {
        if (!CheckNotStepping($"create {what}") || !CheckOwnBody(body, $"create {what}") ||
            (connectedBody is not null && !CheckOwnBody(connectedBody, $"create {what}")))
        {
            return false;
        }

        if (body == connectedBody)
        {
            Report(owner ?? body.Owner, $"{what} refused: a body cannot be joined to itself");
            return false;
        }

        if (!PhysicsMath.IsFinite(anchor))
        {
            Report(owner ?? body.Owner, $"{what} refused: anchor {PhysicsMath.Format(anchor)} is not finite");
            return false;
        }

        return true;
    }

    private bool CheckAxis(string what, Vector3 axis, object? owner, out Vector3 unit)
    {
        unit = default;
        // A non-finite axis gets length 0, so one test refuses it together with the zero vector; a
        // NaN length would compare false and pass. An axis of (0, 0, 2) has length 2 and yields
        // (0, 0, 1).
        float length = PhysicsMath.IsFinite(axis) ? axis.Length() : 0f;
        if (length < 1e-6f)
        {
            Report(owner, $"{what} refused: axis {PhysicsMath.Format(axis)} must be finite and not zero");
            return false;
        }

        unit = axis / length;
        return true;
    }

    private void BeginJointStep()
    {
        foreach (PhysicsJoint joint in _joints)
        {
            joint.BeginStep();
        }
    }

    private void JointsBeforeSubstep(float h)
    {
        foreach (PhysicsJoint joint in _joints)
        {
            joint.BeforeSubstep(h);
        }
    }

    private void JointsAfterSubstep(float h)
    {
        foreach (PhysicsJoint joint in _joints)
        {
            joint.AfterSubstep(h);
        }
    }

    private void EndJointStep(float dt)
    {
        foreach (PhysicsJoint joint in _joints)
        {
            // The value is stored with the joint because the handler is called later, once the
            // joint has been removed.
            if (joint.EndStep(dt, out float value))
            {
                _brokenJoints.Add((joint, value));
            }
        }
    }

    private void BreakJoints()
    {
        if (_brokenJoints.Count == 0)
        {
            return;
        }

        // The whole batch is removed before the first handler runs, so handlers see a world
        // without any of these joints.
        foreach ((PhysicsJoint joint, float _) in _brokenJoints)
        {
            RemoveJointCore(joint, broken: true);
        }

        foreach ((PhysicsJoint joint, float value) in _brokenJoints)
        {
            // A throwing handler ends the call for this joint only: the remaining joints are still
            // announced and the list is still cleared.
            try
            {
                JointBroken?.Invoke(joint, value);
            }
            catch (Exception e)
            {
                Report(joint.Owner, $"a JointBroken handler threw {e.GetType().Name}: {e.Message}");
            }
        }

        _brokenJoints.Clear();
    }
}
