namespace Dentworks.Engine;

/// <summary>The volume new particles start in and the direction they leave it.</summary>
public enum ParticleShapeType
{
    /// <summary>A disc of the shape's radius, spraying along +Z and opening by the shape's angle towards the rim.</summary>
    Cone,

    /// <summary>Inside a ball of the shape's radius, flying outwards from its centre.</summary>
    Sphere,

    /// <summary>Inside a box of the shape's size, flying along +Z.</summary>
    Box,
}
