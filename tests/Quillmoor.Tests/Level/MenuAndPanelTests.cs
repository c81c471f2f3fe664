/*
 * Exercises menus, panels, dialogs, the fader, the slide mover, the scene transition, sharing and
 * typed text on a headless host. The private helpers build small object trees in code, and most
 * keep the root inactive until its fields are set, then activate it. A test creates the host
 * first, builds its objects, runs a frame so they can start, acts, and then runs more frames or
 * seconds for work that takes time. Menus and managers are reached through shared instances that
 * belong to the host's set-up, so the order of host, objects and frames matters throughout.
 */
using System.Numerics;

using Quillmoor.Engine;

namespace Quillmoor.Tests.Level;

public class MenuAndPanelTests
{
    /// <summary>
    /// The cast holds only while the headless host logs to a MemoryLogSink; with another sink each
    /// test that reads the log would throw here.
    /// </summary>
    private static MemoryLogSink Log(HeadlessHost h) => (MemoryLogSink)h.Runtime.Options.Log;

    private static T MakeMenu<T>(Transform parent) where T : Menu<T>, new()
    {
        var go = new GameObject(typeof(T).Name, ui: true, active: true, parent: parent);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Builds a menu manager with its five menus and runs one frame, after which the start menu is
    /// the only entry on the stack.
    /// </summary>
    private static (HeadlessHost host, MenuManager manager) Menus()
    {
        var host = HeadlessHost.Create(3);
        var go = new GameObject("MenuManager", ui: false, active: false);
        var mm = go.AddComponent<MenuManager>();
        // These are factories, not menus: the manager calls each one with the parent it wants the
        // menu placed under. They are assigned before the object is activated so that they are
        // there when the manager starts.
        mm.mainMenu = MakeMenu<MainMenu>;
        mm.gameMenu = MakeMenu<GameMenu>;
        mm.globalMenu = MakeMenu<GlobalMenu>;
        mm.startMenu = MakeMenu<StartMenu>;
        mm.arenaMenu = MakeMenu<ArenaMenu>;
        go.SetActive(true);
        host.RunFrames(1);
        return (host, mm);
    }

    [Fact]
    public void Menus_are_made_once_and_only_the_start_and_global_menus_show()
    {
        var (host, mm) = Menus();
        Assert.True(StartMenu.Instance!.gameObject.activeSelf);
        Assert.True(GlobalMenu.Instance!.gameObject.activeSelf);
        Assert.False(MainMenu.Instance!.gameObject.activeSelf);
        Assert.False(GameMenu.Instance!.gameObject.activeSelf);
        // The global menu is showing but is not on the stack; the single entry is the start menu.
        Assert.Single(mm.MenuStack);
        // A second copy of a menu removes itself.
        var copy = MakeMenu<GameMenu>(mm.MenuParent!);
        host.RunFrames(1);
        // The variable still holds a reference, so this relies on the engine's == treating a
        // destroyed object as null. Assert.Null would look at the reference itself and fail.
        Assert.True(copy == null);
        Assert.NotNull(GameMenu.Instance);
    }

    [Fact]
    public void Opening_the_global_menu_hides_nothing_and_any_other_menu_hides_every_stacked_one()
    {
        var (_, mm) = Menus();
        Menu<GlobalMenu>.Open();
        Assert.True(StartMenu.Instance!.gameObject.activeSelf);
        Menu<GameMenu>.Open();
        Assert.False(StartMenu.Instance.gameObject.activeSelf);
        Assert.False(GlobalMenu.Instance!.gameObject.activeSelf);
        Assert.True(GameMenu.Instance!.gameObject.activeSelf);
        // The three entries are the start menu from set-up, then the global menu, then the game
        // menu.
        Assert.Equal(3, mm.MenuStack.Count);
        mm.CloseMenu();
        Assert.False(GameMenu.Instance.gameObject.activeSelf);
        // Closing takes the game menu off the top and shows the entry below it, which is the
        // global menu.
        Assert.True(GlobalMenu.Instance.gameObject.activeSelf);
    }

    [Fact]
    public void A_null_menu_and_an_empty_stack_are_warned_about_and_change_nothing()
    {
        var (host, mm) = Menus();
        mm.OpenMenu(null);
        Assert.True(Log(host).Contains("MenuManager openMenu ERROR: Invalid Menu"));
        mm.CloseMenu();
        // The first close removes the start menu, the only entry, so it is the second that finds
        // the stack empty and logs the warning.
        mm.CloseMenu();
        Assert.True(Log(host).Contains("MenuManager CloseMenu ERROR: No menus in stack"));
        Assert.Empty(mm.MenuStack);
    }

    /// <summary>
    /// Builds a message panel with a body and, if asked, a fader. A PanelPopUp on the body is what
    /// makes the panel count as a pop-up, and so decides whether it opens with OpenPanel or
    /// SlidePanelIn.
    /// </summary>
    private static MessagePanel Panel(bool popUp, bool muteOpen = false, bool isMute = false, bool fader = false)
    {
        var go = new GameObject("Panel", ui: true, active: false);
        var body = new GameObject("Body", ui: true, active: true, parent: go.transform);
        if (popUp) body.AddComponent<PanelPopUp>();
        var panel = go.AddComponent<MessagePanel>();
        panel.panelBody = body;
        panel.muteOpen = muteOpen;
        panel.isMute = isMute;
        if (fader)
        {
            // The fader's CanvasGroup and Image are added before ScreenFader, and the object is
            // switched on last, so the fader finds both when it starts. Its parent is still
            // inactive here, so it comes alive only with the panel.
            var f = new GameObject("Fader", ui: true, active: false, parent: go.transform);
            f.AddComponent<CanvasGroup>();
            f.AddComponent<Image>();
            panel.fader = f.AddComponent<ScreenFader>();
            f.SetActive(true);
        }
        go.SetActive(true);
        return panel;
    }

    // pop-up, muteOpen, isMute -> open sound, close sound
    [Theory]
    [InlineData(true, false, false, SoundEffect.OpenPanel, true)]
    [InlineData(false, false, false, SoundEffect.SlidePanelIn, true)]
    [InlineData(true, true, false, SoundEffect.None, true)]
    [InlineData(true, false, true, SoundEffect.None, false)]
    public void Panel_sounds_follow_the_mute_flags(bool popUp, bool muteOpen, bool isMute, SoundEffect open, bool close)
    {
        var host = HeadlessHost.Create(1);
        var panel = Panel(popUp, muteOpen, isMute);
        host.RunFrames(1);
        panel.ShowPanel(null);
        Assert.Equal(open == SoundEffect.None ? 0 : 1, panel.SoundCount);
        if (open != SoundEffect.None) Assert.Equal(open, panel.LastSound);
        // Counting from here makes the close check independent of whether the opening made a
        // sound. In the muteOpen row the count goes from 0 to 1, and in the isMute row it stays at
        // 0.
        int before = panel.SoundCount;
        panel.HidePanel();
        Assert.Equal(close ? before + 1 : before, panel.SoundCount);
        if (close) Assert.Equal(SoundEffect.ClosePanel, panel.LastSound);
    }

    [Fact]
    public void A_second_show_replaces_the_callback_and_a_hide_of_a_closed_panel_does_nothing()
    {
        var host = HeadlessHost.Create(1);
        var panel = Panel(popUp: true);
        host.RunFrames(1);
        var ran = new List<string>();
        panel.ShowPanel(() => ran.Add("first"));
        panel.ShowPanel(() => ran.Add("second"));
        // Showing with null does not clear the stored callback, which is why "second" still runs
        // on the hide.
        panel.ShowPanel(null);
        panel.HidePanel();
        Assert.Equal(new[] { "second" }, ran);
        int sounds = panel.SoundCount;
        // The panel is already closed, so this hide must neither make a sound nor run the callback
        // a second time.
        panel.HidePanel();
        Assert.Equal(sounds, panel.SoundCount);
        Assert.Equal(new[] { "second" }, ran);
        Assert.False(panel.panelBody!.activeSelf);
    }

    [Fact]
    public void Fading_off_stops_blocking_at_once_and_fades_in_real_time_after_the_delay()
    {
        var host = HeadlessHost.Create(1);
        var panel = Panel(popUp: true, fader: true);
        var fader = panel.fader!;
        fader.delay = 0.5f;
        fader.timeToFade = 1f;
        host.RunFrames(1);
        fader.FadeOn();
        // Two seconds outlast the 0.5 delay and the 1 second fade together, so the fader is fully
        // on before the fade off begins.
        host.RunFor(2);
        Assert.True(fader.IsBlockingTouches);
        Assert.Equal(1f, fader.FadeAlpha, 3);
        // With the time scale at zero, scaled time stands still, so the fade below can progress
        // only if it counts real time.
        host.Runtime.TimeScale = 0f;
        fader.FadeOff();
        // Blocking ends in the same call, before the delay, so touches get through while the
        // picture is still opaque.
        Assert.False(fader.IsBlockingTouches);
        // At 0.4 the delay of 0.5 is still running and alpha stays 1. At 1.0 the fade is about
        // half done, so alpha is near 0.5, and the range allows for frame steps. At 1.6 it is past
        // 0.5 + 1 and alpha is 0.
        host.RunFor(0.4);
        Assert.Equal(1f, fader.FadeAlpha, 3);
        host.RunFor(0.6);
        Assert.InRange(fader.FadeAlpha, 0.3f, 0.7f);
        host.RunFor(0.6);
        Assert.Equal(0f, fader.FadeAlpha, 3);
    }

    [Fact]
    public void A_slide_asked_for_during_a_slide_is_ignored()
    {
        var host = HeadlessHost.Create(1);
        var go = new GameObject("Mover", ui: true, active: false);
        var mover = go.AddComponent<RectXformMover>();
        mover.startPosition = new Vector3(0, 1000, 0);
        mover.onScreenPosition = Vector3.Zero;
        mover.endPosition = new Vector3(0, -1000, 0);
        go.SetActive(true);
        host.RunFrames(1);
        mover.MoveOn();
        host.RunFor(0.1);
        Assert.True(mover.IsMoving);
        // The slide on is still under way, so this request must be dropped and not queued; had it
        // been obeyed, the element would end at y -1000 instead of zero.
        mover.MoveOff();
        host.RunFor(0.5);
        Assert.Equal(Vector2.Zero, go.rectTransform!.anchoredPosition);
        Assert.False(mover.IsMoving);
        // The easing must give exactly 0 and 1 at its ends, so a slide starts and stops on its set
        // positions, and must pass the middle at half time.
        Assert.Equal(0f, RectXformMover.Ease(0f));
        Assert.Equal(0.5f, RectXformMover.Ease(0.5f), 5);
        Assert.Equal(1f, RectXformMover.Ease(1f));
    }

    /// <summary>
    /// Builds a win panel with all the labels it writes to. The gold text sits on goldObject
    /// itself, so hiding that object hides the amount with it.
    /// </summary>
    private static WinMessagePanel WinPanel()
    {
        var go = new GameObject("Win", ui: true, active: false);
        var body = new GameObject("Body", ui: true, active: true, parent: go.transform);
        var panel = go.AddComponent<WinMessagePanel>();
        panel.panelBody = body;
        Text Label(string n) => new GameObject(n, ui: true, active: true, parent: body.transform).AddComponent<Text>();
        panel.scoreText = Label("Score");
        panel.starGainedText = Label("Stars");
        panel.energyGainedText = Label("Hearts");
        panel.diamondGainedText = Label("Diamonds");
        panel.titleText = Label("Title");
        panel.goldObject = new GameObject("Gold", ui: true, active: true, parent: body.transform);
        panel.goldText = panel.goldObject.AddComponent<Text>();
        go.SetActive(true);
        return panel;
    }

    /// <summary>
    /// The count rises by 150 until it reaches or passes the score, and the exact score is then
    /// shown last. For 1000 the seventh step is 7 x 150 = 1050, followed by 1000; for 150 the value
    /// appears twice; for 0 there are no steps, only the final 0.
    /// </summary>
    [Theory]
    [InlineData(0, new int[] { 0 })]
    [InlineData(1000, new[] { 150, 300, 450, 600, 750, 900, 1050, 1000 })]
    [InlineData(150, new[] { 150, 150 })]
    public void The_win_panel_counts_the_score_up_in_steps_of_150_and_lands_exactly(int score, int[] shown)
    {
        var host = HeadlessHost.Create(1);
        var panel = WinPanel();
        host.RunFrames(1);
        panel.ShowNormalPanel(score, new Reward { star = 2, life = 1, diamond = 3 });
        Assert.Equal("You Win!", panel.titleText!.text);
        Assert.False(panel.goldObject!.activeSelf);
        // The count is spread over frames, and 60 are enough for the longest row, which shows
        // eight values.
        host.RunFrames(60);
        Assert.False(panel.IsCounting);
        Assert.Equal(shown, panel.shownScores.ToArray());
        Assert.Equal(score.ToString(), panel.scoreText!.text);
        Assert.Equal("2", panel.starGainedText!.text);
        Assert.Equal("1", panel.energyGainedText!.text);
        Assert.Equal("3", panel.diamondGainedText!.text);
    }

    [Fact]
    public void The_final_level_win_panel_counts_the_damage_in_gold_and_a_video_pays_one_more()
    {
        var host = HeadlessHost.Create(1);
        var panel = WinPanel();
        host.RunFrames(1);
        panel.ShowFinalPanel(300, new Reward { star = 1, diamond = 1 }, 42);
        Assert.True(panel.goldObject!.activeSelf);
        host.RunFrames(120);
        Assert.Equal("42", panel.goldText!.text);
        // The diamond label goes from 1 to 2, although 5 is passed in. A star reward leaves its
        // label at 1.
        panel.AddReward(CollectibleType.Diamond, 5);
        Assert.Equal("2", panel.diamondGainedText!.text);
        panel.AddReward(CollectibleType.Star, 5);
        Assert.Equal("1", panel.starGainedText!.text);
    }

    /// <summary>
    /// The plural is used for 3 stars but not for 1 or 0, so the last row expects "0 star".
    /// </summary>
    [Theory]
    [InlineData(7, 3, "OMG! I cleared level 7 with 3 stars in Quillmoor. ")]
    [InlineData(4, 1, "OMG! I cleared level 4 with 1 star in Quillmoor. ")]
    [InlineData(2, 0, "OMG! I cleared level 2 with 0 star in Quillmoor. ")]
    public void The_share_text_names_the_level_and_its_stars(int level, int stars, string start)
    {
        var host = LevelCatalogueTests.Host();
        // The level number in the text comes from the level prepared here, as the panel itself is
        // given only a score and a reward.
        LevelManager.Instance.PrepareLevel(level);
        var panel = WinPanel();
        host.RunFrames(1);
        panel.ShowNormalPanel(100, new Reward { star = stars });
        Assert.StartsWith(start, panel.GetShareString());
        Assert.EndsWith(panel.storePageLink, panel.GetShareString());
    }

    /// <summary>
    /// Stands in for the platform's share sheet: it keeps each path and text it is handed and
    /// reports success with a fixed message, which the panel is expected to pass on.
    /// </summary>
    private sealed class RecordingShare : IShareService
    {
        public readonly List<(string path, string text)> Shared = new();
        public ShareOutcome Share(string filePath, string text)
        {
            Shared.Add((filePath, text));
            return new ShareOutcome(true, "Picture saved to /pictures/win.png.");
        }
    }

    [Fact]
    public void Sharing_writes_a_png_to_the_cache_and_hands_it_to_the_share_sheet()
    {
        var host = LevelCatalogueTests.Host();
        var share = new RecordingShare();
        // The service is registered before the button is pressed, so the panel hands the picture
        // to the recorder.
        host.Runtime.SetService<IShareService>(share);
        LevelManager.Instance.PrepareLevel(7);
        var panel = WinPanel();
        host.RunFrames(1);
        panel.ShowNormalPanel(100, new Reward { star = 3 });
        panel.PressShare();
        // Sharing is not complete when PressShare returns, so a few frames are run before the
        // recorder is read.
        host.RunFrames(3);
        var (path, text) = Assert.Single(share.Shared);
        Assert.EndsWith("shared img.png", path);
        var bytes = host.Runtime.Storage.ReadAllBytes(path);
        // These are the first four bytes of the PNG signature, so the content is checked and not
        // just the file name.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, bytes.Take(4).ToArray());
        Assert.StartsWith("OMG! I cleared level 7 with 3 stars", text);
        Assert.Equal("Picture saved to /pictures/win.png.", panel.ShareMessage);   // the panel says where it went
    }

    [Fact]
    public void Sharing_without_a_share_service_says_where_the_picture_was_saved()
    {
        var host = LevelCatalogueTests.Host();
        LevelManager.Instance.PrepareLevel(3);
        var panel = WinPanel();
        panel.shareResultText = new GameObject("ShareResult", ui: true, active: true, parent: panel.panelBody!.transform).AddComponent<Text>();
        host.RunFrames(1);
        panel.ShowNormalPanel(100, new Reward { star = 1 });
        panel.PressShare();
        host.RunFrames(3);
        Assert.StartsWith("Picture saved to ", panel.shareResultText.text);
        Assert.EndsWith("shared img.png", panel.shareResultText.text);
        // The path is cut out of the message after its 17-character prefix, which proves that the
        // place shown to the player holds a file.
        Assert.True(host.Runtime.Storage.FileExists(panel.shareResultText.text["Picture saved to ".Length..]));
    }

    /// <summary>
    /// Builds a general dialog with its button, title and text, activated only after they are
    /// assigned.
    /// </summary>
    private static GeneralMessagePanel Dialog()
    {
        var go = new GameObject("Dialog", ui: true, active: false);
        var body = new GameObject("Body", ui: true, active: true, parent: go.transform);
        var panel = go.AddComponent<GeneralMessagePanel>();
        panel.panelBody = body;
        panel.playButton = new GameObject("Play", ui: true, active: true, parent: body.transform);
        panel.textTitle = new GameObject("Title", ui: true, active: true, parent: body.transform).AddComponent<Text>();
        panel.textContent = new GameObject("Text", ui: true, active: true, parent: body.transform).AddComponent<Text>();
        go.SetActive(true);
        return panel;
    }

    [Fact]
    public void The_action_runs_its_own_handler_only_and_close_runs_the_close_callback_once()
    {
        var host = HeadlessHost.Create(1);
        var dialog = Dialog();
        host.RunFrames(1);
        var ran = new List<string>();
        // The first callback belongs to the play button and the second to closing. The last two
        // flags show the button and choose the small layout, 625 high instead of 928.
        dialog.ShowPanel(null, "Forfeit", "Are you sure you want to forfeit the game?", () => ran.Add("click1"), () => ran.Add("close1"), true, true);
        Assert.True(dialog.IsSmallLayout);
        Assert.Equal(new Vector2(830, 625), dialog.panelBody!.rectTransform!.sizeDelta);
        dialog.PressPlay();
        host.RunFrames(40);
        // Pressing play runs its own handler and not close1, although the dialog closes. The
        // handler is also taken off the button, or the next use of the dialog would run click1
        // again.
        Assert.Equal(new[] { "click1" }, ran);
        Assert.Equal(0, dialog.PlayHandlerCount);

        dialog.ShowPanel(null, "Again", "", () => ran.Add("click2"), () => ran.Add("close2"), true, false);
        Assert.Equal(new Vector2(830, 928), dialog.panelBody.rectTransform!.sizeDelta);
        dialog.PressPlay();
        host.RunFrames(40);
        Assert.Equal(new[] { "click1", "click2" }, ran);

        dialog.ShowPanel(null, "Close me", "", () => ran.Add("click3"), () => ran.Add("close3"), true, true);
        dialog.ClickClose();
        // The second click arrives while the dialog is closing or closed, and close3 must still
        // run only once.
        dialog.ClickClose();
        host.RunFrames(40);
        Assert.Equal(new[] { "click1", "click2", "close3" }, ran);
    }

    [Fact]
    public void Content_shown_in_the_dialog_is_removed_when_it_hides()
    {
        var host = HeadlessHost.Create(1);
        var dialog = Dialog();
        host.RunFrames(1);
        // The first argument is a factory: the dialog calls it with the parent for the content and
        // keeps the result in contentObject. The first flag is false, so the play button stays
        // hidden.
        dialog.ShowPanel(parent => new GameObject("Content", ui: true, active: true, parent: parent), "Card", null, null, false, false);
        var content = dialog.contentObject!;
        Assert.False(dialog.playButton!.activeSelf);
        dialog.ClickClose();
        host.RunFrames(40);
        // The content is destroyed with the hide, which the engine's == reports as null even
        // though the variable was set earlier.
        Assert.True(content == null);
    }

    [Fact]
    public void The_level_loads_in_the_background_behind_the_curtain_and_opens_the_level_menu()
    {
        var (host, _) = Menus();
        bool built = false;
        // The scene has to be registered before the load is asked for; its builder only records
        // that it ran.
        host.Runtime.Scenes.Register("Game", () => built = true);
        // The transition finds its curtain by this tag, and the curtain is marked to outlive the
        // scene change so its animator is still there after the load.
        var curtain = new GameObject("Clouds") { tag = TransitionManager.CLOUD_TAG };
        var animator = curtain.AddComponent<Animator>();
        DontDestroyOnLoadHelper(curtain);
        var tm = TransitionManager.Instance;
        tm.LoadGameScene();
        Assert.True(animator.IsTriggerSet(TransitionManager.CLOSE_TRIGGER));
        host.RunFor(0.9);
        // At 0.9 seconds the curtain has been told to close but no load exists yet, so the old
        // scene is not replaced in plain view.
        Assert.Null(tm.CurrentLoad);
        Assert.False(built);
        float progressSeen = 0f;
        // The condition also samples the load's progress on each check. The highest value is kept
        // because CurrentLoad can be null before or after the load, which counts as 0; the peak
        // seen is 0.9, the point where a background load waits to be activated.
        host.RunUntil(() => { progressSeen = Math.Max(progressSeen, tm.CurrentLoad?.progress ?? 0f); return built; }, 1);
        Assert.Equal(0.9f, progressSeen, 3);
        Assert.True(built);
        Assert.True(GameMenu.Instance!.gameObject.activeSelf);
    }

    private static void DontDestroyOnLoadHelper(GameObject go) => EngineObject.DontDestroyOnLoad(go);

    // width, height -> tablet, long phone
    [Theory]
    [InlineData(1080, 1920, false, false)]
    [InlineData(1000, 1600, false, false)]
    [InlineData(1000, 1599, true, false)]
    [InlineData(1000, 1900, false, false)]
    [InlineData(1000, 1901, false, true)]
    [InlineData(1920, 1080, false, false)]
    public void Screen_shapes_at_the_tablet_and_long_phone_edges(int w, int h, bool tablet, bool longPhone)
    {
        var host = HeadlessHost.Create(1, o => o.Device.SetScreen(w, h));
        Assert.Equal(tablet, ScreenHelper.IsIPad());
        Assert.Equal(longPhone, ScreenHelper.IsLongPhone());
        _ = host;
    }

    [Fact]
    public void Typed_text_appears_letter_by_letter_and_a_new_text_restarts()
    {
        var host = HeadlessHost.Create(1);
        var go = new GameObject("Typer", ui: true);
        var label = go.AddComponent<Text>();
        var typer = go.AddComponent<TextTyper>();
        host.RunFrames(1);
        typer.ShowText("Hello there");
        host.RunFrames(3);
        Assert.True(typer.typing);
        Assert.InRange(label.text.Length, 1, 5);
        // The expected start comes first in this assertion, so it checks that the label holds a
        // beginning of the full text.
        Assert.StartsWith(label.text, "Hello there");
        // The new text arrives in the middle of the old one. If the first run were not stopped,
        // its letters would mix with or overwrite "Bye".
        typer.ShowText("Bye");
        host.RunFrames(10);
        Assert.Equal("Bye", label.text);
        Assert.False(typer.typing);
    }
}
