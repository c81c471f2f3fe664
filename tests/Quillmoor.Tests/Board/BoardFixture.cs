using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Tests.Board;

/// <summary>
/// A piece as seen at one moment. It is gone once removed, or once cleared and kept by its kind
/// to be handed out again: the same object is then another piece, wherever it is.
/// </summary>
internal readonly record struct Seen(GamePiece Piece, int Life)
{
    public static Seen Of(GamePiece piece) => new(piece, piece.m_life);

    public bool Gone => Piece == null || Piece.m_life != Life;

    public override string ToString() => Piece?.ToString() ?? "null";
}

/// <summary>A headless, seeded runtime holding one board, with helpers to lay out cells and to wait for rest.</summary>
internal sealed class BoardFixture
{
    private BoardFixture(HeadlessHost host, Quillmoor.Boards.Board board)
    {
        Host = host;
        Board = board;
    }

    public HeadlessHost Host { get; }
    public Quillmoor.Boards.Board Board { get; }
    public Runtime Runtime => Host.Runtime;
    public MemoryLogSink Log => (MemoryLogSink)Runtime.Options.Log;

    /// <summary>A board with every kind; set up and filled unless <paramref name="setup"/> is false.</summary>
    public static BoardFixture Create(int seed, int width = 8, int height = 8, bool setup = true, Action<Quillmoor.Boards.Board>? configure = null, bool developmentBuild = false)
    {
        // A development build keeps warnings and the board's file log lines, which some tests read.
        var host = HeadlessHost.Create(seed, o => o.Device.IsDevelopmentBuild = developmentBuild);
        var effects = new GameObject("ParticleManager") { tag = ParticleManager.TAG };
        effects.AddComponent<ParticleManager>();
        var board = BoardScene.CreateBoard(width, height);
        configure?.Invoke(board);
        var fixture = new BoardFixture(host, board);
        if (setup)
        {
            board.SetupBoard(null, null);
            fixture.Settle();
        }
        return fixture;
    }

    /// <summary>Steps until nothing moves and no swap or cascade runs.</summary>
    public void Settle(double limitSeconds = 120)
    {
        bool settled = Host.RunUntil(IsAtRest, limitSeconds);
        Assert.True(settled, "The board did not come to rest.");
        Host.RunFrames(1);
    }

    public bool IsAtRest()
    {
        if (Board.isSwiping || Board.isRefilling || !Board.PlayerInputEnabled) return false;
        var grid = Board.AllGamePieces;
        foreach (var p in grid)
            if (p is not null && (p.IsMoving() || !IsDrawnAtCell(p))) return false;
        return true;
    }

    private static bool IsDrawnAtCell(GamePiece p)
    {
        var pos = p.transform.position;
        return Math.Abs(pos.X - p.xIndex) < 0.001f && Math.Abs(pos.Y - p.yIndex) < 0.001f;
    }

    public PieceKind KindOf(MatchValue value) => Board.gamePiecePrefabs.First(k => k!.matchValue == value)!;

    public static MatchValue ValueOf(char c) => c switch
    {
        'L' => MatchValue.Light,
        'E' => MatchValue.Earth,
        'F' => MatchValue.Fire,
        'W' => MatchValue.Water,
        'D' => MatchValue.Darkness,
        'N' => MatchValue.Nature,
        '*' => MatchValue.Wild,
        _ => throw new ArgumentException($"No colour for '{c}'."),
    };

    /// <summary>
    /// Replaces the pieces of the rows given, top row first, ending at row 0. Letters are colours
    /// (L E F W D N), '*' a colour bomb, '.' an empty cell, and r/c/a followed by a colour letter
    /// a row, column or adjacent bomb of that colour (cells are separated by spaces).
    /// </summary>
    public void SetLayout(params string[] rows)
    {
        for (int i = 0; i < rows.Length; i++)
        {
            int y = rows.Length - 1 - i;
            var cells = rows[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(Board.width, cells.Length);
            for (int x = 0; x < cells.Length; x++) Put(x, y, cells[x]);
        }
    }

    public GamePiece? Put(int x, int y, string token)
    {
        var old = Board.AllGamePieces[x, y];
        if (old is not null)
        {
            Board.AllGamePieces[x, y] = null;
            EngineObject.Destroy(old.gameObject);
        }
        if (token == ".") return null;
        PieceKind kind;
        MatchValue? colour = null;
        if (token == "*") kind = Board.colorBombPrefab!;
        else if (token.Length == 2)
        {
            kind = token[0] switch
            {
                'r' => Board.rowBombPrefab!,
                'c' => Board.columnBombPrefab!,
                'a' => Board.adjacentBombPrefab!,
                _ => throw new ArgumentException($"No bomb for '{token}'."),
            };
            colour = ValueOf(token[1]);
        }
        else kind = KindOf(ValueOf(token[0]));
        var piece = kind.Instantiate(new Vector3(x, y, 0), Board.transform);
        if (colour is { } c) piece.matchValue = c;
        Board.MakeGamePiece(piece, x, y, 0, 0f);
        return piece;
    }

    /// <summary>Fills every buffer row with a pattern that holds no run and cannot make one with the rows below it.</summary>
    public void SetQuietBuffer(string pattern = "LEFWDN")
    {
        for (int x = 0; x < Board.width; x++)
            for (int y = Board.height; y < Board.TrueHeight; y++)
                Put(x, y, pattern[(x * 2 + y) % pattern.Length].ToString());
    }

    public Tile Tile(int x, int y) => Board.AllTiles[x, y]!;

    /// <summary>Runs the board's swap routine to its end and lets the board come to rest.</summary>
    public void Swap(int x1, int y1, int x2, int y2)
    {
        Board.StartRoutine(Board.SwitchTilesRoutine(Tile(x1, y1), Tile(x2, y2)));
        Settle();
    }

    public GamePiece?[,] Snapshot() => (GamePiece?[,])Board.AllGamePieces.Clone();

    /// <summary>Every piece of the visible board in a horizontal or vertical run of three or more.</summary>
    public static List<(int x, int y)> VisibleRuns(Quillmoor.Boards.Board board)
    {
        var runs = new List<(int, int)>();
        var g = board.AllGamePieces;
        for (int x = 0; x < board.width; x++)
            for (int y = 0; y < board.height; y++)
            {
                var p = g[x, y];
                if (p is null || p.matchValue == MatchValue.None) continue;
                if (x + 2 < board.width && Same(p, g[x + 1, y]) && Same(p, g[x + 2, y])) runs.Add((x, y));
                if (y + 2 < board.height && Same(p, g[x, y + 1]) && Same(p, g[x, y + 2])) runs.Add((x, y));
            }
        return runs;
    }

    private static bool Same(GamePiece a, GamePiece? b) => b is not null && b.matchValue == a.matchValue;

    /// <summary>Every fault of the grid: an empty non-obstacle cell, a piece that is not where it says, a piece in two cells, a dead piece.</summary>
    public static List<string> GridFaults(Quillmoor.Boards.Board board)
    {
        var faults = new List<string>();
        var seen = new HashSet<GamePiece>(ReferenceEqualityComparer.Instance);
        var g = board.AllGamePieces;
        for (int x = 0; x < board.width; x++)
            for (int y = 0; y < board.TrueHeight; y++)
            {
                var p = g[x, y];
                bool obstacle = board.AllTiles[x, y]?.tileType == TileType.Obstacle;
                if (p is null)
                {
                    if (!obstacle) faults.Add($"({x},{y}) is empty");
                    continue;
                }
                if (obstacle) faults.Add($"({x},{y}) is an obstacle holding a piece");
                if (p.IsDestroyed) faults.Add($"({x},{y}) holds a destroyed piece");
                else if (!p.gameObject.activeSelf) faults.Add($"({x},{y}) holds a piece that is not active (cleared and kept by its kind)");
                if (p.xIndex != x || p.yIndex != y) faults.Add($"({x},{y}) holds a piece that believes it is at ({p.xIndex},{p.yIndex})");
                if (!seen.Add(p)) faults.Add($"({x},{y}) holds a piece that is also in another cell");
            }
        return faults;
    }

    /// <summary>A full 8x8 layout with no run and no move that makes one.</summary>
    internal static readonly string[] Quiet =
    {
        "L E F W D N L E",
        "F W D N L E F W",
        "D N L E F W D N",
        "L E F W D N L E",
        "F W D N L E F W",
        "D N L E F W D N",
        "L E F W D N L E",
        "F W D N L E F W",
    };

    /// <summary><see cref="Quiet"/> with its bottom rows replaced by <paramref name="bottomRows"/> (top row first).</summary>
    internal static string[] QuietWith(params string[] bottomRows) => [.. Quiet[..^bottomRows.Length], .. bottomRows];

    /// <summary>A board set to <see cref="Quiet"/> with a buffer that cannot complete a run.</summary>
    internal static BoardFixture QuietBoard(int seed = 1)
    {
        var f = Create(seed);
        f.SetLayout(Quiet);
        f.SetQuietBuffer();
        f.Host.RunFrames(1);
        return f;
    }
}
