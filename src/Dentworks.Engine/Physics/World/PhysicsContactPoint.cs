using System.Numerics;

namespace Dentworks.Engine;

/// <summary>One contact point of a shape pair after a step.</summary>
/// <param name="Point">World point midway between the two surfaces.</param>
/// <param name="Normal">Unit normal pointing from shape B towards shape A (the way A is pushed).</param>
/// <param name="Separation">Distance between the surfaces along the normal; negative when they overlap.</param>
internal readonly record struct PhysicsContactPoint(Vector3 Point, Vector3 Normal, float Separation);
