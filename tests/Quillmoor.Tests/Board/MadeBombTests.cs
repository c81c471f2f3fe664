namespace Quillmoor.Tests.Board;

/// <summary>A bomb made by a swap's run of four: where it lands, its colour, and that it waits.</summary>
public class MadeBombTests
{
    [Theory]
    [InlineData(true)]   // the run is made on the clicked cell
    [InlineData(false)]  // the run is made on the target cell
    public void The_bomb_takes_the_colour_of_the_run_on_its_cell_and_does_not_go_off_in_the_step_that_made_it(bool runOnClickedCell)
    {
        var f = BoardFixture.QuietBoard();
        // Bottom row L L D L W: moving the L at (2,1) into (2,0) makes L L L L.
        f.Put(0, 0, "L");
        f.Put(1, 0, "L");
        f.Put(3, 0, "L");
        f.Put(4, 0, "W");
        f.Put(2, 1, "L");
        f.Host.RunFrames(1);
        var above = Seen.Of(f.Board.AllGamePieces[2, 2]!);   // a column bomb at (2,0) going off would clear it

        if (runOnClickedCell) f.Swap(2, 0, 2, 1);
        else f.Swap(2, 1, 2, 0);

        var bomb = Assert.IsType<Bomb>(f.Board.AllGamePieces[2, 0]);
        Assert.Equal(BombType.Column, bomb.bombType);  // the swap ran along the column
        Assert.Equal(MatchValue.Light, bomb.matchValue);
        Assert.False(above.Gone, "the new bomb went off in the step that made it");
        Assert.Empty(BoardFixture.GridFaults(f.Board));
    }
}
