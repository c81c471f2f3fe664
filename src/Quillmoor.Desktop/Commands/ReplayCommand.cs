/*
 * Rebuilds a recorded game from the first line of its record, steps it frame by frame with the
 * recorded input, and compares the events it raises with the recorded ones. Read turns the text
 * into a start, an event list and an input list, both in frame order; Run maps what goes wrong
 * there, and the verdict of Replay, to messages and exit codes. Replay and the game share one
 * Checker: Replay sets its frame before each step, the game reports to it as the IPlayRecordSink
 * service, and Replay then looks at its verdict. The storage has to be filled before the host is
 * created, and the checker registered before the scene loads.
 */
using System.Numerics;
using System.Text.Json;

namespace Quillmoor.Desktop.Commands;

/// <summary>
/// "replay FILE": plays a record of play back headless, from the same seed, options and player
/// files, feeding the recorded input at the recorded steps, and checks that every game event
/// happens again in the same order. A game that does something else is reported as diverging.
/// </summary>
public sealed class ReplayCommand : ICliCommand
{
    /// <summary>Seconds of play past the record's last line in which the events still owed may arrive.</summary>
    public const double GRACE_SECONDS = 5;

    public string Name => "replay";

    public string Help =>
        "replay FILE           play a record of play (written with --record FILE) back headless: exit 0 when the game\n" +
        "                      reaches the same end (a record cut off: the same point), 1 when it diverges from the record";

    /// <summary>
    /// Returns the usage code for wrong arguments and for a file that is not a record, and the
    /// failure code for a file that cannot be read or a replay that diverges. Failures go to the
    /// error writer, so the output writer gets a line just when the replay succeeds.
    /// </summary>
    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (args.Count != 1 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            error.WriteLine("replay: give one record file: 'quillmoor replay FILE'.");
            return Program.ExitUsage;
        }
        string path = args[0];
        PlayRecordFileContents record;
        try
        {
            record = PlayRecordFileContents.Read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"replay: cannot read '{path}': {e.Message}");
            return Program.ExitFailure;
        }
        catch (FormatException e)
        {
            error.WriteLine($"replay: '{path}' is not a record of play: {e.Message}.");
            return Program.ExitUsage;
        }

        var result = Replay(record);
        if (result.Diverged)
        {
            error.WriteLine("replay: the game diverged from the record: " + result.Message);
            return Program.ExitFailure;
        }
        output.WriteLine("replay: " + result.Message);
        return Program.ExitOk;
    }

    /// <summary>What a replay found: whether the game left the record, and a sentence saying how far it got.</summary>
    public sealed record ReplayResult(bool Diverged, string Message, int EventsMatched, long Frames, PlayEvent? End);

    /// <summary>
    /// Needs no console and no file: everything comes from the record, and the verdict is returned
    /// rather than printed. A divergence is a normal result here, not an exception.
    /// </summary>
    public static ReplayResult Replay(PlayRecordFileContents record)
    {
        var start = record.Start;
        var storage = new MemoryStorage();
        // The recorded files go into the in-memory storage before the host exists, so that
        // start-up code reading them finds what the recorded game had.
        foreach (var (name, bytes) in start.Files)
            storage.WriteAllBytes(Path.Combine(storage.PersistentDataPath, name), bytes);
        var device = new DeviceInfo { IsDevelopmentBuild = start.Launch.Dev };
        device.SetScreen(start.ScreenWidth, start.ScreenHeight);
        // The launch options are copied with the record path and data folder cleared, so the
        // replay neither asks for a new recording nor names the player's folder. Seed, frame time,
        // clock start, UTC offset and screen come from the record, because a difference in one of
        // them could change the course of the game.
        var host = DesktopGame.CreateHeadless(start.Seed, start.Launch with { RecordPath = null, DataDir = null }, log: new MemoryLogSink(),
            rethrow: false, frameTime: start.FrameTime, storage: storage, clock: new ManualClock(start.ClockStart, start.UtcOffset), device: device);
        var runtime = host.Runtime;
        var checker = new Checker(record.Events);
        // Registered before the scene loads, so events raised during loading are checked too. They
        // are reported at frame 0, as Frame has not been set yet.
        runtime.SetService<IPlayRecordSink>(checker);
        var scene = DesktopGame.ChooseStartScene(runtime.Scenes.Names, start.Launch, out var sceneError);
        // With no scene to start, the replay counts as diverged at once, with no events matched
        // and no frames played.
        if (scene is null) return new ReplayResult(true, sceneError ?? "no scene to start", 0, 0, null);
        runtime.Scenes.LoadImmediate(scene);

        long last = record.LastFrame;
        // The grace time becomes whole frames, rounded up. With a frame time of 0.03125 s, 5 s is
        // 160 frames, so a record ending at frame 1000 gives up at frame 1160.
        long limit = last + (long)Math.Ceiling(GRACE_SECONDS / start.FrameTime);
        int nextInput = 0;
        while (checker.Divergence is null && runtime.FrameCount < limit && !runtime.QuitRequested)
        {
            // Matching the last event is not enough to stop: play goes on to the record's last
            // frame, so the remaining input is fed in and an extra event before that point still
            // shows as a divergence.
            if (checker.AllMatched && runtime.FrameCount >= last) break;
            // FrameCount is the number of frames done, so the step about to run is one higher.
            // Input must be applied before that step for it to take effect in the recorded frame.
            long frame = runtime.FrameCount + 1;
            // Takes each line that is due, in file order, and relies on Read having refused frames
            // that go backwards. With lines at frames 0, 1, 1 and 4, the first pass applies three
            // and the fourth waits until three frames are done.
            while (nextInput < record.Inputs.Count && record.Inputs[nextInput].Frame <= frame)
                Apply(runtime.Input, record.Inputs[nextInput++]);
            checker.Frame = frame;
            host.Step();
        }

        // Tested before the unmatched events, since a divergence also leaves events unmatched and
        // its message names the real point of departure.
        if (checker.Divergence is { } divergence) return new ReplayResult(true, divergence, checker.Matched, runtime.FrameCount, checker.End);
        if (!checker.AllMatched)
        {
            // Matched doubles as the index of the first event still owed: after 3 matches,
            // Events[3] is the fourth event.
            var (owed, line, frame) = record.Events[checker.Matched];
            return new ReplayResult(true,
                $"line {line} (frame {frame}) has {owed.ToJson()}, which never happened; the replay stopped at frame {runtime.FrameCount} after matching {checker.Matched} events.",
                checker.Matched, runtime.FrameCount, checker.End);
        }
        // End stays null when the record holds no end event. Matching everything up to the cut
        // then still counts as success, with a different sentence.
        string how = checker.End is { } end
            ? $"reached the same end ({end.Result}, {end.Winner} won, {end.Stars} stars)"
            : $"the record stops at frame {last} before the level's end (cut off); the game followed it to that point";
        return new ReplayResult(false, $"{how}: {checker.Matched} events matched over {runtime.FrameCount} frames.", checker.Matched, runtime.FrameCount, checker.End);
    }

    private static void Apply(InputState input, PlayRecordFileContents.InputLine line)
    {
        var p = line.Pointer;
        // The pointer moves first, so that a press or release in the same line happens at the
        // recorded position.
        input.MovePointer(p);
        if (line.Press && line.Release)
        {
            // Both in one step: the order that leaves the pointer as the record says it was.
            if (line.Held) { input.ReleasePointer(p); input.PressPointer(p); }
            else { input.PressPointer(p); input.ReleasePointer(p); }
        }
        else if (line.Press) input.PressPointer(p);
        else if (line.Release) input.ReleasePointer(p);
        // One signed number carries both key and direction: zero or more is a key going down, a
        // negative number is key -k - 1 going up. So 65 presses key 65 and -66 releases it; the
        // shift by one lets key 0 be released too, as -1.
        foreach (int k in line.Keys)
        {
            if (k >= 0) input.SetKey(k, true);
            else input.SetKey(-k - 1, false);
        }
        // Empty text and zero scroll are not written, so whatever the input state already holds
        // for them is left alone.
        if (line.Text.Length > 0) input.TypedText = line.Text;
        if (line.Scroll != 0) input.ScrollDelta = line.Scroll;
    }

    /// <summary>Holds the replayed game to the record's events, in order.</summary>
    private sealed class Checker : IPlayRecordSink
    {
        private readonly IReadOnlyList<(PlayEvent e, int line, long frame)> m_expected;

        public Checker(IReadOnlyList<(PlayEvent e, int line, long frame)> expected) => m_expected = expected;

        public int Matched { get; private set; }
        public string? Divergence { get; private set; }
        public PlayEvent? End { get; private set; }
        public long Frame { get; set; }
        /// <summary>
        /// True from the start for a record without events; the replay then just runs to the last
        /// frame, and the first event the game raises is a divergence.
        /// </summary>
        public bool AllMatched => Matched == m_expected.Count;

        public void Note(PlayEvent e)
        {
            // The first divergence is kept and later events are ignored, since after one mismatch
            // the rest would be compared with the wrong entries.
            if (Divergence is not null) return;
            if (Matched >= m_expected.Count)
            {
                Divergence = $"at frame {Frame} the game did {e.ToJson()}, after the last event of the record.";
                return;
            }
            // The line and frame stored beside the event serve the message alone; the comparison
            // below is between the two events.
            var (want, line, frame) = m_expected[Matched];
            if (want != e)
            {
                Divergence = $"line {line} (frame {frame}) has {want.ToJson()}, but at frame {Frame} the game did {e.ToJson()}.";
                return;
            }
            Matched++;
            if (e.Kind == PlayEvent.END) End = e;
        }
    }
}

/// <summary>A record of play read back: its start, its game events and its input, each with its line and frame.</summary>
public sealed class PlayRecordFileContents
{
    /// <summary>
    /// Keys uses the signed code that Apply decodes. Held matters when Press and Release are both
    /// set: it tells which of the two came last.
    /// </summary>
    public sealed record InputLine(long Frame, Vector2 Pointer, bool Press, bool Release, bool Held, IReadOnlyList<int> Keys, string Text, float Scroll);

    public required PlayRecordStart Start { get; init; }
    /// <summary>
    /// Line numbers count from 1 and include blank lines, so they match what a text editor shows.
    /// </summary>
    public required IReadOnlyList<(PlayEvent e, int line, long frame)> Events { get; init; }
    public required IReadOnlyList<InputLine> Inputs { get; init; }

    /// <summary>The last frame any line names.</summary>
    public long LastFrame { get; init; }

    /// <summary>
    /// Reads a record. A last line cut off in the middle (the game stopped while writing it) is
    /// left out; a damaged line anywhere else is an error.
    /// </summary>
    public static PlayRecordFileContents Read(string path)
    {
        var text = File.ReadAllText(path);
        var lines = text.Split('\n');
        // The writer ends every line; text after the last newline is a line it never finished.
        int count = lines.Length;
        // Text ending in a newline leaves an empty last element, which the loop skips. A last line
        // that lacks just its newline but parses as an object is kept; anything else there is
        // dropped, so a whole line followed by {"ev gives a count of 1.
        if (count > 0 && lines[^1].Length > 0 && !ParsesAsObject(lines[^1])) count--;
        PlayRecordStart? start = null;
        var events = new List<(PlayEvent, int, long)>();
        var inputs = new List<InputLine>();
        long lastFrame = 0;
        for (int i = 0; i < count; i++)
        {
            // Trimming also removes the carriage return left by Windows line ends, as the split is
            // on the newline alone.
            string line = lines[i].Trim();
            if (line.Length == 0) continue;
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(line);
            }
            catch (JsonException ex)
            {
                throw new FormatException($"line {i + 1} is not JSON ({ex.Message})");
            }
            // The document is disposed at the end of each pass, including passes left by continue,
            // so no JsonElement may be kept beyond it. ReadInput copies out plain numbers and
            // strings for that reason.
            using var _ = doc;
            var root = doc.RootElement;
            if (start is null)
            {
                // The first line that is not blank must be the start; it needs neither an event
                // nor a frame.
                start = PlayRecordStart.FromJson(root);
                continue;
            }
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("event", out var kind))
                throw new FormatException($"line {i + 1} has no \"event\"");
            long frame = root.TryGetProperty("frame", out var f) && f.TryGetInt64(out long n) ? n : throw new FormatException($"line {i + 1} has no frame");
            // Equal frames are allowed: 7, 7, 9 passes, and an 8 after that is refused. As the
            // comparison starts from 0, a negative frame is refused as well.
            if (frame < lastFrame) throw new FormatException($"line {i + 1} goes back in time (frame {frame} after frame {lastFrame})");
            lastFrame = frame;
            if (kind.GetString() == "input")
            {
                inputs.Add(ReadInput(root, frame, i + 1));
                continue;
            }
            var e = PlayEvent.FromJson(root) ?? throw new FormatException($"line {i + 1} has an unknown event '{kind}'");
            events.Add((e, i + 1, frame));
        }
        // Also reached when the file holds just blank lines, or a single line that was cut off.
        if (start is null) throw new FormatException("the file is empty");
        return new PlayRecordFileContents { Start = start, Events = events, Inputs = inputs, LastFrame = lastFrame };
    }

    /// <summary>
    /// Decides whether an unfinished last line is whole. A bare value such as 12 is valid JSON but
    /// gives false, because every line of a record has to be an object.
    /// </summary>
    private static bool ParsesAsObject(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static InputLine ReadInput(JsonElement e, long frame, int line)
    {
        // The pointer position is the one part an input line must have; the other fields fall back
        // to nothing pressed, no keys, no text and no scroll.
        if (!e.TryGetProperty("pointer", out var p) || p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2
            || !p[0].TryGetSingle(out float x) || !p[1].TryGetSingle(out float y))
            throw new FormatException($"line {line} is an input without a pointer position");
        var keys = new List<int>();
        // A number that is not a whole int, such as 1.5, is left out of the list without an error.
        if (e.TryGetProperty("keys", out var k) && k.ValueKind == JsonValueKind.Array)
            foreach (var key in k.EnumerateArray())
                if (key.TryGetInt32(out int code)) keys.Add(code);
        bool Flag(string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;
        string text = e.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        float scroll = e.TryGetProperty("scroll", out var s) && s.TryGetSingle(out float sv) ? sv : 0f;
        return new InputLine(frame, new Vector2(x, y), Flag("press"), Flag("release"), Flag("held"), keys, text, scroll);
    }
}
