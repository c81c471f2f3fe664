using BenchmarkDotNet.Attributes;
using Quillmoor.Engine;

namespace Quillmoor.Benchmarks.Battle;

/// <summary>
/// One whole headless battle, bot against bot on the Battle scene (compare its game seconds,
/// printed at set-up, with the time per battle for the speed-up over real time).
/// </summary>
[MemoryDiagnoser]
public class WholeBattleBenchmarks
{
    private FolderContent m_content = null!;

    [Params(1, 2)]
    public int Seed;

    [GlobalSetup]
    public void Setup()
    {
        m_content = FolderContent.FindDefault();
        var r = BattleSimulation.Run(Seed, content: m_content);
        Console.WriteLine($"// battle seed {Seed}: winner {r.Winner}, {r.Turns} turns, {r.GameSeconds:F1} game seconds");
    }

    [Benchmark]
    public int BotAgainstBotBattle() => BattleSimulation.Run(Seed, content: m_content).Turns;
}

/// <summary>
/// Frames of a battle in progress, once warm: the player's turn waiting for a swipe, with the
/// panels, arrows and rope showing and the hint pulsing.
/// </summary>
[MemoryDiagnoser]
public class BattleFrameBenchmarks
{
    private HeadlessHost m_host = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = BattleFrames.WarmBattle(seed: 3);
    }

    [Benchmark(OperationsPerInvoke = 60)]
    public void Frame()
    {
        m_host.Runtime.MakeCurrent();
        for (int i = 0; i < 60; i++) m_host.Step();
    }
}
