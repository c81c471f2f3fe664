/*
 * Loads a real level scene without a window, drives it to a chosen moment and measures what is on
 * screen there. LoadLevel starts each test and returns while the versus intro is showing, so a
 * test about play itself must first run the host until the phase is Playing. SmallTexts,
 * LargestGap (fed by Spans) and Overflowing do the measuring and return findings instead of
 * asserting, which lets a test gather several and name them in its failure message. The tests
 * reach the game through singletons such as BattleManager.Instance and GameMenu.Instance, so those
 * belong to the level loaded last.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Tests.Scenes;

/// <summary>What the level scene shows a player, checked on the real scene, headless and seeded.</summary>
public class LevelLookTests
{
    /// <summary>
    /// Leaves the host inside the versus intro, not in play: it stops at the first moment the
    /// versus stage is active, or fails after a limit of 20. The seed decides the random rolls, so
    /// the same level and seed give the same run.
    /// </summary>
    private static HeadlessHost LoadLevel(int level, int seed = 5)
    {
        var host = HeadlessHost.Create(seed, o => o.Content = FolderContent.FindDefault(), LevelSimulation.FRAME_TIME);
        SceneCatalog.RegisterAll(host.Runtime);
        // The lessons over levels 0 to 2 have tests of their own; these look at the level itself.
        Quillmoor.Tests.Lessons.LessonRecord.SkipLevelLesson(level);
        // The level is prepared before the Game scene is loaded, and the scenes are registered
        // before either, because LoadScene asks for the scene by name.
        LevelManager.Instance.PrepareLevel(level);
        SceneManager.LoadScene(Constant.Scene.Game);
        Assert.True(host.RunUntil(() => BattleManager.Exists && BattleManager.Instance.versusPanel is { } v && v.stage != null && v.stage.activeSelf, 20), "the intro never began");
        return host;
    }

    /// <summary>Every text drawn now whose size on its canvas is below what reads in the default window.</summary>
    private static List<string> SmallTexts(HeadlessHost host)
    {
        var small = new List<string>();
        foreach (var text in host.Runtime.FindObjectsOfType<Text>())
        {
            // Inactive, empty and fully transparent texts draw nothing a player could fail to
            // read, so their size does not count.
            if (!text.isActiveAndEnabled || text.text.Length == 0 || text.color.a <= 0f) continue;
            var canvas = text.gameObject.GetComponentInParent<Canvas>();
            // Dividing by the canvas's own scale leaves only the scaling between canvas and text.
            // A font drawn at 30 under a parent scaled to 0.5 counts as 15, whatever the canvas is
            // scaled to. A text outside a canvas keeps its drawn size.
            float scale = canvas is null ? 1f : text.transform.lossyScale.Y / canvas.transform.lossyScale.Y;
            float size = text.DrawnFontSize * scale;
            // The 0.01 keeps float rounding from reporting a text that sits exactly on the limit.
            if (size < BattleLook.MIN_READABLE_SIZE - 0.01f) small.Add($"'{text.text}' on {text.gameObject.name} at {size:F1}");
        }
        return small;
    }

    /// <summary>
    /// Takes one sample of small texts at each stage and asserts once at the end, so a single
    /// failure lists every stage's problems. The info, pause and lose panels are each switched off
    /// before the next one opens, which keeps their texts out of the later samples.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void Every_text_of_a_level_reads_in_the_default_window_from_the_intro_through_card_info_and_pause_to_the_end_panels(int level)
    {
        var host = LoadLevel(level);
        var problems = SmallTexts(host);
        Assert.True(host.RunUntil(() => GManager.Instance.Phase == LevelPhase.Playing, 30));
        host.RunFor(8);                              // faces woken, hits and numbers on the cards
        problems.AddRange(SmallTexts(host));
        var battle = BattleManager.Instance;
        // First throws if no living minion is left on the front row, so the wait above must stay
        // short enough for one to survive.
        battle.OpenCardInfoPanel(battle.playerFirst.minions.First(m => !m.isDisable).cardUI);
        host.RunFor(1);
        Assert.True(battle.InfoPanelOpen, "the card info panel did not open");
        problems.AddRange(SmallTexts(host));
        if (battle.cardInfoPanel is { } info) info.gameObject.SetActive(false);
        var menu = GameMenu.Instance!;
        menu.pausePanel!.Pause();
        host.RunFor(1);
        Assert.True(menu.pausePanel.opened, "the pause menu did not open");
        problems.AddRange(SmallTexts(host));
        menu.pausePanel.gameObject.SetActive(false);
        // The end panels are opened by direct calls in the same running game, so neither a loss
        // nor a win has to be played out.
        menu.losePanel!.ShowPanel();
        host.RunFor(1);
        problems.AddRange(SmallTexts(host));
        menu.losePanel.gameObject.SetActive(false);
        menu.ShowWinPanel(1200, new Reward { star = 2, life = 1, diamond = 1 });
        host.RunFor(2);
        problems.AddRange(SmallTexts(host));
        // A text that stays on screen is found again in each sample; Distinct reports it once for
        // each size it had.
        Assert.True(problems.Count == 0, "too small to read at 540 x 960: " + string.Join("; ", problems.Distinct()));
    }

    [Fact]
    public void A_collection_level_shows_each_goal_piece_with_its_own_picture_and_every_counter_has_a_caption()
    {
        var host = LoadLevel(12);
        Assert.True(host.RunUntil(() => GManager.Instance.Phase == LevelPhase.Playing, 30));
        // The cast makes the test depend on level 12 having a collection goal; another kind of
        // goal would throw here.
        var goals = ((LevelGoalCollected)GManager.Instance.LevelGoal!).collectionGoals;
        var panels = UIManager.Instance.collectionGoalLayout!.GetComponentsInChildren<CollectionGoalPanel>().ToList();
        Assert.Equal(goals.Count, panels.Count);
        // Without this, zero goals and zero panels would count as equal and the loop below would
        // check nothing.
        Assert.NotEmpty(panels);
        foreach (var panel in panels)
        {
            var value = panel.collectionGoal!.matchValue;
            Assert.Same(GameArt.Piece(value), panel.prefabImage!.sprite);     // the piece, not a tinted square
            Assert.Equal(Color.white, panel.prefabImage.color);
        }
        // Single throws when a counter has no child named Caption or more than one, so the three
        // checks below also prove that each caption is unique within its counter.
        string Caption(GameObject counter) => counter.GetComponentsInChildren<Text>().Single(t => t.gameObject.name == "Caption").text;
        Assert.Equal("Moves", Caption(UIManager.Instance.movesCounter!));
        Assert.Equal("Score", Caption(UIManager.Instance.scoreText!.transform.parent!.gameObject));
        Assert.Equal("Collect", Caption(UIManager.Instance.collectionGoalLayout!));
    }

    /// <summary>
    /// The expected coin and caption are worked out from battle.turn, so the test holds whichever
    /// side a seed lets start.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    public void The_intro_shows_both_line_ups_the_badge_and_a_toss_that_lands_on_the_side_that_starts(int seed)
    {
        var host = LoadLevel(1, seed);
        var battle = BattleManager.Instance;
        var versus = battle.versusPanel!;
        // Slots of type None are left out on both sides. The deck's cards are wrapped as
        // BattleCard only so that one count serves the deck and the level's minions alike.
        int Real(IEnumerable<BattleCard> cards) => cards.Count(c => c.card.TypeOfCard != TypesOfCards.None);
        Assert.Equal(Real(DeckManager.Instance.mainDeck.Select(c => new BattleCard(c, 1))), VersusPanel.ShownCount(versus.playerLineUp));
        Assert.Equal(Real(LevelManager.Instance.PeekCurrentLevel()!.battleMinions), VersusPanel.ShownCount(versus.opponentLineUp));
        Assert.NotNull(versus.stage!.GetComponentsInChildren<Image>().SingleOrDefault(i => i.sprite == GameArt.VersusBadge));
        Assert.False(versus.token!.gameObject.activeSelf);   // the toss stands in for the corner coin

        // The extra 0.1 carries the run just past the end of the toss, while the stage is still
        // up; the wait for it to close comes after the coin checks.
        host.RunFor(VersusPanel.SLIDE_TIME + VersusPanel.TOSS_TIME + 0.1);
        var landed = battle.turn == BattleTurn.Player ? GameArt.CoinPlayer : GameArt.CoinOpponent;
        Assert.Same(landed, versus.tossCoinFace!.sprite);
        // A full horizontal scale shows the coin has come to rest facing the player rather than
        // being caught narrowed in mid turn.
        Assert.Equal(1f, versus.tossCoin!.localScale.X);
        Assert.Equal(battle.turn == BattleTurn.Player ? VersusPanel.PLAYER_STARTS : "Challenger I" + VersusPanel.OPPONENT_STARTS, versus.tossCaption!.text);

        Assert.True(host.RunUntil(() => !versus.stage.activeSelf, 2));
        Assert.True(versus.token.gameObject.activeSelf);
    }

    /// <summary>The vertical spans of a panel body's visible parts, top to bottom, in canvas units.</summary>
    private static List<(string name, float top, float bottom)> Spans(GameObject body)
    {
        var spans = new List<(string, float, float)>();
        // One buffer serves all graphics and is overwritten for each. Corners 1 and 2 are read as
        // the upper pair, 0 and 3 as the lower.
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var g in body.GetComponentsInChildren<Graphic>())
        {
            if (g.gameObject == body || !g.isActiveAndEnabled || g is Text { text.Length: 0 }) continue;
            // A graphic directly under another graphic is skipped because its parent already gives
            // a span; children of the body itself are kept.
            if (g.transform.parent != null && g.transform.parent.gameObject.GetComponent<Graphic>() is { } owner && owner.gameObject != body) continue; // a button's label
            g.rectTransform.GetWorldCorners(corners);
            float top = Math.Max(corners[1].Y, corners[2].Y), bottom = Math.Min(corners[0].Y, corners[3].Y);
            // A text's box can be much taller than its letters, which would hide empty space. The
            // span is cut to 1.2 times the drawn size around the middle, never beyond the box:
            // size 30 at scale 1 in a box from 0 to 100 counts as 32 to 68.
            if (g is Text t) { float mid = (top + bottom) / 2f, half = t.DrawnFontSize * t.transform.lossyScale.Y * 0.6f; top = Math.Min(top, mid + half); bottom = Math.Max(bottom, mid - half); }
            spans.Add((g.gameObject.name, top, bottom));
        }
        // Item2 is the top. LargestGap walks the list once and depends on this order.
        return spans.OrderByDescending(s => s.Item2).ToList();
    }

    /// <summary>The tallest stretch of the body, between its edges, that nothing visible covers.</summary>
    private static (float gap, string where) LargestGap(GameObject body)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        body.rectTransform!.GetWorldCorners(corners);
        float edge = corners[1].Y, bottom = corners[0].Y;
        float largest = 0f;
        string where = "";
        string above = "top edge";
        // Sweeps downwards, with edge as the lowest point covered so far. In a body from 1000 to 0
        // with parts 950-800, 900-850 and 600-100, the gaps are 50, none, 200 and finally 100 at
        // the bottom, so 200 is returned.
        foreach (var (name, top, low) in Spans(body))
        {
            if (edge - top > largest) { largest = edge - top; where = $"between {above} and {name}"; }
            // The edge only moves down, so a part lying within the height of an earlier one does
            // not reopen space already covered.
            if (low < edge) { edge = low; above = name; }
        }
        if (edge - bottom > largest) { largest = edge - bottom; where = $"between {above} and the bottom edge"; }
        // Corners are world positions; dividing by the body's scale gives its own units, so 70 in
        // the world at scale 0.5 is a gap of 140.
        return (largest / body.rectTransform.lossyScale.Y, where);
    }

    /// <summary>
    /// Measured in the panel body's own units, as LargestGap returns them; a gap of exactly this
    /// size still passes.
    /// </summary>
    public const float MAX_EMPTY_BAND = 140f;

    [Theory]
    [InlineData("win", false)]
    [InlineData("win", true)]
    [InlineData("lose", false)]
    [InlineData("lose", true)]
    public void End_panels_have_no_large_empty_area_with_or_without_the_final_levels_damage_row(string which, bool final)
    {
        var host = LoadLevel(1);
        Assert.True(host.RunUntil(() => GManager.Instance.Phase == LevelPhase.Playing, 30));
        var menu = GameMenu.Instance!;
        MessagePanel panel;
        if (which == "win")
        {
            var win = menu.winPanel!;
            if (final) win.ShowFinalPanel(900, new Reward { star = 3 }, 250);
            else win.ShowNormalPanel(900, new Reward { star = 3 });
            panel = win;
        }
        else
        {
            var lose = menu.losePanel!;
            if (final) lose.ShowDamagePanel(250);
            else lose.ShowPanel();
            // The hint gives way to the damage row: it shows on the ordinary lose panel and is
            // hidden on the final level's.
            Assert.Equal(!final, lose.hintText!.gameObject.activeSelf);
            panel = lose;
        }
        host.RunFor(3);
        var (gap, where) = LargestGap(panel.panelBody!);
        Assert.True(gap <= MAX_EMPTY_BAND, $"the {which} panel{(final ? " of the final level" : "")} is empty for {gap:F0} units {where}");
        var overflowing = Overflowing(panel.panelBody!);
        Assert.True(overflowing.Count == 0, string.Join("; ", overflowing));
    }

    /// <summary>Texts under <paramref name="root"/> whose lines, at the size drawn, run outside their box.</summary>
    private static List<string> Overflowing(GameObject root)
    {
        var lines = new List<TextLine>();
        var found = new List<string>();
        foreach (var t in root.GetComponentsInChildren<Text>())
        {
            if (!t.isActiveAndEnabled || t.text.Length == 0) continue;
            var box = t.rectTransform.rect.size;
            // A text that does not wrap is measured with width 0 instead of its box width, so a
            // long line keeps its full length and can be compared with the box below. The lines
            // list is only a work buffer here.
            var laid = TextLayout.Measure(t.text, t.DrawnFontSize, t.wrap ? box.X : 0f, t.lineSpacing, t.fontStyle, Runtime.Current.TextMeasure, lines);
            if (laid.X > box.X + 0.5f || laid.Y > box.Y + 0.5f) found.Add($"'{t.text}' on {t.gameObject.name} takes {laid} in {box}");
        }
        return found;
    }

    /// <summary>
    /// The note is added after the end panel is already open, and its presence is checked before
    /// the layout, so the overflow and gap checks are known to include it.
    /// </summary>
    [Theory]
    [InlineData("win")]
    [InlineData("lose")]
    public void A_practice_games_note_fits_on_its_end_panel(string which)
    {
        var host = LoadLevel(1);
        Assert.True(host.RunUntil(() => GManager.Instance.Phase == LevelPhase.Playing, 30));
        var menu = GameMenu.Instance!;
        MessagePanel panel = which == "win" ? menu.winPanel! : menu.losePanel!;
        if (which == "win") menu.ShowWinPanel(900, new Reward { star = 2 });
        else menu.ShowLosePanel();
        host.RunFor(1);
        menu.ShowPracticeNote();
        host.RunFor(2);
        Assert.Contains(panel.panelBody!.GetComponentsInChildren<Text>(), t => t.text.Contains(GameMenu.PRACTICE_NOTE));
        var overflowing = Overflowing(panel.panelBody);
        Assert.True(overflowing.Count == 0, string.Join("; ", overflowing));
        Assert.True(LargestGap(panel.panelBody).gap <= MAX_EMPTY_BAND);
    }
}
