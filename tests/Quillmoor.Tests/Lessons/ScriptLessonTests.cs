/*
 * Plays the intro, map, level 1, level 2, treasure and builder lessons to their end and checks
 * what each leaves behind. A test first shapes the player's record through the fixture's callback,
 * because the completion flags decide which lesson is due. It then opens the screen, confirms by
 * tag that the expected lesson is running, and lets PlayLesson do the pointer work. Checks in the
 * middle of a lesson go in the callback, which runs before each step is acted on.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Tests.Lessons;

/// <summary>Every other lesson played to its end by pointer events, on the screen it belongs to.</summary>
public class ScriptLessonTests
{
    /// <summary>
    /// Gives the record of a player past the intro and level 0. With levelOne false the level 1
    /// flag stays unset, which the tests of the map lesson and of level 1's own lesson rely on.
    /// </summary>
    private static void Past(DataManager d, bool levelOne = true)
    {
        d.IsIntroTutorComplete = true;
        d.IsBeginnerTutorComplete = true;
        d.ClearLevel(0, 0, new Reward(), 0);
        d.IsLevelOneTutorComplete = levelOne;
    }

    [Fact]
    public void The_intro_plays_over_the_title_then_the_title_offers_play()
    {
        var f = new LessonFixture();
        f.OpenTitle();
        Assert.Equal(TutorialTag.Intro, LessonFixture.Tutorial.Running?.tutorialTag);
        // Play is hidden while the intro runs, so its showing afterwards proves that the lesson
        // gave the title back.
        Assert.False(StartMenu.Instance!.playButton!.activeInHierarchy);
        f.PlayLesson();
        Assert.True(LessonFixture.Data.IsIntroTutorComplete);
        Assert.True(f.Host.RunUntil(() => StartMenu.Instance!.IsTitleShown && StartMenu.Instance.playButton!.activeInHierarchy, 3));
    }

    [Fact]
    public void The_map_lesson_presses_level_one_and_its_play_through_the_holes_only()
    {
        var f = new LessonFixture(record: d => Past(d, levelOne: false));
        f.OpenMap();
        Assert.True(f.Host.RunUntil(() => LessonFixture.Tutorial.StepIndex >= 0, 3), "the map lesson never started");
        Assert.Equal(TutorialTag.LevelOneSelect, LessonFixture.Tutorial.Running!.tutorialTag);
        var menu = MainMenu.Instance!;
        f.PlayLesson((index, step) =>
        {
            // Steps without a blocking panel are not played through a hole, so a stray tap would
            // prove nothing there.
            if (!step.playable || !step.blockPanel) return;
            // A tap beside the hole presses nothing and leaves the step where it is.
            f.TapAt(new Vector2(Screen.width * 0.9f, Screen.height * 0.05f));
            f.Run(0.3);
            Assert.Equal(index, LessonFixture.Tutorial.StepIndex);
        });
        // No input is given after the map lesson, so its own presses must be what loads level 1
        // and brings up that level's lesson.
        Assert.True(f.Host.RunUntil(() => GManager.Exists && LevelManager.Instance.GetCurrentLevelIndex() == 1, 20), "level 1 never loaded");
        Assert.True(f.Host.RunUntil(() => LessonFixture.Tutorial.Running?.tutorialTag == TutorialTag.LevelOne, 30), "level 1's lesson never started");
        GC.KeepAlive(menu);
    }

    [Theory]
    [InlineData(1, TutorialTag.LevelOne)]
    [InlineData(2, TutorialTag.LevelTwo)]
    public void A_level_lesson_plays_to_its_end_and_the_battle_goes_on(int level, TutorialTag tag)
    {
        var f = new LessonFixture(record: d =>
        {
            // This passes false for level 1 and true for level 2, so the lesson of the level under
            // test is still to play. Level 1 is recorded as cleared in both cases, so its lesson
            // has to start even on a level already won.
            Past(d, levelOne: level != 1);
            d.ClearLevel(1, 100, new Reward(), 0);
        });
        f.PlayLevel(level);
        Assert.Equal(tag, LessonFixture.Tutorial.Running!.tutorialTag);
        f.PlayLesson();
        var d = LessonFixture.Data;
        Assert.True(level == 1 ? d.IsLevelOneTutorComplete : d.IsLevelTwoTutorComplete);
        Assert.True(f.Host.RunUntil(() => !GManager.Instance.IsPause && !GManager.Instance.Board!.blockInput && BattleManager.Instance.turn == BattleTurn.Player, 10), "the battle never went on");
    }

    [Fact]
    public void The_treasure_lesson_buys_and_opens_a_box_through_its_holes()
    {
        var f = new LessonFixture(record: d => Past(d));
        f.OpenMap();
        var menu = MainMenu.Instance!;
        var data = LessonFixture.Data;
        int diamonds = data.TotalDiamond;
        // The lesson spends 20 diamonds, as checked at the end, so the new player must own at
        // least that many.
        Assert.True(diamonds >= 20);
        f.Tap(LessonFixture.Find(menu.leftPanel!, "Chests"));
        Assert.True(f.Host.RunUntil(() => LessonFixture.Tutorial.StepIndex >= 0, 5), "the treasure lesson never started");
        Assert.Equal(TutorialTag.Treasure, LessonFixture.Tutorial.Running!.tutorialTag);
        // The flag is already set once the first step shows, before anything is bought.
        Assert.True(data.IsTreasureTutorComplete);
        f.PlayLesson((index, step) =>
        {
            // This is the state that steps 0 to 3 leave: one box owned, the shop closed and the
            // box not yet opening.
            if (index == 4) Assert.True(data.Treasure == 1 && !menu.shopPanel!.opened && !menu.treasurePanel!.isOpening, $"boxes {data.Treasure}, shop open {menu.shopPanel!.opened}, diamonds {data.TotalDiamond}");
        });
        Assert.Equal(diamonds - 20, data.TotalDiamond);
        // The box bought in the lesson is used up, taking the count from 1 back to 0, and its
        // opening gave three rewards.
        Assert.Equal(0, data.Treasure);
        Assert.Equal(3, menu.treasurePanel!.lastReward.Count);
        Assert.False(menu.shopPanel!.opened);
        // The screen is the player's again: Back leaves it.
        f.Tap(LessonFixture.Find(menu.treasurePanel, "Back"));
        Assert.True(f.Host.RunUntil(() => !menu.treasurePanel.opened, 3));
    }

    [Fact]
    public void The_builder_lesson_shows_a_cards_information_and_ends_on_the_deck()
    {
        var f = new LessonFixture(record: d =>
        {
            Past(d);
            d.IsTreasureTutorComplete = true;
        });
        // The deck is set up here because OpenMap, unlike PlayLevel, does not do it.
        DeckManager.Instance.Init();
        f.OpenMap();
        var menu = MainMenu.Instance!;
        f.Tap(LessonFixture.Find(menu.leftPanel!, "Cards"));
        Assert.True(f.Host.RunUntil(() => LessonFixture.Tutorial.StepIndex >= 0, 5), "the builder lesson never started");
        Assert.Equal(TutorialTag.Builder, LessonFixture.Tutorial.Running!.tutorialTag);
        bool infoSeen = false;
        f.PlayLesson((index, step) =>
        {
            var panels = Runtime.Current.FindObjectsOfType<CardInfoPanel>();
            // The panel may close again before the lesson ends, so a sighting at the start of any
            // step is remembered. By step 3 there must have been one.
            if (panels.Any(p => p.gameObject.activeInHierarchy)) infoSeen = true;
            if (index == 3) Assert.True(infoSeen, $"last action {LessonFixture.Tutorial.LastAction}, panels {panels.Count()}");
        });
        // The check in the callback needs a step 3 to run at all; this one also holds for a
        // shorter lesson.
        Assert.True(infoSeen, "the card's information never opened");
        Assert.True(LessonFixture.Data.IsBuilderTutorComplete);
        // Cards marked unplayable are left out, so the deck must hold exactly four others.
        Assert.Equal(4, DeckManager.Instance.mainDeck.Count(c => !c.unplayable));
        var builder = menu.builderPanel!;
        f.Tap(LessonFixture.Find(builder, "Close"));
        Assert.True(f.Host.RunUntil(() => !builder.opened, 3));
    }
}
