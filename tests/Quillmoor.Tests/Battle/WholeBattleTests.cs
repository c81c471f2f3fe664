/*
 * Plays whole battles through BattleSimulation and checks that they finish, keep the board sound
 * and repeat exactly for a given seed. The simulation calls back after each turn, and the tests
 * use that moment to inspect the board and BattleManager.Instance or to write a trace. Grid checks
 * are borrowed from BoardFixture. The last two tests cover ways in and out: a deck with an unknown
 * key, and conceding in a live battle scene.
 */
using Quillmoor.Engine;
using Quillmoor.Tests.Board;

namespace Quillmoor.Tests.Battle;

public class WholeBattleTests
{
    public static TheoryData<int> Seeds => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_bot_against_bot_battle_runs_to_a_winner_with_the_board_whole_after_every_turn(int seed)
    {
        // Faults are collected with their turn number and asserted after the battle, so one
        // failure lists what went wrong across all the turns.
        var faults = new List<string>();
        double lastSwitch = 0, longestTurn = 0;
        int turnsSeen = 0;
        var result = BattleSimulation.Run(seed, afterEachTurn: (host, controller) =>
        {
            turnsSeen++;
            var board = controller.board!;
            foreach (var f in BoardFixture.GridFaults(board)) faults.Add($"turn {turnsSeen}: {f}");
            foreach (var (x, y) in BoardFixture.VisibleRuns(board)) faults.Add($"turn {turnsSeen}: a run of three at ({x},{y})");
            if (BattleManager.Instance.validAttackList.Count > 0) faults.Add($"turn {turnsSeen}: an orb still in flight at the switch");
            // Turn length is the game time between two callbacks; lastSwitch starts at 0, so the
            // first turn also counts whatever ran before it.
            double now = host.Runtime.Time;
            longestTurn = Math.Max(longestTurn, now - lastSwitch);
            lastSwitch = now;
        });
        Assert.Empty(faults);
        Assert.NotEqual(BattleTurn.None, result.Winner);
        Assert.True(turnsSeen >= 4, $"only {turnsSeen} turns");
        Assert.True(longestTurn < 60, $"a turn took {longestTurn:F1} s of game time");

        // The winner's side has someone standing and the loser's has nobody.
        var battle = BattleManager.Instance;
        // The tuple puts the winning side first, so the two checks below read the same whoever
        // won.
        var (winners, losers) = result.Winner == BattleTurn.Player ? (battle.playerFirst, battle.opponent) : (battle.opponent, battle.playerFirst);
        Assert.Contains(winners.minions, m => !m.isDead);
        Assert.All(losers.minions, m => Assert.True(m.isDead));
    }

    [Fact]
    public void The_same_seed_plays_the_same_battle()
    {
        var a = BattleSimulation.Run(21);
        var b = BattleSimulation.Run(21);
        Assert.Equal(a, b);
    }

    [Fact]
    public void The_same_seed_plays_the_same_battle_turn_by_turn_on_two_threads_at_once()
    {
        // Every turn's board and hit points, and where the generator ended: any state shared
        // between games, or any draw that depends on anything but the seed, shows up here.
        static string Trace(int seed)
        {
            var trace = new System.Text.StringBuilder();
            // The runtime is kept from the callback because the generator is read after Run
            // returns; a battle with no turns would leave it null.
            Runtime? runtime = null;
            BattleSimulation.Run(seed, afterEachTurn: (host, controller) =>
            {
                runtime = host.Runtime;
                var battle = BattleManager.Instance;
                trace.Append(battle.turnCount).Append('@').Append(host.Runtime.FrameCount).Append(' ');
                // The board becomes one character per cell, buffer rows included: '.' for an empty
                // cell, otherwise 'a' plus the numeric matchValue, so a value of 2 gives 'c'.
                foreach (var p in controller.board!.AllGamePieces) trace.Append(p is null ? '.' : (char)('a' + (int)p.matchValue));
                foreach (var m in battle.playerFirst.minions.Concat(battle.opponent.minions)) trace.Append(' ').Append(m.hp);
                trace.Append('\n');
            });
            // One more number is drawn at the end, so two runs that look alike but used the
            // generator a different number of times still give different traces.
            trace.Append("end ").Append(runtime!.Random.NextUInt());
            return trace.ToString();
        }

        string alone = Trace(21);
        var traces = new string[4];
        // The barrier holds the four threads until all have arrived, so their battles overlap and
        // state shared between them has a chance to show.
        using var start = new Barrier(traces.Length);
        var threads = Enumerable.Range(0, traces.Length).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            // An exception leaving a plain thread would bring down the test process; kept as text
            // in the thread's own slot, it fails the comparison below and shows its stack trace.
            try { traces[i] = Trace(21); }
            catch (Exception e) { traces[i] = e.ToString(); }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.All(traces, t => Assert.Equal(alone, t));
    }

    [Fact]
    public void A_deck_naming_an_unknown_card_is_refused_with_the_key()
    {
        var e = Assert.Throws<ArgumentException>(() => BattleSimulation.Run(1, deck: new[] { "3001", "nope" }));
        Assert.Contains("'nope'", e.Message);
    }

    [Fact]
    public void Conceding_in_the_battle_scene_ends_it_as_a_loss()
    {
        var host = BattleFrames.WarmBattle(seed: 8);
        var controller = host.Runtime.FindObjectOfType<BattleSceneController>(includeInactive: false)!;
        Assert.False(controller.IsOver);
        // The click need not end the battle at once: the controller has up to 5 s of game time to
        // notice, and the player conceding makes the opponent the winner.
        BattleManager.Instance.playerPanel!.ClickConcede();
        Assert.True(host.RunUntil(() => controller.IsOver, 5));
        Assert.Equal(BattleTurn.Opponent, controller.Winner);
    }
}
