/*
 * Follows one change of turn through SwitchTurnRoutine, reading the manager's turn, both panels'
 * ropes and the turn count at two moments around the delay. The turn itself must change first,
 * while the display and the count wait.
 */
using Quillmoor.Engine;
using static Quillmoor.Tests.Battle.BattleFixture;

namespace Quillmoor.Tests.Battle;

/// <summary>The hand-over of the turn: at once in the rules, shown on the panels a fifth of a second later.</summary>
public class TurnSwitchTests
{
    [Theory]
    [InlineData(BattleTurn.Player, BattleTurn.Opponent)]
    [InlineData(BattleTurn.Opponent, BattleTurn.Player)]
    public void The_turn_changes_at_once_and_the_rope_and_turn_count_follow_after_the_switch_delay(BattleTurn from, BattleTurn to)
    {
        var f = new BattleFixture();
        var canvas = new GameObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var player = CardFaceFactory.CreatePanel(canvas.transform, isPlayer: true);
        var opp = CardFaceFactory.CreatePanel(canvas.transform, isPlayer: false);
        f.Manager.playerPanel = player;
        f.Manager.opponentPanel = opp;
        f.Sides([Minion(10)], [Minion(10)], from);
        // Puts the rope on the starting side, so that the later change is visible.
        f.Manager.ShowTurnIndicator(from);
        f.Host.Step();
        var shownBefore = (player.TurnShown, opp.TurnShown);
        Assert.Equal((from == BattleTurn.Player, from == BattleTurn.Opponent), shownBefore);
        int count = f.Manager.turnCount;

        f.Manager.StartRoutine(f.Manager.SwitchTurnRoutine());
        // At 0.15 seconds the delay of 0.2 is still running, so only the turn may have changed.
        f.Host.RunFor(0.15);
        Assert.Equal(to, f.Manager.turn);
        Assert.Equal(shownBefore, (player.TurnShown, opp.TurnShown));
        Assert.Equal(count, f.Manager.turnCount);

        // This brings the total to 0.25 seconds, just past the delay; the count must have risen by
        // exactly one.
        f.Host.RunFor(0.1);
        Assert.Equal((to == BattleTurn.Player, to == BattleTurn.Opponent), (player.TurnShown, opp.TurnShown));
        Assert.Equal(count + 1, f.Manager.turnCount);
    }
}
