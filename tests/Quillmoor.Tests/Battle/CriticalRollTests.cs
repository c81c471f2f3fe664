/*
 * Feeds scripted percentage rolls to the damage buffs, so that each critical hit is decided by the
 * test and not by chance. Run executes the call with the given rolls, and the result shows which
 * of them doubled the damage.
 */
using static Quillmoor.Tests.Support.ScriptedRandom;

namespace Quillmoor.Tests.Battle;

/// <summary>Critical hits on exact percentage rolls in [1, 100].</summary>
public class CriticalRollTests
{
    [Theory]
    [InlineData(1, 8)]
    [InlineData(30, 8)]     // the rate itself still doubles
    [InlineData(31, 4)]
    [InlineData(100, 4)]
    public void A_critical_buff_doubles_when_the_roll_is_at_most_its_rate_of_thirty(int roll, int expected)
    {
        var buffs = new List<AttackBuff> { AttackBuffHelper.CriticalBuff() };
        Assert.Equal(expected, Run(() => BattleManager.BuffDamageDuringAttack(buffs, 4), Percent(roll)));
    }

    [Theory]
    [InlineData(10, 10, 12)]  // both succeed: doubled twice
    [InlineData(10, 80, 6)]
    [InlineData(80, 10, 6)]
    [InlineData(80, 80, 3)]
    public void Each_critical_buff_rolls_on_its_own_and_doubles_again(int first, int second, int expected)
    {
        // Three buffs but only two scripted rolls: the splash buff between them takes none and
        // adds no damage. Two successes turn 3 into 6 and then 12.
        var buffs = new List<AttackBuff> { AttackBuffHelper.CriticalBuff(), AttackBuffHelper.SplashBuff(), AttackBuffHelper.CriticalBuff() };
        Assert.Equal(expected, Run(() => BattleManager.BuffDamageDuringAttack(buffs, 3), Percent(first), Percent(second)));
    }

    /// <summary>
    /// Rolls start at 1, so a chance of 0 fails even on the lowest one, while 100 succeeds on the
    /// highest.
    /// </summary>
    [Theory]
    [InlineData(10, 10, true)]
    [InlineData(10, 11, false)]
    [InlineData(100, 100, true)]
    [InlineData(0, 1, false)]
    public void A_chance_succeeds_when_the_roll_is_at_most_it(int chance, int roll, bool expected) =>
        Assert.Equal(expected, Run(() => AttackBuffHelper.CanBuff(chance), Percent(roll)));
}
