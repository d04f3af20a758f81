using System.Numerics;

namespace Dentworks.Engine;

/// <summary>Result of a ray or sphere cast.</summary>
internal struct PhysicsRayHit
{
    /// <summary>World point hit on the shape's surface.</summary>
    public Vector3 Point;

    /// <summary>Surface normal at the hit, pointing back towards the caster.</summary>
    public Vector3 Normal;

    /// <summary>Distance travelled along the cast direction to the hit.</summary>
    public float Distance;

    public PhysicsShape? Shape;

    public readonly PhysicsBody? Body => Shape?.Body;
}
