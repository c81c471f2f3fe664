/*
 * Plays a planned list of bot battles in parallel and turns the results into text reports, CSV
 * files, plots and a console table. Run parses the options, loads one snapshot of the content,
 * lets Plan list the games, has Play fill one outcome slot per game, then calls WriteReports and
 * PrintSummary. Decks and game seeds are fixed in Plan before any thread starts, so thread timing
 * cannot change them. Games that failed with an error are printed and left out of the reports;
 * stuck ones stay in, except in the card rates.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quillmoor.Tools;
using Spectre.Console;

namespace Quillmoor.Desktop.Commands;

/// <summary>
/// "balance": every chosen level played bot against bot with the starting deck and with N more
/// decks, headless on all cores: by default the decks modelled players have on reaching that
/// level (<see cref="PlayerProgress"/>), or random catalogue decks, and the harness's reports written from the results: the level
/// test, the random-deck test and the card rates, plus a CSV of every run, plots of the win rates
/// and a summary table. Seeds come from the run's place in the sweep, and results are gathered in
/// that order, so the same seed writes the same reports whatever the thread count.
/// </summary>
public sealed class BalanceCommand : ICliCommand
{
    /// <summary>
    /// The word that selects this command; the usage line in Help has to start with it for
    /// CommandHelp to find the block.
    /// </summary>
    public string Name => "balance";

    /// <summary>
    /// CommandHelp reads option names out of this text for its spelling hints, so an option missing
    /// here counts as unknown there. The usage must start at the margin and the description lines
    /// must be indented, since that is how the text is split.
    /// </summary>
    public string Help =>
        "balance [--levels A-B,...] [--decks N] [--runs K] [--decks-from progress|catalogue] [--deck-level L] [--parallel P] [--seed S] [--out DIR]" + Environment.NewLine +
        "                    each level with the starting deck and N more decks, K tries each, bot against bot; the decks are" + Environment.NewLine +
        "                    those modelled players hold by that level (progress, see content/Levels/README.md) or random" + Environment.NewLine +
        "                    catalogue decks at card level L: the harness's reports, runs.csv, summary.csv and PNG plots in DIR";

    /// <summary>
    /// The checked result of TryParse. Decks counts the decks beyond the starting one, so 0 leaves
    /// just that; a DeckLevel of 0 sets no card levels for random decks.
    /// </summary>
    internal sealed record Options(List<int> Levels, int Decks, int Runs, int DeckLevel, int Parallel, int Seed, string Out, bool Modelled = true);

    /// <summary>One game of the sweep; <see cref="CardLevels"/> are the deck's card levels slot by slot, when set.</summary>
    internal readonly record struct Job(int Level, int Deck, int Run, int Seed, IReadOnlyList<string>? Cards, IReadOnlyList<int>? CardLevels = null);

    /// <summary>
    /// When Error is set the other results are placeholders of zero, None and empty lists, so
    /// filter on Error before counting anything.
    /// </summary>
    internal readonly record struct Outcome(Job Job, BattleTurn Winner, int Stars, int Turns, double GameSeconds, bool Stuck,
        IReadOnlyList<string> PlayerCards, IReadOnlyList<string> OpponentCards, string? Error);

    /// <summary>
    /// Returns 2 for bad options and 1 when content or reports fail. It also returns 1 when any
    /// game failed or got stuck, even though the reports have been written by then.
    /// </summary>
    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (!TryParse(args, error, out var o)) return 2;
        IContent content;
        try
        {
            content = FolderContent.FindDefault();
        }
        catch (DirectoryNotFoundException e)
        {
            error.WriteLine("quillmoor balance: " + e.Message);
            return 1;
        }
        // From here on the catalogue and all games read the snapshot, not the folder found above.
        if (ContentFolder.Snapshot(content, "quillmoor balance", error) is not { } snapshot) return 1;
        content = snapshot;
        var catalogue = CardLoader.LoadFolder(content, CardLoader.PLAYABLE_FOLDER);
        // Every fault is listed before giving up, and a single one stops the sweep.
        foreach (var fault in catalogue.errors) error.WriteLine("quillmoor balance: card content: " + fault);
        if (catalogue.errors.Count > 0 || catalogue.cards.Count == 0) return 1;
        // Sorted by key so the deck pickers get the cards in the same order however the folder was
        // read; the same random draws then pick the same cards.
        var cards = catalogue.cards.OrderBy(c => c.key, StringComparer.Ordinal).ToList();

        var jobs = Plan(o, cards);
        // One slot per job: each iteration writes its own index, so no lock is needed and the
        // results stand in plan order whatever order the games finish in.
        var outcomes = new Outcome[jobs.Count];
        var clock = Stopwatch.StartNew();
        // Progress goes to the error writer, which keeps the table and file list on the output
        // writer free of it.
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(error) });
        console.Progress().AutoClear(false).Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn())
            .Start(ctx =>
            {
                var task = ctx.AddTask($"{jobs.Count} games on {o.Parallel} threads", maxValue: jobs.Count);
                Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = o.Parallel }, i =>
                {
                    outcomes[i] = Play(jobs[i], content);
                    task.Increment(1);
                });
            });
        // Taken before any report is written, so the speeds printed later cover the games and not
        // the plotting or disk work.
        double wall = clock.Elapsed.TotalSeconds;

        foreach (var failed in outcomes.Where(x => x.Error is not null))
            error.WriteLine($"quillmoor balance: level {failed.Job.Level} deck {failed.Job.Deck} try {failed.Job.Run}: {failed.Error}");

        try
        {
            Directory.CreateDirectory(o.Out);
            // The time stamp goes into the names of the level, deck and rate reports. The CSV
            // files and plots have fixed names, so a later sweep into the same folder writes to
            // the same paths.
            var written = WriteReports(o, outcomes, cards, BalanceRules.Stamp(new SystemClock().Now));
            PrintSummary(output, o, outcomes, written, wall);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"quillmoor balance: could not write the reports to '{o.Out}': {e.Message}");
            return 1;
        }
        return outcomes.Any(x => x.Error is not null || x.Stuck) ? 1 : 0;
    }

    /// <summary>The sweep in report order: per level, the starting deck (deck 0) then the random decks, each tried K times.</summary>
    internal static List<Job> Plan(Options o, IReadOnlyList<CardAsset> cards)
    {
        // With the default 10 decks and 3 runs a level takes (10 + 1) * 3 = 33 games.
        var jobs = new List<Job>();
        foreach (int level in o.Levels)
        {
            for (int deck = 0; deck <= o.Decks; deck++)
            {
                // Null keys and levels stand for the starting deck, and deck 0 keeps them so.
                IReadOnlyList<string>? keys = null;
                IReadOnlyList<int>? levels = null;
                if (deck > 0)
                {
                    // Games are numbered from 1, so -1 gives the deck a place in the mix that no
                    // game uses. The deck depends on seed, level and deck number alone: asking for
                    // more runs, decks or levels leaves the decks already in the sweep as they
                    // were.
                    var random = new System.Random(Mix(o.Seed, level, deck, -1));
                    if (o.Modelled)
                    {
                        var modelled = PlayerProgress.DeckAt(cards, level, random.Next);
                        // Keys and levels come from the same list in the same order, so slot n of
                        // one belongs to slot n of the other.
                        keys = modelled.Select(c => c.card.key).ToList();
                        levels = modelled.Select(c => c.level).ToList();
                    }
                    else
                    {
                        keys = BalanceRules.RegenerateDeck(cards, random.Next).Select(c => c.key).ToList();
                        // Gives every slot the same level; at 0 the levels stay null.
                        if (o.DeckLevel > 0) levels = keys.Select(_ => o.DeckLevel).ToList();
                    }
                }
                // All runs of a deck share the same two lists, and those runs may be on different
                // threads, so code that plays a job must not change them.
                for (int run = 1; run <= o.Runs; run++)
                    jobs.Add(new Job(level, deck, run, Mix(o.Seed, level, deck, run), keys, levels));
            }
        }
        return jobs;
    }

    /// <summary>
    /// Folds the four numbers into one seed, each step depending on the one before, so level 1 deck
    /// 2 and level 2 deck 1 take different paths. The multipliers are odd, which makes each step
    /// reversible in 32 bits: changing one input alone always changes h. Changing a constant or the
    /// order changes every deck and game of a given seed.
    /// </summary>
    private static int Mix(int seed, int level, int deck, int run)
    {
        // The products are meant to wrap at 32 bits, and negative inputs are taken as their bit
        // pattern: a run of -1 becomes 4294967295.
        unchecked
        {
            uint h = (uint)seed * 2654435761u;
            h = (h ^ (uint)level) * 2246822519u;
            h = (h ^ (uint)deck) * 3266489917u;
            h = (h ^ (uint)run) * 668265263u;
            // Clears the top bit, so the seed lies between 0 and int.MaxValue.
            return (int)(h & 0x7FFFFFFF);
        }
    }

    /// <summary>
    /// Plays one game on the calling worker thread. Exceptions that RunErrors can describe become
    /// an outcome with that text, so one bad game does not end the sweep; others pass through and
    /// do end it.
    /// </summary>
    private static Outcome Play(Job job, IContent content)
    {
        HeadlessHost? host = null;
        try
        {
            host = GameRoot.CreateHost(job.Seed, ro =>
            {
                ro.Content = content;
                ro.RethrowExceptions = false;
            }, LevelSimulation.FRAME_TIME);
            var r = LevelSimulation.Run(host, job.Level, job.Cards, LevelSimulation.LIMIT_SECONDS, 0, job.CardLevels);
            // The battle is read while the host is still in use, before the finally block retires
            // it. Without a battle both card lists come out empty.
            var battle = BattleManager.Exists ? BattleManager.Instance : null;
            // Minions without a card are skipped, so the list can be shorter than the side's row
            // of minions.
            IReadOnlyList<string> Keys(Player? side) => side is null ? Array.Empty<string>()
                : side.minions.Where(m => m.card is not null).Select(m => m.card!.key).ToList();
            return new Outcome(job, r.Winner, r.Stars, r.Turns, r.GameSeconds, r.Stuck, Keys(battle?.playerFirst), Keys(battle?.opponent), null);
        }
        catch (Exception e) when (RunErrors.Describe(e) is { } why)
        {
            // The job is kept so the error message can still name the level, deck and try.
            return new Outcome(job, BattleTurn.None, 0, 0, 0, false, Array.Empty<string>(), Array.Empty<string>(), why);
        }
        finally
        {
            // The outcome has been read: the game's runtime lists serve the thread's next game.
            host?.Runtime.Retire();
        }
    }

    /// <summary>Tries until the first win (or all of them) and the game minutes they took.</summary>
    private static (int tries, double minutes) TriesToWin(IEnumerable<Outcome> runs)
    {
        // Tries lost in 120 s and won in 60 s give 2 tries and 3 minutes; a third run is ignored.
        // With no win all runs count, and no runs at all give 0 and 0.
        int tries = 0;
        double minutes = 0;
        // Sorted by run number because the answer depends on which try came first.
        foreach (var run in runs.OrderBy(r => r.Job.Run))
        {
            tries++;
            minutes += run.GameSeconds / 60.0;
            if (run.Winner == BattleTurn.Player) break;
        }
        return (tries, minutes);
    }

    /// <summary>
    /// Writes the files one after another and returns their paths in that order, for the closing
    /// list. If one fails, those already written stay.
    /// </summary>
    internal static List<string> WriteReports(Options o, IReadOnlyList<Outcome> outcomes, IReadOnlyList<CardAsset> cards, string stamp)
    {
        var written = new List<string>();
        var ok = outcomes.Where(x => x.Error is null).ToList();
        // Throws if two cards share a key, so the catalogue's keys must be distinct.
        var byKey = cards.ToDictionary(c => c.key, StringComparer.Ordinal);

        var level = new StringBuilder(BalanceRules.LEVEL_TEST_HEADER);
        var decks = new StringBuilder(BalanceRules.DECK_TEST_HEADER);
        var rates = new List<MinionWinRate>();
        foreach (int index in o.Levels)
        {
            // Deck 0 is the starting deck, and its stuck games count as tries here.
            var (tries, minutes) = TriesToWin(ok.Where(x => x.Job.Level == index && x.Job.Deck == 0));
            level.Append(BalanceRules.LevelTestLine(index, tries, minutes));
            if (o.Decks > 0)
            {
                decks.Append(BalanceRules.DeckTestLevelHeader(index));
                for (int d = 1; d <= o.Decks; d++)
                {
                    var (t, m) = TriesToWin(ok.Where(x => x.Job.Level == index && x.Job.Deck == d));
                    decks.Append(BalanceRules.DeckTestLine(d, t, m));
                }
                decks.Append(BalanceRules.DECK_TEST_LEVEL_FOOTER);
            }
        }
        // A stuck game says nothing about which cards win, so it is left out of the rates.
        foreach (var run in ok.Where(x => !x.Stuck))
        {
            // Keys outside the playable catalogue are passed over, since there is no card to
            // credit.
            var player = run.PlayerCards.Where(byKey.ContainsKey).Select(k => byKey[k]);
            var opponent = run.OpponentCards.Where(byKey.ContainsKey).Select(k => byKey[k]);
            // The first card list is credited with the win. Any result other than a player win
            // puts the opponent's cards first.
            if (run.Winner == BattleTurn.Player) BalanceRules.AddGame(rates, player, opponent);
            else BalanceRules.AddGame(rates, opponent, player);
        }

        void Write(string name, string text)
        {
            string path = BalanceRules.GetSaveFileName(o.Out, name);
            ExportFiles.WriteAtomically(path, Encoding.UTF8.GetBytes(text));
            written.Add(path);
        }
        Write(BalanceRules.LevelTestFile(stamp), level.ToString());
        // Without extra decks the deck report would hold nothing but its header, so no file is
        // made.
        if (o.Decks > 0) Write(BalanceRules.DeckTestFile(stamp), decks.ToString());
        Write(BalanceRules.RateFileName(stamp), BalanceRules.RateFile(rates));

        // Card keys and levels are joined with spaces to keep commas for the columns, and numbers
        // use the invariant culture so a decimal comma cannot split a field.
        var csv = new StringBuilder("level,deck,try,seed,cards,winner,stars,turns,gameSeconds,stuck,opponents,cardLevels\n");
        foreach (var r in ok)
            csv.Append(CultureInfo.InvariantCulture, $"{r.Job.Level},{r.Job.Deck},{r.Job.Run},{r.Job.Seed},{string.Join(' ', r.PlayerCards)},{SimulateCommand.WinnerName(r.Winner)},{r.Stars},{r.Turns},{r.GameSeconds.ToString("0.###", CultureInfo.InvariantCulture)},{(r.Stuck ? 1 : 0)},{string.Join(' ', r.OpponentCards)},{(r.Job.CardLevels is { } l ? string.Join(' ', l) : "")}\n");
        string csvPath = Path.Combine(o.Out, "runs.csv");
        ExportFiles.WriteAtomically(csvPath, Encoding.UTF8.GetBytes(csv.ToString()));
        written.Add(csvPath);

        // Win shares here count every try, unlike the level and deck reports, which stop at the
        // first win; the two can therefore differ for the same games.
        var summary = Summarise(o, ok);
        var table = new StringBuilder("level,startWins,startGames,startLow,startHigh,randomWins,randomGames,randomLow,randomHigh\n");
        foreach (var s in summary)
            table.Append(CultureInfo.InvariantCulture, $"{s.Level},{s.Start.wins},{s.Start.games},{s.Start.low:0.####},{s.Start.high:0.####},{s.Random.wins},{s.Random.games},{s.Random.low:0.####},{s.Random.high:0.####}\n");
        string summaryPath = Path.Combine(o.Out, "summary.csv");
        ExportFiles.WriteAtomically(summaryPath, Encoding.UTF8.GetBytes(table.ToString()));
        written.Add(summaryPath);

        string levelPlot = Path.Combine(o.Out, "winrate_by_level.png");
        ExportFiles.WriteAtomically(levelPlot, BalancePlots.WinRateByLevel(summary, DecksLabel(o)));
        written.Add(levelPlot);
        string cardPlot = Path.Combine(o.Out, "card_winrates.png");
        ExportFiles.WriteAtomically(cardPlot, BalancePlots.CardRates(rates));
        written.Add(cardPlot);
        return written;
    }

    /// <summary>
    /// A win count with the bounds of its confidence interval; low and high are fractions from 0 to
    /// 1, like Rate.
    /// </summary>
    internal readonly record struct Share(int wins, int games, double low, double high)
    {
        /// <summary>
        /// Zero games give 0 instead of a division of zero by zero.
        /// </summary>
        public double Rate => games == 0 ? 0 : wins / (double)games;
    }

    internal readonly record struct LevelSummary(int Level, Share Start, Share Random);

    /// <summary>
    /// Counts player wins over all the given runs; stuck ones stay in the total. An empty set gets
    /// the bounds 0 and 0 without asking for an interval.
    /// </summary>
    private static Share ShareOf(IEnumerable<Outcome> runs)
    {
        var list = runs.ToList();
        int wins = list.Count(r => r.Winner == BattleTurn.Player);
        var (low, high) = list.Count == 0 ? (0, 0) : SimulateLevelCommand.WilsonInterval(wins, list.Count);
        return new Share(wins, list.Count, low, high);
    }

    /// <summary>
    /// Keeps the order the levels were asked for, and pools all extra decks of a level into one
    /// share. The CSV, the plot and the printed table all build on this.
    /// </summary>
    internal static List<LevelSummary> Summarise(Options o, IReadOnlyList<Outcome> ok) =>
        o.Levels.Select(l => new LevelSummary(l,
            ShareOf(ok.Where(x => x.Job.Level == l && x.Job.Deck == 0)),
            ShareOf(ok.Where(x => x.Job.Level == l && x.Job.Deck > 0)))).ToList();

    private static void PrintSummary(TextWriter output, Options o, IReadOnlyList<Outcome> outcomes, IReadOnlyList<string> written, double wall)
    {
        var ok = outcomes.Where(x => x.Error is null).ToList();
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(output), Ansi = AnsiSupport.Detect, ColorSystem = ColorSystemSupport.Detect });
        var table = new Table().AddColumn("level").AddColumn(new TableColumn("starting deck").RightAligned()).AddColumn(new TableColumn(DecksLabel(o)).RightAligned());
        // Cells are wrapped in Text because plain strings are read as Spectre markup, and the
        // square brackets around the interval would be taken for a style tag.
        foreach (var s in Summarise(o, ok))
            table.AddRow(new Spectre.Console.Text(s.Level.ToString(CultureInfo.InvariantCulture)), new Spectre.Console.Text(Cell(s.Start)), new Spectre.Console.Text(Cell(s.Random)));
        console.Write(table);
        double game = ok.Sum(x => x.GameSeconds);
        // 320 games in 40 s on 8 threads print as 8.0 games/s and 1.00 per thread. The last figure
        // is simulated seconds per real second.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{ok.Count} games in {wall:0.0} s on {o.Parallel} threads: {ok.Count / wall:0.0} games/s, {ok.Count / wall / o.Parallel:0.00} per thread; {game / wall:0} game seconds per second."));
        foreach (var path in written) output.WriteLine("wrote " + path);

        // 6 wins of 12 with bounds 0.25 and 0.75 read "50% [25-75] of 12"; a dash marks a level
        // with no games, so it is not mistaken for 0%.
        static string Cell(Share s) => s.games == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{s.Rate * 100:0}% [{s.low * 100:0}-{s.high * 100:0}] of {s.games}");
    }

    /// <summary>
    /// On failure the message has been written and o is null, so the caller must stop. A repeated
    /// option is not refused: the last one counts.
    /// </summary>
    private static bool TryParse(IReadOnlyList<string> args, TextWriter error, out Options o)
    {
        // Without --levels the sweep covers the normal levels, from 1 to the last.
        var levels = Enumerable.Range(1, ConstantHelper.LAST_NORMAL_LEVEL_INDEX).ToList();
        int decks = 10, runs = 3, deckLevel = 0, parallel = Environment.ProcessorCount, seed = 1;
        // On by default, so --deck-level is refused unless --decks-from catalogue is given too.
        // That is tested after the loop, so the two may come in either order.
        bool modelled = true;
        string outDir = "balance";
        o = null!;
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            // Each option here takes a value, so this test comes before the name is looked at; an
            // unknown word at the very end is reported as lacking a value. The next word is taken
            // whatever it starts with, which lets "--levels -9999" through.
            if (i + 1 >= args.Count) return Fail($"{name} needs a value.");
            string value = args[++i];
            switch (name)
            {
                case "--levels":
                    if (ParseLevels(value) is not { } list) return Fail($"--levels takes levels and ranges separated by commas (1-50,9999,-9999), not '{value}'.");
                    levels = list;
                    break;
                case "--decks":
                    if (!Int(value, 0, 1000, out decks)) return Fail($"--decks takes 0 to 1000 random decks a level, not '{value}'.");
                    break;
                case "--runs":
                    if (!Int(value, 1, 100, out runs)) return Fail($"--runs takes 1 to 100 tries a deck, not '{value}'.");
                    break;
                case "--decks-from":
                    if (value is not ("progress" or "catalogue")) return Fail($"--decks-from takes progress (the decks players hold by each level) or catalogue (random decks), not '{value}'.");
                    modelled = value == "progress";
                    break;
                case "--deck-level":
                    if (!Int(value, 0, 20, out deckLevel)) return Fail($"--deck-level takes 0 (as collected) to 20, not '{value}'.");
                    break;
                case "--parallel":
                    if (!Int(value, 1, 1024, out parallel)) return Fail($"--parallel takes 1 to 1024 threads, not '{value}'.");
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed)) return Fail($"--seed takes a whole number, not '{value}'.");
                    break;
                case "--out":
                    if (string.IsNullOrWhiteSpace(value)) return Fail("--out takes a folder.");
                    outDir = value;
                    break;
                default:
                    return Fail($"unknown option '{name}'.");
            }
        }
        // Modelled decks carry their own card levels; one level for all belongs to random decks.
        if (modelled && deckLevel > 0) return Fail("--deck-level sets the card level of random decks: use it with --decks-from catalogue.");
        o = new Options(levels, decks, runs, deckLevel, parallel, seed, outDir, modelled);
        return true;

        // Returns false so that a caller can report and leave in one statement. The usage repeats
        // the first line of Help, so the two need the same edits.
        bool Fail(string message)
        {
            error.WriteLine("quillmoor balance: " + message + " Usage: quillmoor balance [--levels A-B,...] [--decks N] [--runs K] [--decks-from progress|catalogue] [--deck-level L] [--parallel P] [--seed S] [--out DIR]");
            return false;
        }
        // Digits alone are accepted: "+5", "-1" and " 5" fail, as does a number too large for an
        // int. Both bounds are included.
        static bool Int(string v, int min, int max, out int n) =>
            int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= min && n <= max;
    }

    /// <summary>What the N decks are, for the table and the plot.</summary>
    internal static string DecksLabel(Options o) =>
        o.Modelled ? "modelled decks (player progress)"
        : o.DeckLevel > 0 ? $"random decks at card level {o.DeckLevel.ToString(CultureInfo.InvariantCulture)}" : "random decks";

    /// <summary>
    /// Reads single levels and ranges, in the order given: "3,1-4" gives 3, 1, 2, 4. One part that
    /// is malformed or out of range rejects the whole list with null.
    /// </summary>
    internal static List<int>? ParseLevels(string value)
    {
        var list = new List<int>();
        foreach (var part in value.Split(',', StringSplitOptions.TrimEntries))
        {
            // The search starts at the second character, so a leading minus is a sign and not a
            // range: "-9999" is one level, while "1-50" has its dash at 1.
            int dash = part.IndexOf('-', 1);
            if (dash > 0)
            {
                if (!int.TryParse(part[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out int a)
                    || !int.TryParse(part[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int b)
                    || a > b || b > ConstantHelper.LAST_NORMAL_LEVEL_INDEX)
                    return null;
                // Repeats are dropped because reports pick outcomes by level number: a level
                // listed twice would be played twice with the same seeds and counted double in
                // both of its lines.
                for (int l = a; l <= b; l++) if (!list.Contains(l)) list.Add(l);
            }
            else if (int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int one)
                && (one is >= 0 and <= ConstantHelper.LAST_NORMAL_LEVEL_INDEX || one == ConstantHelper.FINAL_LEVEL_INDEX || one == Constant.Level.ArenaLevelIndex))
            {
                // A single number may also be the final or the arena level. A range cannot go past
                // the last normal level.
                if (!list.Contains(one)) list.Add(one);
            }
            else return null;
        }
        return list.Count == 0 ? null : list;
    }
}
