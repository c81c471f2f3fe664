/*
 * Plays one level many times, possibly on several threads, and writes a JSON line per run and a
 * summary with a confidence interval for the win rate. The public Run without a token ties Ctrl+C
 * to a cancellation token and calls the other one, which parses, validates the level and deck,
 * takes one content snapshot and hands the runs to OrderedRuns. Results are taken back by index on
 * the calling thread, so Totals and the writers are used there without locks. Cancelling ends the
 * loop early, and the summary then covers the runs taken so far.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Quillmoor.Desktop.Commands;

/// <summary>"simulate level N": a level of the map played bot against bot through the real game loop, headless.</summary>
public sealed class SimulateLevelCommand : ISimulateVerb
{
    public string Name => "level";

    public string Help =>
        "simulate level N [--runs K] [--seed S] [--deck K1,K2,K3,K4] [--deck-level L] [--parallel P] [--content DIR]" + Environment.NewLine +
        "                    level N (0 to 50, 9999 the final level, -9999 the arena) bot against bot, headless:" + Environment.NewLine +
        "                    one JSON line per run as it ends, then a summary with the win rate and its 95 % interval" + Environment.NewLine +
        "                    (Ctrl+C stops early with the summary so far); --deck-level plays the deck as if upgraded" + Environment.NewLine +
        "                    to that level (balance checks)";

    /// <summary>
    /// Upper bound accepted for --parallel; a larger number is refused as bad usage, not lowered to
    /// fit.
    /// </summary>
    public const int MAX_PARALLEL = 1024;

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // The first Ctrl+C finishes the runs under way and prints the summary; a second one ends the process.
            if (stop.IsCancellationRequested) return;
            // Setting Cancel keeps the process alive. On a second Ctrl+C the handler returns
            // before this line, so the default takes over and the process ends.
            e.Cancel = true;
            stop.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            return Run(args, output, error, stop.Token);
        }
        finally
        {
            // CancelKeyPress is static and would otherwise go on holding this handler, and with it
            // the disposed token source, after the command returns.
            Console.CancelKeyPress -= onCancel;
        }
    }

    /// <summary>
    /// Runs stream: they are played a batch at a time, each line printed (in run order) as soon as
    /// its batch ends and only running totals kept, so memory stays the same for any --runs.
    /// A cancelled <paramref name="stop"/> lets the runs under way finish, then prints the summary
    /// of the runs done.
    /// </summary>
    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, CancellationToken stop)
    {
        // Bad arguments return 2 and are all settled before the content is opened; content that
        // cannot be used returns 1.
        if (!TryParse(args, error, out var o)) return 2;

        if (LaunchCheck.LevelError("simulate level", o.Level, arenaAllowed: true) is { } levelError)
        {
            error.WriteLine(levelError);
            return 2;
        }
        if (o.Deck is not null && LaunchCheck.CardKeysError("simulate level --deck", o.Deck, LaunchCheck.CardKeys()) is { } deckError)
        {
            error.WriteLine(deckError);
            return 2;
        }

        if (ContentFolder.Open(o.ContentDir, "simulate level", error) is not { } folder) return 1;
        // Every run plays what was checked, read once: no run re-reads or re-stats the folder.
        if (ContentFolder.Snapshot(folder, "simulate level", error) is not { } content) return 1;
        if (!ContentFolder.Check(content, "simulate level", error, out var report))
        {
            // The content check has failed as a whole; if the report ties that to the level asked
            // for, the reason is added so the user need not search the list.
            if (report.WhyLevelMissing(o.Level) is { } why) error.WriteLine($"simulate level: level {o.Level} cannot be played: {why}.");
            return 1;
        }

        var totals = new Totals();
        var total = Stopwatch.StartNew();
        bool interrupted = false;
        using var runs = new OrderedRuns<LevelSimulation.Result>(o.Runs, o.Parallel, stop, i =>
        {
            // The index is below o.Runs, an int, so the cast loses nothing. The sum wraps past the
            // int range instead of throwing, and each run's seed depends on its index alone, not
            // on which thread plays it.
            int seed = unchecked(o.Seed + (int)i);
            // Each run builds its own runtime on its thread; nothing is shared between runs.
            return LevelSimulation.Run(o.Level, seed, o.Deck, content, rethrow: false, deckLevel: o.DeckLevel);
        });
        // Lines come out in run order; a run skipped after Ctrl+C ends the stream there.
        for (long i = 0; i < o.Runs; i++)
        {
            // Taking by rising index is what gives lines in run order, even when a later run ends
            // first.
            if (!runs.TryTake(i, out var done))
            {
                interrupted = true;
                break;
            }
            long run = i + 1;
            if (done.Error is { } e)
            {
                error.WriteLine($"simulate level: run {run}: {e}");
                // A run that threw is counted as failed but not in totals.runs, so it does not
                // lower the win rate. It still makes the exit code 1.
                totals.failed++;
                continue;
            }
            var r = done.Result;
            totals.Add(r);
            output.WriteLine(JsonSerializer.Serialize(new
            {
                level = r.Level,
                seed = r.Seed,
                winner = SimulateCommand.WinnerName(r.Winner),
                stars = r.Stars,
                score = r.Score,
                turns = r.Turns,
                gameSeconds = Math.Round(r.GameSeconds, 3),
                wallSeconds = Math.Round(done.WallSeconds, 4),
                finalDamage = r.FinalDamage,
            }));
        }
        // Time for the whole batch, not the sum over runs, so runsPerSecond and speedup include
        // the gain from playing in parallel.
        double wallTotal = total.Elapsed.TotalSeconds;

        // Without a finished run there is no summary, which also keeps the divisions below from
        // dividing by zero. If every run failed, their errors have been printed already and no
        // further message is needed.
        if (totals.runs == 0)
        {
            if (interrupted) error.WriteLine("simulate level: stopped before any run ended.");
            return 1;
        }
        // Losses below are what remains after wins and stuck runs: 10 runs with 6 wins and 1 stuck
        // give 3. Mean stars are taken over wins alone, and are 0 when there are none.
        var (low, high) = WilsonInterval(totals.wins, totals.runs);
        output.WriteLine(JsonSerializer.Serialize(new
        {
            summary = true,
            level = o.Level,
            runs = totals.runs,
            runsAsked = o.Runs,
            interrupted,
            parallel = o.Parallel,
            wins = totals.wins,
            losses = totals.runs - totals.wins - totals.stuck,
            stuck = totals.stuck,
            winRate = Math.Round(totals.wins / (double)totals.runs, 4),
            winRate95Low = Math.Round(low, 4),
            winRate95High = Math.Round(high, 4),
            meanStars = Math.Round(totals.wins == 0 ? 0 : totals.winStars / (double)totals.wins, 3),
            meanTurns = Math.Round(totals.turns / (double)totals.runs, 2),
            meanScore = Math.Round(totals.score / (double)totals.runs, 1),
            gameSeconds = Math.Round(totals.gameSeconds, 2),
            wallSeconds = Math.Round(wallTotal, 3),
            runsPerSecond = Math.Round(totals.runs / wallTotal, 2),
            speedup = Math.Round(totals.gameSeconds / wallTotal, 1),
        }));
        // Success needs all the runs asked for to end with none stuck or failed; losing has no
        // effect on the exit code.
        return interrupted || totals.stuck > 0 || totals.failed > 0 ? 1 : 0;
    }

    /// <summary>Running totals of the runs printed so far: all the summary needs, whatever the number of runs.</summary>
    private sealed class Totals
    {
        public long runs, wins, stuck, failed, winStars, turns, score;
        public double gameSeconds;

        /// <summary>
        /// Called once per finished run, from the loop that prints. Stars are added for wins alone,
        /// to match the divisor used for their mean.
        /// </summary>
        public void Add(LevelSimulation.Result r)
        {
            runs++;
            if (r.PlayerWon)
            {
                wins++;
                winStars += r.Stars;
            }
            if (r.Stuck) stuck++;
            turns += r.Turns;
            score += r.Score;
            gameSeconds += r.GameSeconds;
        }
    }

    /// <summary>The 95 % Wilson score interval of a win rate.</summary>
    public static (double low, double high) WilsonInterval(long wins, long runs)
    {
        // With no runs there is no rate to estimate, and the divisions below would fail to give a
        // number.
        if (runs <= 0) return (0, 0);
        const double z = 1.959963984540054;
        double p = wins / (double)runs;
        double d = 1 + z * z / runs;
        // The centre is pulled from the plain rate towards one half, more strongly with few runs.
        // For 8 wins in 10, p is 0.8 but the centre is about 0.717 and the half width about 0.227,
        // giving roughly 0.490 to 0.943.
        double centre = (p + z * z / (2 * runs)) / d;
        // The second term keeps the width above zero when each run was won or lost: 10 wins in 10
        // gives a low end of about 0.722, not 1. Writing 4.0 makes the product floating point, as
        // 4 * runs * runs could overflow a long.
        double half = z * Math.Sqrt(p * (1 - p) / runs + z * z / (4.0 * runs * runs)) / d;
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>
    /// A null Deck and a DeckLevel of 0 mean the option was not given; a level that is given must
    /// be at least 1.
    /// </summary>
    private sealed record Options(int Level, int Runs, int Seed, IReadOnlyList<string>? Deck, int Parallel, int DeckLevel, string? ContentDir);

    private static bool TryParse(IReadOnlyList<string> args, TextWriter error, out Options options)
    {
        // The out parameter needs a value before the early returns. These defaults are not a
        // usable result: when the method returns false, the caller must stop.
        options = new Options(0, 1, 1, null, 1, 0, null);
        int? level = null;
        int runs = 1, seed = 1, parallel = 1, deckLevel = 0;
        string? contentDir = null;
        IReadOnlyList<string>? deck = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances the loop index over the value; null means the missing value has been
            // reported.
            string? Next()
            {
                if (i + 1 >= args.Count) { error.WriteLine($"simulate level: {a} needs a value."); return null; }
                return args[++i];
            }
            // A null text comes from Next, which has printed its own message, so this returns
            // without a second one. Text that is no number, overflows an int or lies outside min
            // to max gets one shared message.
            bool Int(string name, string? text, int min, int max, out int value)
            {
                value = 0;
                if (text is null) return false;
                if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= max) return true;
                error.WriteLine($"simulate level: {name} wants a whole number of at least {min.ToString(CultureInfo.InvariantCulture)} and at most {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'.");
                return false;
            }
            switch (a)
            {
                case "--runs":
                    if (!Int("--runs", Next(), 1, int.MaxValue, out runs)) return false;
                    break;
                case "--seed":
                    if (!Int("--seed", Next(), int.MinValue, int.MaxValue, out seed)) return false;
                    break;
                case "--deck-level":
                    if (!Int("--deck-level", Next(), 1, int.MaxValue, out deckLevel)) return false;
                    break;
                case "--parallel":
                    if (!Int("--parallel", Next(), 1, MAX_PARALLEL, out parallel)) return false;
                    break;
                case "--content":
                    if (Next() is not { } c) return false;
                    contentDir = c;
                    break;
                case "--deck":
                    if (Next() is not { } d) return false;
                    deck = d.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    // A list such as "," leaves no keys after the split and is refused here,
                    // unlike leaving out the option, which keeps the deck null.
                    if (deck.Count is 0 or > ConstantHelper.MAX_CARD_IN_DECK)
                    {
                        error.WriteLine($"simulate level: --deck wants 1 to {ConstantHelper.MAX_CARD_IN_DECK} card keys separated by commas.");
                        return false;
                    }
                    break;
                default:
                    // The bare level number may stand anywhere among the options. Trying it as a
                    // number first lets -9999 through despite its dash. Once a level is set, a
                    // second number falls to the unknown option message: in "7 8", the 8 is
                    // refused.
                    if (level is null && long.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) && n is >= int.MinValue and <= int.MaxValue)
                    {
                        level = (int)n;
                        break;
                    }
                    if (level is null && !a.StartsWith("--", StringComparison.Ordinal))
                    {
                        // Also a number too large for any level: the message gives the choices.
                        error.WriteLine(LaunchCheck.NotALevel("simulate level", a, arenaAllowed: true));
                        return false;
                    }
                    error.WriteLine($"simulate level: unknown option '{a}'.");
                    return false;
            }
        }
        // The level has no default, unlike the options: one run, seed 1 and no parallel play.
        if (level is null)
        {
            error.WriteLine("simulate level: say which level: simulate level N (0 to 50, 9999 for the final level).");
            return false;
        }
        options = new Options(level.Value, runs, seed, deck, parallel, deckLevel, contentDir);
        return true;
    }
}
