/*
 * Plays real levels without a screen to check what a finished level pays and which drop rates it
 * starts with. StartLevel builds a seeded host, loads the level scene and runs it until play
 * begins, and the tests then reach GManager and DataManager through their shared instances, so it
 * has to be called first. The reward test forces an ending through the character counts instead of
 * playing the level out, then compares the saved data with the values it read beforehand.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Level;

/// <summary>The level's rewards and set-up, for the win and for the loss alike.</summary>
public class LevelOutcomeTests
{
    private static HeadlessHost StartLevel(int level, int seed = 5)
    {
        var host = GameRoot.CreateHost(seed, o => o.Content = FolderContent.FindDefault(), LevelSimulation.FRAME_TIME);
        GameRoot.Wire(host.Runtime, LaunchOptions.Default with { Scene = Constant.Scene.Game, Level = level });
        // The lessons over levels 0 to 2 have tests of their own; these play the level itself.
        Quillmoor.Tests.Lessons.LessonRecord.SkipLevelLesson(level);
        LevelManager.Instance.PrepareLevel(level);
        SceneManager.LoadScene(Constant.Scene.Game);
        // GManager.Exists is asked first because the scene may not have made the manager yet. A
        // level that never reaches Playing fails here, not later in the calling test.
        Assert.True(host.RunUntil(() => GManager.Exists && GManager.Instance.Phase == LevelPhase.Playing, 60), "the level never started");
        return host;
    }

    /// <summary>
    /// A win with 2 stars and 1 diamond pays 1 + 1 = 2 diamonds, and a win with 0 stars is still
    /// recorded as 1 star.
    /// </summary>
    [Theory]
    [InlineData(true, 2, 1, 2, 2)]   // level zero adds a diamond of its own
    [InlineData(true, 0, 0, 1, 1)]
    [InlineData(false, 2, 1, 0, 0)]
    [InlineData(false, 0, 0, 0, 0)]
    public void Level_zero_pays_its_reward_only_when_won(bool win, int stars, int diamonds, int grantedStars, int grantedDiamonds)
    {
        var host = StartLevel(0);
        var loop = GManager.Instance;
        var data = DataManager.Instance;
        int gems = data.TotalDiamond;
        int starsBefore = data.GetMapLevelInfo(0).star;
        bool nextOpenBefore = data.GetMapLevelInfo(1).unlocked;
        loop.SetReward(new Reward { star = stars, diamond = diamonds });

        // An empty side ends the level: (1, 0) is a win and (0, 1) a loss.
        if (win) loop.UpdateCharacterCount(1, 0);
        else loop.UpdateCharacterCount(0, 1);
        Assert.True(host.RunUntil(() => loop.Ending != LevelEnding.None, 60), "the level never ended");

        Assert.Equal(win ? LevelEnding.Win : LevelEnding.Lose, loop.Ending);
        Assert.Equal(win, loop.IsWinner);
        Assert.Equal(gems + grantedDiamonds, data.TotalDiamond);
        Assert.Equal(win ? grantedStars : starsBefore, data.GetMapLevelInfo(0).star);
        Assert.Equal(win || nextOpenBefore, data.GetMapLevelInfo(1).unlocked);
        Assert.Equal(win, GameMenu.Instance!.winPanel!.opened);
        if (win) Assert.Equal(grantedStars, loop.StarsWon);
    }

    [Fact]
    public void Every_level_starts_from_the_same_drop_rates()
    {
        StartLevel(3);
        var loop = GManager.Instance;
        var expected = new[]
        {
            (MatchValue.Fire, 10), (MatchValue.Earth, 10), (MatchValue.Darkness, 10),
            (MatchValue.Water, 10), (MatchValue.Nature, 10), (MatchValue.Empty, 10),
        };
        Assert.Equal(expected, loop.dropRates.Select(kv => (kv.Key, kv.Value)));

        loop.dropRates[MatchValue.Fire] = 90;
        // One rate is changed and one removed, so the reset must both overwrite values and restore
        // missing keys, in the same order.
        loop.dropRates.Remove(MatchValue.Empty);
        loop.ResetDropRate();
        Assert.Equal(expected, loop.dropRates.Select(kv => (kv.Key, kv.Value)));
    }
}
