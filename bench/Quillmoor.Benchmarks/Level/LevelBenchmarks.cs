using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quillmoor.Engine;

namespace Quillmoor.Benchmarks.Level;

/// <summary>
/// One whole level through the real level scene, bot against bot, on one core. Its game
/// seconds are printed at set-up: divide them by the time per level for the speed-up over real time.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 10)]
public class WholeLevelBenchmarks
{
    private FolderContent m_content = null!;

    [Params(1, 25, 50)]
    public int LevelIndex;

    [GlobalSetup]
    public void Setup()
    {
        m_content = FolderContent.FindDefault();
        double game = 0;
        for (int seed = 1; seed <= 4; seed++) game += LevelSimulation.Run(LevelIndex, seed, content: m_content).GameSeconds;
        Console.WriteLine($"// level {LevelIndex}: {game / 4:F1} game seconds a level over seeds 1-4");
    }

    [Benchmark(OperationsPerInvoke = 4)]
    public double BotAgainstBotLevel()
    {
        double game = 0;
        for (int seed = 1; seed <= 4; seed++) game += LevelSimulation.Run(LevelIndex, seed, content: m_content).GameSeconds;
        return game;
    }
}

/// <summary>
/// Many levels side by side, one runtime per thread, as "simulate level --parallel" runs them.
/// Compare the time of a batch at one thread with the time at all cores.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 5)]
public class ParallelLevelBenchmarks
{
    public const int RUNS = 64;

    private FolderContent m_content = null!;

    [ParamsSource(nameof(Threads))]
    public int Parallel;

    public static IEnumerable<int> Threads => new[] { 1, Environment.ProcessorCount };

    [GlobalSetup]
    public void Setup()
    {
        m_content = FolderContent.FindDefault();
        LevelSimulation.Run(10, 1, content: m_content);
    }

    [Benchmark(OperationsPerInvoke = RUNS)]
    public void SimulateLevelBatch()
    {
        System.Threading.Tasks.Parallel.For(0, RUNS, new ParallelOptions { MaxDegreeOfParallelism = Parallel },
            i => LevelSimulation.Run(10, 1000 + i, content: m_content, rethrow: false));
    }
}

/// <summary>
/// Frames of a level in play once warm: the player's turn waiting for a swipe, with the goal
/// watched every frame, the HUD and both card panels showing. Allocated bytes per frame should be 0.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBenchmarks
{
    private HeadlessHost m_host = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = HeadlessHost.Create(3, o => o.Content = FolderContent.FindDefault());
        var rt = m_host.Runtime;
        SceneCatalog.RegisterAll(rt);
        LevelManager.Instance.PrepareLevel(5);
        SceneManager.LoadScene(Constant.Scene.Game);
        // Wait for a player's turn with the board open, then let every start-up effect finish.
        if (!m_host.RunUntil(() => GManager.Exists && GManager.Instance.Phase == LevelPhase.Playing
                && BattleManager.Instance.turn == BattleTurn.Player && !GManager.Instance.Board!.blockInput, 600))
            throw new InvalidOperationException("The level never reached the player's turn.");
        m_host.RunFor(10);
    }

    [Benchmark(OperationsPerInvoke = 60)]
    public void Frame()
    {
        m_host.Runtime.MakeCurrent();
        for (int i = 0; i < 60; i++) m_host.Step();
    }
}
