/*
 * Follows a reward video from its offer to the saved heart or diamond, first by events sent to a
 * headless host and then by real clicks in a window. PrepareRecord writes the starting save, and
 * ReadRecord reads the result back from disk, apart from the live DataManager. The window tests
 * first play a headless twin with the same seed to learn where to click. They then queue waits,
 * clicks and screenshots on a GameWindow, run it, and compare its event record and save with what
 * is expected.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Quillmoor.Engine;

namespace Quillmoor.Desktop.Tests;

using static NewPlayerJourneyTests;

/// <summary>
/// The cave's video as a player meets it, on the main menu with the game's own reward reel:
/// headless by pointer events, and in the window with the real mouse. Watching the reel to its
/// end pays a heart; skipping it pays nothing; either way the cave then rests for an hour.
/// </summary>
public class RewardVideoTests
{
    private const int Seed = 9;
    /// <summary>
    /// The starting count that payouts are measured against, so a paid reel must end at 4.
    /// </summary>
    private const int Hearts = 3;

    /// <summary>A named player past every lesson, with the cave open, saved as a release build saves.</summary>
    internal static void PrepareRecord(string dir)
    {
        // Made the way the game makes a player (the starting cards and deck), then set as the test needs.
        var host = DesktopGame.CreateHeadless(1, LaunchOptions.Default, dataDir: dir);
        // Taken only after the host is made, because the host sets up the game and data folder
        // that this instance works with.
        var data = DataManager.Instance;
        data.Load();
        Assert.True(data.SetNewPlayer("Caver"));
        DeckManager.Instance.Init();
        DeckManager.Instance.UpdateCardsAndDeck();
        data.IsCaveOpen = true;
        data.IsIntroTutorComplete = data.IsTreasureTutorComplete = data.IsBuilderTutorComplete = true;
        data.IsBeginnerTutorComplete = data.IsLevelOneTutorComplete = data.IsLevelTwoTutorComplete = true;
        // Clearing level 0 is what unlocks level 1, and this is skipped when the level is already
        // open.
        if (!data.GetMapLevelInfo(1).unlocked) data.ClearLevel(0, 0, new Reward(), 0);
        data.TotalLife = Hearts;
        // AddGem takes a change and not a total, so the difference is passed: a player who starts
        // with 10 is given 17. The tests rely on the resulting 27.
        data.AddGem(27 - data.TotalDiamond);
        Assert.True(data.SaveOffline());
        Assert.True(data.GetMapLevelInfo(1).unlocked);
        // Keeps the host reachable until the save is written and checked.
        GC.KeepAlive(host);
    }

    /// <summary>
    /// Loads into fresh objects inside a runtime of its own, so the result shows what reached the
    /// disk and not what the running game holds in memory.
    /// </summary>
    internal static SaveData ReadRecord(string dir)
    {
        var storage = new FileStorage(dir, Path.Combine(dir, "cache"));
        var record = new SaveData();
        new Runtime(new RuntimeOptions { Storage = storage, Log = new MemoryLogSink() }).With(() =>
            Assert.True(new JsonSaver(storage, storage.PersistentDataPath, JsonSaver.DEFAULT_KEY, false).Load(record, new SettingData(), new FriendsData())));
        return record;
    }

    /// <summary>The main menu of the prepared record, headless, with the map open.</summary>
    private static HeadlessHost OpenMap(string dir)
    {
        var host = DesktopGame.CreateHeadless(Seed, LaunchOptions.Default, dataDir: dir);
        host.Runtime.Scenes.LoadImmediate(MenuManager.MAIN_MENU_SCENE);
        // The title has to be shown and active before the tap, or the play button may not be there
        // to take it.
        Assert.True(host.RunUntil(() => StartMenu.Instance is { IsTitleShown: true } s && s.gameObject.activeInHierarchy, 20), "the title never showed");
        Tap(host, StartMenu.Instance!.playButton!);
        Assert.True(host.RunUntil(() => MainMenu.Instance is { } m && m.gameObject.activeInHierarchy, 5), "the map never opened");
        // Lets the map settle before a caller looks for the cave or measures positions.
        host.RunFor(0.5);
        return host;
    }

    private static Cave TheCave(HeadlessHost host) => host.Runtime.FindObjectOfType<Cave>(false)!;

    private static GeneralMessagePanel Dialog => GlobalMenu.Instance!.generalMessagePanel!;

    /// <summary>
    /// The title tells the invitation from the message after the reel, since both use the same
    /// panel. Waiting until the mover is still means that the buttons are at their final place when
    /// they are tapped or measured.
    /// </summary>
    private static bool DialogShown(string title) => Dialog.opened && Dialog.textTitle!.text == title && Dialog.mover is { IsMoving: false };

    /// <summary>
    /// The key is held for one step and released in the next, so that the game sees both the press
    /// and the release.
    /// </summary>
    private static void Key(HeadlessHost host, int key)
    {
        host.Runtime.Input.SetKey(key, true);
        host.Step();
        host.Runtime.Input.SetKey(key, false);
        host.Step();
    }

    public enum Leave { Watch, SkipButton, EscapeKey }

    [Theory]
    [InlineData(Leave.Watch, 1, AdsManager.REWARD_TITLE)]
    [InlineData(Leave.SkipButton, 0, AdsManager.SKIPPED_TITLE)]
    [InlineData(Leave.EscapeKey, 0, AdsManager.SKIPPED_TITLE)]
    public void The_cave_pays_a_heart_for_a_reel_watched_to_its_end_and_nothing_for_a_skipped_one(Leave leave, int paid, string title)
    {
        using var temp = new TempFolder();
        PrepareRecord(temp.Path);
        var host = OpenMap(temp.Path);
        var cave = TheCave(host);
        Assert.True(cave.IsShownOpen);
        Assert.True(cave.GetComponentInChildren<WatchAdsButton>()!.IsReady);

        // The tap goes to the cave's picture, and the reel starts only after the invitation has
        // been accepted.
        Tap(host, Child(cave, "Picture"));
        Assert.True(host.RunUntil(() => DialogShown(AdsManager.INVITATION_TITLE), 3), "the invitation never showed");
        Tap(host, Dialog.playButton!);
        RewardReelPlayer? reel = null;
        Assert.True(host.RunUntil(() => (reel = host.Runtime.FindObjectOfType<RewardReelPlayer>(false)) is not null, 3), "the reel never started");
        Assert.Equal(RewardReelPlayer.COUNTDOWN_PREFIX + "6", reel!.countdownText!.text);
        host.RunFor(2.5);
        // Counting down from 6, 2.5 seconds leave 3.5, which must show as 4.
        Assert.Equal(RewardReelPlayer.COUNTDOWN_PREFIX + "4", reel.countdownText.text);
        // Nothing under the reel takes a press while it plays.
        Tap(host, Child(cave, "Picture"));
        Assert.Equal(Hearts, DataManager.Instance.TotalLife);

        // Enter reaches nothing under the reel (the map's panels, the title).
        Key(host, KeyCode.Enter);
        Assert.Same(reel, host.Runtime.FindObjectOfType<RewardReelPlayer>(false));
        Assert.True(MainMenu.Instance!.gameObject.activeInHierarchy);
        switch (leave)
        {
            // The reel has already run for at least 2.5 seconds, so its full length on top of that
            // is sure to pass the end.
            case Leave.Watch: host.RunFor(RewardReel.REEL_SECONDS); break;
            case Leave.SkipButton: Tap(host, reel.skipButton!.gameObject); break;
            case Leave.EscapeKey: Key(host, KeyCode.Escape); break;
        }
        Assert.True(host.RunUntil(() => DialogShown(title), 3), "no message after the reel");
        Assert.Null(host.Runtime.FindObjectOfType<RewardReelPlayer>(false));
        Assert.Equal(Hearts + paid, DataManager.Instance.TotalLife);
        // The cave pays in hearts alone, so the prepared 27 diamonds must be untouched.
        Assert.Equal(27, DataManager.Instance.TotalDiamond);
        Assert.False(cave.IsShownOpen);

        Tap(host, Child(Dialog, "Close"));
        host.RunFor(1);
        var button = cave.GetComponentInChildren<WatchAdsButton>()!;
        Assert.False(button.IsReady);
        // The hour starts to run when the reel ends, so waiting for the message and closing it has
        // used a few seconds. The pattern accepts 60:00 and 59:50 to 59:59.
        Assert.Matches("^(60:00|59:5[0-9])$", button.timerText!.text);
        Assert.Equal(Cave.RESTING_CAPTION, cave.timerText!.text);
        // The test never saves by itself, so finding the new count on disk shows that the game
        // saved the payout.
        Assert.Equal(Hearts + paid, ReadRecord(temp.Path).totalLife);
        Assert.False(ReadRecord(temp.Path).cave);
    }

    // ---------------------------------------------------------------- the window

    private sealed record Spots(Vector2 cave, Vector2 dialogOk, Vector2 dialogClose, Vector2 skip, Vector2 play);

    /// <summary>Where the window shows what the player presses: the same layout, found headless.</summary>
    private static Spots FindSpots()
    {
        // The walk uses a folder of its own, because it opens the invitation and starts a reel,
        // which must not touch the save that the window will use.
        using var temp = new TempFolder();
        PrepareRecord(temp.Path);
        var host = DesktopGame.CreateHeadless(Seed, LaunchOptions.Default, dataDir: temp.Path);
        host.Runtime.Scenes.LoadImmediate(MenuManager.MAIN_MENU_SCENE);
        Assert.True(host.RunUntil(() => StartMenu.Instance is { IsTitleShown: true } s && s.gameObject.activeInHierarchy, 20));
        var rt = host.Runtime;
        // Each position is measured while its item is on screen and before the tap that moves on,
        // so the order of these steps matters.
        var play = GameWindow.Middle(rt, StartMenu.Instance!.playButton!.rectTransform!);
        Tap(host, StartMenu.Instance!.playButton!);
        Assert.True(host.RunUntil(() => MainMenu.Instance is { } m && m.gameObject.activeInHierarchy, 5));
        host.RunFor(0.5);
        var cave = TheCave(host);
        var caveAt = GameWindow.Middle(rt, Child(cave, "Picture").rectTransform!);
        Tap(host, Child(cave, "Picture"));
        Assert.True(host.RunUntil(() => DialogShown(AdsManager.INVITATION_TITLE), 3));
        var ok = GameWindow.Middle(rt, Dialog.playButton!.rectTransform!);
        var close = GameWindow.Middle(rt, Child(Dialog, "Close").rectTransform!);
        Tap(host, Dialog.playButton!);
        RewardReelPlayer? reel = null;
        Assert.True(host.RunUntil(() => (reel = rt.FindObjectOfType<RewardReelPlayer>(false)) is not null, 3));
        var skip = GameWindow.Middle(rt, reel!.skipButton!.gameObject.rectTransform!);
        // The arguments follow the order of the record and not the order in which the spots were
        // found. All five are the same type, so a mix-up would compile and click the wrong place.
        return new Spots(caveAt, ok, close, skip, play);
    }

    private static List<JsonNode> Videos(List<JsonNode> record) => record.Where(n => GameWindow.Kind(n) == "video").ToList();

    /// <summary>Keeps the run's screenshots where QUILLMOOR_TEST_SHOTS names a folder (for people to look at).</summary>
    private static void KeepShots(string folder, string prefix)
    {
        // Does nothing when the variable is unset or empty.
        if (Environment.GetEnvironmentVariable("QUILLMOOR_TEST_SHOTS") is not { Length: > 0 } keep) return;
        Directory.CreateDirectory(keep);
        // Files are copied under a prefix for each run, so the watched, skipped and win pictures
        // can share one folder, and a later run replaces its own.
        foreach (var file in Directory.GetFiles(folder, "screenshot*.png").Order(StringComparer.Ordinal))
            File.Copy(file, Path.Combine(keep, prefix + "-" + Path.GetFileName(file)), overwrite: true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_the_window_the_cave_reel_watched_to_its_end_pays_a_heart_and_a_skipped_one_nothing(bool watch)
    {
        var at = FindSpots();
        using var temp = new TempFolder();
        string data = Path.Combine(temp.Path, "data");
        PrepareRecord(data);

        // The waits between the clicks give panels time to open and settle, since a click at a
        // fixed point would miss a panel that is still moving.
        var window = new GameWindow()
            .WaitFor("\"event\":\"scene\",\"name\":\"MainMenu\"", 60)
            .WaitForFrame(150, after: "\"event\":\"scene\"")
            .Click(at.play)
            .WaitForFrame(90, after: "\"event\":\"input\"")
            .Screenshot()                                    // 1: the map with the cave open
            .Click(at.cave)
            .WaitForFrame(50, after: "\"event\":\"input\"")
            .Screenshot()                                    // 2: the invitation
            .Click(at.dialogOk)
            .WaitFor("\"event\":\"video\",\"name\":\"reel\",\"result\":\"started\"", 20)
            .WaitForFrame(90, after: "\"result\":\"started\"")
            .Screenshot();                                   // 3: the reel running, its countdown and skip
        // The steps are added to the same window object, so neither branch has to assign its
        // result. Both wait for the cave's own outcome, which comes after the reel's.
        if (watch) window.WaitFor("\"event\":\"video\",\"name\":\"cave\"", 30);
        else window.Click(at.skip).WaitFor("\"event\":\"video\",\"name\":\"cave\"", 20);
        window
            .WaitForFrame(60, after: "\"name\":\"cave\"")
            .Screenshot()                                    // 4: what the reel granted
            .Click(at.dialogClose)
            .WaitForFrame(90, after: "\"event\":\"input\"")
            .Screenshot()                                    // 5: the cave resting, with its timer
            .Click(at.cave)
            .WaitForFrame(60, after: "\"event\":\"input\"")
            .Screenshot();                                   // 6: the waiting message
        var run = window.Run(temp.Path, new[] { "--scene", MenuManager.MAIN_MENU_SCENE, "--seed", Seed.ToString() }, limitSeconds: 240);
        // The pictures are kept before the checks, so that a failing run leaves them to look at.
        KeepShots(temp.Path, watch ? "watched" : "skipped");
        string events = GameWindow.Describe(run.record);
        Assert.True(run.code == 0, $"exit {run.code}\n{run.output}\n{events}");

        var videos = Videos(run.record);
        string outcome = watch ? "finished" : "skipped";
        // The three events must come in order: the reel starts, the reel ends, and then the cave
        // reports the same outcome.
        Assert.True(videos.Count == 3, $"expected the reel's start, its end and the cave's outcome:\n{events}");
        Assert.Equal(("reel", "started"), (videos[0]["name"]!.GetValue<string>(), videos[0]["result"]!.GetValue<string>()));
        Assert.Equal(("reel", outcome), (videos[1]["name"]!.GetValue<string>(), videos[1]["result"]!.GetValue<string>()));
        Assert.Equal(("cave", outcome), (videos[2]["name"]!.GetValue<string>(), videos[2]["result"]!.GetValue<string>()));

        // Read after the program has ended, so this is the save the window left behind.
        var record = ReadRecord(data);
        Assert.Equal(Hearts + (watch ? 1 : 0), record.totalLife);
        Assert.Equal(27, record.totalDiamond);
        Assert.False(record.cave);
        // A skipped reel sets the next opening time as well, because the cave rests either way.
        Assert.NotEqual("", record.nextCaveOpenTime);

        // The record of the session plays back headless to the same point: the reel and its outcome included.
        var (replayCode, replayOut, replayErr) = Cli.Run("replay", run.recordPath);
        Assert.True(replayCode == 0, $"the window's record did not replay: exit {replayCode}\n{replayOut}\n{replayErr}");

        var shots = GameWindow.Screenshots(temp.Path);
        // The list counts from zero, so shots[2] below is the third screenshot, the reel, and
        // shots[0] is the map.
        Assert.Equal(6, shots.Count);
        // The reel covers the whole window in its own dark picture; the map under it is green and bright.
        Assert.True(GameWindow.Brightness(shots[2], 270, 300, 30) < GameWindow.Brightness(shots[0], 270, 300, 30),
            "the third screenshot does not show the reel over the map");
    }

    [Fact]
    public void In_the_window_the_win_panel_video_watched_to_its_end_pays_one_heart_or_diamond()
    {
        // The twin and the window must share this level and seed, or the twin's rewards and button
        // position would not hold for the window.
        const int level = 1, seed = 5;
        using var temp = new TempFolder();
        string data = Path.Combine(temp.Path, "data");
        PrepareRecord(data);

        // The twin plays the same level on a copy of the record: the win, its rewards, where the offer is.
        using var twinFolder = new TempFolder();
        PrepareRecord(twinFolder.Path);
        var twin = DesktopGame.CreateHeadless(seed, LaunchOptions.Default with { Level = level, AutoPlay = true }, dataDir: twinFolder.Path);
        twin.Runtime.Scenes.LoadImmediate(Constant.Scene.Game);
        Assert.True(twin.RunUntil(() => GManager.Exists && GManager.Instance.Ending != LevelEnding.None, 300), "the level never ended headless");
        // A lost level has no win panel, so the twin must win before the offer can be looked for.
        Assert.Equal(LevelEnding.Win, GManager.Instance.Ending);
        // Gives the win panel time to appear and settle before its button is measured.
        twin.RunFor(3);
        var panel = GameMenu.Instance!.winPanel!;
        Assert.True(panel.watchAdsBtn!.activeInHierarchy, "the win panel offers no video");
        var video = GameWindow.Middle(twin.Runtime, panel.watchAdsBtn.rectTransform!);
        // The video pays a heart or a diamond, so the two are added together: 5 hearts and 30
        // diamonds make 35, and either payment must bring the sum to 36.
        int earned = DataManager.Instance.TotalLife + DataManager.Instance.TotalDiamond;
        string shownHearts = panel.energyGainedText!.text, shownDiamonds = panel.diamondGainedText!.text;

        var run = new GameWindow()
            .WaitFor("\"event\":\"end\",\"result\":\"win\"", 150)
            .WaitForFrame(180, after: "\"event\":\"end\"")
            .Screenshot()                                    // 1: the win panel and its offer
            .Click(video)
            .WaitFor("\"event\":\"video\",\"name\":\"reel\",\"result\":\"started\"", 20)
            .WaitForFrame(200, after: "\"result\":\"started\"")
            .Screenshot()                                    // 2: the reel over the win panel
            .WaitFor("\"event\":\"video\",\"name\":\"win\"", 30)
            .WaitForFrame(40, after: "\"name\":\"win\"")
            .Screenshot()                                    // 3: the panel with the video's reward counted
            .Run(temp.Path, new[] { "--level", level.ToString(), "--seed", seed.ToString(), "--autoplay" }, limitSeconds: 300);
        KeepShots(temp.Path, "win");
        string events = GameWindow.Describe(run.record);
        Assert.True(run.code == 0, $"exit {run.code}\n{run.output}\n{events}");
        var videos = Videos(run.record);
        Assert.True(videos.Count == 3, $"expected the reel's start, its end and the win panel's outcome:\n{events}");
        // Only the last of the three events is looked at closely. It comes from the win panel and
        // must say that the reel was watched to its end.
        Assert.Equal(("win", "finished"), (videos[2]["name"]!.GetValue<string>(), videos[2]["result"]!.GetValue<string>()));

        var record = ReadRecord(data);
        // The twin never played the video, so the window's save must hold exactly one more than
        // the twin earned.
        Assert.Equal(earned + 1, record.totalLife + record.totalDiamond);
        Assert.Equal(3, GameWindow.Screenshots(temp.Path).Count);
        // The joined text is empty only if both labels are, so the panel must have shown at least
        // one reward.
        Assert.NotEqual("", shownHearts + shownDiamonds);
    }
}
