namespace Quillmoor.Tests.Battle;

/// <summary>The damage rule on a bare minion: no runtime, no card face.</summary>
public class DamageRuleTests
{
    private static Character WithShields(int hp, params int[] shields)
    {
        var c = new Character { hp = hp, maxHp = hp };
        foreach (int s in shields)
            c.buff.Add(new MinionBuff { buffType = MinionBuffType.Shield, duration = BuffDuration.Permanent, buffFactor = s });
        return c;
    }

    // shields in list order, "-" for none; left over after the hit in the same form
    [Theory]
    [InlineData(10, "-", 4, 4, 6, 0, "-")]          // no shield: all of it lands
    [InlineData(10, "-", 15, 15, 0, 0, "-")]        // hit points stop at 0
    [InlineData(10, "-", -3, -3, 10, 0, "-")]       // a negative hit never heals
    [InlineData(10, "5", 3, 0, 10, 0, "2")]         // a shield bigger than the hit soaks it all
    [InlineData(10, "5", 5, 0, 10, 1, "-")]         // an exact hit breaks the shield, nothing through
    [InlineData(10, "5", 8, 3, 7, 1, "-")]          // the rest goes through to hit points
    [InlineData(10, "2,3", 4, 0, 10, 1, "1")]       // shields soak in list order
    [InlineData(10, "2,3", 9, 4, 6, 2, "-")]        // both break
    [InlineData(10, "0,4", 1, 0, 10, 1, "3")]       // a shield already at 0 is cleared on the next hit
    public void Shields_soak_first_hit_points_take_the_rest_and_spent_shields_leave(
        int hp, string shields, int damage, int through, int hpLeft, int broken, string left)
    {
        var c = WithShields(hp, shields == "-" ? [] : shields.Split(',').Select(int.Parse).ToArray());

        var hit = MinionBuffHelper.TakeDamage(c, damage);

        Assert.Equal(new DamageResult(through, hpLeft, broken), hit);
        Assert.Equal(hpLeft, c.hp);
        Assert.Equal(left, c.buff.Count == 0 ? "-" : string.Join(",", c.buff.Select(b => b.buffFactor)));
    }

    [Fact]
    public void Buffs_other_than_shields_stay_and_do_not_soak()
    {
        var c = WithShields(10);
        c.buff.Add(new MinionBuff { buffType = MinionBuffType.None, buffFactor = 0 });

        var hit = MinionBuffHelper.TakeDamage(c, 4);

        Assert.Equal(new DamageResult(4, 6, 0), hit);
        Assert.Single(c.buff);
    }
}
