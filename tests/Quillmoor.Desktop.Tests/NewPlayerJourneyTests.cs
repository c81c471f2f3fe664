using System.Numerics;

namespace Quillmoor.Desktop.Tests;

/// <summary>
/// A new player from the first launch to a won level and back on the map, by pointer events
/// only (headless, seeded): what a person does with the mouse in the window.
/// </summary>
public class NewPlayerJourneyTests
{
    /// <summary>A network that answers every request at once (the connectivity check passes).</summary>
    public sealed class AnsweringWeb : IWebRequests
    {
        public int Requests;

        public WebRequest Get(string url)
        {
            Requests++;
            var request = new WebRequest(url);
            request.Complete("ok");
            return request;
        }
    }

    internal static Vector2 Centre(GameObject ob)
    {
        var rect = RectTransformUtility.ScreenRect(ob.rectTransform!);
        return rect.center;
    }

    /// <summary>Presses and releases over an active object's middle, as a click does.</summary>
    internal static void Tap(HeadlessHost host, GameObject ob)
    {
        Assert.True(ob.activeInHierarchy, ob.name + " is not showing");
        var at = Centre(ob);
        host.PointerMove(at);
        host.PointerDown(at);
        host.PointerUp(at);
    }

    /// <summary>The active object of that name under <paramref name="root"/>.</summary>
    internal static GameObject Child(Component root, string name)
    {
        foreach (var t in root.GetComponentsInChildren<Transform>())
            if (t.gameObject.name == name && t.gameObject.activeInHierarchy) return t.gameObject;
        throw new Xunit.Sdk.XunitException($"No showing '{name}' under {root.gameObject.name}.");
    }

    /// <summary>
    /// The record of a player who has been through every lesson (the lessons' own journey is
    /// tested on its own): Play opens the map, and no lesson holds a screen.
    /// </summary>
    internal static void LessonsDone()
    {
        // The beginner level deals the starting deck into the record before its lesson ends.
        DeckManager.Instance.Init();
        var data = DataManager.Instance;
        data.IsIntroTutorComplete = true;
        data.IsBeginnerTutorComplete = true;
        data.IsLevelOneTutorComplete = true;
        data.IsLevelTwoTutorComplete = true;
        data.IsTreasureTutorComplete = true;
        data.IsBuilderTutorComplete = true;
    }

    internal static HeadlessHost Launch(int seed, bool dev, IWebRequests web, string? dataDir = null)
    {
        var host = DesktopGame.CreateHeadless(seed, LaunchOptions.Default with { Dev = dev }, dataDir: dataDir, web: web);
        host.Runtime.SetService(new LevelAutoPlay());
        string first = DesktopGame.ChooseStartScene(host.Runtime.Scenes.Names, LaunchOptions.Default, out _)!;
        Assert.Equal(StartupScene.NAME, first);
        host.Runtime.Scenes.LoadImmediate(first);
        return host;
    }

    [Fact]
    public void A_new_player_names_themselves_plays_level_one_and_comes_back_to_the_map_with_its_stars()
    {
        var web = new AnsweringWeb();
        var host = Launch(seed: 4, dev: true, web);
        Preloader? preloader = null;
        Assert.True(host.RunUntil(() => (preloader = host.Runtime.FindObjectOfType<Preloader>(false)) is { Stage: StartupStage.WaitingForName }, 10));

        // The name entry: its button only shows once something is typed.
        var container = preloader!.signUpContainer!;
        Assert.False(container.button!.activeSelf);
        Tap(host, container.playerNameInput!.gameObject);
        host.Runtime.Input.TypedText = "Zoë 小明";
        host.Step();
        host.Step();
        Assert.True(container.button.activeSelf, $"typed '{container.playerNameInput.text}', focused {container.playerNameInput.isFocused}, stage {preloader.Stage}");
        Tap(host, container.button);
        Assert.Equal("Zoë 小明", DataManager.Instance.PlayerName);
        Assert.Equal(1, web.Requests);
        LessonsDone();

        // The title, then the map.
        Assert.True(host.RunUntil(() => StartMenu.Instance is { IsTitleShown: true } s && s.gameObject.activeInHierarchy, 20), "the title never showed");
        int hearts = DataManager.Instance.TotalLife;
        Tap(host, StartMenu.Instance!.playButton!);
        Assert.True(host.RunUntil(() => MainMenu.Instance is { } m && m.gameObject.activeInHierarchy, 5), "the map never opened");
        host.RunFor(0.5);
        var map = host.Runtime.FindObjectOfType<WorldMap>(false)!;
        var level1 = map.GetComponentsInChildren<LevelSelectUI>().Single(b => b.level == 1);
        var level2 = map.GetComponentsInChildren<LevelSelectUI>().Single(b => b.level == 2);
        Assert.True(level1.Unlocked);
        Assert.False(level2.Unlocked);

        // The preview of level 1, and play: one heart is spent.
        Tap(host, level1.gameObject);
        var preview = MainMenu.Instance!.levelSelectPanel!;
        Assert.True(host.RunUntil(() => preview.opened && preview.mover is { IsMoving: false }, 3));
        Assert.Equal("Level 1", preview.m_title!.text);
        Assert.True(preview.IsPlayable);
        Tap(host, preview.playButton!.gameObject);
        Assert.True(host.RunUntil(() => GManager.Exists && GManager.Instance.Phase == LevelPhase.Playing, 20), "the level never started");
        Assert.Equal(hearts - 1, DataManager.Instance.TotalLife);

        // The bot plays the player's side to the end; the win panel's OK returns to the map.
        Assert.True(host.RunUntil(() => GManager.Instance.Ending != LevelEnding.None, 600), "the level never ended");
        Assert.Equal(LevelEnding.Win, GManager.Instance.Ending);
        var win = GameMenu.Instance!.winPanel!;
        Assert.True(host.RunUntil(() => win.opened && !win.IsCounting && win.mover is { IsMoving: false }, 20));
        int heartsWon = win.lifeGained;
        Tap(host, Child(win, "Ok"));
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveSceneName == MenuManager.MAIN_MENU_SCENE && MainMenu.Instance is { } m && m.gameObject.activeInHierarchy, 10), "not back on the map");
        host.RunFor(1);
        Assert.False(host.Runtime.QuitRequested);

        map = host.Runtime.FindObjectOfType<WorldMap>(false)!;
        level1 = map.GetComponentsInChildren<LevelSelectUI>().Single(b => b.level == 1);
        level2 = map.GetComponentsInChildren<LevelSelectUI>().Single(b => b.level == 2);
        Assert.InRange(level1.Stars, 1, 3);
        Assert.Equal(level1.Stars, level1.stars.Count(s => s.gameObject.activeSelf && s.sprite == level1.starOn));
        Assert.True(level2.Unlocked);
        // One heart fewer, plus whatever the level paid back.
        Assert.Equal(hearts - 1 + heartsWon, DataManager.Instance.TotalLife);
        Assert.Equal(DataManager.Instance.TotalLife.ToString(), MainMenu.Instance!.topPanel!.lifeText!.text);
    }
}

/// <summary>The window's size and position come back from the preferences only when they still fit the desktop.</summary>
public class WindowPlacementTests
{
    [Theory]
    // stored x, y, width, height (null: nothing stored), desktop size, placement given back (null: the default)
    [InlineData(100, 50, 600, 1000, 1920, 1080, 100, 50, 600, 1000)]
    [InlineData(1800, 900, 600, 1000, 1920, 1080, 1320, 80, 600, 1000)]
    [InlineData(-300, -40, 600, 1000, 1920, 1080, 0, 0, 600, 1000)]
    [InlineData(0, 0, 3000, 2000, 1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(10, 10, 100, 1000, 1920, 1080, null, null, null, null)]
    [InlineData(null, null, null, null, 1920, 1080, null, null, null, null)]
    public void A_stored_window_is_given_back_on_screen(int? x, int? y, int? w, int? h, int desktopW, int desktopH, int? ex, int? ey, int? ew, int? eh)
    {
        var prefs = new MemoryPreferences();
        if (w is not null)
        {
            prefs.SetInt(DesktopWindow.WINDOW_X, x!.Value);
            prefs.SetInt(DesktopWindow.WINDOW_Y, y!.Value);
            prefs.SetInt(DesktopWindow.WINDOW_WIDTH, w.Value);
            prefs.SetInt(DesktopWindow.WINDOW_HEIGHT, h!.Value);
        }
        var placed = DesktopWindow.Stored(prefs, desktopW, desktopH);
        if (ew is null) Assert.Null(placed);
        else Assert.Equal((ex!.Value, ey!.Value, ew.Value, eh!.Value), placed);
    }
}
