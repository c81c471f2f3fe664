/*
 * Checks the "cards" command from the outside, by its exit code, output and error text. One class
 * covers the plain listing of the catalogue, the report on faulty content and wrong usage; the
 * other covers --odds, for a new player and for a saved record. Exit code 1 stands for content or
 * a record that cannot be used, and 2 for a command line that is wrong. Several expected figures
 * come from the shipped cards, so changing that content means changing them here.
 */
namespace Quillmoor.Desktop.Tests;

/// <summary>
/// The listing tests read the shipped catalogue, while the fault test writes a tiny one of its own.
/// </summary>
public class CardsCommandTests
{
    [Fact]
    public void ListsTheShippedCatalogueAtLevelOneAndTop()
    {
        var (code, output, error) = Cli.Run("cards");

        Assert.Equal("", error);
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("key", lines[0]);
        Assert.Contains("attacks at level 1", lines[0]);
        Assert.Contains("attacks at top level", lines[0]);
        // The green goblin: 44 hp, normal 3 at level 1; at level 5 it has 70 hp and normal 5.
        var goblin = Assert.Single(lines, l => l.StartsWith("5008 ", StringComparison.Ordinal));
        Assert.Matches(@"^5008\s+Mossback Goblin\s+Earth\s+Common\s+Minion\s+44\s+Normal 3\s+5\s+70\s+Normal 5\s+\d+ > \d+$", goblin);
        Assert.Contains(lines, l => l.StartsWith("3008 ", StringComparison.Ordinal) && l.Contains("Awake Quick 30") && l.Contains("Boss"));
        // The summary comes last, after the card rows.
        Assert.Contains("50 cards in 6 files", lines[^1]);
    }

    [Fact]
    public void FaultyContentIsReportedByFileAndFieldWithExitOne()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quillmoor-cards-" + Guid.NewGuid().ToString("N"));
        // The folder holds nothing but this one card file, so the counts in the summary are known
        // beforehand.
        Directory.CreateDirectory(Path.Combine(dir, "Cards", "Playable"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "Cards", "Playable", "3-Fire.json"), """
                { "cards": [ { "key": "3001", "minionName": "Bad", "Description": "x", "Element": "Fire",
                  "Rarity": "Epic", "TypeOfCard": "Minion", "MaxHealth": -4,
                  "cardAttacks": [ { "attackType": "Normal", "energy": ["Fire"], "attackDamage": 2 } ] } ] }
                """);
            var (code, output, error) = Cli.Run("cards", "--content", dir);

            Assert.Equal(1, code);
            // The message leads to the exact spot: file, position in the array, card key, field,
            // and the value with what is wrong with it.
            Assert.Contains("Cards/Playable/3-Fire.json: cards[0] (3001).MaxHealth: -4 is negative", error);
            // The rejected card is not counted, but the file it came from is.
            Assert.Contains("0 cards in 1 files", output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--content")]
    [InlineData("--content", "/no/such/folder/anywhere")]
    public void BadUsageExitsTwo(params string[] extra)
    {
        // An unknown option, an option without its value and a folder that does not exist all
        // count as usage errors, hence 2 and not the 1 given for faulty content.
        var (code, _, error) = Cli.Run(new[] { "cards" }.Concat(extra).ToArray());
        Assert.Equal(2, code);
        Assert.StartsWith("quillmoor cards: ", error);
    }
}

/// <summary>
/// The odds depend on how many copies a player holds, so they are tested with no record, with a
/// record and with a folder that lacks one.
/// </summary>
public class CardsOddsCommandTests
{
    [Fact]
    public void The_odds_of_a_new_player_list_each_rarity_and_each_card()
    {
        var (code, output, error) = Cli.Run("cards", "--odds");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.Contains("for a new player", output);
        // The last column is the number of cards in the rarity: 22, 12, 10 and 6 make the 50
        // counted below, and the four shares add up to 100 %.
        Assert.Matches(@"\nCommon\s+85\.0000 %\s+22\n", output);
        Assert.Matches(@"\nUncommon\s+11\.0000 %\s+12\n", output);
        Assert.Matches(@"\nRare\s+3\.0000 %\s+10\n", output);
        Assert.Matches(@"\nEpic\s+1\.0000 %\s+6\n", output);
        // A common: 85 % spread over 22 commons; in a box of three, 1 - (1 - p)^3.
        Assert.Matches(@"\n5008\s+Mossback Goblin\s+Common\s+0\s+3\.8636 %\s+11\.1488 %\n", output);
        // Card rows begin with a four-digit key and a space, which keeps headings and rarity rows
        // out of the count.
        var cards = output.Split('\n').Where(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\d{4} ")).ToList();
        Assert.Equal(50, cards.Count);
    }

    [Theory]
    [InlineData("--data-dir", "/tmp")]
    [InlineData("--dev")]
    public void A_record_option_without_odds_is_a_usage_error(params string[] args)
    {
        // Both options only say which record the odds are for, so without --odds they are refused
        // instead of ignored.
        var (code, _, error) = Cli.Run(new[] { "cards" }.Concat(args).ToArray());
        Assert.Equal(2, code);
        Assert.Contains("go with --odds", error);
    }

    [Fact]
    public void The_odds_for_a_saved_record_skip_cards_held_more_than_three_times()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quillmoor-odds-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A headless game writes a real record into the folder, and the command then reads it
            // back from disk.
            var host = DesktopGame.CreateHeadless(3, dataDir: dir);
            DataManager.Instance.Load();
            var decks = DeckManager.Instance;
            decks.Init();
            // Five copies is past the limit of three, so this card should drop out of the draw.
            decks.PlayerCards[decks.GetCardByKey("5008")].quantity = 5;
            decks.UpdateCardsAndDeck();
            Assert.True(DataManager.Instance.SaveOffline());
            // Keeps the host reachable until the save is done; otherwise the collector could take
            // it earlier, as nothing uses it after its creation.
            GC.KeepAlive(host);

            var (code, output, error) = Cli.Run("cards", "--odds", "--data-dir", dir);
            Assert.Equal(0, code);
            Assert.Contains("for the player record in", output);
            Assert.Matches(@"
5008\s+Mossback Goblin\s+Common\s+5\s+0\.0000 %\s+0\.0000 %
", output);
            // The 21 other commons share the commons' 85 %.
            Assert.Matches(@"
1001\s+Dusk Bat\s+Common\s+0\s+4\.0476 %", output);
        }
        finally
        {
            // The test does not create this folder itself. If it failed before anything was saved,
            // deleting a missing folder would throw and hide the first failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_odds_for_a_record_in_a_folder_without_one_say_so()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quillmoor-odds-" + Guid.NewGuid().ToString("N"));
        // The folder exists but is empty, so the option itself is valid and the result is 1 for a
        // missing record, not 2 for wrong usage.
        Directory.CreateDirectory(dir);
        try
        {
            var (code, _, error) = Cli.Run("cards", "--odds", "--data-dir", dir);
            Assert.Equal(1, code);
            Assert.Contains("No player record", error);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
