namespace Quillmoor.UI;

/// <summary>
/// The level scene's own UI: goal widgets (timer, moves counter, collection goals), the score
/// meter, floating texts over pieces and the attack orbs.
/// </summary>
public sealed partial class UIManager : Singleton<UIManager>
{
    public const int DEFAULT_COLLECTION_GOAL_BASE_WIDTH = 125;

    public Timer? timer;
    public ScoreMeter? scoreMeter;
    public MessageWindow? messageWindow;
    public ScreenFader? screenFader;
    public Text? levelNameText;
    public Text? movesLeftText;
    public Text? scoreText;

    /// <summary>The floating text shown over a piece (a label object, copied for each use).</summary>
    public GameObject? rewardText;
    public GameObject? movesCounter;
    public GameObject? collectionGoalLayout;
    public int collectionGoalBaseWidth = DEFAULT_COLLECTION_GOAL_BASE_WIDTH;

    /// <summary>The moves number shown, or null before the level showed it.</summary>
    public int? ShownMoves { get; private set; }

    /// <summary>The level name shown.</summary>
    public string ShownLevelName { get; private set; } = "";

    public event Action<int>? MovesShown;
    public event Action<string>? LevelNameShown;

    public void ShowMoves(int moves)
    {
        ShownMoves = moves;
        movesLeftText?.SetNumber(moves);
        MovesShown?.Invoke(moves);
    }

    public void ShowScore(int score)
    {
        scoreText?.SetNumber(score);
    }

    public const float PIECE_TEXT_SECONDS = 1.5f;

    /// <summary>A short text over a board cell (swipe counts), removed after a moment and a half.</summary>
    public void ShowTextOnPiece(GamePiece? piece, string message)
    {
        if (piece == null || UICanvas == null || rewardText is null) return;
        var holder = new GameObject("PieceText", ui: true, active: true, parent: UICanvas);
        var rt = holder.rectTransform!;
        RectHelper.SetRect(rt, RectDirection.MiddleCenter);
        rt.localScale = Vector3.One;
        rt.anchoredPosition = PieceToCanvas(piece);
        var copy = new GameObject("Text", ui: true, active: true, parent: holder.transform);
        var label = copy.AddComponent<Text>();
        var template = rewardText.GetComponent<Text>();
        if (template is not null)
        {
            label.fontSize = template.fontSize;
            label.color = template.color;
            label.outlineWidth = template.outlineWidth;
            label.outlineColor = template.outlineColor;
            label.fontStyle = template.fontStyle;
            label.alignment = template.alignment;
        }
        label.text = message;
        if (copy.rectTransform is { } crt) crt.sizeDelta = rewardText.rectTransform?.sizeDelta ?? new Vector2(160f, 60f);
        Destroy(holder, PIECE_TEXT_SECONDS);
    }

    /// <summary>
    /// Where a piece's cell shows on the canvas. The board's camera fits the board to the screen,
    /// so its cells are not a fixed number of canvas units wide; through the camera the text sits
    /// on its piece at any window shape. Without a camera the fixed grid of 120 units stands in.
    /// </summary>
    private Vector2 PieceToCanvas(GamePiece piece)
    {
        var canvas = UICanvas != null ? UICanvas.GetComponent<Canvas>() : null;
        var camera = Camera.main;
        if (canvas is null || camera is null) return new Vector2(120f * piece.xIndex - 420f, 120f * piece.yIndex - 380f);
        var screen = RectTransformUtility.WorldToScreenPoint(camera, new Vector3(piece.xIndex, piece.yIndex, 0f));
        return canvas.ScreenToCanvas(screen);
    }

    public void ShowLevelName(string name)
    {
        ShownLevelName = name;
        if (levelNameText is not null) levelNameText.text = name;
        LevelNameShown?.Invoke(name);
    }

    public void EnableTimer(bool state)
    {
        if (timer != null) timer.gameObject.SetActive(state);
    }

    public void EnableMovesCounter(bool state)
    {
        if (movesCounter != null) movesCounter.SetActive(state);
    }

    public void EnableCollectionGoalLayout(bool state)
    {
        if (collectionGoalLayout != null) collectionGoalLayout.SetActive(state);
    }

    /// <summary>Raised when the collection goals changed and their panels should show the new numbers.</summary>
    public event Action? CollectionGoalsChanged;

    public void UpdateCollectionGoalLayout()
    {
        UpdateCollectionGoalLayout(collectionGoalLayout);
        CollectionGoalsChanged?.Invoke();
    }

    public void UpdateCollectionGoalLayout(GameObject? goalLayout)
    {
        if (goalLayout is null) return;
        foreach (var panel in goalLayout.GetComponentsInChildren<CollectionGoalPanel>())
            panel.UpdatePanel();
    }

    public void SetupCollectionGoalLayout(List<CollectionGoal>? collectionGoals) =>
        SetupCollectionGoalLayout(collectionGoals, collectionGoalLayout, collectionGoalBaseWidth);

    /// <summary>Panel i below the layout shows goal i; panels without a goal are hidden.</summary>
    public void SetupCollectionGoalLayout(List<CollectionGoal>? collectionGoals, GameObject? goalLayout, int spacingWidth)
    {
        if (collectionGoals is null || collectionGoals.Count == 0 || goalLayout is null) return;
        var rt = goalLayout.rectTransform;
        if (rt is not null) RectHelper.SetRectWidth(rt, spacingWidth * collectionGoals.Count);
        var panels = goalLayout.GetComponentsInChildren<CollectionGoalPanel>(includeInactive: true);
        for (int i = 0; i < panels.Count; i++)
        {
            if (i < collectionGoals.Count && collectionGoals[i] != null)
            {
                panels[i].gameObject.SetActive(true);
                // Laid out side by side, centred on the layout, one spacing apart.
                if (panels[i].gameObject.rectTransform is { } prt)
                    prt.anchoredPosition = new Vector2(spacingWidth * (i - (collectionGoals.Count - 1) / 2f), prt.anchoredPosition.Y);
                panels[i].collectionGoal = collectionGoals[i];
                panels[i].SetupPanel();
            }
            else panels[i].gameObject.SetActive(false);
        }
    }
}
