using System.Collections;

namespace Quillmoor.Battle;

/// <summary>
/// The battle controller of a level: the two sides, the turn cycle, attacks in flight, targets,
/// death checks and stars. The board calls in once per clear step and at the end of each turn.
/// </summary>
public sealed partial class BattleManager : Singleton<BattleManager>
{
    /// <summary>One attack in flight: launched with an orb, applied when the orb lands.</summary>
    public sealed class ValidAttack
    {
        public Character source = null!;
        public Character target = null!;
        public Attack attack = null!;
        public int damage;
        public int key = -1;

        /// <summary>The share of <see cref="damage"/> that came from splash attacks; their target's neighbours take it too.</summary>
        public int splashDamage;

        /// <summary>One diamond chance, in percent, per greed attack carried.</summary>
        public readonly List<int> greedChances = new(2);
    }

    public const float TURN_SWITCH_DELAY = 0.2f;

    /// <summary>Whose turn it is; read by the board, the bot and the tutorial.</summary>
    public BattleTurn turn = BattleTurn.None;

    /// <summary>1 at the start, plus 1 at every switch.</summary>
    public int turnCount = 1;

    /// <summary>The human side.</summary>
    public Player playerFirst = GetNewPlayer(isPlayer: true);

    /// <summary>The computer side.</summary>
    public Player opponent = GetNewPlayer(isPlayer: false);

    /// <summary>Created empty; energy is spent at once and never stored.</summary>
    public List<MatchValue> collectedEnergy = new();

    /// <summary>Attacks in flight, in launch order; the turn ends only once it is empty.</summary>
    public List<ValidAttack> validAttackList = new(64);

    public BattleTurn startingPlayer = BattleTurn.None;

    /// <summary>The next launch key; unique within a battle.</summary>
    public int attackKey;

    private static Player GetNewPlayer(bool isPlayer) => new() { isPlayer = isPlayer };

    /// <summary>The side whose turn it is.</summary>
    public Player CurrentSide => turn == BattleTurn.Opponent ? opponent : playerFirst;

    /// <summary>The side waiting for its turn.</summary>
    public Player OtherSide => turn == BattleTurn.Opponent ? playerFirst : opponent;

    /// <summary>The current side's minions (the bot reads them).</summary>
    public List<Character> GetCurrentMinion() => CurrentSide.minions;

    /// <summary>Sets who moves first; must run before the battle begins, since the awake counts depend on it.</summary>
    public void SetupTurn(bool playerStart)
    {
        startingPlayer = playerStart ? BattleTurn.Player : BattleTurn.Opponent;
        turn = startingPlayer;
        PlayRecord.Turn(turn == BattleTurn.Opponent);
    }

    /// <summary>The end of a turn: waits until every orb has landed, then checks deaths and retargets.</summary>
    public IEnumerator FinishPhaseRoutine()
    {
        while (validAttackList.Count > 0) yield return null;
        // A diamond won by greed is taken off the board only now: a cascade may still be running
        // while orbs land, and two clear-and-refill runs must never share the board.
        if (m_pendingDiamonds > 0) yield return CollectGreedDiamondsRoutine();
        CheckMinionDead(OtherSide.minions);
        GetTargetsForPlayerMinions(CurrentSide, OtherSide);
    }

    /// <summary>Hands the turn to the other side and runs its turn start.</summary>
    public IEnumerator SwitchTurnRoutine()
    {
        SetPauseAttackIndicator(CurrentSide, true);
        SetPauseAttackIndicator(OtherSide, false);
        turn = turn == BattleTurn.Player ? BattleTurn.Opponent : BattleTurn.Player;
        PlayRecord.Turn(turn == BattleTurn.Opponent);
        yield return s_switchWait;
        ShowTurnIndicator(turn);
        turnCount++;
        yield return StartTurnRoutine();
    }
}
