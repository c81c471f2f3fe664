/*
 * Checks the level files themselves: that the shipped ones load and form a sensible map, and that
 * a faulty one is refused with a useful message. LevelContent is called directly, without a host
 * or managers; it gets card lookup as a function and the empty card as a value. Both come from a
 * card catalogue that is loaded once and shared, so tests must not change it. Broken definitions
 * are given as JSON text and go through Parse, which reports faults in a list and returns null.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Level;

public class LevelContentTests
{
    /// <summary>
    /// Loaded on first use and then kept. If loading throws, Lazy keeps the exception and rethrows
    /// it to each later user, so one bad card folder fails all the tests here that read it.
    /// </summary>
    private static readonly Lazy<(Dictionary<string, CardAsset> cards, CardAsset empty)> s_catalogue = new(() =>
    {
        var content = FolderContent.FindDefault();
        var report = CardLoader.LoadFolder(content);
        var (empty, _) = CardLoader.LoadPlaceholders(content);
        var dict = new Dictionary<string, CardAsset>();
        // TryAdd keeps the first card when two share a key, where Add would throw.
        foreach (var c in report.cards) dict.TryAdd(c.key, c);
        return (dict, empty);
    });

    /// <summary>
    /// An unknown key gives null and not an exception, which leaves it to the level loader to
    /// report the missing card against its field.
    /// </summary>
    private static CardAsset? Card(string key) => s_catalogue.Value.cards.TryGetValue(key, out var c) ? c : null;

    [Fact]
    public void The_shipped_levels_load_without_a_fault()
    {
        var result = LevelContent.Load(FolderContent.FindDefault(), Card, s_catalogue.Value.empty);
        Assert.Empty(result.errors);
        Assert.Equal(ConstantHelper.LAST_NORMAL_LEVEL_INDEX + 1, result.levels.Count);
        // A level's position in the list must equal its levelIndex, since other code, including
        // the milestone checks below, indexes the list directly.
        for (int i = 0; i < result.levels.Count; i++) Assert.Equal(i, result.levels[i].levelIndex);
        Assert.NotNull(result.finalLevel);
        Assert.Equal("The Gold", result.finalLevel!.levelName);
        Assert.True(result.arenaLevel!.isArena);
    }

    [Fact]
    public void The_map_has_every_goal_kind_bosses_on_milestones_and_rising_opponents()
    {
        var levels = LevelContent.Load(FolderContent.FindDefault(), Card, s_catalogue.Value.empty).levels;
        foreach (LevelGoalKind kind in Enum.GetValues<LevelGoalKind>())
            Assert.True(levels.Count(l => l.goal == kind) >= 3, $"fewer than three levels with a {kind} goal");
        Assert.Contains(levels, l => l.goal == LevelGoalKind.Collected && l.levelCounter == LevelCounter.Timer);
        foreach (int milestone in new[] { 10, 20, 30, 40, 50 })
        {
            Assert.Contains(levels[milestone].minions, c => c.TypeOfCard == TypesOfCards.Boss);
            Assert.True(levels[milestone].required2StarFromPreviousLevel);
        }
        // Opponent strength, summed over slots as card level: the last ten levels outweigh the first ten.
        static double Weight(LevelObject l) => Enumerable.Range(0, l.minions.Count).Sum(i => i < l.levels.Count ? l.levels[i] : 1);
        // With 51 levels, Skip(41) leaves indices 41 to 50, ten levels to set against the first
        // ten. Weight counts a slot without a stated level as 1, so three minions with levels [4,
        // 2] weigh 7.
        Assert.True(levels.Skip(41).Average(Weight) > 2 * levels.Take(10).Average(Weight));
    }

    /// <summary>
    /// Each row pairs a definition with the text its error must show after the file path. Apart
    /// from the cut-off JSON in the last row, a row breaks one thing only, so the reported field
    /// can be tied to it. Some faults depend on other fields: score goals must rise, so 1000 after
    /// 3000 is blamed on index 1, and "Nature" is refused where the level's elementList lacks it. A
    /// misspelt name such as movesLeftt is an error and isn't silently ignored.
    /// </summary>
    public static TheoryData<string, string> BrokenLevels => new()
    {
        { """{ "levelIndex": 3, "minions": ["9999"], "elementList": ["Fire","Water","Earth","Light"] }""", "minions[0]" },
        { """{ "levelIndex": 3, "minions": ["?"], "elementList": ["Fire","Water","Earth","Light"] }""", "minions[0]" },
        { """{ "levelIndex": 3, "minions": ["3005"], "elementList": ["Fire","Water"] }""", "elementList" },
        { """{ "levelIndex": 3, "minions": ["3005"], "elementList": ["Fire","Water","Earth","Purple"] }""", "elementList[3]" },
        { """{ "levelIndex": 3, "minions": ["3005"], "elementList": ["Fire","Water","Earth","Light"], "levels": [0] }""", "levels[0]" },
        { """{ "levelIndex": 3, "minions": ["3005"], "elementList": ["Fire","Water","Earth","Light"], "goal": "Scored", "scoreGoals": [3000, 1000] }""", "scoreGoals[1]" },
        { """{ "levelIndex": 3, "minions": ["3005"], "elementList": ["Fire","Water","Earth","Light"], "goal": "Collected" }""", "collectionGoals" },
        { """{ "levelIndex": 3, "minions": ["3005"], "elementList": ["Fire","Water","Earth","Light"], "goal": "Collected", "collectionGoals": [{ "matchValue": "Nature", "numberToCollect": 5 }] }""", "collectionGoals[0].matchValue" },
        { """{ "levelIndex": 3, "minions": ["3005"], "elementList": ["Fire","Water","Earth","Light"], "goal": "Time", "timeLeft": 0 }""", "timeLeft" },
        { """{ "levelIndex": 3, "minions": ["3005"], "elementList": ["Fire","Water","Earth","Light"], "movesLeftt": 3 }""", "movesLeftt" },
        { """{ "levelIndex": "three", "minions": ["3005"], "elementList": ["Fire","Water","Earth","Light"] }""", "levelIndex" },
        { """{ "levelIndex": 3, "minions": ["3005","3005","3005","3005","3005"], "elementList": ["Fire","Water","Earth","Light"] }""", "minions" },
        { """{ "levelIndex": 3, "minions": ["3005"] """, "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_broken_definition_is_refused_with_its_file_and_field(string json, string field)
    {
        var errors = new List<string>();
        var level = LevelContent.Parse("Levels/Map/level_03.json", json, Card, s_catalogue.Value.empty, errors);
        Assert.Null(level);
        // The match is on the beginning of the message, so the wording after the field name may
        // change freely, but the path, colon and field must stay in this form. Further errors in
        // the list do no harm.
        Assert.Contains(errors, e => e.StartsWith("Levels/Map/level_03.json: " + field, StringComparison.Ordinal));
    }
}
