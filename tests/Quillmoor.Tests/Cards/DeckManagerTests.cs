/*
 * Exercises DeckManager through a fresh headless game per case: loading the deck and cards from
 * the record, levelling, recycling, editing and filling the deck, and random draws. A typical test
 * calls Host, then Init, then sets quantities with Own, acts, and checks both the live deck and
 * its copy in the saved record. State lives in static instances, so a new Host call is what
 * separates one seed or case from the next. Fake views and panels count the calls that the manager
 * makes on them.
 */
using static Quillmoor.Tests.Cards.DeckFixture;

namespace Quillmoor.Tests.Cards;

public class DeckManagerTests
{
    /// <summary>
    /// Order matters: the tests compare the deck slot by slot against this sequence.
    /// </summary>
    private static readonly string[] DefaultDeck = { "5008", "3005", "6009", "3007" };
    /// <summary>
    /// Holds the default deck plus 2006, which a new player owns without having it in the deck.
    /// </summary>
    private static readonly string[] StartingCards = { "5008", "3005", "6009", "3007", "2006" };

    [Fact]
    public void CatalogueIsIndexedAndSortedIntoPools()
    {
        Host();
        // Two cards sharing a key would leave the dictionary shorter than the array, so equal
        // counts show that the keys are distinct.
        Assert.Equal(Deck.allCardsArray.Length, Deck.AllCardsDictionary.Count);
        Assert.True(Deck.allCardsArray.Length >= 40);
        // The four pools must add up to the catalogue; a card left out of its pool, or put in two,
        // would upset the sum.
        Assert.Equal(Deck.allCardsArray.Length, Deck.commonCards.Count + Deck.uncommonCards.Count + Deck.rareCards.Count + Deck.epicCards.Count);
        Assert.All(Deck.epicCards, c => Assert.Equal(RarityOptions.Epic, c.Rarity));
        Assert.All(Deck.rareCards, c => Assert.Equal(RarityOptions.Rare, c.Rarity));
        // Unknown and null keys both resolve to the one shared empty card, so callers test
        // unplayable instead of null.
        Assert.Same(Deck.emptyCard, Deck.GetCardByKey("9999"));
        Assert.Same(Deck.emptyCard, Deck.GetCardByKey(null));
        Assert.Same(CardPlaceholders.Current.emptyCard, Deck.emptyCard);
        Assert.Equal(0, Deck.GetCardQuantity(Deck.emptyCard));
        Assert.Equal(0, Deck.GetCardLevel(Deck.emptyCard));
    }

    [Fact]
    public void ANewPlayersFirstInitGrantsTheStartingCardsAndTheDefaultDeck()
    {
        Host(tutorialComplete: false);
        Deck.Init();

        Assert.Equal(DefaultDeck, DeckKeys());
        foreach (var card in Deck.allCardsArray)
        {
            // Cards the player does not own still have an entry, with quantity 0 and level 1.
            int expected = StartingCards.Contains(card.key) ? 1 : 0;
            Assert.Equal((expected, 1), (Deck.GetCardQuantity(card), Deck.GetCardLevel(card)));
        }
        // Mirrored into the record: every catalogue card in catalogue order, and the one deck.
        var saved = DataManager.Instance._saveData.cards;
        Assert.Equal(Deck.allCardsArray.Select(c => "NumberOf" + c.key), saved.Select(c => c.key));
        Assert.Equal((1, 1), (RecordEntry("2006")!.quantity, RecordEntry("2006")!.level));
        Assert.Equal(DefaultDeck, RecordDeck());
        Assert.Equal(new[] { "5008 L1", "3005 L1", "6009 L1", "3007 L1" }, Deck.GetPlayerDeck()!.Select(b => b.ToString()));
    }

    /// <summary>
    /// Unknown keys lose their slot, and known cards move to the front with the rest padded to
    /// four. In "3007,7777" only 3007 survives; in "0000,9999" nothing does, so 3005 takes the
    /// first slot just as for an empty deck.
    /// </summary>
    [Theory]
    // tutorial complete, saved deck (null: none saved), deck after Init
    [InlineData(false, "2006,5008", "5008,3005,6009,3007")] // before the tutorial every Init resets it
    [InlineData(true, "2006,5008", "2006,5008,0000,0000")]
    [InlineData(true, "3007,7777", "3007,0000,0000,0000")]
    [InlineData(true, "", "3005,0000,0000,0000")] // an empty deck still gets one minion
    [InlineData(true, "0000,9999", "3005,0000,0000,0000")]
    [InlineData(true, "5008,3005,6009,3007,2006", "5008,3005,6009,3007")] // only four slots exist
    [InlineData(true, null, "3005,0000,0000,0000")] // never saved: as an empty saved deck
    public void LoadingTheSavedDeck(bool tutorialComplete, string? saved, string expected)
    {
        Host(tutorialComplete: tutorialComplete, record: r =>
        {
            // A null adds no deck, while an empty string adds a deck without cards. Splitting an
            // empty string would otherwise yield one empty key, hence RemoveEmptyEntries.
            if (saved is not null) r.decks.Add(new StoreDeck { cards = saved.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList() });
        });
        Deck.Init();
        Assert.Equal(expected, string.Join(",", DeckKeys()));
        // Init writes the repaired deck back, so the record must show the padded or shortened form
        // too.
        Assert.Equal(expected, string.Join(",", RecordDeck()));
    }

    [Fact]
    public void InitKeepsOwnedCardsRegrantsMissingStartersAndKeepsUnknownEntries()
    {
        Host(tutorialComplete: true, record: r =>
        {
            r.cards.Add(Saved("5008", 7, 3));
            // A starter held zero times: Init raises the quantity to 1 but must keep the saved
            // level 2.
            r.cards.Add(Saved("3005", 0, 2));
            r.cards.Add(Saved("4001", -2, 0)); // damaged entry
            r.cards.Add(Saved("6999", 5, 2)); // a card this catalogue does not know
            r.decks.Add(new StoreDeck { cards = { "5008" } });
        });
        Deck.Init();

        Assert.Equal((7, 3), (Deck.GetCardQuantity(Card("5008")), Deck.GetCardLevel(Card("5008"))));
        Assert.Equal((1, 2), (Deck.GetCardQuantity(Card("3005")), Deck.GetCardLevel(Card("3005"))));
        // The damaged quantity -2 is raised to 0 and level 0 to 1. As 4001 is not a starter, no
        // copy is granted.
        Assert.Equal((0, 1), (Deck.GetCardQuantity(Card("4001")), Deck.GetCardLevel(Card("4001"))));
        Assert.Equal(1, Deck.GetCardQuantity(Card("2006")));
        // The unknown entry is not playable but survives in the record.
        Assert.DoesNotContain(Deck.PlayerCards.Keys, c => c.key == "6999");
        var unknown = RecordEntry("6999")!;
        Assert.Equal((5, 2), (unknown.quantity, unknown.level));
        // Catalogue cards are written first, so the entry that matches none of them ends up last.
        Assert.Equal("NumberOf6999", DataManager.Instance._saveData.cards[^1].key);
    }

    /// <summary>
    /// The argument is the current level, not the one being bought: going from level 3 to 4 needs 8
    /// copies.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    [InlineData(3, 8)]
    [InlineData(4, 16)]
    public void UpgradeCostIsTwoToThePowerOfTheLevel(int level, int copies) =>
        Assert.Equal(copies, DeckManager.GetUpgradeRequiredAmount(level));

    /// <summary>
    /// An accepted upgrade leaves copies - 2^level + 1, so a player who has just enough keeps one.
    /// With 5 copies at level 2 the cost is 4, leaving 5 - 4 + 1 = 2; with 16 at level 4 exactly 1
    /// remains. A refusal changes neither number.
    /// </summary>
    [Theory]
    // card, level, copies, new level asked, accepted, level after, copies after
    [InlineData("5008", 1, 2, 2, true, 2, 1)]
    [InlineData("5008", 2, 5, 3, true, 3, 2)]
    [InlineData("5008", 4, 16, 5, true, 5, 1)]
    [InlineData("5008", 1, 1, 2, false, 1, 1)] // not enough copies
    [InlineData("5008", 1, 9, 3, false, 1, 9)] // not the next level
    [InlineData("5008", 5, 99, 6, false, 5, 99)] // commons stop at 5
    [InlineData("5008", 1, 5, 1, false, 1, 5)]
    [InlineData("3008", 3, 99, 4, false, 3, 99)] // an epic's table ends at 3, whatever the copies
    [InlineData("3008", 2, 4, 3, true, 3, 1)]
    public void LevelUp(string key, int level, int copies, int newLevel, bool accepted, int levelAfter, int copiesAfter)
    {
        Host();
        Deck.Init();
        Own(key, copies, level);
        var view = new FakeView(Card(key));
        // The manager refreshes the selected view, so the view has to be selected before the
        // upgrade for the refresh count to mean anything.
        Deck.SelectCard(view);

        Assert.Equal(accepted, Deck.AddCardLevel(Card(key), newLevel));
        Assert.Equal((levelAfter, copiesAfter), (Deck.GetCardLevel(Card(key)), Deck.GetCardQuantity(Card(key))));
        if (accepted) Assert.Equal((copiesAfter, levelAfter), (RecordEntry(key)!.quantity, RecordEntry(key)!.level));
        Assert.Equal(accepted ? 1 : 0, view.Refreshes);
    }

    /// <summary>
    /// The threshold is the full 2^level, although the upgrade itself leaves one copy behind: at
    /// level 2, 3 copies are refused and 4 are enough.
    /// </summary>
    [Theory]
    [InlineData("5008", 1, 2, true)]
    [InlineData("5008", 1, 1, false)]
    [InlineData("5008", 2, 3, false)]
    [InlineData("5008", 2, 4, true)]
    [InlineData("5008", 5, 500, false)] // at the top: never offered
    [InlineData("3008", 3, 500, false)]
    public void UpgradeIsOfferedWithEnoughCopiesAndANextLevel(string key, int level, int copies, bool allowed)
    {
        Host();
        Deck.Init();
        Own(key, copies, level);
        Assert.Equal(allowed, Deck.IsAllowUpgrade(Card(key)));
        Assert.False(Deck.IsAllowUpgrade(Deck.emptyCard));
    }

    /// <summary>
    /// One call recycles one copy, however many are spare: 9 copies become 8 and pay 4 diamonds,
    /// not 20. The fourth copy is the floor.
    /// </summary>
    [Theory]
    [InlineData(5, true, 4, 4)]
    [InlineData(9, true, 8, 4)]
    [InlineData(4, false, 4, 0)]
    [InlineData(0, false, 0, 0)]
    public void RecyclingPaysFourDiamondsForACopyAboveFour(int copies, bool accepted, int copiesAfter, int diamondsGained)
    {
        Host();
        Deck.Init();
        Own("6009", copies);
        int diamonds = DataManager.Instance.TotalDiamond;
        // Taken before the recycle, since a save shows up as a higher revision number.
        int revision = DataManager.Instance._saveData.revision;

        Assert.Equal(copies > 4, Deck.CanRecycle(Card("6009")));
        Assert.Equal(accepted, Deck.RecycleCard(Card("6009")));
        Assert.Equal(copiesAfter, Deck.GetCardQuantity(Card("6009")));
        Assert.Equal(diamondsGained, DataManager.Instance.TotalDiamond - diamonds);
        if (accepted)
        {
            Assert.Equal(copiesAfter, RecordEntry("6009")!.quantity);
            Assert.True(DataManager.Instance._saveData.revision > revision, "a recycle saves");
        }
    }

    /// <summary>
    /// An ordinary card takes the first free slot, so 2006 lands in the second slot of the first
    /// row. A boss instead takes the slot of the boss already there, which is why 1008 can enter
    /// the full deck that holds 3008.
    /// </summary>
    [Theory]
    // deck before, card added, deck after
    [InlineData("5008,0000,6009,0000", "2006", "5008,2006,6009,0000")]
    [InlineData("5008,3005,6009,3007", "2006", "5008,3005,6009,3007")] // full
    [InlineData("5008,0000,0000,0000", "5008", "5008,0000,0000,0000")] // already in
    [InlineData("0000,0000,3008,0000", "1008", "0000,0000,1008,0000")] // a boss replaces the boss, free slots or not
    [InlineData("5008,3008,6009,3007", "1008", "5008,1008,6009,3007")]
    [InlineData("0000,0000,3008,0000", "3005", "3005,0000,3008,0000")]
    [InlineData("0000,0000,0000,0000", "4001", "0000,0000,0000,0000")] // not owned
    public void AddingToTheDeck(string before, string key, string after)
    {
        Host();
        Deck.Init();
        // 4001 is left out on purpose: the last row needs a card with no copies.
        foreach (var k in new[] { "5008", "3005", "6009", "3007", "2006", "1008", "3008" }) Own(k, 1);
        // Set directly, without going through the add path, so the record is compared below only
        // when an add has changed the deck.
        Deck.mainDeck = before.Split(',').Select(Deck.GetCardByKey).ToList();
        var panel = new FakePanel();
        Deck.builderPanel = panel;

        Deck.AddCardToDeck(Card(key));

        Assert.Equal(after, string.Join(",", DeckKeys()));
        if (before != after) Assert.Equal(after, string.Join(",", RecordDeck()));
        // A refused add must not redraw the panel, and an accepted one redraws it once.
        Assert.Equal(before == after ? 0 : 1, panel.Refreshes);
    }

    [Fact]
    public void RemovingFreesTheSlotAndTheDeckBecomesInvalid()
    {
        Host();
        Deck.Init();
        Assert.False(Deck.IsDeckInvalid());
        // The result is no slot position: 6009 sits at index 2 and gives 1, then gives 0 once
        // removed.
        Assert.Equal(1, Deck.SearchCardInDeck(Card("6009")));

        Deck.RemoveCardFromDeck(2);
        // Index 7 lies outside the four slots and must neither throw nor alter the deck.
        Deck.RemoveCardFromDeck(7); // ignored

        Assert.Equal(new[] { "5008", "3005", "0000", "3007" }, DeckKeys());
        Assert.Equal(new[] { "5008", "3005", "0000", "3007" }, RecordDeck());
        Assert.True(Deck.IsDeckInvalid());
        Assert.Equal(0, Deck.SearchCardInDeck(Card("6009")));
        var battle = Deck.GetPlayerDeck()!;
        // A freed slot stays in the battle deck as the empty card at level 0, so the other cards
        // keep their positions.
        Assert.Equal(new[] { 1, 1, 0, 1 }, battle.Select(b => b.level));
        Assert.Same(Deck.emptyCard, battle[2].card);
    }

    [Fact]
    public void BattleDeckIsNullBeforeLoadingAndCarriesLevels()
    {
        Host();
        // Null means that no deck has been loaded yet, which differs from a loaded deck of empty
        // slots.
        Assert.Null(Deck.GetPlayerDeck());
        Deck.Init();
        // Levels are read when the battle deck is asked for, so a change made after Init shows up
        // in it.
        Own("3005", 3, 4);
        Assert.Equal(new[] { "5008 L1", "3005 L4", "6009 L1", "3007 L1" }, Deck.GetPlayerDeck()!.Select(b => b.ToString()));
    }

    /// <summary>
    /// The five starters are enough to fill four slots. In the boss row three more cards are owned,
    /// two of them bosses, and the fill must still take no more than one boss.
    /// </summary>
    [Theory]
    // owned cards beyond the starters, deck before, free slots expected to stay free
    [InlineData("", "0000,0000,0000,0000", 0)]
    [InlineData("", "5008,0000,3005,0000", 0)]
    [InlineData("1008,3008,5007", "0000,0000,0000,0000", 0)] // at most one boss
    [InlineData("-", "0000,0000,0000,0000", 4)] // owns nothing
    [InlineData("-", "5008,0000,0000,0000", 3)]
    public void RandomFillFillsFreeSlotsWithDistinctOwnedCards(string extra, string before, int staysFree)
    {
        // The choice is random, so the rules are checked over 40 seeds, each with its own fresh
        // game.
        for (int seed = 1; seed <= 40; seed++)
        {
            Host(seed);
            Deck.Init();
            if (extra == "-")
                foreach (var card in Deck.allCardsArray) Own(card.key, 0);
            else
                foreach (var k in extra.Split(',', StringSplitOptions.RemoveEmptyEntries)) Own(k, 2);
            Deck.mainDeck = before.Split(',').Select(Deck.GetCardByKey).ToList();
            // Copied to an array so that the comparison still holds the earlier cards if the fill
            // writes into the same list.
            var fixedSlots = Deck.mainDeck.ToArray();

            Deck.RandomFillDeck();

            var deck = Deck.mainDeck;
            Assert.Equal(4, deck.Count);
            for (int i = 0; i < 4; i++)
                if (!fixedSlots[i].unplayable) Assert.Same(fixedSlots[i], deck[i]);
            Assert.Equal(staysFree, deck.Count(c => c.unplayable));
            var cards = deck.Where(c => !c.unplayable).ToList();
            // Ownership is asked only of slots the fill has filled. In the last row 5008 was
            // placed beforehand with zero copies and has to stay.
            for (int i = 0; i < 4; i++)
                if (fixedSlots[i].unplayable && !deck[i].unplayable) Assert.True(Deck.GetCardQuantity(deck[i]) > 0);
            Assert.Equal(cards.Count, cards.Distinct().Count());
            Assert.True(cards.Count(c => c.TypeOfCard == TypesOfCards.Boss) <= 1);
            Assert.Equal(DeckKeys(), RecordDeck());
        }
    }

    [Fact]
    public void RandomFillRepeatsForASeed()
    {
        string Fill(int seed)
        {
            Host(seed);
            Deck.Init();
            // Owning the whole catalogue gives the fill enough choice for different seeds to
            // produce different decks.
            foreach (var card in Deck.allCardsArray) Own(card.key, 1);
            Deck.mainDeck = Enumerable.Repeat(Deck.emptyCard, 4).ToList();
            Deck.RandomFillDeck();
            return string.Join(",", DeckKeys());
        }
        Assert.Equal(Fill(3), Fill(3));
        // Holds for these two seeds; another pair could in principle happen on the same deck.
        Assert.NotEqual(Fill(3), Fill(4));
    }

    [Theory]
    [InlineData(RarityOptions.Common)]
    [InlineData(RarityOptions.Uncommon)]
    [InlineData(RarityOptions.Rare)]
    [InlineData(RarityOptions.Epic)]
    public void DrawByRarityIsUniformOverThePoolAcrossSeeds(RarityOptions rarity)
    {
        // Totals run across all seeds, so the test judges the draw as a whole and not the sequence
        // of a single game.
        var counts = new Dictionary<string, int>();
        int draws = 0, poolSize = 0;
        for (int seed = 1; seed <= 60; seed++)
        {
            Host(seed);
            Deck.Init();
            poolSize = Deck.allCardsArray.Count(c => c.Rarity == rarity);
            // After Init no card is held more than once, so the preference for cards held three
            // times or less leaves the whole pool open. Granting the drawn cards here would skew
            // the counts.
            for (int i = 0; i < 100; i++)
            {
                var card = Deck.GetRandomCard(rarity)!;
                Assert.Equal(rarity, card.Rarity);
                counts[card.key] = counts.GetValueOrDefault(card.key) + 1;
                draws++;
            }
        }
        // Each card of the pool must come up at least once; a card that is never drawn would have
        // no entry in counts.
        Assert.Equal(poolSize, counts.Count);
        // For a pool of 10 this is 600 draws per card, which allows 480 to 720.
        double expected = (double)draws / poolSize;
        // 6000 draws: a fair pool stays well within 20 % of its share per card.
        Assert.All(counts.Values, n => Assert.InRange(n, expected * 0.8, expected * 1.2));
    }

    [Fact]
    public void DrawPrefersCardsHeldThreeTimesOrLess()
    {
        for (int seed = 1; seed <= 20; seed++)
        {
            Host(seed);
            Deck.Init();
            foreach (var card in Deck.rareCards) Own(card.key, 4);
            // The modulo moves the spare card through the pool as the seed changes, so the result
            // cannot depend on one position.
            var spare = Deck.rareCards[seed % Deck.rareCards.Count];
            // With the others at 4 copies, this is the only card at or below three, so the draw
            // has one possible outcome.
            Own(spare.key, 3);
            Assert.Same(spare, Deck.GetRandomCard(RarityOptions.Rare));

            // When every card is held more than three times, a card of the pool still comes.
            Own(spare.key, 10);
            Assert.Contains(Deck.GetRandomCard(RarityOptions.Rare), Deck.rareCards);
        }
    }

    [Fact]
    public void DrawOfRarityNoneGivesNothingAndWarns()
    {
        Host();
        Assert.Null(Deck.GetRandomCard(RarityOptions.None));
        // A value outside the enum takes the same path as None: null, not an exception.
        Assert.Null(Deck.GetRandomCard((RarityOptions)9));
        // Only the end of the line is compared, so whatever the log puts before the message does
        // not matter.
        Assert.Contains(DataManager.Instance._debugLog, l => l.EndsWith("No card generate from Random Card", StringComparison.Ordinal));
    }

    [Fact]
    public void SelectingTwiceOpensTheCardAndSelectingAnotherMovesTheSelection()
    {
        Host();
        var a = new FakeView(Card("5008"));
        var b = new FakeView(Card("3005"));
        Deck.SelectCard(a);
        Deck.SelectCard(a);
        // Selecting b deselects a first, and the clear below then deselects b. The second select
        // of a counted as an open, not as another select.
        Deck.SelectCard(b);
        Deck.ClearSelectedCard();
        Assert.Equal((1, 1, 1), (a.Selects, a.Opens, a.Deselects));
        Assert.Equal((1, 0, 1), (b.Selects, b.Opens, b.Deselects));
        Assert.Null(Deck.selectedCard);
    }

    [Fact]
    public void AMissingContentFolderLeavesAnEmptyCatalogueWithoutFailing()
    {
        // Created without the content option that the fixture sets, so there are no cards to load.
        Quillmoor.Engine.HeadlessHost.Create(1);
        Assert.Empty(Deck.GetAllCards());
        Deck.Init();
        // The fallback minion 3005 is not in an empty catalogue either, so all four slots stay
        // empty.
        Assert.Equal(new[] { "0000", "0000", "0000", "0000" }, DeckKeys());
        Assert.Null(Deck.GetRandomCard(RarityOptions.Common));
    }

    /// <summary>
    /// Stands in for a card in the collection and counts what the manager asks of it, with no scene
    /// needed.
    /// </summary>
    private sealed class FakeView : ICollectionCardView
    {
        public FakeView(CardAsset card) => Card = card;
        public CardAsset? Card { get; }
        public int Selects, Deselects, Opens, Refreshes;
        public void Select() => Selects++;
        public void Deselect() => Deselects++;
        public void OpenCardInfo() => Opens++;
        public void RefreshCard() => Refreshes++;
    }

    /// <summary>
    /// Counts redraws, so that a test can tell an accepted change from a refused one.
    /// </summary>
    private sealed class FakePanel : IBuilderPanel
    {
        public int Refreshes;
        public void RefreshDeckPanel() => Refreshes++;
    }
}
