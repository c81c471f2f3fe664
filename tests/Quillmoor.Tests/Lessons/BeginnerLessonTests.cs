/*
 * Plays the level 0 lesson in a headless game and checks the board it starts on, the swaps it
 * refuses, the flags it saves and how Escape ends it. Each test builds a LessonFixture and then
 * calls PlayLevel, which loads the scene and returns only once a step is showing. The managers are
 * reached through static instances, so a test works with its newest fixture. The full run hands
 * PlayLesson a callback that is called before the fixture acts on a step, so its checks see the
 * step not yet played.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Lessons;

/// <summary>The beginner lesson on level 0, played by pointer events in the real level scene.</summary>
public class BeginnerLessonTests
{
    // The beginner board, visible rows from the bottom (y = 0): K dark, W water, E earth, F fire,
    // N nature, U dust, D diamond.
    private static readonly string[] s_rows = { "KKEFUWEF", "WWUNUFEN", "EEWKWKNE", "EFFUNEUW", "WNKUKWKE", "WKWNFUUN", "NWUFWFKN", "KWDWFUEE" };

    [Fact]
    public void Level_zero_starts_on_the_lesson_board_with_the_player_to_move()
    {
        var f = new LessonFixture();
        f.PlayLevel(0);
        var board = GManager.Instance.Board!;
        for (int y = 0; y < s_rows.Length; y++)
            for (int x = 0; x < 8; x++)
            {
                var piece = board.AllGamePieces[x, y];
                Assert.NotNull(piece);
                // The rows are indexed by y and then x, with row 0 at the bottom. D has no arm of
                // its own and falls to None: the only one is at x = 2 of row 7, the cell checked
                // for a Collectible below.
                var expected = s_rows[y][x] switch
                {
                    'K' => MatchValue.Darkness,
                    'W' => MatchValue.Water,
                    'E' => MatchValue.Earth,
                    'F' => MatchValue.Fire,
                    'N' => MatchValue.Nature,
                    'U' => MatchValue.Empty,
                    _ => MatchValue.None,
                };
                Assert.True(expected == piece!.matchValue, $"cell ({x},{y}) holds {piece.matchValue}, the lesson's board has {expected}");
            }
        Assert.IsType<Collectible>(board.AllGamePieces[2, 7]);
        Assert.Equal(BattleTurn.Player, BattleManager.Instance.turn);
        Assert.True(GManager.Instance.IsPause);
    }

    [Fact]
    public void The_beginner_lesson_plays_to_its_end_by_pointer_refusing_any_other_swap_and_saves_its_flags()
    {
        var f = new LessonFixture();
        int diamonds = LessonFixture.Data.TotalDiamond;
        f.PlayLevel(0);
        var script = LessonFixture.Tutorial.Running!;
        Assert.Equal(TutorialTag.Beginner, script.tutorialTag);
        bool forcedSeen = false;
        f.PlayLesson((index, step) =>
        {
            var panel = f.Panel;
            Assert.Equal(!step.playable, panel.overlay!.activeInHierarchy);
            Assert.Equal(!step.playable, panel.tutor!.activeInHierarchy);
            Assert.Equal(step.blockPanel, panel.blockPanel1!.gameObject.activeInHierarchy);
            if (!step.noText && step.text.Length > 0)
            {
                Assert.True(panel.chatBubble!.activeInHierarchy);
                // The bubble's text fills in over time, so it gets up to 5 seconds to match.
                Assert.True(f.Host.RunUntil(() => panel.textContent!.GetComponent<Text>()!.text == step.text, 5), "the bubble never finished typing");
            }
            if (!step.elements.Any(e => e.forceToMove)) return;
            forcedSeen = true;
            Assert.NotNull(panel.cursorObject);
            // The board must be at rest, unblocked and unpaused before the swipe. Otherwise the
            // pieces could stay put for the wrong reason, and the refusal below would prove
            // nothing.
            Assert.True(f.Host.RunUntil(() => GManager.Instance.Board is { } b && b.IsAtRest() && !b.blockInput && !GManager.Instance.IsPause, 20));
            var board = GManager.Instance.Board!;
            // Any other swap that would make a run is refused while the lesson wants its own.
            var other = board.Deadlock!.GetAvailableMove(board.AllGamePieces, 3)
                .First(m => !step.elements.Any(e => e.forceToMove && (e.x == m.piece.xIndex && e.y == m.piece.yIndex || e.x == m.unmatchedPiece.xIndex && e.y == m.unmatchedPiece.yIndex)));
            // A shallow copy is enough, since a swap changes which piece a cell holds. Cast
            // flattens both grids so that they are compared cell by cell.
            var before = (GamePiece?[,])board.AllGamePieces.Clone();
            f.Swipe(other.piece.xIndex, other.piece.yIndex, other.unmatchedPiece.xIndex, other.unmatchedPiece.yIndex);
            // One second gives a wrongly accepted swap time to move pieces or pass the turn.
            f.Run(1);
            Assert.Equal(before.Cast<GamePiece?>(), board.AllGamePieces.Cast<GamePiece?>());
            Assert.Equal(BattleTurn.Player, BattleManager.Instance.turn);
            Assert.Equal(index, LessonFixture.Tutorial.StepIndex);
        });
        // Without this, a script with no forced step would pass with the refusal never tried.
        Assert.True(forcedSeen, "the lesson forced no move");

        var data = LessonFixture.Data;
        Assert.True(data.IsBeginnerTutorComplete);
        Assert.True(data.GetMapLevelInfo(1).unlocked);
        // The total was taken before the level opened, so the lesson must leave it as it was.
        Assert.Equal(diamonds, data.TotalDiamond);
        Assert.False(f.Panel.gameObject.activeInHierarchy);
        // The level goes on as a battle the player plays.
        Assert.True(f.Host.RunUntil(() => !GManager.Instance.IsPause && !GManager.Instance.Board!.blockInput, 10));
        Assert.Equal(BattleTurn.Player, BattleManager.Instance.turn);

        // The flags are in the files: a new start of the game on them knows the lesson is done.
        var again = new LessonFixture(storage: f.Storage);
        // This reads the second game's data: its fixture has made itself current and loaded from
        // the same storage.
        Assert.True(LessonFixture.Data.IsBeginnerTutorComplete);
        Assert.True(LessonFixture.Data.GetMapLevelInfo(1).unlocked);
        GC.KeepAlive(again);
    }

    [Fact]
    public void Escape_leaves_the_beginner_lesson_and_the_level_goes_on_with_the_map_open_after()
    {
        var f = new LessonFixture();
        f.PlayLevel(0);
        f.PlayStep();
        f.PlayStep();
        Assert.True(f.Panel.skipButton!.activeInHierarchy);
        f.Host.Runtime.Input.SetKey(KeyCode.Escape, true);
        f.Host.Step();
        f.Host.Runtime.Input.SetKey(KeyCode.Escape, false);
        Assert.True(f.Host.RunUntil(() => !LessonFixture.Tutorial.IsTutorialOngoing, 2));
        // Leaving early counts the same as finishing: the lesson is marked done and level 1 is
        // unlocked.
        Assert.True(LessonFixture.Data.IsBeginnerTutorComplete);
        Assert.True(LessonFixture.Data.GetMapLevelInfo(1).unlocked);
        Assert.False(f.Panel.gameObject.activeInHierarchy);
        Assert.False(GameMenu.Instance!.pausePanel!.IsPaused, "Escape also opened the pause menu");
        Assert.True(f.Host.RunUntil(() => !GManager.Instance.IsPause && !GManager.Instance.Board!.blockInput, 10), "the battle never went on");
        // No forced piece may stay behind once the board is the player's again.
        Assert.Empty(GManager.Instance.Board!.forceSelectedPieces);
    }
}
