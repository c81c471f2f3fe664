/*
 * Turns the program's argument words into one immutable request: play a game with launch options,
 * run a verb, or show help or the version. Parse reads left to right and stops at the first word
 * that is no option; that word must be a known verb, and the words after it are passed on unread.
 * The Options table drives both recognition in Parse and the listing in HelpText, while the switch
 * in Parse gives each value its meaning. Mistakes come back as an Error message in the request,
 * and the first one found ends the parse.
 */
using System.Globalization;
using System.Text;

namespace Quillmoor.Desktop;

/// <summary>What the command line asked for: play (with launch options), a verb, or help.</summary>
public sealed record CommandLineRequest
{
    /// <summary>
    /// Filled from the options when a game is to be played; a request that carries a verb or an
    /// error leaves it at the defaults.
    /// </summary>
    public LaunchOptions Launch { get; init; } = LaunchOptions.Default;

    /// <summary>The verb's name when a verb was given; null to play.</summary>
    public string? Verb { get; init; }

    /// <summary>The words after the verb, handed to it unchanged.</summary>
    public IReadOnlyList<string> VerbArgs { get; init; } = Array.Empty<string>();

    /// <summary>
    /// Takes precedence over the version: when both are asked for, Parse sets this one and leaves
    /// ShowVersion false.
    /// </summary>
    public bool ShowHelp { get; init; }

    /// <summary>--version: print the version and the commit, then stop.</summary>
    public bool ShowVersion { get; init; }

    /// <summary>What was wrong with the command line; null when it was fine.</summary>
    public string? Error { get; init; }
}

/// <summary>
/// Reads the program's global options (the ones that shape a played game) and finds the verb.
/// Options take their value as the next word or after '=' ("--seed 7", "--seed=7").
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// The help line of --deck spells out "one to four" and four sample keys as plain text, so a
    /// change of this limit has to be carried there by hand.
    /// </summary>
    public const int MaxDeck = ConstantHelper.MAX_CARD_IN_DECK;
    /// <summary>
    /// Checked by --opponent in Parse; its help line also states the limit in words.
    /// </summary>
    public const int MaxOpponents = 4;

    /// <summary>One global option: its name, the value it takes ("" for a switch) and its help line.</summary>
    public sealed record Option(string Name, string Value, string Help);

    /// <summary>
    /// A new option needs a row here and a case in Parse's switch: without the row it is refused as
    /// unknown, and without the case it is accepted but changes nothing. An empty Value marks a
    /// switch, which Parse refuses to give a value. HelpText lists the rows in this order.
    /// </summary>
    public static readonly IReadOnlyList<Option> Options = new Option[]
    {
        new("--data-dir", "DIR", "keep saves and settings in DIR (created when missing) instead of ~/.local/share/Quillmoor"),
        new("--seed", "N", "seed the game's random generator with N, so a run can be repeated"),
        new("--dev", "", "run as a development build (developer shortcuts and scenes)"),
        new("--scene", "NAME", "open the scene NAME first (the default is the start-up: name entry, title, then the map)"),
        new("--level", "N", "play level N at once (opens the \"Game\" scene on it)"),
        new("--deck", "K1,K2,K3,K4", "play with these card keys (one to four) as the player's deck instead of the saved one"),
        new("--opponent", "K1,...", "face these card keys (one to four) instead of the level's opponents"),
        new("--autoplay", "", "let the bot play your side too, to watch a level or battle play itself"),
        new("--screenshot", "FILE", "save a PNG of the window to FILE, then quit (the bot plays your side meanwhile)"),
        new("--after", "SECONDS", "take the screenshot after this many seconds of play (default 0: the first frame)"),
        new("--record", "FILE", "write a record of play to FILE: one JSON line per game event, for 'quillmoor replay FILE'"),
        new("--cloud", "URL", "keep the cloud copy on the cloud service at URL (default: the game's own, started on this machine)"),
        new("--version", "", "print the version and the commit it was built from"),
        new("--help", "", "show this help"),
    };

    /// <summary>
    /// Each accepted option replaces launch with a changed copy, so nothing outside sees a
    /// half-read command line. Rules that involve two options wait until the loop has ended,
    /// because the options may come in either order.
    /// </summary>
    public static CommandLineRequest Parse(IReadOnlyList<string> args, IEnumerable<string> verbs)
    {
        // Ordinal comparison makes verbs case-sensitive: "Simulate" does not match "simulate".
        var verbSet = new HashSet<string>(verbs, StringComparer.Ordinal);
        // Holds the game-shaping options met so far. It catches repeats, and it tells whether any
        // such option stood before a verb.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var launch = LaunchOptions.Default;
        bool help = false;
        bool version = false;
        // Kept apart from the launch options because "--after 0" gives the same value as the
        // documented default, so the value alone cannot show that the option was typed.
        bool afterGiven = false;

        for (int i = 0; i < args.Count; i++)
        {
            string word = args[i];
            // Two dashes make an option. A word with a single dash, such as "-h", therefore goes
            // down this branch and is looked up as a command name.
            if (!word.StartsWith("--", StringComparison.Ordinal) || word == "--")
            {
                if (word == "--") return Fail("'--' is not an option; nothing may follow the options.");
                if (!verbSet.Contains(word))
                    return Fail($"Unknown command '{word}'." + (verbSet.Count > 0 ? $" Commands: {string.Join(", ", verbSet.Order(StringComparer.Ordinal))}." : ""));
                // Tested before the complaint below, so "--seed 7 --help simulate" shows the help
                // instead of objecting to --seed. The verb must still be a known one to get this
                // far.
                if (help) return new CommandLineRequest { ShowHelp = true };
                if (seen.Count > 0)
                    return Fail($"{string.Join(", ", seen.Order(StringComparer.Ordinal))} shape a played game and cannot go before '{word}'; give the command its own options after its name (see --help).");
                // For "simulate --seed 3" i is 0, so rest has 3 - 0 - 1 = 2 words: "--seed" and
                // "3". They are not checked here, which lets a verb have options of the same names
                // with meanings of its own.
                var rest = new string[args.Count - i - 1];
                for (int j = 0; j < rest.Length; j++) rest[j] = args[i + 1 + j];
                return new CommandLineRequest { Verb = word, VerbArgs = rest };
            }

            string name = word;
            string? inline = null;
            // The first '=' splits the word, so a value may hold more of them: "--data-dir=a=b"
            // gives the name "--data-dir" and the value "a=b".
            int eq = word.IndexOf('=');
            if (eq > 0)
            {
                name = word[..eq];
                inline = word[(eq + 1)..];
            }

            Option? option = null;
            foreach (var o in Options)
                if (o.Name == name) option = o;
            if (option is null)
            {
                // Compares the name without its value, so a long value cannot spoil the match.
                // "--sede" is one adjacent swap away from "--seed" and gets that suggestion.
                string? near = CommandHelp.Nearest(name, Options.Select(o => o.Name));
                return Fail($"Unknown option '{name}'." + (near is null ? "" : $" Did you mean '{near}'?") + " See --help for the options.");
            }
            if (!seen.Add(name)) return Fail($"{name} is given more than once.");
            if (name == "--help")
            {
                help = true;
                // Taken out again so that --help may be repeated and does not count as a
                // game-shaping option when a verb follows. The loop goes on, so a mistake later in
                // the line is still reported in place of the help.
                seen.Remove(name);
                continue;
            }
            if (name == "--version")
            {
                version = true;
                // Treated like --help: repeats are allowed, and it does not block a verb.
                seen.Remove(name);
                continue;
            }

            string value = "";
            if (option.Value.Length > 0)
            {
                // A next word starting with "--" is taken for another option, not for the value,
                // so "--scene --dev" reports a missing value. A single dash is let through for
                // negative numbers: "--seed -5" works. A value that does start with two dashes has
                // to be joined with '='. The increment of i skips the word just used.
                if (inline is not null) value = inline;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else return Fail($"{name} needs a value: {name} {option.Value}.");
            }
            else if (inline is not null)
            {
                return Fail($"{name} takes no value.");
            }

            switch (name)
            {
                case "--cloud":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var cloudUri) || (cloudUri.Scheme != Uri.UriSchemeHttp && cloudUri.Scheme != Uri.UriSchemeHttps))
                        return Fail($"--cloud '{value}' is not an http or https address (for example http://127.0.0.1:8787/).");
                    launch = launch with { CloudUrl = cloudUri.ToString() };
                    break;
                case "--data-dir":
                    if (string.IsNullOrWhiteSpace(value)) return Fail("--data-dir needs a folder name.");
                    // GetFullPath below throws on a null character, so it is turned into an
                    // ordinary error message first.
                    if (value.IndexOf('\0') >= 0) return Fail("--data-dir holds a character no folder name may contain.");
                    // Made absolute now, against the current folder, so a later change of working
                    // directory does not move the saves.
                    launch = launch with { DataDir = Path.GetFullPath(value) };
                    break;
                case "--seed":
                    // The style allows a sign but no spaces or digit separators, and the invariant
                    // culture reads the same text alike on every machine. Numbers beyond 32 bits
                    // fail here too.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return Fail($"--seed needs a whole number from {int.MinValue} to {int.MaxValue}, not '{value}'.");
                    launch = launch with { Seed = seed };
                    break;
                case "--dev":
                    launch = launch with { Dev = true };
                    break;
                case "--autoplay":
                    launch = launch with { AutoPlay = true };
                    break;
                case "--scene":
                    if (string.IsNullOrWhiteSpace(value)) return Fail("--scene needs a scene name.");
                    launch = launch with { Scene = value };
                    break;
                case "--level":
                    // Checks that the value is a whole number, not that such a level exists.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int level))
                        return Fail(LaunchCheck.NotALevel("--level", value, arenaAllowed: false));
                    launch = launch with { Level = level };
                    break;
                case "--deck":
                {
                    // An empty value splits into one empty part, so it is reported as an empty
                    // card key before the count is looked at. Repeated keys are kept, and whether
                    // a key names a real card is not looked up here.
                    var keys = SplitKeys(value, "--deck", out var error);
                    if (error is not null) return Fail(error);
                    if (keys.Count is < 1 or > MaxDeck) return Fail($"--deck needs 1 to {MaxDeck} card keys separated by commas, got {keys.Count}.");
                    launch = launch with { Deck = keys };
                    break;
                }
                case "--opponent":
                {
                    var keys = SplitKeys(value, "--opponent", out var error);
                    if (error is not null) return Fail(error);
                    if (keys.Count is < 1 or > MaxOpponents) return Fail($"--opponent needs 1 to {MaxOpponents} card keys separated by commas, got {keys.Count}.");
                    launch = launch with { Opponent = keys };
                    break;
                }
                case "--screenshot":
                    if (string.IsNullOrWhiteSpace(value)) return Fail("--screenshot needs a file name.");
                    // The ending is compared without regard to case, so "shot.PNG" passes.
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return Fail($"--screenshot saves PNG pictures; give a file name ending in .png, not '{value}'.");
                    launch = launch with { ScreenshotPath = Path.GetFullPath(value) };
                    break;
                case "--record":
                    if (string.IsNullOrWhiteSpace(value) || value.IndexOf('\0') >= 0) return Fail("--record needs a file name.");
                    // Looks at the disk while parsing, so a folder name is refused before play
                    // starts. An existing file is not refused.
                    if (Directory.Exists(value)) return Fail($"--record '{value}' is a folder; give a file name.");
                    launch = launch with { RecordPath = Path.GetFullPath(value) };
                    break;
                case "--after":
                    // The float style accepts "2.5" and "1e1", but also "NaN" and "Infinity",
                    // which the finite test turns away. The decimal mark is a point whatever the
                    // machine's locale.
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double after) || !double.IsFinite(after) || after < 0)
                        return Fail($"--after needs a number of seconds, 0 or more, not '{value}'.");
                    launch = launch with { ScreenshotAfter = after };
                    afterGiven = true;
                    break;
            }
        }

        // Placed after the loop so that "--after 3 --screenshot a.png" is as good as the other
        // order.
        if (afterGiven && launch.ScreenshotPath is null) return Fail("--after only goes with --screenshot FILE.");
        if (launch.Level is not null && launch.Scene is not null && launch.Scene != Constant.Scene.Game)
            return Fail($"--level plays in the \"{Constant.Scene.Game}\" scene and cannot go with --scene {launch.Scene}.");
        // Help wins over the version, so at most one of the two flags is set.
        return new CommandLineRequest { Launch = launch, ShowHelp = help, ShowVersion = version && !help };

        static CommandLineRequest Fail(string message) => new() { Error = message };
    }

    /// <summary>
    /// Splits a comma list into trimmed keys, keeping their order. On a fault error is set and the
    /// keys read so far are returned, so callers must test error before using the list. "a, b"
    /// gives "a" and "b"; "a,,b" and "a," fail on the empty part.
    /// </summary>
    private static List<string> SplitKeys(string value, string option, out string? error)
    {
        error = null;
        var keys = new List<string>();
        foreach (var part in value.Split(','))
        {
            var key = part.Trim();
            if (key.Length == 0)
            {
                error = $"{option} has an empty card key in '{value}'.";
                return keys;
            }
            foreach (char c in key)
            {
                if (char.IsControl(c) || char.IsWhiteSpace(c))
                {
                    error = $"{option}: card key '{key}' holds a space or control character.";
                    return keys;
                }
            }
            keys.Add(key);
        }
        return keys;
    }

    /// <summary>The --help text: usage, global options, then each verb's own help lines.</summary>
    public static string HelpText(IEnumerable<(string name, string help)> verbs)
    {
        // The verbs' names are not used: each help text has to begin with its own usage line.
        var sb = new StringBuilder();
        sb.AppendLine("Quillmoor: match pieces, send your minions' attacks, win the battle.");
        sb.AppendLine();
        sb.AppendLine("Usage:");
        sb.AppendLine("  quillmoor [options]            play in a window");
        sb.AppendLine("  quillmoor COMMAND [args...]    run a command (below)");
        sb.AppendLine();
        sb.AppendLine("Options:");
        foreach (var o in Options)
        {
            // The left column is 26 wide after a two-space margin. "--screenshot FILE" is 17
            // characters and gets 9 of padding; a longer entry would not be cut but would push its
            // help text to the right.
            string left = o.Value.Length > 0 ? $"{o.Name} {o.Value}" : o.Name;
            sb.Append("  ").Append(left.PadRight(26)).Append(' ').AppendLine(o.Help);
        }
        sb.AppendLine();
        sb.AppendLine("Commands:");
        // Noted while looping, so the verb sequence is walked just once.
        bool any = false;
        foreach (var (_, help) in verbs)
        {
            any = true;
            AppendVerbHelp(sb, help);
        }
        if (!any) sb.AppendLine("  (none in this build)");
        sb.AppendLine();
        // CommandHelp.Text prints this same sentence for a single command; a change here belongs
        // there as well.
        sb.AppendLine("Exit codes: 0 success, 1 failure while running, 2 bad usage.");
        return sb.ToString();
    }

    /// <summary>
    /// A verb's help lines as --help sets them: a usage line starts at the margin; its
    /// description (after a wide gap, or on indented lines below) is set one step in, so every
    /// command reads alike.
    /// </summary>
    public static void AppendVerbHelp(StringBuilder sb, string help)
    {
        // Help texts may be joined with the platform's line ending, so carriage returns are
        // removed before splitting. Dropping empty entries guarantees that line[0] exists below.
        foreach (var line in help.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (char.IsWhiteSpace(line[0]))
            {
                sb.Append("      ").AppendLine(line.Trim());
                continue;
            }
            // Three spaces in a row end the usage; one or two are still part of it. "play N
            // start a level" has its gap at 6 and becomes "play N" two spaces in, with "start a
            // level" six spaces in on the next line. CommandHelp.Blocks cuts at the same gap, so
            // the two must change together.
            int gap = line.IndexOf("   ", StringComparison.Ordinal);
            if (gap < 0)
            {
                sb.Append("  ").AppendLine(line.TrimEnd());
                continue;
            }
            sb.Append("  ").AppendLine(line[..gap].TrimEnd());
            sb.Append("      ").AppendLine(line[gap..].Trim());
        }
    }
}
