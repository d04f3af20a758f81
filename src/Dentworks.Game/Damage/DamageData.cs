namespace Dentworks.Game;

/// <summary>One contact's share of a hit, in world space.</summary>
public struct DamageData
{
    public Vector3 DamagePoint;

    /// <summary>Relative velocity in m/s, or impulse / 1000.</summary>
    public Vector3 DamageForce;

    /// <summary>Contact normal, or the impulse direction.</summary>
    public Vector3 SurfaceNormal;

    /// <summary>0..1: scales damage by the other body's mass.</summary>
    public float MassFactor;

    public DamageData(Vector3 damagePoint, Vector3 damageForce, Vector3 surfaceNormal, float massFactor)
    {
        DamagePoint = damagePoint;
        DamageForce = damageForce;
        SurfaceNormal = surfaceNormal;
        MassFactor = massFactor;
    }
}
