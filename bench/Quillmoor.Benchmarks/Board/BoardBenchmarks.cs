using BenchmarkDotNet.Attributes;
using Quillmoor.Engine;

namespace Quillmoor.Benchmarks.Board;

/// <summary>The board's hot paths on a full 8 x 8 board in its own scene, headless.</summary>
[MemoryDiagnoser]
public class BoardBenchmarks
{
    private HeadlessHost m_host = null!;
    private Quillmoor.Boards.Board m_board = null!;
    private readonly List<GamePiece> m_matches = new(64);
    private System.Random m_picker = null!;
    private readonly MoveList m_moves = new();

    [GlobalSetup]
    public void Setup()
    {
        var options = new RuntimeOptions { Seed = 7, Log = new DiscardLog() };
        m_host = new HeadlessHost(new Runtime(options));
        SceneCatalog.RegisterAll(m_host.Runtime);
        m_host.Runtime.Scenes.LoadImmediate(BoardScene.NAME);
        m_board = m_host.Runtime.FindObjectOfType<Quillmoor.Boards.Board>(includeInactive: false)!;
        m_host.Step();
        m_host.RunUntil(m_board.IsAtRest, 60);
        m_picker = new System.Random(7);
    }

    [Benchmark]
    public int FindAllMatches()
    {
        m_host.Runtime.MakeCurrent();
        return m_board.FindAllMatches().Count;
    }

    [Benchmark]
    public int FindAllMatchesIntoList()
    {
        m_host.Runtime.MakeCurrent();
        m_board.FindAllMatches(m_matches);
        return m_matches.Count;
    }

    [Benchmark]
    public int ListAvailableMoves()
    {
        m_host.Runtime.MakeCurrent();
        return m_board.Deadlock!.GetAvailableMove(m_board.AllGamePieces, 3).Count;
    }

    /// <summary>
    /// One random valid swap, from the swap routine's start to a settled board, with every frame it
    /// takes. The swap is picked from a kept move list, so what is measured is the swap and its settle.
    /// </summary>
    [Benchmark]
    public long SwapResolvedToSettledBoard()
    {
        var runtime = m_host.Runtime;
        runtime.MakeCurrent();
        m_board.Deadlock!.GetAvailableMove(m_board.AllGamePieces, 3, m_moves);
        var move = m_moves.moves[m_picker.Next(m_moves.Count)];
        var tiles = m_board.AllTiles;
        m_board.StartRoutine(m_board.SwitchTilesRoutine(tiles[move.piece.xIndex, move.piece.yIndex]!, tiles[move.unmatchedPiece.xIndex, move.unmatchedPiece.yIndex]!));
        long frames = 0;
        do
        {
            m_host.Step();
            frames++;
        }
        while (!m_board.IsAtRest());
        return frames;
    }

    /// <summary>One frame of the resting board scene.</summary>
    [Benchmark]
    public void IdleFrame()
    {
        m_host.Runtime.MakeCurrent();
        m_host.Step();
    }

    private sealed class DiscardLog : ILogSink
    {
        public void Write(LogLevel level, string message) { }
    }
}
