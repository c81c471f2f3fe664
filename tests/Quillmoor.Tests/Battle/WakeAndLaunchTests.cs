/*
 * Sets up small battles by hand and checks targets, deaths and orb carriers after waking or
 * launching. Each test places minions with Sides, fixes their aim through
 * GetTargetsForPlayerMinions or by writing targetIndex, runs one manager step and reads the
 * minions back. A targetIndex is a slot in the other side's minion list, so the order given to
 * Sides decides the expected numbers.
 */
using Quillmoor.Engine;
using static Quillmoor.Tests.Battle.BattleFixture;
using static Quillmoor.Tests.Support.ScriptedRandom;

namespace Quillmoor.Tests.Battle;

/// <summary>What waking does to both sides' aim, and who carries an orb, on exact rolls.</summary>
public class WakeAndLaunchTests
{
    /// <summary>
    /// With amountToAwake already at 0 the minion is still asleep but due, so the next AwakeRoutine
    /// wakes it without any turns being played.
    /// </summary>
    private static Character Sleeper(int hp, params Attack[] attacks)
    {
        var m = Minion(hp, awake: false, attacks: attacks);
        m.amountToAwake = 0;
        return m;
    }

    [Fact]
    public void A_taunt_that_wakes_draws_the_other_sides_fire_at_once()
    {
        var f = new BattleFixture();
        var taunt = Sleeper(10, Atk(AttackType.Taunt, 1));
        f.Sides([Minion(10), Minion(10), Minion(10), taunt], [Minion(10), Minion(10)]);
        // The taunt in slot 3 is still asleep here and draws nobody, so the two opponents aim at
        // slots 0 and 1; this gives the later [3, 3] something to differ from.
        f.Manager.GetTargetsForPlayerMinions(f.Manager.opponent, f.Manager.playerFirst);
        Assert.Equal([0, 1], f.Manager.opponent.minions.Select(m => m.targetIndex));

        Assert.True(f.Run(f.Manager.AwakeRoutine()));

        Assert.True(taunt.isAwaken);
        Assert.Equal([3, 3], f.Manager.opponent.minions.Select(m => m.targetIndex));
    }

    [Fact]
    public void An_awakening_that_kills_marks_the_enemy_dead_and_its_side_looks_for_a_new_target()
    {
        var f = new BattleFixture();
        var quick = Sleeper(10, Atk(AttackType.Awake, 5, ability: AwakeAbility.Quick));
        var friend = Minion(10);
        var victim = Minion(3);
        f.Sides([friend, quick], [victim, Minion(10)]);
        f.Manager.GetTargetsForPlayerMinions(f.Manager.playerFirst, f.Manager.opponent);
        Assert.Equal(0, friend.targetIndex);
        // The sleeper is aimed by hand at the victim, so its awakening attack of 5 meets 3 hit
        // points; the result is held at 0 and does not go to -2.
        quick.targetIndex = 0;

        Assert.True(f.Run(f.Manager.AwakeRoutine()));

        Assert.Equal(0, victim.hp);
        Assert.True(victim.isDead);
        Assert.False(quick.isDead);
        // The friend was aiming at slot 0, now dead, and must have moved to slot 1, the one enemy
        // left standing.
        Assert.Equal(1, friend.targetIndex);
    }

    [Theory]
    [InlineData(0, 1)]  // minions are gathered last first: pick 0 is the minion in slot 1
    [InlineData(1, 0)]
    public void The_orb_is_carried_by_the_randomly_picked_minion_toward_its_own_target(int pick, int carrierSlot)
    {
        var f = new BattleFixture();
        var left = Minion(10, attacks: Atk(AttackType.Normal, 2));
        var right = Minion(10, attacks: Atk(AttackType.Normal, 3));
        f.Sides([left, right], [Minion(10), Minion(10), Minion(10)]);
        left.targetIndex = 0;
        right.targetIndex = 2;

        // This Run comes from ScriptedRandom, unlike the fixture's f.Run: it makes the launch's
        // draw from the range 0 to 2 return the given pick.
        var va = Run(() => f.Manager.LaunchAttack(MatchValue.Fire), ForRange(pick, 0, 2))!;

        var carrier = f.Manager.playerFirst.minions[carrierSlot];
        Assert.Same(carrier, va.source);
        Assert.Same(f.Manager.opponent.minions[carrier.targetIndex], va.target);
        // The damage is 2 + 3 whichever minion carries the orb; the pick changes only the source
        // and the target.
        Assert.Equal(5, va.damage);  // one orb carries every matching attack
    }

    [Fact]
    public void The_other_side_is_checked_for_deaths_after_each_launch()
    {
        var f = new BattleFixture();
        var enemy = Minion(4);
        f.Sides([Minion(10, attacks: Atk(AttackType.Normal, 4))], [enemy, Minion(10)]);
        f.Manager.GetTargetsForPlayerMinions(f.Manager.playerFirst, f.Manager.opponent);
        var piece = new GameObject("piece").AddComponent<GamePiece>();
        piece.matchValue = MatchValue.Fire;

        // One fire piece sets off the attack of 4 against exactly 4 hit points, so the enemy must
        // be marked dead by the launch itself, with no later turn step run.
        f.Manager.LaunchAttackWithEnergy([piece]);

        Assert.Equal(0, enemy.hp);
        Assert.True(enemy.isDead);
    }
}
