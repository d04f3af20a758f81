namespace Dentworks.Engine;

/// <summary>Freedom of one axis of a configurable joint.</summary>
internal enum PhysicsJointMotion
{
    Locked,
    Limited,
    Free,
}
