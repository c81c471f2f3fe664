using Quillmoor.Engine;

namespace Quillmoor.Tests.Meta;

/// <summary>An arena battle through the real level scene: the dealt deck plays, and its result reaches the run and the save files.</summary>
public class ArenaBattleTests
{
    [Theory]
    // won, status after, stage after, failure stage after
    [InlineData(true, ArenaStatus.Running, 3, -1)]
    [InlineData(false, ArenaStatus.End, 2, 2)]
    public void The_battle_fields_the_dealt_deck_and_its_result_is_saved_at_once(bool won, ArenaStatus status, int stage, int failAt)
    {
        var storage = new MemoryStorage();
        var host = ArenaRunTests.Game(10, storage: storage);
        SceneCatalog.RegisterAll(host.Runtime);
        var arena = ArenaManager.Instance;
        Assert.True(arena.StartRun());
        var dealt = arena.GenerateRandomArenaDeck();
        Assert.True(arena.BeginBattle());
        arena.UpdateWin();
        Assert.True(arena.BeginBattle());
        LevelManager.Instance.PrepareLevel(Constant.Level.ArenaLevelIndex);
        SceneManager.LoadScene(Constant.Scene.Game);
        Assert.True(host.RunUntil(() => GManager.Exists && GManager.Instance.Phase == LevelPhase.Playing, 60), "the battle never started");

        var fielded = BattleManager.Instance.playerFirst.minions.Select(m => m.card!.key).ToList();
        Assert.Equal(dealt.Select(c => c.key), fielded);
        Assert.All(BattleManager.Instance.playerFirst.minions, m => Assert.Equal(ArenaManager.CardLevel(0), m.level));

        if (won) GManager.Instance.UpdateCharacterCount(1, 0);
        else GManager.Instance.PlayerConncede();
        Assert.True(host.RunUntil(() => GManager.Instance.Ending != LevelEnding.None, 60), "the battle never ended");
        Assert.Equal(LevelEnding.Arena, GManager.Instance.Ending);
        Assert.Equal((status, stage, failAt), (arena.Status, arena.Stage, arena.FailAt));

        // What the files hold is what a restart would find.
        host.RunFrames(2);
        ArenaRunTests.Game(0, storage: storage);
        Assert.Equal((status, stage, failAt), (DataManager.Instance.ArenaStatus, DataManager.Instance.ArenaCurrentRun, DataManager.Instance.ArenaFailAt));
    }
}
