using System.Collections;

namespace Quillmoor.Levels;

public sealed partial class GManager
{
    public const float START_DELAY = 0.5f;
    public const float SETTLE_DELAY = 0.5f;
    public const float STAR_EFFECT_SECONDS = 1.5f;

    private Board? m_board;
    private LevelGoalCollected? m_levelGoalCollected;

    /// <summary>
    /// Run the level's loop from the first frame. Scenes that drive the battle themselves (the
    /// battle's development scene) keep the game loop only as the pause and goal hub.
    /// </summary>
    public bool runGameLoop = true;

    /// <summary>What the level grants.</summary>
    public Reward reward = new();

    /// <summary>Where the loop is: starting, playing, settling, ending.</summary>
    public LevelPhase Phase { get; private set; } = LevelPhase.None;

    /// <summary>The stars the win granted, before the record kept only the new ones.</summary>
    public int StarsWon { get; private set; }

    /// <summary>The score when play ended.</summary>
    public int FinalScore { get; private set; }

    /// <summary>The damage dealt on the final level, once it has ended.</summary>
    public int FinalDamage { get; private set; }

    /// <summary>The end panel opened (tests and the balance harness read it).</summary>
    public LevelEnding Ending
    {
        get => m_ending;
        private set
        {
            m_ending = value;
            if (value != LevelEnding.None) PlayRecord.End(value.ToString().ToLowerInvariant(), m_isWinner, StarsWon);
        }
    }

    private LevelEnding m_ending = LevelEnding.None;

    public Board? Board => m_board;

    private void FindSceneParts()
    {
        m_levelGoalCollected = GetComponent<LevelGoalCollected>();
        m_board = FindObjectOfType<Board>();
    }

    protected override void Start()
    {
        if (m_board is null) m_board = FindObjectOfType<Board>();
        if (UIManager.Exists)
        {
            var ui = UIManager.Instance;
            // Every level plays in the one level scene, so its own name says more than the scene's.
            var current = LevelManager.Instance.PeekCurrentLevel();
            ui.ShowLevelName(current?.name ?? SceneManager.ActiveSceneName);
            if (m_levelGoalCollected is not null)
            {
                ui.EnableCollectionGoalLayout(true);
                ui.SetupCollectionGoalLayout(m_levelGoalCollected.collectionGoals);
            }
            else ui.EnableCollectionGoalLayout(false);
            ui.EnableTimer(m_levelGoal is not null && m_levelGoal.levelCounter == LevelCounter.Timer);
            ui.EnableMovesCounter(m_levelGoal is not null && m_levelGoal.levelCounter == LevelCounter.Moves && m_levelGoalBattle is null);
        }
        // Without a goal the level could never end, so there is no loop to run.
        if (!runGameLoop || m_levelGoal is null) return;
        m_levelGoal.movesLeft++;
        UpdateMoves();
        StartRoutine(ExecuteGameLoop());
    }

    public IEnumerator ExecuteGameLoop()
    {
        Phase = LevelPhase.Starting;
        yield return StartGameRoutine();
        Phase = LevelPhase.Playing;
        yield return PlayGameRoutine();
        Phase = LevelPhase.Settling;
        yield return WaitForBoardRoutine(SETTLE_DELAY);
        Phase = LevelPhase.Ending;
        yield return EndGameRoutine();
        Phase = LevelPhase.Done;
    }

    public IEnumerator StartGameRoutine()
    {
        if (m_board is null) yield break;
        reward = new Reward();
        ResetDropRate();
        var level = LevelManager.Instance.GetCurrentLevel();
        if (level is not null && level.levelIndex == ConstantHelper.FINAL_LEVEL_INDEX && ScoreManager.Exists)
            ScoreManager.Instance.SetupFinalLevel();
        LevelSound.PlayMusic(Random.Range(0, 2) == 0 ? Music.BattleNormal : Music.BattleBoss);
        yield return new WaitForSeconds(START_DELAY);

        bool playerStart = Random.Range(0, 2) == 1;
        if (TutorialManager.Exists) playerStart = TutorialManager.Instance.OverrideStartingPlayer(playerStart);
        var battle = BattleManager.Instance;
        battle.SetupTurn(playerStart);
        m_board.BlockInput();
        yield return battle.BeginGameRoutine(level?.challengerName ?? "", GetPlayerDeck(), level?.battleMinions ?? new List<BattleCard>());
        TutorialManager.Instance.StartTutorial(this);
        m_board.SetupBoard(level?.elementList, dropRates);
        yield return battle.StartTurnRoutine();
        if (!playerStart) m_board.MoveBot();
    }

    public IEnumerator WaitForBoardRoutine(float delay)
    {
        if (m_levelGoal is not null && m_levelGoal.levelCounter == LevelCounter.Timer)
        {
            // The clock stops with play, even while a cascade is still running.
            m_levelGoal.StopCountdown();
            if (UIManager.Exists && UIManager.Instance.timer != null)
            {
                UIManager.Instance.timer.FadeOff();
                UIManager.Instance.timer.paused = true;
            }
        }
        if (m_board is not null)
        {
            yield return new WaitForSeconds(m_board.swapTime);
            while (m_board.isRefilling) yield return null;
        }
        yield return new WaitForSeconds(delay);
    }

    public IEnumerator EndGameRoutine()
    {
        m_isReadyToReload = false;
        FinalScore = ScoreManager.Exists ? ScoreManager.Instance.CurrentScore : 0;
        var levels = LevelManager.Instance;
        // A practice game is played in full but leaves the player's record as it was.
        bool practice = levels.Practice;
        if (!practice) levels.AddExp();
        var menu = GameMenu.Instance;
        if (levels.IsArena())
        {
            if (!practice)
            {
                if (Runtime.GetService<IArenaBattles>() is { } arena) arena.ReportResult(m_isWinner);
                else LogHelper.LogWarning("An arena battle ended, but this game has no arena to report it to.");
            }
            Ending = LevelEnding.Arena;
            if (menu is not null) menu.ShowArenaPanel(m_isWinner);
            levels.CleanCurrentLevel();
        }
        else if (ScoreManager.Exists && ScoreManager.Instance.IsFinalLevel())
        {
            yield return EndFinalLevelRoutine(menu);
        }
        else if (!m_isWinner)
        {
            Ending = LevelEnding.Lose;
            if (menu is not null) menu.ShowLosePanel();
            if (!practice) DataManager.Instance.SaveOnline();
            levels.CleanCurrentLevel();
        }
        else
        {
            yield return GrantWinRoutine();
            int score = ScoreManager.Exists ? ScoreManager.Instance.CurrentScore : 0;
            Ending = LevelEnding.Win;
            if (menu is not null) menu.ShowWinPanel(score, reward);
            if (!practice) levels.ClearLevel(score, reward, 0);
            levels.CleanCurrentLevel();
        }
        if (practice && menu is not null) menu.ShowPracticeNote();
        while (!m_isReadyToReload) yield return null;
    }

    private IEnumerator GrantWinRoutine()
    {
        // A practice win shows its stars, and grants nothing.
        if (!LevelManager.Instance.Practice) reward.diamond += 1;
        else reward = new Reward();
        if (LevelManager.Instance.GetCurrentLevelIndex() > 0) reward.star = BattleManager.Instance.StarCounting();
        if (reward.star > 0) yield return new WaitForSeconds(STAR_EFFECT_SECONDS);
        else reward.star = 1;
        StarsWon = reward.star;
    }

    /// <summary>
    /// The final level ranks players by the damage they dealt, so it ends like any level: the
    /// win or lose panel shows that damage, and it is recorded (the best is kept). A loss
    /// grants nothing else.
    /// </summary>
    private IEnumerator EndFinalLevelRoutine(GameMenu? menu)
    {
        var levels = LevelManager.Instance;
        var score = ScoreManager.Instance;
        score.SetDamageTest(DamageDealtToOpponent());
        FinalDamage = score.GetDamageResult();
        int points = score.CurrentScore;
        if (m_isWinner)
        {
            yield return GrantWinRoutine();
            Ending = LevelEnding.Win;
            if (menu is not null) menu.ShowFinalWinPanel(points, reward, FinalDamage);
        }
        else
        {
            reward = new Reward();
            Ending = LevelEnding.Lose;
            if (menu is not null) menu.ShowFinalLosePanel(FinalDamage);
        }
        if (!levels.Practice && m_isWinner) DataManager.Instance.ClearFinalLevel(points, reward, FinalDamage);
        else if (!levels.Practice) DataManager.Instance.RecordFinalLevelDamage(FinalDamage);
        levels.CleanCurrentLevel();
    }

    /// <summary>Hit points the player's minions took off the opponent's.</summary>
    public static int DamageDealtToOpponent()
    {
        if (!BattleManager.Exists) return 0;
        int total = 0;
        foreach (var m in BattleManager.Instance.opponent.minions)
        {
            if (m is null || m.isDisable) continue;
            total += Math.Max(0, m.maxHp - Math.Max(0, m.hp));
        }
        return total;
    }

    public void ScorePoints(GamePiece? piece, int multiplier = 1, int bonus = 0)
    {
        if (piece == null) return;
        if (ScoreManager.Exists)
        {
            var score = ScoreManager.Instance;
            score.AddScore(bonus + multiplier * piece.scoreValue);
            if (m_levelGoal is not null)
            {
                m_levelGoal.UpdateScoreStars(score.CurrentScore);
                if (UIManager.Exists && UIManager.Instance.scoreMeter != null)
                    UIManager.Instance.scoreMeter.UpdateScoreMeter(score.CurrentScore, m_levelGoal.scoreStars);
            }
        }
        if (piece.clearSound is not null) LevelSound.Clip(piece.clearSound);
    }

    public void UpdateCollectionGoals(GamePiece? piece)
    {
        if (piece == null || m_levelGoalCollected is null) return;
        m_levelGoalCollected.UpdateGoals(piece.matchValue, null);
    }

    public void CollectReward(Collectible? item)
    {
        if (item == null) return;
        switch (item.type)
        {
            case CollectibleType.Star: reward.star++; break;
            case CollectibleType.Life: reward.life++; break;
            case CollectibleType.Diamond: reward.diamond++; break;
        }
    }

    public void SetReward(Reward? newReward) => reward = newReward ?? new Reward();

    public void CleanReward() => reward = new Reward();

    /// <summary>The player's side: the dealt arena deck in an arena battle that has one, else the main deck.</summary>
    public List<BattleCard>? GetPlayerDeck()
    {
        if (LevelManager.Instance.IsArena() && DeckManager.Instance.runDeck is null
            && Runtime.GetService<IArenaBattles>()?.GetBattleDeck() is { } arenaDeck)
            return arenaDeck;
        return DeckManager.Instance.GetPlayerDeck();
    }
}

public enum LevelPhase
{
    None,
    Starting,
    Playing,
    Settling,
    Ending,
    Done,
}

public enum LevelEnding
{
    None,
    Win,
    Lose,
    Arena,
}
