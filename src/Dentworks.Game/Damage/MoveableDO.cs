namespace Dentworks.Game;

/// <summary>A damageable part that a crash can push out of place (the base of wheels).</summary>
public class MoveableDO : DamageableObject
{
    /// <summary>Displaces the part by <paramref name="damageVelocity"/> in its parent's space.</summary>
    public virtual void MoveObject(Vector3 damageVelocity) => Transform.LocalPosition += damageVelocity;
}
