using Quillmoor.Engine;

namespace Quillmoor.Tests.Lessons;

/// <summary>
/// The player closes the game at every step of every lesson and starts it again: each time the
/// game comes back on something to press that leads on (the lesson again, the title's Play, a
/// level of the map, a battle that goes on), never on a screen that waits for nothing.
/// </summary>
public class QuitWalkTests
{
    private static void Before(TutorialTag tag, DataManager d)
    {
        if (tag == TutorialTag.Intro) return;
        d.IsIntroTutorComplete = true;
        if (tag == TutorialTag.Beginner) return;
        d.IsBeginnerTutorComplete = true;
        d.ClearLevel(0, 0, new Reward(), 0);
        if (tag is TutorialTag.LevelOneSelect or TutorialTag.LevelOne) return;
        d.IsLevelOneTutorComplete = true;
        d.ClearLevel(1, 100, new Reward(), 0);
    }

    /// <summary>Brings the lesson of <paramref name="tag"/> on screen, the way a player reaches it.</summary>
    private static void Reach(LessonFixture f, TutorialTag tag)
    {
        switch (tag)
        {
            case TutorialTag.Intro: f.OpenTitle(); break;
            case TutorialTag.Beginner: f.PlayLevel(0); break;
            case TutorialTag.LevelOne: f.PlayLevel(1); break;
            case TutorialTag.LevelTwo: f.PlayLevel(2); break;
            case TutorialTag.LevelOneSelect: f.OpenMap(); break;
            case TutorialTag.Treasure:
                f.OpenMap();
                f.Tap(LessonFixture.Find(MainMenu.Instance!.leftPanel!, "Chests"));
                break;
            case TutorialTag.Builder:
                f.OpenMap();
                f.Tap(LessonFixture.Find(MainMenu.Instance!.leftPanel!, "Cards"));
                break;
        }
        Assert.True(f.Host.RunUntil(() => LessonFixture.Tutorial.StepIndex >= 0, 10), $"the {tag} lesson never started");
        Assert.Equal(tag, LessonFixture.Tutorial.Running!.tutorialTag);
    }

    [Theory]
    [InlineData(TutorialTag.Intro)]
    [InlineData(TutorialTag.Beginner)]
    [InlineData(TutorialTag.LevelOneSelect)]
    [InlineData(TutorialTag.LevelOne)]
    [InlineData(TutorialTag.LevelTwo)]
    [InlineData(TutorialTag.Treasure)]
    [InlineData(TutorialTag.Builder)]
    public void Closing_the_game_at_any_step_and_starting_again_leaves_a_way_on(TutorialTag tag)
    {
        int steps = LessonFixture.StepsOf(tag), walked = 0;
        for (int stop = 0; stop < steps; stop++)
        {
            var storage = new MemoryStorage();
            var first = new LessonFixture(seed: 20 + stop, storage: storage, record: d => Before(tag, d));
            Reach(first, tag);
            while (LessonFixture.Tutorial.IsTutorialOngoing && LessonFixture.Tutorial.StepIndex < stop) first.PlayStep();
            if (!LessonFixture.Tutorial.IsTutorialOngoing) break;
            // The window closes: the game saves on its way out.
            LessonFixture.Data.SaveOffline();

            var again = new LessonFixture(seed: 40 + stop, storage: storage);
            again.OpenTitle();
            string where = $"{tag} closed at step {stop}";
            AssertWayOn(again, where);
            walked++;
        }
        Assert.Equal(steps, walked);
    }

    /// <summary>Presses on, by pointer only, until the player is somewhere that plainly goes on.</summary>
    private static void AssertWayOn(LessonFixture f, string where)
    {
        for (int action = 0; action < 12; action++)
        {
            f.Run(1);
            var tutorial = LessonFixture.Tutorial;
            if (tutorial.IsTutorialOngoing && tutorial.StepIndex >= 0)
            {
                // A lesson is up: a step a player can play moves it on.
                f.PlayStep();
                return;
            }
            if (GManager.Exists && GManager.Instance.Board is { } board)
            {
                Assert.True(f.Host.RunUntil(() => LessonFixture.Tutorial.StepIndex >= 0
                    || (!GManager.Instance.IsPause && (BattleManager.Instance.turn == BattleTurn.Opponent || !board.blockInput)), 30), where + ": the battle stands still");
                if (LessonFixture.Tutorial.StepIndex >= 0) f.PlayStep();
                return;
            }
            if (StartMenu.Instance is { } title && title.gameObject.activeInHierarchy)
            {
                f.PressPlay();
                continue;
            }
            if (MainMenu.Instance is { } menu && menu.gameObject.activeInHierarchy)
            {
                var map = Runtime.Current.FindObjectOfType<WorldMap>(false);
                Assert.NotNull(map);
                var open = map!.GetComponentsInChildren<LevelSelectUI>().Where(b => b.Unlocked && b.gameObject.activeInHierarchy).OrderBy(b => b.level).ToList();
                Assert.True(open.Count > 0, where + ": the map has no level to play");
                f.Tap(open[^1].gameObject);
                var preview = menu.levelSelectPanel!;
                Assert.True(f.Host.RunUntil(() => preview.opened && preview.playButton!.gameObject.activeInHierarchy, 3), where + ": the level's preview offers no Play");
                return;
            }
        }
        Assert.Fail(where + ": nothing on screen led on");
    }
}
