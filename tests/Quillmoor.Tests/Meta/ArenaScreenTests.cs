/*
 * Opens the real arena scene on a prepared player record and checks what it shows. Open builds the
 * game through ArenaRunTests.Game, lets the test write its record, loads the scene and returns the
 * panel once it is active; Run is the usual way to write a run into that record. The tests then
 * read buttons, badges, texts and cards from the panel, and two of them also press a control to
 * see what follows.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Meta;

/// <summary>The arena screen as the record leaves it: which buttons show, how the badges read, what the lines say.</summary>
public class ArenaScreenTests
{
    private static ArenaPanel Open(Action<DataManager> record, int unlockedThrough = 20)
    {
        var host = ArenaRunTests.Game(10, unlockedThrough);
        SceneCatalog.RegisterAll(host.Runtime);
        // A player who has reached the arena has been through the lessons.
        Quillmoor.Tests.Lessons.LessonRecord.AllDone(DataManager.Instance);
        // The record is written before the scene loads, so the screen builds itself from it. A
        // change made after Open needs a Refresh to be shown.
        record(DataManager.Instance);
        SceneManager.LoadScene(Constant.Scene.Arena);
        // Instance can be null while the scene loads, so the pattern checks for that before asking
        // whether the object is active.
        Assert.True(host.RunUntil(() => ArenaMenu.Instance is { } a && a.gameObject.activeInHierarchy, 10), "the arena screen never opened");
        host.RunFor(0.5);
        return ArenaMenu.Instance!.arenaPanel!;
    }

    /// <summary>
    /// Writes the fields directly without going through ArenaManager, so no fee is taken and the
    /// purse keeps its 10 diamonds. A run gets four fixed keys that the tests compare in order;
    /// None gets an empty deck.
    /// </summary>
    private static void Run(ArenaStatus status, int stage, int failAt, int shuffles, DataManager d)
    {
        d.ArenaStatus = status;
        d.ArenaCurrentRun = stage;
        d.ArenaFailAt = failAt;
        d.ArenaShuffleCount = shuffles;
        d.ArenaCard = status == ArenaStatus.None ? new List<string>() : new List<string> { "1001", "2001", "3001", "4001" };
    }

    [Theory]
    // status, stage, fail, reshuffles used, the buttons shown
    [InlineData(ArenaStatus.None, 0, -1, 0, "Start")]
    [InlineData(ArenaStatus.Draft, 1, -1, 0, "Shuffle Play")]
    [InlineData(ArenaStatus.Draft, 1, -1, 1, "Shuffle Play")]
    [InlineData(ArenaStatus.Draft, 1, -1, 2, "Play")]
    [InlineData(ArenaStatus.Running, 3, -1, 2, "Play Abandon")]
    [InlineData(ArenaStatus.End, 3, 3, 0, "Finish")]
    [InlineData(ArenaStatus.End, 6, -1, 0, "Finish")]
    public void The_buttons_are_those_of_the_run_state(ArenaStatus status, int stage, int failAt, int shuffles, string shown)
    {
        var screen = Open(d => Run(status, stage, failAt, shuffles, d));
        var b = screen.buttonPanel!;
        // The array order fixes the order of names in the expected string. activeInHierarchy also
        // counts a button as hidden when one of its parents is off.
        var visible = new[] { ("Start", b.startButton), ("Shuffle", b.shuffleButton), ("Play", b.playButton), ("Abandon", b.abandonButton), ("Finish", b.finishButton) }
            .Where(p => p.Item2!.activeInHierarchy).Select(p => p.Item1);
        Assert.Equal(shown, string.Join(' ', visible));
        // The label carries the payout for the stage: stage 3 reads "Finish +1" and stage 6 reads
        // "Finish +6".
        if (status == ArenaStatus.End) Assert.Equal("Finish +" + ArenaManager.ClaimReward(stage), b.finishText!.text);
        // Without a run the slots still hold cards, but unplayable ones, so ShownDeck has no null
        // entries in either case.
        if (status != ArenaStatus.None) Assert.Equal(new[] { "1001", "2001", "3001", "4001" }, screen.ShownDeck.Select(c => c!.key));
        else Assert.All(screen.ShownDeck, c => Assert.True(c!.unplayable));
    }

    [Theory]
    // stage, fail, badges in colour, the badge with the current marker (0: none), the badge with the cross (0: none)
    [InlineData(0, -1, "", 0, 0)]
    [InlineData(1, -1, "", 1, 0)]
    [InlineData(3, -1, "1 2", 3, 0)]
    [InlineData(3, 3, "1 2", 0, 3)]
    [InlineData(1, 1, "", 0, 1)]
    [InlineData(6, -1, "1 2 3 4 5", 0, 0)]
    public void The_badges_show_the_stages_won_the_one_to_play_and_where_the_run_failed(int stage, int failAt, string coloured, int current, int failed)
    {
        // The status follows from the row: stage 0 is no run, a fail stage or a stage past 5 is an
        // ended run, and the rest are running. So (3, -1) is running, while (3, 3) and (6, -1) are
        // ended.
        var status = stage == 0 ? ArenaStatus.None : failAt > 0 || stage > 5 ? ArenaStatus.End : ArenaStatus.Running;
        var screen = Open(d => Run(status, stage, failAt, 0, d));
        Assert.Equal(coloured, string.Join(' ', screen.badges.Where(x => !x.IsGrey).Select(x => x.badgeIndex)));
        // SingleOrDefault throws when two badges carry the marker, so this also checks that there
        // is at most one. No marker gives null, which becomes 0.
        Assert.Equal(current, screen.badges.SingleOrDefault(x => x.currentMarker!.activeSelf)?.badgeIndex ?? 0);
        Assert.Equal(failed, screen.badges.SingleOrDefault(x => x.failMarker!.activeSelf)?.badgeIndex ?? 0);
    }

    [Theory]
    [InlineData(19, "Unlock at level 20")]
    [InlineData(20, "Perfect Run : 4")]
    public void The_perfect_run_line_says_how_many_or_that_the_arena_is_locked(int unlockedThrough, string text)
    {
        // The count of 4 is set in both rows, so the locked row shows that the lock text takes its
        // place.
        var screen = Open(d => d.ArenaPerfectRun = 4, unlockedThrough);
        Assert.Equal(text, screen.perfectRunText!.text);
    }

    [Fact]
    public void A_locked_arena_clears_a_run_from_the_record_and_its_start_does_nothing()
    {
        // The run is in the record before the screen opens, and nothing here clears it by hand, so
        // opening the locked arena must do it.
        var screen = Open(d => Run(ArenaStatus.Running, 3, -1, 1, d), unlockedThrough: 12);
        Assert.Equal((ArenaStatus.None, 0), (ArenaManager.Instance.Status, ArenaManager.Instance.Stage));
        Assert.True(screen.buttonPanel!.startImage!.grayAmount >= 1f);
        screen.PressStart();
        // The 10 diamonds would cover the fee, so an unchanged purse shows that the lock stops the
        // start and not a lack of money.
        Assert.Equal((ArenaStatus.None, 10), (ArenaManager.Instance.Status, DataManager.Instance.TotalDiamond));
    }

    [Fact]
    public void A_dealt_card_opens_its_information_at_the_arena_level_without_an_upgrade_offer()
    {
        var screen = Open(d => Run(ArenaStatus.Draft, 1, -1, 0, d));
        // The player's own copy is higher and could be upgraded; the dealt card is not that copy.
        var owned = DeckManager.Instance.PlayerCards[DeckManager.Instance.GetCardByKey("1001")];
        owned.level = 4;
        owned.quantity = 50;
        var view = screen.deckCards[0];
        // The player's copy was changed after the screen was built, so the refresh gives the
        // screen the chance to pick up level 4 by mistake.
        screen.Refresh();
        Assert.Equal(ArenaManager.CardLevel(0).ToString(System.Globalization.CultureInfo.InvariantCulture), view.cardUI!.levelText!.text);
        view.OnClick();
        var info = view.infoPanel!;
        // The panel is filled by the click and must show the arena level, not the owned level 4;
        // the 50 copies must not bring up the upgrade button either.
        Assert.Equal(ArenaManager.CardLevel(0), info.Info!.level);
        Assert.False(info.upgradeButton!.activeSelf);
    }
}
