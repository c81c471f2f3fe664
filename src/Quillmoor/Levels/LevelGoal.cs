using System.Collections;

namespace Quillmoor.Levels;

/// <summary>
/// Decides when a level is over and whether the player won. The game loop asks it every frame.
/// One goal component sits on the game loop's object; the kinds below give the answers.
/// </summary>
public class LevelGoal : Singleton<LevelGoal>
{
    /// <summary>Score thresholds in increasing order; reaching the i-th earns i stars.</summary>
    public int[] scoreGoals = { 1000, 2000, 3000 };

    /// <summary>Stars earned so far by score.</summary>
    public int scoreStars;

    public int movesLeft = 30;

    /// <summary>Seconds left on a timed goal.</summary>
    public int timeLeft = 60;

    public LevelCounter levelCounter = LevelCounter.Moves;

    /// <summary>The starting time: time bonuses never raise the clock above it.</summary>
    protected int m_maxTime;

    private Routine? m_countdown;

    public int MaxTime => m_maxTime;

    protected override void Start()
    {
        Init();
        if (levelCounter == LevelCounter.Timer)
        {
            m_maxTime = timeLeft;
            if (UIManager.Exists && UIManager.Instance.timer != null) UIManager.Instance.timer.InitTimer(timeLeft);
        }
    }

    public void Init()
    {
        scoreStars = 0;
        for (int i = 0; i < scoreGoals.Length - 1; i++)
        {
            if (scoreGoals[i] > scoreGoals[i + 1])
                Debug.LogWarning("LEVELGOAL Setup score goals in increasing order");
        }
    }

    /// <summary>The number of score goals reached by <paramref name="score"/>.</summary>
    public int UpdateScore(int score)
    {
        for (int i = 0; i < scoreGoals.Length; i++)
            if (score < scoreGoals[i]) return i;
        return scoreGoals.Length;
    }

    public void UpdateScoreStars(int score) => scoreStars = UpdateScore(score);

    /// <summary>Starts the one-second countdown of a timed goal.</summary>
    public void StartCourtdown()
    {
        if (m_countdown is { IsDone: false }) return;
        m_countdown = StartRoutine(CountdownRoutine());
    }

    /// <summary>True while the countdown routine runs.</summary>
    public bool IsCountingDown => m_countdown is { IsDone: false };

    /// <summary>Stops the clock; the level is being settled and no more time may run out.</summary>
    public void StopCountdown()
    {
        if (m_countdown is not null) StopRoutine(m_countdown);
        m_countdown = null;
    }

    private IEnumerator CountdownRoutine()
    {
        while (timeLeft > 0)
        {
            yield return new WaitForSeconds(1f);
            timeLeft--;
            if (UIManager.Exists && UIManager.Instance.timer != null) UIManager.Instance.timer.UpdateTimer(timeLeft);
        }
    }

    /// <summary>Adds seconds to a timed goal, kept within 0 and the starting time.</summary>
    public void AddTime(int timeValue)
    {
        timeLeft = Math.Clamp(timeLeft + timeValue, 0, Math.Max(0, m_maxTime));
        if (UIManager.Exists && UIManager.Instance.timer != null) UIManager.Instance.timer.UpdateTimer(timeLeft);
    }

    /// <summary>The score keeper's current score, or null when there is none.</summary>
    protected static int? CurrentScore => ScoreManager.Exists ? ScoreManager.Instance.CurrentScore : null;

    protected int FirstGoal => scoreGoals.Length > 0 ? scoreGoals[0] : 0;

    protected int LastGoal => scoreGoals.Length > 0 ? scoreGoals[^1] : 0;

    /// <summary>The base goal has no answer of its own: it never ends a level.</summary>
    public virtual bool IsWinner() => false;

    public virtual bool IsGameOver() => false;
}

/// <summary>The card battle's goal: over when either side has no living minion.</summary>
public sealed class LevelGoalBattle : LevelGoal
{
    public int playerCharacterLeft;
    public int enemyCharacterLeft;

    protected override void Start()
    {
        base.Start();
        CountMinions();
    }

    /// <summary>Counts the minion and boss cards of the current level and of the player's deck.</summary>
    public void CountMinions()
    {
        var level = LevelManager.Instance.GetCurrentLevel();
        if (level is null) return;
        if (level.battleMinions is null || level.battleMinions.Count == 0)
            Debug.LogWarning("Level cards is not configured");
        else
            enemyCharacterLeft = CountFighters(level.battleMinions);

        var deck = GManager.Exists ? GManager.Instance.GetPlayerDeck() : DeckManager.Instance.GetPlayerDeck();
        if (deck is null || deck.Count == 0)
            Debug.LogWarning("SetupPlayerMinion: Fail to get player Deck");
        else
            playerCharacterLeft = CountFighters(deck);
    }

    private static int CountFighters(List<BattleCard> cards)
    {
        int n = 0;
        foreach (var bc in cards)
        {
            if (bc?.card is null) continue;
            if (bc.card.TypeOfCard is TypesOfCards.Minion or TypesOfCards.Boss) n++;
        }
        return n;
    }

    public override bool IsGameOver() => enemyCharacterLeft == 0 || playerCharacterLeft == 0;

    public override bool IsWinner() => enemyCharacterLeft == 0 && playerCharacterLeft > 0;
}

/// <summary>Reach the score goals within a number of moves.</summary>
public sealed class LevelGoalScored : LevelGoal
{
    protected override void Start()
    {
        levelCounter = LevelCounter.Moves;
        base.Start();
    }

    public override bool IsGameOver() => CurrentScore is int s && s >= LastGoal || movesLeft == 0;

    public override bool IsWinner() => CurrentScore is int s && s >= FirstGoal;
}

/// <summary>Reach the score goals before the clock runs out.</summary>
public sealed class LevelGoalTime : LevelGoal
{
    protected override void Start()
    {
        levelCounter = LevelCounter.Timer;
        base.Start();
    }

    public override bool IsGameOver() => CurrentScore is int s && s >= LastGoal || timeLeft <= 0;

    public override bool IsWinner() => CurrentScore is int s && s >= FirstGoal;
}

/// <summary>Collect given pieces and reach the score goals within moves or time.</summary>
public sealed class LevelGoalCollected : LevelGoal
{
    public List<CollectionGoal> collectionGoals = new();

    /// <summary>Adds a goal for a piece colour (the level scene builds its goals this way).</summary>
    public CollectionGoal AddGoal(MatchValue value, int numberToCollect, Sprite? picture = null)
    {
        var go = new GameObject("CollectionGoal " + value, ui: false, active: false, parent: transform);
        var goal = go.AddComponent<CollectionGoal>();
        goal.matchValue = value;
        goal.numberToCollect = numberToCollect;
        goal.prefabSprite = picture;
        go.SetActive(true);
        collectionGoals.Add(goal);
        return goal;
    }

    /// <summary>Counts a cleared piece against every goal it matches, then refreshes the goal panels.</summary>
    public void UpdateGoals(MatchValue value, Sprite? picture)
    {
        foreach (var goal in collectionGoals)
            if (goal != null) goal.CollectPiece(value, picture);
        UpdateUI();
    }

    public void UpdateUI()
    {
        if (UIManager.Exists) UIManager.Instance.UpdateCollectionGoalLayout();
    }

    /// <summary>False while any goal is missing or has pieces left to collect; true for none at all.</summary>
    public static bool AreGoalsComplete(List<CollectionGoal>? goals)
    {
        if (goals is null) return false;
        foreach (var g in goals)
            if (g == null || g.numberToCollect > 0) return false;
        return true;
    }

    private int Counter => levelCounter == LevelCounter.Moves ? movesLeft : timeLeft;

    public override bool IsGameOver() =>
        AreGoalsComplete(collectionGoals) && CurrentScore is int s && s >= LastGoal || Counter <= 0;

    public override bool IsWinner() => CurrentScore is int s && s >= FirstGoal && AreGoalsComplete(collectionGoals);
}

/// <summary>One piece kind to collect on a collection level, counting down to 0.</summary>
public sealed class CollectionGoal : Behaviour
{
    public MatchValue matchValue;

    /// <summary>The goal piece's picture; null matches any picture of that colour.</summary>
    public Sprite? prefabSprite;

    public int numberToCollect = 5;

    /// <summary>Counts a piece of the goal's colour (and picture), never below 0.</summary>
    public void CollectPiece(MatchValue value, Sprite? picture)
    {
        if (value != matchValue) return;
        if (prefabSprite is not null && picture is not null && !ReferenceEquals(prefabSprite, picture)) return;
        numberToCollect = Math.Max(0, numberToCollect - 1);
    }
}
