/*
 * Holds the card files that ship with the game to their content rules: no load errors, enough
 * variety, unique short texts, and a power curve that rises with level and rarity. The catalogue
 * is read once and shared by the tests, which only read it. Power is compared through one path:
 * GetMinionInfoByLevel works out a card's figures at a level, and EstimatePower turns them into a
 * single number.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Cards;

/// <summary>The shipped card catalogue meets the content rules.</summary>
public class CatalogueContentTests
{
    /// <summary>
    /// Static and lazy because xUnit builds a new instance of the class for each test; the folder
    /// is therefore read once, on first use.
    /// </summary>
    private static readonly Lazy<CardLoadReport> s_report = new(() => CardLoader.LoadFolder(FolderContent.FindDefault()));

    private static List<CardAsset> Cards => s_report.Value.cards;

    [Fact]
    public void LoadsWithoutFaults()
    {
        // Faulty cards are left out of the list, so without this check the other tests could pass
        // on a reduced catalogue.
        Assert.Empty(s_report.Value.errors);
        Assert.True(Cards.Count >= 40, $"{Cards.Count} cards");
    }

    [Fact]
    public void PlaceholdersLoadFromContent()
    {
        var errors = new List<string>();
        var (empty, unknown) = CardLoader.LoadPlaceholders(FolderContent.FindDefault(), errors);
        Assert.Empty(errors);
        Assert.Equal(("Empty", "Unknown"), (empty.minionName, unknown.minionName));
        // A placeholder has no level figures, so callers have to expect null here.
        Assert.Null(MinionLevelHelper.GetMinionInfoByLevel(empty, 1));
    }

    [Theory]
    [InlineData("5008", Element.Earth)]
    [InlineData("3005", Element.Fire)]
    [InlineData("6009", Element.Water)]
    [InlineData("3007", Element.Fire)]
    [InlineData("2006", Element.Nature)]
    public void StartingCardsExistAsCommonMinions(string key, Element element)
    {
        // Assert.Single also fails on a second card with the same key, not only on a missing one.
        var card = Assert.Single(Cards, c => c.key == key);
        Assert.Equal((element, TypesOfCards.Minion, RarityOptions.Common), (card.Element, card.TypeOfCard, card.Rarity));
    }

    [Fact]
    public void CoversEveryElementRarityAttackTypeAbilityAndHasBossesAndGreed()
    {
        // Requires at least one card for each of the 6 × 4 = 24 pairs of element and rarity.
        foreach (var e in new[] { Element.Darkness, Element.Nature, Element.Fire, Element.Light, Element.Earth, Element.Water })
            foreach (var r in new[] { RarityOptions.Common, RarityOptions.Uncommon, RarityOptions.Rare, RarityOptions.Epic })
                Assert.Contains(Cards, c => c.Element == e && c.Rarity == r);
        var attacks = Cards.SelectMany(c => c.cardAttacks).ToList();
        foreach (var t in new[] { AttackType.Normal, AttackType.Taunt, AttackType.Splash, AttackType.Critical, AttackType.Special, AttackType.Awake })
            Assert.Contains(attacks, a => a.attackType == t);
        foreach (var ab in new[] { AwakeAbility.Generate, AwakeAbility.Vitality, AwakeAbility.Quick, AwakeAbility.TauntBreaker, AwakeAbility.GroupBreaker })
            Assert.Contains(attacks, a => a.attackType == AttackType.Awake && a.awakeAbility == ab);
        Assert.True(attacks.Count(a => a.attackType == AttackType.Special && a.specialType == SpecialType.Greed) >= 3);
        Assert.True(Cards.Count(c => c.TypeOfCard == TypesOfCards.Boss) >= 3);
    }

    [Fact]
    public void EveryCardReachesItsRaritysTopLevelAndEachLevelIsAGain()
    {
        foreach (var card in Cards)
        {
            int top = CardRules.GetTopLevel(card.Rarity);
            // 99 lies above any top level and is expected to be capped to the card's own.
            var atTop = MinionLevelHelper.GetMinionInfoByLevel(card, 99)!;
            Assert.Equal(top, atTop.max_level);
            // Starting from 0 means that level 1 must already have some power.
            float previous = 0f;
            for (int level = 1; level <= top; level++)
            {
                var info = MinionLevelHelper.GetMinionInfoByLevel(card, level)!;
                // An upgrade is on offer at each level below the top and not at the top itself.
                Assert.Equal(level < top, info.isUpgradeAvailable);
                float power = CardRules.EstimatePower(info);
                Assert.True(power > previous, $"{card} level {level}: {power} after {previous}");
                previous = power;
            }
        }
    }

    [Fact]
    public void NamesAndFlavourLinesAreUniqueAndShort()
    {
        Assert.Equal(Cards.Count, Cards.Select(c => c.minionName).Distinct().Count());
        Assert.Equal(Cards.Count, Cards.Select(c => c.Description).Distinct().Count());
        // Both ends of the range are allowed, so a line of exactly 10 or 90 characters passes.
        Assert.All(Cards, c => Assert.InRange(c.Description.Length, 10, 90));
        Assert.All(Cards, c => Assert.InRange(c.minionName.Length, 3, 20));
    }

    [Fact]
    public void RarerCardsAreWorthMoreAtLevelOneAndAtTheirTop()
    {
        var order = new[] { RarityOptions.Common, RarityOptions.Uncommon, RarityOptions.Rare, RarityOptions.Epic };
        // Average throws on an empty sequence, so a rarity without cards fails the test instead of
        // counting as zero.
        double MeanPower(RarityOptions r, bool top) => Cards.Where(c => c.Rarity == r)
            .Average(c => CardRules.EstimatePower(MinionLevelHelper.GetMinionInfoByLevel(c, top ? 99 : 1)));
        for (int i = 1; i < order.Length; i++)
        {
            // Each rarity must beat the one below by more than a fifth: if commons average 100,
            // uncommons need over 120. Over three steps this puts epics above 1.2³, or about 1.73
            // times the common mean.
            Assert.True(MeanPower(order[i], false) > MeanPower(order[i - 1], false) * 1.2, $"{order[i]} at level 1");
            Assert.True(MeanPower(order[i], true) > MeanPower(order[i - 1], true) * 1.2, $"{order[i]} at top level");
        }
    }

    [Fact]
    public void TheDefaultDeckOutweighsAnAverageCommonLineUp()
    {
        // Early levels field commons at level 1; the new player's deck must beat that on paper.
        var deck = new[] { "5008", "3005", "6009", "3007" }.Sum(k => CardRules.EstimatePower(MinionLevelHelper.GetMinionInfoByLevel(Cards.Single(c => c.key == k), 1)));
        var commons = Cards.Where(c => c.Rarity == RarityOptions.Common).Average(c => CardRules.EstimatePower(MinionLevelHelper.GetMinionInfoByLevel(c, 1)));
        // Leaves a margin of 5 percent: with commons averaging 50, four of them make 200 and the
        // deck needs at least 210.
        Assert.True(deck >= 4 * commons * 1.05, $"deck {deck} vs four commons {4 * commons}");
    }
}
