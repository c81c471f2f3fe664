/*
 * Lets the bot play on real seeded boards and checks its delay, its choice and the state it leaves
 * behind. MockMove starts a bot move, the board's isSwiping flag marks the moment the swap begins,
 * and Settle waits for the cascade to end before the grid is inspected. The moves on offer are
 * always noted before the bot starts, since the swap changes the board they were found on.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Board;

public class BotTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_bot_plays_an_available_move_after_one_to_one_and_a_half_seconds(int seed)
    {
        var f = BoardFixture.Create(seed);
        var moves = f.Board.Deadlock!.GetAvailableMove(f.Board.AllGamePieces, 3);
        // Only the piece pairs are copied out, so the later check does not depend on what happens
        // to the move list during play.
        var offered = moves.Select(m => (m.piece, m.unmatchedPiece)).ToList();
        double start = f.Runtime.Time;
        f.Board.MockMove();
        Assert.True(f.Host.RunUntil(() => f.Board.isSwiping, 3));
        double waited = f.Runtime.Time - start;
        var bot = f.Board.BotPlayer!;
        Assert.InRange(bot.botDelay, 1f, 1.5f);
        // The swap can only be seen on a frame boundary, so up to two frames beyond the chosen
        // delay are allowed.
        Assert.InRange(waited, bot.botDelay, bot.botDelay + 2 * f.Host.FrameTime);
        Assert.Contains((bot.LastMove!.piece, bot.LastMove.unmatchedPiece), offered);
        f.Settle();
        Assert.Empty(BoardFixture.GridFaults(f.Board));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    public void Move_after_move_the_bot_plays_from_the_boards_kept_lists_and_remembers_the_move_it_chose(int seed)
    {
        var f = BoardFixture.Create(seed);
        var bot = f.Board.BotPlayer!;
        var deadlock = f.Board.Deadlock!;
        for (int turn = 0; turn < 4; turn++)
        {
            var offered = deadlock.GetAvailableMove(f.Board.AllGamePieces, 3).Select(m => (m.piece, m.unmatchedPiece)).ToList();
            f.Board.MockMove();
            Assert.True(f.Host.RunUntil(() => f.Board.isSwiping, 3), $"turn {turn}: the bot did not swap");
            var chosen = (bot.LastMove!.piece, bot.LastMove.unmatchedPiece);
            Assert.Contains(chosen, offered);
            f.Settle();
            Assert.Empty(BoardFixture.GridFaults(f.Board));
            // The list the bot played from went back to the board; searching the changed board
            // into it again does not change the move the bot remembers.
            var again = deadlock.SearchInKeptList(f.Board.AllGamePieces);
            Assert.NotEmpty(again.moves);
            Assert.Equal(chosen, (bot.LastMove.piece, bot.LastMove.unmatchedPiece));
            deadlock.GiveBack(again);
        }
    }

    [Fact]
    public void On_the_players_turn_the_bot_does_not_move()
    {
        var f = BoardFixture.Create(3);
        f.Board.MoveBot();
        // Three seconds is twice the longest delay the bot takes, so a move that was merely late
        // would still be caught.
        f.Host.RunFor(3);
        Assert.Null(f.Board.BotPlayer!.LastMove);
        Assert.False(f.Board.isSwiping);
    }

    [Fact]
    public void Given_an_empty_list_the_bot_asks_the_board_again_instead_of_stalling()
    {
        var f = BoardFixture.Create(6);
        var bot = f.Board.BotPlayer!;
        bot.MockMove(new List<AvailableMove>(), f.Board.AllTiles);
        // LastMove stays null until the bot has chosen, so a value here means it got a playable
        // list after being given none.
        Assert.True(f.Host.RunUntil(() => bot.LastMove is not null, 3));
        f.Settle();
        Assert.Empty(BoardFixture.GridFaults(f.Board));
    }
}
