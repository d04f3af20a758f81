namespace Dentworks.Game;

/// <summary>
/// The damage pending for one part during one collision: the largest single offer wins and is applied once.
/// A class rather than a struct, because the damage controller updates these in place inside its lists.
/// </summary>
public sealed class DamageableObjectData
{
    public DamageableObjectData(DamageableObject damageableObject)
    {
        DamageableObject = damageableObject;
    }

    public DamageableObject DamageableObject { get; }

    /// <summary>The damage pending for the current collision.</summary>
    internal float Damage { get; private set; }

    /// <summary>Keeps the largest damage offered.</summary>
    public void TrySetMaxDamage(float damage)
    {
        if (damage > Damage)
        {
            Damage = damage;
        }
    }

    /// <summary>Deals the pending damage through the part's own <see cref="DamageableObject.SetDamage"/>, then clears it.</summary>
    public void ApplyDamage()
    {
        if (Damage > 0f && DamageableObject.IsAlive())
        {
            DamageableObject.SetDamage(Damage);
        }

        Damage = 0f;
    }
}
