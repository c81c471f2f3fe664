/*
 * Checks how matching pieces become orbs, how orbs land, and how turns wake minions, wait for orbs
 * and count the dead. A launch puts an entry with a key in validAttackList; damage is dealt when
 * AttackComplete receives that key, which also removes the entry. Targets must therefore be
 * assigned before a launch, and the tests here complete orbs by hand instead of waiting for a
 * flight. Turn tests run the manager's coroutines on the simulated clock, so waits cost no real
 * time.
 */
namespace Quillmoor.Tests.Battle;

using static BattleFixture;

public class LaunchTests
{
    /// <summary>
    /// Faces the given minions with four enemies of 100 hit points, enough to survive the small
    /// hits used here. Targets are assigned before returning, so a test can launch at once.
    /// </summary>
    private static (BattleFixture f, Character[] own, Character[] enemies) Setup(params Character[] own)
    {
        var f = new BattleFixture(seed: 3);
        var enemies = new[] { Minion(100), Minion(100), Minion(100), Minion(100) };
        f.Sides(own, enemies);
        f.Manager.GetTargetsForPlayerMinions(f.Manager.playerFirst, f.Manager.opponent);
        return (f, own, enemies);
    }

    [Fact]
    public void One_piece_fires_one_orb_carrying_every_matching_attack()
    {
        var (f, _, enemies) = Setup(Minion(10, attacks: Atk(AttackType.Normal, 2)), Minion(10, attacks: Atk(AttackType.Normal, 3)));
        var va = f.Manager.LaunchAttack(MatchValue.Fire);
        Assert.NotNull(va);
        Assert.Equal(5, va!.damage);
        Assert.Single(f.Manager.validAttackList);
        // The two carriers face enemies 0 and 1, and the orb may go to either. The hit point check
        // below therefore sums both: 200 - 5 = 195, whichever one was hit.
        Assert.Contains(va.target, enemies.Take(2));
        f.Manager.AttackComplete(va.key);
        Assert.Equal(195, enemies[0].hp + enemies[1].hp);
        Assert.Empty(f.Manager.validAttackList);
    }

    /// <summary>
    /// Each case pairs a fire piece with a minion that fails one condition. The taunt and
    /// awake-ability attacks carry damage above zero, so they are enabled and it is their type that
    /// keeps them from firing.
    /// </summary>
    public static TheoryData<string, Character[]> Silent => new()
    {
        { "other element", new[] { Minion(10, attacks: Atk(AttackType.Normal, 3, MatchValue.Water)) } },
        { "asleep", new[] { Minion(10, awake: false, attacks: Atk(AttackType.Normal, 3)) } },
        { "dead", new[] { new Character { hp = 0, maxHp = 10, isDead = true, isAwaken = true, attacks = { Atk(AttackType.Normal, 3) } } } },
        { "taunt", new[] { Minion(10, attacks: Atk(AttackType.Taunt, 3)) } },
        { "awake ability", new[] { Minion(10, attacks: Atk(AttackType.Awake, 30, ability: AwakeAbility.Quick)) } },
        { "no damage", new[] { Minion(10, attacks: Atk(AttackType.Normal, 0)) } },
    };

    [Theory]
    [MemberData(nameof(Silent))]
    public void A_piece_fires_nothing_without_an_awake_enabled_matching_attack(string why, Character[] own)
    {
        var (f, _, _) = Setup(own);
        // The case name is passed as the assertion message, so a failure tells which condition let
        // an orb through.
        Assert.True(f.Manager.LaunchAttack(MatchValue.Fire) is null, why);
        Assert.Empty(f.Manager.validAttackList);
    }

    [Fact]
    public void Keys_are_unique_and_an_unknown_key_changes_nothing()
    {
        var (f, _, enemies) = Setup(Minion(10, attacks: Atk(AttackType.Normal, 1)));
        var a = f.Manager.LaunchAttack(MatchValue.Fire)!.key;
        var b = f.Manager.LaunchAttack(MatchValue.Fire)!.key;
        Assert.NotEqual(a, b);
        f.Manager.AttackComplete(999);
        Assert.Equal(2, f.Manager.validAttackList.Count);
        f.Manager.AttackComplete(b);
        // Completing the same key again must be harmless: one landing of 1 damage leaves 99, and
        // the entry for the first key stays in the list.
        f.Manager.AttackComplete(b);
        Assert.Single(f.Manager.validAttackList);
        Assert.Equal(99, enemies[0].hp);
    }

    [Theory]
    // splash attacker across from target index t in a line-up of four, 'D' marks dead enemies
    [InlineData(0, "AAAA", new[] { 6, 6, 10, 10 })]   // left end: only the right neighbour
    [InlineData(3, "AAAA", new[] { 10, 10, 6, 6 })]   // right end: only the left neighbour
    [InlineData(1, "AAAA", new[] { 6, 6, 6, 10 })]
    [InlineData(1, "DAAA", new[] { 0, 6, 6, 10 })]    // dead neighbours take nothing
    public void A_splash_hits_the_targets_living_neighbours_and_never_past_the_ends(int across, string enemies, int[] hpAfter)
    {
        // Four minions face four enemies, so the splash carrier aims at the enemy with its own
        // index. With the carrier at 3, enemies 3 and 2 each go from 10 to 6.
        var f = new BattleFixture();
        var enemyList = enemies.Select(c => c == 'D' ? new Character { hp = 0, maxHp = 10, isDead = true, isAwaken = true } : Minion(10)).ToList();
        var own = Enumerable.Range(0, 4).Select(i => i == across ? Minion(10, attacks: Atk(AttackType.Splash, 4)) : Minion(10)).ToList();
        f.Sides(own, enemyList);
        f.Manager.GetTargetsForPlayerMinions(f.Manager.playerFirst, f.Manager.opponent);
        var va = f.Manager.LaunchAttack(MatchValue.Fire)!;
        f.Manager.AttackComplete(va.key);
        Assert.Equal(hpAfter, enemyList.Select(e => e.hp).ToArray());
    }

    [Fact]
    public void Splash_shares_only_its_own_damage_with_the_neighbours()
    {
        var f = new BattleFixture();
        var enemies = new[] { Minion(20), Minion(20), Minion(20) };
        var own = new[] { Minion(10), Minion(10, attacks: Atk(AttackType.Splash, 2)), Minion(10, attacks: Atk(AttackType.Normal, 5)) };
        f.Sides(own, enemies);
        f.Manager.GetTargetsForPlayerMinions(f.Manager.playerFirst, f.Manager.opponent);
        // Set after GetTargetsForPlayerMinions, which would otherwise overwrite it with the enemy
        // straight across, index 2.
        own[2].targetIndex = 1; // both carriers aim at the middle
        var va = f.Manager.LaunchAttack(MatchValue.Fire)!;
        f.Manager.AttackComplete(va.key);
        // The middle enemy takes the whole orb, 20 - (2 + 5) = 13, while its neighbours take the
        // splash part alone, 20 - 2 = 18.
        Assert.Equal(new[] { 18, 13, 18 }, enemies.Select(e => e.hp).ToArray());
    }

    [Fact]
    public void Greed_collects_a_diamond_on_about_one_landing_in_ten()
    {
        var f = new BattleFixture(seed: 11);
        var greedy = Minion(10, attacks: Atk(AttackType.Special, 1, special: SpecialType.Greed));
        var plain = Minion(10, attacks: Atk(AttackType.Special, 1, MatchValue.Water));
        // The enemies' hit points far exceed the 3500 landings of 1 damage, so no target runs out
        // midway.
        f.Sides(new[] { greedy, plain }, new[] { Minion(100000), Minion(100000) });
        f.Manager.GetTargetsForPlayerMinions(f.Manager.playerFirst, f.Manager.opponent);
        int n = 3000;
        for (int i = 0; i < n; i++) f.Manager.AttackComplete(f.Manager.LaunchAttack(MatchValue.Fire)!.key);
        // With 3000 landings the accepted range is 240 to 360 diamonds; the fixed seed keeps the
        // result repeatable.
        Assert.InRange(f.Manager.PendingDiamonds, n * 0.08, n * 0.12);
        int before = f.Manager.PendingDiamonds;
        // Water pieces launch the other Special attack, which has no Greed, so the diamond count
        // must stay where it was.
        for (int i = 0; i < 500; i++) f.Manager.AttackComplete(f.Manager.LaunchAttack(MatchValue.Water)!.key);
        Assert.Equal(before, f.Manager.PendingDiamonds);
    }
}

public class TurnTests
{
    /// <summary>
    /// Positions run from 1 to 4. The first mover's count equals the position; the other side's
    /// first two minions share a count of 1, and later ones are one lower than their position.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 1, 2, 3, 4 })]
    [InlineData(false, new[] { 1, 1, 2, 3 })]
    public void Awake_counts_depend_on_who_moves_first(bool movesFirst, int[] expected)
    {
        Assert.Equal(expected, Enumerable.Range(1, 4).Select(p => BattleManager.GetAmountToAwake(p, movesFirst)).ToArray());
    }

    [Fact]
    public void Minions_wake_one_per_own_turn_for_the_first_mover_and_two_at_once_for_the_other()
    {
        var f = new BattleFixture();
        var player = Enumerable.Range(1, 4).Select(p => new Character { hp = 10, maxHp = 10, amountToAwake = BattleManager.GetAmountToAwake(p, true) }).ToList();
        var opp = Enumerable.Range(1, 4).Select(p => new Character { hp = 10, maxHp = 10, amountToAwake = BattleManager.GetAmountToAwake(p, false) }).ToList();
        f.Sides(player, opp);
        var awakeAfterEachTurn = new List<string>();
        // The opening turn is started once, outside the loop. Each pass then records the side to
        // move before switching, because the switch also runs the next side's awakening.
        Assert.True(f.Run(f.Manager.StartTurnRoutine()));
        for (int t = 0; t < 7; t++)
        {
            awakeAfterEachTurn.Add(f.Manager.turn + ":" + string.Concat(f.Manager.CurrentSide.minions.Select(m => m.isAwaken ? '1' : '0')));
            Assert.True(f.Run(f.Manager.SwitchTurnRoutine()));
        }
        Assert.Equal(new[] { "Player:1000", "Opponent:1100", "Player:1100", "Opponent:1110", "Player:1110", "Opponent:1111", "Player:1111" }, awakeAfterEachTurn);
        // Seven turns are recorded, and the last switch has already opened the eighth.
        Assert.Equal(8, f.Manager.turnCount);
    }

    [Fact]
    public void A_turn_where_nobody_wakes_passes_without_the_awakening_wait()
    {
        var f = new BattleFixture();
        f.Sides(new[] { Minion(10) }, new[] { Minion(10) });
        var handle = f.Manager.StartRoutine(f.Manager.StartTurnRoutine());
        // Both minions start awake, so the routine has nothing to wake. Two frames are too few for
        // a timed wait to pass unnoticed.
        f.Host.RunFrames(2);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void The_turn_does_not_end_while_an_orb_is_in_flight()
    {
        var f = new BattleFixture();
        var enemy = Minion(10);
        f.Sides(new[] { Minion(10, attacks: Atk(AttackType.Normal, 10)) }, new[] { enemy });
        f.Manager.GetTargetsForPlayerMinions(f.Manager.playerFirst, f.Manager.opponent);
        var va = f.Manager.LaunchAttack(MatchValue.Fire)!;
        var finish = f.Manager.StartRoutine(f.Manager.FinishPhaseRoutine());
        // Five simulated seconds show that the finish phase waits for the orb itself, not for a
        // timeout. The enemy is marked dead once the orb has landed and the phase can go on.
        f.Host.RunFor(5);
        Assert.False(finish.IsDone);
        Assert.False(enemy.isDead);
        f.Manager.AttackComplete(va.key);
        f.Host.RunFrames(2);
        Assert.True(finish.IsDone);
        Assert.True(enemy.isDead);
    }

    [Fact]
    public void Death_checks_report_living_counts_and_mark_each_death_once()
    {
        var f = new BattleFixture();
        var a = Minion(10); var b = Minion(10);
        f.Sides(new[] { Minion(10), Empty() }, new[] { a, b });
        var reports = new List<(int, int)>();
        f.Manager.LivingCountsChanged += (p, e) => reports.Add((p, e));
        Assert.False(f.Manager.CheckMinionDead(f.Manager.opponent.minions));
        a.hp = 0;
        Assert.False(a.isDead); // zero hit points alone do not kill
        Assert.True(f.Manager.CheckMinionDead(f.Manager.opponent.minions));
        Assert.False(f.Manager.CheckMinionDead(f.Manager.opponent.minions));
        // One report is expected from three checks, since only the middle one finds a new death.
        // It reads (1, 1): the player's empty slot is not counted, and one of the two enemies
        // still lives.
        Assert.Equal(new[] { (1, 1) }, reports);
    }

    [Theory]
    [InlineData(new[] { 5, 10, 10, 10 }, 3)]     // at most three
    [InlineData(new[] { 5, 4, 10, 0 }, 2)]       // exactly half counts, just under does not
    [InlineData(new[] { 4, 4, 4, 4 }, 0)]
    [InlineData(new[] { 1 }, 0)]
    public void Stars_count_minions_that_kept_at_least_half_their_hit_points(int[] hpOfTen, int stars)
    {
        var f = new BattleFixture();
        // An empty slot is added to each line-up and must never earn a star, as the {1} case with
        // its result of 0 shows.
        f.Sides(hpOfTen.Select(h => new Character { hp = h, maxHp = 10 }).Append(Empty()), new[] { Minion(10) });
        Assert.Equal(stars, f.Manager.StarCounting());
    }
}
