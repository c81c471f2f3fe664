using System.Collections;

namespace Quillmoor.Battle;

/// <summary>
/// Runs the abilities that minions use once, when they wake. Abilities run one at a time inside
/// the awakening of the side whose turn begins, so the shared target list is never contended.
/// </summary>
public static class AwakeHelper
{
    public const float ABILITY_STEP = 0.5f;
    public const int TAUNT_BREAKER_DAMAGE = 3;
    public const int GROUP_BREAKER_DAMAGE = 3;
    public const int GENERATED_BOMBS = 2;

    private static readonly WaitForSeconds s_step = new(ABILITY_STEP);

    /// <summary>The targets of the ability running now in the current game; emptied at the start of each ability.</summary>
    // One list per runtime, not per process or thread: games simulated side by side, or stepped
    // in turn on one thread, each aim their abilities without touching another game's list.
    public static List<Character> targets
    {
        get => AbilityTargets.Of(Runtime.Current).list;
        set => AbilityTargets.Of(Runtime.Current).list = value;
    }

    private sealed class AbilityTargets
    {
        public List<Character> list = new(4);

        public static AbilityTargets Of(Runtime runtime)
        {
            var held = runtime.GetService<AbilityTargets>();
            if (held is null)
            {
                held = new AbilityTargets();
                runtime.SetService(held);
            }
            return held;
        }
    }

    /// <summary>Runs each awake ability of the minion in list order, half a second before each.</summary>
    public static IEnumerator AwakeAbilityRoutine(Character minion, Board? board, List<Character> friends, List<Character> enemies)
    {
        for (int i = 0; i < minion.attacks.Count; i++)
        {
            var attack = minion.attacks[i];
            if (attack.attackType != AttackType.Awake) continue;
            yield return s_step;
            yield return AwakeAttackAbilityRoutine(minion, attack, board, friends, enemies);
        }
    }

    public static IEnumerator AwakeAttackAbilityRoutine(Character minion, Attack attack, Board? board, List<Character> friends, List<Character> enemies)
    {
        targets.Clear();
        switch (attack.awakeAbility)
        {
            case AwakeAbility.Generate: yield return GenerateRoutine(minion, attack, board, friends, enemies); break;
            case AwakeAbility.Vitality: yield return VitalityRoutine(minion, attack, board, friends, enemies); break;
            case AwakeAbility.Quick: yield return QuickRoutine(minion, attack, board, friends, enemies); break;
            case AwakeAbility.TauntBreaker: yield return TauntBreakerRoutine(minion, attack, board, friends, enemies); break;
            case AwakeAbility.GroupBreaker: yield return GroupBreakerRoutine(minion, attack, board, friends, enemies); break;
        }
        yield return null;
    }

    /// <summary>Turns two pieces of the minion's colour into bombs of that colour.</summary>
    public static IEnumerator GenerateRoutine(Character minion, Attack attack, Board? board, List<Character> friends, List<Character> enemies)
    {
        PlayAwakeEffect();
        StartGlow(minion);
        yield return s_step;
        if (board != null)
            for (int i = 0; i < GENERATED_BOMBS; i++) board.ReplacePieceWithBomb(minion.element);
        yield return s_step;
        yield return EndGlow(minion);
    }

    /// <summary>Raises maximum hit points by half the pieces of the minion's colour (its own hit points when that is 0) and heals fully.</summary>
    public static IEnumerator VitalityRoutine(Character minion, Attack attack, Board? board, List<Character> friends, List<Character> enemies)
    {
        PlayAwakeEffect();
        StartGlow(minion);
        yield return s_step;
        int count = board != null ? board.FindAllMatchValue(ContextHelper.GetMatchValueByElement(minion.element)).Count : 0;
        int bonus = count / 2;
        if (bonus == 0) bonus = minion.hp;
        minion.maxHp += bonus;
        minion.hp = minion.maxHp;
        if (minion.cardUI != null) minion.cardUI.SetHp(minion.hp, true);
        yield return s_step;
        yield return EndGlow(minion);
    }

    /// <summary>Hits the minion's current target, even one already at 0 hit points.</summary>
    public static IEnumerator QuickRoutine(Character minion, Attack attack, Board? board, List<Character> friends, List<Character> enemies)
    {
        // A target index of -1 means the other side had nobody left to aim at: nothing to hit.
        if (minion.targetIndex >= 0 && minion.targetIndex < enemies.Count) targets.Add(enemies[minion.targetIndex]);
        if (targets.Count == 0) yield break;
        PlayAwakeEffect();
        yield return QuickDamageRoutine(attack, minion, targets);
    }

    public static IEnumerator QuickDamageRoutine(Attack atk, Character minion, List<Character> targetList)
    {
        int damage = atk.awakeAbility == AwakeAbility.Quick ? atk.damage : 0;
        StartGlow(minion);
        yield return BattleManager.Instance.DamageTargets(minion, targetList, damage);
        yield return EndGlow(minion);
    }

    /// <summary>Hits every awake, living enemy taunt for 3.</summary>
    public static IEnumerator TauntBreakerRoutine(Character minion, Attack attack, Board? board, List<Character> friends, List<Character> enemies)
    {
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e.isAwaken && !e.isDead && HasTaunt(e)) targets.Add(e);
        }
        if (targets.Count == 0) yield break;
        PlayAwakeEffect();
        yield return InstantDamageRoutine(attack.awakeAbility, minion, targets);
    }

    public static IEnumerator InstantDamageRoutine(AwakeAbility awakeAbility, Character minion, List<Character> targetList)
    {
        int damage = awakeAbility == AwakeAbility.TauntBreaker ? TAUNT_BREAKER_DAMAGE : 0;
        StartGlow(minion);
        yield return s_step;
        yield return BattleManager.Instance.DamageTargetInstant(targetList, damage);
        yield return s_step;
        yield return EndGlow(minion);
    }

    /// <summary>When the enemy shows two awake copies of one card (dead ones too), this minion's normal attacks become 3.</summary>
    public static IEnumerator GroupBreakerRoutine(Character minion, Attack attack, Board? board, List<Character> friends, List<Character> enemies)
    {
        PlayAwakeEffect();
        StartGlow(minion);
        yield return s_step;
        var shown = targets;
        shown.Clear();
        for (int i = 0; i < enemies.Count; i++)
            if (enemies[i].isAwaken) shown.Add(enemies[i]);
        if (HasDuplicateCard(shown))
        {
            for (int i = 0; i < minion.attacks.Count; i++)
            {
                var a = minion.attacks[i];
                if (a.attackType != AttackType.Normal) continue;
                a.damage = GROUP_BREAKER_DAMAGE;
                if (a.attackPanelUI != null) a.attackPanelUI.SetAttackText(GROUP_BREAKER_DAMAGE);
            }
        }
        yield return s_step;
        yield return EndGlow(minion);
    }

    private static bool HasDuplicateCard(List<Character> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var key = list[i].card?.key;
            if (key is null) continue;
            for (int j = i + 1; j < list.Count; j++)
                if (list[j].card?.key == key) return true;
        }
        return false;
    }

    /// <summary>True when the minion has a taunt attack.</summary>
    internal static bool HasTaunt(Character c)
    {
        for (int i = 0; i < c.attacks.Count; i++)
            if (c.attacks[i].attackType == AttackType.Taunt) return true;
        return false;
    }

    private static void PlayAwakeEffect() => BattleSound.Play(SoundEffect.AwakeCardEffect);

    private static void StartGlow(Character minion)
    {
        if (minion.cardUI != null) minion.cardUI.StartGlowRoutine();
    }

    private static IEnumerator EndGlow(Character minion)
    {
        if (minion.cardUI != null && minion.cardUI.isActiveAndEnabled) yield return minion.cardUI.EndGlowRoutine();
    }
}
