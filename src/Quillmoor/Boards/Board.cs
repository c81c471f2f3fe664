using System.Collections;

namespace Quillmoor.Boards;

/// <summary>
/// The shared match-three grid. Cells are addressed by column x (from the left) and row y (from
/// the bottom), one world unit per cell; rows at and above <see cref="height"/> are hidden buffer
/// rows whose pieces wait to fall into view. <see cref="m_allGamePieces"/> is the single truth of
/// what occupies a cell.
/// </summary>
public partial class Board : Behaviour
{
    public const string BREAK_LOG = "Break ==";

    // ---- settings (scene data) ----
    public int width = 8;
    public int height = 8;

    /// <summary>Margin around the board in world units, for the camera fit.</summary>
    public float borderSize = 1f;

    public TileKind? tileNormalPrefab;
    public TileKind? tileObstaclePrefab;

    /// <summary>One kind per colour.</summary>
    public List<PieceKind?> gamePiecePrefabs = new();

    public PieceKind? adjacentBombPrefab;
    public PieceKind? columnBombPrefab;
    public PieceKind? rowBombPrefab;
    public PieceKind? colorBombPrefab;

    /// <summary>What a swipeable collectible turns into at the bottom row.</summary>
    public PieceKind? dustPrefab;

    public float swapTime = 0.3f;

    /// <summary>New pieces start this many cells above their cell.</summary>
    public int fillYOffset = 10;

    public float fillMoveTime = 0.5f;

    public List<StartingObject> startingTiles = new();
    public List<StartingObject> startingGamePieces = new();

    // ---- state ----
    internal int m_trueHeight;
    internal Tile?[,] m_allTiles = new Tile?[0, 0];
    internal GamePiece?[,] m_allGamePieces = new GamePiece?[0, 0];

    /// <summary>Drop weights in percentage points, walked in insertion order; empty means a uniform pick.</summary>
    public OrderedDictionary<MatchValue, int> elementDropRate = new();

    private BoardDeadlock? m_boardDeadlock;
    private BoardShuffler? m_boardShuffler;
    private BoardCollectibles? m_boardCollectibles;
    private BoardHint? m_boardHint;
    private Bot? m_bot;
    private ParticleManager? m_particleManager;

    public int TrueHeight => m_trueHeight;
    public Tile?[,] AllTiles => m_allTiles;
    public GamePiece?[,] AllGamePieces => m_allGamePieces;
    public BoardDeadlock? Deadlock => m_boardDeadlock;
    public BoardShuffler? Shuffler => m_boardShuffler;
    public BoardCollectibles? Collectibles => m_boardCollectibles;
    public BoardHint? Hint => m_boardHint;
    public Bot? BotPlayer => m_bot;
    public ParticleManager? Particles => m_particleManager;

    protected override void Awake()
    {
        m_trueHeight = height * 2;
        m_allTiles = new Tile?[width, m_trueHeight];
        m_allGamePieces = new GamePiece?[width, m_trueHeight];
        m_visitStamp = new int[width * m_trueHeight];
        m_boardDeadlock = GetComponent<BoardDeadlock>();
        m_boardShuffler = GetComponent<BoardShuffler>();
        m_boardCollectibles = GetComponent<BoardCollectibles>();
        m_bot = GetComponent<Bot>();
        m_particleManager = GameObject.FindWithTag(ParticleManager.TAG)?.GetComponent<ParticleManager>();
        if (m_boardDeadlock is not null) m_boardHint = new BoardHint(this, m_boardDeadlock, m_allGamePieces);
        m_bot?.Init(this);
    }

    // ---- set-up ----

    /// <summary>The whole set-up of a level's board: kinds, tiles, starting pieces, camera and the first fill.</summary>
    public void SetupBoard(List<MatchValue>? elements, OrderedDictionary<MatchValue, int>? dropRate)
    {
        SetupDropRate(dropRate);
        SetupGamePieceForBoard(elements);
        SetupTutorial();
        if (m_boardCollectibles is not null)
        {
            m_boardCollectibles.CheckCollectibleForStartingPieces(startingGamePieces);
            m_boardCollectibles.SetupInitialCollectible();
        }
        SetupTiles();
        SetupGamePieces();
        SetupCamera();
        FillBoard(fillYOffset, fillMoveTime, initialFill: true);
        // A first fill can leave no move at all; whoever opens the level would then have nothing
        // to play, so it is shuffled like a deadlock after a cascade.
        if (m_boardDeadlock is not null && m_boardDeadlock.IsDeadlocked(m_allGamePieces, 3))
            StartRoutine(InitialShuffleRoutine());
    }

    private IEnumerator InitialShuffleRoutine()
    {
        m_playerInputEnabled = false;
        isRefilling = true;
        yield return ShuffleBoardRoutine();
        m_playerInputEnabled = true;
        isRefilling = false;
    }

    /// <summary>An empty table clears the board's own; otherwise the given table is used from now on, shared.</summary>
    public void SetupDropRate(OrderedDictionary<MatchValue, int>? dropRates)
    {
        if (dropRates is null || dropRates.Count == 0)
        {
            elementDropRate.Clear();
            return;
        }
        elementDropRate = dropRates;
    }

    /// <summary>Keeps only the kinds whose colour the level allows; a list that names none keeps every kind.</summary>
    public void SetupGamePieceForBoard(List<MatchValue>? elements)
    {
        if (elements is null || elements.Count == 0) return;
        var kept = new List<PieceKind?>();
        foreach (var kind in gamePiecePrefabs)
            if (kind is not null && elements.Contains(kind.matchValue)) kept.Add(kind);
        if (kept.Count == 0) return;
        gamePiecePrefabs = kept;
    }

    /// <summary>A running tutorial supplies the starting pieces of its level.</summary>
    public void SetupTutorial()
    {
        var pieces = host.TutorialStartingPieces(width, m_trueHeight);
        if (pieces is not null) startingGamePieces = pieces;
    }

    public void SetupTiles()
    {
        foreach (var start in startingTiles)
        {
            if (start.prefab is TileKind kind) MakeTile(kind, start.x, start.y, start.z, active: true);
            else LogWarning("Board: a starting tile has no tile kind; it is skipped.");
        }
        if (tileNormalPrefab is null)
        {
            LogWarning("Board: no normal tile kind is configured; cells without a starting tile stay without a tile.");
            return;
        }
        for (int x = 0; x < width; x++)
            for (int y = 0; y < m_trueHeight; y++)
                if (m_allTiles[x, y] is null) MakeTile(tileNormalPrefab, x, y, 0, active: y < height);
    }

    public void SetupGamePieces()
    {
        foreach (var start in startingGamePieces)
        {
            if (start.prefab is not PieceKind kind)
            {
                LogWarning("Board: a starting piece has no piece kind; it is skipped.");
                continue;
            }
            if (!IsInGrid(start.x, start.y))
            {
                LogWarning($"Board: starting piece ({start.x},{start.y}) lies outside the grid; it is skipped.");
                continue;
            }
            var piece = kind.Instantiate(new Vector3(start.x, start.y, 0f), transform);
            MakeGamePiece(piece, start.x, start.y, fillYOffset, fillMoveTime);
        }
    }

    public Tile? MakeTile(TileKind? kind, int x, int y, int z, bool active)
    {
        if (kind is null || !IsInGrid(x, y)) return null;
        var tile = kind.Instantiate(new Vector3(x, y, z), transform);
        tile.name = CellNames.Tile(x, y);
        m_allTiles[x, y] = tile;
        tile.gameObject.SetActive(active);
        tile.Init(x, y, this);
        return tile;
    }

    public void MakeGamePiece(GamePiece? piece, int x, int y, int falseYOffset = 0, float moveTime = 0.1f)
    {
        if (piece is null) return;
        piece.name = PieceName(x, y);
        piece.Init(this);
        PlaceGamePiece(piece, x, y);
        if (falseYOffset != 0)
        {
            piece.transform.position = new Vector3(x, y + falseYOffset, 0f);
            piece.Move(x, y, moveTime);
        }
        if (piece.transform.parent != transform) piece.transform.SetParent(transform);
    }

    private static string PieceName(int x, int y) => CellNames.Piece(x, y);

    /// <summary>Snaps a piece to a cell and writes it into the grid there.</summary>
    public void PlaceGamePiece(GamePiece? piece, int x, int y)
    {
        if (piece is null)
        {
            LogWarning("Board: Invalid Game Piece!");
            return;
        }
        piece.transform.position = new Vector3(x, y, 0f);
        piece.transform.rotation = 0f;
        if (IsInGrid(x, y)) m_allGamePieces[x, y] = piece;
        piece.SetCoord(x, y);
    }

    /// <summary>The visible board: matching and bombs look only here.</summary>
    public bool IsWithinBounds(int x, int y) => x >= 0 && x < width && y >= 0 && y < height;

    /// <summary>The full grid, buffer rows included.</summary>
    internal bool IsInGrid(int x, int y) => x >= 0 && x < width && y >= 0 && y < m_trueHeight;

    // ---- fill ----

    /// <summary>The weighted pick of a kind: the drop-rate table first, then a uniform pick.</summary>
    public PieceKind? GetRandomObject(List<PieceKind?> objectArray)
    {
        if (elementDropRate.Count > 0)
        {
            int a = Random.Range(1, 101);
            int sum = 0;
            foreach (var entry in elementDropRate)
            {
                sum += entry.Value;
                if (sum < a) continue;
                for (int i = 0; i < objectArray.Count; i++)
                    if (objectArray[i] is { } kind && kind.matchValue == entry.Key) return kind;
                // The table names a colour this level leaves out: the uniform pick below stands in.
                break;
            }
        }
        int index = Random.Range(0, objectArray.Count);
        if (index < 0 || index >= objectArray.Count || objectArray[index] is null)
        {
            LogWarning("Board.GetRandomObject at index " + index + " does not contain a valid game object!");
            return null;
        }
        return objectArray[index];
    }

    public GamePiece? FillRandomGamePieceAt(int x, int y, int falseYOffset = 0, float moveTime = 0.1f)
    {
        if (!IsInGrid(x, y)) return null;
        var kind = GetRandomObject(gamePiecePrefabs);
        if (kind is null) return null;
        var piece = kind.Instantiate(new Vector3(x, y, 0f), transform);
        MakeGamePiece(piece, x, y, falseYOffset, moveTime);
        return piece;
    }

    public GamePiece? FillCollectibleAt(CollectibleInfo? info, int x, int y, int falseYOffset = 0, float moveTime = 0.1f)
    {
        if (info?.prefab is null || !IsInGrid(x, y)) return null;
        var piece = info.prefab.Instantiate(new Vector3(x, y, 0f), transform);
        if (piece is Collectible collectible) collectible.SetSwipeable(info.isSwipeable, info.swipeRequiredAmount);
        MakeGamePiece(piece, x, y, falseYOffset, moveTime);
        return piece;
    }

    /// <summary>Fills every empty non-obstacle cell, column by column, bottom up, avoiding runs in the visible board.</summary>
    public void FillBoard(int falseYOffset = 0, float moveTime = 0.1f, bool initialFill = false)
    {
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < m_trueHeight; y++)
            {
                if (m_allGamePieces[x, y] is not null) continue;
                if (m_allTiles[x, y] is { tileType: TileType.Obstacle }) continue;
                if (y != 0 && m_boardCollectibles is not null
                    && m_boardCollectibles.GetRandomCollectible(x, y, initialFill) is { } info
                    && FillCollectibleAt(info, x, y, falseYOffset, moveTime) is not null)
                    continue;
                for (int j = 0; ; j++)
                {
                    var piece = FillRandomGamePieceAt(x, y, falseYOffset, moveTime);
                    if (j >= 100)
                    {
                        LogFile(BREAK_LOG);
                        break;
                    }
                    if (piece is null) continue;
                    if (!HasMatchOnFill(x, y, 3)) break;
                    ClearPieceAt(x, y);
                }
            }
        }
    }

    /// <summary>A run of at least <paramref name="minLength"/> starting at the cell, going left or down.</summary>
    public bool HasMatchOnFill(int x, int y, int minLength = 3) =>
        FindMatches(x, y, new Vector2(-1, 0), minLength) is not null
        || FindMatches(x, y, new Vector2(0, -1), minLength) is not null;

    /// <summary>Empties the cell at once; the piece pops and is removed 0.2 s later.</summary>
    public void ClearPieceAt(int x, int y)
    {
        if (!IsInGrid(x, y)) return;
        var piece = m_allGamePieces[x, y];
        if (piece is null) return;
        m_allGamePieces[x, y] = null;
        ClearPieceAnimate(piece);
    }

    private void ClearPieceAnimate(GamePiece piece)
    {
        // A discarded piece must not finish its fall and claim the cell back.
        piece.StopMoving();
        piece.PopAnimation();
        if (piece.m_kind is { reusable: true }) m_popping.Enqueue((piece, Time.time + POP_SECONDS));
        else Destroy(piece.gameObject, POP_SECONDS);
    }

    /// <summary>How long a cleared piece shows its pop before it goes.</summary>
    private const float POP_SECONDS = 0.2f;

    // Cleared pieces whose kind keeps them, in the order they were cleared (so also of when
    // their pop ends): each goes back to its kind at the end of the frame its pop ends in, where
    // a removed piece would be torn down.
    private readonly Queue<(GamePiece piece, float until)> m_popping = new();

    protected override void LateUpdate()
    {
        float now = Time.time;
        while (m_popping.Count > 0 && m_popping.Peek().until <= now + 1e-5f)
        {
            var piece = m_popping.Dequeue().piece;
            if (piece == null || !piece.gameObject.activeSelf) continue;
            if (!piece.m_kind!.Keep(piece)) Destroy(piece.gameObject);
        }
    }
}
