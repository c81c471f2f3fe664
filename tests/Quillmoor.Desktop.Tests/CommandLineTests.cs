/*
 * Checks the way from typed words to a started game: CommandLine.Parse turns the words into launch
 * options, a verb or an error, Program.Run turns that into output and an exit code, and
 * DesktopGame.ChooseStartScene picks the scene to open. Parse knows only the verbs it is handed,
 * so tests pass a short list, none, or the discovered commands. Where a test must prove that
 * nothing is played, it gives Run a delegate that sets a flag instead of opening the game.
 */
using Quillmoor.Desktop;

namespace Quillmoor.Desktop.Tests;

public class CommandLineTests
{
    private static readonly string[] s_verbs = { "simulate", "perf" };

    /// <summary>
    /// Each row pairs a line with a check of only the options it concerns. Some options have side
    /// effects: --autoplay and --screenshot both let the bot play the player's side, but
    /// --screenshot leaves AutoPlay off. Relative paths become full ones against the current
    /// directory, and spaces around card keys are trimmed. A value may start with one dash, as -42
    /// does.
    /// </summary>
    public static TheoryData<string[], Func<LaunchOptions, bool>> GoodLines => new()
    {
        { Array.Empty<string>(), o => o == LaunchOptions.Default },
        { new[] { "--seed", "-42" }, o => o.Seed == -42 },
        { new[] { "--seed=7", "--dev" }, o => o.Seed == 7 && o.Dev && !o.BotPlaysPlayer },
        { new[] { "--autoplay", "--level", "2" }, o => o.AutoPlay && o.BotPlaysPlayer && o.Level == 2 },
        { new[] { "--scene", "Board" }, o => o.Scene == "Board" && o.Level is null },
        { new[] { "--level", "12" }, o => o.Level == 12 && o.Scene is null },
        { new[] { "--level", "3", "--scene", "Game" }, o => o.Level == 3 && o.Scene == "Game" },
        { new[] { "--deck", "a1, b2,c3,d4" }, o => o.Deck.SequenceEqual(new[] { "a1", "b2", "c3", "d4" }) },
        { new[] { "--deck", "solo" }, o => o.Deck.SequenceEqual(new[] { "solo" }) },
        { new[] { "--opponent", "boss" }, o => o.Opponent.SequenceEqual(new[] { "boss" }) },
        { new[] { "--data-dir", "rel/dir" }, o => o.DataDir == Path.GetFullPath("rel/dir") },
        { new[] { "--screenshot", "shot.PNG" }, o => o.ScreenshotPath == Path.GetFullPath("shot.PNG") && o.ScreenshotAfter == 0 && !o.AutoPlay && o.BotPlaysPlayer },
        { new[] { "--after", "2.5", "--screenshot", "/tmp/x.png" }, o => o.ScreenshotPath == "/tmp/x.png" && o.ScreenshotAfter == 2.5 },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_lines_give_the_launch_options(string[] args, Func<LaunchOptions, bool> check)
    {
        var request = CommandLine.Parse(args, s_verbs);
        Assert.Null(request.Error);
        Assert.Null(request.Verb);
        Assert.True(check(request.Launch), $"unexpected options for '{string.Join(' ', args)}': {request.Launch}");
    }

    /// <summary>
    /// Some rows sit on an edge: 99999999999 is all digits but beyond a 32-bit integer, and NaN
    /// parses as a number yet fails every comparison, so a plain test for below zero would let it
    /// through. '--scene --dev' shows that a following option is not swallowed as the value.
    /// </summary>
    [Theory]
    [InlineData("--seed", "needs a value")]
    [InlineData("--seed x", "whole number")]
    [InlineData("--seed 99999999999", "whole number")]
    [InlineData("--level two", "level number")]
    [InlineData("--bogus", "Unknown option '--bogus'")]
    [InlineData("fly", "Unknown command 'fly'")]
    [InlineData("--dev --dev", "more than once")]
    [InlineData("--dev=yes", "takes no value")]
    [InlineData("--deck a,b,c,d,e", "1 to 4")]
    [InlineData("--deck a,,c,d", "empty card key")]
    [InlineData("--opponent a,b,c,d,e", "1 to 4")]
    [InlineData("--screenshot out.jpg", "PNG")]
    [InlineData("--after 2", "only goes with --screenshot")]
    [InlineData("--screenshot a.png --after -1", "0 or more")]
    [InlineData("--screenshot a.png --after NaN", "0 or more")]
    [InlineData("--level 4 --scene Board", "cannot go with --scene")]
    [InlineData("--scene", "needs a value")]
    [InlineData("--scene --dev", "needs a value")]
    public void Bad_usage_exits_2_with_a_message_naming_the_fault(string line, string fragment)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        bool played = false;
        int code = Program.Run(line.Split(' '), output, error, (_, _) => { played = true; return 0; });
        Assert.Equal(Program.ExitUsage, code);
        Assert.False(played);
        Assert.Contains(fragment, error.ToString());
        Assert.Contains("--help", error.ToString());
        // Faults go to the error stream alone, so a script reading standard output gets nothing
        // from a refused line.
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void Options_for_playing_cannot_go_before_a_verb_which_would_silently_ignore_them()
    {
        // The 3 is taken as the value of --seed, which makes 'simulate' the first free word and so
        // the verb.
        var request = CommandLine.Parse(new[] { "--seed", "3", "simulate" }, s_verbs);
        Assert.Contains("cannot go before 'simulate'", request.Error);
    }

    [Fact]
    public void A_verb_gets_every_word_after_it_unchanged()
    {
        // --seed and --dev are options for playing too, but after the verb they are passed on
        // unread, and 'x=y' is not split at its equals sign.
        var request = CommandLine.Parse(new[] { "simulate", "--seed", "3", "--dev", "x=y" }, s_verbs);
        Assert.Null(request.Error);
        Assert.Equal("simulate", request.Verb);
        Assert.Equal(new[] { "--seed", "3", "--dev", "x=y" }, request.VerbArgs);
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("--seed", "3", "--version")]
    public void Version_prints_the_version_and_the_commit_and_plays_nothing(params string[] args)
    {
        var output = new StringWriter();
        bool played = false;
        int code = Program.Run(args, output, TextWriter.Null, (_, _) => { played = true; return 0; });
        Assert.Equal(0, code);
        Assert.False(played);
        // The commit is 7 to 12 hex digits or the word 'unknown', so a build without commit
        // information passes too. The optional carriage return allows for the line ending on
        // Windows.
        Assert.Matches(@"^quillmoor \d+\.\d+\.\d+ \((commit [0-9a-f]{7,12}|commit unknown)\)\r?\n$", output.ToString());
    }

    [Theory]
    [InlineData("cards", true)]
    [InlineData("--help cards", true)]
    [InlineData("simulate level 1 --runs 2", true)]
    [InlineData("--seed 3 cards", true)]
    [InlineData("--help", true)]
    [InlineData("--level 1 --autoplay --seed 3", false)]
    [InlineData("--deck a,b --opponent c --data-dir=/tmp/q --screenshot /tmp/s.png --after 2", false)]
    [InlineData("--scene Board --dev --record /tmp/r.jsonl", false)]
    public void Play_is_read_without_knowing_the_commands_and_anything_else_asks_for_them(string line, bool needsCommands)
    {
        // The program reads a command line first without its commands; only an error or --help looks them up.
        var args = line.Split(' ');
        // Without any verbs, a word such as 'cards' is an unknown command and gives an error, even
        // after '--seed 3'; that error is the sign that the commands are needed.
        var blind = CommandLine.Parse(args, Array.Empty<string>());
        var known = CommandLine.Parse(args, Program.DiscoverCommands().Select(c => c.Name));
        Assert.Equal(needsCommands, blind.Error is not null || blind.ShowHelp);
        if (needsCommands) return;
        Assert.Null(known.Error);
        Assert.Null(known.Verb);
        // Compared as JSON because Deck and Opponent are sequences: the two parses build their
        // own, and record equality would not look at the elements inside ordinary arrays or lists.
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(known.Launch), System.Text.Json.JsonSerializer.Serialize(blind.Launch));
    }

    [Fact]
    public void Help_lists_every_option_and_every_command_of_the_program()
    {
        var output = new StringWriter();
        int code = Program.Run(new[] { "--help" }, output, TextWriter.Null);
        Assert.Equal(0, code);
        string text = output.ToString();
        foreach (var option in CommandLine.Options) Assert.Contains(option.Name, text);
        // A usage line starts two spaces in; its description, after a wide gap or on indented
        // lines below, is set on lines of its own six spaces in.
        text = text.Replace("\r", "");
        foreach (var command in Program.DiscoverCommands())
            foreach (var line in command.Help.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                // For example 'x --a   does b' gives two parts: 'x --a' is expected two spaces in
                // and 'does b' six. A line that starts with whitespace has all its parts expected
                // six spaces in.
                var parts = line.Split("   ", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                bool continuation = char.IsWhiteSpace(line[0]);
                for (int i = 0; i < parts.Length; i++)
                    Assert.Contains("\n" + (continuation || i > 0 ? "      " : "  ") + parts[i] + "\n", text);
            }
    }

    /// <summary>
    /// The order of registration does not decide among the known scenes: 'Board,Battle,Game' gives
    /// Game and 'Board,Battle' gives Battle. A level number asks for Game even when MainMenu is
    /// registered, and a scene or level that cannot be met is an error, not a fall back to the
    /// menu.
    /// </summary>
    [Theory]
    [InlineData("MainMenu,Game,Board", null, null, "MainMenu")]
    [InlineData("Board,Battle,Game", null, null, "Game")]
    [InlineData("Board,Battle", null, null, "Battle")]
    [InlineData("Gallery,Board", null, null, "Board")]
    [InlineData("Gallery,Arena", null, null, "Arena")]
    [InlineData("MainMenu,Board", "Board", null, "Board")]
    [InlineData("MainMenu,Game", null, 5, "Game")]
    [InlineData("MainMenu,Board", "Nowhere", null, null)]
    [InlineData("MainMenu,Board", null, 5, null)]
    [InlineData("", null, null, null)]
    public void The_first_scene_is_the_one_asked_for_else_the_menu_else_a_game_scene(string registered, string? scene, int? level, string? expected)
    {
        // Dropping empty entries turns the empty string into no scenes at all, rather than one
        // scene with an empty name.
        var names = registered.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var chosen = DesktopGame.ChooseStartScene(names, LaunchOptions.Default with { Scene = scene, Level = level }, out var error);
        Assert.Equal(expected, chosen);
        if (expected is null)
        {
            // No scene always comes with a message naming what was missing: the scene asked for,
            // or \"Game\" in quotes when a level was given.
            Assert.NotNull(error);
            if (scene is not null) Assert.Contains(scene, error);
            if (level is not null) Assert.Contains("\"Game\"", error);
        }
        else
        {
            Assert.Null(error);
        }
    }
}
