/*
 * Plays a number of battles one after another on consecutive seeds and writes a JSON line for
 * each, then one with totals and means. Run first reads all options, then checks the card keys and
 * the seed, then opens, snapshots and checks the content, so bad input is refused before any
 * battle starts. Each battle goes through BattleSimulation.Run with the same decks and the same
 * content snapshot; the loop keeps just counters and sums for the summary.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Quillmoor.Desktop.Commands;

/// <summary>"simulate battle": the Battle scene played bot against bot, headless.</summary>
public sealed class SimulateBattleCommand : ISimulateVerb
{
    public string Name => "battle";

    public string Help =>
        "simulate battle --seed S [--runs N] [--deck K1,K2,K3,K4] [--opponent K1,...] [--content DIR]" + Environment.NewLine +
        "                    the Battle scene bot against bot, headless: one JSON line per run, then a summary";

    /// <summary>
    /// Returns 2 for bad arguments, 1 when the content cannot be used or a battle had no winner,
    /// and 0 otherwise. An option given twice takes its last value.
    /// </summary>
    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        int? seed = null;
        int runs = 1;
        string? contentDir = null;
        IReadOnlyList<string> deck = Array.Empty<string>(), opp = Array.Empty<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the shared loop index past the value, so the loop does not read it as an
            // option. Null means the error has been printed already, and callers just return.
            string? Next()
            {
                if (i + 1 >= args.Count) { error.WriteLine($"simulate battle: {a} needs a value."); return null; }
                return args[++i];
            }
            switch (a)
            {
                case "--seed":
                    if (Next() is not { } s) return 2;
                    if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var sv)) { error.WriteLine($"simulate battle: --seed wants a whole number of at least {int.MinValue} and at most {int.MaxValue}, not '{s}'."); return 2; }
                    seed = sv;
                    break;
                case "--runs":
                    if (Next() is not { } r) return 2;
                    if (!int.TryParse(r, NumberStyles.Integer, CultureInfo.InvariantCulture, out var rv) || rv < 1) { error.WriteLine($"simulate battle: --runs wants a whole number of at least 1 and at most {int.MaxValue}, not '{r}'."); return 2; }
                    runs = rv;
                    break;
                case "--deck":
                    if (Next() is not { } d) return 2;
                    deck = SplitKeys(d);
                    break;
                case "--content":
                    if (Next() is not { } c) return 2;
                    contentDir = c;
                    break;
                case "--opponent":
                    if (Next() is not { } o) return 2;
                    opp = SplitKeys(o);
                    break;
                default:
                    error.WriteLine($"simulate battle: unknown option '{a}'.");
                    return 2;
            }
        }
        // The catalogue is fetched just when a key was given; without keys there is nothing to
        // look up.
        var catalogue = deck.Count + opp.Count > 0 ? LaunchCheck.CardKeys() : null;
        // The opponent's keys are checked when the player's are in order, so at most one message
        // is printed.
        if ((LaunchCheck.CardKeysError("simulate battle --deck", deck, catalogue) ?? LaunchCheck.CardKeysError("simulate battle --opponent", opp, catalogue)) is { } keyError)
        {
            error.WriteLine(keyError);
            return 2;
        }
        if (seed is null)
        {
            error.WriteLine("simulate battle: --seed S is required, so that a run can be repeated.");
            return 2;
        }

        if (ContentFolder.Open(contentDir, "simulate battle", error) is not { } folder) return 1;
        if (ContentFolder.Snapshot(folder, "simulate battle", error) is not { } content) return 1;
        if (!ContentFolder.Check(content, "simulate battle", error, out _)) return 1;

        int playerWins = 0, opponentWins = 0, undecided = 0;
        long turns = 0;
        double gameSeconds = 0, wallSeconds = 0;
        for (int run = 0; run < runs; run++)
        {
            // The seed wraps instead of throwing: a start of 2147483647 gives -2147483648 for the
            // second run. Any single run can be repeated by passing the seed from its line.
            int runSeed = unchecked(seed.Value + run);
            var clock = Stopwatch.StartNew();
            BattleSimulation.Result result;
            try
            {
                result = BattleSimulation.Run(runSeed, deck, opp, content);
            }
            catch (ArgumentException e)
            {
                // Ends the whole command without a summary; lines of earlier runs have already
                // been written.
                error.WriteLine("simulate battle: " + e.Message);
                return 2;
            }
            double wall = clock.Elapsed.TotalSeconds;
            if (result.Winner == BattleTurn.Player) playerWins++;
            else if (result.Winner == BattleTurn.Opponent) opponentWins++;
            else undecided++;
            turns += result.Turns;
            gameSeconds += result.GameSeconds;
            wallSeconds += wall;
            output.WriteLine(JsonSerializer.Serialize(new
            {
                seed = runSeed,
                winner = SimulateCommand.WinnerName(result.Winner),
                turns = result.Turns,
                gameSeconds = Math.Round(result.GameSeconds, 3),
                wallSeconds = Math.Round(wall, 4),
            }));
        }
        // The means divide by runs, which parsing keeps at 1 or more: 25 turns over 4 runs is
        // 6.25. Speedup is game time over wall time, so 120 s played in 4 s gives 30, and it is 0
        // if no time was measured.
        output.WriteLine(JsonSerializer.Serialize(new
        {
            summary = true,
            runs,
            playerWins,
            opponentWins,
            undecided,
            meanTurns = Math.Round(turns / (double)runs, 2),
            gameSeconds = Math.Round(gameSeconds, 3),
            wallSeconds = Math.Round(wallSeconds, 4),
            speedup = wallSeconds > 0 ? Math.Round(gameSeconds / wallSeconds, 1) : 0,
        }));
        // A single undecided battle makes the exit code 1, so a script notices it without reading
        // the JSON.
        return undecided > 0 ? 1 : 0;
    }

    /// <summary>
    /// Blanks around keys and empty entries are dropped: "a, ,b," gives a and b. A list of commas
    /// gives an empty array, the same as leaving the option out.
    /// </summary>
    private static string[] SplitKeys(string list) =>
        list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
