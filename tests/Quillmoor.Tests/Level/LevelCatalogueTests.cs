/*
 * Checks how LevelManager turns level definitions into playable levels, and how clearing levels
 * changes the saved progress. Each test starts a host over the default content folder and then
 * works through the LevelManager, DataManager and DeckManager instances, so Host must be called
 * before any of them is touched. Tests of locks and rewards overwrite the save's levelInfo list in
 * place, and the managers read that same list. Tests of random line-ups start a new host per seed
 * and check rules that hold for whichever cards are drawn.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Level;

public class LevelCatalogueTests
{
    /// <summary>
    /// The seed drives the random draws, so a test that needs a particular or varied line-up passes
    /// its own; the others take 1.
    /// </summary>
    internal static HeadlessHost Host(int seed = 1) =>
        HeadlessHost.Create(seed, o => o.Content = FolderContent.FindDefault());

    private static CardAsset Card(string key) => DeckManager.Instance.GetCardByKey(key);

    [Theory]
    [InlineData(7, "Level 7", "Challenger VII")]
    [InlineData(1, "Level 1", "Challenger I")]
    [InlineData(49, "Level 49", "Challenger XLIX")]
    [InlineData(9999, "The Gold", "The Gold")]
    public void Titles_of_unnamed_levels_are_generated(int level, string title, string challenger)
    {
        // The row for 9999 shows that the final level takes a fixed title instead of a number. For
        // the rest the challenger's number is in Roman numerals, so 49 becomes XLIX (40 + 9).
        Host();
        Assert.Equal(title, LevelManager.GetLevelTitle(level));
        Assert.Equal(challenger, LevelManager.GetChallengerTitle(level));
        var lm = LevelManager.Instance;
        var prepared = lm.MapObjectToLevel(new LevelObject { levelIndex = level });
        Assert.Equal(title, prepared.name);
        Assert.Equal(challenger, prepared.challengerName);
        // A definition with its own levelName passes that name on as the challenger's name, even
        // for 9999, so generated titles are only a fallback.
        Assert.Equal("Named", lm.MapObjectToLevel(new LevelObject { levelIndex = level, levelName = "Named" }).challengerName);
    }

    [Fact]
    public void Every_level_of_the_catalogue_loads_with_its_final_and_arena_levels()
    {
        Host();
        var lm = LevelManager.Instance;
        Assert.Empty(lm.contentErrors);
        // The list holds indices 0 to 50, hence 51 entries, while GetAllLevelCount reports 50.
        // Code that loops over the list must not take one number for the other.
        Assert.Equal(51, lm.levelScripts.Count);
        Assert.Equal(ConstantHelper.FINAL_LEVEL_INDEX, lm.GetLevelObjectByLevel(9999)!.levelIndex);
        Assert.True(lm.GetLevelObjectByLevel(Constant.Level.ArenaLevelIndex)!.isArena);
        // A level beyond the map has no definition: it is never played as the last one.
        Assert.Null(lm.GetLevelObjectByLevel(60));
        Assert.Equal(50, lm.GetAllLevelCount());
    }

    [Fact]
    public void Two_fixed_minions_are_padded_with_placeholders_to_four()
    {
        Host();
        var lm = LevelManager.Instance;
        // Only one level is given for two minions, so the second falls back to level 1, which the
        // check for { 2, 1 } relies on.
        var def = new LevelObject { levelIndex = 3, minions = { Card("3005"), Card("6009") }, levels = { 2 } };
        var level = lm.EnchanceLevel(def)!;
        Assert.Equal(4, level.battleMinions.Count);
        Assert.Equal(new[] { "3005", "6009" }, level.battleMinions.Take(2).Select(b => b.card.key));
        Assert.Equal(new[] { 2, 1 }, level.battleMinions.Take(2).Select(b => b.level));
        // Padding is recognised by reference to lm.emptyCard, so the padded slots must hold that
        // very object and not an equal copy.
        Assert.All(level.battleMinions.Skip(2), b => Assert.Same(lm.emptyCard, b.card));
    }

    [Fact]
    public void Random_level_puts_every_minion_at_level_one()
    {
        Host();
        // The levels 4 and 3 are there to be ignored: randomLevel overrides them with 1.
        var def = new LevelObject { minions = { Card("3005"), Card("6009") }, levels = { 4, 3 }, randomLevel = true };
        Assert.All(LevelManager.Instance.EnchanceLevel(def)!.battleMinions, b => Assert.Equal(1, b.level));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(9)]
    [InlineData(18)]
    [InlineData(45)]
    public void Random_slots_draw_from_the_definitions_pool_at_its_levels(int levelIndex)
    {
        for (int seed = 1; seed <= 25; seed++)
        {
            Host(seed);
            var lm = LevelManager.Instance;
            var def = lm.GetLevelObjectByLevel(levelIndex)!;
            var level = lm.PrepareLevel(levelIndex)!;
            // In a definition the empty card marks a slot to be drawn at random; the remaining
            // entries are fixed cards.
            var fixedCards = def.minions.Where(c => !ReferenceEquals(c, lm.emptyCard)).ToList();
            int randomSlots = def.minions.Count - fixedCards.Count;
            // Here an empty card is padding instead, so the count that follows proves that each
            // random slot was filled with a real card.
            var drawn = level.battleMinions.Where(b => !ReferenceEquals(b.card, lm.emptyCard)).ToList();
            Assert.Equal(def.minions.Count, drawn.Count);
            foreach (var b in drawn)
                Assert.True(fixedCards.Contains(b.card) || def.randomMinions.Contains(b.card), $"{b.card.key} is in neither the level's cards nor its pool");
            // A draw may pick a card that is also fixed in the level, so cards found in the pool
            // count as possible draws too. That makes the count an upper estimate, which is why it
            // is compared with >=.
            Assert.True(drawn.Count(b => !fixedCards.Contains(b.card) || def.randomMinions.Contains(b.card)) >= randomSlots);
            var levels = drawn.Select(b => b.level).OrderBy(x => x).ToArray();
            // Slots beyond the end of def.levels count as level 1; three minions with levels [2]
            // give 1, 1, 2. Both sides are sorted, so the test doesn't depend on which slot
            // received which level.
            var expected = Enumerable.Range(0, def.minions.Count).Select(i => i < def.levels.Count ? def.levels[i] : 1).OrderBy(x => x).ToArray();
            Assert.Equal(expected, levels);
        }
    }

    [Fact]
    public void Random_slots_vary_with_the_seed()
    {
        var seen = new HashSet<string>();
        for (int seed = 1; seed <= 20; seed++)
        {
            Host(seed);
            // The joined keys keep slot order, so the same cards in another order count as a
            // different line-up.
            seen.Add(string.Join(",", LevelManager.Instance.PrepareLevel(9)!.battleMinions.Select(b => b.card.key)));
        }
        Assert.True(seen.Count > 5, $"only {seen.Count} different line-ups in 20 seeds");
    }

    [Fact]
    public void A_fully_random_level_draws_distinct_catalogue_cards_without_padding()
    {
        for (int seed = 1; seed <= 10; seed++)
        {
            Host(seed);
            var lm = LevelManager.Instance;
            var level = lm.PrepareLevel(Constant.Level.ArenaLevelIndex)!;
            Assert.Equal(4, level.battleMinions.Count);
            Assert.Equal(4, level.battleMinions.Select(b => b.card.key).Distinct().Count());
            Assert.All(level.battleMinions, b => Assert.Contains(b.card, DeckManager.Instance.GetAllCards()));
            Assert.True(level.isArena);
        }
        Host();
        // Asking for 1000 cards, more than the catalogue is expected to hold, must not fail and
        // must still return each catalogue card at least once.
        Assert.Equal(DeckManager.Instance.GetAllCards().Length, LevelManager.Instance.GetRandomCardsFromDictionary(1000).Distinct().Count());
    }

    // predecessor: star, unlocked -> locked
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(1, true, true)]
    [InlineData(-1, true, true)]
    [InlineData(2, true, false)]
    [InlineData(3, true, false)]
    [InlineData(1, false, false)]
    public void A_level_asking_two_stars_is_locked_while_its_predecessor_has_fewer(int star, bool unlocked, bool locked)
    {
        Host();
        var save = DataManager.Instance;
        var lm = LevelManager.Instance;
        Assert.True(lm.levelScripts[10].required2StarFromPreviousLevel);
        var info = save.GetBaseData()._saveData.levelInfo;
        info.Clear();
        // Entries 0 to 8 are unlocked with 3 stars. Entry 9, the predecessor, takes the star count
        // under test, and entries 9 and 10 both take the unlocked flag. With 1 star the level is
        // locked when that flag is true but not when it is false, so the star rule applies only to
        // progress that has got that far.
        for (int i = 0; i <= 10; i++) info.Add(new MapLevel { levelIndex = i, unlocked = i < 9 || unlocked, star = i == 9 ? star : 3 });
        Assert.Equal(locked, lm.IsLevelLocked(10));
        Assert.False(lm.IsLevelLocked(11));
    }

    [Theory]
    [InlineData(50, false)]
    [InlineData(51, true)]
    [InlineData(52, false)]
    public void The_final_level_unlocks_only_at_the_end_of_the_map(int highestUnlocked, bool unlockedFinal)
    {
        Host();
        var info = DataManager.Instance.GetBaseData()._saveData.levelInfo;
        info.Clear();
        // The loop adds highestUnlocked + 1 entries. The final level opens with 51 as the highest
        // index but not with 50 or 52, so the condition is an exact match and not a minimum.
        for (int i = 0; i <= highestUnlocked; i++) info.Add(new MapLevel { levelIndex = i, unlocked = true, star = 1 });
        Assert.Equal(unlockedFinal, LevelManager.Instance.IsFinalUnlocked());
    }

    [Fact]
    public void A_cleared_level_is_recorded_with_its_stars_kept_at_their_best_and_the_arena_never()
    {
        Host();
        var lm = LevelManager.Instance;
        var data = DataManager.Instance;
        // PrepareLevel makes level 3 the current one, and ClearLevel, which takes no index,
        // records its result against that level.
        lm.PrepareLevel(3);
        var info = data.GetBaseData()._saveData.levelInfo;
        info.Clear();
        for (int i = 0; i < 3; i++) info.Add(new MapLevel { levelIndex = i, unlocked = true, star = 3 });
        info.Add(new MapLevel { levelIndex = 3, unlocked = true, star = -1 });
        // The baseline is read after the entries are replaced, so the later differences come from
        // ClearLevel alone.
        int stars0 = data.TotalStar;

        lm.ClearLevel(1200, new Reward { star = 2, diamond = 1 }, 0);
        Assert.Equal(2, data.GetMapLevelInfo(3).star);
        Assert.True(data.GetMapLevelInfo(4).unlocked);
        // The entry started at -1 star, yet the total rises by 2 and not 3, so -1 counts as no
        // stars.
        Assert.Equal(stars0 + 2, data.TotalStar);

        lm.ClearLevel(900, new Reward { star = 1, diamond = 1 }, 0);
        // A worse replay, 900 points and 1 star, changes neither the stars, the best score of 1200
        // nor the total.
        Assert.Equal(2, data.GetMapLevelInfo(3).star);
        Assert.Equal(1200, data.GetMapLevelInfo(3).score);
        Assert.Equal(stars0 + 2, data.TotalStar);

        lm.ClearLevel(1500, new Reward { star = 3, diamond = 1 }, 0);
        Assert.Equal(3, data.GetMapLevelInfo(3).star);
        // Going from 2 to 3 stars adds only the difference of 1, which leaves the total 3 above
        // the baseline and not 2 + 3.
        Assert.Equal(stars0 + 3, data.TotalStar);

        int entries = info.Count;
        lm.PrepareLevel(Constant.Level.ArenaLevelIndex);
        lm.ClearLevel(5000, new Reward { star = 3 }, 0);
        // The arena has no place on the map, so clearing it adds no entry and no stars, even with
        // a reward of 3.
        Assert.Equal(entries, info.Count);
        Assert.Equal(stars0 + 3, data.TotalStar);
    }

    [Fact]
    public void A_replay_after_the_level_was_forgotten_prepares_it_again()
    {
        var host = Host();
        var lm = LevelManager.Instance;
        // An empty scene is registered and loaded so that the reload can run without building the
        // real level scene.
        host.Runtime.Scenes.Register("Replay", () => { });
        host.Runtime.Scenes.LoadImmediate("Replay");
        lm.PrepareLevel(12);
        lm.CleanCurrentLevel();
        Assert.Null(lm.GetCurrentLevel());
        // GetCurrentLevel is null by now, so ReloadLevel has to know the index 12 from something
        // that CleanCurrentLevel leaves in place.
        lm.ReloadLevel();
        Assert.Equal(12, lm.GetCurrentLevel()!.levelIndex);
    }

    [Fact]
    public void Each_clear_adds_five_experience()
    {
        Host();
        // Experience is compared with its starting value, so the test holds whatever amount the
        // save begins with.
        int before = DataManager.Instance.Exp;
        LevelManager.Instance.AddExp();
        LevelManager.Instance.AddExp();
        Assert.Equal(before + 10, DataManager.Instance.Exp);
    }

    [Fact]
    public void The_preview_hides_random_slots_behind_the_unknown_card()
    {
        Host();
        var lm = LevelManager.Instance;
        var preview = lm.GetLevelPreviewMinion(2);
        Assert.Equal("1001", preview[0].key);
        // Level 2 has a fixed first card and a random second slot. The preview shows the unknown
        // card there, because a real card would give away a draw not yet made.
        Assert.Same(CardPlaceholders.Current.unknownCard, preview[1]);
        Assert.DoesNotContain(lm.GetLevelPreviewMinion(1), c => c.unplayable);
    }
}
