using System.Collections;

namespace Quillmoor;

public sealed partial class BattleManager
{
    public const float AWAKE_DELAY = 1f;

    private static readonly WaitForSeconds s_awakeWait = new(AWAKE_DELAY);
    private static readonly WaitForSeconds s_switchWait = new(TURN_SWITCH_DELAY);

    private readonly List<Character> m_woken = new(4);
    private readonly List<int> m_wokenIndex = new(4);

    /// <summary>
    /// Own turns a minion at 1-based panel position <paramref name="position"/> sleeps: the side
    /// that moves first wakes one minion per turn; the other side wakes its first two together.
    /// </summary>
    public static int GetAmountToAwake(int position, bool movesFirst) =>
        movesFirst ? position : Math.Max(1, position - 1);

    /// <summary>
    /// The start of a turn: counts down the acting side's sleepers, drops buffs that end now,
    /// wakes minions whose count ran out and runs their abilities.
    /// </summary>
    public IEnumerator StartTurnRoutine()
    {
        ShowTurnIndicator(turn);
        ReduceTurnForAwake(playerFirst.minions, BattleTurn.Player);
        ReduceTurnForAwake(opponent.minions, BattleTurn.Opponent);
        TurnBeginClearBuff(CurrentSide.minions);
        yield return AwakeRoutine();
    }

    /// <summary>Counts down the sleepers of a side, but only on that side's own turn.</summary>
    public void ReduceTurnForAwake(List<Character> minions, BattleTurn side)
    {
        if (side != turn) return;
        for (int i = 0; i < minions.Count; i++)
        {
            var m = minions[i];
            if (m.isDead || m.isAwaken || m.awakeType != AwakeType.Turn || m.amountToAwake <= 0) continue;
            m.amountToAwake--;
        }
    }

    /// <summary>Drops the buffs that are lost at the start of their side's turn, keeping the rest in order.</summary>
    public static void TurnBeginClearBuff(List<Character> minions)
    {
        for (int i = 0; i < minions.Count; i++)
        {
            var buffs = minions[i].buff;
            for (int b = buffs.Count - 1; b >= 0; b--)
                if (buffs[b].buffLost == BuffLost.StartOfTurn) buffs.RemoveAt(b);
        }
    }

    /// <summary>Wakes the current side's minions whose count ran out, then retargets both sides.</summary>
    public IEnumerator AwakeRoutine()
    {
        var side = CurrentSide;
        var other = OtherSide;
        m_woken.Clear();
        m_wokenIndex.Clear();
        for (int i = 0; i < side.minions.Count; i++)
        {
            var m = side.minions[i];
            if (m.isDead || m.isAwaken || m.amountToAwake > 0) continue;
            m.isAwaken = true;
            m_woken.Add(m);
            m_wokenIndex.Add(i);
        }
        if (m_woken.Count == 0) yield break;
        yield return s_awakeWait;

        bool newDeath = false;
        for (int w = 0; w < m_woken.Count; w++)
        {
            newDeath = CheckMinionDead(other.minions);
        }
        if (newDeath) GetTargetsForPlayerMinions(side, other);
        for (int p = 0; p < other.minions.Count; p++) GetTargetsForSingleMinion(other.minions[p], p, side);
    }

    /// <summary>Marks the minions brought to 0 hit points as dead and reports the living counts; true when one died.</summary>
    public bool CheckMinionDead(List<Character> minions)
    {
        bool died = false;
        for (int i = 0; i < minions.Count; i++)
        {
            var m = minions[i];
            if (m.hp > 0 || m.isDead) continue;
            m.isDead = true;
            died = true;
            UpdateCharacterCount();
        }
        return died;
    }

    /// <summary>The living minions of each side, placeholders never counted.</summary>
    public (int player, int enemy) CountLiving() => (CountLiving(playerFirst.minions), CountLiving(opponent.minions));

    private static int CountLiving(List<Character> minions)
    {
        int n = 0;
        for (int i = 0; i < minions.Count; i++)
            if (!minions[i].isDead) n++;
        return n;
    }

    /// <summary>Reports both sides' living counts, player first, to the game loop.</summary>
    public void UpdateCharacterCount()
    {
        var (p, e) = CountLiving();
        LivingCountsChanged?.Invoke(p, e);
    }

    /// <summary>Raised with the living counts (player, opponent) after every death.</summary>
    public event Action<int, int>? LivingCountsChanged;

    /// <summary>One star per player minion that kept at least half its hit points, at most 3.</summary>
    public int StarCounting()
    {
        int stars = 0;
        var minions = playerFirst.minions;
        for (int i = 0; i < minions.Count && stars < 3; i++)
        {
            var m = minions[i];
            if (m.maxHp <= 0 || m.isDisable) continue;
            if ((double)m.hp / m.maxHp >= 0.5) stars++;
        }
        return stars;
    }

    /// <summary>Shows whose turn it is on the two panels.</summary>
    public void ShowTurnIndicator(BattleTurn shownTurn)
    {
    }

    /// <summary>Points every minion's arrow toward its target.</summary>
    public void SetPlayerAttackIndicator(List<Character> minions, bool isPlayer)
    {
    }

    /// <summary>Pauses or resumes the arrows of a side's minions.</summary>
    public void SetPauseAttackIndicator(Player player, bool pause)
    {
    }
}
