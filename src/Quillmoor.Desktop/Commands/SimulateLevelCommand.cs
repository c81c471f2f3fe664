using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Quillmoor.Desktop.Commands;

/// <summary>"simulate level N": a level of the map played bot against bot through the real game loop, headless.</summary>
public sealed class SimulateLevelCommand : ISimulateVerb
{
    public string Name => "level";

    public string Help =>
        "simulate level N [--runs K] [--seed S] [--deck K1,K2,K3,K4] [--deck-level L] [--parallel P]" + Environment.NewLine +
        "                    level N (0 to 50, 9999 the final level, -9999 the arena) bot against bot, headless:" + Environment.NewLine +
        "                    one JSON line per run, then a summary with the win rate and its 95 % interval;" + Environment.NewLine +
        "                    --deck-level plays the deck as if upgraded to that level (balance checks)";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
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

        var results = new LevelSimulation.Result[o.Runs];
        var walls = new double[o.Runs];
        var errors = new string?[o.Runs];
        var gate = new object();
        int nextToPrint = 0;
        var done = new bool[o.Runs];
        var total = Stopwatch.StartNew();

        void Print()
        {
            // Lines come out in run order whatever order the threads finish in.
            while (nextToPrint < o.Runs && done[nextToPrint])
            {
                int i = nextToPrint++;
                if (errors[i] is { } e)
                {
                    error.WriteLine($"simulate level: run {i + 1}: {e}");
                    continue;
                }
                var r = results[i];
                output.WriteLine(JsonSerializer.Serialize(new
                {
                    level = r.Level,
                    seed = r.Seed,
                    winner = SimulateCommand.WinnerName(r.Winner),
                    stars = r.Stars,
                    score = r.Score,
                    turns = r.Turns,
                    gameSeconds = Math.Round(r.GameSeconds, 3),
                    wallSeconds = Math.Round(walls[i], 4),
                    finalDamage = r.FinalDamage,
                }));
            }
        }

        Parallel.For(0, o.Runs, new ParallelOptions { MaxDegreeOfParallelism = o.Parallel }, i =>
        {
            int seed = unchecked(o.Seed + i);
            var clock = Stopwatch.StartNew();
            try
            {
                // Each run builds its own runtime on this thread; nothing is shared between runs.
                results[i] = LevelSimulation.Run(o.Level, seed, o.Deck, rethrow: false, deckLevel: o.DeckLevel);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                errors[i] = e.Message;
            }
            walls[i] = clock.Elapsed.TotalSeconds;
            lock (gate)
            {
                done[i] = true;
                Print();
            }
        });
        double wallTotal = total.Elapsed.TotalSeconds;

        var ok = results.Where((_, i) => errors[i] is null).ToList();
        if (ok.Count == 0) return 1;
        int wins = ok.Count(r => r.PlayerWon);
        int stuck = ok.Count(r => r.Stuck);
        var (low, high) = WilsonInterval(wins, ok.Count);
        double game = ok.Sum(r => r.GameSeconds);
        output.WriteLine(JsonSerializer.Serialize(new
        {
            summary = true,
            level = o.Level,
            runs = ok.Count,
            parallel = o.Parallel,
            wins,
            losses = ok.Count - wins - stuck,
            stuck,
            winRate = Math.Round(wins / (double)ok.Count, 4),
            winRate95Low = Math.Round(low, 4),
            winRate95High = Math.Round(high, 4),
            meanStars = Math.Round(ok.Where(r => r.PlayerWon).Select(r => (double)r.Stars).DefaultIfEmpty(0).Average(), 3),
            meanTurns = Math.Round(ok.Average(r => r.Turns), 2),
            meanScore = Math.Round(ok.Average(r => r.Score), 1),
            gameSeconds = Math.Round(game, 2),
            wallSeconds = Math.Round(wallTotal, 3),
            runsPerSecond = Math.Round(ok.Count / wallTotal, 2),
            speedup = Math.Round(game / wallTotal, 1),
        }));
        return stuck > 0 || errors.Any(e => e is not null) ? 1 : 0;
    }

    /// <summary>The 95 % Wilson score interval of a win rate.</summary>
    public static (double low, double high) WilsonInterval(int wins, int runs)
    {
        if (runs <= 0) return (0, 0);
        const double z = 1.959963984540054;
        double p = wins / (double)runs;
        double d = 1 + z * z / runs;
        double centre = (p + z * z / (2 * runs)) / d;
        double half = z * Math.Sqrt(p * (1 - p) / runs + z * z / (4.0 * runs * runs)) / d;
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    private sealed record Options(int Level, int Runs, int Seed, IReadOnlyList<string>? Deck, int Parallel, int DeckLevel);

    private static bool TryParse(IReadOnlyList<string> args, TextWriter error, out Options options)
    {
        options = new Options(0, 1, 1, null, 1, 0);
        int? level = null;
        int runs = 1, seed = 1, parallel = 1, deckLevel = 0;
        IReadOnlyList<string>? deck = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count) { error.WriteLine($"simulate level: {a} needs a value."); return null; }
                return args[++i];
            }
            bool Int(string name, string? text, int min, out int value)
            {
                value = 0;
                if (text is null) return false;
                if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min) return true;
                error.WriteLine($"simulate level: {name} wants a whole number of at least {min}, not '{text}'.");
                return false;
            }
            switch (a)
            {
                case "--runs":
                    if (!Int("--runs", Next(), 1, out runs)) return false;
                    break;
                case "--seed":
                    if (!Int("--seed", Next(), int.MinValue, out seed)) return false;
                    break;
                case "--deck-level":
                    if (!Int("--deck-level", Next(), 1, out deckLevel)) return false;
                    break;
                case "--parallel":
                    if (!Int("--parallel", Next(), 1, out parallel)) return false;
                    break;
                case "--deck":
                    if (Next() is not { } d) return false;
                    deck = d.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    if (deck.Count is 0 or > ConstantHelper.MAX_CARD_IN_DECK)
                    {
                        error.WriteLine($"simulate level: --deck wants 1 to {ConstantHelper.MAX_CARD_IN_DECK} card keys separated by commas.");
                        return false;
                    }
                    break;
                default:
                    if (level is null && int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) { level = n; break; }
                    if (level is null && !a.StartsWith("--", StringComparison.Ordinal))
                    {
                        error.WriteLine(LaunchCheck.NotALevel("simulate level", a, arenaAllowed: true));
                        return false;
                    }
                    error.WriteLine($"simulate level: unknown option '{a}'.");
                    return false;
            }
        }
        if (level is null)
        {
            error.WriteLine("simulate level: say which level: simulate level N (0 to 50, 9999 for the final level).");
            return false;
        }
        options = new Options(level.Value, runs, seed, deck, parallel, deckLevel);
        return true;
    }
}
