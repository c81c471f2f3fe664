using System.Collections;

namespace Quillmoor.Levels;

/// <summary>
/// The level's game loop: starts the battle and the board, watches the level goal every frame
/// until the level is over, lets the board settle, then grants the rewards and opens the end
/// panel. The board reports scores, time bonuses and collection progress here, and the board,
/// the bot and the battle obey its pause flags.
/// </summary>
public sealed partial class GManager : Singleton<GManager>, ITutorialPausable
{
    private LevelGoal? m_levelGoal;
    private LevelGoalBattle? m_levelGoalBattle;

    private bool m_isGameOver;
    private bool m_isWinner;
    private bool m_isPauseTutorial;
    private bool m_isPauseBattle;
    private bool m_isReadyToReload;

    /// <summary>The player conceded.</summary>
    public bool isForfeit;

    /// <summary>Piece colour weights handed to the board's fill, in this order.</summary>
    public readonly OrderedDictionary<MatchValue, int> dropRates = new(6);

    public bool IsGameOver
    {
        get => m_isGameOver;
        set => m_isGameOver = value;
    }

    public bool IsWinner => m_isWinner;

    /// <summary>True while the tutorial or the battle's turn start holds the game.</summary>
    public bool IsPause => m_isPauseTutorial || m_isPauseBattle;

    public bool TutorialPause
    {
        get => m_isPauseTutorial;
        set => m_isPauseTutorial = value;
    }

    public bool BattlePause
    {
        get => m_isPauseBattle;
        set => m_isPauseBattle = value;
    }

    public LevelGoal? LevelGoal => m_levelGoal;

    public LevelGoalBattle? LevelGoalBattle => m_levelGoalBattle;

    /// <summary>True once the end panel asked for the level to be left.</summary>
    public bool IsReadyToReload => m_isReadyToReload;

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegisteredInstance) return;
        m_levelGoal = GetComponent<LevelGoal>();
        m_levelGoalBattle = GetComponent<LevelGoalBattle>();
        FindSceneParts();
    }

    /// <summary>After each successful swap: the tutorial hides its pointing hand.</summary>
    public void NotifySuccessMove()
    {
        if (TutorialManager.Exists) TutorialManager.Instance.NotifySuccessMove();
    }

    /// <summary>After each finished swap: a moves-counted goal spends one move.</summary>
    public void UpdateMoves()
    {
        if (m_levelGoal is null || m_levelGoal.levelCounter != LevelCounter.Moves) return;
        m_levelGoal.movesLeft--;
        if (UIManager.Exists) UIManager.Instance.ShowMoves(m_levelGoal.movesLeft);
    }

    /// <summary>A time bonus piece was cleared: a timed goal gains the seconds.</summary>
    public void AddTime(int timeValue)
    {
        if (m_levelGoal is null || m_levelGoal.levelCounter != LevelCounter.Timer) return;
        m_levelGoal.AddTime(timeValue);
    }

    /// <summary>The battle's living counts after a death check.</summary>
    public void UpdateCharacterCount(int playerCount, int enemyCount)
    {
        if (m_levelGoalBattle is null) return;
        m_levelGoalBattle.playerCharacterLeft = playerCount;
        m_levelGoalBattle.enemyCharacterLeft = enemyCount;
    }

    public void UpdatePlayerCharacter()
    {
        if (m_levelGoalBattle is not null) m_levelGoalBattle.playerCharacterLeft--;
    }

    public void UpdateEnemyCharacter()
    {
        if (m_levelGoalBattle is not null) m_levelGoalBattle.enemyCharacterLeft--;
    }

    /// <summary>The player conceded: the level ends as a loss, without the usual pause.</summary>
    public void PlayerConncede()
    {
        isForfeit = true;
        if (m_levelGoalBattle is not null) m_levelGoalBattle.playerCharacterLeft = 0;
    }

    /// <summary>
    /// Watches the goal every frame until it reports the level over, then gives the last
    /// effects a second (none after a forfeit).
    /// </summary>
    public IEnumerator PlayGameRoutine()
    {
        if (m_levelGoal is not null && m_levelGoal.levelCounter == LevelCounter.Timer) m_levelGoal.StartCourtdown();
        while (true)
        {
            if (m_isGameOver)
            {
                yield return new WaitForSeconds(isForfeit ? 0f : 1f);
                yield break;
            }
            if (m_levelGoal is not null)
            {
                m_isGameOver = m_levelGoal.IsGameOver();
                m_isWinner = m_levelGoal.IsWinner();
            }
            yield return null;
        }
    }

    /// <summary>The end panel is done with the level.</summary>
    public void ReloadScene() => m_isReadyToReload = true;

    /// <summary>
    /// Resets the colour weights. Light has no entry of its own, so light pieces come only from
    /// the board's uniform draws.
    /// </summary>
    public void ResetDropRate()
    {
        dropRates.Clear();
        dropRates.Add(MatchValue.Fire, 10);
        dropRates.Add(MatchValue.Earth, 10);
        dropRates.Add(MatchValue.Darkness, 10);
        dropRates.Add(MatchValue.Water, 10);
        dropRates.Add(MatchValue.Nature, 10);
        dropRates.Add(MatchValue.Empty, 10);
    }
}
