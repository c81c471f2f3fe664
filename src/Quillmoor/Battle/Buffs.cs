namespace Quillmoor.Battle;

/// <summary>Makes and finds attack buffs.</summary>
public static class AttackBuffHelper
{
    public const int CRITICAL_RATE = 30;
    public const int GREED_DIAMOND_CHANCE = 10;

    /// <summary>The buff list for a new battle attack made from a card attack at its level.</summary>
    public static List<AttackBuff> GetAttackBuffFromAttack(MinionLevelAttack cardAttack) =>
        GetAttackBuffFromAttack(cardAttack.attackType, cardAttack.specialType);

    /// <summary>The buff list for a new attack of this type.</summary>
    public static List<AttackBuff> GetAttackBuffFromAttack(AttackType attackType, SpecialType specialType)
    {
        var list = new List<AttackBuff>(1);
        switch (attackType)
        {
            case AttackType.Special:
                var special = GetSpecialAttackBuff(specialType);
                if (special is not null) list.Add(special);
                break;
            case AttackType.Critical:
                list.Add(CriticalBuff());
                break;
            case AttackType.Splash:
                list.Add(SplashBuff());
                break;
        }
        return list;
    }

    public static AttackBuff SplashBuff() => new() { buffType = AttackBuffType.Splash, duration = BuffDuration.Permanent, buffFactor = 0, buffRate = 100 };

    public static AttackBuff CriticalBuff() => new() { buffType = AttackBuffType.Critical, duration = BuffDuration.Permanent, buffFactor = 2, buffRate = CRITICAL_RATE };

    /// <summary>The factor is the chance, in percent, that a landing hit collects a diamond.</summary>
    public static AttackBuff Greed() => new() { buffType = AttackBuffType.Greed, duration = BuffDuration.Permanent, buffFactor = GREED_DIAMOND_CHANCE, buffRate = 100 };

    public static AttackBuff? GetSpecialAttackBuff(SpecialType specialType) => specialType == SpecialType.Greed ? Greed() : null;

    /// <summary>The first buff of the type, or null.</summary>
    public static AttackBuff? GetAttackBuff(List<AttackBuff>? list, AttackBuffType type)
    {
        if (list is null) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].buffType == type) return list[i];
        return null;
    }

    /// <summary>True when a random integer in [1, 100] is at most <paramref name="chance"/>.</summary>
    public static bool CanBuff(int chance) => Random.Range(1, 101) <= chance;
}

/// <summary>What one hit did to a minion: the damage past its shields, the hit points left, the shields it broke.</summary>
public readonly record struct DamageResult(int Through, int HpLeft, int ShieldsBroken);

/// <summary>Makes and finds minion buffs.</summary>
public static class MinionBuffHelper
{
    public static MinionBuff GetShieldBuff() => new() { buffType = MinionBuffType.Shield, duration = BuffDuration.Turn, buffLost = BuffLost.StartOfTurn, buffFactor = 2 };

    /// <summary>The first buff of the type, or null.</summary>
    public static MinionBuff? GetBuff(MinionBuffType type, List<MinionBuff>? list)
    {
        if (list is null) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].buffType == type) return list[i];
        return null;
    }

    /// <summary>Gives the minion a new shield and shows it on its card; an empty slot gets nothing.</summary>
    public static void BuffShield(Character? minion)
    {
        if (minion is null || minion.isDisable) return;
        minion.buff.Add(GetShieldBuff());
        if (minion.cardUI != null && minion.cardUI.effect != null) minion.cardUI.effect.AddShield();
    }

    /// <summary>Drops spent shields, last to first; returns how many went.</summary>
    public static int RemoveSpentShields(List<MinionBuff> buffs)
    {
        int n = 0;
        for (int i = buffs.Count - 1; i >= 0; i--)
        {
            if (buffs[i].buffType != MinionBuffType.Shield || buffs[i].buffFactor != 0) continue;
            buffs.RemoveAt(i);
            n++;
        }
        return n;
    }

    /// <summary>
    /// The one damage rule, the same with or without a card face: shields soak up the damage
    /// first, hit points take the rest (never below 0, never raised), spent shields leave the list.
    /// </summary>
    public static DamageResult TakeDamage(Character target, int damage)
    {
        int through = AbsorbDamage(target.buff, damage);
        target.hp = Math.Clamp(target.hp - through, 0, target.hp);
        int broken = RemoveSpentShields(target.buff);
        return new DamageResult(through, target.hp, broken);
    }

    /// <summary>
    /// Lets the minion's shields soak up <paramref name="damage"/>, in list order, and returns
    /// what gets through. Spent shields stay in the list at factor 0 until <see cref="RemoveSpentShields"/>.
    /// </summary>
    public static int AbsorbDamage(List<MinionBuff> buffs, int damage)
    {
        for (int i = 0; i < buffs.Count; i++)
        {
            var b = buffs[i];
            if (b.buffType != MinionBuffType.Shield || b.buffFactor <= 0) continue;
            if (b.buffFactor > damage)
            {
                b.buffFactor -= damage;
                damage = 0;
            }
            else if (b.buffFactor == damage)
            {
                b.buffFactor = 0;
                damage = 0;
            }
            else
            {
                damage -= b.buffFactor;
                b.buffFactor = 0;
            }
        }
        return damage;
    }
}
