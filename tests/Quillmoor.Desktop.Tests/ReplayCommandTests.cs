using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillmoor.Desktop.Tests;

/// <summary>
/// A record of play written while a seeded level plays headless, replayed by "quillmoor replay":
/// the same game must come out of it, and a record that was changed must not pass.
/// </summary>
public class ReplayCommandTests
{
    private const int Seed = 11;
    private const int Level = 3;

    /// <summary>Plays a level to its end headless (the bot on both sides) writing a record; returns its lines.</summary>
    private static string[] RecordLevel(string path)
    {
        var host = DesktopGame.CreateHeadless(Seed, LaunchOptions.Default with { Level = Level, AutoPlay = true, RecordPath = path }, rethrow: false);
        var runtime = host.Runtime;
        runtime.Scenes.LoadImmediate(DesktopGame.ChooseStartScene(runtime.Scenes.Names, LaunchOptions.Current, out _)!);
        Assert.True(host.RunUntil(() => GManager.Exists && GManager.Instance.Ending != LevelEnding.None, 900), "the recorded level never ended");
        host.RunFor(1);
        (runtime.GetService<IPlayRecordSink>() as IDisposable)?.Dispose();
        return File.ReadAllLines(path);
    }

    [Fact]
    public void A_recorded_seeded_level_replays_to_the_same_end_and_an_edited_or_cut_record_is_judged_for_what_it_is()
    {
        using var temp = new TempFolder();
        string path = Path.Combine(temp.Path, "level.jsonl");
        var lines = RecordLevel(path);

        // What the record must hold for a bug report: the start, the scene, both sides' swipes, turns, deaths and the end.
        var events = lines.Skip(1).Select(l => JsonNode.Parse(l)!).ToList();
        Assert.Equal("start", JsonNode.Parse(lines[0])!["event"]!.GetValue<string>());
        Assert.Equal(Seed, JsonNode.Parse(lines[0])!["seed"]!.GetValue<int>());
        string Kind(JsonNode n) => n["event"]!.GetValue<string>();
        Assert.Equal("Game", events.First(e => Kind(e) == "scene")["name"]!.GetValue<string>());
        Assert.Contains(events, e => Kind(e) == "swap" && e["side"]!.GetValue<string>() == "player" && e["accepted"]!.GetValue<bool>());
        Assert.Contains(events, e => Kind(e) == "swap" && e["side"]!.GetValue<string>() == "opponent" && e["accepted"]!.GetValue<bool>());
        Assert.Contains(events, e => Kind(e) == "turn");
        Assert.Contains(events, e => Kind(e) == "death");
        var end = Assert.Single(events, e => Kind(e) == "end");

        // The same record: the same end.
        var (code, output, error) = Cli.Run("replay", path);
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.Contains($"reached the same end ({end["result"]!.GetValue<string>()}", output);

        // One swap changed: the board is asked for something else, and the game says so.
        int swapLine = Array.FindIndex(lines, l => l.Contains("\"event\":\"swap\"", StringComparison.Ordinal) && l.Contains("\"side\":\"player\"", StringComparison.Ordinal) && l.Contains("\"accepted\":true", StringComparison.Ordinal));
        var edited = (string[])lines.Clone();
        var swap = JsonNode.Parse(lines[swapLine])!.AsObject();
        swap["to"] = new JsonArray(swap["from"]![0]!.GetValue<int>(), swap["from"]![1]!.GetValue<int>() == 0 ? 1 : swap["from"]![1]!.GetValue<int>() - 1);
        edited[swapLine] = swap.ToJsonString();
        string editedPath = Path.Combine(temp.Path, "edited.jsonl");
        File.WriteAllLines(editedPath, edited);
        (code, output, error) = Cli.Run("replay", editedPath);
        Assert.Equal(1, code);
        Assert.Contains("diverged", error);
        Assert.Contains($"line {swapLine + 1} ", error);

        // Cut off halfway, in the middle of a line (the window closed): replayed to that point, and passing.
        int half = lines.Length / 2;
        string cutPath = Path.Combine(temp.Path, "cut.jsonl");
        File.WriteAllText(cutPath, string.Join("\n", lines.Take(half)) + "\n" + lines[half][..(lines[half].Length / 2)]);
        (code, output, error) = Cli.Run("replay", cutPath);
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.Contains("cut off", output);
    }

    [Theory]
    [InlineData("", "the file is empty")]
    [InlineData("{\"event\":\"swap\"}\n", "not the record's start")]
    [InlineData("{\"event\":\"start\",\"version\":1,\"seed\":1}\nnot json\n{\"event\":\"turn\",\"side\":\"player\",\"frame\":3}\n", "line 2 is not JSON")]
    [InlineData("{\"event\":\"start\",\"version\":1,\"seed\":1,\"files\":{\"../x\":\"\"}}\n", "not a plain file name")]
    [InlineData("{\"event\":\"start\",\"version\":9,\"seed\":1}\n", "version 9")]
    public void A_file_that_is_no_record_is_refused_with_what_is_wrong(string text, string message)
    {
        using var temp = new TempFolder();
        string path = Path.Combine(temp.Path, "bad.jsonl");
        File.WriteAllText(path, text);
        var (code, _, error) = Cli.Run("replay", path);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
    }
}
