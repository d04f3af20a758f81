namespace Dentworks.Engine;

/// <summary>Freedom of one axis of a configurable joint.</summary>
public enum PhysicsJointMotion
{
    Locked,
    Limited,
    Free,
}
