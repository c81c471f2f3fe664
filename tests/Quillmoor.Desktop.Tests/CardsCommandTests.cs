namespace Quillmoor.Desktop.Tests;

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
        Assert.Contains("50 cards in 6 files", lines[^1]);
    }

    [Fact]
    public void FaultyContentIsReportedByFileAndFieldWithExitOne()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quillmoor-cards-" + Guid.NewGuid().ToString("N"));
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
            Assert.Contains("Cards/Playable/3-Fire.json: cards[0] (3001).MaxHealth: -4 is negative", error);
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
        var (code, _, error) = Cli.Run(new[] { "cards" }.Concat(extra).ToArray());
        Assert.Equal(2, code);
        Assert.StartsWith("quillmoor cards: ", error);
    }
}
