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

    private const string USAGE = "cards [--content DIR]";

    public string Help =>
        USAGE + "        list the card catalogue (key, name, element, rarity, hp and attacks at\n" +
        "                             level 1 and at the top level); content faults go to stderr, exit 1";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        string? folder = null;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--content" && i + 1 < args.Count)
            {
                folder = args[++i];
            }
            else
            {
                error.WriteLine(args[i] == "--content"
                    ? "quillmoor cards: --content needs a folder."
                    : $"quillmoor cards: unknown option '{args[i]}'. Usage: quillmoor {USAGE}");
                return 2;
            }
        }

        IContent content;
        if (folder is null)
        {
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
        // The placeholder cards are part of the catalogue the game reads.
        CardLoader.LoadPlaceholders(content, report.errors);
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
            var top = MinionLevelHelper.GetMinionInfoByLevel(card, int.MaxValue);
            if (first is null || top is null) continue;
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

        var widths = new int[rows[0].Length];
        foreach (var row in rows)
            for (int c = 0; c < row.Length; c++)
                widths[c] = Math.Max(widths[c], row[c].Length);
        var sb = new StringBuilder();
        foreach (var row in rows)
        {
            for (int c = 0; c < row.Length; c++)
            {
                bool numeric = c is 5 or 7 or 8;
                string cell = numeric ? row[c].PadLeft(widths[c]) : row[c].PadRight(widths[c]);
                sb.Append(c == row.Length - 1 ? cell.TrimEnd() : cell + "  ");
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static string Attacks(MinionLevelInfo info, Element element)
    {
        var parts = new List<string>();
        var own = ContextHelper.GetMatchValueByElement(element);
        foreach (var atk in info.attacks)
        {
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

    private static string Summary(IReadOnlyList<CardAsset> cards)
    {
        var parts = new List<string>();
        foreach (var rarity in new[] { RarityOptions.Common, RarityOptions.Uncommon, RarityOptions.Rare, RarityOptions.Epic })
            parts.Add($"{rarity} {Num(cards.Count(c => c.Rarity == rarity))}");
        parts.Add($"bosses {Num(cards.Count(c => c.TypeOfCard == TypesOfCards.Boss))}");
        return string.Join(", ", parts);
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);
}
