using System.Collections;

namespace Quillmoor.Battle;

public sealed partial class BattleManager
{
    private readonly List<Character> m_candidateSources = new(8);
    private readonly List<Attack> m_candidateAttacks = new(8);
    private readonly Stack<ValidAttack> m_attackPool = new(64);

    /// <summary>
    /// Fires the current side's matching attacks for one cleared piece of <paramref name="matchValue"/>:
    /// every awake minion's enabled attack of that element adds its damage (after its critical
    /// roll) to one orb, carried by a randomly chosen one of them toward its minion's target.
    /// Returns the attack now in flight, or null when the piece fires nothing.
    /// </summary>
    public ValidAttack? LaunchAttack(MatchValue matchValue)
    {
        m_candidateSources.Clear();
        m_candidateAttacks.Clear();
        var minions = CurrentSide.minions;
        for (int i = minions.Count - 1; i >= 0; i--)
        {
            var m = minions[i];
            if (m.isDead || !m.isAwaken) continue;
            var attacks = m.attacks;
            for (int a = 0; a < attacks.Count; a++)
            {
                var atk = attacks[a];
                if (atk.isDisable || atk.attackType == AttackType.Taunt || atk.attackType == AttackType.Awake) continue;
                if (atk.defaultEnergy.Count == 0 || atk.defaultEnergy[0] != matchValue) continue;
                m_candidateSources.Add(m);
                m_candidateAttacks.Add(atk);
            }
        }
        if (m_candidateAttacks.Count == 0) return null;

        int carrier = Random.Range(0, m_candidateAttacks.Count);
        // Targets are set while the other side still has a living minion; without one the
        // battle is already decided and the orb would have nowhere to fly.
        var target = GetAttackTarget(m_candidateSources[carrier].targetIndex);
        if (target is null) return null;
        var va = m_attackPool.Count > 0 ? m_attackPool.Pop() : new ValidAttack();
        va.damage = 0;
        va.splashDamage = 0;
        va.greedChances.Clear();
        for (int c = 0; c < m_candidateAttacks.Count; c++)
        {
            var atk = m_candidateAttacks[c];
            int dmg = BuffDamageDuringAttack(atk.buffList, atk.damage);
            va.damage += dmg;
            if (AttackBuffHelper.GetAttackBuff(atk.buffList, AttackBuffType.Splash) is not null) va.splashDamage += dmg;
            var greed = AttackBuffHelper.GetAttackBuff(atk.buffList, AttackBuffType.Greed);
            if (greed is not null) va.greedChances.Add(greed.buffFactor);
        }
        va.source = m_candidateSources[carrier];
        va.attack = m_candidateAttacks[carrier];
        va.target = target;
        va.key = attackKey++;
        validAttackList.Add(va);
        return va;
    }

    /// <summary>Doubles the damage for each critical buff whose roll succeeds.</summary>
    public static int BuffDamageDuringAttack(List<AttackBuff> buffList, int damage)
    {
        for (int i = 0; i < buffList.Count; i++)
        {
            var b = buffList[i];
            if (b.buffType != AttackBuffType.Critical) continue;
            if (Random.Range(1, 101) <= b.buffRate) damage *= 2;
        }
        return damage;
    }

    /// <summary>An orb reached its target: its damage lands and the attack leaves the list. Unknown keys are ignored.</summary>
    public void AttackComplete(int key)
    {
        for (int i = 0; i < validAttackList.Count; i++)
        {
            var va = validAttackList[i];
            if (va.key != key) continue;
            validAttackList.RemoveAt(i);
            Land(va);
            va.source = null!;
            va.target = null!;
            va.attack = null!;
            m_attackPool.Push(va);
            return;
        }
    }

    private void Land(ValidAttack va)
    {
        if (va.target is null) return;
        DamageTarget(va.target, va.damage);
        if (va.splashDamage > 0) SplashNeighbours(va.target, va.splashDamage);
        for (int g = 0; g < va.greedChances.Count; g++)
            if (AttackBuffHelper.CanBuff(va.greedChances[g])) m_pendingDiamonds++;
    }

    /// <summary>A splash hits the living minions on either side of its target in the target's own line-up.</summary>
    private void SplashNeighbours(Character target, int damage)
    {
        var side = SideOf(target);
        if (side is null) return;
        int index = side.minions.IndexOf(target);
        if (index < 0) return;
        if (index > 0) SplashOne(side.minions[index - 1], damage);
        if (index < side.minions.Count - 1) SplashOne(side.minions[index + 1], damage);
    }

    private void SplashOne(Character neighbour, int damage)
    {
        if (neighbour.isDead || neighbour.isDisable) return;
        DamageTarget(neighbour, damage);
    }

    private Player? SideOf(Character c)
    {
        if (playerFirst.minions.Contains(c)) return playerFirst;
        if (opponent.minions.Contains(c)) return opponent;
        return null;
    }

    /// <summary>Applies orb damage (<see cref="MinionBuffHelper.TakeDamage"/>); the face shows it and its info panel takes the new hit points.</summary>
    public void DamageTarget(Character target, int damage)
    {
        var hit = MinionBuffHelper.TakeDamage(target, damage);
        var face = target.cardUI;
        if (face != null) face.ShowDamage(hit, refreshInfoPanel: true);
    }

    /// <summary>
    /// Applies ability damage to each target in order, then waits a frame. The info panel keeps
    /// the hit points it had, as only orbs refresh it.
    /// </summary>
    public IEnumerator DamageTargetInstant(List<Character> targets, int damage)
    {
        for (int i = 0; i < targets.Count; i++)
        {
            var hit = MinionBuffHelper.TakeDamage(targets[i], damage);
            var face = targets[i].cardUI;
            if (face != null) face.ShowDamage(hit, refreshInfoPanel: false);
        }
        yield return null;
    }

    /// <summary>An attacker's ability strike: its attack animation, the damage, then its attack-end animation.</summary>
    public IEnumerator DamageTargets(Character attacker, List<Character> targets, int damage)
    {
        var face = attacker.cardUI;
        if (face != null && face.isActiveAndEnabled) yield return face.PlayAttackAnimation();
        yield return DamageTargetInstant(targets, damage);
        if (face != null && face.isActiveAndEnabled) yield return face.PlayAttackEndAnimation();
    }

    /// <summary>
    /// Launches the attack of one cleared piece and sends its orb from the piece's cell to the
    /// target's face; without views the attack lands at once.
    /// </summary>
    public ValidAttack? LaunchAttackAt(int xIndex, int yIndex, MatchValue matchValue)
    {
        var va = LaunchAttack(matchValue);
        if (va is null) return null;
        int key = va.key;
        if (UIManager.Exists) UIManager.Instance.GenerateAttackOrb(xIndex, yIndex, matchValue, va.target.cardUI, key);
        else AttackComplete(key);
        return va;
    }

    // Greed rolls that succeeded this turn; each collects one diamond once the board has settled.
    private int m_pendingDiamonds;

    /// <summary>Diamonds won by greed rolls and not yet collected from the board.</summary>
    public int PendingDiamonds => m_pendingDiamonds;
}
