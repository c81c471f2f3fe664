/*
 * Checks layout helpers, shuffling, animator triggers, safe-area shifts, shaking and pausing, and
 * how the build type limits the production setting. Most tests create a headless host first,
 * because the objects they build and the random numbers and screen size they use come from it.
 * Behaviour spread over time is tested by running frames or seconds on that host, while pure
 * calculations are compared directly. Components that read their fields at start-up are set up on
 * an inactive object or before the first frame.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Tests.Level;

public class MotionHelperTests
{
    [Theory]
    [InlineData(RectDirection.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(RectDirection.TopLeft, 0f, 1f)]
    [InlineData(RectDirection.BottomLeft, 0f, 0f)]
    [InlineData(RectDirection.BottomMiddle, 0.5f, 0f)]
    [InlineData(RectDirection.TopMiddle, 0.5f, 1f)]
    public void Anchor_presets_put_both_anchors_and_the_pivot_on_one_point(RectDirection preset, float x, float y)
    {
        HeadlessHost.Create(1);
        var rt = new GameObject("e", ui: true).rectTransform!;
        // An anchor off every preset is set first, so a helper that left it alone would be caught,
        // even for presets that use zero.
        rt.anchorMin = new Vector2(0.2f, 0.3f);
        RectHelper.SetRect(rt, preset);
        Assert.Equal(new Vector2(x, y), rt.anchorMin);
        Assert.Equal(new Vector2(x, y), rt.anchorMax);
        Assert.Equal(new Vector2(x, y), rt.pivot);

        var untouched = new GameObject("n", ui: true).rectTransform!;
        untouched.anchorMin = new Vector2(0.2f, 0.3f);
        // None must leave the anchors as they were, and the null call below must simply return.
        RectHelper.SetRect(untouched, RectDirection.None);
        Assert.Equal(new Vector2(0.2f, 0.3f), untouched.anchorMin);
        RectHelper.SetRect((RectTransform?)null, preset);
        RectHelper.SetRectMiddleLeft(rt);
        Assert.Equal(new Vector2(1f, 0.5f), rt.pivot);
    }

    [Fact]
    public void Stretch_insets_leave_the_given_margins_inside_the_parent()
    {
        HeadlessHost.Create(1);
        var parent = new GameObject("p", ui: true).rectTransform!;
        parent.sizeDelta = new Vector2(800, 600);
        var child = new GameObject("c", ui: true, parent: parent).rectTransform!;
        // The parent spans -400 to 400 and -300 to 300 about its centre. The margins give -400 +
        // 10 = -390, 400 - 20 = 380, -300 + 40 = -260 and 300 - 30 = 270.
        RectHelper.SetRectStretchValue(child, left: 10, right: 20, top: 30, bottom: 40);
        var r = child.RectInParent;
        Assert.Equal(-390f, r.xMin, 3);
        Assert.Equal(380f, r.xMax, 3);
        Assert.Equal(-260f, r.yMin, 3);
        Assert.Equal(270f, r.yMax, 3);
        // Setting the width leaves the height at 600 - 30 - 40 = 530.
        RectHelper.SetRectWidth(child, 100);
        Assert.Equal(100f, child.Size.X, 3);
        Assert.Equal(530f, child.Size.Y, 3);
    }

    [Fact]
    public void Shuffling_two_elements_can_swap_them_and_never_loses_one()
    {
        bool swapped = false, kept = false;
        // Each host seeds the shuffle differently. Over 40 seeds both orders of two elements must
        // turn up, which a shuffle that always or never swaps would fail.
        for (int seed = 1; seed <= 40; seed++)
        {
            HeadlessHost.Create(seed);
            var list = new List<int> { 1, 2 };
            list.Shuffle();
            if (list[0] == 2) swapped = true; else kept = true;
            Assert.Equal(new[] { 1, 2 }, list.OrderBy(x => x));
        }
        Assert.True(swapped && kept);
        HeadlessHost.Create(3);
        var many = Enumerable.Range(0, 50).ToList();
        many.Shuffle();
        Assert.Equal(Enumerable.Range(0, 50), many.OrderBy(x => x));
        Assert.NotEqual(Enumerable.Range(0, 50), many);
    }

    [Fact]
    public void A_trigger_is_not_fired_again_while_its_state_is_showing()
    {
        var host = HeadlessHost.Create(1);
        var go = new GameObject("a");
        var animator = go.AddComponent<Animator>();
        var controller = new AnimatorController();
        controller.AddState("idle", 1f, loop: true);
        controller.AddState("hide", 0.5f);
        controller.defaultState = controller.GetState("idle");
        controller.AddTransition("idle", "hide").OnTrigger("hide");
        animator.runtimeAnimatorController = controller;
        host.RunFrames(2);
        // The last argument is the state the trigger leads to. The first call moves the animator
        // from idle to hide; the second finds hide already showing and must leave the trigger
        // unset, or it would stay pending and fire later.
        AnimatorHelper.SetTrigger(animator, "hide", "hide");
        host.RunFrames(2);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("hide"));
        AnimatorHelper.SetTrigger(animator, "hide", "hide");
        Assert.False(animator.IsTriggerSet("hide"));
        // An empty trigger name and a missing animator must be ignored without throwing.
        AnimatorHelper.SetTrigger(animator, "", "hide");
        AnimatorHelper.SetTrigger(null, "hide");
        // On an inactive object the helper does not write the parameter, so "open" keeps its false
        // default.
        go.SetActive(false);
        AnimatorHelper.SetBoolean(animator, "open", true);
        Assert.False(animator.GetBool("open"));
    }

    // width, height, band -> y moved by
    [Theory]
    [InlineData(1080, 2400, SafeAreaObject.PlayerPanel, 150f)]
    [InlineData(1080, 2400, SafeAreaObject.OpponentPanel, -150f)]
    [InlineData(1080, 2400, SafeAreaObject.TopMenu, -40f)]
    [InlineData(1080, 2400, SafeAreaObject.None, 0f)]
    [InlineData(1000, 1900, SafeAreaObject.PlayerPanel, 0f)]
    public void Safe_area_bands_move_only_on_long_phones(int w, int h, SafeAreaObject band, float moved)
    {
        var host = HeadlessHost.Create(1, o => o.Device.SetScreen(w, h));
        var go = new GameObject("e", ui: true);
        go.AddComponent<SafeAreaResize>().safeAreaOb = band;
        host.RunFrames(1);
        Assert.Equal(moved, go.rectTransform!.anchoredPosition.Y, 3);
    }

    /// <summary>
    /// Only the long screen changes the fill. The 4:3 tablet in the last row gets the same 0.293 as
    /// the 16:9 phone.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.293f)]
    [InlineData(1080, 2400, 0.312f)]
    [InlineData(1536, 2048, 0.293f)]
    public void The_board_backdrop_fill_follows_the_screen_shape(int w, int h, float fill)
    {
        Assert.Equal(fill, BackgroundCover.Fill(8, 8, 1f, w, h), 3);
    }

    [Fact]
    public void A_shake_moves_the_element_and_puts_it_back()
    {
        var host = HeadlessHost.Create(2);
        var go = new GameObject("shaken");
        // The shaker needs a component to run its routine on, and any will do here.
        var host2 = go.AddComponent<Comment>();
        go.transform.localPosition = new Vector3(3, 4, 0);
        var shaker = new Shaker();
        var routine = shaker.Shake(host2, go, 0.5f);
        host.RunFrames(3);
        Assert.NotEqual(new Vector3(3, 4, 0), go.transform.localPosition);
        // One second outlasts the 0.5 second shake. The element must return to the place it had at
        // the start, not to zero, and lose any tilt.
        host.RunFor(1);
        Assert.True(routine!.IsDone);
        Assert.Equal(new Vector3(3, 4, 0), go.transform.localPosition);
        Assert.Equal(0f, go.transform.localRotation);
    }

    [Fact]
    public void Pausing_stops_the_clock_and_giving_up_concedes_the_level()
    {
        var host = HeadlessHost.Create(1);
        var loopGo = new GameObject("GManager", ui: false, active: false);
        loopGo.AddComponent<LevelGoalBattle>();
        // The game loop is switched off so that nothing but the calls below can change the state
        // of the level.
        loopGo.AddComponent<GManager>().runGameLoop = false;
        loopGo.SetActive(true);
        var go = new GameObject("Pause", ui: true, active: false);
        var body = new GameObject("Body", ui: true, active: true, parent: go.transform);
        var pause = go.AddComponent<PauseMenuPanel>();
        pause.panelBody = body;
        go.SetActive(true);
        host.RunFrames(1);
        // Both sides have characters left, so the battle goal is not decided by the counts and the
        // loss further down can come only from giving up.
        GManager.Instance.UpdateCharacterCount(3, 3);
        pause.Pause();
        Assert.Equal(0f, host.Runtime.TimeScale);
        Assert.True(pause.opened);
        pause.Resume();
        Assert.Equal(1f, host.Runtime.TimeScale);
        pause.Pause();
        pause.PressQuit();
        // Quitting from a paused game must restore the clock, or whatever follows would stand
        // still.
        Assert.Equal(1f, host.Runtime.TimeScale);
        Assert.True(GManager.Instance.isForfeit);
        Assert.True(GManager.Instance.LevelGoal!.IsGameOver());
        Assert.False(GManager.Instance.LevelGoal.IsWinner());
    }
}

/// <summary>
/// Checks that the scene's production flag counts only when the build is not a development build.
/// The flag is set before the object is activated, and the waiting times follow the resulting mode:
/// 60 and 25 in production, 2 and 1 otherwise.
/// </summary>
public class ConfigManagerTests
{
    // development build, scene says production -> production, cave minutes, heart minutes
    [Theory]
    [InlineData(false, true, true, 60, 25)]
    [InlineData(true, true, false, 2, 1)]
    [InlineData(false, false, false, 2, 1)]
    public void A_development_build_never_runs_as_production(bool dev, bool scene, bool production, int cave, int heart)
    {
        var host = HeadlessHost.Create(1, o => o.Device.IsDevelopmentBuild = dev);
        var go = new GameObject("Config", ui: false, active: false);
        var config = go.AddComponent<ConfigManager>();
        config.production = scene;
        go.SetActive(true);
        Assert.Equal(production, config.IsProduction);
        Assert.Equal(cave, config.CaveReopen);
        Assert.Equal(heart, config.EnergyRestore);
        _ = host;
    }
}
