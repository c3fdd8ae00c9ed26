using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>
/// Stats of a weapon item. The first four only feed the inventory screen's bars (firing uses the
/// first-person weapon's own values); <see cref="lifeCount"/> is the durability in percent, carried
/// to and from the first-person weapon while it is equipped.
/// </summary>
public class WeaponInfo : Component
{
    public float damage;
    public float fireRate;
    public float fireError;
    public float distance;
    public float lifeCount;
}

/// <summary>The effect of a consumable item, applied by the inventory when it is used.</summary>
public class ItemUseStats : Component
{
    public enum UseType
    {
        Food = 0,
        Water = 1,
        Antirad = 2,
        Medkit = 3,
        Letter = 4,
    }

    public UseType useType;
    /// <summary>True: using the item does not use it up.</summary>
    public bool isUndestruct;
    public float mainStat;
    public float addStat;
}
