/*
 * Checks the answers LevelManager gives about stars, the opening of the final level and
 * difficulty. Each test first calls LevelCatalogueTests.Host, then writes progress through
 * DataManager or picks a level through LevelManager and reads the answer back. The two managers
 * are reached as shared instances, so the host has to come before any use of them.
 */
namespace Quillmoor.Tests.Level;

/// <summary>The world map's questions about stars, the final level and difficulty.</summary>
public class LevelProgressTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(149, false)]
    [InlineData(150, true)]
    [InlineData(151, true)]
    public void The_final_level_opens_at_one_hundred_and_fifty_stars(int stars, bool open)
    {
        LevelCatalogueTests.Host();
        DataManager.Instance.TotalStar = stars;
        Assert.Equal(open, LevelManager.Instance.IsFinalLevelCanPlay());
    }

    [Fact]
    public void A_levels_gained_stars_come_from_its_map_entry_and_the_final_levels_from_its_own_record()
    {
        LevelCatalogueTests.Host();
        var data = DataManager.Instance;
        var levels = LevelManager.Instance;
        data.ClearLevel(0, 900, new Reward { star = 1 }, 0);   // each clear opens the next level
        data.ClearLevel(1, 1200, new Reward { star = 2 }, 0);
        // The final level is cleared by its own call, and its 3 stars must come back under
        // FINAL_LEVEL_INDEX without touching levels 0 and 1.
        data.ClearFinalLevel(5000, new Reward { star = 3 }, 10);

        Assert.Equal(1, levels.GetLevelGainedStar(0));
        Assert.Equal(2, levels.GetLevelGainedStar(1));
        Assert.Equal(3, levels.GetLevelGainedStar(ConstantHelper.FINAL_LEVEL_INDEX));
        Assert.Equal(new MapLevel().star, levels.GetLevelGainedStar(40));  // never reached
    }

    [Fact]
    public void A_level_says_nothing_of_difficulty_is_normal_and_with_no_level_the_difficulty_is_normal()
    {
        LevelCatalogueTests.Host();
        var errors = new List<string>();
        // The JSON has no difficulty field, so the parser has to fill in Normal, and without
        // reporting an error.
        var lo = LevelContent.Parse("Levels/Map/level_07.json",
            """{ "levelIndex": 7, "minions": ["3005"], "elementList": ["Fire","Water","Earth","Light"] }""",
            DeckManager.Instance.GetCardByKey, DeckManager.Instance.emptyCard, errors)!;
        Assert.Empty(errors);
        Assert.Equal(Difficulty.Normal, lo.difficulty);

        var levels = LevelManager.Instance;
        // The current level is cleared first so that Normal here comes from having no level, not
        // from one prepared earlier.
        levels.CleanCurrentLevel();
        Assert.Equal(Difficulty.Normal, levels.GetCurrentDifficulty());
        levels.PrepareLevel(5);
        Assert.Equal(levels.GetLevelObjectByLevel(5)!.difficulty, levels.GetCurrentDifficulty());
    }
}
