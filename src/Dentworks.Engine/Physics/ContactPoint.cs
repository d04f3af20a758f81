namespace Dentworks.Engine;

/// <summary>One contact of a collision, seen from the object receiving the callback.</summary>
/// <param name="Point">World contact point.</param>
/// <param name="Normal">Unit normal pointing from the other collider toward this one (the way this one is pushed).</param>
/// <param name="Separation">Negative while the shapes overlap.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);
