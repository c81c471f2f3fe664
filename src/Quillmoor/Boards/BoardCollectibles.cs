namespace Quillmoor.Boards;

/// <summary>
/// Decides which collectibles a board gets and where. With no kinds or no allowances configured
/// it plans nothing and every question about a cell answers "none"; the level scene gives the
/// allowances of the level being played (<see cref="SetupAllowances"/>) before the board is set up.
/// </summary>
public class BoardCollectibles : Behaviour
{
    public const int STAR_SWIPE_AMOUNT = 5;
    public const int STAR_CHANCE_PERCENT = 8;

    /// <summary>Shown over a collectible as it is collected.</summary>
    public const string COLLECT_TEXT = "+1";

    public PieceKind? starPrefab;
    public PieceKind? lifePrefab;
    public PieceKind? diamondPrefab;

    public int starGenerated;
    public int diamondGenerated;
    public int lifeGenerated;

    /// <summary>How many of each the level gets; set by the level before the board is set up.</summary>
    public int maxStarReward;
    public int maxDiamondReward;
    public int maxLifeReward;

    public List<CollectibleInfo> collectibles = new();
    public List<int> collectibleInitialPosition = new();

    private Board? m_board;

    private Board? OwnBoard => m_board ??= GetComponent<Board>();

    /// <summary>
    /// The allowances of a level: one heart and the diamonds of its number, no stars (stars come
    /// from the minions' hit points at the end). A level that says it has no stars, diamonds or
    /// hearts gets none of that kind, and the arena none at all, since an arena battle pays out
    /// no level reward. Without a level nothing is placed.
    /// </summary>
    public void SetupAllowances(Level? level)
    {
        maxStarReward = 0;
        maxLifeReward = 0;
        maxDiamondReward = 0;
        if (level is null || level.isArena) return;
        maxLifeReward = level.noHeart ? 0 : 1;
        int diamonds = GetMaxDiamondByLevel(level.levelIndex);
        maxDiamondReward = level.noDiamond ? 0 : diamonds;
    }

    /// <summary>Counts the star collectibles among the scene's starting pieces.</summary>
    public void CheckCollectibleForStartingPieces(List<StartingObject> listOb)
    {
        foreach (var start in listOb)
            if (start.prefab is PieceKind { collectibleType: CollectibleType.Star }) starGenerated++;
    }

    /// <summary>Plans this level's collectibles on distinct random cells (row 0 never).</summary>
    public void SetupInitialCollectible()
    {
        collectibles.Clear();
        collectibleInitialPosition.Clear();
        for (int i = 0; i < maxStarReward; i++) { collectibles.Add(GetCollectibleStarInfo()); starGenerated++; }
        for (int i = 0; i < maxDiamondReward; i++) { collectibles.Add(GetCollectibleDiamondInfo()); diamondGenerated++; }
        for (int i = 0; i < maxLifeReward; i++) { collectibles.Add(GetCollectibleLifeInfo()); lifeGenerated++; }
        foreach (var info in collectibles)
        {
            int x, y, key;
            do
            {
                x = Random.Range(0, ConstantHelper.MAX_BOARD_WIDTH);
                y = Random.Range(1, 10);
                key = y + x * ConstantHelper.MAX_BOARD_REAL_HEIGHT;
            }
            while (collectibleInitialPosition.Contains(key));
            collectibleInitialPosition.Add(key);
            info.x = x;
            info.y = y;
        }
    }

    /// <summary>The collectible to put at a cell the fill is about to fill, or nothing.</summary>
    public CollectibleInfo? GetRandomCollectible(int x, int y, bool initialFill)
    {
        if (initialFill)
        {
            foreach (var info in collectibles)
                if (info.x == x && info.y == y) return info.prefab is null ? null : info;
            return null;
        }
        if (starPrefab is null || !CanAddStar()) return null;
        if (Random.Range(1, 101) > STAR_CHANCE_PERCENT) return null;
        starGenerated++;
        return GetCollectibleStarInfo();
    }

    public bool CanAddStar() => starGenerated < maxStarReward;

    /// <summary>A lost star goes back to the pool.</summary>
    public void AddStarToPool() => starGenerated = Math.Clamp(starGenerated - 1, 0, 2);

    public CollectibleInfo GetCollectibleStarInfo()
    {
        bool swipeable = Random.Range(0, 10) > 0;
        return new CollectibleInfo { prefab = starPrefab, isSwipeable = swipeable, swipeRequiredAmount = swipeable ? STAR_SWIPE_AMOUNT : 0 };
    }

    public CollectibleInfo GetCollectibleDiamondInfo() => new() { prefab = diamondPrefab, isSwipeable = false };

    public CollectibleInfo GetCollectibleLifeInfo() => new() { prefab = lifePrefab, isSwipeable = false, swipeRequiredAmount = 0 };

    /// <summary>Diamonds a level of that number offers.</summary>
    public static int GetMaxDiamondByLevel(int level)
    {
        if (level <= 10 || level > 50) return 1;
        if (level <= 20) return Random.Range(1, 3);
        if (level <= 30) return Random.Range(1, 4);
        if (level <= 40) return Random.Range(2, 4);
        return 3;
    }

    /// <summary>Hearts a level of that difficulty could offer.</summary>
    public static int GetMaxLifeByLevelDifficulty(Difficulty difficulty) => difficulty == Difficulty.NoCollectible ? 0 : 1;

    /// <summary>Stars a level of that difficulty could offer.</summary>
    public static int GetMaxStarByLevelDifficulty(Difficulty difficulty) => difficulty == Difficulty.NoCollectible ? 0 : 2;

    /// <summary>Diamonds a level of that difficulty could offer (a draw for the tuned difficulties).</summary>
    public static int GetMaxDiamondByLevelDifficulty(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Normal => Random.Range(1, 3),
        Difficulty.Medium => Random.Range(1, 4),
        Difficulty.Hard => Random.Range(2, 4),
        _ => 0,
    };

    public static bool IsSwipeableCollectible(GamePiece? piece) => piece is Collectible { Swipeable: true };

    /// <summary>The clicked piece if it is a swipeable collectible, else the target if it is, else nothing.</summary>
    public Collectible? GetSwipeablePiece(GamePiece? clickedPiece, GamePiece? targetPiece)
    {
        if (IsSwipeableCollectible(clickedPiece)) return (Collectible)clickedPiece!;
        if (IsSwipeableCollectible(targetPiece)) return (Collectible)targetPiece!;
        return null;
    }

    /// <summary>
    /// Takes one swipe off a collectible that still needs swipes. While some are left it says so
    /// over the piece ("4!", "3!" ...) with the swipe sound; the last one is left to the swap,
    /// which clears and collects the piece.
    /// </summary>
    public void SetCollectibleSwipeAmount(Collectible? collectible)
    {
        if (collectible is null || collectible.SwipeRequiredAmount <= 0) return;
        collectible.SwipeRequiredAmount--;
        if (collectible.SwipeRequiredAmount <= 0) return;
        var host = OwnBoard?.host;
        if (host is null) return;
        host.PlaySound(SoundEffect.SwipeCollectible);
        host.ShowTextOnPiece(collectible, SwipeText(collectible.SwipeRequiredAmount));
    }

    /// <summary>The count shown over a swiped collectible: the swipes still needed and "!".</summary>
    public static string SwipeText(int swipesLeft) => swipesLeft.ToString(System.Globalization.CultureInfo.InvariantCulture) + "!";
}
