namespace Quillmoor.Boards;

/// <summary>Takes the plain pieces off the visible board, shuffles them and sends every piece to its cell.</summary>
public class BoardShuffler : Behaviour
{
    /// <summary>Empties the visible cells of every piece that is neither a bomb nor a collectible, and lists those pieces.</summary>
    public List<GamePiece> RemoveNormalPieces(GamePiece?[,] allPieces)
    {
        var removed = new List<GamePiece>();
        int w = allPieces.GetLength(0), h = allPieces.GetLength(1) / 2;
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
            {
                var piece = allPieces[x, y];
                if (piece is null || piece is Bomb || piece is Collectible) continue;
                removed.Add(piece);
                allPieces[x, y] = null;
            }
        }
        return removed;
    }

    /// <summary>An in-place shuffle drawing from the shared generator.</summary>
    public void ShuffleList(List<GamePiece> piecesToShuffle)
    {
        int n = piecesToShuffle.Count;
        for (int i = 0; i < n - 1; i++)
        {
            int j = Random.Range(i, n);
            if (j != i) (piecesToShuffle[i], piecesToShuffle[j]) = (piecesToShuffle[j], piecesToShuffle[i]);
        }
    }

    /// <summary>Every present piece of the visible board moves to its cell.</summary>
    public void MovePieces(GamePiece?[,] allPieces, float swapTime = 0.5f)
    {
        int w = allPieces.GetLength(0), h = allPieces.GetLength(1) / 2;
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                allPieces[x, y]?.Retarget(x, y, swapTime);
    }
}
