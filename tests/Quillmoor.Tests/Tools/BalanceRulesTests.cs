/*
 * Checks the rules the balance harness uses to draw random decks, tally wins per card and format
 * its report lines, with no game running. A small hand-made catalogue feeds the deck and tally
 * tests. Randomness comes in as a delegate, so a test can pass either a seeded generator or a
 * fixed list of draws. Report texts are compared character by character, including tabs and line
 * ends.
 */
using Quillmoor.Tools;

namespace Quillmoor.Tests.Tools;

/// <summary>The balance harness's decks, counts and report lines.</summary>
public sealed class BalanceRulesTests
{
    private static CardAsset Card(string key, RarityOptions rarity) => new() { key = key, minionName = "Card " + key, Rarity = rarity };

    /// <summary>
    /// The order matters: scripted draws and the tally test pick cards by index, with c1 at 0, c2
    /// at 1, u1 at 2, r1 at 3, e1 at 4 and e2 at 5.
    /// </summary>
    private static readonly CardAsset[] s_catalogue =
    {
        Card("c1", RarityOptions.Common), Card("c2", RarityOptions.Common), Card("u1", RarityOptions.Uncommon),
        Card("r1", RarityOptions.Rare), Card("e1", RarityOptions.Epic), Card("e2", RarityOptions.Epic),
    };

    [Fact]
    public void A_random_deck_holds_four_cards_and_never_a_second_epic()
    {
        for (int seed = 0; seed < 500; seed++)
        {
            var random = new System.Random(seed);
            var deck = BalanceRules.RegenerateDeck(s_catalogue, random.Next);
            Assert.Equal(ConstantHelper.MAX_CARD_IN_DECK, deck.Count);
            Assert.True(deck.Count(c => c.Rarity == RarityOptions.Epic) <= 1, $"seed {seed}: {string.Join(",", deck.Select(c => c.key))}");
        }
    }

    [Fact]
    public void A_drawn_second_epic_is_drawn_again()
    {
        // Draws, by pool index: e1, e2 (refused), e1 (refused), c1, c2, u1.
        var draws = new Queue<int>(new[] { 4, 5, 4, 0, 1, 2 });
        // The delegate ignores the bound it is given and hands out the next scripted index. One
        // draw too many throws on the empty queue, and the last assertion catches one too few.
        var deck = BalanceRules.RegenerateDeck(s_catalogue, _ => draws.Dequeue());
        Assert.Equal(new[] { "e1", "c1", "c2", "u1" }, deck.Select(c => c.key));
        Assert.Empty(draws);
    }

    /// <summary>
    /// Commons are in each row because they have no switch. The test proves only that nothing else
    /// gets in, not that each allowed card turns up.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "c1 c2")]
    [InlineData(true, false, false, "c1 c2 u1")]
    [InlineData(false, true, true, "c1 c2 r1 e1 e2")]
    public void Rarities_not_allowed_never_reach_a_random_deck(bool uncommon, bool rare, bool epic, string allowed)
    {
        var keys = allowed.Split(' ').ToHashSet();
        for (int seed = 0; seed < 200; seed++)
        {
            var random = new System.Random(seed);
            foreach (var card in BalanceRules.RegenerateDeck(s_catalogue, random.Next, uncommon, rare, epic))
                Assert.Contains(card.key, keys);
        }
    }

    [Fact]
    public void Every_card_of_both_sides_counts_a_game_and_only_the_winners_count_a_win()
    {
        var rates = new List<MinionWinRate>();
        var a = s_catalogue[0];
        var b = s_catalogue[1];
        var e = s_catalogue[4];
        BalanceRules.AddGame(rates, winners: new[] { a, b }, losers: new[] { e });
        BalanceRules.AddGame(rates, winners: new[] { e }, losers: new[] { a });
        var byKey = rates.ToDictionary(r => r.card!.key);
        // The pairs are games, then wins. c1 wins the first game and loses the second, giving 2
        // and 1; c2 plays only the first, giving 1 and 1.
        Assert.Equal((2, 1), (byKey["c1"].totalGame, byKey["c1"].totalWin));
        Assert.Equal((1, 1), (byKey["c2"].totalGame, byKey["c2"].totalWin));
        Assert.Equal((2, 1), (byKey["e1"].totalGame, byKey["e1"].totalWin));
        // Entries keep the order cards were first met, and the file keeps the old format.
        Assert.Equal(new[] { "c1", "c2", "e1" }, rates.Select(r => r.card!.key));
        // Each line holds name, games, wins and their quotient: 1 / 2 is written as 0.5, and 1 / 1
        // as plain 1.
        Assert.Equal("Card c1\t2\t1\t0.5\r\nCard c2\t1\t1\t1\r\nCard e1\t2\t1\t0.5\r\n", BalanceRules.RateFile(rates));
    }

    /// <summary>
    /// The minutes are a total that is divided by the tries, and halves go to the even neighbour:
    /// 7.5 / 3 = 2.5 and 5 / 2 = 2.5 both give 2, while 7 / 2 = 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(7, 1, 3.0, "Level 07\tTry number: 1\tAverage time used: 3\r\n")]
    [InlineData(12, 3, 7.5, "Level 12\tTry number: 3\tAverage time used: 2\r\n")]
    [InlineData(1, 2, 5.0, "Level 01\tTry number: 2\tAverage time used: 2\r\n")]
    [InlineData(1, 2, 7.0, "Level 01\tTry number: 2\tAverage time used: 4\r\n")]
    public void The_level_test_writes_two_digit_levels_and_minutes_per_try_rounded_to_even(int level, int tries, double minutes, string line)
    {
        Assert.Equal(line, BalanceRules.LevelTestLine(level, tries, minutes));
    }

    [Fact]
    public void The_deck_test_names_levels_without_padding_and_the_files_carry_the_stamp()
    {
        Assert.Equal("======== Level 7\r\n", BalanceRules.DeckTestLevelHeader(7));
        Assert.Equal("Deck 3\tTry number: 1\tAverage time used: 0\r\n", BalanceRules.DeckTestLine(3, 1, 0.4));
        string stamp = BalanceRules.Stamp(new DateTime(2026, 3, 4, 17, 5, 9));
        Assert.Equal("20260304-170509", stamp);
        // GetSaveFileName adds the folder and the .sav ending; the name builders return bare
        // names. The stamp ends the level test's name but begins the deck test's.
        Assert.Equal("/data/Test_Level_20260304-170509.sav", BalanceRules.GetSaveFileName("/data", BalanceRules.LevelTestFile(stamp)));
        Assert.Equal("20260304-170509_Test_Randomize", BalanceRules.DeckTestFile(stamp));
        Assert.Equal("20260304-170509_Test_Randomize_Rate", BalanceRules.RateFileName(stamp));
        // No entries give an empty text, without a header line.
        Assert.Equal("", BalanceRules.RateFile(Array.Empty<MinionWinRate>()));
    }
}
