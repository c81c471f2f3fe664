namespace Quillmoor.Desktop.Tests;

using static NewPlayerJourneyTests;

/// <summary>
/// The collection's loop from the main menu by pointer events only (headless, seeded): buy a
/// box in the shop, open it, find its card in the collection, put it in the deck, play with it.
/// </summary>
public class CollectionJourneyTests
{
    [Fact]
    public void Buy_a_box_open_it_put_its_card_in_the_deck_and_play_a_level_with_it()
    {
        var web = new AnsweringWeb();
        var host = Launch(seed: 6, dev: true, web);
        Preloader? preloader = null;
        Assert.True(host.RunUntil(() => (preloader = host.Runtime.FindObjectOfType<Preloader>(false)) is { Stage: StartupStage.WaitingForName }, 10));
        var container = preloader!.signUpContainer!;
        Tap(host, container.playerNameInput!.gameObject);
        host.Runtime.Input.TypedText = "Collector";
        host.Step();
        host.Step();
        Tap(host, container.button!);
        LessonsDone();
        Assert.True(host.RunUntil(() => StartMenu.Instance is { IsTitleShown: true } s && s.gameObject.activeInHierarchy, 20), "the title never showed");
        Tap(host, StartMenu.Instance!.playButton!);
        Assert.True(host.RunUntil(() => MainMenu.Instance is { } m && m.gameObject.activeInHierarchy, 5), "the map never opened");
        host.RunFor(0.5);
        var menu = MainMenu.Instance!;
        var decks = DeckManager.Instance;
        // The record: enough diamonds for one box.
        DataManager.Instance.AddGem(20 - DataManager.Instance.TotalDiamond);
        var left = menu.leftPanel!;

        // The shop: one box for 20 diamonds.
        Tap(host, Child(left, "Shop"));
        host.RunFor(1);
        var shop = menu.shopPanel!;
        Assert.True(shop.opened);
        var offer = shop.itemPanels.Single(p => p.itemType == ShopItemType.TB_1);
        Tap(host, Child(offer, "Buy"));
        Assert.Equal(1, DataManager.Instance.Treasure);
        Assert.Equal(0, DataManager.Instance.TotalDiamond);
        Tap(host, Child(shop, "Close"));
        host.RunFor(1);
        Assert.False(shop.opened);

        // The treasure screen: open it and watch the reveal.
        Tap(host, Child(left, "Chests"));
        host.RunFor(1);
        var treasure = menu.treasurePanel!;
        Tap(host, Child(treasure, "Open"));
        Assert.True(host.RunUntil(() => !treasure.isOpening, 10));
        var reward = treasure.lastReward.ToList();
        Assert.Equal(3, reward.Count);
        Tap(host, Child(treasure, "Back"));
        host.RunFor(1);
        Assert.False(treasure.opened);
        var card = reward.FirstOrDefault(c => decks.SearchCardInDeck(c) == 0 && c.TypeOfCard != TypesOfCards.Boss) ?? reward[0];

        // The deck builder: free slot 1, page to the card, add it, close.
        Tap(host, Child(left, "Cards"));
        host.RunFor(1);
        var builder = menu.builderPanel!;
        Assert.True(builder.opened);
        var slot = builder.deckCards[0];
        Tap(host, Child(slot, "CardButton"));
        Tap(host, Child(slot, "Remove"));
        var content = builder.collectionContent!;
        CollectionCardUI? view = null;
        for (int page = 0; page < content.maxPage; page++)
        {
            view = content.ShownCards.FirstOrDefault(v => v.gameObject.activeSelf && ReferenceEquals(v.Card, card));
            if (view is not null) break;
            Tap(host, content.nextButton!);
            host.RunFor(0.6);
        }
        Assert.NotNull(view);
        Tap(host, Child(view!, "CardButton"));
        Tap(host, Child(view!, "Add"));
        Assert.Same(card, decks.mainDeck[0]);
        Tap(host, Child(builder, "Close"));
        host.RunFor(1);
        Assert.False(builder.opened);

        // A level from the map with that deck; the bot plays the player's side.
        var map = host.Runtime.FindObjectOfType<WorldMap>(false)!;
        var level1 = map.GetComponentsInChildren<LevelSelectUI>().Single(b => b.level == 1);
        Tap(host, level1.gameObject);
        var preview = menu.levelSelectPanel!;
        Assert.True(host.RunUntil(() => preview.opened && preview.mover is { IsMoving: false }, 3));
        Tap(host, preview.playButton!.gameObject);
        Assert.True(host.RunUntil(() => GManager.Exists && GManager.Instance.Phase == LevelPhase.Playing, 20), "the level never started");
        Assert.Contains(BattleManager.Instance.playerFirst.minions, m => ReferenceEquals(m.card, card));
        Assert.True(host.RunUntil(() => GManager.Instance.Ending != LevelEnding.None, 600), "the level never ended");
    }
}
