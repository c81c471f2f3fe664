/*
 * Builds real card faces, line-ups and info panels on a headless host and checks what a player
 * would read from them. Face prepares one card, face up or face down, for the hit-number,
 * hit-point and name tests. The geometry tests compare boxes computed from the look constants,
 * while the name tests lay the text out again with the same measure the host used. CatalogueNames
 * feeds both name tests, pairing each name with the built-in width estimate and with
 * FontFileMeasure, which reads the window's font. A text measure has to be installed before the
 * card is built.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Tests.Battle;

/// <summary>What a card face shows: hit numbers that never run together, hit points, and names that fit.</summary>
public class CardFaceLookTests
{
    /// <summary>
    /// Creates a host and one Fire minion card with 40 maximum hit points, which is the divisor the
    /// hit-point test relies on. The card is put to sleep first and then activated. For a face-up
    /// card the back is hidden and the hit-point bar shown directly, so no wake routine has to run.
    /// The final step gives the host one frame before the test looks at the face.
    /// </summary>
    private static (HeadlessHost host, CardUI face) Face(bool isPlayer, bool faceDown, string name = "Imp", ITextMeasure? measure = null)
    {
        var host = HeadlessHost.Create(3);
        if (measure is not null) host.Runtime.TextMeasure = measure;
        var canvas = new GameObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var panel = CardFaceFactory.CreatePanel(canvas.transform, isPlayer);
        var face = panel.PlaceCard(false)!;
        face.SetCardUIBattleType(0, isPlayer);
        var card = new CardAsset { key = "k", minionName = name, TypeOfCard = TypesOfCards.Minion, Element = Element.Fire, MaxHealth = 40 };
        card.cardAttacks.Add(new CardAttack { attackType = AttackType.Normal, attackDamage = 2, energy = new[] { MatchValue.Fire } });
        face.Sleep(card, 2);
        face.ActivateCard(card, 1);
        if (!faceDown)
        {
            face.cardback!.gameObject.SetActive(false);
            face.HpUI!.gameObject.SetActive(true);
        }
        host.Step();
        return (host, face);
    }

    /// <summary>The box a grown number's glyphs take, in face units, centred on its place.</summary>
    private static (Vector2 min, Vector2 max) GrownBox(Vector2 centre, string text)
    {
        // Uses the size of the number at its largest, so boxes that stay apart here also stay
        // apart at smaller scales around the same centres.
        float size = HitEffect.FONT_SIZE * HitEffect.GROWN_SCALE;
        float w = ApproximateTextMeasure.Instance.MeasureWidth(text, size, FontStyle.Bold);
        float h = size * 0.75f; // digits stand about three quarters of the font size tall
        return (centre - new Vector2(w / 2f, h / 2f), centre + new Vector2(w / 2f, h / 2f));
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap: spans 0 to 10
    /// and 10 to 20 fail 10 &lt; 10.
    /// </summary>
    private static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    [Fact]
    public void Every_place_for_a_hit_number_keeps_a_grown_two_digit_hit_clear_of_the_others_and_on_the_card()
    {
        for (int a = 0; a < HitEffect.SLOTS; a++)
        {
            var box = GrownBox(HitEffect.SlotOffset(a), "-99");
            // Slot offsets are measured from the card's centre, so each side may reach at most
            // half the card's width or height.
            Assert.True(box.min.X >= -BattleLook.CARD_WIDTH / 2f && box.max.X <= BattleLook.CARD_WIDTH / 2f, $"place {a} runs off the card's side");
            Assert.True(box.min.Y >= -BattleLook.CARD_HEIGHT / 2f && box.max.Y <= BattleLook.CARD_HEIGHT / 2f, $"place {a} runs off the card's top or bottom");
            // Starting at a + 1 checks each pair once and never compares a place with itself.
            for (int b = a + 1; b < HitEffect.SLOTS; b++)
                Assert.False(Overlap(box, GrownBox(HitEffect.SlotOffset(b), "-99")), $"hit numbers in places {a} and {b} overlap");
        }
    }

    [Fact]
    public void Hits_landing_together_stack_in_their_own_places_and_a_later_hit_reuses_a_freed_one()
    {
        var (host, face) = Face(isPlayer: true, faceDown: false);
        // No frame runs between the hits, so none of them can fade and free its place before the
        // next arrives.
        for (int i = 0; i < 3; i++) face.ShowHitEffect(6);
        var live = face.GetComponentsInChildren<HitEffect>().ToList();
        Assert.Equal(3, live.Count);
        // Sorting the slots makes the check independent of the order in which the children are
        // returned.
        Assert.Equal(new[] { 0, 1, 2 }, live.Select(h => h.slot).Order().ToArray());
        var places = live.Select(h => h.gameObject.rectTransform!.anchoredPosition).ToList();
        Assert.Equal(3, places.Distinct().Count());
        Assert.All(live, h => Assert.Equal("-6", h.label!.text));

        host.RunFor(3);                        // all three have faded
        Assert.Empty(face.GetComponentsInChildren<HitEffect>());
        face.ShowHitEffect(4);
        var next = Assert.Single(face.GetComponentsInChildren<HitEffect>());
        // With every place free again the new number goes back to slot 0, and does not carry on at
        // slot 3.
        Assert.Equal(0, next.slot);
        Assert.Equal(HitEffect.SlotOffset(0), next.gameObject.rectTransform!.anchoredPosition);
    }

    [Fact]
    public void With_every_place_taken_a_new_hit_takes_the_place_of_the_oldest()
    {
        var (_, face) = Face(isPlayer: true, faceDown: false);
        // Each hit has its own amount, so its text tells its age: the first, "-1", is the oldest
        // and sits in slot 0.
        for (int i = 0; i < HitEffect.SLOTS; i++) face.ShowHitEffect(i + 1);
        face.ShowHitEffect(50);
        var live = face.GetComponentsInChildren<HitEffect>().ToList();
        Assert.Equal(HitEffect.SLOTS, live.Count);          // the oldest number was reused, not stacked on
        var newest = live.Single(h => h.label!.text == "-50");
        Assert.Equal(0, newest.slot);
        // The count alone could not show which number gave way; the missing "-1" proves it was the
        // oldest.
        Assert.DoesNotContain(live, h => h.label!.text == "-1");
    }

    [Theory]
    [InlineData(false, true, false)]   // an opponent's face-down card keeps its damage to itself
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]     // the player knows their own cards
    [InlineData(true, false, true)]
    public void A_hit_number_shows_unless_the_card_is_an_opponents_still_face_down(bool isPlayer, bool faceDown, bool shown)
    {
        var (_, face) = Face(isPlayer, faceDown);
        // Confirms that the face really is in the state the case asks for, so a missing number can
        // be put down to the hiding rule.
        Assert.Equal(faceDown, face.IsFaceDown);
        face.ShowHitEffect(5);
        Assert.Equal(shown ? 1 : 0, face.GetComponentsInChildren<HitEffect>().Count);
    }

    [Theory]
    [InlineData(40, "40")]
    [InlineData(7, "7")]
    [InlineData(0, "0")]
    [InlineData(-3, "0")]
    public void The_hp_bar_carries_the_hit_points_as_a_number(int hp, string shown)
    {
        var (host, face) = Face(isPlayer: false, faceDown: false);
        face.SetHp(hp, animation: true);
        // The number is read before any frame runs, so it must change at once even though the bar
        // is animated.
        Assert.Equal(shown, face.HpUI!.ShownNumber);
        host.RunFor(0.5);
        // The bar is given half a second to arrive. It ends at the share of 40: 7 gives 0.175, and
        // -3 is held at 0.
        Assert.Equal(Math.Max(0, hp) / 40f, face.HpUI.Value, 3);
    }

    [Fact]
    public void A_woken_card_shows_its_hit_points_on_the_bar()
    {
        var (host, face) = Face(isPlayer: true, faceDown: true);
        // The 33 differs from the card's maximum of 40, so the bar must take its number from the
        // routine's argument.
        var wake = face.StartRoutine(face.AwakeCardRoutine(33));
        Assert.True(host.RunUntil(() => wake.IsDone, 5));
        Assert.True(face.HpUI!.gameObject.activeSelf);
        Assert.Equal("33", face.HpUI.ShownNumber);
    }

    /// <summary>
    /// Supplies each distinct name twice, once for the estimated widths and once for the window
    /// font. The two fixed names add a long two-word name and a single wide letter, whatever the
    /// catalogue holds. Distinct keeps a name shared by several cards from producing the same case
    /// again.
    /// </summary>
    public static TheoryData<string, bool> CatalogueNames()
    {
        var names = new List<string> { "Mountainheart Titan", "W" };
        // The host has to be created with its content first, because the next line reads the cards
        // from DeckManager.Instance.
        var host = HeadlessHost.Create(1, o => o.Content = FolderContent.FindDefault());
        names.AddRange(DeckManager.Instance.AllCardsDictionary.Values.Select(c => c.minionName));
        _ = host;
        var data = new TheoryData<string, bool>();
        foreach (var name in names.Distinct().Order())
        {
            data.Add(name, false);
            data.Add(name, true);
        }
        return data;
    }

    /// <summary>
    /// Widths from the font file the window draws with, so a name that fits the headless estimate
    /// but not the real letters is caught; null on a machine without that font.
    /// </summary>
    private sealed class FontFileMeasure : ITextMeasure
    {
        private readonly SkiaSharp.SKFont m_regular, m_bold;

        private FontFileMeasure(string regular, string bold)
        {
            // Both fonts are loaded at size 100 and MeasureWidth scales the result in proportion:
            // a text 250 wide here counts as 50 at font size 20.
            m_regular = new SkiaSharp.SKFont(SkiaSharp.SKTypeface.FromFile(regular), 100f);
            m_bold = new SkiaSharp.SKFont(SkiaSharp.SKTypeface.FromFile(bold), 100f);
        }

        /// <summary>
        /// Falls back to the regular file when there is no bold one, so the result is null only
        /// when the regular font cannot be found.
        /// </summary>
        public static FontFileMeasure? Find()
        {
            var regular = FontLocator.Find("DejaVu Sans", "DejaVuSans.ttf");
            var bold = FontLocator.Find("DejaVu Sans:bold", "DejaVuSans-Bold.ttf") ?? regular;
            return regular is null || bold is null ? null : new FontFileMeasure(regular, bold);
        }

        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style)
        {
            // Plain italic is measured with the regular font; only the two bold styles use the
            // bold file.
            var font = style is FontStyle.Bold or FontStyle.BoldAndItalic ? m_bold : m_regular;
            return font.MeasureText(text.ToString()) * fontSize / 100f;
        }

        public float LineHeight(float fontSize) => fontSize * 1.2f;
    }

    [Theory]
    [MemberData(nameof(CatalogueNames))]
    public void Every_card_name_fits_its_box_on_the_face_at_a_size_that_reads_in_the_default_window(string name, bool windowFont)
    {
        ITextMeasure measure = ApproximateTextMeasure.Instance;
        if (windowFont)
        {
            if (FontFileMeasure.Find() is not { } real) return; // no window font on this machine: the estimate above stands
            measure = real;
        }
        var (_, face) = Face(isPlayer: true, faceDown: false, name, measure);
        var text = face.nameText!;
        Assert.Equal(name, text.text);
        // This is the size the text is really drawn at after fitting, and so the size the layout
        // below must be repeated with.
        int size = text.DrawnFontSize;
        // The face is drawn scaled on the canvas, so the font size is converted before it is held
        // against the readable minimum.
        float onCanvas = size * BattleLook.FACE_SCALE;
        Assert.True(onCanvas >= BattleLook.MIN_READABLE_SIZE, $"'{name}' is drawn at {onCanvas:F1} canvas units, below {BattleLook.MIN_READABLE_SIZE}");
        var box = text.rectTransform.rect.size;
        var lines = new List<TextLine>();
        // Measure returns the size of the laid-out block and fills lines with ranges into the
        // name. The checks below allow 0.01 for rounding.
        var laid = TextLayout.Measure(name, size, box.X, text.lineSpacing, text.fontStyle, measure, lines);
        Assert.True(laid.X <= box.X + 0.01f && laid.Y <= box.Y + 0.01f, $"'{name}' takes {laid} in a {box} box");
        // No word is split between letters ("Mountainhear / t Titan").
        var words = name.Split(' ');
        // Each line is cut back into words, and every piece must be a whole word of the name. A
        // break inside a word would leave a fragment that is not in the list.
        foreach (var line in lines)
            foreach (var word in name.Substring(line.Start, line.Length).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                Assert.True(words.Contains(word), $"'{name}' was broken inside a word: '{name.Substring(line.Start, line.Length)}'");
        // No line runs under the level badge or the rarity gem in the top corners.
        var nameTop = ((RectTransform)text.rectTransform.parent!).anchoredPosition.Y + box.Y / 2f;
        // The parent's height above the card's centre plus half the text box gives the top edge of
        // the name. It must stay more than 60 units below the card's top.
        Assert.True(nameTop < BattleLook.CARD_HEIGHT / 2f - 60f, "the name reaches the top corners of the card");
    }

    [Theory]
    [MemberData(nameof(CatalogueNames))]
    public void Every_card_name_in_the_versus_line_up_reads_whole_in_the_default_window(string name, bool windowFont)
    {
        ITextMeasure measure = ApproximateTextMeasure.Instance;
        if (windowFont)
        {
            if (FontFileMeasure.Find() is not { } real) return;
            measure = real;
        }
        var host = HeadlessHost.Create(3);
        // Set before the versus view is created, so its text is fitted with the same measure the
        // checks use.
        host.Runtime.TextMeasure = measure;
        var canvas = new GameObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var versus = BattleScene.CreateVersus(canvas.rectTransform!);
        var card = new CardAsset { key = "k", minionName = name, TypeOfCard = TypesOfCards.Minion, Element = Element.Water };
        // Only the player's side gets a line-up; the opponent's is null, which the view has to
        // accept.
        versus.SetLineUps(new List<BattleCard> { new(card, 1) }, null, BattleTurn.Player);
        var text = versus.playerLineUp[0].name!;
        Assert.Equal(name, text.text);
        // Unlike on the card face, the drawn size is compared directly, with no face scale
        // applied.
        Assert.True(text.DrawnFontSize >= BattleLook.MIN_READABLE_SIZE, $"'{name}' is drawn at {text.DrawnFontSize}");
        var lines = new List<TextLine>();
        var box = text.rectTransform.rect.size;
        var laid = TextLayout.Measure(name, text.DrawnFontSize, box.X, text.lineSpacing, text.fontStyle, measure, lines);
        Assert.True(laid.X <= box.X + 0.01f && laid.Y <= box.Y + 0.01f, $"'{name}' takes {laid} in a {box} box");
        var words = name.Split(' ');
        // Applies the same whole-word rule as on the card face to each laid-out line.
        foreach (var line in lines)
            foreach (var word in name.Substring(line.Start, line.Length).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                Assert.True(words.Contains(word), $"'{name}' was broken inside a word: '{name.Substring(line.Start, line.Length)}'");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_card_info_parchment_ends_under_its_last_attack_box_and_stays_centred(int attacks)
    {
        _ = HeadlessHost.Create(3);
        var canvas = new GameObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var panel = CardInfoPanelFactory.Create(canvas.rectTransform!);
        var card = new CardAsset { key = "k", minionName = "Imp", TypeOfCard = TypesOfCards.Minion, Element = Element.Fire, MaxHealth = 40 };
        for (int i = 0; i < attacks; i++)
            card.cardAttacks.Add(new CardAttack { attackType = AttackType.Normal, attackDamage = 3, energy = new[] { MatchValue.Fire } });
        panel.Show(MinionLevelHelper.GetMinionInfoByLevel(card, 1)!, null, isCollection: false);

        Span<Vector3> c = stackalloc Vector3[4];
        panel.background!.rectTransform.GetWorldCorners(c);
        // Corner 0 is at the bottom and corner 1 at the top. Both heights are copied out now
        // because the same buffer is filled again for the attack box and the panel.
        float top = c[1].Y, bottom = c[0].Y;
        // With one attack the parchment must end under the first box, with two under the second.
        var last = attacks == 2 ? panel.attack2! : panel.attack1!;
        last.gameObject.rectTransform!.GetWorldCorners(c);
        // A negative gap would mean that the box sticks out below the parchment, which the lower
        // bound of 0 rules out.
        float gap = c[0].Y - bottom;
        Assert.InRange(gap, 0f, 80f);                    // no empty half under a single attack
        panel.gameObject.rectTransform!.GetWorldCorners(c);
        Assert.Equal((c[1].Y + c[0].Y) / 2f, (top + bottom) / 2f, 1);   // the parchment stays in the middle of the screen
    }
}
