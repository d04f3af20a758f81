using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>
/// One separately detachable piece of a car model. The mesh is built around <see cref="Pivot"/> (the part's hinge
/// or centre, in the car's frame), so the part's object goes at the pivot and can swing or fly off from there.
/// </summary>
/// <param name="Hittable">Part of the outer skin that crashes dent (body, hood, lid, doors, bumpers).</param>
public sealed record CarModelPart(string Name, CarPartKind Kind, Mesh Mesh, Vector3 Pivot, bool Hittable);
