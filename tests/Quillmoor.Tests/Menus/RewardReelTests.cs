/*
 * Plays RewardReel on a headless host and collects the outcomes its callback delivers. Show
 * creates a player, available as Playing, and until that has ended the reel is not ready for
 * another. The host then runs time forward, taps skip or destroys the player, and the callback
 * must have been called once with the matching result. A reel that cannot start, because one is
 * playing or the catalogue is empty, answers Failed within the Show call itself.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Menus;

/// <summary>
/// The game's own reward reel as a video service: each way a reel can end gives exactly one
/// outcome, and only watching it to its end gives "finished".
/// </summary>
public sealed class RewardReelTests
{
    private static HeadlessHost Host()
    {
        var host = HeadlessHost.Create(5, o => o.Content = FolderContent.FindDefault());
        // Tap works through pointer input on the host, so the event system has to exist before a
        // test presses the skip button.
        new GameObject("EventSystem").AddComponent<EventSystem>();
        _ = DeckManager.Instance;
        host.RunFrames(1);
        return host;
    }

    private static void Tap(HeadlessHost host, GameObject ob)
    {
        // Presses the middle of the object's screen rectangle; the pointer moves there first, then
        // goes down and up at the same point, which makes a click.
        var at = RectTransformUtility.ScreenRect(ob.rectTransform!).center;
        host.PointerMove(at);
        host.PointerDown(at);
        host.PointerUp(at);
    }

    public enum Ending { Watched, Skipped, TornDown, WatchedAtDoubleSpeed }

    [Theory]
    [InlineData(Ending.Watched, ShowResult.Finished)]
    [InlineData(Ending.WatchedAtDoubleSpeed, ShowResult.Finished)]
    [InlineData(Ending.Skipped, ShowResult.Skipped)]
    [InlineData(Ending.TornDown, ShowResult.Failed)]
    public void A_reel_answers_once_with_how_it_ended(Ending ending, ShowResult expected)
    {
        var host = Host();
        var reel = new RewardReel();
        Assert.True(reel.IsReady(AdsManager.PLACEMENT_ID));
        var results = new List<ShowResult>();
        reel.Show(AdsManager.PLACEMENT_ID, results.Add);
        var player = reel.Playing!;
        Assert.NotNull(player);
        Assert.False(reel.IsReady(AdsManager.PLACEMENT_ID), "a second reel is not ready while one plays");
        Assert.Equal(RewardReel.CARD_COUNT, player.cards.Count);
        host.RunFor(1.5);
        Assert.Equal(RewardReelPlayer.COUNTDOWN_PREFIX + "5", player.countdownText!.text);
        Assert.Empty(results);

        switch (ending)
        {
            case Ending.Watched:
                // 1.5 seconds have run already, so this stops 0.1 seconds before the end; the 0.2
                // seconds that follow carry the reel 0.1 seconds past it.
                host.RunFor(RewardReel.REEL_SECONDS - 1.6);
                Assert.Empty(results); // not before its end
                host.RunFor(0.2);
                break;
            case Ending.WatchedAtDoubleSpeed:
                // The presentation's speed setting runs game time faster; the reel keeps real time.
                Time.timeScale = 2f;
                host.RunFor((RewardReel.REEL_SECONDS - 1.6) / 2);
                Assert.Empty(results);
                host.RunFor(RewardReel.REEL_SECONDS);
                break;
            case Ending.Skipped:
                Tap(host, player.skipButton!.gameObject);
                break;
            case Ending.TornDown:
                EngineObject.Destroy(player.gameObject);
                // A frame lets the teardown go through; the player's end without a finish or a
                // skip is what yields Failed.
                host.RunFrames(1);
                break;
        }
        host.RunFrames(2);
        Assert.Equal(new[] { expected }, results);
        Assert.Null(reel.Playing);
        Assert.True(reel.IsReady(AdsManager.PLACEMENT_ID), "the next reel can play");
        // Another whole reel's length passes to show that no late second outcome arrives, for
        // instance from a countdown still running after a skip.
        host.RunFor(RewardReel.REEL_SECONDS);
        Assert.Single(results);
    }

    [Fact]
    public void A_reel_asked_for_while_one_plays_fails_and_leaves_the_first_playing()
    {
        var host = Host();
        var reel = new RewardReel();
        var first = new List<ShowResult>();
        var second = new List<ShowResult>();
        reel.Show(AdsManager.PLACEMENT_ID, first.Add);
        reel.Show(AdsManager.PLACEMENT_ID, second.Add);
        // No frame has run since the second Show, so the refusal came at once, and it must not
        // touch the callback of the first.
        Assert.Equal(new[] { ShowResult.Failed }, second);
        host.RunFor(RewardReel.REEL_SECONDS + 0.1);
        Assert.Equal(new[] { ShowResult.Finished }, first);
    }

    [Fact]
    public void With_no_cards_to_show_no_reel_is_ready_and_one_asked_for_fails()
    {
        var host = Host();
        // Emptied after Host has set up the game, since the catalogue is filled by then.
        DeckManager.Instance.SetCatalogue(Array.Empty<CardAsset>());
        var reel = new RewardReel();
        Assert.False(reel.IsReady(AdsManager.PLACEMENT_ID));
        var results = new List<ShowResult>();
        reel.Show(AdsManager.PLACEMENT_ID, results.Add);
        Assert.Equal(new[] { ShowResult.Failed }, results);
        Assert.Null(host.Runtime.FindObjectOfType<RewardReelPlayer>(false));
    }

    [Fact]
    public void The_reel_shows_the_newest_cards_of_the_catalogue_newest_first()
    {
        Host();
        var all = DeckManager.Instance.GetAllCards();
        var newest = RewardReel.NewestCards();
        // The catalogue runs from oldest to newest, so the expected keys are its last CARD_COUNT
        // entries read backwards.
        Assert.Equal(all.Reverse().Take(RewardReel.CARD_COUNT).Select(c => c.key), newest.Select(c => c.key));
    }
}
