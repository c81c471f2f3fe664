/*
 * Pins down the order of preference in Bot.GetSmartMove by offering it hand-written moves. Offer
 * turns short codes into AvailableMove objects with real pieces, Chosen runs the bot with its
 * random draw fixed and returns the index of the move it took, and the tests compare that index.
 * The wanted colours reach the bot through the board's host. The random pick usually points at a
 * different move from the expected one, so a preference that stopped working would show.
 */
using System.Collections;
using static Quillmoor.Tests.Support.ScriptedRandom;

namespace Quillmoor.Tests.Board;

/// <summary>Which of the offered moves the bot takes, on exact random picks.</summary>
public class BotChoiceTests
{
    /// <summary>
    /// AddWantedElements is the one member that carries data here: it appends the test's elements
    /// to the caller's list in the order given, which matters because a later one can override an
    /// earlier one.
    /// </summary>
    private sealed class WantingHost(params Element[] wanted) : IBoardHost
    {
        public bool IsPaused => false;
        public bool IsGameOver => false;
        public BattleTurn Turn => BattleTurn.Opponent;
        public void SuccessMove() { }
        public void UpdateMoves() { }
        public void ScorePoints(GamePiece piece, int multiplier, int bonus) { }
        public void AddTime(int seconds) { }
        public void UpdateCollectionGoals(GamePiece piece) { }
        public void CollectReward(Collectible collectible) { }
        public void LaunchAttackWithEnergy(List<GamePiece> pieces) { }
        public IEnumerator? FinishPhaseRoutine() => null;
        public IEnumerator? SwitchTurnRoutine() => null;
        public void AddWantedElements(List<Element> into) => into.AddRange(wanted);
        public List<StartingObject>? TutorialStartingPieces(int width, int height) => null;
    }

    /// <summary>
    /// Moves written as "F3" (a fire run of three), "W4" (water, four), "Fb" (fire, three, one of
    /// them a bomb), "*W" (a colour bomb swapped with a water piece). Pieces come from a real board.
    /// </summary>
    private static (Bot bot, List<AvailableMove> moves) Offer(Element[] wanted, params string[] specs)
    {
        var f = BoardFixture.QuietBoard();
        f.Board.host = new WantingHost(wanted);
        var moves = new List<AvailableMove>();
        int x = 0;
        foreach (var spec in specs)
        {
            // Each piece gets a cell of its own, counted on by x across the whole offer, because
            // Put destroys what a cell held and reusing one would ruin an earlier move.
            GamePiece P(string token) => f.Put(x++ % 8, x / 8, token)!;
            var colour = spec[0] == '*' ? MatchValue.Wild : BoardFixture.ValueOf(spec[0]);
            string letter = spec[0] == '*' ? "*" : spec[..1];
            var move = new AvailableMove { type = colour };
            if (spec[0] == '*')
            {
                move.piece = P("*");
                move.unmatchedPiece = P(spec[1..2]);
                // A colour bomb move lists only the bomb itself as matched; its partner's colour
                // is found through unmatchedPiece.
                move.matchesPieces.Add(move.piece);
            }
            else
            {
                // The digit character becomes its number, so "F4" gives a run of 4, while "Fb" has
                // a fixed length of 3.
                int run = spec[1] == 'b' ? 3 : spec[1] - '0';
                move.piece = P(letter);
                move.unmatchedPiece = P("N");
                move.matchesPieces.Add(move.piece);
                // The moved piece is already in the list, so the loop starts at 1; for "Fb" the
                // second piece becomes the row bomb "rF", giving F, rF, F.
                for (int i = 1; i < run; i++) move.matchesPieces.Add(P(spec[1] == 'b' && i == 1 ? "r" + letter : letter));
            }
            moves.Add(move);
        }
        return (f.Board.BotPlayer!, moves);
    }

    private static int Chosen(Element[] wanted, int randomPick, params string[] specs)
    {
        var (bot, moves) = Offer(wanted, specs);
        // The scripted draw must be over the range 0 to the number of moves, so the bot is
        // expected to pick from the whole offer.
        var move = Run(() => bot.GetSmartMove(moves), ForRange(randomPick, 0, moves.Count));
        return moves.IndexOf(move);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void With_nothing_wanted_the_bot_takes_the_random_pick(int pick) =>
        Assert.Equal(pick, Chosen([], pick, "F3", "W3", "E3"));

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_colour_bomb_move_with_a_wanted_partner_comes_first(int pick) =>
        Assert.Equal(1, Chosen([Element.Fire, Element.Water], pick, "F3", "*W", "W3"));

    /// <summary>
    /// Earth is not wanted, so "*E" gains nothing from its bomb and the plain fire run in slot 2
    /// wins over the random pick of 0.
    /// </summary>
    [Fact]
    public void A_colour_bomb_with_an_unwanted_partner_is_not_preferred() =>
        Assert.Equal(2, Chosen([Element.Fire], 0, "W3", "*E", "F3"));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Of_the_moves_of_a_wanted_colour_the_last_one_is_taken(int pick) =>
        Assert.Equal(2, Chosen([Element.Fire], pick, "F3", "W3", "F3", "E3"));

    /// <summary>
    /// Fire would give slot 0 and the random pick slot 3, but water comes second in the wanted list
    /// and takes slot 1.
    /// </summary>
    [Fact]
    public void A_later_wanted_colour_overrides_an_earlier_one() =>
        Assert.Equal(1, Chosen([Element.Fire, Element.Water], 3, "F3", "W3", "E3", "L3"));

    /// <summary>
    /// Without the early end, the later fire run or the water run in slot 2 would replace the bomb
    /// move in slot 0.
    /// </summary>
    [Fact]
    public void A_move_that_sets_off_a_bomb_ends_the_search() =>
        Assert.Equal(0, Chosen([Element.Fire, Element.Water], 2, "Fb", "F3", "W3"));

    [Fact]
    public void A_longer_run_of_the_chosen_colour_wins_over_the_last_one() =>
        Assert.Equal(0, Chosen([Element.Fire], 1, "F4", "F3", "W3"));

    /// <summary>
    /// Water, wanted last, has already settled on "W3"; the search for a longer run stays within
    /// that colour, so "F4" is passed over.
    /// </summary>
    [Fact]
    public void A_longer_run_of_another_colour_does_not() =>
        Assert.Equal(2, Chosen([Element.Fire, Element.Water], 1, "F4", "E3", "W3"));
}
