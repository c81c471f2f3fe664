/*
 * Runs levels in the real game scene on a seeded headless host and checks how they end: panels,
 * stars, rewards, saved records and timing. StartLevel brings a level to LevelPhase.Playing, a
 * test then usually forces the result with UpdateCharacterCount or PlayerConncede, and RunToEnding
 * waits until GManager has set Ending. Phase leaves Playing before Ending is set, so tests that
 * measure a wait read the runtime's clock between the two. Loading the scene again brings a new
 * GManager, so a reference kept from before a replay is the old loop.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Level;

/// <summary>The game loop's endings through the real level scene, headless and seeded.</summary>
public class GameLoopTests
{
    /// <summary>
    /// Returns once the level is in play. Services and scenes are registered before the load that
    /// uses them, and the save record is adjusted before the level starts.
    /// </summary>
    private static HeadlessHost StartLevel(int level, int seed = 5, bool autoPlay = false, bool withMainMenu = true)
    {
        var host = HeadlessHost.Create(seed, o => o.Content = FolderContent.FindDefault(), LevelSimulation.FRAME_TIME);
        var rt = host.Runtime;
        if (autoPlay) rt.SetService(new LevelAutoPlay());
        if (withMainMenu) SceneCatalog.RegisterAll(rt);
        else
        {
            // Registers every scene but the main menu, so a test can see what leaving a level does
            // when there is no menu to go to.
            foreach (var builder in SceneCatalog.Builders)
                if (builder.Name != MenuManager.MAIN_MENU_SCENE) rt.Scenes.Register(builder.Name, () => SceneCatalog.BuildScene(builder));
        }
        // The lessons over levels 0 to 2 have tests of their own; these play the level itself.
        Quillmoor.Tests.Lessons.LessonRecord.SkipLevelLesson(level);
        // The level is chosen first because the game scene is the same for each level and takes
        // its content from this choice.
        LevelManager.Instance.PrepareLevel(level);
        SceneManager.LoadScene(Constant.Scene.Game);
        // Exists is tested before Instance, since there may be no loop while the scene is still
        // loading. The 60 seconds are simulated time.
        Assert.True(host.RunUntil(() => GManager.Exists && GManager.Instance.Phase == LevelPhase.Playing, 60), "the level never started");
        return host;
    }

    /// <summary>
    /// Waits for the result itself and not merely for play to stop, because the closing second and
    /// star effects can lie between the two.
    /// </summary>
    private static void RunToEnding(HeadlessHost host) =>
        Assert.True(host.RunUntil(() => GManager.Instance.Ending != LevelEnding.None, 60), "the level never ended");

    /// <summary>
    /// Hands out the save's own list, not a copy, so a test that clears or fills it changes the
    /// player's record.
    /// </summary>
    private static List<MapLevel> Levels() => DataManager.Instance.GetBaseData()._saveData.levelInfo;

    [Fact]
    public void A_forfeit_ends_play_at_once_and_shows_the_lose_panel()
    {
        var host = StartLevel(3);
        var loop = GManager.Instance;
        double before = host.Runtime.Time;
        loop.PlayerConncede();
        host.RunUntil(() => loop.Phase != LevelPhase.Playing, 5);
        // Half a second is well under the one-second wait of a normal end, so this shows the
        // forfeit skips it. If play never stopped, the 5-second limit above would make this fail.
        Assert.True(host.Runtime.Time - before < 0.5, $"play took {host.Runtime.Time - before:F2} s to end after the forfeit");
        RunToEnding(host);
        Assert.Equal(LevelEnding.Lose, loop.Ending);
        Assert.True(GameMenu.Instance!.losePanel!.opened);
        Assert.False(GameMenu.Instance.winPanel!.opened);
        // A star value of -1 marks a level never cleared, so the loss has left no result behind.
        Assert.Equal(-1, DataManager.Instance.GetMapLevelInfo(3).star);
    }

    [Fact]
    public void A_normal_end_gives_the_last_effects_a_second_before_settling()
    {
        var host = StartLevel(3);
        var loop = GManager.Instance;
        // One character left for the player and none for the enemy: the battle goal counts this as
        // won.
        loop.UpdateCharacterCount(1, 0);
        double before = host.Runtime.Time;
        host.RunUntil(() => loop.Phase != LevelPhase.Playing, 5);
        // The lower limit is the closing second; the extra 0.3 allows for frames around it.
        Assert.InRange(host.Runtime.Time - before, 1.0, 1.3);
    }

    // collected stars, collected diamonds -> stars granted, diamonds granted
    [Theory]
    [InlineData(0, 0, 1, 1)]
    [InlineData(2, 0, 2, 1)]
    [InlineData(3, 2, 3, 3)]
    public void Level_zero_grants_the_collected_stars_or_one_and_a_diamond_more(int stars, int diamonds, int grantedStars, int grantedDiamonds)
    {
        var host = StartLevel(0);
        var loop = GManager.Instance;
        var data = DataManager.Instance;
        int gems = data.TotalDiamond;
        // Set directly in place of collecting items on the board. With nothing collected the level
        // still grants 1 star and 1 diamond; with 3 and 2 it grants 3 and 3.
        loop.SetReward(new Reward { star = stars, diamond = diamonds });
        loop.UpdateCharacterCount(1, 0);
        RunToEnding(host);
        Assert.Equal(LevelEnding.Win, loop.Ending);
        Assert.Equal(grantedStars, loop.StarsWon);
        // Compared with the total from before the level, as the player may already own diamonds.
        Assert.Equal(gems + grantedDiamonds, data.TotalDiamond);
        Assert.Equal(grantedStars, data.GetMapLevelInfo(0).star);
        Assert.True(data.GetMapLevelInfo(1).unlocked);
        Assert.True(GameMenu.Instance!.winPanel!.opened);
    }

    // hit points of the four player minions as a share of their maximum -> stars, waited for the star effects
    [Theory]
    [InlineData(new[] { 0.5, 0.5, 0.5, 0.5 }, 3, true)]
    [InlineData(new[] { 1.0, 0.5, 0.49, 0.0 }, 2, true)]
    [InlineData(new[] { 0.49, 0.2, 0.1, 0.3 }, 1, false)]
    [InlineData(new[] { 0.49, 0.49, 0.5, 0.49 }, 1, true)]
    public void Stars_count_minions_at_half_their_hit_points_or_more(double[] shares, int stars, bool waits)
    {
        var host = StartLevel(3);
        var loop = GManager.Instance;
        var minions = BattleManager.Instance.playerFirst.minions;
        for (int i = 0; i < minions.Count && i < shares.Length; i++)
        {
            // A maximum of 100 turns each share into whole hit points, so 0.49 becomes 49, just
            // under the half that counts.
            minions[i].maxHp = 100;
            minions[i].hp = (int)Math.Round(shares[i] * 100);
        }
        loop.UpdateCharacterCount(1, 0);
        host.RunUntil(() => loop.Phase == LevelPhase.Ending, 10);
        // Taken when the phase becomes Ending, so the closing second of play is not counted as
        // waiting for star effects.
        double endingAt = host.Runtime.Time;
        RunToEnding(host);
        double waited = host.Runtime.Time - endingAt;
        // Shares 1.0, 0.5, 0.49 and 0.0 have two minions at half or more, hence 2 stars. Four such
        // minions still give 3, and none gives 1, because a win is worth at least one star.
        Assert.Equal(stars, loop.StarsWon);
        // One counted minion and none both give 1 star, yet only the first has an effect to wait
        // for. The wait follows the counted minions, not the stars.
        if (waits) Assert.InRange(waited, 1.5, 1.7);
        else Assert.True(waited < 0.2, $"waited {waited:F2} s with no star effect to show");
    }

    [Fact]
    public void A_level_cleared_twice_keeps_its_best_stars_and_score()
    {
        var host = StartLevel(2);
        var info = Levels();
        // Rebuilds the record so that levels 0 and 1 are cleared with 3 stars and level 2 is open
        // but not yet cleared, which makes the first win below its first result.
        info.Clear();
        for (int i = 0; i <= 2; i++) info.Add(new MapLevel { levelIndex = i, unlocked = true, star = i < 2 ? 3 : -1 });
        GManager.Instance.UpdateCharacterCount(1, 0);
        RunToEnding(host);
        int first = DataManager.Instance.GetMapLevelInfo(2).star;
        Assert.InRange(first, 1, 3);
        int totalAfterFirst = DataManager.Instance.TotalStar;

        // Replay the same level in the same run: a worse result changes nothing.
        LevelManager.Instance.PrepareLevel(2);
        SceneManager.LoadScene(Constant.Scene.Game);
        // The finished loop has already left Playing, so finding a loop in that phase means the
        // reloaded scene has started.
        host.RunUntil(() => GManager.Exists && GManager.Instance.Phase == LevelPhase.Playing, 60);
        // Ten of 100 hit points puts each minion under half, so the replay earns 1 star, the least
        // a win can give.
        foreach (var m in BattleManager.Instance.playerFirst.minions) { m.maxHp = 100; m.hp = 10; }
        GManager.Instance.UpdateCharacterCount(1, 0);
        RunToEnding(host);
        Assert.Equal(1, GManager.Instance.StarsWon);
        Assert.Equal(first, DataManager.Instance.GetMapLevelInfo(2).star);
        // The total must stay put too: a replay that added its stars again would raise it even
        // with the level's own entry unchanged.
        Assert.Equal(totalAfterFirst, DataManager.Instance.TotalStar);
    }

    [Fact]
    public void An_arena_battle_opens_the_arena_panel_and_records_no_level()
    {
        var host = StartLevel(Constant.Level.ArenaLevelIndex);
        var data = DataManager.Instance;
        // Two is the starting count, so the win below has to bring it to 3.
        data.ArenaCurrentRun = 2;
        int entries = Levels().Count;
        int stars = data.TotalStar;
        GManager.Instance.UpdateCharacterCount(1, 0);
        RunToEnding(host);
        // The battle is won, yet the ending is Arena and not Win. That is what keeps the level
        // panels shut and the level list and star total as they were.
        Assert.Equal(LevelEnding.Arena, GManager.Instance.Ending);
        Assert.True(GameMenu.Instance!.arenaMessagePanel!.opened);
        Assert.False(GameMenu.Instance.winPanel!.opened);
        Assert.False(GameMenu.Instance.losePanel!.opened);
        Assert.Equal(entries, Levels().Count);
        Assert.Equal(stars, data.TotalStar);
        Assert.Equal(3, data.ArenaCurrentRun);
        Assert.Equal(ArenaStatus.Running, data.ArenaStatus);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_final_level_ends_on_a_panel_with_the_damage_and_records_the_best_damage(bool win)
    {
        var host = StartLevel(ConstantHelper.FINAL_LEVEL_INDEX);
        var data = DataManager.Instance;
        var opponents = BattleManager.Instance.opponent.minions;
        // Adds up the expected damage from the minions themselves, as hit points missing from
        // those still enabled.
        int expected = 0;
        foreach (var m in opponents)
        {
            if (m.isDisable) continue;
            // Takes 37 from each, but not below zero. A minion with a maximum of 30 would lose 30,
            // which is why the sum uses the real difference and not 37.
            m.hp = Math.Max(0, m.maxHp - 37);
            expected += m.maxHp - m.hp;
        }
        // A low earlier best, so the run has a stored value to replace.
        data.GetBaseData()._saveData.finalLevelDamage = 10;
        // Read before the level ends, so the losing branch can show that these values did not
        // move.
        int starsBefore = data.TotalStar, diamondsBefore = data.TotalDiamond, finalStarBefore = data.FinalStar;
        if (win) GManager.Instance.UpdateCharacterCount(1, 0);
        else GManager.Instance.PlayerConncede();
        RunToEnding(host);
        var loop = GManager.Instance;
        Assert.Equal(expected, loop.FinalDamage);
        Assert.Equal(expected, data.FinalDamage);
        var menu = GameMenu.Instance!;
        if (win)
        {
            Assert.Equal(LevelEnding.Win, loop.Ending);
            Assert.True(menu.winPanel!.opened);
            Assert.True(menu.winPanel.goldObject!.activeSelf);
            Assert.True(data.FinalStar >= 1);
        }
        else
        {
            Assert.Equal(LevelEnding.Lose, loop.Ending);
            Assert.True(menu.losePanel!.opened);
            Assert.True(menu.losePanel.goldObject!.activeSelf);
            // A loss records its damage and nothing else: "never cleared" stays, nothing is earned or logged as a clear.
            Assert.Equal(-1, finalStarBefore);
            Assert.Equal(finalStarBefore, data.FinalStar);
            Assert.Equal((starsBefore, diamondsBefore), (data.TotalStar, data.TotalDiamond));
            var storage = Runtime.Current.Storage;
            // A clear could be logged in the saved file or still be waiting in memory, so both are
            // searched. The file's text goes through Scramble first, as its raw form would not
            // show the words; a missing file counts as empty.
            string written = storage.FileExists(data._jsonSaver.PathOf(JsonSaver.ACTIVITY_FILE))
                ? data._jsonSaver.Scramble(storage.ReadAllText(data._jsonSaver.PathOf(JsonSaver.ACTIVITY_FILE))) : "";
            Assert.DoesNotContain("Cleared level", written + string.Join("\n", data._activityLog));
        }
        // The panel's number counts up, so the wait grows with it: damage of 300 gets 300 / 15 + 5
        // = 25 seconds.
        host.RunFor(expected / 15.0 + 5);
        Assert.Equal(expected.ToString(), (win ? menu.winPanel!.goldText : menu.losePanel!.goldText)!.text);

        // A weaker attempt later never lowers the stored best.
        data.ClearFinalLevel(0, new Reward(), 5);
        Assert.Equal(expected, data.FinalDamage);
    }

    [Fact]
    public void A_timed_goal_stops_its_clock_when_play_ends_even_during_a_cascade()
    {
        // Auto-play makes the moves here, because the test needs a cascade to be running.
        var host = StartLevel(7, autoPlay: true);
        var goal = GManager.Instance.LevelGoal!;
        Assert.Equal(LevelCounter.Timer, goal.levelCounter);
        Assert.True(host.RunUntil(() => GManager.Instance.Board!.isRefilling, 60), "no cascade started");
        // A score this high meets the goals while the board is still refilling, so play has to end
        // in the middle of the cascade.
        host.Runtime.With(() => ScoreManager.Instance.AddScore(1_000_000));
        host.RunUntil(() => GManager.Instance.Phase != LevelPhase.Playing, 5);
        // Read after play has ended; five seconds later it must be the same, or the clock was
        // still running.
        int left = goal.timeLeft;
        var timer = UIManager.Instance.timer!;
        host.RunFor(5);
        Assert.Equal(left, goal.timeLeft);
        Assert.True(timer.paused);
        Assert.True(timer.FadedOff);
        int shown = timer.ShownTime;
        // A paused timer ignores new values, so a late tick cannot change the number on screen.
        timer.UpdateTimer(1);
        Assert.Equal(shown, timer.ShownTime);
        RunToEnding(host);
        Assert.True(GManager.Instance.IsWinner);
    }

    [Fact]
    public void Each_goal_kind_of_the_map_decides_its_level_in_play()
    {
        foreach (int level in new[] { 4, 7, 12, 29 })
        {
            // The host is the test's own, so its runtime can still be read after the game (a
            // simulated level retires the runtime it made).
            var host = GameRoot.CreateHost(21, o =>
            {
                o.Content = FolderContent.FindDefault();
                o.RethrowExceptions = true;
            }, LevelSimulation.FRAME_TIME);
            // Runs the level on the host given, which leaves LevelManager readable for the goal
            // lookup below.
            var r = LevelSimulation.Run(host, level, null);
            Assert.False(r.Stuck);
            var def = LevelManager.Instance.levelScripts[level];
            // Checks one direction only: a win needs at least the first score goal. A lost level
            // passes as long as it did not get stuck.
            if (r.PlayerWon) Assert.True(r.Score >= def.scoreGoals[0], $"level {level} won with {r.Score} under its first goal {def.scoreGoals[0]}");
        }
    }

    [Fact]
    public void The_timer_flashes_and_beeps_every_second_from_ten_down()
    {
        var host = StartLevel(7);
        var goal = GManager.Instance.LevelGoal!;
        var timer = UIManager.Instance.timer!;
        goal.timeLeft = 13;
        int beeps = 0;
        timer.Beeped += () => beeps++;
        // Two ticks bring 13 down to 11, still above the range that beeps.
        host.RunFor(2.9);
        Assert.Equal(0, beeps);
        host.RunFor(5.2);
        // By 8.1 seconds the clock has also shown 10, 9, 8, 7, 6 and 5, one beep for each.
        Assert.Equal(6, beeps);
        Assert.Equal(goal.timeLeft, timer.ShownTime);
    }

    [Fact]
    public void Entering_a_level_closes_the_clouds_loads_behind_them_and_opens_them_on_the_level()
    {
        // Does not use StartLevel, because the way from the map into the level is what is tested
        // here.
        var host = HeadlessHost.Create(8, o => o.Content = FolderContent.FindDefault(), LevelSimulation.FRAME_TIME);
        var rt = host.Runtime;
        SceneCatalog.RegisterAll(rt);
        // A bare scene stands for the map; it only has to be the active one while the clouds
        // close.
        rt.Scenes.Register("Map", () => new GameObject("MapThing"));
        rt.Scenes.LoadImmediate("Map");
        var curtain = CloudCurtain.Ensure();
        var group = curtain.GetComponent<CanvasGroup>()!;
        host.RunFrames(2);
        Assert.Equal(0f, group.alpha, 3);

        LevelManager.Instance.LoadLevel(4);
        host.RunFor(0.85);
        Assert.Equal("Map", SceneManager.ActiveSceneName);
        // The clouds must be nearly opaque before the scene changes, or the player would see the
        // old scene vanish.
        Assert.True(group.alpha > 0.9f, $"clouds at {group.alpha:F2} while the old scene still shows");
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == Constant.Scene.Game, 2));
        Assert.Equal(4, LevelManager.Instance.lastPlayedLevel);
        Assert.True(host.RunUntil(() => GManager.Exists && GManager.Instance.Phase == LevelPhase.Playing, 60));
        Assert.True(GameMenu.Instance!.gameObject.activeSelf);
        // By the time play starts the clouds are fully clear again, so they do not cover a level
        // that is already running.
        Assert.Equal(0f, group.alpha, 3);
        // The same curtain object has to outlive the scene change. A second one would leave the
        // closing and the opening to different objects.
        Assert.Same(curtain, GameObject.FindWithTag(TransitionManager.CLOUD_TAG));
    }

    [Fact]
    public void Replaying_from_the_lose_panel_plays_the_same_level_again_at_once()
    {
        var host = StartLevel(9);
        GManager.Instance.PlayerConncede();
        RunToEnding(host);
        // Kept so the wait below can tell the replay's loop from the finished one.
        var first = GManager.Instance;
        GameMenu.Instance!.losePanel!.PressReplay();
        Assert.True(host.RunUntil(() => GManager.Exists && !ReferenceEquals(GManager.Instance, first) && GManager.Instance.Phase == LevelPhase.Playing, 60),
            "the replay never started");
        Assert.Equal(9, LevelManager.Instance.GetCurrentLevelIndex());
        Assert.Equal(9, LevelManager.Instance.GetCurrentLevel()!.levelIndex);
        var goal = (LevelGoalBattle)GManager.Instance.LevelGoal!;
        // Both sides have characters again, so the new battle does not begin already decided.
        Assert.True(goal.enemyCharacterLeft > 0 && goal.playerCharacterLeft > 0);
        Assert.False(GameMenu.Instance.losePanel.opened);
    }

    [Fact]
    public void Ok_on_the_win_panel_leaves_behind_the_clouds_and_a_build_without_a_main_menu_closes()
    {
        // With no main menu registered, the way out of the level ends in a request to quit.
        var host = StartLevel(1, withMainMenu: false);
        GManager.Instance.UpdateCharacterCount(1, 0);
        RunToEnding(host);
        var panel = GameMenu.Instance!.winPanel!;
        Assert.True(panel.opened);
        panel.PressOk();
        host.RunFor(0.5);
        // Half a second after the press the clouds are still closing, so quitting now would cut
        // them off.
        Assert.False(host.Runtime.QuitRequested);
        Assert.True(host.RunUntil(() => host.Runtime.QuitRequested, 5));
        Assert.True(GManager.Instance.IsReadyToReload);
        var curtain = GameObject.FindWithTag(TransitionManager.CLOUD_TAG)!;
        // The clouds are closed when the quit is requested, so the level is out of sight by then.
        Assert.True(curtain.GetComponent<CanvasGroup>()!.alpha > 0.9f);
    }
}
