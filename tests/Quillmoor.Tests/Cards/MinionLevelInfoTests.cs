/*
 * Checks how MinionLevelHelper turns a card and a requested level into a stats record: base values
 * from the card, plus the factors its level table holds for that level. Card supplies a table with
 * a gap at level 4, and single tests alter their own copy to reach edge cases such as empty or
 * duplicate entries. The last tests cover damage before levels are applied and the ordering of
 * cards by name.
 */
namespace Quillmoor.Tests.Cards;

public class MinionLevelInfoTests
{
    // Base: 20 hp; Normal 3, Taunt 1, Critical 2, Awake Quick. Table: level 2 (+5 hp, +1 atk),
    // level 3 (+12 hp, +3 atk), level 4 missing, level 5 (+30 hp, +6 atk).
    private static CardAsset Card()
    {
        // Built anew on each call, because several tests change the table or the attacks.
        return new CardAsset
        {
            key = "3999",
            minionName = "Test",
            TypeOfCard = TypesOfCards.Minion,
            Element = Element.Fire,
            Rarity = RarityOptions.Rare,
            MaxHealth = 20,
            cardAttacks =
            {
                new CardAttack { attackType = AttackType.Normal, attackDamage = 3, energy = new[] { MatchValue.Fire } },
                new CardAttack { attackType = AttackType.Taunt, attackDamage = 1, energy = new[] { MatchValue.Fire } },
                new CardAttack { attackType = AttackType.Critical, attackDamage = 2 },
                new CardAttack { attackType = AttackType.Awake, awakeAbility = AwakeAbility.Quick, attackDamage = 7, energy = new[] { MatchValue.Water, MatchValue.Fire } },
            },
            minionLevels =
            {
                Level(2, 5, 1),
                Level(3, 12, 3),
                Level(5, 30, 6),
            },
        };
    }

    /// <summary>
    /// Builds one table entry with both kinds of upgrade; the numbers are increases over the base
    /// stats.
    /// </summary>
    private static LevelFactor Level(int level, int hp, int atk) => new()
    {
        level = level,
        upgrades =
        {
            new Upgrade { upgradeType = UpgradeType.Hp, factor = hp },
            new Upgrade { upgradeType = UpgradeType.Attack, factor = atk },
        },
    };

    /// <summary>
    /// Factors are totals over the base and do not pile up from level to level: level 3 has 20 + 12
    /// = 32 hp, not 20 + 5 + 12. Normal and critical attacks grow, to 3 + 3 = 6 and 2 + 3 = 5,
    /// while taunt stays at 1 and Quick at 30. The next increments come only from the entry for
    /// level + 1, so level 3 shows 0 because level 4 has none.
    /// </summary>
    [Theory]
    // requested, level, max_hp, normal, taunt, critical, quick, hpNext, atkNext, upgradeAvailable
    [InlineData(1, 1, 20, 3, 1, 2, 30, 5, 1, true)]
    [InlineData(2, 2, 25, 4, 1, 3, 30, 12, 3, true)]
    [InlineData(3, 3, 32, 6, 1, 5, 30, 0, 0, true)]
    [InlineData(4, 4, 20, 3, 1, 2, 30, 30, 6, true)] // no entry: base stats, the next entry still shows
    [InlineData(5, 5, 50, 9, 1, 8, 30, 0, 0, false)]
    [InlineData(99, 5, 50, 9, 1, 8, 30, 0, 0, false)] // clamped to the top of the table
    [InlineData(0, 0, 20, 3, 1, 2, 30, 0, 0, true)] // no lower clamp; level 1's entry does not exist either
    [InlineData(-3, -3, 20, 3, 1, 2, 30, 0, 0, true)]
    public void StatsAtLevel(int requested, int level, int maxHp, int normal, int taunt, int critical, int quick,
        int hpNext, int atkNext, bool upgradeAvailable)
    {
        var info = MinionLevelHelper.GetMinionInfoByLevel(Card(), requested)!;

        Assert.Equal(level, info.level);
        // The top is the highest level in the table, 5, not its count of three entries.
        Assert.Equal(5, info.max_level);
        Assert.Equal(maxHp, info.max_hp);
        // A new record starts at full health.
        Assert.Equal(maxHp, info.current_hp);
        Assert.Equal(new[] { normal, taunt, critical, quick }, info.attacks.Select(a => a.damage));
        Assert.Equal(hpNext, info.hp_next_increment);
        // Every attack, taunt and awake included, shows the next level's attack factor.
        Assert.All(info.attacks, a => Assert.Equal(atkNext, a.next_increment));
        // Depends on being below the top level, not on a next entry: it is true at level 3
        // although level 4 is missing.
        Assert.Equal(upgradeAvailable, info.isUpgradeAvailable);
    }

    [Fact]
    public void CopiesCardFactsAndAttackElements()
    {
        var card = Card();
        var info = MinionLevelHelper.GetMinionInfoByLevel(card, 2)!;

        Assert.Same(card, info.card);
        Assert.Equal(("Test", Element.Fire, RarityOptions.Rare), (info.name, info.element, info.rarity));
        // An attack takes the first of its energies as element, so Water and Fire give Water, and
        // one without energy gives None.
        Assert.Equal(new[] { MatchValue.Fire, MatchValue.Fire, MatchValue.None, MatchValue.Water },
            info.attacks.Select(a => a.element));
        Assert.Equal(new[] { AttackType.Normal, AttackType.Taunt, AttackType.Critical, AttackType.Awake },
            info.attacks.Select(a => a.attackType));
        Assert.Equal(AwakeAbility.Quick, info.attacks[3].awakeAbility);
    }

    [Fact]
    public void EachCallGivesAFreshRecord()
    {
        var card = Card();
        var a = MinionLevelHelper.GetMinionInfoByLevel(card, 3)!;
        // Changes to one record must reach neither the card nor the next record: level 3 still
        // gives 32 hp and 3 + 3 = 6 damage.
        a.current_hp = 1;
        a.attacks[0].damage = 100;
        var b = MinionLevelHelper.GetMinionInfoByLevel(card, 3)!;
        Assert.Equal(32, b.current_hp);
        Assert.Equal(6, b.attacks[0].damage);
    }

    [Fact]
    public void EmptyTableHasOneLevelAndBaseStats()
    {
        var card = Card();
        // Without entries the top level is 1, so level 1 is already the last and no upgrade is
        // available.
        card.minionLevels.Clear();
        var info = MinionLevelHelper.GetMinionInfoByLevel(card, 1)!;
        Assert.Equal((1, 1, 20, 0, false), (info.level, info.max_level, info.max_hp, info.hp_next_increment, info.isUpgradeAvailable));
    }

    [Fact]
    public void DuplicateEntriesAreBothAppliedAndTheLastNextIncrementWins()
    {
        var card = Card();
        // Level 2 now has hp factors 5 and 2 in one entry and 1 in another, plus two attack
        // factors of 1.
        card.minionLevels.Add(Level(2, 1, 1));
        card.minionLevels[0].upgrades.Add(new Upgrade { upgradeType = UpgradeType.Hp, factor = 2 });

        var at2 = MinionLevelHelper.GetMinionInfoByLevel(card, 2)!;
        Assert.Equal(20 + 5 + 2 + 1, at2.max_hp);
        Assert.Equal(3 + 1 + 1, at2.attacks[0].damage);

        var at1 = MinionLevelHelper.GetMinionInfoByLevel(card, 1)!;
        // Stats add up the duplicates, but the next increment is overwritten by each one: the last
        // factor read is 1, so it shows 1 and not 8.
        Assert.Equal(1, at1.hp_next_increment);
    }

    [Fact]
    public void DefaultDamageOfMinusOneGrowsWithLevels()
    {
        var card = Card();
        // An unset damage is -1 and is treated as an ordinary number, so level 2 adds its factor:
        // -1 + 1 = 0.
        card.cardAttacks[0].attackDamage = new CardAttack().attackDamage;
        Assert.Equal(-1, MinionLevelHelper.GetMinionInfoByLevel(card, 1)!.attacks[0].damage);
        Assert.Equal(0, MinionLevelHelper.GetMinionInfoByLevel(card, 2)!.attacks[0].damage);
    }

    [Fact]
    public void MissingCardAndEmptySlotGiveNothing()
    {
        Assert.Null(MinionLevelHelper.GetMinionInfoByLevel(null, 1));
        var empty = Card();
        // A card of type None counts as an empty slot and gives null, even with health and attacks
        // filled in.
        empty.TypeOfCard = TypesOfCards.None;
        Assert.Null(MinionLevelHelper.GetMinionInfoByLevel(empty, 1));
    }

    /// <summary>
    /// The ability matters only for Awake attacks: Splash with Quick keeps its authored 7. For
    /// Awake the authored value is ignored, with 30 for Quick and 0 for the other two abilities
    /// here.
    /// </summary>
    [Theory]
    [InlineData(AttackType.Normal, AwakeAbility.None, 7, 7)]
    [InlineData(AttackType.Splash, AwakeAbility.Quick, 7, 7)]
    [InlineData(AttackType.Awake, AwakeAbility.Quick, 7, 30)]
    [InlineData(AttackType.Awake, AwakeAbility.Vitality, 7, 0)]
    [InlineData(AttackType.Awake, AwakeAbility.GroupBreaker, 7, 0)]
    public void DamageBeforeLevels(AttackType type, AwakeAbility ability, int authored, int expected)
    {
        var atk = new CardAttack { attackType = type, awakeAbility = ability, attackDamage = authored };
        Assert.Equal(expected, MinionLevelHelper.GetDamageByAttackType(atk));
    }

    [Theory]
    [InlineData("Apple", "Banana", -1)]
    [InlineData("banana", "Apple", 1)]
    [InlineData("Ember", "Ember", 0)]
    public void CardsCompareByName(string a, string b, int expected)
    {
        var x = new CardAsset { minionName = a };
        var y = new CardAsset { minionName = b };
        Assert.Equal(expected, x.CompareTo(y));
        // The operators must agree with CompareTo, including for equal names, where only >= and <=
        // hold.
        Assert.Equal(expected == 1, x > y);
        Assert.Equal(expected == -1, x < y);
        Assert.Equal(expected >= 0, x >= y);
        Assert.Equal(expected <= 0, x <= y);
    }
}
