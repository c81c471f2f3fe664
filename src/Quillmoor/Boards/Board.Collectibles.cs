using System.Collections;

namespace Quillmoor.Boards;

public partial class Board
{
    /// <summary>
    /// Called for every piece a clear step clears: a collectible pays out to the player only on
    /// the player's own turn, with its sound and a "+1" over it; whatever the bot's swaps clear is
    /// lost, and a lost star goes back to the pool.
    /// </summary>
    public void CollectReward(GamePiece piece)
    {
        if (piece is not Collectible collectible) return;
        if (CurrentTurnIsPlayer())
        {
            host.PlaySound(SoundEffect.Collect);
            host.ShowTextOnPiece(collectible, BoardCollectibles.COLLECT_TEXT);
            LevelCollectReward(collectible);
        }
        else if (collectible.type == CollectibleType.Star) m_boardCollectibles?.AddStarToPool();
    }

    /// <summary>The collectibles of one visible row, from the left.</summary>
    public List<Collectible> FindCollectiblesAt(int row, bool clearedAtBottomOnly)
    {
        var result = new List<Collectible>();
        FindCollectiblesAt(row, clearedAtBottomOnly, result);
        return result;
    }

    private void FindCollectiblesAt(int row, bool clearedAtBottomOnly, List<Collectible> result)
    {
        result.Clear();
        if (row < 0 || row >= height) return;
        for (int x = 0; x < width; x++)
            if (m_allGamePieces[x, row] is Collectible c && (!clearedAtBottomOnly || c.clearedAtBottom)) result.Add(c);
    }

    public List<Collectible> FindAllCollectibles()
    {
        var result = new List<Collectible>();
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                if (m_allGamePieces[x, y] is Collectible c) result.Add(c);
        return result;
    }

    public List<Collectible> FindAllCollectiblesOfType(CollectibleType type)
    {
        var result = FindAllCollectibles();
        result.RemoveAll(c => c.type != type);
        return result;
    }

    /// <summary>Swipeable collectibles that reached the bottom row turn to dust, unrewarded.</summary>
    public void ReplaceCollectibleWithDust(List<Collectible> collectibles)
    {
        foreach (var c in collectibles)
        {
            if (!c.Swipeable) continue;
            int x = c.xIndex, y = c.yIndex;
            ClearPieceAt(x, y);
            m_particleManager?.BombFXat(x, y, 0);
            if (dustPrefab is not null)
                MakeGamePiece(dustPrefab.Instantiate(new Vector3(x, y, 0f), transform), x, y, 0, 0f);
            if (c.type == CollectibleType.Star) m_boardCollectibles?.AddStarToPool();
        }
    }

    /// <summary>
    /// Collects one collectible of a type on demand, in a random order of the board's collectibles.
    /// It cascades as a clear of its own: scored from the first step again, with the board shut
    /// and marked refilling meanwhile, so the end of a level waits for it like for any other.
    /// </summary>
    public IEnumerator ManualCollectItemRoutine(CollectibleType itemType)
    {
        var all = FindAllCollectibles();
        if (all.Count == 0) yield break;
        var keys = new int[all.Count];
        for (int i = 0; i < keys.Length; i++) keys[i] = Random.Range(0, all.Count);
        var order = new int[all.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        // A stable sort by key: equal keys keep their list order.
        Array.Sort(order, (a, b) => keys[a] != keys[b] ? keys[a].CompareTo(keys[b]) : a.CompareTo(b));
        foreach (int i in order)
        {
            if (all[i].type != itemType) continue;
            yield return StartClearRefillRoutine(new List<GamePiece> { all[i] });
            yield break;
        }
    }
}
