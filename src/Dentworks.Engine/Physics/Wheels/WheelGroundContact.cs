namespace Dentworks.Engine;

/// <summary>First ground touched by a wheel's cast.</summary>
public struct WheelGroundContact
{
    /// <summary>Point where the swept sphere touches the ground, world space.</summary>
    public Vector3 Point;

    /// <summary>Ground surface normal at <see cref="Point"/>, unit length.</summary>
    public Vector3 Normal;

    /// <summary>Distance the sphere's centre travelled along the cast before touching.</summary>
    public float Distance;

    /// <summary>Whatever owns the ground (usually its collider); reported back through <see cref="WheelHit.Collider"/>.</summary>
    public object? Owner;

    /// <summary>The ground's body when it can move; it receives the equal and opposite force.</summary>
    public IWheelBody? Body;
}
