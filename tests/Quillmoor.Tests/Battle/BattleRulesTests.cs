namespace Quillmoor.Tests.Battle;

using static BattleFixture;

public class TargetingTests
{
    // enemies: 'A' alive, 'D' dead, 'E' empty slot, 'S' asleep (still a target), 'T' awake taunt, 't' sleeping taunt
    [Theory]
    [InlineData("AAAA", 1, AttackDirection.Right, 1)]      // straight across
    [InlineData("ADAA", 1, AttackDirection.Left, 0)]       // tie, leftmost
    [InlineData("ADAA", 1, AttackDirection.Right, 2)]      // tie, rightmost
    [InlineData("DDDA", 0, AttackDirection.Left, 3)]       // only one left, far away
    [InlineData("SAAA", 0, AttackDirection.Right, 0)]      // sleeping minions can be hit
    [InlineData("EAAA", 0, AttackDirection.Left, 1)]       // an empty slot is never a target
    [InlineData("AAAT", 0, AttackDirection.Left, 3)]       // an awake taunt draws every attacker
    [InlineData("AAAt", 3, AttackDirection.Left, 3)]       // a sleeping taunt does not draw, but is across
    [InlineData("AAAt", 0, AttackDirection.Left, 0)]       // a sleeping taunt draws nothing
    [InlineData("TAAT", 2, AttackDirection.Right, 3)]      // nearest taunt
    [InlineData("TAAT", 1, AttackDirection.Left, 0)]
    [InlineData("DDDD", 2, AttackDirection.Left, -1)]      // nobody left
    [InlineData("AA", 3, AttackDirection.Right, 1)]        // a longer line-up facing a shorter one
    public void A_minion_targets_the_nearest_taunt_else_the_nearest_living_enemy(string enemies, int attacker, AttackDirection dir, int expected)
    {
        var f = new BattleFixture();
        var enemyList = enemies.Select(ch => ch switch
        {
            'A' => Minion(10),
            'D' => new Character { hp = 0, maxHp = 10, isDead = true, isAwaken = true },
            'E' => Empty(),
            'S' => Minion(10, awake: false),
            'T' => Minion(10, attacks: Atk(AttackType.Taunt, 1)),
            't' => Minion(10, awake: false, attacks: Atk(AttackType.Taunt, 1)),
            _ => throw new ArgumentException(enemies),
        }).ToList();
        var own = Enumerable.Range(0, 4).Select(_ => Minion(10, dir: dir)).ToList();
        f.Sides(own, enemyList);
        f.Manager.GetTargetsForPlayerMinions(f.Manager.playerFirst, f.Manager.opponent);
        Assert.Equal(expected, own[attacker].targetIndex);
    }
}

public class DamageTests
{
    [Theory]
    // shield, damage -> hp left of 10, shield left
    [InlineData(2, 5, 7, 0)]
    [InlineData(2, 2, 10, 0)]
    [InlineData(2, 1, 10, 1)]
    [InlineData(-1, 30, 0, 0)]   // no shield: clamps at 0
    [InlineData(0, 4, 6, 0)]     // a spent shield absorbs nothing
    public void Shields_absorb_before_hit_points_and_hit_points_never_drop_below_zero(int shield, int damage, int hpLeft, int shieldLeft)
    {
        var f = new BattleFixture();
        var target = Minion(10);
        if (shield >= 0) { var s = MinionBuffHelper.GetShieldBuff(); s.buffFactor = shield; target.buff.Add(s); }
        f.Sides(new[] { Minion(10) }, new[] { target });
        f.Manager.DamageTarget(target, damage);
        Assert.Equal(hpLeft, target.hp);
        // A spent shield leaves the minion; one with something left stays.
        Assert.Equal(shieldLeft > 0 ? 1 : 0, target.buff.Count);
        Assert.Equal(shieldLeft, target.buff.Sum(b => b.buffFactor));
    }

    [Fact]
    public void Damage_on_a_minion_at_zero_leaves_it_at_zero_and_negative_damage_never_heals()
    {
        var f = new BattleFixture();
        var target = Minion(10);
        target.hp = 0;
        f.Sides(new[] { Minion(10) }, new[] { target });
        f.Manager.DamageTarget(target, 5);
        Assert.Equal(0, target.hp);
        target.hp = 4;
        f.Manager.DamageTarget(target, -3);
        Assert.Equal(4, target.hp);
    }

    [Theory]
    [InlineData(AttackType.Critical, 4, 0.30)]
    [InlineData(AttackType.Normal, 4, 0.0)]
    [InlineData(AttackType.Splash, 4, 0.0)]
    public void Only_critical_attacks_double_and_they_do_so_about_thirty_times_in_a_hundred(AttackType type, int damage, double expectedRate)
    {
        var f = new BattleFixture(seed: 7);
        var atk = Atk(type, damage);
        int doubled = 0, n = 4000;
        for (int i = 0; i < n; i++)
        {
            int d = BattleManager.BuffDamageDuringAttack(atk.buffList, atk.damage);
            Assert.True(d == damage || d == damage * 2);
            if (d == damage * 2) doubled++;
        }
        Assert.InRange(doubled / (double)n, expectedRate - 0.03, expectedRate + 0.03);
    }
}
