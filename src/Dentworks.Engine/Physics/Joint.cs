namespace Dentworks.Engine;

/// <summary>
/// Base of the joint components: ties this object's rigid body to <see cref="ConnectedBody"/> (or to the world).
/// Built in the first physics step in which both bodies exist; broken past <see cref="BreakForce"/> or
/// <see cref="BreakTorque"/>, when OnJointBreak is sent to this object and the joint is destroyed.
/// </summary>
public abstract class Joint : Component
{
    [Authored] private Rigidbody? connectedBody;
    [Authored] private Vector3 anchor;
    [Authored] private Vector3 axis = Vector3.UnitX;
    [Authored] private float breakForce = float.PositiveInfinity;
    [Authored] private float breakTorque = float.PositiveInfinity;
    [Authored] private bool enableCollision;

    internal PhysicsJoint? Built;
    private PhysicsSystem? system;

    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            connectedBody = value;
            Rebuild();
        }
    }

    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            anchor = value;
            Rebuild();
        }
    }

    /// <summary>The main axis in this object's local space.</summary>
    public Vector3 Axis
    {
        get => axis;
        set
        {
            axis = value;
            Rebuild();
        }
    }

    public float BreakForce
    {
        get => breakForce;
        set
        {
            breakForce = value;
            if (Built is not null)
            {
                Built.BreakForce = value;
            }
        }
    }

    public float BreakTorque
    {
        get => breakTorque;
        set
        {
            breakTorque = value;
            if (Built is not null)
            {
                Built.BreakTorque = value;
            }
        }
    }

    public bool EnableCollision
    {
        get => enableCollision;
        set
        {
            enableCollision = value;
            if (Built is not null)
            {
                Built.EnableCollision = value;
            }
        }
    }

    public bool IsBuilt => Built is not null;

    /// <summary>The force the joint held in the last step (newtons).</summary>
    public float CurrentForce => Built?.CurrentForce ?? 0f;

    public float CurrentTorque => Built?.CurrentTorque ?? 0f;

    internal override void EngineEnabledChanged(bool enabled)
    {
        system ??= PhysicsSystem.For(Host);
        if (enabled)
        {
            system.QueueJoint(this);
        }
        else
        {
            system.DequeueJoint(this);
            RemoveBuilt();
        }
    }

    internal override void EngineDestroy() => RemoveBuilt();

    internal bool TryBuild()
    {
        if (Built is not null)
        {
            return true;
        }

        var own = GetComponent<Rigidbody>();
        if (own?.Body is null)
        {
            return false;
        }

        if (connectedBody is not null && (connectedBody.IsDestroyed || connectedBody.Body is null))
        {
            // The other body may appear later (built after us in the same scene); a destroyed one never will.
            return connectedBody.IsDestroyed;
        }

        var world = own.Body.World;
        Built = Create(world, own.Body, connectedBody?.Body, Transform.TransformPoint(anchor), Transform.TransformDirection(Vector3.Normalize(axis)));
        if (Built is not null)
        {
            Built.BreakForce = breakForce;
            Built.BreakTorque = breakTorque;
            Built.EnableCollision = enableCollision;
            Configure(Built);
        }

        return true;
    }

    private protected abstract PhysicsJoint? Create(PhysicsWorld world, PhysicsBody body, PhysicsBody? connected, Vector3 worldAnchor, Vector3 worldAxis);

    /// <summary>Pushes the subclass's settings into a freshly built joint.</summary>
    private protected virtual void Configure(PhysicsJoint joint)
    {
    }

    private protected void Rebuild()
    {
        if (system is null || !IsLive)
        {
            return;
        }

        RemoveBuilt();
        system.QueueJoint(this);
    }

    internal void OnBroken() => Built = null;

    private void RemoveBuilt()
    {
        if (Built is not null && !Built.IsRemoved)
        {
            Built.Remove();
        }

        Built = null;
    }
}
