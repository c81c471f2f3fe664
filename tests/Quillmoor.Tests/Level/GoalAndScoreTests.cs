/*
 * Checks the level goals, the score counter and GManager's rules for ending play on hand-built
 * objects, without loading a level scene. Scene assembles a goal, a GManager and usually a
 * ScoreManager; a test then sets the goal's counters and asks IsGameOver and IsWinner, which are
 * separate answers. Where timing matters, PlayGameRoutine is started on the host and time is
 * stepped by frames or seconds. The collection and reward tests build their own objects and switch
 * the game loop off.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Level;

public class GoalAndScoreTests
{
    /// <summary>
    /// The object stays inactive until the goal and GManager are both on it, so neither starts up
    /// without the other. One frame is then run to let them start. A second call makes a new host,
    /// and GManager.Instance then means the new scene's.
    /// </summary>
    private static (HeadlessHost host, GameObject loop) Scene(Action<GameObject> addGoal, bool withScore = true)
    {
        var host = HeadlessHost.Create(7);
        var go = new GameObject("GameManager", ui: false, active: false);
        addGoal(go);
        go.AddComponent<GManager>();
        if (withScore) new GameObject("Score").AddComponent<ScoreManager>();
        go.SetActive(true);
        host.RunFrames(1);
        return (host, go);
    }

    [Theory]
    [InlineData(999, 0)]
    [InlineData(1000, 1)]
    [InlineData(1999, 1)]
    [InlineData(2000, 2)]
    [InlineData(3000, 3)]
    [InlineData(3500, 3)]
    [InlineData(0, 0)]
    public void Score_goals_reached_count_as_stars(int score, int stars)
    {
        // The goals are left at their defaults, which the rows show to be 1000, 2000 and 3000:
        // 1999 still gives 1 star, 2000 gives 2, and 3500 stays at 3.
        var (_, go) = Scene(g => g.AddComponent<LevelGoalScored>());
        var goal = go.GetComponent<LevelGoal>()!;
        goal.UpdateScoreStars(score);
        Assert.Equal(stars, goal.scoreStars);
    }

    [Fact]
    public void Score_goals_out_of_order_are_reported()
    {
        var host = HeadlessHost.Create(1);
        var go = new GameObject("g", ui: false, active: false);
        // Set before the object is activated, because the order is checked as the goal starts up.
        // Here 1000 follows 2000.
        go.AddComponent<LevelGoalScored>().scoreGoals = new[] { 2000, 1000, 3000 };
        go.SetActive(true);
        host.RunFrames(1);
        Assert.True(((MemoryLogSink)host.Runtime.Options.Log).Contains("LEVELGOAL Setup score goals in increasing order"));
    }

    // kind, score, moves left, time left, collections complete -> over, won
    [Theory]
    [InlineData("Scored", 999, 1, 60, true, false, false)]
    [InlineData("Scored", 1000, 1, 60, true, false, true)]
    [InlineData("Scored", 1000, 0, 60, true, true, true)]
    [InlineData("Scored", 999, 0, 60, true, true, false)]
    [InlineData("Scored", 3000, 5, 60, true, true, true)]
    [InlineData("Time", 2500, 30, 1, true, false, true)]
    [InlineData("Time", 500, 30, 0, true, true, false)]
    [InlineData("Time", 3000, 30, 20, true, true, true)]
    [InlineData("CollectedMoves", 3000, 5, 60, false, false, false)]
    [InlineData("CollectedMoves", 3000, 5, 60, true, true, true)]
    [InlineData("CollectedMoves", 1500, 0, 60, true, true, true)]
    [InlineData("CollectedMoves", 1500, 0, 60, false, true, false)]
    [InlineData("CollectedMoves", 1500, 3, 0, false, false, false)]
    [InlineData("CollectedTimer", 1500, 0, 5, false, false, false)]
    [InlineData("CollectedTimer", 1500, 3, 0, true, true, true)]
    public void Each_score_kind_decides_over_and_winner(string kind, int score, int moves, int time, bool collected, bool over, bool won)
    {
        var (host, go) = Scene(g =>
        {
            // Both collection kinds fall to the last case; they share a class and differ only in
            // the counter set below.
            LevelGoal goal = kind switch
            {
                "Scored" => g.AddComponent<LevelGoalScored>(),
                "Time" => g.AddComponent<LevelGoalTime>(),
                _ => g.AddComponent<LevelGoalCollected>(),
            };
            if (goal is LevelGoalCollected c)
            {
                // Decides which counter ends the level. With Moves, a time of 0 is ignored; with
                // Timer, 0 moves are.
                c.levelCounter = kind == "CollectedTimer" ? LevelCounter.Timer : LevelCounter.Moves;
                c.AddGoal(MatchValue.Fire, 5);
            }
        });
        var goal = go.GetComponent<LevelGoal>()!;
        goal.movesLeft = moves;
        goal.timeLeft = time;
        // A goal with nothing left to collect counts as complete, so no pieces have to be cleared.
        if (goal is LevelGoalCollected col && collected) col.collectionGoals[0].numberToCollect = 0;
        ScoreManager.Instance.AddScore(score);
        // Being over and having won are independent. A score of 1000 with a move left has won but
        // is not over; 3000 ends play early, but on a collection goal only once the collection is
        // complete.
        Assert.Equal(over, goal.IsGameOver());
        Assert.Equal(won, goal.IsWinner());
        // The game loop reads the same answers each frame of play.
        host.Runtime.StartRoutine(GManager.Instance.PlayGameRoutine());
        host.RunFrames(2);
        Assert.Equal(over, GManager.Instance.IsGameOver);
        // The loop's winner is compared only together with its being over, since a goal can report
        // a win while moves remain and the loop settles the winner at the end.
        Assert.Equal(won && over, GManager.Instance.IsWinner && GManager.Instance.IsGameOver);
    }

    [Fact]
    public void Score_kinds_never_win_without_a_score_keeper()
    {
        var (_, go) = Scene(g => g.AddComponent<LevelGoalScored>(), withScore: false);
        var goal = go.GetComponent<LevelGoal>()!;
        // Running out of moves ends the level even here. Without a ScoreManager there is no score
        // to compare, so the win is refused.
        goal.movesLeft = 0;
        Assert.True(goal.IsGameOver());
        Assert.False(goal.IsWinner());
    }

    // player left, enemy left -> over, won
    [Theory]
    [InlineData(2, 1, false, false)]
    [InlineData(2, 0, true, true)]
    [InlineData(0, 3, true, false)]
    [InlineData(0, 0, true, false)]
    public void The_battle_goal_ends_when_a_side_is_empty(int player, int enemy, bool over, bool won)
    {
        var (_, _) = Scene(g => g.AddComponent<LevelGoalBattle>());
        GManager.Instance.UpdateCharacterCount(player, enemy);
        var goal = (LevelGoalBattle)GManager.Instance.LevelGoal!;
        // The enemy side must be empty and the player's must not be. With both at 0 the battle is
        // over and lost.
        Assert.Equal(over, goal.IsGameOver());
        Assert.Equal(won, goal.IsWinner());
    }

    [Fact]
    public void A_forfeit_loses_at_once_without_the_closing_second()
    {
        var (host, _) = Scene(g => g.AddComponent<LevelGoalBattle>());
        GManager.Instance.UpdateCharacterCount(3, 2);
        var play = host.Runtime.StartRoutine(GManager.Instance.PlayGameRoutine());
        // With characters on both sides the routine has to keep running; this rules out its having
        // ended before the forfeit.
        host.RunFrames(5);
        Assert.False(play.IsDone);
        GManager.Instance.PlayerConncede();
        // Three frames are far less than the closing second, so the routine can be done only if
        // that wait was skipped.
        host.RunFrames(3);
        Assert.True(play.IsDone);
        Assert.True(GManager.Instance.isForfeit);
        Assert.False(GManager.Instance.IsWinner);
    }

    [Fact]
    public void A_normal_end_waits_one_second_before_settling()
    {
        var (host, _) = Scene(g => g.AddComponent<LevelGoalBattle>());
        GManager.Instance.UpdateCharacterCount(3, 2);
        var play = host.Runtime.StartRoutine(GManager.Instance.PlayGameRoutine());
        // Lets the routine enter play before the enemy count drops to zero.
        host.RunFrames(2);
        GManager.Instance.UpdateCharacterCount(3, 0);
        // The routine must still be waiting at 0.9 seconds and be done at 1.1, which places the
        // closing wait at about one second.
        host.RunFor(0.9);
        Assert.False(play.IsDone);
        host.RunFor(0.2);
        Assert.True(play.IsDone);
        Assert.True(GManager.Instance.IsWinner);
    }

    [Fact]
    public void Moves_are_spent_only_on_a_moves_goal_and_time_bonuses_stay_under_the_start()
    {
        var (host, go) = Scene(g =>
        {
            var t = g.AddComponent<LevelGoalTime>();
            // Set before activation, so 20 is also the starting time that later bonuses cannot
            // exceed.
            t.timeLeft = 20;
        });
        var goal = go.GetComponent<LevelGoal>()!;
        int moves = goal.movesLeft;
        // A timed goal does not count moves, so this call must leave them alone.
        GManager.Instance.UpdateMoves();
        Assert.Equal(moves, goal.movesLeft);
        GManager.Instance.AddTime(-5);
        Assert.Equal(15, goal.timeLeft);
        // From 15 a bonus of 100 would give 115; it is cut to the starting 20. The large penalty
        // below stops at 0 in the same way.
        GManager.Instance.AddTime(100);
        Assert.Equal(20, goal.timeLeft);
        GManager.Instance.AddTime(-100);
        Assert.Equal(0, goal.timeLeft);

        // Builds a second scene with a moves goal, to show the opposite: a move is spent and added
        // time has no effect.
        var (_, movesGo) = Scene(g => g.AddComponent<LevelGoalScored>().movesLeft = 12);
        GManager.Instance.UpdateMoves();
        Assert.Equal(11, movesGo.GetComponent<LevelGoal>()!.movesLeft);
        GManager.Instance.AddTime(5);
        Assert.Equal(60, movesGo.GetComponent<LevelGoal>()!.timeLeft);
        _ = host;
    }

    [Fact]
    public void The_countdown_ticks_each_second_and_stops_at_zero()
    {
        var (host, go) = Scene(g => g.AddComponent<LevelGoalTime>().timeLeft = 3);
        var goal = go.GetComponent<LevelGoal>()!;
        goal.StartCourtdown();
        // Just past one second, so exactly one tick has happened and 3 has become 2.
        host.RunFor(1.01);
        Assert.Equal(2, goal.timeLeft);
        // Runs well past the two seconds left. The clock has to stop at 0 and not go negative.
        host.RunFor(5);
        Assert.Equal(0, goal.timeLeft);
        Assert.False(goal.IsCountingDown);
    }

    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(5, new[] { 5 })]
    [InlineData(12, new[] { 5, 10, 15, 12 })]
    [InlineData(1000, new[] { 5, 10, 15 })]
    public void The_score_counts_up_five_a_frame_and_lands_exactly(int added, int[] firstShown)
    {
        var (host, _) = Scene(g => g.AddComponent<LevelGoalScored>());
        var shown = new List<int>();
        // Subscribed before the score is added, so the first value shown is not missed.
        ScoreManager.Instance.ScoreShown += shown.Add;
        ScoreManager.Instance.AddScore(added);
        // Long enough for the largest row: 1000 points at 5 a frame need about 200 frames.
        host.RunFrames(400);
        Assert.Equal(added, ScoreManager.Instance.CounterValue);
        // Indexing the last entry needs at least one, so even adding 0 must show a value.
        Assert.Equal(added, shown[^1]);
        // Adding 12 shows 5, 10, 15 and then 12: the steps of five overshoot before the counter is
        // set to the exact sum.
        Assert.Equal(firstShown, shown.Take(firstShown.Length).ToArray());
        Assert.True(shown.Count >= added / 5);
    }

    [Fact]
    public void Two_additions_count_up_side_by_side_and_end_on_the_sum()
    {
        var (host, _) = Scene(g => g.AddComponent<LevelGoalScored>());
        ScoreManager.Instance.AddScore(100);
        ScoreManager.Instance.AddScore(100);
        host.RunFrames(15);
        // Two count-ups can reach 150 by now, while a single one would be at 75. The limit of 140
        // allows for a frame's delay.
        int climbing = ScoreManager.Instance.CounterValue;
        host.RunFrames(100);
        Assert.Equal(200, ScoreManager.Instance.CounterValue);
        // Two count-ups add ten a frame: 200 is reached in about 20 frames, not 40.
        Assert.True(climbing >= 140, $"counter at {climbing} after 15 frames");
    }

    [Fact]
    public void Final_level_damage_is_handed_out_once()
    {
        var (_, _) = Scene(g => g.AddComponent<LevelGoalBattle>());
        var score = ScoreManager.Instance;
        score.SetupFinalLevel();
        score.SetDamageTest(321);
        Assert.True(score.IsFinalLevel());
        // Reading the result also clears it: the final-level mark is gone afterwards and a second
        // read gives 0, so the damage cannot be counted twice.
        Assert.Equal(321, score.GetDamageResult());
        Assert.False(score.IsFinalLevel());
        Assert.Equal(0, score.GetDamageResult());
    }
}

/// <summary>
/// Builds its objects by hand with runGameLoop off, so goal counts and rewards change only through
/// the calls made here.
/// </summary>
public class CollectionGoalTests
{
    [Fact]
    public void Cleared_pieces_count_against_their_colours_goal_never_below_zero_and_refresh_the_panels()
    {
        var host = HeadlessHost.Create(1);
        var go = new GameObject("GameManager", ui: false, active: false);
        var goal = go.AddComponent<LevelGoalCollected>();
        var fire = goal.AddGoal(MatchValue.Fire, 2);
        var water = goal.AddGoal(MatchValue.Water, 1);
        go.AddComponent<GManager>().runGameLoop = false;
        new GameObject("Score").AddComponent<ScoreManager>();
        var uiGo = new GameObject("UI", ui: false, active: false);
        var ui = uiGo.AddComponent<UIManager>();
        var layout = new GameObject("Layout", ui: true, active: true);
        // One panel more than there are goals, so the spare one has to be hidden.
        for (int i = 0; i < 3; i++)
        {
            var p = new GameObject("Panel" + i, ui: true, active: true, parent: layout.transform);
            var panel = p.AddComponent<CollectionGoalPanel>();
            panel.numberLeftText = p.AddComponent<Text>();
        }
        ui.collectionGoalLayout = layout;
        // Activated only after the layout and the panels' texts are in place, so the interface
        // starts up complete.
        uiGo.SetActive(true);
        go.SetActive(true);
        host.RunFrames(1);
        ui.SetupCollectionGoalLayout(goal.collectionGoals);
        // Inactive panels are included, or the hidden third one would be missing and its index out
        // of range.
        var panels = layout.GetComponentsInChildren<CollectionGoalPanel>(includeInactive: true);
        Assert.True(panels[0].gameObject.activeSelf && panels[1].gameObject.activeSelf);
        Assert.False(panels[2].gameObject.activeSelf);
        Assert.Equal(250f, layout.rectTransform!.Size.X, 3);

        // Makes a loose piece with a colour and no board, which is enough for counting and
        // scoring.
        GamePiece Piece(MatchValue v)
        {
            var p = new GameObject("piece").AddComponent<GamePiece>();
            p.matchValue = v;
            return p;
        }
        var loop = GManager.Instance;
        // Of the three calls only the fire piece counts, taking its goal from 2 to 1. Earth has no
        // goal here, and null is ignored.
        loop.UpdateCollectionGoals(Piece(MatchValue.Fire));
        loop.UpdateCollectionGoals(Piece(MatchValue.Earth));
        loop.UpdateCollectionGoals(null);
        Assert.Equal(1, fire.numberToCollect);
        Assert.Equal("1", panels[0].numberLeftText!.text);
        Assert.False(LevelGoalCollected.AreGoalsComplete(goal.collectionGoals));
        // Four pieces against a goal with one left: the count must stop at 0, and the surplus does
        // not carry over to water.
        for (int i = 0; i < 4; i++) loop.UpdateCollectionGoals(Piece(MatchValue.Fire));
        loop.UpdateCollectionGoals(Piece(MatchValue.Water));
        Assert.Equal(0, fire.numberToCollect);
        Assert.Equal(0, water.numberToCollect);
        Assert.True(LevelGoalCollected.AreGoalsComplete(goal.collectionGoals));
        // An empty list has nothing left to collect and counts as complete, while a null list does
        // not.
        Assert.True(LevelGoalCollected.AreGoalsComplete(new List<CollectionGoal>()));
        Assert.False(LevelGoalCollected.AreGoalsComplete(null));

        // Scoring a piece moves the score by its value times the cascade step, plus the bonus.
        loop.ScorePoints(Piece(MatchValue.Fire), 3, 7);
        // The piece is worth 20, so a step of 3 and a bonus of 7 give 3 * 20 + 7 = 67.
        Assert.Equal(3 * 20 + 7, ScoreManager.Instance.CurrentScore);
    }

    [Fact]
    public void Collected_rewards_add_up_by_kind()
    {
        var host = HeadlessHost.Create(1);
        var go = new GameObject("GameManager", ui: false, active: false);
        go.AddComponent<LevelGoalBattle>();
        go.AddComponent<GManager>().runGameLoop = false;
        go.SetActive(true);
        host.RunFrames(1);
        // Makes an item of the given kind with no board around it, as CollectReward only needs its
        // type.
        Collectible Item(CollectibleType t)
        {
            var c = new GameObject("c").AddComponent<Collectible>();
            c.type = t;
            return c;
        }
        var loop = GManager.Instance;
        loop.CollectReward(Item(CollectibleType.Star));
        loop.CollectReward(Item(CollectibleType.Diamond));
        loop.CollectReward(Item(CollectibleType.Diamond));
        loop.CollectReward(Item(CollectibleType.Life));
        // Null adds nothing, so the totals below come from the four real items.
        loop.CollectReward(null);
        Assert.Equal((1, 2, 1), (loop.reward.star, loop.reward.diamond, loop.reward.life));
        // Sets the same totals back to zero, so one level's items are not carried into another.
        loop.CleanReward();
        Assert.Equal((0, 0, 0), (loop.reward.star, loop.reward.diamond, loop.reward.life));
    }
}
