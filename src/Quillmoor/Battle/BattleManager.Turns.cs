using System.Collections;

namespace Quillmoor.Battle;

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
        bool hasLoop = GManager.Exists;
        if (hasLoop)
            while (GManager.Instance.IsPause) yield return null;
        if (hasLoop) GManager.Instance.BattlePause = true;
        ShowTurnIndicator(turn);
        ReduceTurnForAwake(playerFirst.minions, BattleTurn.Player);
        ReduceTurnForAwake(opponent.minions, BattleTurn.Opponent);
        TurnBeginClearBuff(CurrentSide.minions);
        yield return AwakeRoutine();
        // Whether anyone woke or not: a lesson waiting for the awakening goes on. Outside a lesson
        // nobody listens, and a turn start of a level allocates nothing for it.
        if (TutorialManager.Exists && TutorialManager.Instance.IsTutorialOngoing) ActionManager.Broadcast(PlayerAction.Awake);
        if (hasLoop && GManager.Exists) GManager.Instance.BattlePause = false;
        OpenBoardForTurn();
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
            if (m.cardUI != null) m.cardUI.UpdateAwakeAmount(m.amountToAwake);
        }
    }

    /// <summary>Drops the buffs that are lost at the start of their side's turn, keeping the rest in order.</summary>
    public void TurnBeginClearBuff(List<Character> minions)
    {
        for (int i = 0; i < minions.Count; i++)
        {
            var m = minions[i];
            var buffs = m.buff;
            m_droppedBuffs.Clear();
            for (int b = 0; b < buffs.Count; b++)
                if (buffs[b].buffLost == BuffLost.StartOfTurn) m_droppedBuffs.Add(buffs[b]);
            if (m_droppedBuffs.Count == 0) continue;
            buffs.RemoveAll(static b => b.buffLost == BuffLost.StartOfTurn);
            if (m.cardUI != null && m.cardUI.effect != null) m.cardUI.effect.RemoveBuffs(m_droppedBuffs);
        }
    }

    private readonly List<MinionBuff> m_droppedBuffs = new(2);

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
            var m = m_woken[w];
            if (m.cardUI != null && m.cardUI.isActiveAndEnabled)
            {
                m.cardUI.StartRoutine(m.cardUI.AwakeCardRoutine(m.hp));
                StartRoutine(UpdateCharacterAttackIndicatorRoutine(m_wokenIndex[w], m, side.isPlayer, INDICATOR_AWAKE_DELAY));
            }
            yield return AwakeHelper.AwakeAbilityRoutine(m, board, side.minions, other.minions);
            newDeath = CheckMinionDead(other.minions);
        }
        if (newDeath) GetTargetsForPlayerMinions(side, other);
        for (int p = 0; p < other.minions.Count; p++)
        {
            GetTargetsForSingleMinion(other.minions[p], p, side);
            UpdateCharacterAttackIndicator(p, other.minions[p], other.isPlayer);
        }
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
            PlayRecord.Death(!ReferenceEquals(minions, playerFirst.minions), i, m.card?.key);
            if (m.cardUI != null)
            {
                if (m.cardUI.isActiveAndEnabled) m.cardUI.StartRoutine(m.cardUI.VibrateRoutine());
                m.cardUI.UpdateAttackIndicator(AttackIndicatorDirection.None);
            }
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
        if (GManager.Exists) GManager.Instance.UpdateCharacterCount(p, e);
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
            if ((double)m.hp / m.maxHp < 0.5) continue;
            stars++;
            if (m.cardUI != null) m.cardUI.CreateStar();
        }
        return stars;
    }

    /// <summary>Shows whose turn it is on the two panels.</summary>
    public void ShowTurnIndicator(BattleTurn shownTurn)
    {
        var showing = shownTurn == BattleTurn.Player ? playerPanel : opponentPanel;
        var hiding = shownTurn == BattleTurn.Player ? opponentPanel : playerPanel;
        if (showing != null) showing.ShowTurn();
        if (hiding != null) hiding.OffTurn();
    }

    public const float INDICATOR_AWAKE_DELAY = 0.5f;

    /// <summary>Points every minion's arrow toward its target.</summary>
    public void SetPlayerAttackIndicator(List<Character> minions, bool isPlayer)
    {
        for (int p = 0; p < minions.Count; p++) UpdateCharacterAttackIndicator(p, minions[p], isPlayer);
    }

    /// <summary>Points one minion's arrow after <paramref name="delay"/> seconds.</summary>
    public IEnumerator UpdateCharacterAttackIndicatorRoutine(int attackerIndex, Character minion, bool isPlayer, float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        UpdateCharacterAttackIndicator(attackerIndex, minion, isPlayer);
    }

    private static void UpdateCharacterAttackIndicator(int attackerIndex, Character minion, bool isPlayer)
    {
        var d = GetIndicatorDirection(attackerIndex, minion, isPlayer);
        if (d != AttackIndicatorDirection.None && minion.cardUI != null) minion.cardUI.UpdateAttackIndicator(d);
    }

    /// <summary>The arrow a minion should show, or None to leave it as it is.</summary>
    public static AttackIndicatorDirection GetIndicatorDirection(int attackerIndex, Character minion, bool isPlayer)
    {
        if (minion.isDead || minion.isDisable || !minion.isAwaken || minion.targetIndex < 0) return AttackIndicatorDirection.None;
        if (minion.targetIndex == attackerIndex) return isPlayer ? AttackIndicatorDirection.Top : AttackIndicatorDirection.Bottom;
        if (minion.targetIndex > attackerIndex) return isPlayer ? AttackIndicatorDirection.TopRight : AttackIndicatorDirection.BottomRight;
        return isPlayer ? AttackIndicatorDirection.TopLeft : AttackIndicatorDirection.BottomLeft;
    }

    /// <summary>Pauses or resumes the arrows of a side's minions.</summary>
    public void SetPauseAttackIndicator(Player player, bool pause)
    {
        var minions = player.minions;
        for (int i = 0; i < minions.Count; i++)
        {
            var face = minions[i].cardUI;
            if (face == null) continue;
            if (pause) face.PauseAttackIndicator();
            else face.UnPauseAttackIndicator();
        }
    }
}
