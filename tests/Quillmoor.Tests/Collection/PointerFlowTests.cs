using Quillmoor.Engine;

namespace Quillmoor.Tests.Collection;

/// <summary>The collection's whole loop driven by taps alone, as a player does it.</summary>
public class PointerFlowTests
{
    [Fact]
    public void Buy_a_box_open_it_find_the_card_put_it_in_the_deck_and_play_a_level_with_it()
    {
        var f = new CollectionFixture(seed: 12, record: d => d.AddGem(25));
        var decks = CollectionFixture.Decks;
        decks.SetTutorialDeck();
        var hub = f.Menu;

        // The shop: one box for 20 diamonds.
        f.Tap(CollectionFixture.Find(hub, "ShopButton"));
        f.Run(0.5);
        var offer = f.Shop.itemPanels.Single(p => p.itemType == ShopItemType.TB_1);
        f.Tap(CollectionFixture.Find(offer, "Buy"));
        Assert.Equal(1, CollectionFixture.Data.Treasure);
        Assert.Equal(5, CollectionFixture.Data.TotalDiamond);
        f.Tap(CollectionFixture.Find(f.Shop, "Close"));
        f.Run(0.5);
        Assert.False(f.Shop.opened);

        // The treasure screen: open the box and watch the three cards turn.
        f.Tap(CollectionFixture.Find(hub, "TreasureButton"));
        f.Run(0.5);
        f.Tap(CollectionFixture.Find(f.Treasure, "Open"));
        Assert.True(f.Host.RunUntil(() => !f.Treasure.isOpening, 10));
        Assert.Equal(0, CollectionFixture.Data.Treasure);
        var reward = f.Treasure.lastReward.ToList();
        Assert.Equal(3, reward.Count);
        f.Tap(CollectionFixture.Find(f.Treasure, "Back"));
        f.Run(0.5);
        Assert.False(f.Treasure.opened);
        // A card from the box that is not in the deck yet (the starting cards may come again).
        var card = reward.FirstOrDefault(c => decks.SearchCardInDeck(c) == 0 && c.TypeOfCard != TypesOfCards.Boss) ?? reward[0];

        // The deck builder: free a slot, page to the new card, add it, close.
        f.Tap(CollectionFixture.Find(hub, "DeckBuilderButton"));
        f.Run(0.5);
        var slot = f.Builder.deckCards[0];
        f.Tap(CollectionFixture.Find(slot, "CardButton"));
        f.Tap(CollectionFixture.Find(slot, "Remove"));
        Assert.True(decks.mainDeck[0].unplayable);
        var content = f.Builder.collectionContent!;
        CollectionCardUI? view = null;
        for (int page = 0; page < content.maxPage && view is null; page++)
        {
            view = content.ShownCards.FirstOrDefault(v => v.gameObject.activeSelf && ReferenceEquals(v.Card, card));
            if (view is not null) break;
            f.Tap(content.nextButton!);
            f.Run(0.6);
        }
        Assert.NotNull(view);
        Assert.Equal(CardUIType.Collection, view!.cardUIType);
        f.Tap(CollectionFixture.Find(view, "CardButton"));
        Assert.True(view.IsSelected);
        f.Tap(CollectionFixture.Find(view, "Add"));
        Assert.Same(card, decks.mainDeck[0]);
        f.Tap(CollectionFixture.Find(f.Builder, "Close"));
        f.Run(1);
        Assert.False(f.Builder.opened);

        // A level with that deck; the bot plays the player's side once the level runs.
        f.Host.Runtime.SetService(new LevelAutoPlay());
        f.Tap(CollectionFixture.Find(hub, "PlayButton"));
        Assert.True(f.Host.RunUntil(() => GManager.Exists && GManager.Instance.Phase == LevelPhase.Playing, 60), "the level never started");
        Assert.Contains(BattleManager.Instance.playerFirst.minions, m => ReferenceEquals(m.card, card));
        Assert.True(f.Host.RunUntil(() => GManager.Instance.Ending != LevelEnding.None, 900), "the level never ended");
    }
}
