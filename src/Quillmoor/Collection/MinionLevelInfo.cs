namespace Quillmoor.Collection;

/// <summary>A card's stats at one level. Made fresh on every call; the caller owns it.</summary>
public sealed class MinionLevelInfo
{
    public RarityOptions rarity;
    public string name = "";
    public Element element;
    /// <summary>The requested level after clamping down to <see cref="max_level"/>.</summary>
    public int level;
    public int max_hp;
    /// <summary>Starts at <see cref="max_hp"/>; the battle lowers it as orbs land.</summary>
    public int current_hp;
    /// <summary>The Hp factor of the next level's entry, else 0.</summary>
    public int hp_next_increment;
    public List<MinionLevelAttack> attacks = new();
    public CardAsset card = null!;
    /// <summary>The highest level in the card's table, at least 1.</summary>
    public int max_level = 1;
    public bool isUpgradeAvailable;
}

/// <summary>One attack of a card at one level.</summary>
public sealed class MinionLevelAttack
{
    public AttackType attackType;
    public int damage;
    /// <summary>The piece colour that fires it, or <see cref="MatchValue.None"/>.</summary>
    public MatchValue element = MatchValue.None;
    public AwakeAbility awakeAbility;
    public SpecialType specialType;
    public string description = "";
    /// <summary>The Attack factor of the next level's entry, else 0.</summary>
    public int next_increment;
}

public static class MinionLevelHelper
{
    /// <summary>Damage of a quick awake strike, whatever the card's level.</summary>
    public const int QUICK_AWAKE_DAMAGE = 30;

    /// <summary>
    /// The card's stats at <paramref name="level"/>, or null for a missing card or an empty slot.
    /// A level above the table's top gives the top level; a level below 1 is kept as it is and
    /// matches no table entry, so it gives the base stats.
    /// </summary>
    public static MinionLevelInfo? GetMinionInfoByLevel(CardAsset? card, int level)
    {
        if (card is null || card.TypeOfCard == TypesOfCards.None) return null;

        int maxLevel = 1;
        foreach (var entry in card.minionLevels)
            if (entry is not null && entry.level > maxLevel) maxLevel = entry.level;
        if (level > maxLevel) level = maxLevel;

        var info = new MinionLevelInfo
        {
            rarity = card.Rarity,
            name = card.minionName,
            element = card.Element,
            card = card,
            level = level,
            max_level = maxLevel,
            max_hp = card.MaxHealth,
        };

        foreach (var atk in card.cardAttacks)
        {
            info.attacks.Add(new MinionLevelAttack
            {
                attackType = atk.attackType,
                awakeAbility = atk.awakeAbility,
                specialType = atk.specialType,
                description = atk.description,
                damage = GetDamageByAttackType(atk),
                element = atk.energy is { Length: > 0 } ? atk.energy[0] : MatchValue.None,
            });
        }

        foreach (var entry in card.minionLevels)
        {
            if (entry is null) continue;
            if (entry.level == level)
            {
                foreach (var up in entry.upgrades)
                {
                    if (up.upgradeType == UpgradeType.Hp)
                    {
                        info.max_hp += up.factor;
                    }
                    else if (up.upgradeType == UpgradeType.Attack)
                    {
                        // Taunts never fire and awake abilities have fixed strength, so levels leave them alone.
                        foreach (var a in info.attacks)
                            if (a.attackType != AttackType.Taunt && a.attackType != AttackType.Awake)
                                a.damage += up.factor;
                    }
                }
            }
            if (entry.level == level + 1)
            {
                foreach (var up in entry.upgrades)
                {
                    if (up.upgradeType == UpgradeType.Hp)
                        info.hp_next_increment = up.factor;
                    else if (up.upgradeType == UpgradeType.Attack)
                        foreach (var a in info.attacks) a.next_increment = up.factor;
                }
            }
        }

        info.current_hp = info.max_hp;
        info.isUpgradeAvailable = info.level < info.max_level;
        return info;
    }

    /// <summary>The damage an attack has before any level: its own, except awake abilities (only a quick strike hurts).</summary>
    public static int GetDamageByAttackType(CardAttack atk)
    {
        if (atk.attackType != AttackType.Awake) return atk.attackDamage;
        return atk.awakeAbility == AwakeAbility.Quick ? QUICK_AWAKE_DAMAGE : 0;
    }
}
