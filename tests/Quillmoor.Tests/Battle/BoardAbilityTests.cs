/*
 * Runs battle effects against a filled board and checks what they leave on both the minions and
 * the grid. Setup joins a seeded board to a battle manager, and KeepOnly recolours pieces so that
 * a test can fix how many of one colour remain. The awake-ability tests start the routine on the
 * battle and step the board's host until it is done. The greed test instead drives attacks by hand
 * and then runs the end of the phase, since the diamond leaves the board only there.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Tests.Board;

namespace Quillmoor.Tests.Battle;

using static BattleFixture;

/// <summary>The battle's effects that act on a real board: bombs, counting pieces, collecting a diamond.</summary>
public class BoardAbilityTests
{
    private static (BoardFixture board, BattleManager battle) Setup(int seed)
    {
        var fx = BoardFixture.Create(seed);
        var battle = new GameObject("Battle").AddComponent<BattleManager>();
        battle.board = fx.Board;
        return (fx, battle);
    }

    /// <summary>
    /// Leaves the first keep pieces of the colour as they are and recolours the rest. The
    /// replacements cycle through the other five letters, so the sixth recoloured piece gets the
    /// first letter again.
    /// </summary>
    private static void KeepOnly(BoardFixture fx, MatchValue value, int keep)
    {
        var all = new Dictionary<MatchValue, char> { [MatchValue.Light] = 'L', [MatchValue.Earth] = 'E', [MatchValue.Fire] = 'F', [MatchValue.Water] = 'W', [MatchValue.Darkness] = 'D', [MatchValue.Nature] = 'N' };
        var others = string.Concat(all.Where(kv => kv.Key != value).Select(kv => kv.Value));
        int i = 0;
        // ToList fixes the list of pieces before Put starts changing the board it was read from.
        foreach (var p in fx.Board.FindAllMatchValue(value).Skip(keep).ToList())
            fx.Put(p.xIndex, p.yIndex, others[i++ % others.Length].ToString());
    }

    [Theory]
    [InlineData(-1)]   // the board as filled
    [InlineData(1)]    // a single piece of the colour: the bonus is the minion's own hit points
    [InlineData(0)]
    public void Vitality_raises_maximum_hit_points_by_half_its_colour_on_the_board_and_heals(int keep)
    {
        var (fx, battle) = Setup(4);
        if (keep >= 0) KeepOnly(fx, MatchValue.Fire, keep);
        int count = fx.Board.FindAllMatchValue(MatchValue.Fire).Count;
        var m = Minion(20, Element.Fire, attacks: Atk(AttackType.Awake, 0, ability: AwakeAbility.Vitality));
        m.hp = 15;
        battle.playerFirst.minions = new() { m };
        battle.opponent.minions = new() { Minion(10) };
        var h = battle.StartRoutine(AwakeHelper.AwakeAbilityRoutine(m, fx.Board, battle.playerFirst.minions, battle.opponent.minions));
        Assert.True(fx.Host.RunUntil(() => h.IsDone, 10));
        // Integer halving gives 0 for a count of 0 or 1, and the bonus is then the minion's
        // current 15 hit points: 20 becomes 35. With 7 pieces it would be 3.
        int bonus = count / 2 == 0 ? 15 : count / 2;
        Assert.Equal(20 + bonus, m.maxHp);
        Assert.Equal(m.maxHp, m.hp);
    }

    [Theory]
    [InlineData(-1, 2)]
    [InlineData(1, 1)]   // one piece of the colour: one bomb, the second call finds only bombs
    [InlineData(0, 0)]
    public void Generate_turns_pieces_of_its_colour_into_bombs(int keep, int expectedBombs)
    {
        var (fx, battle) = Setup(5);
        if (keep >= 0) KeepOnly(fx, MatchValue.Water, keep);
        // The seeded board may already hold bombs of this colour, so the test checks the increase
        // and not the total.
        int before = fx.Board.FindAllMatchValue(MatchValue.Water).Count(p => p is Bomb);
        var m = Minion(20, Element.Water, attacks: Atk(AttackType.Awake, 0, ability: AwakeAbility.Generate));
        battle.playerFirst.minions = new() { m };
        battle.opponent.minions = new() { Minion(10) };
        var h = battle.StartRoutine(AwakeHelper.AwakeAbilityRoutine(m, fx.Board, battle.playerFirst.minions, battle.opponent.minions));
        Assert.True(fx.Host.RunUntil(() => h.IsDone, 10));
        fx.Host.RunFrames(2);
        Assert.Equal(before + expectedBombs, fx.Board.FindAllMatchValue(MatchValue.Water).Count(p => p is Bomb));
        Assert.Empty(BoardFixture.GridFaults(fx.Board));
    }

    [Fact]
    public void A_diamond_won_by_greed_is_collected_from_the_board_once_the_turn_ends()
    {
        var (fx, battle) = Setup(6);
        var kind = new PieceKind("Diamond", MatchValue.None, go =>
        {
            var c = go.AddComponent<Collectible>();
            c.type = CollectibleType.Diamond;
            return c;
        }) { collectibleType = CollectibleType.Diamond };
        var diamond = kind.Instantiate(new Vector3(3, 3, 0), fx.Board.transform);
        var old = fx.Board.AllGamePieces[3, 3]!;
        // The cell is emptied before the old piece is destroyed, so the grid holds no reference to
        // it when the diamond is placed there.
        fx.Board.AllGamePieces[3, 3] = null;
        EngineObject.Destroy(old.gameObject);
        fx.Board.MakeGamePiece(diamond, 3, 3, 0, 0f);
        fx.Host.RunFrames(1);

        var greedy = Minion(10, attacks: Atk(AttackType.Special, 1, special: SpecialType.Greed));
        battle.playerFirst.minions = new() { greedy };
        // The huge hit points keep the target alive however many attacks the loop below needs.
        battle.opponent.minions = new() { Minion(100000) };
        battle.turn = BattleTurn.Player;
        battle.GetTargetsForPlayerMinions(battle.playerFirst, battle.opponent);
        while (battle.PendingDiamonds == 0) battle.AttackComplete(battle.LaunchAttack(MatchValue.Fire)!.key);

        // Winning the diamond only raises the pending count; the piece itself stays on the board
        // until the phase finishes.
        Assert.Single(fx.Board.FindAllCollectiblesOfType(CollectibleType.Diamond));
        var finish = battle.StartRoutine(battle.FinishPhaseRoutine());
        Assert.True(fx.Host.RunUntil(() => finish.IsDone, 30));
        Assert.Empty(fx.Board.FindAllCollectiblesOfType(CollectibleType.Diamond));
        Assert.Equal(0, battle.PendingDiamonds);
        fx.Settle();
        Assert.Empty(BoardFixture.GridFaults(fx.Board));
    }
}
