/*
 * Drives a headless game through its lessons with pointer events and one typed name, failing where
 * a lesson, battle or screen does not reach the expected state within its limit. The test launches
 * the game, then alternates PlayLesson, which reacts to whatever step the tutorial manager shows,
 * with WinBattle, which plays a level out and returns to the map. Both read the game's singletons,
 * so the right scene must be loaded before they are called. Each stage starts from the screen and
 * player record left by the one before, so the order of calls matters. Tap, Child and the
 * answering network come from NewPlayerJourneyTests through the static using.
 */
using System.Numerics;

namespace Quillmoor.Desktop.Tests;

using static NewPlayerJourneyTests;

/// <summary>
/// A new player from the first launch through every lesson to a map with nothing held back, by
/// pointer events only (headless, seeded, nobody's bot on the player's side): the intro over
/// the title, the beginner level, the map's way to level 1, levels 1 and 2 with their lessons,
/// the treasure screen and the deck builder.
/// </summary>
public class LessonJourneyTests
{
    private static TutorialManager Lessons => TutorialManager.Instance;

    /// <summary>
    /// Board cells sit at whole world coordinates on the plane z = 0: cell (3, 2) is the world
    /// point (3, 2, 0), which the main camera projects to a pointer position.
    /// </summary>
    private static Vector2 ScreenOfCell(int x, int y)
    {
        var s = Camera.main!.WorldToScreenPoint(new Vector3(x, y, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Drags from the first cell to the second, so callers pass the piece to move first and its
    /// destination second.
    /// </summary>
    private static void Swipe(HeadlessHost host, int x1, int y1, int x2, int y2)
    {
        host.PointerMove(ScreenOfCell(x1, y1));
        host.PointerDown(ScreenOfCell(x1, y1));
        host.PointerMove(ScreenOfCell(x2, y2));
        host.PointerUp(ScreenOfCell(x2, y2));
    }

    /// <summary>
    /// Clicks a bare screen point. Unlike Tap it has no object whose visibility it could check
    /// first.
    /// </summary>
    private static void TapAt(HeadlessHost host, Vector2 at)
    {
        host.PointerMove(at);
        host.PointerDown(at);
        host.PointerUp(at);
    }

    private static Vector2 HoleCentre(TutorialPanel panel)
    {
        var hole = panel.Hole!.Value;
        var rt = panel.gameObject.rectTransform!;
        var r = RectTransformUtility.ScreenRect(rt);
        // The hole is measured in the panel's own units, the pointer in screen units. A panel 400
        // wide that is drawn 800 wide gives a scale of 2, so a hole centre at X = 50 lies 100 to
        // the right of the panel's left edge. The width's ratio serves for both axes.
        float scale = r.width / rt.rect.width;
        return new Vector2(r.x + hole.center.X * scale, r.y + hole.center.Y * scale);
    }

    /// <summary>Plays the running lesson to its end as a player: reads, swipes what it forces, presses what its hole shows.</summary>
    private static void PlayLesson(HeadlessHost host, TutorialTag expected)
    {
        // A negative step index means no step is showing yet, so the tag and panel are read only
        // after this wait.
        Assert.True(host.RunUntil(() => Lessons.StepIndex >= 0, 20), $"the {expected} lesson never started");
        Assert.Equal(expected, Lessons.Running!.tutorialTag);
        var panel = GlobalMenu.Instance!.tutorialPanel!;
        // The guard ends a lesson that keeps going after 60 rounds; the assertion below the loop
        // then reports it.
        for (int guard = 0; Lessons.IsTutorialOngoing && guard < 60; guard++)
        {
            if (Lessons.StepIndex < 0)
            {
                host.Step();
                continue;
            }
            // Taken before any input, because the wait at the end of the round detects progress by
            // the index differing from this one.
            int index = Lessons.StepIndex;
            var step = Lessons.CurrentStep!;
            var forced = step.elements.Where(e => e.forceToMove).ToList();
            // A timed pause gets no input: the empty branch keeps it out of the taps below, and
            // the wait at the end of the round lets it run out.
            if (step.pauseDuration > 0f) { }
            else if (!step.playable) TapAt(host, new Vector2(Screen.width * 0.5f, Screen.height * 0.45f));
            else if (forced.Count >= 2)
            {
                // A swipe counts only on a settled board that accepts input, so wait for that
                // first. The drag then goes from the second forced cell to the first.
                Assert.True(host.RunUntil(() => GManager.Instance.Board is { } b && b.IsAtRest() && !b.blockInput && !GManager.Instance.IsPause, 20));
                Swipe(host, forced[1].x, forced[1].y, forced[0].x, forced[0].y);
            }
            else if (step.blockPanel)
            {
                host.RunFor(1);
                TapAt(host, HoleCentre(panel));
            }
            else if (step.passCondition == Condition.None) TapAt(host, new Vector2(Screen.width * 0.5f, Screen.height * 0.45f));
            Assert.True(host.RunUntil(() => !Lessons.IsTutorialOngoing || Lessons.StepIndex != index, 60), $"{expected} step {index} (\"{step.text}\") never ended");
        }
        Assert.False(Lessons.IsTutorialOngoing, $"the {expected} lesson never ended");
    }

    /// <summary>Plays the player's side of the running battle with the pointer, each time the move the bot would choose.</summary>
    private static void WinBattle(HeadlessHost host)
    {
        var loop = GManager.Instance;
        var board = loop.Board!;
        var bot = board.GetComponent<Bot>()!;
        for (int guard = 0; loop.Ending == LevelEnding.None && guard < 400; guard++)
        {
            // Ready means either that the battle has ended or that the player may move: their
            // turn, pieces at rest, input open and no pause.
            bool ready = host.RunUntil(() => loop.Ending != LevelEnding.None || (BattleManager.Instance.turn == BattleTurn.Player
                && board.IsAtRest() && !board.blockInput && !loop.IsPause && board.PlayerInputEnabled && !loop.IsGameOver), 60);
            // Leaving the loop is not yet a verdict. The game can be over before its ending is
            // set, so the assertions below wait for the ending and check that it is a win.
            if (!ready || loop.Ending != LevelEnding.None || loop.IsGameOver) break;
            // The bot only picks the move; the swipe carries it out, so the game sees ordinary
            // pointer input.
            var move = bot.GetSmartMove(board.Deadlock!.GetAvailableMove(board.AllGamePieces, 3));
            int turn = BattleManager.Instance.turnCount;
            Swipe(host, move.piece.xIndex, move.piece.yIndex, move.unmatchedPiece.xIndex, move.unmatchedPiece.yIndex);
            // The result is ignored on purpose: if the turn count has not changed in time, the
            // next round picks a move again, within the 400 rounds allowed.
            host.RunUntil(() => BattleManager.Instance.turnCount != turn || loop.IsGameOver, 30);
        }
        Assert.True(host.RunUntil(() => loop.Ending != LevelEnding.None, 120), "the battle never ended");
        Assert.Equal(LevelEnding.Win, loop.Ending);
        var win = GameMenu.Instance!.winPanel!;
        // Ok is tapped only once the panel is open, has finished counting and stands still, since
        // Tap aims at where the button is at that moment.
        Assert.True(host.RunUntil(() => win.opened && !win.IsCounting && win.mover is { IsMoving: false }, 20));
        Tap(host, Child(win, "Ok"));
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveSceneName == MenuManager.MAIN_MENU_SCENE && MainMenu.Instance is { } m && m.gameObject.activeInHierarchy, 15), "not back on the map");
        host.RunFor(1);
    }

    /// <summary>
    /// Starts a level from the map through its preview. The map must be showing and the level
    /// unlocked; it returns once that level is the current one.
    /// </summary>
    private static void PlayMapLevel(HeadlessHost host, int level)
    {
        var map = host.Runtime.FindObjectOfType<WorldMap>(false)!;
        var button = map.GetComponentsInChildren<LevelSelectUI>().Single(b => b.level == level);
        Assert.True(button.Unlocked);
        Tap(host, button.gameObject);
        var preview = MainMenu.Instance!.levelSelectPanel!;
        Assert.True(host.RunUntil(() => preview.opened && preview.mover is { IsMoving: false }, 3));
        Tap(host, preview.playButton!.gameObject);
        Assert.True(host.RunUntil(() => GManager.Exists && LevelManager.Instance.GetCurrentLevelIndex() == level, 20), $"level {level} never loaded");
    }

    [Fact]
    public void A_new_player_goes_through_every_lesson_by_pointer_to_a_free_map()
    {
        var web = new AnsweringWeb();
        var host = DesktopGame.CreateHeadless(9, LaunchOptions.Default with { Dev = true }, web: web);
        host.Runtime.Scenes.LoadImmediate(StartupScene.NAME);
        Preloader? preloader = null;
        // The condition also stores the preloader it finds, which is how the variable is filled
        // for the lines below.
        Assert.True(host.RunUntil(() => (preloader = host.Runtime.FindObjectOfType<Preloader>(false)) is { Stage: StartupStage.WaitingForName }, 10));
        var container = preloader!.signUpContainer!;
        Tap(host, container.playerNameInput!.gameObject);
        host.Runtime.Input.TypedText = "Pip";
        // The typed text needs steps of the game to reach the field, and the button shows only
        // after that; Tap would fail on a hidden button.
        host.Step();
        host.Step();
        Tap(host, container.button!);
        var data = DataManager.Instance;

        // The intro over the title; then Play takes a new player into the beginner level.
        PlayLesson(host, TutorialTag.Intro);
        Assert.True(data.IsIntroTutorComplete);
        Assert.True(host.RunUntil(() => StartMenu.Instance is { IsTitleShown: true }, 10));
        Tap(host, StartMenu.Instance!.playButton!);
        Assert.True(host.RunUntil(() => GManager.Exists && LevelManager.Instance.GetCurrentLevelIndex() == 0, 20), "Play did not open the beginner level");
        PlayLesson(host, TutorialTag.Beginner);
        Assert.True(data.IsBeginnerTutorComplete);
        WinBattle(host);

        // The map shows the way to level 1, whose lesson plays in the level.
        Assert.False(MainMenu.Instance!.leftPanel!.gameObject.activeSelf);
        // This lesson presses the way into level 1 itself, so PlayMapLevel is not needed until
        // level 2.
        PlayLesson(host, TutorialTag.LevelOneSelect);
        Assert.True(host.RunUntil(() => GManager.Exists && LevelManager.Instance.GetCurrentLevelIndex() == 1, 20), "the map lesson did not start level 1");
        PlayLesson(host, TutorialTag.LevelOne);
        Assert.True(data.IsLevelOneTutorComplete);
        WinBattle(host);

        // Level 2 and its lesson.
        PlayMapLevel(host, 2);
        PlayLesson(host, TutorialTag.LevelTwo);
        Assert.True(data.IsLevelTwoTutorComplete);
        WinBattle(host);

        // The side bar: the treasure screen's lesson buys and opens a box, the builder's shows the deck.
        var menu = MainMenu.Instance!;
        Assert.True(menu.leftPanel!.gameObject.activeInHierarchy);
        Tap(host, Child(menu.leftPanel, "Chests"));
        PlayLesson(host, TutorialTag.Treasure);
        Assert.Equal(3, menu.treasurePanel!.lastReward.Count);
        Tap(host, Child(menu.treasurePanel, "Back"));
        Assert.True(host.RunUntil(() => !menu.treasurePanel.opened, 3));
        host.RunFor(0.5);
        Tap(host, Child(menu.leftPanel, "Cards"));
        PlayLesson(host, TutorialTag.Builder);
        Assert.True(data.IsBuilderTutorComplete);
        var builder = menu.builderPanel!;
        Tap(host, Child(builder, "Close"));
        Assert.True(host.RunUntil(() => !builder.opened, 3));
        host.RunFor(1);

        // A free map: every lesson done, none running, the map scrolls, the shop opens from the top bar, level 3 waits.
        Assert.True(data.IsIntroTutorComplete && data.IsBeginnerTutorComplete && data.IsLevelOneTutorComplete
            && data.IsLevelTwoTutorComplete && data.IsTreasureTutorComplete && data.IsBuilderTutorComplete);
        Assert.False(Lessons.IsTutorialOngoing);
        var map = host.Runtime.FindObjectOfType<WorldMap>(false)!;
        Assert.True(map.scrollRect!.vertical);
        Assert.True(map.GetComponentsInChildren<LevelSelectUI>().Single(b => b.level == 3).Unlocked);
        // The Shop button is looked up under the left panel, the same one that holds Chests and
        // Cards.
        Tap(host, Child(menu.leftPanel, "Shop"));
        Assert.True(host.RunUntil(() => menu.shopPanel!.opened, 3), "the shop did not open");
        Assert.False(host.Runtime.QuitRequested);
    }
}
