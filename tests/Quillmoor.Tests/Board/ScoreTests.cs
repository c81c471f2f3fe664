/*
 * Checks how a swap is scored: each cleared piece is worth 20 times the step number, and the step
 * number grows by one with each fall that makes a new match. Both tests lay out a board with no
 * matches, start SwitchTilesRoutine, and watch the score from inside the RunUntil condition until
 * the board is at rest. Layout strings run from the top row down, so the last string is row 0.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Board;

public class ScoreTests
{
    // The swap clears row 0's D D D; the fall then lines up W W W in the new row 0: a second step.
    private static readonly string[] TwoStepLayout =
    {
        "L E F W D N L E",
        "F W D N L E F W",
        "D N L E F W D N",
        "L E F W D N L E",
        "F W D N L E F W",
        "D N L E F W D N",
        "L W D N D N L E",
        "D D W W L E F W",
    };

    [Fact]
    public void Every_piece_of_a_clear_step_scores_its_value_times_the_step_number()
    {
        var f = BoardFixture.QuietBoard();
        var score = ScoreManager.Instance;
        // The value is discarded; the property is read for its effect of having the manager
        // present before the swap.
        _ = GManager.Instance;
        f.SetLayout(TwoStepLayout);
        f.Host.RunFrames(1);
        Assert.Empty(f.Board.FindAllMatches());

        var steps = new List<(int multiplier, int points)>();
        int last = score.CurrentScore;
        f.Board.StartRoutine(f.Board.SwitchTilesRoutine(f.Tile(2, 1), f.Tile(2, 0)));
        Assert.True(f.Host.RunUntil(() =>
        {
            // Each change of score is taken as one step, paired with the multiplier in force at
            // that same check.
            if (score.CurrentScore != last)
            {
                steps.Add((f.Board.ScoreMultiplier, score.CurrentScore - last));
                last = score.CurrentScore;
            }
            return f.IsAtRest();
        }, 60));

        Assert.True(steps.Count >= 2, $"expected a cascade, got {steps.Count} step(s)");
        Assert.Equal((1, 3 * 20), steps[0]);
        Assert.Equal(2, steps[1].multiplier);
        // Three W at step two give 3 × 20 × 2 = 120; more is allowed, since other pieces may clear
        // in the same step.
        Assert.True(steps[1].points >= 3 * 20 * 2);
        for (int i = 0; i < steps.Count; i++)
        {
            Assert.Equal(i + 1, steps[i].multiplier);
            // In step three, for example, the points must be a multiple of 60.
            Assert.Equal(0, steps[i].points % (20 * steps[i].multiplier));
        }
    }

    [Fact]
    public void A_swap_completing_runs_on_both_cells_clears_them_in_one_step_at_multiplier_one()
    {
        var f = BoardFixture.QuietBoard();
        var score = ScoreManager.Instance;
        _ = GManager.Instance;
        // Swapping (3,0) N with (3,1) W makes W W W in row 0 and N N N in row 1.
        f.SetLayout(BoardFixture.QuietWith(
            "L N N W D N L E",
            "F W W N L E F W"));
        f.Host.RunFrames(1);
        Assert.Empty(f.Board.FindAllMatches());
        int first = -1, firstMultiplier = -1;
        f.Board.StartRoutine(f.Board.SwitchTilesRoutine(f.Tile(3, 0), f.Tile(3, 1)));
        Assert.True(f.Host.RunUntil(() =>
        {
            if (first < 0 && score.CurrentScore > 0)
            {
                first = score.CurrentScore;
                firstMultiplier = f.Board.ScoreMultiplier;
            }
            return f.IsAtRest();
        }, 60));
        Assert.Equal(1, firstMultiplier);
        // Six pieces at multiplier one give 120. Had the two runs been cleared one after the
        // other, the first score seen would be 60.
        Assert.Equal(6 * 20, first);
    }
}
