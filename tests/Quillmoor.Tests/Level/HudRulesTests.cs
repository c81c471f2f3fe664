/*
 * Exercises the level's HUD components on a headless host, with small object trees built by hand
 * in place of a real scene. The tests that build game objects first make a host's runtime current,
 * because the objects are created without naming a host. After that they set the component's
 * public fields, call its methods and read the result back from the objects. Only the fader test
 * advances frames; the easing check is pure arithmetic and needs no host.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Tests.Level;

/// <summary>What the level's HUD pieces show: score stars, the message window, the fader, the slide.</summary>
public class HudRulesTests
{
    private static RectTransform Canvas()
    {
        var canvas = new GameObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        return canvas.rectTransform!;
    }

    [Fact]
    public void The_score_meter_puts_each_star_at_its_goals_share_of_the_bar_and_fills_by_the_top_goal()
    {
        HeadlessHost.Create(1).Runtime.MakeCurrent();
        var canvas = Canvas();
        var meter = canvas.gameObject.AddComponent<ScoreMeter>();
        var bar = BattleLook.Rect("Bar", canvas, Vector2.Zero, new Vector2(600f, 20f));
        meter.slider = BattleLook.AddImage(bar, Color.white);
        for (int i = 0; i < 3; i++)
        {
            // Each star starts at x 0 and y 40, so the later checks can tell that SetupStars moves
            // it along x only.
            var star = BattleLook.Rect("Star" + i, canvas, new Vector2(0f, 40f), new Vector2(30f, 30f));
            meter.scoreStars[i] = star.gameObject.AddComponent<ScoreStar>();
        }
        var goal = new GameObject("Goal").AddComponent<LevelGoal>();
        goal.scoreGoals = [1000, 2000, 4000];

        meter.SetupStars(goal);
        meter.UpdateScoreMeter(1500, 1);

        // The bar is 600 wide and centred on 0, so a goal lands at goal / 4000 * 600 - 300: 1000
        // gives -150, 2000 gives 0 and 4000 gives the right end, 300.
        Assert.Equal([-150f, 0f, 300f], meter.scoreStars.Select(s => s!.gameObject.rectTransform!.anchoredPosition.X));
        Assert.Equal([40f, 40f, 40f], meter.scoreStars.Select(s => s!.gameObject.rectTransform!.anchoredPosition.Y));
        // The fill uses the same top goal, 1500 / 4000 = 0.375. Only the first star lights,
        // matching the star count of 1 passed in.
        Assert.Equal(0.375f, meter.Value, 5);
        Assert.Equal([true, false, false], meter.scoreStars.Select(s => s!.activated));
    }

    [Fact]
    public void The_message_window_says_the_goal_the_win_and_the_loss_in_its_own_words()
    {
        HeadlessHost.Create(1).Runtime.MakeCurrent();
        var go = new GameObject("Message", ui: true);
        var w = go.AddComponent<MessageWindow>();
        w.messageText = new GameObject("Text", ui: true).AddComponent<Text>();
        w.buttonText = new GameObject("Button", ui: true).AddComponent<Text>();
        w.goalText = new GameObject("Goal", ui: true).AddComponent<Text>();
        string Said() => w.messageText!.text + "|" + w.buttonText!.text;

        w.ShowScoreMessage(3000);
        Assert.Equal("score goal \n3000|start", Said());
        w.ShowWinMessage();
        Assert.Equal("level complete|ok", Said());
        w.ShowLoseMessage();
        Assert.Equal("level\nfailed|ok", Said());
        // The timed and moves goals are read from goalText, so Said(), which covers only the
        // message and the button, plays no part here.
        w.ShowTimedGoal(60);
        Assert.Equal("60 seconds", w.goalText.text);
        w.ShowMovesGoal(25);
        Assert.Equal("25 moves", w.goalText.text);
    }

    [Fact]
    public void A_fader_that_starts_clear_gives_its_picture_back_its_alpha_and_lets_touches_through()
    {
        var host = HeadlessHost.Create(1);
        host.Runtime.MakeCurrent();
        // The object is created inactive so that defaultClear and clearAlpha are set before
        // SetActive(true) lets the fader start.
        var go = new GameObject("Fader", ui: true, active: false);
        var image = go.AddComponent<Image>();
        image.color = new Color(0f, 0f, 0f, 1f);
        var group = go.AddComponent<CanvasGroup>();
        group.blocksRaycasts = true;
        var fader = go.AddComponent<ScreenFader>();
        fader.defaultClear = true;
        fader.clearAlpha = 0f;

        go.SetActive(true);
        host.RunFrames(3);

        Assert.Equal(1f, image.color.a);     // the picture keeps its own alpha; the group carries the fade
        Assert.Equal(0f, group.alpha);
        Assert.False(group.blocksRaycasts);

        fader.timeToFade = 0.5f;
        fader.FadeOn();
        // The fade lasts 0.5, so running 0.6 leaves a margin and the alpha can be compared exactly
        // with solidAlpha.
        host.RunFor(0.6);
        Assert.Equal(fader.solidAlpha, group.alpha);
        Assert.True(group.blocksRaycasts);
    }

    /// <summary>
    /// The curve is 6t^5 - 15t^4 + 10t^3. At 0.25 that is 0.005859375 - 0.05859375 + 0.15625 =
    /// 0.103515625, and by symmetry 0.75 gives one minus that.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.103515625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.896484375f)]
    [InlineData(1f, 1f)]
    public void The_slide_eases_in_and_out_along_the_fifth_order_smoothstep(float t, float expected) =>
        Assert.Equal(expected, RectXformMover.Ease(t), 6);
}
