using System.Security.Cryptography;

namespace Quillmoor.Desktop.Tests;

/// <summary>
/// The command line's shortcuts (--level, --deck, --opponent) are for one run: a game played
/// through them never changes the player's record, and a shortcut naming something that does not
/// exist is refused before anything is played. Each run here is the real program's command line,
/// with the window replaced by a headless game on the same data folder, the bot at the controls.
/// </summary>
public class ShortcutRecordTests
{
    private const int Seed = 5;

    private sealed record Played(LevelEnding Ending, bool Practice, string? Note, List<BattleCard>? Deck);

    /// <summary>Plays what the command line asked for to the level's end, then quits as a window would (which saves).</summary>
    private static (int code, string error, Played? played) Run(params string[] args)
    {
        Played? played = null;
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error, (launch, playError) =>
        {
            var host = DesktopGame.CreateHeadless(Seed, launch with { AutoPlay = true }, rethrow: false, frameTime: 1.0 / 15.0);
            var runtime = host.Runtime;
            runtime.Scenes.LoadImmediate(DesktopGame.ChooseStartScene(runtime.Scenes.Names, launch, out _)!);
            Assert.True(host.RunUntil(() => GManager.Exists && GManager.Instance.Ending != LevelEnding.None, 600), "the level never ended");
            host.RunFor(1);
            var menu = GameMenu.Instance!;
            string? note = menu.winPanel!.opened ? menu.winPanel.shareResultText?.text : menu.losePanel!.hintText?.text;
            played = new Played(GManager.Instance.Ending, LevelManager.Instance.Practice, note, DeckManager.Instance.GetPlayerDeck());
            runtime.Quit();
            return 0;
        });
        return (code, error.ToString(), played);
    }

    /// <summary>A data folder holding a player's record: a new player who has won level 0.</summary>
    private static string MakeRecord(TempFolder temp)
    {
        string data = Path.Combine(temp.Path, "data");
        var (code, error, played) = Run("--level", "0", "--data-dir", data);
        Assert.True(code == 0, error);
        Assert.False(played!.Practice, "level 0 is open to a new player");
        Assert.True(File.Exists(Path.Combine(data, JsonSaver.SAVE_FILE)), "the first game wrote no record");
        return data;
    }

    private static string[] SomeCards(int count) => LaunchCheck.CardKeys()!.Order(StringComparer.Ordinal).Take(count).ToArray();

    public static TheoryData<string, string[]> PracticeRuns()
    {
        var cards = SomeCards(4);
        return new TheoryData<string, string[]>
        {
            // A level far past the record's reach.
            { "a locked level", new[] { "--level", "7" } },
            // Cards the player does not own, four of them (bosses among them or not).
            { "another deck", new[] { "--level", "0", "--deck", string.Join(',', cards) } },
            { "other opponents", new[] { "--level", "0", "--opponent", cards[0] } },
            { "the final level, locked", new[] { "--level", "9999" } },
        };
    }

    [Theory]
    [MemberData(nameof(PracticeRuns))]
    public void A_shortcut_game_is_practice_played_in_full_and_leaves_the_record_byte_for_byte(string what, string[] args)
    {
        using var temp = new TempFolder();
        string data = MakeRecord(temp);
        string save = Path.Combine(data, JsonSaver.SAVE_FILE);
        byte[] before = File.ReadAllBytes(save);

        var (code, error, played) = Run(args.Concat(new[] { "--data-dir", data }).ToArray());

        Assert.True(code == 0, $"{what}: exit {code}: {error}");
        Assert.NotNull(played);
        Assert.True(played!.Practice, $"{what} should be a practice game");
        Assert.NotEqual(LevelEnding.None, played.Ending);
        Assert.Contains("practice game", played.Note ?? "");
        Assert.True(SHA256.HashData(before).SequenceEqual(SHA256.HashData(File.ReadAllBytes(save))), $"{what} changed the player's record");
    }

    [Fact]
    public void The_deck_from_the_command_line_is_played_but_never_becomes_the_saved_deck()
    {
        using var temp = new TempFolder();
        string data = MakeRecord(temp);
        var cards = SomeCards(4);
        var (code, error, played) = Run("--level", "0", "--deck", string.Join(',', cards), "--data-dir", data);
        Assert.True(code == 0, error);
        Assert.Equal(cards, played!.Deck!.Select(c => c.card.key));

        // The next plain run plays the player's own deck again.
        var (_, _, next) = Run("--level", "0", "--data-dir", data);
        Assert.False(next!.Practice);
        Assert.NotEqual(cards, next.Deck!.Select(c => c.card.key));
    }

    [Fact]
    public void An_open_level_from_the_command_line_is_a_real_game_and_is_recorded()
    {
        using var temp = new TempFolder();
        string data = MakeRecord(temp);
        string save = Path.Combine(data, JsonSaver.SAVE_FILE);
        byte[] before = File.ReadAllBytes(save);
        var (code, error, played) = Run("--level", "1", "--data-dir", data);
        Assert.True(code == 0, error);
        Assert.False(played!.Practice, "level 1 is open once level 0 is won");
        Assert.DoesNotContain("practice", played.Note ?? "");
        Assert.False(before.SequenceEqual(File.ReadAllBytes(save)), "a real game's result was not recorded");
    }

    [Theory]
    [InlineData("--level -1", "there is no level -1")]
    [InlineData("--level 99999", "there is no level 99999")]
    [InlineData("--level 51", "there is no level 51")]
    [InlineData("--level abc", "needs a level number, not 'abc'")]
    [InlineData("--deck nope", "no card 'nope' in the catalogue")]
    [InlineData("--level 2 --deck nope,{0}", "no card 'nope' in the catalogue")]
    [InlineData("--opponent zzz,yyy", "no cards 'zzz', 'yyy' in the catalogue")]
    [InlineData("simulate level -1", "there is no level -1")]
    [InlineData("simulate level 99999", "there is no level 99999")]
    [InlineData("simulate level abc", "needs a level number, not 'abc'")]
    [InlineData("simulate level 2 --deck nope", "no card 'nope' in the catalogue")]
    [InlineData("simulate battle --seed 1 --deck nope", "no card 'nope' in the catalogue")]
    [InlineData("simulate battle --seed 1 --opponent {0},nope", "no card 'nope' in the catalogue")]
    public void A_shortcut_naming_what_does_not_exist_exits_2_saying_so_and_plays_nothing(string line, string message)
    {
        using var temp = new TempFolder();
        string data = MakeRecord(temp);
        string save = Path.Combine(data, JsonSaver.SAVE_FILE);
        byte[] before = File.ReadAllBytes(save);
        var args = string.Format(line, SomeCards(1)[0]).Split(' ').ToList();
        if (args[0] != "simulate") args.AddRange(new[] { "--data-dir", data });

        var (code, error, played) = Run(args.ToArray());

        Assert.Equal(2, code);
        Assert.Contains(message, error);
        Assert.Null(played);
        Assert.Equal(before, File.ReadAllBytes(save));
    }
}
