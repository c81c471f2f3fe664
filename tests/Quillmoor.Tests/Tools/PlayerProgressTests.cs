/*
 * Checks the model of how far a player has come by a given level: what was earned, which cards the
 * boxes gave, how copies turn into upgrades and which four cards are then played. Most tests use
 * the game's real card folder, so their expected keys and choices depend on that data. DeckAt is
 * tested as the whole path from level to deck, while Collection, Upgrade and ChooseDeck are also
 * called alone. Random draws come from a delegate seeded per run, which makes each result
 * repeatable.
 */
using Quillmoor.Engine;
using Quillmoor.Tools;

namespace Quillmoor.Tests.Tools;

/// <summary>The modelled player: diamonds and boxes by level, the boxes' cards, the upgrades and the chosen deck.</summary>
public sealed class PlayerProgressTests
{
    /// <summary>
    /// Loaded on first use and then shared by the tests of this class, so a test must not change
    /// these cards.
    /// </summary>
    private static readonly Lazy<List<CardAsset>> s_catalogue = new(() => CardLoader.LoadFolder(FolderContent.FindDefault()).cards);

    [Theory]
    [InlineData(1, 27.0, 0)] // the tutorial box comes after level 1
    [InlineData(2, 29.0, 1)]
    [InlineData(11, 47.0, 2)]
    [InlineData(21, 69.5, 3)]
    [InlineData(41, 122.0, 6)]
    [InlineData(50, 149.0, 7)]
    [InlineData(ConstantHelper.FINAL_LEVEL_INDEX, 277.0, 13)] // every map level won twice for its stars
    [InlineData(Constant.Level.ArenaLevelIndex, 67.25, 3)] // the arena opens with level 20
    public void Diamonds_and_boxes_follow_the_levels_won_on_the_way(int level, double diamonds, int boxes)
    {
        Assert.Equal(diamonds, PlayerProgress.DiamondsEarned(level), 6);
        Assert.Equal(boxes, PlayerProgress.BoxesOpened(level));
    }

    [Fact]
    public void A_player_on_level_one_takes_the_default_deck_at_level_one()
    {
        // The delegate throws, so the test also proves that a level 1 deck is reached without a
        // single random draw.
        var deck = PlayerProgress.DeckAt(s_catalogue.Value, 1, _ => throw new InvalidOperationException("no box is opened before level 2"));
        Assert.Equal(new[] { "5008", "3005", "6009", "3007" }, deck.Select(c => c.card.key));
        Assert.All(deck, c => Assert.Equal(1, c.level));
    }

    /// <summary>
    /// The rows show the price of each step: a common pays 1 copy for level 2 and 3 more for level
    /// 3, so 5 copies become 4 and then 1. A single copy buys nothing and stays. The epic pays 4
    /// copies in all for its two steps and keeps 36.
    /// </summary>
    [Theory]
    [InlineData(RarityOptions.Common, 2, 2, 1)]   // 2 copies: level 2, 1 left
    [InlineData(RarityOptions.Common, 5, 3, 1)]   // 5 -> level 2 with 4 -> level 3 with 1
    [InlineData(RarityOptions.Common, 1, 1, 1)]
    [InlineData(RarityOptions.Epic, 40, 3, 36)]   // an epic stops at its top level whatever the copies
    public void Copies_pay_for_every_upgrade_the_deck_manager_would_allow(RarityOptions rarity, int copies, int level, int left)
    {
        var card = new CardAsset { key = "9001", Rarity = rarity, TypeOfCard = TypesOfCards.Minion, MaxHealth = 40 };
        // Gives the card an entry for each level from 2 to its rarity's top, so the number of
        // copies and the top level are what limit the upgrades.
        for (int l = 2; l <= CardRules.GetTopLevel(rarity); l++)
            card.minionLevels.Add(new LevelFactor { level = l, upgrades = { new Upgrade { upgradeType = UpgradeType.Hp, factor = l } } });
        var owned = new Dictionary<CardAsset, PlayerProgress.Held> { [card] = new() { quantity = copies } };
        PlayerProgress.Upgrade(owned);
        Assert.Equal(level, owned[card].level);
        Assert.Equal(left, owned[card].quantity);
    }

    [Fact]
    public void Every_box_adds_three_cards_and_the_deck_holds_four_distinct_held_cards_with_one_boss_at_most()
    {
        var cards = s_catalogue.Value;
        for (int seed = 0; seed < 200; seed++)
        {
            var random = new System.Random(seed);
            var owned = PlayerProgress.Collection(cards, 13, random.Next);
            // The sum counts copies, not different cards: 5 at the start plus 13 boxes of 3 makes
            // 44. 13 is also the number of boxes expected at the final level, which the deck below
            // uses.
            Assert.Equal(5 + 13 * 3, owned.Values.Sum(h => h.quantity));
            // A new generator with the same seed is used because the first has already been
            // advanced by Collection.
            var deck = PlayerProgress.DeckAt(cards, ConstantHelper.FINAL_LEVEL_INDEX, new System.Random(seed).Next);
            Assert.Equal(ConstantHelper.MAX_CARD_IN_DECK, deck.Select(c => c.card.key).Distinct().Count());
            Assert.True(deck.Count(c => c.card.TypeOfCard == TypesOfCards.Boss) <= 1, $"seed {seed}");
            Assert.All(deck, c => Assert.InRange(c.level, 1, CardRules.GetTopLevel(c.card.Rarity)));
        }
    }

    [Fact]
    public void A_clearly_stronger_card_takes_the_weakest_slot_and_a_close_one_does_not()
    {
        var cards = s_catalogue.Value;
        // Single throws if the card folder lacks the key or holds it twice, so a data change fails
        // here by name lookup and not in a later comparison.
        CardAsset Key(string k) => cards.Single(c => c.key == k);
        var owned = new Dictionary<CardAsset, PlayerProgress.Held>();
        foreach (var k in new[] { "5008", "3005", "6009", "3007", "2006" }) owned[Key(k)] = new() { quantity = 1 };
        // Old Barkhide is worth about 5 % more than a goblin: the default deck stays.
        Assert.Equal(new[] { "5008", "3005", "6009", "3007" }, PlayerProgress.ChooseDeck(cards, owned).Select(c => c.card.key));
        // A level-3 ice goblin and an epic boss clearly beat the level-1 cards they replace.
        owned[Key("6009")].level = 3;
        owned[Key("6007")] = new() { quantity = 1 };
        owned[Key("3008")] = new() { quantity = 1 };
        // Chooses again from the same holdings, so only the three changes above can account for a
        // different deck.
        var deck = PlayerProgress.ChooseDeck(cards, owned);
        Assert.Contains(deck, c => c.card.key == "6009" && c.level == 3);
        Assert.Single(deck, c => c.card.TypeOfCard == TypesOfCards.Boss);
    }

    [Fact]
    public void The_arena_deals_commons_and_now_and_then_one_boss()
    {
        var cards = s_catalogue.Value;
        int bosses = 0;
        for (int seed = 0; seed < 300; seed++)
        {
            var deck = PlayerProgress.DeckAt(cards, Constant.Level.ArenaLevelIndex, new System.Random(seed).Next);
            Assert.Equal(ConstantHelper.MAX_CARD_IN_DECK, deck.Count);
            int boss = deck.Count(c => c.card.TypeOfCard == TypesOfCards.Boss);
            // Whatever is not the boss must be common: four commons without one, three with one.
            Assert.True(boss <= 1 && deck.Count(c => c.card.Rarity == RarityOptions.Common) == 4 - boss, $"seed {seed}");
            bosses += boss;
        }
        // One in ten of 300 deals would be 30. The seeds are fixed, so the count changes only when
        // the dealing or the card data does.
        Assert.InRange(bosses, 15, 50); // one deal in ten
    }
}
