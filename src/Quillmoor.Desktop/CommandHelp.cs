using System.Text;
using System.Text.RegularExpressions;
using Quillmoor.Desktop.Commands;

namespace Quillmoor.Desktop;

/// <summary>
/// Help for one command, and the hint after a misspelt option. Both read the command's own help
/// lines, so what a command says it takes is what the hints and the shell completion offer.
/// </summary>
public static partial class CommandHelp
{
    /// <summary>True when the words after a verb ask for its help ("--help" or "-h").</summary>
    public static bool Asked(IReadOnlyList<string> args)
    {
        foreach (var a in args)
            if (a is "--help" or "-h") return true;
        return false;
    }

    /// <summary>
    /// The command's usage: with sub-command words before --help ("simulate battle --help"),
    /// only the usages that start with them; all of the command's usages otherwise.
    /// </summary>
    public static string Text(ICliCommand command, IReadOnlyList<string> args)
    {
        var words = new List<string> { command.Name };
        foreach (var a in args)
        {
            if (a.StartsWith('-')) break;
            words.Add(a);
        }
        var blocks = Blocks(command.Help);
        for (int n = words.Count; n >= 1; n--)
        {
            string prefix = string.Join(' ', words.Take(n));
            var chosen = blocks.Where(b => b.usage == prefix || b.usage.StartsWith(prefix + " ", StringComparison.Ordinal)).ToList();
            if (chosen.Count == 0) continue;
            var sb = new StringBuilder();
            sb.AppendLine("Usage:");
            foreach (var b in chosen) CommandLine.AppendVerbHelp(sb, b.text);
            sb.AppendLine();
            sb.AppendLine("Exit codes: 0 success, 1 failure while running, 2 bad usage.");
            return sb.ToString();
        }
        return "Usage:\n" + command.Help + "\n";
    }

    /// <summary>Every option ("--runs") the command's help names.</summary>
    public static IReadOnlyList<string> OptionsOf(ICliCommand command) =>
        OptionName().Matches(command.Help).Select(m => m.Value).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();

    /// <summary>The sub-command words the help names right after the verb ("battle", "level").</summary>
    public static IReadOnlyList<string> SubcommandsOf(ICliCommand command)
    {
        var list = new List<string>();
        foreach (var (usage, _) in Blocks(command.Help))
        {
            var parts = usage.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 1 && SubcommandWord().IsMatch(parts[1]) && !list.Contains(parts[1])) list.Add(parts[1]);
        }
        return list;
    }

    /// <summary>
    /// "Did you mean '--runs'?" for the first option the command's help does not name, when one
    /// it names is close; null when every option is known or none is close.
    /// </summary>
    public static string? Suggestion(ICliCommand command, IReadOnlyList<string> args)
    {
        var known = OptionsOf(command);
        foreach (var a in args)
        {
            if (!a.StartsWith("--", StringComparison.Ordinal) || a == "--") continue;
            string name = a.Split('=', 2)[0];
            if (known.Contains(name)) continue;
            return Nearest(name, known) is { } near ? $"quillmoor {command.Name}: did you mean '{near}' for '{name}'?" : null;
        }
        return null;
    }

    /// <summary>The candidate nearest to <paramref name="word"/> by edits, when it is close enough to be a slip.</summary>
    public static string? Nearest(string word, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var c in candidates)
        {
            int d = Distance(word, c);
            if (d < bestDistance) (best, bestDistance) = (c, d);
        }
        // A slip is a few letters: two for short names, a third of the name for long ones.
        int allowed = Math.Max(2, word.Length / 3);
        return best is not null && bestDistance <= allowed ? best : null;
    }

    /// <summary>Edit distance with adjacent swaps ("--rnus" is one slip from "--runs").</summary>
    internal static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }

    /// <summary>The help split into usages, each with its description lines.</summary>
    private static List<(string usage, string text)> Blocks(string help)
    {
        var blocks = new List<(string usage, string text)>();
        foreach (var line in help.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (char.IsWhiteSpace(line[0]) && blocks.Count > 0)
            {
                var last = blocks[^1];
                blocks[^1] = (last.usage, last.text + "\n" + line);
                continue;
            }
            int gap = line.IndexOf("   ", StringComparison.Ordinal);
            string usage = (gap < 0 ? line : line[..gap]).Trim();
            blocks.Add((usage, line));
        }
        return blocks;
    }

    [GeneratedRegex(@"--[a-z][a-z0-9-]*")]
    private static partial Regex OptionName();

    [GeneratedRegex(@"^[a-z][a-z-]*$")]
    private static partial Regex SubcommandWord();
}
