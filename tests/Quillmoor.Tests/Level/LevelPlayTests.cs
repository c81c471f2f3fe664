/*
 * Runs complete levels through LevelSimulation and checks that they finish, that card levels are
 * applied and that a seed fixes the result. The broad test runs each chosen level with two seeds
 * in parallel and gathers results and failures in concurrent bags, which are examined only after
 * the loop has ended. The other tests run one level at a time, either on a host they create or on
 * one the simulation makes.
 */
using System.Collections.Concurrent;
using Quillmoor.Engine;

namespace Quillmoor.Tests.Level;

/// <summary>Whole levels through the real level scene, headless and seeded.</summary>
public class LevelPlayTests
{
    [Fact]
    public void Every_level_the_final_level_and_the_arena_play_bot_against_bot_to_an_end()
    {
        var levels = Enumerable.Range(0, ConstantHelper.LAST_NORMAL_LEVEL_INDEX + 1)
            .Append(ConstantHelper.FINAL_LEVEL_INDEX).Append(Constant.Level.ArenaLevelIndex).ToArray();
        int[] seeds = { 11, 12 };
        var results = new ConcurrentBag<LevelSimulation.Result>();
        var failures = new ConcurrentBag<string>();
        Parallel.ForEach(levels.SelectMany(l => seeds.Select(s => (l, s))), new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, job =>
        {
            // An exception is turned into a line of text, so one broken level does not stop the
            // other jobs and the report names each failing level and seed.
            try
            {
                results.Add(LevelSimulation.Run(job.l, job.s, limitSeconds: 1800));
            }
            catch (Exception e)
            {
                failures.Add($"level {job.l} seed {job.s}: {e.GetType().Name}: {e.Message}");
            }
        });
        Assert.Empty(failures);
        Assert.Equal(levels.Length * seeds.Length, results.Count);
        var stuck = results.Where(r => r.Stuck).Select(r => $"level {r.Level} seed {r.Seed}").ToList();
        Assert.Empty(stuck);
        Assert.All(results.Where(r => r.PlayerWon), r => Assert.InRange(r.Stars, 1, 3));
        Assert.All(results, r => Assert.True(r.Turns >= 2, $"level {r.Level} seed {r.Seed} ended after {r.Turns} turns"));
        // Score goals are decided by the board's score, which only grows when pieces are cleared.
        Assert.All(results.Where(r => r.Level is 4 or 7 or 12), r => Assert.True(r.Score > 0, $"level {r.Level} scored nothing"));
    }

    [Fact]
    public void A_modelled_deck_plays_each_card_at_its_own_level_capped_at_its_top()
    {
        string[] deck = { "5008", "3005", "1008", "3007" };
        var host = GameRoot.CreateHost(3, o => o.Content = FolderContent.FindDefault(), LevelSimulation.FRAME_TIME);
        // The four levels pair with the four cards by position, so the third card asks for 9 and
        // gets 3, while 2, 1 and 5 pass unchanged.
        LevelSimulation.Run(host, 1, deck, 600, 0, new[] { 2, 1, 9, 5 });
        // The epic boss stops at its top level, 3.
        Assert.Equal(new[] { 2, 1, 3, 5 }, BattleManager.Instance.playerFirst.minions.Select(m => m.level));

        var other = GameRoot.CreateHost(3, o => o.Content = FolderContent.FindDefault(), LevelSimulation.FRAME_TIME);
        // Two levels for four cards must be refused, not padded out.
        Assert.Throws<ArgumentException>(() => LevelSimulation.Run(other, 1, deck, 600, 0, new[] { 2, 1 }));
    }

    [Fact]
    public void A_seeded_level_repeats_exactly()
    {
        var a = LevelSimulation.Run(5, 77);
        var b = LevelSimulation.Run(5, 77);
        Assert.Equal(a, b);
    }
}
