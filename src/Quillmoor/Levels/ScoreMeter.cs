using System.Collections;

namespace Quillmoor.Levels;

/// <summary>The score bar with its three stars placed at the score goals.</summary>
public sealed class ScoreMeter : Behaviour
{
    /// <summary>The bar's fill (the slider's value), 0 to 1.</summary>
    public Image? slider;
    public ScoreStar?[] scoreStars = new ScoreStar?[3];

    private LevelGoal? m_levelGoal;
    private int m_maxScore;

    public float Value { get; private set; }

    public void SetupStars(LevelGoal? levelGoal)
    {
        if (levelGoal is null)
        {
            Debug.LogWarning("SCOREMETER Invalid level goal");
            return;
        }
        m_levelGoal = levelGoal;
        m_maxScore = levelGoal.scoreGoals.Length > 0 ? levelGoal.scoreGoals[^1] : 0;
        var bar = slider?.gameObject.rectTransform;
        if (bar is null || m_maxScore <= 0) return;
        float width = bar.Size.X;
        for (int i = 0; i < scoreStars.Length && i < levelGoal.scoreGoals.Length; i++)
        {
            var rt = scoreStars[i]?.gameObject.rectTransform;
            if (rt is null) continue;
            float x = width * levelGoal.scoreGoals[i] / m_maxScore - width / 2f;
            rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y);
        }
    }

    public void UpdateScoreMeter(int score, int starCount)
    {
        if (m_levelGoal is null) return;
        Value = m_maxScore > 0 ? Math.Clamp((float)score / m_maxScore, 0f, 1f) : 0f;
        if (slider is not null) slider.fillAmount = Value;
        for (int i = 0; i < starCount && i < scoreStars.Length; i++)
            if (scoreStars[i] is { } star) star.Activate();
    }
}

/// <summary>One star of the score meter: hidden until its goal is reached, then it flares and shows.</summary>
public sealed class ScoreStar : Behaviour
{
    public Image? star;
    public float delay = 0.5f;
    public AudioClip? starSound;
    public bool activated;

    protected override void Start() => SetActive(false);

    public void SetActive(bool state)
    {
        if (star is not null) star.gameObject.SetActive(state);
    }

    public void Activate()
    {
        if (activated) return;
        activated = true;
        if (gameObject.activeInHierarchy) StartRoutine(ActivateRoutine());
        else SetActive(true);
    }

    private IEnumerator ActivateRoutine()
    {
        LevelSound.Clip(starSound);
        yield return new WaitForSeconds(delay);
        SetActive(true);
    }
}

/// <summary>One collection goal in the in-level UI: the piece's picture and the number left.</summary>
public sealed class CollectionGoalPanel : Behaviour
{
    public CollectionGoal? collectionGoal;
    public Text? numberLeftText;
    public Image? prefabImage;

    public void SetupPanel()
    {
        if (collectionGoal is null) return;
        if (prefabImage is not null)
        {
            // A goal that takes any picture of its colour shows that colour's own piece.
            var picture = collectionGoal.prefabSprite ?? GameArt.Piece(collectionGoal.matchValue);
            prefabImage.sprite = picture;
            prefabImage.color = picture is not null ? Color.white : BattleLook.MatchColor(collectionGoal.matchValue);
        }
        UpdatePanel();
    }

    public void UpdatePanel()
    {
        if (collectionGoal is not null && numberLeftText is not null)
            numberLeftText.text = collectionGoal.numberToCollect.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
