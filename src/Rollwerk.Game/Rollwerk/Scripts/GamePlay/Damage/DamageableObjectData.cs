namespace Rollwerk.Game;

/// <summary>
/// One damageable part as the damage controller sees it: the strongest damage collected for the part
/// since the last application. Several hits between two applications count once, with the strongest.
/// A class, so that an entry held in a list is updated in place.
/// </summary>
[Serializable]
public sealed class DamageableObjectData
{
    public DamageableObject DamageableObject;

    private float Damage;

    public DamageableObjectData(DamageableObject damageableObject)
    {
        DamageableObject = damageableObject;
        Damage = 0f;
    }

    /// <summary>The damage waiting to be applied (0 when nothing is pending).</summary>
    public float PendingDamage => Damage;

    /// <summary>Keeps the larger of the pending damage and <paramref name="damage"/>.</summary>
    public void TrySetMaxDamage(float damage)
    {
        if (damage > Damage) Damage = damage;
    }

    /// <summary>Hands the pending damage to the part (when above 0) and clears it.</summary>
    public void ApplyDamage()
    {
        if (Damage > 0f) DamageableObject.SetDamage(Damage);
        Damage = 0f;
    }
}
