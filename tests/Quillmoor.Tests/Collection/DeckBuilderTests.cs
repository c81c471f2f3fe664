/*
 * Drives the deck builder screen in the full collection scene and checks that what it shows agrees
 * with DeckManager and the saved record. Open prepares the cards before it shows the panel; tests
 * then click card views, press dialog buttons and let game time run, because page turns and
 * closing take time. They cover the card order, adding and removing, recycling, upgrading, paging
 * and closing. The last test sends real pointer taps to check which panel receives them.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Collection;

public class DeckBuilderTests
{
    /// <summary>The builder open on a record past the tutorial with the default deck and these copies.</summary>
    private static CollectionFixture Open(params (string key, int copies)[] owned)
    {
        var f = new CollectionFixture();
        CollectionFixture.Decks.SetTutorialDeck();
        // Quantities are set before ShowPanel, so the first page is already built from them.
        foreach (var (key, copies) in owned) CollectionFixture.Decks.PlayerCards[f.Card(key)].quantity = copies;
        f.Builder.ShowPanel(null);
        f.Host.RunFrames(2);
        return f;
    }

    /// <summary>
    /// Looks only at the page on screen, and the activeSelf test skips views hidden on a short
    /// page. Single fails the test when the card is on another page.
    /// </summary>
    private static CollectionCardUI Shown(CollectionFixture f, string key) =>
        f.Builder.collectionContent!.ShownCards.Single(v => v.gameObject.activeSelf && v.Card?.key == key);

    private static string[] DeckKeys() => CollectionFixture.Decks.mainDeck.Select(c => c.key).ToArray();

    [Fact]
    public void The_builder_shows_the_deck_and_owned_cards_first_in_key_order_then_the_rest_greyed()
    {
        var f = Open(("1001", 2));
        var content = f.Builder.collectionContent!;
        Assert.Equal(DeckKeys(), f.Builder.deckCards.Select(v => v.Card!.key).ToArray());
        // Worked out from the manager's quantities, so the test does not depend on which cards the
        // fixture's record starts with.
        var owned = CollectionFixture.Decks.allCardsArray.Where(c => CollectionFixture.Decks.GetCardQuantity(c) > 0).Select(c => c.key).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(owned, content.sortedList.Take(owned.Length).Select(c => c.key).ToArray());
        Assert.All(content.sortedList.Skip(owned.Length), c => Assert.Equal(0, CollectionFixture.Decks.GetCardQuantity(c)));
        Assert.Equal(6, content.maxPage); // 50 cards, 9 to a page
        // With the owned cards first, the view at this index holds the first one not owned. This
        // needs fewer than nine owned cards, or it would fall on the next page.
        var greyed = content.ShownCards[owned.Length];
        Assert.Equal(CardUIType.CollectionUnavailable, greyed.cardUIType);
        Assert.Equal(1f, greyed.cardUI!.GrayAmount);
        // Clicking a card that is not owned must not open its information.
        greyed.OnClick();
        Assert.False(greyed.infoPanel!.IsOpen);
        Assert.Equal("x2", Shown(f, "1001").textQuantity!.text);
    }

    [Theory]
    // card, copies, deck slot to free first (-1: none), add offered, deck after the add
    [InlineData("1001", 1, 1, true, "5008,1001,6009,3007")]
    [InlineData("1001", 1, -1, false, "5008,3005,6009,3007")]  // the deck is full
    [InlineData("3005", 1, 2, false, "5008,3005,0000,3007")]   // already in the deck
    public void Adding_follows_the_deck_managers_answer(string key, int copies, int freeSlot, bool offered, string after)
    {
        var f = Open((key, copies));
        // With -1 nothing is freed, so that row meets a full deck.
        if (freeSlot >= 0) f.Builder.deckCards[freeSlot].RemoveFromDeck();
        var view = Shown(f, key);
        view.OnClick();
        Assert.True(view.IsSelected);
        Assert.Equal(offered, view.addButton!.activeSelf);
        if (offered) view.AddToDeck();
        // Free slots are written as 0000 by asking for the playable state, so the check does not
        // rely on the key an empty slot carries.
        Assert.Equal(after.Split(','), DeckKeys().Select(k => CollectionFixture.Decks.GetCardByKey(k).unplayable ? "0000" : k));
        Assert.Equal(after.Split(','), f.Builder.deckCards.Select(v => v.Card!.unplayable ? "0000" : v.Card.key));
        Assert.False(view.addButton.activeSelf); // after an add, or never offered
    }

    [Fact]
    public void Removing_frees_the_slot_and_a_free_slot_cannot_be_removed_again()
    {
        var f = Open();
        var slot = f.Builder.deckCards[2];
        slot.OnClick();
        Assert.True(slot.removeButton!.activeSelf);
        var actions = new List<PlayerAction>();
        // Subscribed before the first removal, so the list holds what both removals report.
        ActionManager.Instance.ActionDelivered += actions.Add;
        slot.RemoveFromDeck();
        Assert.True(CollectionFixture.Decks.mainDeck[2].unplayable);
        Assert.Equal(new[] { "5008", "3005", "0000", "3007" }, DataManager.Instance.Decks[0].Select(k => CollectionFixture.Decks.GetCardByKey(k).unplayable ? "0000" : k));
        Assert.False(slot.cardPanelBtn!.activeSelf);
        slot.RemoveFromDeck();
        // One entry for two calls: the removal on the free slot reports nothing.
        Assert.Equal(new[] { PlayerAction.RemoveCardFromDeck }, actions);
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void Recycling_is_offered_from_five_copies_and_pays_four_diamonds_after_asking(int copies, bool offered)
    {
        var f = Open(("1001", copies));
        var view = Shown(f, "1001");
        view.OnClick();
        Assert.Equal(offered, view.recycleButton!.activeSelf);
        // Called even when the button is hidden, to show that the handler itself refuses at 4
        // copies and asks nothing.
        view.RecycleClick();
        if (!offered)
        {
            Assert.False(f.Dialog.opened);
            return;
        }
        Assert.Equal("Recycle", f.Dialog.textTitle!.text);
        Assert.Equal("Do you want to recycle one of this card for 4 diamonds?", f.Dialog.textContent!.text);
        f.Dialog.PressPlay();
        // Gives the accepted dialog time to finish before the effects are read.
        f.Host.RunFor(1);
        Assert.Equal(4, CollectionFixture.Decks.GetCardQuantity(f.Card("1001")));
        Assert.Equal(4, DataManager.Instance.TotalDiamond);
        Assert.Equal("x4", view.textQuantity!.text);
        // 5 copies have become 4, the floor for recycling, so the button goes away on the same
        // view.
        Assert.False(view.recycleButton.activeSelf);
    }

    [Fact]
    public void A_second_click_on_the_selected_card_opens_its_information_with_the_upgrade_that_the_deck_manager_grants()
    {
        var f = Open(("1001", 2));
        var view = Shown(f, "1001");
        // Level 1 needs 2 copies and the player has exactly 2, so the badge shows.
        Assert.True(view.upgradeBadge!.activeSelf);
        view.OnClick();
        view.OnClick();
        var info = view.infoPanel!;
        Assert.True(info.IsOpen);
        Assert.True(info.upgradeButton!.activeSelf);
        Assert.Equal("2/2", info.upgradeCountText!.text);
        Assert.True(info.PressUpgrade());
        Assert.Equal(2, CollectionFixture.Decks.GetCardLevel(f.Card("1001")));
        // The upgrade leaves 2 - 2 + 1 = 1 copy, and the next one needs 4, hence the "1/4" below.
        Assert.Equal(1, CollectionFixture.Decks.GetCardQuantity(f.Card("1001")));
        Assert.StartsWith("Level 2 ", info.nameText!.text);
        Assert.Equal("1/4", info.upgradeCountText.text);
        Assert.False(info.PressUpgrade()); // 1 copy of the 4 needed: refused, nothing changes
        Assert.Equal(2, CollectionFixture.Decks.GetCardLevel(f.Card("1001")));
        info.Hide();
        // One copy no longer pays for the next level, so the card in the collection must lose its
        // badge as well.
        Assert.False(view.upgradeBadge.activeSelf);
    }

    [Fact]
    public void Turning_pages_clears_the_selection_and_walks_to_the_last_page_and_back()
    {
        var f = Open();
        var content = f.Builder.collectionContent!;
        var first = content.ShownCards[0];
        first.OnClick();
        content.ClickNext();
        content.ClickNext(); // refused while the turn runs
        f.Host.RunFor(0.6);
        // The page index starts at 0: one turn gives 1, and a second click that had been queued
        // would have given 2.
        Assert.Equal(1, content.currentPage);
        Assert.Null(CollectionFixture.Decks.selectedCard);
        Assert.False(first.IsSelected);
        // More clicks than the four pages left, so the extra ones test that paging stops at index
        // 5. The wait lets each turn finish, as clicks during a turn are refused.
        for (int i = 0; i < 10; i++)
        {
            content.ClickNext();
            f.Host.RunFor(0.6);
        }
        Assert.Equal(5, content.currentPage);
        Assert.False(content.nextButton!.activeSelf);
        // 50 cards: the last page shows 5 and hides 4.
        Assert.Equal(5, content.ShownCards.Count(v => v.gameObject.activeSelf));
        // Five full pages of 9 come before the last one, so it starts at card 45.
        Assert.Equal(content.sortedList.Skip(45).ToArray(), content.ShownCards.Where(v => v.gameObject.activeSelf).Select(v => v.Card!).ToArray());
        for (int i = 0; i < 10; i++)
        {
            content.ClickPrevious();
            f.Host.RunFor(0.6);
        }
        Assert.Equal(0, content.currentPage);
        Assert.False(content.previousButton!.activeSelf);
        Assert.Equal(content.sortedList.Take(9).ToArray(), content.ShownCards.Select(v => v.Card!).ToArray());
    }

    [Fact]
    public void Twenty_three_cards_make_three_pages_and_the_last_shows_five()
    {
        var f = new CollectionFixture();
        var decks = CollectionFixture.Decks;
        // Init follows the cut so that the deck and player cards are loaded against the smaller
        // catalogue before the panel shows it.
        decks.SetCatalogue(decks.allCardsArray.Take(23).ToArray());
        decks.Init();
        f.Builder.ShowPanel(null);
        var content = f.Builder.collectionContent!;
        // 23 cards fill two pages of 9 and leave 5 for a third.
        Assert.Equal(3, content.maxPage);
        content.ClickNext();
        f.Host.RunFor(0.6);
        content.ClickNext();
        f.Host.RunFor(0.6);
        Assert.Equal(5, content.ShownCards.Count(v => v.gameObject.activeSelf));
        // The label counts from 1, unlike currentPage.
        Assert.Equal("3 / 3", content.pageLabel!.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_with_a_free_slot_asks_to_fill_and_only_accepting_closes(bool accept)
    {
        var f = Open();
        f.Builder.deckCards[1].RemoveFromDeck();
        // Two free slots, so that the check for distinct cards also covers the fill's own picks.
        f.Builder.deckCards[3].RemoveFromDeck();
        f.Builder.PressClose();
        Assert.Equal("Empty", f.Dialog.textTitle!.text);
        Assert.Equal("Your board is not fully filled. Do you want to fill in automatically?", f.Dialog.textContent!.text);
        if (accept) f.Dialog.PressPlay();
        else f.Dialog.ClickClose();
        f.Host.RunFor(0.4);
        // Still open 0.4 seconds after either answer, so an accepted close is not instant. By 1
        // second it must be done, while a declined one leaves the builder open with its free
        // slots.
        Assert.True(f.Builder.opened);
        f.Host.RunFor(0.6);
        Assert.Equal(!accept, f.Builder.opened);
        Assert.Equal(!accept, CollectionFixture.Decks.IsDeckInvalid());
        if (accept)
        {
            var keys = DeckKeys();
            Assert.Equal(4, keys.Distinct().Count());
            // The automatic fill may take owned cards only.
            Assert.All(keys, k => Assert.True(CollectionFixture.Decks.GetCardQuantity(CollectionFixture.Decks.GetCardByKey(k)) > 0));
        }
    }

    [Fact]
    public void A_full_deck_closes_at_once_and_the_deck_panel_slides_out()
    {
        var f = Open();
        f.Builder.PressClose();
        f.Host.RunFor(0.2);
        // Read in the middle of the slide: at 0.2 seconds the panel is still moving, and by 0.6
        // the builder is closed.
        Assert.Equal("moveOutRight", f.Builder.deckPanel!.StateName);
        f.Host.RunFor(0.4);
        Assert.False(f.Builder.opened);
        // Shown again, it slides in from the right and stays.
        f.Builder.ShowPanel(null);
        f.Host.RunFor(1);
        Assert.Equal("idleIn", f.Builder.deckPanel.StateName);
    }

    [Fact]
    public void A_second_tap_shows_the_information_over_the_builder()
    {
        var f = new CollectionFixture();
        f.Builder.ShowPanel(null);
        f.Host.RunFrames(2);
        var view = f.Builder.collectionContent!.ShownCards[0];
        // Goes through the pointer, unlike the direct OnClick calls above, so an object covering
        // the button would make the test fail.
        f.Tap(CollectionFixture.Find(view, "CardButton"));
        f.Tap(CollectionFixture.Find(view, "CardButton"));
        var info = view.infoPanel!;
        Assert.True(info.IsOpen);
        // What a tap in the middle of the screen reaches now is the information, not the builder under it.
        var hit = EventSystem.Raycast(f.Host.Runtime, RectTransformUtility.ScreenRect(info.gameObject.rectTransform!).center).gameObject;
        Assert.NotNull(hit);
        Assert.True(hit!.transform.IsChildOf(info.transform) || ReferenceEquals(hit, info.gameObject), "the tap reaches " + hit.name);
    }
}
