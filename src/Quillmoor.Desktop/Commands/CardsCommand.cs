/*
 * Implements a console command that prints either a table of cards or the chances of drawing them
 * from a box. Run parses the arguments, chooses the content folder, loads the cards once and then
 * follows one of the two paths. FormatTable and FormatOdds only build strings, leaving the writing
 * and the exit code to Run. Bad arguments, including a named content folder that doesn't exist,
 * give 2; content faults or a default folder that can't be found give 1. A player record that
 * can't be read passes on the code of its reader.
 */
using System.Globalization;
using System.Text;

namespace Quillmoor.Desktop.Commands;

/// <summary>
/// Lists the card catalogue as a table: each card at level 1 and at its rarity's top level, with
/// the balance estimate, so content authors see the effect of an edit at once. Faults found in
/// the content are printed to the error stream and make the exit code 1.
/// </summary>
public sealed class CardsCommand : ICliCommand
{
    public string Name => "cards";

    /// <summary>
    /// Shared by the help text and the error messages, so a new option needs adding here once as
    /// well as in the parsing loop.
    /// </summary>
    private const string USAGE = "cards [--content DIR] [--odds [--data-dir DIR] [--dev|--release]]";

    public string Help =>
        USAGE + "\n" +
        "                             list the card catalogue (key, name, element, rarity, hp and attacks at\n" +
        "                             level 1 and at the top level); content faults go to stderr, exit 1.\n" +
        "                             --odds: the published treasure box odds, by rarity and by card, for a\n" +
        "                             new player or for the player record in --data-dir";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // Null means that the option was not given, which the check after the loop relies on. For
        // development it also differs from false, which stands for --release; if both flags
        // appear, the last one wins.
        string? folder = null;
        string? dataDir = null;
        bool odds = false;
        bool? development = null;
        for (int i = 0; i < args.Count; i++)
        {
            // An option at the end of the line has no value, fails this test and drops to the last
            // branch, which reports that it needs a folder. The ++i in the body steps over the
            // value so that it isn't parsed as an option.
            if (args[i] == "--content" && i + 1 < args.Count)
            {
                folder = args[++i];
            }
            else if (args[i] == "--data-dir" && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                dataDir = args[++i];
            }
            else if (args[i] == "--odds")
            {
                odds = true;
            }
            else if (args[i] is "--dev" or "--release")
            {
                development = args[i] == "--dev";
            }
            else
            {
                error.WriteLine(args[i] is "--content" or "--data-dir"
                    ? $"quillmoor cards: {args[i]} needs a folder."
                    : $"quillmoor cards: unknown option '{args[i]}'. Usage: quillmoor {USAGE}");
                return 2;
            }
        }
        // Checked only after the loop, so --odds may stand before or after the options that depend
        // on it.
        if (!odds && (dataDir is not null || development is not null))
        {
            error.WriteLine($"quillmoor cards: --data-dir, --dev and --release go with --odds. Usage: quillmoor {USAGE}");
            return 2;
        }

        IContent content;
        if (folder is null)
        {
            // The default lookup reports failure by exception, which becomes a message and exit
            // code 1 here. A folder named by the user is tested up front instead and counts as a
            // usage error.
            try
            {
                content = FolderContent.FindDefault();
            }
            catch (DirectoryNotFoundException e)
            {
                error.WriteLine("quillmoor cards: " + e.Message);
                return 1;
            }
        }
        else
        {
            if (!Directory.Exists(folder))
            {
                error.WriteLine($"quillmoor cards: no folder '{folder}'; give the content folder that holds Cards/Playable.");
                return 2;
            }
            content = new FolderContent(folder);
        }

        var report = CardLoader.LoadFolder(content, CardLoader.PLAYABLE_FOLDER);
        if (odds)
        {
            // Faults don't stop the odds: they are printed first, the odds are worked out from the
            // cards that did load, and the exit code is still 1.
            foreach (var e in report.errors) error.WriteLine(e);
            // Copies held, by card key, compared case-sensitively. It stays empty without a player
            // record, and the lookup below then yields 0 for each card.
            var held = new Dictionary<string, int>(StringComparer.Ordinal);
            string whose = "a new player (no cards held)";
            if (dataDir is not null)
            {
                // Only a code other than ExitOk ends the command. A record that was read but
                // didn't pass its check is still used, and the heading says so.
                int code = SaveCommand.TryReadRecord(dataDir, development, error, out var record, out var passed, null, "quillmoor cards: ");
                if (code != Program.ExitOk) return code;
                foreach (var stored in record.cards)
                    if (stored.key.StartsWith("NumberOf", StringComparison.Ordinal)) held[stored.key["NumberOf".Length..]] = stored.quantity;
                whose = "the player record in '" + DataFolders.Resolve(dataDir).Data + "'" + (passed ? "" : " (which fails its check)");
            }
            output.Write(FormatOdds(report.cards, key => held.TryGetValue(key, out var q) ? q : 0, whose));
            return report.errors.Count > 0 ? 1 : 0;
        }
        output.Write(FormatTable(report.cards));
        output.WriteLine($"{report.cards.Count} cards in {report.files.Count} files; {Summary(report.cards)}.");
        foreach (var e in report.errors) error.WriteLine(e);
        if (report.errors.Count > 0)
        {
            error.WriteLine($"{report.errors.Count} content faults; the cards they name are left out of the game.");
            return 1;
        }
        return 0;
    }

    /// <summary>The table, one line per card, columns padded to their widest cell.</summary>
    public static string FormatTable(IReadOnlyList<CardAsset> cards)
    {
        var rows = new List<string[]>
        {
            new[] { "key", "name", "element", "rarity", "type", "hp", "attacks at level 1", "top", "hp", "attacks at top level", "power" },
        };
        foreach (var card in cards)
        {
            var first = MinionLevelHelper.GetMinionInfoByLevel(card, 1);
            // Asks for a level beyond any real one to get the highest; the level reached is read
            // back from top.level for the table.
            var top = MinionLevelHelper.GetMinionInfoByLevel(card, int.MaxValue);
            // A card lacking the data for either level gets no row, since half its cells would
            // have nothing to show.
            if (first is null || top is null) continue;
            // The cells must keep the header's order and number: widths is sized from the header,
            // and the right-aligned columns below are picked by position.
            rows.Add(new[]
            {
                card.key,
                card.minionName,
                card.Element.ToString(),
                card.Rarity.ToString(),
                card.TypeOfCard.ToString(),
                Num(first.max_hp),
                Attacks(first, card.Element),
                Num(top.level),
                Num(top.max_hp),
                Attacks(top, card.Element),
                Num((int)MathF.Round(CardRules.EstimatePower(first))) + " > " + Num((int)MathF.Round(CardRules.EstimatePower(top))),
            });
        }

        // The header row takes part in the measuring, so a column is never narrower than its
        // title.
        var widths = new int[rows[0].Length];
        foreach (var row in rows)
            for (int c = 0; c < row.Length; c++)
                widths[c] = Math.Max(widths[c], row[c].Length);
        var sb = new StringBuilder();
        foreach (var row in rows)
        {
            for (int c = 0; c < row.Length; c++)
            {
                // The first hp, the top level and the second hp, counted from 0. A column inserted
                // before them shifts these numbers.
                bool numeric = c is 5 or 7 or 8;
                string cell = numeric ? row[c].PadLeft(widths[c]) : row[c].PadRight(widths[c]);
                // The last cell loses its padding so that lines don't end in spaces. The line
                // break is a plain '\n', so the text is the same on each platform.
                sb.Append(c == row.Length - 1 ? cell.TrimEnd() : cell + "  ");
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static string Attacks(MinionLevelInfo info, Element element)
    {
        var parts = new List<string>();
        // The card's element is converted to the kind of value an attack carries, so that the two
        // can be compared below.
        var own = ContextHelper.GetMatchValueByElement(element);
        foreach (var atk in info.attacks)
        {
            // Taunt shows no number, and Awake shows its damage only for the Quick ability,
            // otherwise just the ability's name. A card with both might read "Taunt + Awake Quick
            // 3".
            string text = atk.attackType switch
            {
                AttackType.Taunt => "Taunt",
                AttackType.Awake => atk.awakeAbility == AwakeAbility.Quick ? "Awake Quick " + Num(atk.damage) : "Awake " + atk.awakeAbility,
                AttackType.Special => atk.specialType + " " + Num(atk.damage),
                _ => atk.attackType + " " + Num(atk.damage),
            };
            // The colour that fires an attack is worth showing only when it is not the card's own.
            if (atk.element != own && atk.attackType != AttackType.Awake) text += $" ({atk.element})";
            parts.Add(text);
        }
        return string.Join(" + ", parts);
    }

    /// <summary>The odds as the game publishes them: per rarity, then per card, for copies held as given.</summary>
    public static string FormatOdds(IReadOnlyList<CardAsset> cards, Func<string, int> held, string whose)
    {
        var sb = new StringBuilder();
        sb.Append("Treasure box odds for ").Append(whose).Append('\n');
        sb.Append("A box holds ").Append(Num(TreasureRules.CARDS_PER_BOX)).Append(" cards, each drawn on its own: first its rarity, then a card of that rarity;\n");
        sb.Append("a card held more than ").Append(Num(DeckManager.RANDOM_PREFER_MAX_QUANTITY)).Append(" times is drawn again, so cards held 3 times or fewer come first.\n\n");
        sb.Append("rarity      per card  cards\n");
        foreach (var rarity in TreasureOdds.Rarities)
        {
            // Unplayable cards and those of type None are left out of the count. The chance beside
            // it belongs to the whole rarity: that one drawn card is of this rarity, not that it
            // is a particular card.
            int count = cards.Count(c => !c.unplayable && c.Rarity == rarity && c.TypeOfCard != TypesOfCards.None);
            sb.Append(rarity.ToString().PadRight(10)).Append(Percent(TreasureOdds.RarityChance(rarity)).PadLeft(10)).Append("  ").Append(Num(count)).Append('\n');
        }
        var rows = new List<string[]> { new[] { "key", "name", "rarity", "held", "per card", "in a box" } };
        // Compute asks for the copies held through the callback, by card key, so it needs no
        // knowledge of the player record. Rows keep the order in which it returns them.
        foreach (var o in TreasureOdds.Compute(cards, c => held(c.key)))
            rows.Add(new[] { o.card.key, o.card.minionName, o.card.Rarity.ToString(), Num(o.held), Percent(o.perCard), Percent(o.perBox) });
        var widths = new int[rows[0].Length];
        foreach (var row in rows)
            for (int c = 0; c < row.Length; c++) widths[c] = Math.Max(widths[c], row[c].Length);
        sb.Append('\n');
        foreach (var row in rows)
        {
            for (int c = 0; c < row.Length; c++)
            {
                // The columns from the fourth on, held and the two chances, are numbers and line
                // up on the right.
                bool numeric = c >= 3;
                string cell = numeric ? row[c].PadLeft(widths[c]) : row[c].PadRight(widths[c]);
                sb.Append(c == row.Length - 1 ? cell.TrimEnd() : cell + "  ");
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Takes a fraction, not a percentage: 0.0125 becomes "1.2500 %". The fixed four decimals keep
    /// the points aligned once the cells are padded on the left.
    /// </summary>
    private static string Percent(double chance) => (chance * 100).ToString("0.0000", CultureInfo.InvariantCulture) + " %";

    private static string Summary(IReadOnlyList<CardAsset> cards)
    {
        var parts = new List<string>();
        foreach (var rarity in new[] { RarityOptions.Common, RarityOptions.Uncommon, RarityOptions.Rare, RarityOptions.Epic })
            parts.Add($"{rarity} {Num(cards.Count(c => c.Rarity == rarity))}");
        // Bosses are counted by type, separately from the rarities, so a boss of a listed rarity
        // appears in both figures and the parts need not add up to the total.
        parts.Add($"bosses {Num(cards.Count(c => c.TypeOfCard == TypesOfCards.Boss))}");
        return string.Join(", ", parts);
    }

    /// <summary>
    /// The invariant culture keeps the output independent of the machine's regional settings.
    /// </summary>
    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);
}
