/*
 * Checks how treasure boxes draw their cards and how the treasure screen opens them. The rule
 * tests use a bare HeadlessHost with DeckManager, set the held quantities by hand and count many
 * draws from TreasureRules. The screen tests use a CollectionFixture and follow OpenTreasure,
 * which takes the box, credits the cards and saves at once, and then reveals them over the
 * following frames while isOpening is true. Creating a host or fixture also changes which game the
 * static instances refer to, so a test that starts a second game must switch back before it goes
 * on with the first.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Collection;

public class TreasureTests
{
    /// <summary>
    /// The rows sit on both sides of the bounds: 0 to 84 is common, 85 to 95 uncommon, 96 to 98
    /// rare and 99 epic. For a draw from 0 to 99 that makes 85, 11, 3 and 1 percent.
    /// </summary>
    [Theory]
    [InlineData(0, RarityOptions.Common)]
    [InlineData(84, RarityOptions.Common)]
    [InlineData(85, RarityOptions.Uncommon)]
    [InlineData(95, RarityOptions.Uncommon)]
    [InlineData(96, RarityOptions.Rare)]
    [InlineData(98, RarityOptions.Rare)]
    [InlineData(99, RarityOptions.Epic)]
    public void A_draw_maps_to_its_rarity_by_the_three_bounds(int n, RarityOptions expected) =>
        Assert.Equal(expected, TreasureRules.GenerateReward(n, TreasureRules.UNCOMMON_BOUND, TreasureRules.RARE_BOUND, TreasureRules.EPIC_BOUND));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Box_cards_come_85_11_3_1_percent_by_rarity_and_skip_cards_held_more_than_three_times(int seed)
    {
        var host = HeadlessHost.Create(seed, o => o.Content = FolderContent.FindDefault());
        var decks = DeckManager.Instance;
        decks.Init();
        // Every common but one is held 4 times: the draw must all but always take the one left.
        var spare = decks.commonCards[0];
        // Four copies is the first quantity above the limit of three, so all commons except the
        // spare count as held too often.
        foreach (var card in decks.commonCards) decks.PlayerCards[card].quantity = ReferenceEquals(card, spare) ? 0 : 4;

        var counts = new Dictionary<RarityOptions, int>();
        int spareDraws = 0, commons = 0;
        const int boxes = 4000;
        for (int i = 0; i < boxes; i++)
        {
            foreach (var card in TreasureRules.GenerateTreasure())
            {
                counts[card.Rarity] = counts.GetValueOrDefault(card.Rarity) + 1;
                if (card.Rarity == RarityOptions.Common)
                {
                    commons++;
                    if (ReferenceEquals(card, spare)) spareDraws++;
                }
            }
        }
        // A box holds three cards, so 4000 boxes give 12000 draws.
        double total = boxes * 3;
        // The ranges leave about three standard deviations or more around the expected share. For
        // commons 10200 are expected with a deviation near 39, and the range allows 120 either
        // way.
        Assert.InRange(counts[RarityOptions.Common] / total, 0.84, 0.86);
        Assert.InRange(counts[RarityOptions.Uncommon] / total, 0.10, 0.12);
        Assert.InRange(counts[RarityOptions.Rare] / total, 0.025, 0.035);
        Assert.InRange(counts[RarityOptions.Epic] / total, 0.006, 0.014);
        // The loop only counts the cards and doesn't credit them, so the spare stays at zero
        // copies and must be the common drawn throughout.
        Assert.Equal(commons, spareDraws);
        GC.KeepAlive(host);
    }

    [Fact]
    public void Shuffle_is_a_permutation_and_reaches_every_order()
    {
        var host = HeadlessHost.Create(4, o => o.Content = FolderContent.FindDefault());
        var cards = DeckManager.Instance.allCardsArray.Take(3).ToList();
        var seen = new HashSet<string>();
        for (int i = 0; i < 300; i++)
        {
            var order = TreasureRules.ShuffleReward(cards);
            // Sorting both lists by key before comparing ignores the order, so this fails only if
            // a card was lost, doubled or exchanged.
            Assert.Equal(cards.OrderBy(c => c.key), order.OrderBy(c => c.key));
            seen.Add(string.Join(",", order.Select(c => c.key)));
        }
        // Three different cards have 3 x 2 x 1 = 6 orders. With a fair shuffle the chance that 300
        // tries miss one of them is far below one in a billion.
        Assert.Equal(6, seen.Count);
        GC.KeepAlive(host);
    }

    [Fact]
    public void Opening_a_box_credits_three_cards_and_saves_before_the_reveal_then_flips_left_up_right()
    {
        var f = new CollectionFixture(record: d => d._saveData.treasureCount = 4);
        f.Treasure.ShowPanel(f.Shop, null);
        f.Host.RunFrames(2);
        // The copies are summed over the whole collection, so the total grows by three even when
        // the box holds the same card twice.
        int before = CollectionFixture.Decks.PlayerCards.Values.Sum(i => i.quantity);
        int opened = CollectionFixture.Data._saveData.openTreasureCount;
        var triggers = new List<string>();
        var back = f.Treasure.rewardCards[0].cardBackAnimator!;

        // No frame runs between this call and the checks up to the reload, so whatever they find
        // was done inside OpenTreasure itself, before the reveal could move on.
        f.Treasure.OpenTreasure();
        Assert.True(f.Treasure.isOpening);
        Assert.Equal(3, CollectionFixture.Data.Treasure);
        Assert.Equal(opened + 1, CollectionFixture.Data._saveData.openTreasureCount);
        Assert.Equal(before + 3, CollectionFixture.Decks.PlayerCards.Values.Sum(i => i.quantity));
        Assert.Equal(3, f.Treasure.lastReward.Count);
        // Already on disk: a second game reading the same files sees the cards.
        var reloaded = SavedCollection(f.Storage);
        // SavedCollection has started a second game, which is now the current one. Without this
        // switch the static instances used below would belong to that game.
        f.Host.Runtime.MakeCurrent();
        foreach (var card in f.Treasure.lastReward)
            Assert.True(reloaded[card.key] >= 1);

        Assert.True(f.Host.RunUntil(() => !f.Treasure.isOpening, 10));
        // The flip index stays on its last position, Right, once the reveal is over.
        Assert.Equal(RewardFlip.Right, f.Treasure.flipIndex);
        // The slots follow the order of lastReward, so slot i must show the name and the very card
        // object at index i.
        for (int i = 0; i < 3; i++)
        {
            var slot = f.Treasure.rewardCards[i];
            Assert.Equal(RewardCard.SplitName(f.Treasure.lastReward[i].minionName), slot.cardNameText!.text);
            Assert.Same(f.Treasure.lastReward[i], slot.collectionUI!.Card);
        }
        Assert.Equal("x 3", f.Treasure.treasureCountText!.text);
        GC.KeepAlive(back);
    }

    [Fact]
    public void A_crash_in_the_reveal_loses_no_card()
    {
        var f = new CollectionFixture(record: d => d._saveData.treasureCount = 1);
        f.Treasure.ShowPanel(f.Shop, null);
        f.Host.RunFrames(2);
        // The second reveal slot has lost its card view: the reveal throws when it reaches it.
        f.Treasure.rewardCards[1].collectionUI = null;
        f.Treasure.OpenTreasure();
        // The reward is copied before the crash, since it is the only record of what the box
        // should have given.
        var reward = f.Treasure.lastReward.ToList();
        // The exception comes out of RunFor, when the reveal reaches the broken slot, and not out
        // of OpenTreasure, which has already credited and saved.
        Assert.ThrowsAny<Exception>(() => f.Host.RunFor(5));

        // The second fixture reads the same storage, as a restart after the crash would. From here
        // on Data and Decks refer to this new game.
        var g = new CollectionFixture(storage: f.Storage);
        Assert.Equal(0, CollectionFixture.Data.Treasure);
        // Grouping by key handles a card drawn twice. A green goblin drawn twice is stored as 3
        // copies, and 3 minus its 1 starting copy gives the group's count of 2.
        foreach (var group in reward.GroupBy(c => c.key))
            Assert.Equal(group.Count(), CollectionFixture.Decks.GetCardQuantity(g.Card(group.Key)) - StartingCopies(group.Key));
    }

    /// <summary>
    /// Five cards are owned once from the start; for other keys the result is 0. The starting
    /// copies must be taken off before the saved quantity can be compared with the reward.
    /// </summary>
    private static int StartingCopies(string key) =>
        key is ConstantHelper.MINION_INDEX_GREEN_GOBLIN or ConstantHelper.MINION_INDEX_FIRE_GOBLIN or ConstantHelper.MINION_INDEX_ICE_GOBLIN
            or ConstantHelper.MINION_INDEX_FRAME_ELEMENTAL or ConstantHelper.MINION_INDEX_ENT ? 1 : 0;

    [Fact]
    public void While_a_box_opens_a_second_open_back_and_the_shop_are_refused()
    {
        var f = new CollectionFixture(record: d => d._saveData.treasureCount = 2);
        f.Treasure.ShowPanel(f.Shop, null);
        f.Host.RunFrames(2);
        f.Treasure.OpenTreasure();
        // Copying the list keeps the first reward for comparison even if a second opening were to
        // refill the same list.
        var first = f.Treasure.lastReward.ToList();
        f.Host.RunFrames(10);

        f.Treasure.OpenTreasure();
        f.Treasure.PressBack();
        f.Treasure.ShowShop();
        // Two boxes less the one being opened leaves 1; a second opening let through would leave
        // 0.
        Assert.Equal(1, CollectionFixture.Data.Treasure);
        Assert.Equal(first, f.Treasure.lastReward);
        Assert.True(f.Treasure.opened);
        Assert.False(f.Shop.opened);

        // Once the reveal ends, the same press on Back works, so the refusal lasts only as long as
        // isOpening.
        Assert.True(f.Host.RunUntil(() => !f.Treasure.isOpening, 10));
        f.Treasure.PressBack();
        Assert.False(f.Treasure.opened);
    }

    [Fact]
    public void With_no_box_nothing_opens_and_with_no_connection_the_screen_closes()
    {
        var f = new CollectionFixture(record: d => d._saveData.treasureCount = 0);
        f.Treasure.ShowPanel(f.Shop, null);
        f.Host.RunFrames(2);
        f.Treasure.OpenTreasure();
        Assert.False(f.Treasure.isOpening);
        // The screen is closed first, so the next ShowPanel really opens it again, this time
        // without a connection.
        f.Treasure.PressBack();

        f.Web.online = false;
        f.Treasure.ShowPanel(f.Shop, null);
        f.Host.RunFrames(3);
        Assert.False(f.Treasure.opened);
        Assert.Equal("No Internet connection was found. Please try again later.", f.Dialog.textContent!.text);
    }

    /// <summary>
    /// Only the first two words are kept, each on its own line: "Old Stone Giant" loses "Giant". A
    /// single word and an empty name come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("Goblin", "Goblin")]
    [InlineData("Fire Goblin", "Fire\nGoblin")]
    [InlineData("Old Stone Giant", "Old\nStone")]
    [InlineData("", "")]
    public void Reward_names_break_after_the_first_word(string name, string shown) =>
        Assert.Equal(shown, RewardCard.SplitName(name));

    /// <summary>The collection a fresh game reads from these files: card key to copies.</summary>
    private static Dictionary<string, int> SavedCollection(MemoryStorage storage)
    {
        // Starting this host makes it the current game and leaves it so; a caller that goes on
        // with its own game must make that one current again.
        var host = HeadlessHost.Create(1, o => { o.Storage = storage; o.Content = FolderContent.FindDefault(); o.Device.IsDevelopmentBuild = true; });
        DataManager.Instance.Load();
        // The saved keys are the card keys with "NumberOf" in front, and the range cuts off those
        // eight characters so that callers can look up by card key.
        var result = DataManager.Instance.Cards.ToDictionary(kv => kv.Key["NumberOf".Length..], kv => kv.Value.quantity);
        GC.KeepAlive(host);
        return result;
    }
}

/// <summary>
/// Compares the computed odds per card with the share of draws from real boxes, so a change to the
/// drawing rule that isn't followed in TreasureOdds shows up here.
/// </summary>
public class TreasureOddsTests
{
    [Theory]
    [InlineData(0)]   // nothing held: uniform within each rarity
    [InlineData(4)]   // most commons held 4 times: the rest take their share
    public void The_published_odds_match_what_boxes_really_draw(int heldCopies)
    {
        var host = HeadlessHost.Create(21, o => o.Content = FolderContent.FindDefault());
        var decks = DeckManager.Instance;
        decks.Init();
        // All commons but the last three get the given number of copies. With 4 they pass the
        // limit, and those three must share the commons' part.
        for (int i = 0; i < decks.commonCards.Count - 3; i++) decks.PlayerCards[decks.commonCards[i]].quantity = heldCopies;

        var odds = TreasureOdds.Compute(decks.allCardsArray, decks.GetCardQuantity);
        // The sum over the cards must be 1 to nine decimals, or some share of the draws would be
        // missing or counted twice.
        Assert.Equal(1.0, odds.Sum(o => o.perCard), 9);
        var drawn = new Dictionary<string, int>();
        const int boxes = 30000;
        for (int i = 0; i < boxes; i++)
            foreach (var card in TreasureRules.GenerateTreasure()) drawn[card.key] = drawn.GetValueOrDefault(card.key) + 1;
        foreach (var o in odds)
        {
            double seen = drawn.GetValueOrDefault(o.card.key) / (boxes * 3.0);
            // Four standard deviations of the count, so the check is sharp and still never flaky.
            double sigma = Math.Sqrt(o.perCard * (1 - o.perCard) / (boxes * 3.0));
            // For odds of 0.01, sigma over 90000 draws is about 0.00033, so shares from about
            // 0.0087 to 0.0113 pass. The extra 1e-9 only absorbs rounding: for odds of zero it
            // still lets no draw through, as a single one is already about 0.00001.
            Assert.InRange(seen, o.perCard - 4 * sigma - 1e-9, o.perCard + 4 * sigma + 1e-9);
        }
        if (heldCopies > 3)
            Assert.All(odds.Where(o => o.held > 3), o => Assert.True(o.perCard < 1e-12));
        GC.KeepAlive(host);
    }
}
