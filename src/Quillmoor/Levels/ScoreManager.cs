using System.Collections;

namespace Quillmoor.Levels;

/// <summary>
/// Keeps the level's score and counts the number on screen up to it, five points a frame per
/// addition, so a big clear climbs visibly faster than a small one.
/// </summary>
public sealed class ScoreManager : Singleton<ScoreManager>
{
    /// <summary>Steps one count-up may take before it jumps to the exact score.</summary>
    public const int MAX_COUNT_STEPS = 10000;

    private int m_currentScore;
    private int m_counterValue;
    private readonly int m_increment = 5;

    /// <summary>Set by the game loop for the final level; read when the level ends.</summary>
    public bool isFinalLevel;

    /// <summary>Damage dealt to the final level's opponent.</summary>
    public int finalLevelDamage;

    /// <summary>Raised with each number the score label should show.</summary>
    public event Action<int>? ScoreShown;

    public int CurrentScore => m_currentScore;

    /// <summary>The number on screen (it trails the score while counting up).</summary>
    public int CounterValue => m_counterValue;

    protected override void Start() => UpdateScoreText(m_currentScore);

    public void AddScore(int value)
    {
        m_currentScore += value;
        if (gameObject.activeInHierarchy) StartRoutine(CountScoreRoutine());
        else
        {
            m_counterValue = m_currentScore;
            UpdateScoreText(m_currentScore);
        }
    }

    private IEnumerator CountScoreRoutine()
    {
        int steps = 0;
        while (m_counterValue < m_currentScore && steps < MAX_COUNT_STEPS)
        {
            m_counterValue += m_increment;
            steps++;
            UpdateScoreText(m_counterValue);
            yield return null;
        }
        m_counterValue = m_currentScore;
        UpdateScoreText(m_currentScore);
    }

    public void UpdateScoreText(int value) => ScoreShown?.Invoke(value);

    public void SetupFinalLevel()
    {
        isFinalLevel = true;
        finalLevelDamage = 0;
    }

    public bool IsFinalLevel() => isFinalLevel;

    public void SetDamageTest(int amount) => finalLevelDamage = amount;

    /// <summary>The damage dealt on the final level; clears the final-level state.</summary>
    public int GetDamageResult()
    {
        int damage = finalLevelDamage;
        finalLevelDamage = 0;
        isFinalLevel = false;
        return damage;
    }
}
