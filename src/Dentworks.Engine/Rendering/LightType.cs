namespace Dentworks.Engine;

public enum LightType
{
    /// <summary>Parallel light along the object's forward axis (the sun); position does not matter.</summary>
    Directional,

    /// <summary>Light from the object's position in every direction, fading to nothing at the range.</summary>
    Point,

    /// <summary>A cone from the object's position along its forward axis.</summary>
    Spot,
}
