namespace Quillmoor;

/// <summary>
/// The level scene's own UI: goal widgets (timer, moves counter, collection goals), the score
/// meter, floating texts over pieces and the attack orbs.
/// </summary>
public sealed partial class UIManager : Singleton<UIManager>
{
    public const int DEFAULT_COLLECTION_GOAL_BASE_WIDTH = 125;

    public Timer? timer;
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
        MovesShown?.Invoke(moves);
    }

    public void ShowLevelName(string name)
    {
        ShownLevelName = name;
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

    public void UpdateCollectionGoalLayout() => CollectionGoalsChanged?.Invoke();
}
