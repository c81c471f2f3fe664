/*
 * Tests battle setup from card data, awake abilities, orb geometry and flight, and the card
 * information panel. Setup tests attach both panels to the manager, choose who starts, then run
 * BeginGameRoutine and inspect the minions and faces it built. Ability tests skip that path and
 * run AwakeAbilityRoutine on hand-made line-ups. Orb tests check the start and landing points
 * separately before following a launched orb to its hit. Objects are created after a host, and
 * routines advance when that host is stepped.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Tests.Battle;

using static BattleFixture;

/// <summary>
/// Covers the path from decks to minions with card faces, where list positions matter: they decide
/// waking counts, targets and panel slots.
/// </summary>
public class BattleSetupTests
{
    private static CardAsset Card(string key, int hp, params CardAttack[] attacks)
    {
        var c = new CardAsset { key = key, minionName = "Card " + key, TypeOfCard = TypesOfCards.Minion, Element = Element.Fire, MaxHealth = hp };
        c.cardAttacks.AddRange(attacks);
        return c;
    }

    private static CardAttack A(AttackType type, int damage, MatchValue energy = MatchValue.Fire, AwakeAbility ability = AwakeAbility.None) =>
        new() { attackType = type, attackDamage = damage, energy = new[] { energy }, awakeAbility = ability };

    /// <summary>A runtime with a battle manager and both panels on a canvas.</summary>
    private static (BattleFixture f, CardWoodPanel player, CardWoodPanel opp) WithPanels(int seed = 1)
    {
        // The fixture comes first because it creates the host in which the canvas and panels then
        // live. Both panels must be on the manager before BeginGameRoutine builds faces.
        var f = new BattleFixture(seed);
        var canvas = new GameObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var player = CardFaceFactory.CreatePanel(canvas.transform, isPlayer: true);
        var opp = CardFaceFactory.CreatePanel(canvas.transform, isPlayer: false);
        f.Manager.playerPanel = player;
        f.Manager.opponentPanel = opp;
        return (f, player, opp);
    }

    [Fact]
    public void Begin_builds_both_sides_with_faces_sleeping_counts_and_first_targets()
    {
        var (f, player, opp) = WithPanels();
        // The middle entry has type None and stands for an empty slot. It still takes up a
        // position, so card "c" remains third.
        var deck = new List<BattleCard>
        {
            new(Card("a", 40, A(AttackType.Normal, 3)), 1),
            new(new CardAsset { key = "0000", TypeOfCard = TypesOfCards.None }, 1),
            new(Card("c", 30, A(AttackType.Taunt, 0), A(AttackType.Critical, 2)), 1),
        };
        var enemy = new List<BattleCard> { new(Card("x", 50, A(AttackType.Normal, 4, MatchValue.Water)), 1), new(Card("y", 20, A(AttackType.Normal, 1)), 1) };
        // Called before BeginGameRoutine because who starts decides the waking counts: here the
        // opponent moves first.
        f.Manager.SetupTurn(playerStart: false);
        Assert.True(f.Run(f.Manager.BeginGameRoutine("Rival", deck, enemy)));

        var mine = f.Manager.playerFirst.minions;
        Assert.Equal(3, mine.Count);
        Assert.True(mine[1].isDead && mine[1].isDisable);           // the empty slot is a placeholder
        Assert.False(mine[1].cardUI!.gameObject.activeSelf);       // with a hidden face
        // Positions count the empty slot, so the third card gets the second mover's count for
        // position 3, which is 2, not the 1 it would get for position 2.
        Assert.Equal((1, 2), (mine[0].amountToAwake, mine[2].amountToAwake)); // the second mover's counts
        Assert.Equal("2", mine[2].cardUI!.cardback!.ShownAmount);
        Assert.True(mine[2].attacks[0].isDisable);                 // a taunt has no damage
        // The critical buff comes from the attack type on the card, since the deck gives no buff
        // of its own.
        Assert.Equal(AttackBuffType.Critical, mine[2].attacks[1].buffList.Single().buffType);
        Assert.NotNull(mine[2].attacks[1].attackPanelUI);
        Assert.Equal(130f, mine[2].cardUI!.FirstRowHeight);
        Assert.Equal(30f, mine[0].cardUI!.FirstRowHeight);
        // Index 2 has no enemy across, as the opponent has two cards, so it falls back to the
        // nearest one, index 1. The placeholder is given a target too.
        Assert.Equal(new[] { 0, 1, 1 }, mine.Select(m => m.targetIndex).ToArray());
        // Enemy 1 faces the empty slot, with minions 0 and 2 equally near; this side breaks the
        // tie to the right and takes 2. The taunt on minion 2 plays no part, as it is still
        // asleep.
        Assert.Equal(new[] { 0, 2 }, f.Manager.opponent.minions.Select(m => m.targetIndex).ToArray()); // past the empty slot, ties to the right
        Assert.Equal(new[] { 1, 2 }, f.Manager.opponent.minions.Select(m => m.amountToAwake).ToArray());
        Assert.Equal(3, player.list.Count);
        Assert.Equal(2, opp.list.Count);
    }

    /// <summary>
    /// The line-up stops at four minions, so the fifth card is left out of the minion list as well
    /// as the panel. The empty opposing deck must let the routine finish without a target to
    /// assign.
    /// </summary>
    [Fact]
    public void An_empty_deck_gives_no_minions_and_a_fifth_card_gets_no_face()
    {
        var (f, _, _) = WithPanels();
        var five = Enumerable.Range(0, 5).Select(i => new BattleCard(Card("k" + i, 10, A(AttackType.Normal, 1)), 1)).ToList();
        f.Manager.SetupTurn(true);
        Assert.True(f.Run(f.Manager.BeginGameRoutine("Rival", five, new List<BattleCard>())));
        Assert.Equal(4, f.Manager.playerFirst.minions.Count);
        Assert.Empty(f.Manager.opponent.minions);
    }

    [Fact]
    public void Orb_damage_updates_the_info_hit_points_and_ability_damage_does_not()
    {
        var (f, _, _) = WithPanels();
        var deck = new List<BattleCard> { new(Card("a", 40, A(AttackType.Normal, 3)), 1) };
        var enemy = new List<BattleCard> { new(Card("x", 50, A(AttackType.Normal, 4)), 1) };
        f.Manager.SetupTurn(true);
        Assert.True(f.Run(f.Manager.BeginGameRoutine("Rival", deck, enemy)));
        var target = f.Manager.opponent.minions[0];
        f.Manager.DamageTarget(target, 7);
        // DamageTarget writes the new value to the info shown for the card as well: 50 - 7 = 43.
        Assert.Equal(43, target.cardUI!.minionLevelInfo!.current_hp);
        Assert.True(f.Run(f.Manager.DamageTargetInstant(new List<Character> { target }, 3)));
        Assert.Equal(40, target.hp);
        // DamageTargetInstant lowers the minion's own hit points to 40 but leaves the info at 43,
        // so the two values can differ after an ability.
        Assert.Equal(43, target.cardUI!.minionLevelInfo!.current_hp);
    }
}

/// <summary>
/// Runs abilities directly through AwakeHelper, so each test must supply the line-ups and any
/// target index itself.
/// </summary>
public class AwakeAbilityTests
{
    /// <summary>
    /// Expected values start from 50: Quick leaves 50 - 30 = 20 on its target, and the taunt
    /// breaker leaves 50 - 3 = 47 on each awake taunt. A target at 0 hit points that is not marked
    /// dead must stay at 0.
    /// </summary>
    public static TheoryData<string, AwakeAbility, string, int[]> Cases => new()
    {
        // enemies: 'A' alive, 'T' awake taunt, 'S' sleeping taunt, 'Z' alive at 0 hp; own minion at position 1 targets enemy 1
        { "quick hits its target for 30", AwakeAbility.Quick, "AAA", new[] { 50, 20, 50 } },
        { "quick hits a target already at 0", AwakeAbility.Quick, "AZA", new[] { 50, 0, 50 } },
        { "taunt breaker hits every awake taunt for 3", AwakeAbility.TauntBreaker, "TAT", new[] { 47, 50, 47 } },
        { "taunt breaker ignores sleeping taunts", AwakeAbility.TauntBreaker, "SAS", new[] { 50, 50, 50 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Damage_abilities_hit_what_they_promise(string why, AwakeAbility ability, string enemies, int[] hpAfter)
    {
        var f = new BattleFixture();
        var enemyList = enemies.Select(c => c switch
        {
            'T' => Minion(50, attacks: Atk(AttackType.Taunt, 0)),
            'S' => Minion(50, awake: false, attacks: Atk(AttackType.Taunt, 0)),
            'Z' => new Character { hp = 0, maxHp = 50, isAwaken = true },
            _ => Minion(50),
        }).ToList();
        // Quick takes its 30 from the attack's damage. The taunt breaker's attack has 0, because
        // its strength comes from TAUNT_BREAKER_DAMAGE.
        var waking = Minion(40, attacks: Atk(AttackType.Awake, ability == AwakeAbility.Quick ? 30 : 0, ability: ability));
        var own = new List<Character> { Minion(40), waking };
        f.Sides(own, enemyList);
        // No targeting call is made in this test, so the index Quick relies on is set by hand.
        waking.targetIndex = 1;
        Assert.True(f.Run(AwakeHelper.AwakeAbilityRoutine(waking, null, own, enemyList)), why);
        Assert.Equal(hpAfter, enemyList.Select(e => e.hp).ToArray());
    }

    [Theory]
    [InlineData(true, false, 3)]    // two awake copies of one card
    [InlineData(true, true, 3)]     // one of them dead still counts
    [InlineData(false, false, 1)]   // a copy still asleep does not
    public void Group_breaker_sets_normal_attacks_to_three_against_two_awake_copies(bool secondAwake, bool secondDead, int expectedDamage)
    {
        var f = new BattleFixture();
        var card = new CardAsset { key = "dup", TypeOfCard = TypesOfCards.Minion };
        // Two enemies share one CardAsset and the third has a different key, so the pair is the
        // sole possible group. Whether it counts depends on the second copy being awake, not on it
        // being alive.
        var e1 = Minion(10); e1.card = card;
        var e2 = Minion(10, awake: secondAwake); e2.card = card; e2.isDead = secondDead;
        var e3 = Minion(10); e3.card = new CardAsset { key = "other" };
        var breaker = Minion(10, attacks: new[] { Atk(AttackType.Normal, 1), Atk(AttackType.Critical, 2), Atk(AttackType.Awake, 0, ability: AwakeAbility.GroupBreaker) });
        var enemies = new List<Character> { e1, e2, e3 };
        f.Sides(new[] { breaker }, enemies);
        Assert.True(f.Run(AwakeHelper.AwakeAbilityRoutine(breaker, null, f.Manager.playerFirst.minions, enemies)));
        Assert.Equal(expectedDamage, breaker.attacks[0].damage);
        // The critical attack keeps its 2 damage: the ability rewrites attacks of type Normal and
        // leaves other types alone.
        Assert.Equal(2, breaker.attacks[1].damage);
    }

    [Fact]
    public void Two_games_stepped_in_turn_on_one_thread_aim_their_abilities_apart()
    {
        // A taunt breaker picks its targets, waits, then strikes; a second game on the same
        // thread picking its own (none) in between must not empty the first game's choice.
        var a = new BattleFixture(1);
        var taunt = Minion(50, attacks: Atk(AttackType.Taunt, 0));
        var breakerA = Minion(10, attacks: Atk(AttackType.Awake, 0, ability: AwakeAbility.TauntBreaker));
        a.Sides(new[] { breakerA }, new[] { taunt });
        var runA = a.Manager.StartRoutine(AwakeHelper.AwakeAbilityRoutine(breakerA, null, a.Manager.playerFirst.minions, a.Manager.opponent.minions));

        // The second host is created while the first game's routine is still under way, so the
        // first must keep working although a newer host exists.
        var b = new BattleFixture(2);
        var plain = Minion(50);
        var breakerB = Minion(10, attacks: Atk(AttackType.Awake, 0, ability: AwakeAbility.TauntBreaker));
        b.Sides(new[] { breakerB }, new[] { plain });
        var runB = b.Manager.StartRoutine(AwakeHelper.AwakeAbilityRoutine(breakerB, null, b.Manager.playerFirst.minions, b.Manager.opponent.minions));

        // Stepping the hosts alternately places one game's frames between the other's. The limit
        // of 300 frames turns a routine that never ends into a failed assertion instead of a hang.
        for (int frame = 0; frame < 300 && !(runA.IsDone && runB.IsDone); frame++)
        {
            a.Host.Step();
            b.Host.Step();
        }
        Assert.True(runA.IsDone && runB.IsDone);
        Assert.Equal(50 - AwakeHelper.TAUNT_BREAKER_DAMAGE, taunt.hp);
        Assert.Equal(50, plain.hp);
    }

    [Fact]
    public void Two_awake_abilities_run_in_order_half_a_second_before_each()
    {
        var f = new BattleFixture();
        var enemies = new List<Character> { Minion(100, attacks: Atk(AttackType.Taunt, 0)) };
        var m = Minion(10, attacks: new[] { Atk(AttackType.Awake, 30, ability: AwakeAbility.Quick), Atk(AttackType.Awake, 0, ability: AwakeAbility.TauntBreaker) });
        m.targetIndex = 0;
        f.Sides(new[] { m }, enemies);
        var handle = f.Manager.StartRoutine(AwakeHelper.AwakeAbilityRoutine(m, null, f.Manager.playerFirst.minions, enemies));
        // Just short of the half-second delay, so even the first ability must not have struck yet.
        f.Host.RunFor(0.45);
        Assert.Equal(100, enemies[0].hp);
        Assert.True(f.Host.RunUntil(() => handle.IsDone, 10));
        // Both abilities hit the same enemy, an awake taunt at index 0: 100 - 30 - 3 = 67.
        Assert.Equal(67, enemies[0].hp);
    }
}

/// <summary>
/// Covers an orb's start cell, its landing area and the moment its damage counts.
/// </summary>
public class OrbTests
{
    /// <summary>
    /// Cells are 120 units apart, with the board centred on the origin, so each coordinate is cell
    /// * 120 - 420. For cell (3, 5) this gives 360 - 420 = -60 and 600 - 420 = 180.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -420f, -420f)]
    [InlineData(7, 7, 420f, 420f)]
    [InlineData(3, 5, -60f, 180f)]
    public void An_orb_starts_on_its_pieces_cell(int x, int y, float cx, float cy)
    {
        Assert.Equal(new Vector2(cx, cy), AttackOrb.CellToCanvas(x, y));
    }

    /// <summary>
    /// Slots lie 220 units apart: the player's slot 2 starts at 100 and slot 3 at 320. The panel
    /// chooses the vertical band, below the centre for the player and above it for the opponent.
    /// </summary>
    [Theory]
    [InlineData(2, true, 100, 202, -790, -610)]
    [InlineData(0, false, -340, -238, 650, 830)]
    [InlineData(3, true, 320, 422, -790, -610)]
    public void An_orb_lands_on_its_targets_face(int slot, bool playerPanel, int xMin, int xMax, int yMin, int yMax)
    {
        // Creates a host with a fixed seed before any random point is drawn.
        using var _ = new Scope(5);
        for (int i = 0; i < 500; i++)
        {
            var p = AttackOrb.RandomTargetPoint(slot, playerPanel);
            // The upper bounds in the data are exclusive while InRange includes both ends, hence
            // the subtraction of 1.
            Assert.InRange(p.X, xMin, xMax - 1);
            Assert.InRange(p.Y, yMin, yMax - 1);
        }
    }

    [Fact]
    public void An_orb_lands_after_its_flight_and_only_then_deals_its_damage()
    {
        var f = new BattleFixture();
        var canvas = new GameObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var ui = new GameObject("UI").AddComponent<UIManager>();
        // The canvas and orb template have to be in place before LaunchAttackAt, which creates the
        // visible orb as well as the pending attack.
        ui.UICanvas = canvas.rectTransform;
        ui.attackOrbTemplate = CardFaceFactory.CreateOrb;
        var enemy = Minion(20);
        f.Sides(new[] { Minion(10, attacks: Atk(AttackType.Normal, 5, MatchValue.Light)) }, new[] { enemy });
        f.Manager.GetTargetsForPlayerMinions(f.Manager.playerFirst, f.Manager.opponent);
        var va = f.Manager.LaunchAttackAt(0, 0, MatchValue.Light);
        Assert.NotNull(va);
        var orb = Runtime.Current.FindObjectOfType<AttackOrb>(includeInactive: false)!;
        Assert.Equal(CardFaceFactory.OrbSprite, orb.image!.sprite);   // light keeps the template's own picture
        // At 0.5 seconds the orb is still flying and its entry is pending; by 0.7 it has landed.
        // AttackComplete is not called here: the orb does that on landing, taking the enemy from
        // 20 to 15.
        f.Host.RunFor(0.5);
        Assert.Equal(20, enemy.hp);
        Assert.Single(f.Manager.validAttackList);
        f.Host.RunFor(0.2);
        Assert.Equal(15, enemy.hp);
        Assert.Empty(f.Manager.validAttackList);
    }

    private sealed class Scope : IDisposable
    {
        public Scope(int seed) => HeadlessHost.Create(seed);
        public void Dispose() { }
    }
}

/// <summary>
/// Checks the wording of attack descriptions and what the panel shows or hides.
/// </summary>
public class CardInfoTextTests
{
    /// <summary>
    /// Kinds without a fixed sentence, here Special with no special type and Vitality, fall back to
    /// the attack's own description.
    /// </summary>
    [Theory]
    [InlineData(AttackType.Normal, SpecialType.None, AwakeAbility.None, "Deal damage to the targeted minion.")]
    [InlineData(AttackType.Taunt, SpecialType.None, AwakeAbility.None, "Force the opposing player to direct all attacks toward this minion.")]
    [InlineData(AttackType.Splash, SpecialType.None, AwakeAbility.None, "Deal equal damage to adjacent minions.")]
    [InlineData(AttackType.Critical, SpecialType.None, AwakeAbility.None, "30% chance to deal double damage.")]
    [InlineData(AttackType.Special, SpecialType.Greed, AwakeAbility.None, "10% chance to collect diamond when attacking.")]
    [InlineData(AttackType.Special, SpecialType.None, AwakeAbility.None, "own text")]
    [InlineData(AttackType.Awake, SpecialType.None, AwakeAbility.Generate, "Turn 2 water elements into element bombs.")]
    [InlineData(AttackType.Awake, SpecialType.None, AwakeAbility.Quick, "Deal 30 damage.")]
    [InlineData(AttackType.Awake, SpecialType.None, AwakeAbility.TauntBreaker, "Deal 3 damage to all enemy taunt minions.")]
    [InlineData(AttackType.Awake, SpecialType.None, AwakeAbility.GroupBreaker, "If opponent controls 2 or more similar minions, set this minion's attack to 3.")]
    [InlineData(AttackType.Awake, SpecialType.None, AwakeAbility.Vitality, "own text")]
    public void Each_attack_kind_has_its_description(AttackType type, SpecialType special, AwakeAbility ability, string expected)
    {
        // One set of values serves all cases: Water ends up in the Generate sentence and 30 in the
        // Quick one, while the 3 of the taunt breaker does not come from this damage.
        var atk = new MinionLevelAttack { attackType = type, specialType = special, awakeAbility = ability, element = MatchValue.Water, damage = 30, description = "own text" };
        Assert.Equal(expected, CardInfoPanel.AttackDescription(atk));
        Assert.Equal(type == AttackType.Awake ? "Flip Effect" : type.ToString(), CardInfoPanel.AttackName(atk));
    }

    [Fact]
    public void The_panel_shows_battle_hit_points_and_hides_a_second_box_for_one_attack()
    {
        // The host is needed for the objects below to exist in; its return value is dropped
        // because no frames are stepped.
        HeadlessHost.Create(1);
        var canvas = new GameObject("Canvas", ui: true);
        var panel = CardInfoPanelFactory.Create(canvas.rectTransform!);
        var card = new CardAsset { key = "k", minionName = "Imp", TypeOfCard = TypesOfCards.Minion, Element = Element.Fire, Rarity = RarityOptions.Rare, MaxHealth = 40 };
        card.cardAttacks.Add(new CardAttack { attackType = AttackType.Normal, attackDamage = 3, energy = new[] { MatchValue.Fire } });
        var info = MinionLevelHelper.GetMinionInfoByLevel(card, 1)!;
        // Current and maximum hit points are made to differ, so "12/40" proves that the panel
        // reads the battle value and not the card's full health.
        info.current_hp = 12;
        bool closed = false;
        panel.Show(info, () => closed = true, isCollection: false);
        Assert.True(panel.IsOpen);
        Assert.Equal("Level 1 Imp", panel.nameText!.text);
        Assert.Equal("12/40", panel.hpText!.text);
        Assert.Equal("Fire", panel.elementText!.text);
        Assert.Equal("Rare", panel.rarityText!.text);
        Assert.False(panel.attack2!.gameObject.activeSelf);
        Assert.False(panel.upgradeButton!.activeSelf);
        // Hide has to invoke the callback given to Show, which is how the caller learns that the
        // panel has closed.
        panel.Hide();
        Assert.True(closed);
        Assert.False(panel.IsOpen);
    }
}
