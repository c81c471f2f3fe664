using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quillmoor.Engine;

namespace Quillmoor.Benchmarks.Level;

/// <summary>
/// A level from nothing: a fresh runtime, its content, the level scene and its first frames,
/// as every simulated run and every level start in the window pays it; and the same followed by
/// fifteen seconds of bot play at sixty frames a second (swaps, cascades, orbs in flight, damage).
/// The difference of the two, over its 900 frames, is the cost of a frame of play.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 3, iterationCount: 12)]
public class LevelSetUpAndPlayBenchmarks
{
    public const double PLAY_SECONDS = 15;

    private FolderContent m_content = null!;
    private int m_seed;

    [GlobalSetup]
    public void Setup()
    {
        m_content = FolderContent.FindDefault();
        LevelSimulation.Run(5, 1, content: m_content, limitSeconds: 1);
    }

    [Benchmark]
    public double LevelSetUp() =>
        LevelSimulation.Run(5, 100 + (++m_seed % 8), content: m_content, frameTime: 1.0 / 60.0, limitSeconds: 0.25).GameSeconds;

    [Benchmark]
    public double LevelSetUpAndFifteenSecondsOfPlay() =>
        LevelSimulation.Run(5, 100 + (++m_seed % 8), content: m_content, frameTime: 1.0 / 60.0, limitSeconds: PLAY_SECONDS).GameSeconds;
}

/// <summary>
/// Frames of a level in play with orbs in flight once warm: on the player's turn, eight orbs fly
/// from board cells to the opponents' faces (the flight, its trails and the landing; the orbs
/// carry no attack, so no one is hurt and the level can go on for ever). Allocated bytes per
/// frame should be 0.
/// </summary>
[MemoryDiagnoser]
public class LevelOrbFrameBenchmarks
{
    public const int FRAMES = 45;

    private HeadlessHost m_host = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = LevelOrbFlight.StartWarm(3);
    }

    [Benchmark(OperationsPerInvoke = FRAMES)]
    public void FrameWithOrbsInFlight()
    {
        m_host.Runtime.MakeCurrent();
        LevelOrbFlight.Launch(LevelOrbFlight.ORBS);
        for (int i = 0; i < FRAMES; i++) m_host.Step();
    }
}
