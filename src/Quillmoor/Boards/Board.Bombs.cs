namespace Quillmoor.Boards;

public partial class Board
{
    /// <summary>
    /// The bomb a swap makes on one of its two cells, from the matches through that cell and the
    /// swipe direction (target minus clicked): a junction of two lines gives an adjacent bomb,
    /// five or more in line a colour bomb, four a row bomb for a horizontal swipe and a column
    /// bomb for a vertical one. Not yet in the grid.
    /// </summary>
    public GamePiece? DropBomb(int x, int y, Vector2 swapDirection, List<GamePiece>? pieces)
    {
        if (pieces is null || pieces.Count < 4) return null;
        if (IsCornerMatch(pieces)) return MakeBomb(adjacentBombPrefab, x, y);
        if (pieces.Count >= 5) return MakeBomb(colorBombPrefab, x, y);
        return swapDirection.X != 0 ? MakeBomb(rowBombPrefab, x, y) : MakeBomb(columnBombPrefab, x, y);
    }

    /// <summary>Creates a bomb at a visible cell without putting it into the grid.</summary>
    public GamePiece? MakeBomb(PieceKind? kind, int x, int y)
    {
        if (kind is null || !IsWithinBounds(x, y)) return null;
        var bomb = kind.Instantiate(new Vector3(x, y, 0f), transform);
        bomb.Init(this);
        bomb.SetCoord(x, y);
        return bomb;
    }

    /// <summary>Puts a made bomb into the grid at the cell where it is drawn.</summary>
    public void ActivateBomb(GamePiece? bomb)
    {
        if (bomb is null) return;
        var p = bomb.transform.position;
        int x = (int)p.X, y = (int)p.Y;
        if (!IsWithinBounds(x, y)) return;
        m_allGamePieces[x, y] = bomb;
        bomb.SetCoord(x, y);
    }

    public static bool IsColorBomb(GamePiece? piece) => piece is Bomb { bombType: BombType.Color };

    public List<GamePiece> GetRowPieces(int row)
    {
        var result = new List<GamePiece>();
        if (row < 0 || row >= height) return result;
        for (int x = 0; x < width; x++)
            if (m_allGamePieces[x, row] is { } piece) result.Add(piece);
        return result;
    }

    public List<GamePiece> GetColumnPieces(int column)
    {
        var result = new List<GamePiece>();
        if (column < 0 || column >= width) return result;
        for (int y = 0; y < height; y++)
            if (m_allGamePieces[column, y] is { } piece) result.Add(piece);
        return result;
    }

    /// <summary>The visible cells within <paramref name="offset"/> of (x, y), its own cell included.</summary>
    public List<GamePiece> GetAdjacentPieces(int x, int y, int offset = 1)
    {
        var result = new List<GamePiece>();
        for (int i = x - offset; i <= x + offset; i++)
            for (int j = y - offset; j <= y + offset; j++)
                if (IsWithinBounds(i, j) && m_allGamePieces[i, j] is { } piece) result.Add(piece);
        return result;
    }

    /// <summary>What the bombs among <paramref name="pieces"/> hit, without collectibles that bombs pass by.</summary>
    public List<GamePiece> GetBombedPieces(List<GamePiece> pieces)
    {
        var result = new List<GamePiece>();
        foreach (var piece in pieces)
        {
            if (piece is not Bomb bomb) continue;
            var hit = bomb.bombType switch
            {
                BombType.Column => GetColumnPieces(bomb.xIndex),
                BombType.Row => GetRowPieces(bomb.yIndex),
                BombType.Adjacent => GetAdjacentPieces(bomb.xIndex, bomb.yIndex, 1),
                _ => null,
            };
            UnionInto(result, hit);
            result = RemoveCollectibles(result);
        }
        return result;
    }

    /// <summary><paramref name="bombedPieces"/> without the collectibles that bombs may not clear.</summary>
    public List<GamePiece> RemoveCollectibles(List<GamePiece> bombedPieces)
    {
        foreach (var collectible in FindAllCollectibles())
            if (!collectible.clearedByBomb) bombedPieces.Remove(collectible);
        return bombedPieces;
    }

    /// <summary>
    /// What a swapped colour bomb clears: it takes the other piece's colour and clears every piece
    /// of that colour (itself and bombs of that colour included); swapped with a collectible it
    /// clears every collectible of that type instead.
    /// </summary>
    public List<GamePiece> GetRainbowMatches(GamePiece rainbowPiece, GamePiece normalPiece)
    {
        rainbowPiece.matchValue = normalPiece.matchValue;
        if (normalPiece is Collectible collectible)
        {
            collectible.SwipeRequiredAmount = 0;
            var result = new List<GamePiece>();
            foreach (var c in FindAllCollectiblesOfType(collectible.type)) result.Add(c);
            if (!ContainsRef(result, rainbowPiece)) result.Add(rainbowPiece);
            return result;
        }
        return FindAllMatchValue(normalPiece.matchValue);
    }

    /// <summary>Every piece of the whole grid, buffer rows included, each once.</summary>
    internal List<GamePiece> GetAllPiecesOfGrid()
    {
        var result = new List<GamePiece>();
        for (int x = 0; x < width; x++)
            for (int y = 0; y < m_trueHeight; y++)
                if (m_allGamePieces[x, y] is { } piece && !ContainsRef(result, piece)) result.Add(piece);
        return result;
    }

    /// <summary>Turns one random piece of the element's colour (never a bomb) into a random row, column or adjacent bomb.</summary>
    public void ReplacePieceWithBomb(Element element)
    {
        var candidates = FindAllMatchValue(ContextHelper.GetMatchValueByElement(element));
        if (candidates.Count == 0) return;
        var piece = candidates[Random.Range(0, candidates.Count)];
        int n = candidates.Count;
        while (piece is Bomb && n > 0)
        {
            int i = Random.Range(0, n);
            piece = candidates[i];
            n--;
            candidates[i] = candidates[n];
        }
        if (piece is Bomb) return;
        var kind = Random.Range(0, 3) switch
        {
            0 => rowBombPrefab,
            1 => columnBombPrefab,
            _ => adjacentBombPrefab,
        };
        int x = piece.xIndex, y = piece.yIndex;
        var bomb = MakeBomb(kind, x, y);
        if (bomb is null) return;
        bomb.ChangeSprite(piece);
        ClearPieceAt(x, y);
        m_particleManager?.BombFXat(x, y, 0, bomb);
        ActivateBomb(bomb);
    }
}
