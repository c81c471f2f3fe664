using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Desktop.Tests;

/// <summary>
/// The arena in the window with the real mouse: from the title through the main menu's arena
/// button, a paid start, a reshuffle, a battle the bot plays for the player, back to the arena
/// screen, and the run finished for its pay-out.
/// </summary>
public class WindowArenaTests
{
    private const int Seed = 3;
    private const int Diamonds = 10;

    /// <summary>Names a folder to keep the run's screenshots in (they are otherwise deleted with the run).</summary>
    public const string KEEP_SHOTS_VARIABLE = "QUILLMOOR_ARENA_SHOTS";

    /// <summary>A named player past the tutorials, with level 20 open, some diamonds and the presentation at double speed.</summary>
    private static void PrepareRecord(string dataDir, Action<DataManager>? run = null)
    {
        var host = DesktopGame.CreateHeadless(Seed, dataDir: dataDir);
        host.Runtime.With(() =>
        {
            var data = DataManager.Instance;
            data.Load();
            Assert.True(data.SetNewPlayer("Arena Tester"));
            data.IsIntroTutorComplete = data.IsBeginnerTutorComplete = data.IsLevelOneTutorComplete = data.IsLevelTwoTutorComplete = true;
            data.IsTreasureTutorComplete = true;
            var levels = data.GetBaseData()._saveData.levelInfo;
            levels.Clear();
            for (int i = 0; i <= ArenaManager.UNLOCK_LEVEL; i++)
                levels.Add(new MapLevel { levelIndex = i, unlocked = true, star = i < ArenaManager.UNLOCK_LEVEL ? 2 : -1 });
            data.ReduceGem(data.TotalDiamond);
            data.AddGem(Diamonds);
            run?.Invoke(data);
            GameSettings.AnimationSpeed = 2f;
            Assert.True(data.SaveOffline());
        });
    }

    /// <summary>Window points of the controls the run presses, measured on a headless twin of the same build.</summary>
    private sealed record Controls(Vector2 TitlePlay, Vector2 ArenaButton, Vector2 Start, Vector2 Shuffle, Vector2 Play,
        Vector2 Abandon, Vector2 Finish, Vector2 DialogOk, Vector2 ResultOk);

    private static Controls Measure()
    {
        var twin = DesktopGame.CreateHeadless(Seed);
        var rt = twin.Runtime;
        Controls? controls = null;
        rt.With(() =>
        {
            var data = DataManager.Instance;
            data.Load();
            data.SetNewPlayer("Twin");
            data.IsIntroTutorComplete = data.IsBeginnerTutorComplete = data.IsLevelOneTutorComplete = true;
            rt.Scenes.LoadImmediate(MenuManager.MAIN_MENU_SCENE);
            Assert.True(twin.RunUntil(() => StartMenu.Instance is { IsTitleShown: true }, 10));
            Vector2 Mid(GameObject go) => GameWindow.Middle(rt, go.rectTransform!);
            var titlePlay = Mid(StartMenu.Instance!.playButton!);
            Menu<MainMenu>.Open();
            twin.RunFor(1);
            var arenaButton = Mid(Find(MainMenu.Instance!.leftPanel!, "Arena"));
            Assert.NotNull(ArenaMenu.Instance);
            Menu<ArenaMenu>.Open();
            twin.RunFor(0.5);
            var buttons = ArenaMenu.Instance!.arenaPanel!.buttonPanel!;
            var global = GlobalMenu.Instance!;
            global.ShowGeneralMessagePanel("t", "t", null, null, true, true);
            twin.RunFor(1);
            var dialogOk = Mid(Find(global.generalMessagePanel!, "Play"));
            Menu<GameMenu>.Open();
            var result = GameMenu.Instance!.arenaMessagePanel!;
            result.ShowPanel(true);
            twin.RunFor(1);
            controls = new Controls(titlePlay, arenaButton, Mid(buttons.startButton!), Mid(buttons.shuffleButton!), Mid(buttons.playButton!),
                Mid(buttons.abandonButton!), Mid(buttons.finishButton!), dialogOk, Mid(Find(result, "Ok")));
        });
        return controls!;
    }

    private static GameObject Find(Component root, string name) =>
        root.gameObject.GetComponentsInChildren<Transform>(includeInactive: true).First(t => t.gameObject.name == name).gameObject;

    private const string ARENA_SCENE = "\"event\":\"scene\",\"name\":\"Arena\"";

    /// <summary>The title's Play, then the main menu's arena button (a screenshot of each screen on the way).</summary>
    private static GameWindow EnterArena(GameWindow window, Controls c, string menuShot, string arenaShot) => window
        .WaitFor(MAIN_MENU_SCENE, 90)
        .WaitForFrame(180, after: MAIN_MENU_SCENE)
        .Click(c.TitlePlay)
        .WaitForFrame(120, after: INPUT)
        .Shell(Shot(menuShot))
        .Click(c.ArenaButton)
        .WaitFor(ARENA_SCENE, 30)
        .WaitForFrame(180, after: ARENA_SCENE)
        .Shell(Shot(arenaShot));

    // Waits are counted in the game's own frames after the last click or scene load, so a busy
    // machine that slows the window never makes a click land before the screen is ready.
    private const string MAIN_MENU_SCENE = "\"event\":\"scene\",\"name\":\"MainMenu\"";
    private const string INPUT = "\"event\":\"input\"";

    /// <summary>
    /// Has the window save what it shows (F12) as shot-NAME.png in the run's folder. The key is held
    /// until the picture is there: a press and release inside one slow frame would be lost.
    /// </summary>
    private static string Shot(string name) =>
        "n0=$(ls screenshot*.png 2>/dev/null | wc -l); xdotool keydown F12; t=0; " +
        "until [ \"$(ls screenshot*.png 2>/dev/null | wc -l)\" -gt \"$n0\" ]; do kill -0 $pid 2>/dev/null || break; t=$((t+1)); [ $t -gt 300 ] && echo \"no screenshot " + name + "\" >&2 && break; sleep 0.1; done; " +
        "xdotool keyup F12; sleep 0.5; f=$(ls -t screenshot*.png 2>/dev/null | head -1); [ -n \"$f\" ] && mv \"$f\" 'shot-" + name + ".png'";

    /// <summary>Checks the window saved each named screenshot, and keeps them where <see cref="KEEP_SHOTS_VARIABLE"/> says.</summary>
    private static void Keep(string folder, params string[] names)
    {
        var missing = names.Where(n => !File.Exists(Path.Combine(folder, "shot-" + n + ".png"))).ToList();
        Assert.True(missing.Count == 0, "the window saved no screenshot for: " + string.Join(", ", missing));
        if (Environment.GetEnvironmentVariable(KEEP_SHOTS_VARIABLE) is not { Length: > 0 } keep) return;
        Directory.CreateDirectory(keep);
        foreach (var n in names) File.Copy(Path.Combine(folder, "shot-" + n + ".png"), Path.Combine(keep, n + ".png"), overwrite: true);
    }

    private static string Click(Vector2 at) =>
        $"xdotool mousemove --window \"$w\" {(int)MathF.Round(at.X)} {(int)MathF.Round(at.Y)}; sleep 0.4; xdotool mousedown 1; sleep 0.3; xdotool mouseup 1; sleep 0.3";

    [Fact]
    public void A_run_is_started_reshuffled_played_and_paid_out_with_the_mouse()
    {
        var c = Measure();
        using var temp = new TempFolder();
        string data = Path.Combine(temp.Path, "data");
        PrepareRecord(data);

        var run = EnterArena(new GameWindow(), c, "0-main-menu", "1-before-a-run")
            .Click(c.Start)
            .WaitForFrame(180, after: INPUT)
            .Shell(Shot("2-dealt-deck"))
            .Click(c.Shuffle)
            .WaitForFrame(180, after: INPUT)
            .Shell(Shot("3-reshuffled"))
            .Click(c.Play)
            .WaitFor("\"event\":\"scene\",\"name\":\"Game\"", 30)
            .WaitFor("\"event\":\"end\"", 400)
            .WaitForFrame(180, after: "\"event\":\"end\"")
            .Shell(Shot("4-battle-result"))
            .Click(c.ResultOk)
            .WaitFor(ARENA_SCENE, 30, count: 2)
            .WaitForFrame(180, after: ARENA_SCENE)
            .Shell(Shot("5-between-battles"))
            // A won battle leaves the run between battles: it is given up (after the question) to be finished.
            .Shell("if grep -q '\"event\":\"end\".*\"winner\":\"player\"' \"$rec\"; then " + Click(c.Abandon) + "; sleep 3; " + Click(c.DialogOk) + "; sleep 2; fi")
            .WaitForFrame(90, after: INPUT)
            .Shell(Shot("6-run-over"))
            .Click(c.Finish)
            .WaitForFrame(90, after: INPUT)
            .Shell(Shot("7-pay-out"))
            .Run(temp.Path, new[] { "--seed", Seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--autoplay" }, limitSeconds: 600);
        Assert.True(run.code == 0, $"exit {run.code}\n{run.output}");
        string events = GameWindow.Describe(run.record);
        var scenes = run.record.Where(n => GameWindow.Kind(n) == "scene").Select(n => n["name"]!.GetValue<string>()).ToList();
        Assert.True(scenes.SkipWhile(s => s != "MainMenu").Take(4).SequenceEqual(new[] { "MainMenu", "Arena", "Game", "Arena" }), $"scenes: {string.Join(", ", scenes)}\n{events}");
        var end = run.record.Single(n => GameWindow.Kind(n) == "end");
        Assert.Equal("arena", end["result"]!.GetValue<string>());

        Keep(temp.Path, "0-main-menu", "1-before-a-run", "2-dealt-deck", "3-reshuffled", "4-battle-result", "5-between-battles", "6-run-over", "7-pay-out");

        // The files the window left: the run finished, the fee and one reshuffle spent, one battle
        // won or lost (either pays nothing), nothing else changed.
        var after = DesktopGame.CreateHeadless(Seed, dataDir: data);
        after.Runtime.With(() =>
        {
            var record = DataManager.Instance;
            record.Load();
            Assert.Equal(ArenaStatus.None, record.ArenaStatus);
            Assert.Equal((0, -1, 1, 0), (record.ArenaCurrentRun, record.ArenaFailAt, record.ArenaShuffleCount, record.ArenaPerfectRun));
            Assert.Empty(record.ArenaCard);
            Assert.Equal(Diamonds - Constant.Cost.ArenaAmount - Constant.Cost.ArenaShuffleAmount, record.TotalDiamond);
        });
    }

    [Fact]
    public void A_perfect_run_left_unfinished_is_paid_six_diamonds_with_the_mouse_and_counted()
    {
        var c = Measure();
        using var temp = new TempFolder();
        string data = Path.Combine(temp.Path, "data");
        // Five battles won before the game was closed: the run waits to be finished.
        PrepareRecord(data, d =>
        {
            d.ArenaStatus = ArenaStatus.End;
            d.ArenaCurrentRun = ArenaManager.PERFECT_RUN_STAGE + 1;
            d.ArenaFailAt = -1;
            d.ArenaShuffleCount = 2;
            d.ArenaPerfectRun = 2;
            d.ArenaCard = new List<string> { "1001", "2001", "3001", "4001" };
        });
        var run = EnterArena(new GameWindow(), c, "8-main-menu", "9-perfect-run-over")
            .Click(c.Finish)
            .Shell(Shot("10-perfect-pay-out"))
            .WaitForFrame(120, after: INPUT)
            .Shell(Shot("11-perfect-pay-out-settled"))
            .Run(temp.Path, new[] { "--seed", Seed.ToString(System.Globalization.CultureInfo.InvariantCulture) }, limitSeconds: 300);
        Assert.True(run.code == 0, $"exit {run.code}\n{run.output}");
        Keep(temp.Path, "8-main-menu", "9-perfect-run-over", "10-perfect-pay-out", "11-perfect-pay-out-settled");

        var after = DesktopGame.CreateHeadless(Seed, dataDir: data);
        after.Runtime.With(() =>
        {
            var record = DataManager.Instance;
            record.Load();
            Assert.Equal((ArenaStatus.None, 0, 3), (record.ArenaStatus, record.ArenaCurrentRun, record.ArenaPerfectRun));
            Assert.Equal(Diamonds + 6, record.TotalDiamond);
            Assert.Empty(record.ArenaCard);
        });
    }
}
