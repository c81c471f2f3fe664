using System.Collections;

namespace Quillmoor.Battle;

public sealed partial class BattleManager
{
    private const int NO_TARGET = -1;
    private const int FAR_DISTANCE = 9999;

    // Reused by the targeting passes; targeting runs on the main thread only and never nests.
    private readonly List<int> m_candidates = new(8);

    /// <summary>The other side's minion at a panel index (the side the current turn attacks), or null.</summary>
    public Character? GetAttackTarget(int index)
    {
        List<Character> minions;
        if (turn == BattleTurn.Opponent) minions = playerFirst.minions;
        else if (turn == BattleTurn.Player) minions = opponent.minions;
        else return null;
        if (index < 0 || index >= minions.Count) return null;
        return minions[index];
    }

    /// <summary>Gives every minion of <paramref name="player"/> a target among <paramref name="opponentSide"/>, then refreshes their arrows.</summary>
    public void GetTargetsForPlayerMinions(Player player, Player opponentSide)
    {
        var minions = player.minions;
        for (int p = 0; p < minions.Count; p++) GetTargetsForSingleMinion(minions[p], p, opponentSide);
        SetPlayerAttackIndicator(minions, player.isPlayer);
    }

    /// <summary>The nearest awake taunt if there is one, else the nearest living target.</summary>
    public void GetTargetsForSingleMinion(Character minion, int position, Player opponentSide)
    {
        int taunt = GetNearestTauntMinionIndex(position, opponentSide.minions, minion.attackDirection);
        minion.targetIndex = taunt >= 0 ? taunt : GetTargetForMinion(position, opponentSide.minions, minion.attackDirection);
    }

    /// <summary>The nearest enemy that is alive, awake and has a taunt attack; -1 with none.</summary>
    public int GetNearestTauntMinionIndex(int attackerIndex, List<Character> minions, AttackDirection direction)
    {
        m_candidates.Clear();
        for (int i = 0; i < minions.Count; i++)
        {
            var m = minions[i];
            if (!m.isDead && m.isAwaken && AwakeHelper.HasTaunt(m)) m_candidates.Add(i);
        }
        return GetNearestTarget(attackerIndex, m_candidates, direction);
    }

    /// <summary>The nearest enemy that is neither dead nor an empty slot (sleeping ones count); -1 with none.</summary>
    public int GetTargetForMinion(int attackerIndex, List<Character> minions, AttackDirection direction)
    {
        m_candidates.Clear();
        for (int i = 0; i < minions.Count; i++)
            if (!minions[i].isDead && !minions[i].isDisable) m_candidates.Add(i);
        return GetNearestTarget(attackerIndex, m_candidates, direction);
    }

    /// <summary>
    /// The minion straight across when it is a candidate, else the nearest one; ties go to the
    /// leftmost for <see cref="AttackDirection.Left"/> and the rightmost for <see cref="AttackDirection.Right"/>.
    /// </summary>
    public static int GetNearestTarget(int attackerIndex, List<int> targetIndexes, AttackDirection direction)
    {
        if (targetIndexes.Count == 0) return NO_TARGET;
        if (targetIndexes.Contains(attackerIndex)) return attackerIndex;
        int best = NO_TARGET;
        int bestDistance = FAR_DISTANCE;
        if (direction == AttackDirection.Left)
        {
            for (int i = 0; i < targetIndexes.Count; i++)
            {
                int d = Math.Abs(attackerIndex - targetIndexes[i]);
                if (d < bestDistance) { bestDistance = d; best = targetIndexes[i]; }
            }
        }
        else
        {
            for (int i = targetIndexes.Count - 1; i >= 0; i--)
            {
                int d = Math.Abs(attackerIndex - targetIndexes[i]);
                if (d < bestDistance) { bestDistance = d; best = targetIndexes[i]; }
            }
        }
        return best;
    }
}
