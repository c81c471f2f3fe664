namespace Quillmoor.Boards;

/// <summary>
/// A piece that never matches and is collected when cleared. Swipeable ones count down the
/// swaps that move them; the last swipe collects them.
/// </summary>
public class Collectible : GamePiece
{
    public CollectibleType type;

    /// <summary>Bombs may clear it; otherwise bombs pass it by.</summary>
    public bool clearedByBomb;

    /// <summary>A swipeable one turns to dust on reaching row 0.</summary>
    public bool clearedAtBottom;

    public bool initialIsSwipeable;
    public int initialSwipeAmount;

    /// <summary>Shown while swipeable.</summary>
    public Sprite? normalSprite;

    /// <summary>Shown while not swipeable.</summary>
    public Sprite? lockedSprite;

    private bool m_swipeable;
    private int m_swipeRequiredAmount;

    public bool Swipeable => m_swipeable;

    public int SwipeRequiredAmount
    {
        get => m_swipeRequiredAmount;
        set => m_swipeRequiredAmount = value;
    }

    protected override void Awake()
    {
        matchValue = MatchValue.None;
        SetSwipeable(initialIsSwipeable, initialSwipeAmount);
    }

    public void SetSwipeable(bool isSwipeable, int amount)
    {
        m_swipeable = isSwipeable;
        m_swipeRequiredAmount = amount;
        PieceLook.SetSprite(this, isSwipeable ? normalSprite : lockedSprite);
    }
}

/// <summary>A collectible planned for the board: its kind, swipe state and cell.</summary>
public sealed class CollectibleInfo
{
    public PieceKind? prefab;
    public bool isSwipeable;
    public int swipeRequiredAmount;
    public int x;
    public int y;
}
