/*
 * Drives TutorialManager with small hand-made scripts and checks when StepIndex moves on and which
 * lesson flags DataManager holds afterwards. A test first calls NewGame, since the managers are
 * reached through static instances that must belong to the current runtime. Script and Read build
 * the steps, StartTutorial starts them, and nothing advances until the host runs simulated time.
 * Lower time limits are therefore checked with RunFor and an unchanged index, upper ones with the
 * result of a bounded RunUntil.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Lessons;

/// <summary>How a script's steps end, and what a script leaves in the record, on a bare headless game.</summary>
public class StepRulesTests
{
    /// <summary>
    /// Stands in for the game loop, so a test can read the pause flag the tutorial writes without
    /// loading a level scene.
    /// </summary>
    private sealed class FakeLoop : ITutorialPausable
    {
        public bool TutorialPause { get; set; }
    }

    /// <summary>
    /// The runtime is made current before DataManager.Instance is touched, and the record is loaded
    /// before the player is named. The tests rely on this order to start from a new player whose
    /// lesson flags are unset.
    /// </summary>
    private static HeadlessHost NewGame()
    {
        var host = HeadlessHost.Create(5, o => o.Content = FolderContent.FindDefault());
        host.Runtime.MakeCurrent();
        var data = DataManager.Instance;
        data.Load();
        data.SetNewPlayer("Ana");
        return host;
    }

    /// <summary>
    /// The level is derived from the tag, so a script cannot be tied to a level that is not its
    /// lesson's.
    /// </summary>
    private static Tutorial Script(TutorialTag tag, params TutorialStep[] steps) =>
        new() { tutorialTag = tag, levelIndex = TutorialContent.LevelOf(tag), steps = steps.ToList() };

    /// <summary>
    /// Neither playable nor timed, so in these tests such a step stays until Next is called.
    /// </summary>
    private static TutorialStep Read(string text = "read me") => new() { text = text };

    [Theory]
    // condition, whose turn it is, seconds of pause: the step ends after the pause whatever the condition says
    [InlineData(Condition.PlayerTurn, BattleTurn.Opponent, 2f)]
    [InlineData(Condition.OpponentTurn, BattleTurn.Player, 1.5f)]
    [InlineData(Condition.Awake, BattleTurn.Player, 2f)]
    [InlineData(Condition.None, BattleTurn.Player, 0.5f)]
    public void A_paused_step_ends_after_its_seconds_whatever_its_condition(Condition condition, BattleTurn turn, float seconds)
    {
        var host = NewGame();
        // In the first two rows this is the side the condition does not wait for, so only the
        // pause can end the step.
        BattleManager.Instance.turn = turn;
        var tutorial = TutorialManager.Instance;
        var script = Script(TutorialTag.Intro, new TutorialStep { passCondition = condition, pauseDuration = seconds }, Read());
        tutorial.StartTutorial(script);
        // The first step does not show in the same instant as StartTutorial, so the timing starts
        // once index 0 is reached.
        Assert.True(host.RunUntil(() => tutorial.StepIndex == 0, 2));
        // Stops a tenth of a second short. A pause of 2 must still hold at 1.9 and be over by 2.1.
        host.RunFor(seconds - 0.1);
        Assert.Equal(0, tutorial.StepIndex);
        Assert.True(host.RunUntil(() => tutorial.StepIndex == 1, 0.2), "the paused step outlived its seconds");
    }

    [Fact]
    public void A_tap_made_before_a_read_step_is_drawn_ends_that_step_at_once()
    {
        var host = NewGame();
        var tutorial = TutorialManager.Instance;
        tutorial.StartTutorial(Script(TutorialTag.Intro, new TutorialStep { pauseDuration = 1f }, Read("first"), Read("second")));
        Assert.True(host.RunUntil(() => tutorial.StepIndex == 0, 2));
        tutorial.Next(); // the overlay was tapped while the timed step showed
        // One Next call has to carry the index from 0 to 2: the limit covers the one-second pause
        // and leaves 0.3 seconds for the remembered tap to end "first".
        Assert.True(host.RunUntil(() => tutorial.StepIndex == 2, 1.3), "the early tap did not end the read step");
        // The tap is spent on one step only, so "second" must still be showing a second later.
        host.RunFor(1);
        Assert.Equal(2, tutorial.StepIndex);
    }

    [Theory]
    // the step's condition, the action broadcast, does it end the step, after how many seconds at least
    [InlineData(Condition.Awake, PlayerAction.Awake, true, 1.0)]
    [InlineData(Condition.Awake, PlayerAction.OpenTreasure, false, 0)]
    [InlineData(Condition.None, PlayerAction.Awake, false, 0)]
    [InlineData(Condition.None, PlayerAction.OpenTreasure, true, 0)]
    [InlineData(Condition.None, PlayerAction.HideCardInfo, true, 0)]
    [InlineData(Condition.None, PlayerAction.None, false, 0)]
    [InlineData(Condition.None, (PlayerAction)99, false, 0)]
    public void Actions_end_the_steps_that_wait_for_them(Condition condition, PlayerAction action, bool ends, double after)
    {
        var host = NewGame();
        var tutorial = TutorialManager.Instance;
        tutorial.StartTutorial(Script(TutorialTag.Intro, new TutorialStep { passCondition = condition, playable = true }, Read()));
        Assert.True(host.RunUntil(() => tutorial.StepIndex == 0, 2));
        // Condition None accepts the real actions in the rows except Awake, while None and the
        // cast value 99 leave the step waiting.
        ActionManager.Instance.BroadcastAction(action);
        // Only the Awake row has a delay: the index must hold at 0 for 0.9 seconds, then change
        // before 1.3. The other rows go straight to the 0.4-second window.
        if (after > 0)
        {
            host.RunFor(after - 0.1);
            Assert.Equal(0, tutorial.StepIndex);
        }
        bool ended = host.RunUntil(() => tutorial.StepIndex == 1, 0.4);
        // For the rows that must not end the step, RunUntil has to run out of time and return
        // false.
        Assert.Equal(ends, ended);
    }

    [Theory]
    [InlineData(TutorialTag.Builder, true)]
    [InlineData(TutorialTag.Treasure, false)]
    [InlineData(TutorialTag.Intro, false)]
    [InlineData(TutorialTag.LevelOneSelect, false)]
    public void Card_info_may_open_only_during_the_builder_lesson(TutorialTag tag, bool allowed)
    {
        var host = NewGame();
        var tutorial = TutorialManager.Instance;
        // Checked before, during and after the script, so the permission is shown to follow the
        // running lesson and not a flag left in the record.
        Assert.False(tutorial.IsCardInfoAllow);
        tutorial.StartTutorial(Script(tag, Read()));
        Assert.True(host.RunUntil(() => tutorial.StepIndex == 0, 2));
        Assert.Equal(allowed, tutorial.IsCardInfoAllow);
        tutorial.Next();
        Assert.True(host.RunUntil(() => !tutorial.IsTutorialOngoing, 2));
        Assert.False(tutorial.IsCardInfoAllow);
    }

    [Fact]
    public void The_beginner_lesson_records_level_zero_as_cleared_with_nothing_paid()
    {
        var host = NewGame();
        var data = DataManager.Instance;
        // Taken before completion, so the later comparison shows that clearing level 0 this way
        // pays no diamonds, hearts or stars.
        int diamonds = data.TotalDiamond, hearts = data.TotalLife, stars = data.TotalStar;
        Assert.False(data.GetMapLevelInfo(1).unlocked);
        TutorialManager.Instance.SetComplete(TutorialTag.Beginner);
        Assert.True(data.IsBeginnerTutorComplete);
        Assert.True(data.GetMapLevelInfo(1).unlocked);
        Assert.Equal((diamonds, hearts, stars), (data.TotalDiamond, data.TotalLife, data.TotalStar));
        // With level 0 recorded as cleared this returns 1, so the result must not be read as the
        // index of the last cleared level.
        Assert.Equal(1, LevelManager.Instance.GetClearedLevelIndex());
    }

    [Fact]
    public void The_treasure_lesson_counts_as_done_as_soon_as_it_starts()
    {
        var host = NewGame();
        var data = DataManager.Instance;
        var tutorial = TutorialManager.Instance;
        tutorial.StartTutorial(Script(TutorialTag.Treasure, Read(), Read()));
        // Two steps are scripted and the first is still showing, so the flag checked next cannot
        // come from finishing the script.
        Assert.True(host.RunUntil(() => tutorial.StepIndex == 0, 2));
        Assert.True(data.IsTreasureTutorComplete);
        Assert.False(data.IsBuilderTutorComplete);
    }

    [Fact]
    public void A_level_lesson_holds_the_game_between_steps_and_lets_it_go_during_playable_ones_and_after()
    {
        var host = NewGame();
        var tutorial = TutorialManager.Instance;
        var loop = new FakeLoop();
        // The level is supplied through a delegate. Zero is the level of the Beginner script,
        // which lets StartTutorial find it among the scripts set below.
        tutorial.currentLevelIndex = () => 0;
        tutorial.SetScripts(new[] { Script(TutorialTag.Beginner, Read(), new TutorialStep { playable = true, passCondition = Condition.None }) });
        // This overload takes the loop to pause instead of a script, and picks the script by the
        // current level.
        tutorial.StartTutorial(loop);
        Assert.True(tutorial.isTutorial);
        // The hold begins with the call itself, before the first step is drawn; otherwise the
        // level could run on in that gap.
        Assert.True(loop.TutorialPause);
        Assert.True(host.RunUntil(() => tutorial.StepIndex == 0, 2));
        Assert.True(loop.TutorialPause);
        tutorial.Next();
        Assert.True(host.RunUntil(() => tutorial.StepIndex == 1, 1));
        // A playable step needs the game to move, so the hold is dropped while it shows.
        Assert.False(loop.TutorialPause);
        tutorial.Next();
        Assert.True(host.RunUntil(() => !tutorial.IsTutorialOngoing, 1));
        Assert.False(loop.TutorialPause);
        Assert.True(DataManager.Instance.IsBeginnerTutorComplete);
        // Its flag set, the level's lesson never starts again.
        tutorial.StartTutorial(loop);
        Assert.False(tutorial.isTutorial);
        Assert.False(tutorial.IsTutorialOngoing);
    }

    [Theory]
    // the level, its flag already set, who the lesson says starts, the drawn side, who starts
    [InlineData(0, false, false, true, false)]
    [InlineData(0, true, false, true, true)]
    [InlineData(1, false, true, false, true)]
    [InlineData(3, false, false, true, true)]
    public void The_level_lesson_chooses_who_moves_first_until_it_is_done(int level, bool done, bool lessonStart, bool drawn, bool expected)
    {
        // The host is not kept, because the answer comes straight from a call and no time has to
        // pass.
        NewGame();
        var tutorial = TutorialManager.Instance;
        tutorial.currentLevelIndex = () => level;
        // Both scripts get the same playerStart, so a row's outcome depends on whether its level
        // has an unfinished lesson, not on which script was found.
        var beginner = Script(TutorialTag.Beginner, Read());
        beginner.playerStart = lessonStart;
        var one = Script(TutorialTag.LevelOne, Read());
        one.playerStart = lessonStart;
        tutorial.SetScripts(new[] { beginner, one });
        DataManager.Instance.IsBeginnerTutorComplete = done;
        DataManager.Instance.IsLevelOneTutorComplete = done;
        // At level 0 an unfinished lesson turns a drawn true into false; with the flag set the
        // drawn true stands. Level 3 has no script in the set, so the draw stands there too.
        Assert.Equal(expected, tutorial.OverrideStartingPlayer(drawn));
    }

    [Fact]
    public void A_script_with_no_steps_completes_after_half_a_second_and_a_frame()
    {
        var host = NewGame();
        var tutorial = TutorialManager.Instance;
        tutorial.StartTutorial(Script(TutorialTag.Builder));
        Assert.True(tutorial.IsTutorialOngoing);
        // With no steps to wait for, completion still takes time: the flag must be unset at 0.45
        // seconds and set by 0.65.
        host.RunFor(0.45);
        Assert.False(DataManager.Instance.IsBuilderTutorComplete);
        Assert.True(host.RunUntil(() => !tutorial.IsTutorialOngoing, 0.2));
        Assert.True(DataManager.Instance.IsBuilderTutorComplete);
    }
}
