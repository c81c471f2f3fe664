/*
 * Gives battle tests a headless host with a live manager, plus factories for minions and attacks.
 * A test builds a fixture, passes both line-ups to Sides, then calls the manager directly or
 * drives a coroutine to its end through Run.
 */
using System.Collections;
using Quillmoor.Engine;

namespace Quillmoor.Tests.Battle;

/// <summary>A headless runtime with a live battle manager and hand-made minions.</summary>
internal sealed class BattleFixture
{
    public BattleFixture(int seed = 1)
    {
        Host = HeadlessHost.Create(seed);
        Manager = new GameObject("Battle").AddComponent<BattleManager>();
        // One frame is stepped here, so tests receive a manager that has already been through a
        // host step.
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public BattleManager Manager { get; }

    public static Character Minion(int hp, Element element = Element.Fire, bool awake = true, AttackDirection dir = AttackDirection.Right, params Attack[] attacks)
    {
        var c = new Character { hp = hp, maxHp = hp, element = element, isAwaken = awake, attackDirection = dir };
        c.attacks.AddRange(attacks);
        return c;
    }

    public static Character Empty() => new() { isDead = true, isDisable = true };

    public static Attack Atk(AttackType type, int damage, MatchValue energy = MatchValue.Fire, SpecialType special = SpecialType.None, AwakeAbility ability = AwakeAbility.None)
    {
        // Damage of zero or less disables the attack: 0 gives isDisable true, 3 gives false.
        var a = new Attack { attackType = type, damage = damage, isDisable = damage <= 0, awakeAbility = ability };
        a.defaultEnergy.Add(energy);
        a.requiredEnergy.Add(energy);
        a.buffList = AttackBuffHelper.GetAttackBuffFromAttack(type, special);
        return a;
    }

    public void Sides(IEnumerable<Character> player, IEnumerable<Character> opponent, BattleTurn turn = BattleTurn.Player)
    {
        // ToList makes new lists but keeps the same Character objects, so a test can assert on the
        // minions it passed in.
        Manager.playerFirst.minions = player.ToList();
        Manager.opponent.minions = opponent.ToList();
        Manager.turn = turn;
    }

    /// <summary>Runs a routine on the manager to its end; false when it did not end within the limit.</summary>
    public bool Run(IEnumerator routine, double limitSeconds = 30)
    {
        var handle = Manager.StartRoutine(routine);
        return Host.RunUntil(() => handle.IsDone, limitSeconds);
    }
}
