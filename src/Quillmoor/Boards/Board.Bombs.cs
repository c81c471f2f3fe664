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
        AddRowPieces(row, result);
        return result;
    }

    private void AddRowPieces(int row, List<GamePiece> into)
    {
        if (row < 0 || row >= height) return;
        for (int x = 0; x < width; x++)
            if (m_allGamePieces[x, row] is { } piece) into.Add(piece);
    }

    public List<GamePiece> GetColumnPieces(int column)
    {
        var result = new List<GamePiece>();
        AddColumnPieces(column, result);
        return result;
    }

    private void AddColumnPieces(int column, List<GamePiece> into)
    {
        if (column < 0 || column >= width) return;
        for (int y = 0; y < height; y++)
            if (m_allGamePieces[column, y] is { } piece) into.Add(piece);
    }

    /// <summary>The visible cells within <paramref name="offset"/> of (x, y), its own cell included.</summary>
    public List<GamePiece> GetAdjacentPieces(int x, int y, int offset = 1)
    {
        var result = new List<GamePiece>();
        AddAdjacentPieces(x, y, offset, result);
        return result;
    }

    private void AddAdjacentPieces(int x, int y, int offset, List<GamePiece> into)
    {
        for (int i = x - offset; i <= x + offset; i++)
            for (int j = y - offset; j <= y + offset; j++)
                if (IsWithinBounds(i, j) && m_allGamePieces[i, j] is { } piece) into.Add(piece);
    }

    /// <summary>What the bombs among <paramref name="pieces"/> hit, without collectibles that bombs pass by.</summary>
    public List<GamePiece> GetBombedPieces(List<GamePiece> pieces)
    {
        var result = new List<GamePiece>();
        GetBombedPieces(pieces, result, new List<GamePiece>());
        return result;
    }

    /// <summary>The same as <see cref="GetBombedPieces(List{GamePiece})"/>, into lists the caller owns (<paramref name="hit"/> is scratch).</summary>
    internal void GetBombedPieces(List<GamePiece> pieces, List<GamePiece> result, List<GamePiece> hit)
    {
        result.Clear();
        for (int i = 0; i < pieces.Count; i++)
        {
            if (pieces[i] is not Bomb bomb) continue;
            hit.Clear();
            switch (bomb.bombType)
            {
                case BombType.Column: AddColumnPieces(bomb.xIndex, hit); break;
                case BombType.Row: AddRowPieces(bomb.yIndex, hit); break;
                case BombType.Adjacent: AddAdjacentPieces(bomb.xIndex, bomb.yIndex, 1, hit); break;
            }
            UnionInto(result, hit);
            RemoveCollectibles(result);
        }
    }

    /// <summary><paramref name="bombedPieces"/> without the collectibles that bombs may not clear.</summary>
    public List<GamePiece> RemoveCollectibles(List<GamePiece> bombedPieces)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                if (m_allGamePieces[x, y] is Collectible { clearedByBomb: false } collectible) bombedPieces.Remove(collectible);
        return bombedPieces;
    }

    /// <summary>
    /// What a swapped colour bomb clears: it takes the other piece's colour and clears every piece
    /// of that colour (itself and bombs of that colour included); swapped with a collectible it
    /// clears every collectible of that type instead.
    /// </summary>
    public List<GamePiece> GetRainbowMatches(GamePiece rainbowPiece, GamePiece normalPiece)
    {
        var result = new List<GamePiece>();
        GetRainbowMatches(rainbowPiece, normalPiece, result);
        return result;
    }

    private void GetRainbowMatches(GamePiece rainbowPiece, GamePiece normalPiece, List<GamePiece> into)
    {
        rainbowPiece.matchValue = normalPiece.matchValue;
        if (normalPiece is Collectible collectible)
        {
            collectible.SwipeRequiredAmount = 0;
            foreach (var c in FindAllCollectiblesOfType(collectible.type)) into.Add(c);
            if (!ContainsRef(into, rainbowPiece)) into.Add(rainbowPiece);
            return;
        }
        AddAllMatchValue(normalPiece.matchValue, into);
    }

    /// <summary>Every piece of the whole grid, buffer rows included, each once.</summary>
    internal List<GamePiece> GetAllPiecesOfGrid()
    {
        var result = new List<GamePiece>();
        AddAllPiecesOfGrid(result);
        return result;
    }

    private void AddAllPiecesOfGrid(List<GamePiece> into)
    {
        for (int x = 0; x < width; x++)
            for (int y = 0; y < m_trueHeight; y++)
                if (m_allGamePieces[x, y] is { } piece && !ContainsRef(into, piece)) into.Add(piece);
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
