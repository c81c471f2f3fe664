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
        var offered = moves.Select(m => (m.piece, m.unmatchedPiece)).ToList();
        double start = f.Runtime.Time;
        f.Board.MockMove();
        Assert.True(f.Host.RunUntil(() => f.Board.isSwiping, 3));
        double waited = f.Runtime.Time - start;
        var bot = f.Board.BotPlayer!;
        Assert.InRange(bot.botDelay, 1f, 1.5f);
        Assert.InRange(waited, bot.botDelay, bot.botDelay + 2 * f.Host.FrameTime);
        Assert.Contains((bot.LastMove!.piece, bot.LastMove.unmatchedPiece), offered);
        f.Settle();
        Assert.Empty(BoardFixture.GridFaults(f.Board));
    }

    [Fact]
    public void On_the_players_turn_the_bot_does_not_move()
    {
        var f = BoardFixture.Create(3);
        f.Board.MoveBot();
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
        Assert.True(f.Host.RunUntil(() => bot.LastMove is not null, 3));
        f.Settle();
        Assert.Empty(BoardFixture.GridFaults(f.Board));
    }
}
