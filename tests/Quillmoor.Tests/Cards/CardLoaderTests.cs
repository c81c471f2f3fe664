/*
 * Feeds card JSON held in memory to CardLoader and checks both halves of the report: the cards
 * that loaded and the errors that name file, field and cause. Most tests start from the valid GOOD
 * card and change it by text replacement, so each case differs from a loadable card in a known
 * place. The rest cover duplicate keys across files, unreadable files, enums written as numbers,
 * cards shared between loads, and the built-in placeholders.
 */
namespace Quillmoor.Tests.Cards;

public class CardLoaderTests
{
    private const string FILE = "Cards/Playable/3-Fire.json";

    // A valid common fire card; each case below breaks one thing in it.
    private const string GOOD = """
        {
          "key": "3100", "minionName": "Test Newt", "Description": "A test.",
          "Element": "Fire", "Rarity": "Common", "TypeOfCard": "Minion", "MaxHealth": 30,
          "cardAttacks": [ { "attackType": "Normal", "energy": ["Fire"], "attackDamage": 3 } ],
          "minionLevels": [
            { "level": 2, "upgrades": [ { "upgradeType": "Hp", "factor": 4 } ] },
            { "level": 3, "upgrades": [ { "upgradeType": "Hp", "factor": 8 }, { "upgradeType": "Attack", "factor": 1 } ] },
            { "level": 4, "upgrades": [ { "upgradeType": "Hp", "factor": 12 }, { "upgradeType": "Attack", "factor": 1 } ] }
            , { "level": 5, "upgrades": [ { "upgradeType": "Hp", "factor": 16 }, { "upgradeType": "Attack", "factor": 2 } ] }
          ]
        }
        """;

    /// <summary>
    /// Wraps the given card texts in one file with a "cards" array, so a card's position in the
    /// arguments is the index that error messages show.
    /// </summary>
    private static CardLoadReport Load(params string[] cards) =>
        CardLoader.LoadFolder(new MemoryContent().Add(FILE, "{ \"cards\": [" + string.Join(",", cards) + "] }"));

    [Fact]
    public void AValidCardLoadsWithEveryField()
    {
        var report = Load(GOOD);
        Assert.Empty(report.errors);
        var card = Assert.Single(report.cards);
        Assert.Equal(("3100", "Test Newt", "A test."), (card.key, card.minionName, card.Description));
        Assert.Equal((Element.Fire, RarityOptions.Common, TypesOfCards.Minion, 30), (card.Element, card.Rarity, card.TypeOfCard, card.MaxHealth));
        var atk = Assert.Single(card.cardAttacks);
        Assert.Equal((AttackType.Normal, 3, MatchValue.Fire), (atk.attackType, atk.attackDamage, atk.energy[0]));
        Assert.Equal(new[] { 2, 3, 4, 5 }, card.minionLevels.Select(l => l.level));
        Assert.Equal(16, card.minionLevels[3].upgrades[0].factor);
        Assert.Null(card.CardImage);
    }

    /// <summary>
    /// Several rows depend on how fields relate. The key's first digit is the element's number, so
    /// 3100 with Water fails because Water needs 6. A common card must list levels up to 5, while
    /// an epic one stops at 3, which makes level 4 a fault there. Hp may not fall from one level to
    /// the next: 7 at level 4 is rejected after 8 at level 3. Messages locate a card by index and
    /// key, as in cards[0] (3100), and by index alone when the key is missing.
    /// </summary>
    [Theory]
    // replaced text, replacement, expected field in the message, a word the message must hold
    [InlineData("\"Element\": \"Fire\"", "\"Element\": \"Fyre\"", "cards[0] (3100).Element", "not a Element")]
    [InlineData("\"Element\": \"Fire\"", "\"Element\": 9", "cards[0] (3100).Element", "not a Element")]
    [InlineData("\"Element\": \"Fire\"", "\"Element\": \"Water\"", "cards[0] (3100).key", "element digit 6")]
    [InlineData("\"key\": \"3100\", ", "", "cards[0].key", "missing")]
    [InlineData("\"key\": \"3100\"", "\"key\": \"31000\"", "(31000).key", "followed by three digits")]
    [InlineData("\"key\": \"3100\"", "\"key\": \"3A00\"", "(3A00).key", "followed by three digits")]
    [InlineData("\"MaxHealth\": 30", "\"MaxHealth\": -5", "(3100).MaxHealth", "negative")]
    [InlineData("\"MaxHealth\": 30", "\"MaxHealth\": 0", "(3100).MaxHealth", "zero")]
    [InlineData("\"MaxHealth\": 30", "\"MaxHealth\": 30.5", "(3100).MaxHealth", "whole number")]
    [InlineData("\"MaxHealth\": 30", "\"MaxHeath\": 30", "(3100).MaxHeath", "unknown field")]
    [InlineData("\"Rarity\": \"Common\"", "\"Rarity\": \"None\"", "(3100).Rarity", "no pool")]
    [InlineData("\"TypeOfCard\": \"Minion\"", "\"TypeOfCard\": \"Spell\"", "(3100).TypeOfCard", "cannot fight")]
    [InlineData("\"Description\": \"A test.\"", "\"Description\": \" \"", "(3100).Description", "flavour")]
    [InlineData("\"Description\": \"A test.\"", "\"CardImage\": \"newt.png\"", "(3100).CardImage", "no picture")]
    [InlineData("\"energy\": [\"Fire\"]", "\"energy\": []", "(3100).cardAttacks[0].energy", "missing")]
    [InlineData("\"energy\": [\"Fire\"]", "\"energy\": [\"Wild\"]", "(3100).cardAttacks[0].energy[0]", "no piece colour")]
    [InlineData("\"energy\": [\"Fire\"]", "\"energy\": [\"Lava\"]", "(3100).cardAttacks[0].energy[0]", "not a piece colour")]
    [InlineData("\"attackDamage\": 3", "\"attackDamage\": 0", "(3100).cardAttacks[0].attackDamage", "at least 1")]
    [InlineData("\"attackType\": \"Normal\"", "\"attackType\": \"Special\"", "(3100).cardAttacks[0].specialType", "Greed")]
    [InlineData("\"attackType\": \"Normal\"", "\"attackType\": \"Taunt\"", "(3100).cardAttacks", "no attack that fires")]
    [InlineData("\"attackType\": \"Normal\"", "\"attackType\": \"Awake\", \"awakeAbility\": \"Quick\"", "(3100).cardAttacks[0].attackDamage", "fixed")]
    [InlineData("{ \"level\": 5, \"upgrades\": [ { \"upgradeType\": \"Hp\", \"factor\": 16 }, { \"upgradeType\": \"Attack\", \"factor\": 2 } ] }", "{ \"level\": 1 }", "(3100).minionLevels[3].level", "outside 2..5")]
    [InlineData(", { \"level\": 5, \"upgrades\": [ { \"upgradeType\": \"Hp\", \"factor\": 16 }, { \"upgradeType\": \"Attack\", \"factor\": 2 } ] }", "", "(3100).minionLevels", "reaches level 4")]
    [InlineData("\"level\": 3,", "\"level\": 2,", "(3100).minionLevels[1].level", "appears twice")]
    [InlineData("\"factor\": 12", "\"factor\": 7", "(3100).minionLevels", "below level 3")]
    [InlineData("\"factor\": 12", "\"factor\": -12", "(3100).minionLevels[2].upgrades[0].factor", "negative")]
    [InlineData("\"Rarity\": \"Common\"", "\"Rarity\": \"Epic\"", "(3100).minionLevels[2].level", "outside 2..3")]
    public void AFaultNamesFileAndFieldAndLeavesTheCardOut(string find, string replace, string field, string words)
    {
        // Replace does nothing when the text is absent, so a case that no longer matches GOOD
        // fails here with a clear cause.
        Assert.Contains(find, GOOD);
        var bad = GOOD.Replace(find, replace);
        // The neighbour needs its own key, or it would be refused as a duplicate whenever the
        // faulty card's key is still readable.
        var report = Load(bad, GOOD.Replace("3100", "3101"));

        // The faulty card is left out, its neighbour still loads.
        Assert.Equal(new[] { "3101" }, report.cards.Select(c => c.key));
        // Looks for one fitting error rather than an exact list, because a single change can break
        // more than one rule; swapping Description for CardImage, for instance, also removes the
        // flavour text.
        Assert.Contains(report.errors, e => e.StartsWith(FILE + ": ", StringComparison.Ordinal) && e.Contains(field, StringComparison.Ordinal) && e.Contains(words, StringComparison.Ordinal));
    }

    // Games side by side read the same files: they share the cards (never changed once loaded),
    // and each game's report still names every fault of the file it read.
    [Fact]
    public void TheSameTextGivesEveryGameTheSameCardsAndEveryReportItsFaults()
    {
        // The new key keeps this card from clashing with GOOD, so it is left out for its negative
        // health and not as a duplicate.
        string broken = GOOD.Replace("\"MaxHealth\": 30", "\"MaxHealth\": -1").Replace("3100", "3101").Replace("Test Newt", "Sick Newt");
        var first = Load(GOOD, broken);
        var second = Load(GOOD, broken);

        // Same instance, not just equal content: a caller that changed a loaded card would change
        // it for every other game in the process that read the same text.
        Assert.Same(Assert.Single(first.cards), Assert.Single(second.cards));
        Assert.NotEmpty(first.errors);
        // Sharing must not swallow the faults: the second load reports the same errors as the
        // first, in the same order.
        Assert.Equal(first.errors, second.errors);

        // The path is the same but the text differs, so the sharing has to depend on the content
        // and not on the file name alone.
        var changed = Load(GOOD.Replace("Test Newt", "Other Newt"));
        Assert.Equal("Other Newt", Assert.Single(changed.cards).minionName);
    }

    [Fact]
    public void ADuplicateKeyKeepsTheFirstCardAndNamesBothFiles()
    {
        var content = new MemoryContent()
            .Add("Cards/Playable/3-Fire.json", "{ \"cards\": [" + GOOD + "] }")
            .Add("Cards/Playable/3-More.json", "{ \"cards\": [" + GOOD.Replace("Test Newt", "Second Newt") + "] }");
        var report = CardLoader.LoadFolder(content);

        Assert.Equal("Test Newt", Assert.Single(report.cards).minionName);
        var error = Assert.Single(report.errors);
        // The error is filed under the later file, where the refused card stands, and its message
        // also names the file that holds the kept one.
        Assert.StartsWith("Cards/Playable/3-More.json: cards[0] (3100).key:", error);
        Assert.Contains("Cards/Playable/3-Fire.json", error);
    }

    [Theory]
    [InlineData("{ \"cards\": [", "not valid JSON")]
    [InlineData("[]", "\"cards\" array")]
    [InlineData("{ \"card\": [] }", "\"cards\" array")]
    public void ABrokenFileIsReportedAndTheOthersStillLoad(string text, string words)
    {
        var content = new MemoryContent()
            .Add("Cards/Playable/1-Broken.json", text)
            .Add("Cards/Playable/3-Fire.json", "{ \"cards\": [" + GOOD + "] }")
            .Add("Cards/Playable/README.md", "# not a card file");
        var report = CardLoader.LoadFolder(content);

        Assert.Single(report.cards);
        // The broken file still counts as read, while the README, which is not a card file, is
        // neither listed nor parsed.
        Assert.Equal(new[] { "Cards/Playable/1-Broken.json", "Cards/Playable/3-Fire.json" }, report.files);
        Assert.Contains(report.errors, e => e.StartsWith("Cards/Playable/1-Broken.json: ", StringComparison.Ordinal) && e.Contains(words, StringComparison.Ordinal));
    }

    [Fact]
    public void EnumsMayBeWrittenByNumber()
    {
        // The order of replacements matters. The first turns "Fire" into 3 everywhere, including
        // the energy list; the second then corrects that list to 4, because fire is 3 as an
        // Element but 4 as a MatchValue.
        var report = Load(GOOD.Replace("\"Fire\"", "3").Replace("\"energy\": [3]", "\"energy\": [4]").Replace("\"Common\"", "0"));
        Assert.Empty(report.errors);
        Assert.Equal((Element.Fire, RarityOptions.Common, MatchValue.Fire),
            (report.cards[0].Element, report.cards[0].Rarity, report.cards[0].cardAttacks[0].energy[0]));
    }

    [Fact]
    public void MissingPlaceholderFileFallsBackToBuiltInPlaceholders()
    {
        var errors = new List<string>();
        // With no content at all, the loader still returns two usable placeholders and records the
        // missing file in the caller's error list instead of throwing.
        var (empty, unknown) = CardLoader.LoadPlaceholders(new MemoryContent(), errors);
        Assert.True(empty.unplayable && unknown.unplayable);
        Assert.Equal((TypesOfCards.None, "0000", "0001"), (empty.TypeOfCard, empty.key, unknown.key));
        Assert.Contains(errors, e => e.StartsWith(CardLoader.PLACEHOLDER_FILE, StringComparison.Ordinal));
    }
}
