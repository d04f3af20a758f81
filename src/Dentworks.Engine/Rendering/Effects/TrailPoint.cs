namespace Dentworks.Engine;

/// <summary>One point of a trail's ribbon as the renderer draws it.</summary>
public struct TrailPoint
{
    /// <summary>World position of the ribbon's centre line.</summary>
    public Vector3 Position;

    /// <summary>
    /// Unit normal of the ribbon's surface here for <see cref="TrailAlignment.TransformZ"/> and
    /// <see cref="TrailAlignment.TransformUp"/> (the ribbon spreads along cross(normal, direction of travel));
    /// unused for <see cref="TrailAlignment.View"/>.
    /// </summary>
    public Vector3 Normal;

    /// <summary>Seconds since the point was added.</summary>
    public float Age;

    /// <summary>Full width in metres at this age.</summary>
    public float Width;

    /// <summary>Colour at this age (alpha fades the mark out).</summary>
    public Color Color;
}
