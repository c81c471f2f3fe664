/*
 * Runs the start-up scene in a headless host and checks where it ends: the main menu, a message
 * panel, the no-connection panel or the suspended-save panel. Launch builds the host with a fake
 * web service and loads the scene; Name types a player name and submits it; after that a test only
 * lets simulated time pass and reads the Preloader's stage and widgets. The probe's outcome comes
 * from the Web fake, which settles a request at once or leaves it hanging at a chosen progress.
 * Tests about returning players change the managers in Launch's before callback or pass one
 * storage to two launches.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Menus;

/// <summary>The start-up scene from launch to one of its four ends, headless and seeded.</summary>
public class StartupTests
{
    /// <summary>
    /// Answers the probe in one of three ways. Progress below 1 leaves the request pending,
    /// whatever the answer flag says; otherwise true completes it and false fails it, both before
    /// Get returns. With (true, 0.3f), for example, the request stays open at 0.3 until a test
    /// completes it through Last.
    /// </summary>
    private sealed class Web : IWebRequests
    {
        private readonly bool m_answer;
        private readonly float m_progress;
        public int Requests;
        public WebRequest? Last;

        public Web(bool answer, float progress = 1f)
        {
            m_answer = answer;
            m_progress = progress;
        }

        public WebRequest Get(string url)
        {
            Requests++;
            var request = Last = new WebRequest(url);
            if (m_progress < 1f) request.ReportProgress(m_progress);
            else if (m_answer) request.Complete("ok");
            else request.Fail("no route to host");
            return request;
        }
    }

    /// <summary>
    /// The order matters: scenes must be registered before one can be loaded, and the before
    /// callback has to change the managers after the host exists but before the Preloader reads
    /// them. Without a storage argument the host keeps the storage its options already hold.
    /// </summary>
    private static HeadlessHost Launch(bool dev, Web web, IStorage? storage = null, Action? before = null)
    {
        var host = HeadlessHost.Create(11, o =>
        {
            o.Content = FolderContent.FindDefault();
            o.Web = web;
            o.Device = new DeviceInfo { IsDevelopmentBuild = dev };
            if (storage is not null) o.Storage = storage;
        });
        SceneCatalog.RegisterAll(host.Runtime);
        before?.Invoke();
        host.Runtime.Scenes.LoadImmediate(StartupScene.NAME);
        return host;
    }

    /// <summary>
    /// The null-forgiving mark only quiets the compiler. Once the menu scene has replaced the
    /// start-up scene the search finds nothing and this returns null, so callers that wait across
    /// the change test for null first.
    /// </summary>
    private static Preloader Preloader(HeadlessHost host) => host.Runtime.FindObjectOfType<Preloader>(false)!;

    /// <summary>
    /// Waits for the name stage before touching the sign-up form, so it suits only launches whose
    /// storage holds no player yet. A launch that skips that stage fails here after five simulated
    /// seconds.
    /// </summary>
    private static void Name(HeadlessHost host, string name = "Ida")
    {
        Assert.True(host.RunUntil(() => Preloader(host) is { Stage: StartupStage.WaitingForName }, 5));
        var preloader = Preloader(host);
        preloader.signUpContainer!.playerNameInput!.text = name;
        host.Step();
        preloader.PressSubmitNewPlayer();
    }

    private static bool InMenu(HeadlessHost host) => host.Runtime.Scenes.ActiveSceneName == MenuManager.MAIN_MENU_SCENE;

    [Theory]
    // development build, the probe answers, the end reached, the text shown on the message panel
    [InlineData(true, true, StartupStage.LoadingMenu, null)]
    [InlineData(false, true, StartupStage.ServerMessage, UI.Preloader.SERVER_FAIL_TEXT)]
    [InlineData(true, false, StartupStage.NoConnection, null)]
    [InlineData(false, false, StartupStage.NoConnection, null)]
    public void A_new_player_reaches_the_menu_or_a_panel_that_offers_a_way_on(bool dev, bool online, StartupStage end, string? message)
    {
        var web = new Web(online);
        var host = Launch(dev, web);
        Name(host);
        // A missing Preloader also ends the wait, because the LoadingMenu stage can pass and the
        // scene be replaced before the condition is next checked. For the three panel rows the
        // Preloader stays, and the lines below read its widgets.
        Assert.True(host.RunUntil(() => Preloader(host) is null || Preloader(host).Stage == end, 15), $"stuck at {Preloader(host)?.Stage}");
        if (end == StartupStage.LoadingMenu)
        {
            Assert.True(host.RunUntil(() => InMenu(host), 10));
            return;
        }
        var preloader = Preloader(host);
        Assert.False(preloader.loadingUI!.activeSelf);
        // One comparison covers both sides: the no-connection panel must be up in the offline rows
        // and must stay hidden in the server-message row.
        Assert.Equal(end == StartupStage.NoConnection, preloader.noConnectionPanel!.activeSelf);
        if (message is not null)
        {
            Assert.Equal(message, preloader.messageText!.text);
            Assert.True(preloader.messageText.transform.parent!.gameObject.activeSelf);
        }
        // Nothing is retried on its own; playing offline goes on to the menu.
        host.RunFor(12);
        // Twelve simulated seconds have gone by, longer than the ten a slow probe is given, and
        // the count still stands at the single request of the launch.
        Assert.Equal(1, web.Requests);
        preloader.PressPlayOffline();
        Assert.True(host.RunUntil(() => InMenu(host), 10));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_pictures_drawn_before_the_scene_is_built_are_the_ones_its_first_frame_shows(bool newPlayer)
    {
        var storage = new MemoryStorage();
        // A returning player is made by a complete first launch on the same storage, so the second
        // launch finds a saved name and its first frame shows the loading screen's pictures
        // instead of the sign-up form's.
        if (!newPlayer)
        {
            var first = Launch(dev: true, new Web(true), storage);
            Name(first);
            Assert.True(first.RunUntil(() => InMenu(first), 15));
            first.Runtime.Quit();
        }
        var host = Launch(dev: true, new Web(true), storage);
        // One step only: the draw list must describe the very first frame, before later ones can
        // change what is on screen.
        host.Step();
        var list = new DrawList();
        RenderCollector.Collect(host.Runtime, list);
        var drawn = new HashSet<Sprite>();
        // Text is left out by its kind, and draws without a sprite by the pattern. The set folds
        // repeated draws of one sprite into a single entry.
        foreach (var c in list.AsSpan())
            if (c.Kind != DrawKind.Text && c.Sprite is { } sprite) drawn.Add(sprite);
        var listed = SceneCatalog.FirstPictures(StartupScene.NAME);
        // The two checks work in opposite directions. This one rejects a listed picture the first
        // frame does not draw; the next rejects a drawn picture of at least 512 × 512 pixels,
        // 262,144 in all, that the list lacks.
        Assert.All(listed, p => Assert.Contains(p, drawn));
        // Any large picture of the first frame is listed: it would hold the first frame up.
        Assert.All(drawn.Where(p => p.PixelWidth * p.PixelHeight >= 512 * 512), p => Assert.Contains(p, listed));
        Assert.Empty(SceneCatalog.FirstPictures("NoSuchScene"));
    }

    [Fact]
    public void The_submit_button_shows_only_while_a_name_is_typed_and_the_bar_goes_on_from_0_4()
    {
        // A progress of 0.3 keeps the probe pending for the whole test, so the bar can be read at
        // rest both while the name is awaited and while the probe runs.
        var host = Launch(dev: true, new Web(true, progress: 0.3f));
        Assert.True(host.RunUntil(() => Preloader(host) is { Stage: StartupStage.WaitingForName }, 5));
        var preloader = Preloader(host);
        var input = preloader.signUpContainer!.playerNameInput!;
        var button = preloader.signUpContainer.button!;
        Assert.False(preloader.loadingUI!.activeSelf);
        host.Step();
        Assert.False(button.activeSelf);
        // Blanks alone do not count as a name, so two spaces must keep the button hidden just as
        // an empty field does.
        input.text = "  ";
        host.Step();
        Assert.False(button.activeSelf);
        input.text = "Zoë";
        host.Step();
        Assert.True(button.activeSelf);
        input.text = "";
        host.Step();
        Assert.False(button.activeSelf);
        // While the name is awaited the bar may not pass 0.2; the extra 0.0001 allows for float
        // rounding.
        Assert.True(preloader.slider!.value <= 0.2f + 1e-4f);
        input.text = "Zoë";
        preloader.PressSubmitNewPlayer();
        Assert.False(DataManager.Instance.NewPlayer);
        Assert.Equal("Zoë", DataManager.Instance.PlayerName);
        // Five seconds are plenty for the bar to settle: at 0.016 per tenth of a second, even the
        // way from 0 to 0.4 takes 25 moves, or 2.5 seconds. The probe is still pending, so the bar
        // must then rest just under or at 0.4.
        host.RunFor(5);
        Assert.Equal(StartupStage.Probing, preloader.Stage);
        Assert.InRange(preloader.slider.value, 0.38f, 0.4f + 1e-4f);
    }

    [Fact]
    public void A_probe_past_half_its_progress_is_waited_for_beyond_ten_seconds()
    {
        var web = new Web(true, progress: 0.6f);
        var host = Launch(dev: true, web);
        Name(host);
        // Fifteen seconds are well past the ten-second limit, so a stage that is still Probing
        // shows that progress above one half lifts the limit. The test then completes the kept
        // request itself to let the start-up go on.
        host.RunFor(15);
        Assert.Equal(StartupStage.Probing, Preloader(host).Stage);
        web.Last!.Complete("ok");
        Assert.True(host.RunUntil(() => InMenu(host), 10));
    }

    [Fact]
    public void A_slow_probe_below_half_gives_up_after_ten_seconds()
    {
        // Exactly 0.5 is the edge case: it does not count as past half, so the limit still
        // applies. The two waits below bracket it, with Probing at 9.5 seconds and NoConnection by
        // 10.5.
        var host = Launch(dev: true, new Web(true, progress: 0.5f));
        Name(host);
        host.RunFor(9.5);
        Assert.Equal(StartupStage.Probing, Preloader(host).Stage);
        host.RunFor(1);
        Assert.Equal(StartupStage.NoConnection, Preloader(host).Stage);
    }

    [Fact]
    public void The_bar_creeps_at_most_0_016_per_tenth_of_a_second_and_jumps_to_full_when_the_menu_is_ready()
    {
        var host = Launch(dev: true, new Web(true));
        Name(host);
        var slider = Preloader(host).slider!;
        float last = slider.value;
        double lastTime = host.Runtime.Time;
        bool jumped = false;
        // The time bound keeps a start-up that never reaches the menu from looping for ever; the
        // last assertion then reports it.
        while (!InMenu(host) && host.Runtime.Time < 30)
        {
            host.Step();
            // The step may have replaced the scene the slider belongs to, so the slider is not
            // read once the menu is active.
            if (InMenu(host)) break;
            // The jump to full is exempt from the step limit and is only noted. It leaves last and
            // lastTime alone, since no further creeping is measured against it.
            if (slider.value >= 1f)
            {
                jumped = true;
                continue;
            }
            if (slider.value != last)
            {
                Assert.True(slider.value - last <= 0.016f + 1e-4f, $"the bar moved {slider.value - last} at once");
                // lastTime is the moment of the previous change, not of the previous frame, so
                // frames in which the bar stands still add to the interval. The small allowance
                // covers rounding in the summed frame times.
                Assert.True(host.Runtime.Time - lastTime >= 0.1 - 1e-6);
                last = slider.value;
                lastTime = host.Runtime.Time;
            }
        }
        Assert.True(jumped);
        Assert.True(InMenu(host));
    }

    [Fact]
    public void A_returning_player_who_never_finished_the_first_lesson_is_not_signed_in()
    {
        // In a release build a new player ends on the server message, as the first theory shows.
        // Here the record already has a name and the service is marked ready, yet the lesson flag
        // is unset, so the start-up must reach the menu without signing in.
        var host = Launch(dev: false, new Web(true), before: () =>
        {
            var data = DataManager.Instance;
            data.SetNewPlayer("Ida");
            NimbusManager.Instance.isReady = true;
        });
        Assert.True(host.RunUntil(() => InMenu(host), 10));
        Assert.False(NimbusManager.Instance.IsLoggedIn);
    }

    [Fact]
    public void A_player_past_the_first_lesson_signs_in_and_a_failed_sign_in_ends_on_its_message()
    {
        var host = Launch(dev: false, new Web(true), before: () =>
        {
            var data = DataManager.Instance;
            data.SetNewPlayer("Ida");
            // This flag is the one difference from the setup of the test above. It sends the
            // start-up into the sign-in, whose failure has its own text, LOGIN_FAIL_TEXT, and not
            // the SERVER_FAIL_TEXT a new player sees.
            data.IsBeginnerTutorComplete = true;
            NimbusManager.Instance.isReady = true;
        });
        Assert.True(host.RunUntil(() => Preloader(host) is { Stage: StartupStage.ServerMessage }, 10));
        Assert.Equal(UI.Preloader.LOGIN_FAIL_TEXT, Preloader(host).messageText!.text);
    }

    [Fact]
    public void A_suspended_save_can_be_started_over_once_its_files_are_copied_aside_and_says_where()
    {
        var storage = new MemoryStorage();
        string record = Path.Combine(storage.PersistentDataPath, "xd.sav");
        // A player's save, then edited by hand so it no longer matches its digest.
        var first = Launch(dev: true, new Web(true), storage, before: () =>
        {
            DataManager.Instance.SetNewPlayer("Ida");
            Assert.True(DataManager.Instance.SaveOffline());
        });
        var bytes = storage.ReadAllBytes(record);
        // Flipping one bit keeps the file's length and leaves all its other bytes as they were, so
        // only the digest comparison can tell that the content changed.
        bytes[^2] ^= 0x01;
        storage.WriteAllBytes(record, bytes);

        var host = Launch(dev: true, new Web(true), storage);
        Assert.True(host.RunUntil(() => Preloader(host) is { Stage: StartupStage.Suspended }, 10), $"stage {Preloader(host)?.Stage}");
        var preloader = Preloader(host);
        Assert.True(preloader.accSuspendPanel!.activeSelf);
        Assert.False(preloader.loadingUI!.activeSelf);
        // The panel must hold the start-up: three more seconds may not lead to the menu while the
        // player has not chosen.
        host.RunFor(3);
        Assert.False(InMenu(host));

        preloader.PressStartOver();
        // The folder is read after the press because starting over is what makes the copy. The
        // panel's text must name that folder, and the save must be found in it.
        var copy = DataManager.Instance.damagedCopyFolder;
        Assert.NotNull(copy);
        Assert.Contains(copy!, preloader.suspendText!.text);
        Assert.Contains(storage.ListFiles(copy), f => f.EndsWith("xd.sav"));
        Assert.False(preloader.startOverButton!.activeSelf);
        // The start-up runs again and asks the new player's name.
        Assert.True(host.RunUntil(() => Preloader(host) is { Stage: StartupStage.WaitingForName } p && !ReferenceEquals(p, preloader), 10));
    }
}
