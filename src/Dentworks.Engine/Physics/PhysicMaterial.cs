namespace Dentworks.Engine;

/// <summary>Surface friction and bounce of a collider; an asset shared by every collider that uses it.</summary>
public sealed class PhysicMaterial : ScriptableAsset
{
    public float DynamicFriction = 0.6f;
    public float StaticFriction = 0.6f;
    public float Bounciness;
}
