using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Quillmoor.Desktop;

/// <summary>
/// What a record of play starts with: everything a headless run needs to play the same game
/// again (seed, options, step, screen, the clock's start and the player's files as they were).
/// </summary>
public sealed record PlayRecordStart
{
    public const int VERSION = 1;

    public int Seed { get; init; }
    public double FrameTime { get; init; } = HeadlessHost.DefaultFrameTime;
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
    public DateTime ClockStart { get; init; } = ManualClock.Default().Now;
    public TimeSpan UtcOffset { get; init; }
    public LaunchOptions Launch { get; init; } = LaunchOptions.Default;

    /// <summary>The data folder's files when play began, by name.</summary>
    public IReadOnlyDictionary<string, byte[]> Files { get; init; } = new Dictionary<string, byte[]>();

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("event", "start");
            w.WriteNumber("version", VERSION);
            w.WriteNumber("seed", Seed);
            w.WriteStartObject("options");
            if (Launch.Scene is not null) w.WriteString("scene", Launch.Scene);
            if (Launch.Level is { } level) w.WriteNumber("level", level);
            WriteKeys(w, "deck", Launch.Deck);
            WriteKeys(w, "opponent", Launch.Opponent);
            w.WriteBoolean("dev", Launch.Dev);
            w.WriteBoolean("autoplay", Launch.BotPlaysPlayer);
            w.WriteEndObject();
            w.WriteNumber("frameTime", FrameTime);
            w.WriteStartArray("screen");
            w.WriteNumberValue(ScreenWidth);
            w.WriteNumberValue(ScreenHeight);
            w.WriteEndArray();
            w.WriteString("clock", ClockStart.ToString("yyyy-MM-ddTHH:mm:ss.fffffff", CultureInfo.InvariantCulture));
            w.WriteNumber("utcOffsetMinutes", (int)UtcOffset.TotalMinutes);
            w.WriteStartObject("files");
            foreach (var (name, bytes) in Files.OrderBy(f => f.Key, StringComparer.Ordinal)) w.WriteBase64String(name, bytes);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteKeys(Utf8JsonWriter w, string name, IReadOnlyList<string> keys)
    {
        if (keys.Count == 0) return;
        w.WriteStartArray(name);
        foreach (var k in keys) w.WriteStringValue(k);
        w.WriteEndArray();
    }

    /// <summary>Reads the start line; throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static PlayRecordStart FromJson(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("event", out var kind) || kind.GetString() != "start")
            throw new FormatException("the first line is not the record's start (it must be {\"event\":\"start\",...})");
        int version = e.TryGetProperty("version", out var v) && v.TryGetInt32(out int n) ? n : 0;
        if (version != VERSION) throw new FormatException($"the record is of version {version}; this build reads version {VERSION}");
        if (!e.TryGetProperty("seed", out var seedValue) || !seedValue.TryGetInt32(out int seed)) throw new FormatException("the start line has no seed");
        var launch = LaunchOptions.Default with { Seed = seed };
        if (e.TryGetProperty("options", out var o) && o.ValueKind == JsonValueKind.Object)
        {
            if (o.TryGetProperty("scene", out var s) && s.ValueKind == JsonValueKind.String) launch = launch with { Scene = s.GetString() };
            if (o.TryGetProperty("level", out var l) && l.TryGetInt32(out int level)) launch = launch with { Level = level };
            launch = launch with
            {
                Deck = Keys(o, "deck"),
                Opponent = Keys(o, "opponent"),
                Dev = o.TryGetProperty("dev", out var d) && d.ValueKind == JsonValueKind.True,
                AutoPlay = o.TryGetProperty("autoplay", out var a) && a.ValueKind == JsonValueKind.True,
            };
        }
        double frameTime = e.TryGetProperty("frameTime", out var ft) && ft.TryGetDouble(out double f) && f > 0 ? f : HeadlessHost.DefaultFrameTime;
        int width = 1080, height = 1920;
        if (e.TryGetProperty("screen", out var sc) && sc.ValueKind == JsonValueKind.Array && sc.GetArrayLength() == 2
            && sc[0].TryGetInt32(out int sw) && sc[1].TryGetInt32(out int sh) && sw > 0 && sh > 0)
        {
            width = sw;
            height = sh;
        }
        var clock = ManualClock.Default().Now;
        if (e.TryGetProperty("clock", out var c) && c.ValueKind == JsonValueKind.String
            && DateTime.TryParseExact(c.GetString(), "yyyy-MM-ddTHH:mm:ss.fffffff", CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed))
            clock = parsed;
        int offset = e.TryGetProperty("utcOffsetMinutes", out var off) && off.TryGetInt32(out int m) ? m : 0;
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (e.TryGetProperty("files", out var fs) && fs.ValueKind == JsonValueKind.Object)
        {
            foreach (var file in fs.EnumerateObject())
            {
                // Only plain names: a record from elsewhere must not write outside the replay's folder.
                if (file.Name.Length == 0 || file.Name != Path.GetFileName(file.Name) || file.Name is "." or "..")
                    throw new FormatException($"the start line names a file '{file.Name}' that is not a plain file name");
                if (!file.Value.TryGetBytesFromBase64(out var bytes)) throw new FormatException($"the start line's file '{file.Name}' is not base64");
                files[file.Name] = bytes;
            }
        }
        return new PlayRecordStart
        {
            Seed = seed, FrameTime = frameTime, ScreenWidth = width, ScreenHeight = height,
            ClockStart = clock, UtcOffset = TimeSpan.FromMinutes(offset), Launch = launch, Files = files,
        };
    }

    private static IReadOnlyList<string> Keys(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var arr) || arr.ValueKind != JsonValueKind.Array) return Array.Empty<string>();
        var list = new List<string>();
        foreach (var k in arr.EnumerateArray())
            if (k.ValueKind == JsonValueKind.String) list.Add(k.GetString()!);
        return list;
    }

    /// <summary>
    /// The player's save files and settings in the data folder now (".sav" files and the
    /// preferences; half-written temporary files left out). The cloud's session and database stay
    /// out: a record is a file players hand on, and it must never carry a sign-in token.
    /// </summary>
    public static Dictionary<string, byte[]> SnapshotFiles(IStorage storage, string? except)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var path in storage.ListFiles(storage.PersistentDataPath))
        {
            string name = Path.GetFileName(path);
            if (!name.EndsWith(".sav", StringComparison.Ordinal) && name != "prefs.json") continue;
            if (except is not null && Path.GetFullPath(path) == Path.GetFullPath(except)) continue;
            files[Path.GetFileName(path)] = storage.ReadAllBytes(path);
        }
        return files;
    }
}

/// <summary>
/// Writes a record of play: the start line, then one JSON line per game event and per change of
/// input, each with the frame it happened in. Every line is flushed as it is written, so a game
/// that ends abruptly (the window closed, the process killed) leaves a record cut off cleanly
/// between two lines.
/// </summary>
public sealed class PlayRecordWriter : IPlayRecordSink, IDisposable
{
    private readonly Stream m_file;
    private readonly Runtime m_runtime;
    // One line's bytes, and the writer filling them, kept for the whole record: a line is written without new buffers.
    private readonly System.Buffers.ArrayBufferWriter<byte> m_line = new(256);
    private readonly Utf8JsonWriter m_json;
    private readonly HashSet<int> m_keys = new();
    private readonly List<int> m_scratch = new();
    private Vector2 m_pointer = new(float.NaN, float.NaN);
    private bool m_failed;

    private PlayRecordWriter(Stream file, Runtime runtime)
    {
        m_file = file;
        m_runtime = runtime;
        m_json = new Utf8JsonWriter(m_line);
    }

    /// <summary>Creates (or replaces) the record file and writes its start line; throws <see cref="IOException"/> when it cannot.</summary>
    public static PlayRecordWriter Open(string path, Runtime runtime, PlayRecordStart start)
    {
        FileStream writer;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            writer = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new RecordFileException($"The record '{path}' cannot be written ({e.Message}). Check the folder exists and is writable.", e);
        }
        var recorder = new PlayRecordWriter(writer, runtime);
        recorder.WriteLine(start.ToJson());
        return recorder;
    }

    public void Note(PlayEvent e)
    {
        e.WriteJson(StartLine(), m_runtime.FrameCount);
        EndLine();
    }

    /// <summary>
    /// Keeps what the input will be for the coming step when it differs from the step before:
    /// the pointer's place, a press or release, keys going down or up, typed text, the wheel.
    /// </summary>
    public void CaptureInput(Runtime runtime)
    {
        var input = runtime.Input;
        bool moved = input.PointerPosition != m_pointer;
        m_scratch.Clear();
        foreach (int k in input.KeysDown)
            if (!m_keys.Contains(k)) m_scratch.Add(k);
        foreach (int k in m_keys)
            if (!input.GetKey(k)) m_scratch.Add(-k - 1);
        bool any = moved || input.PointerPressedThisFrame || input.PointerReleasedThisFrame || m_scratch.Count > 0
            || input.TypedText.Length > 0 || input.ScrollDelta != 0;
        if (!any) return;

        {
            var w = StartLine();
            w.WriteStartObject();
            w.WriteString("event", "input");
            w.WriteStartArray("pointer");
            w.WriteNumberValue(input.PointerPosition.X);
            w.WriteNumberValue(input.PointerPosition.Y);
            w.WriteEndArray();
            if (input.PointerPressedThisFrame) w.WriteBoolean("press", true);
            if (input.PointerReleasedThisFrame) w.WriteBoolean("release", true);
            if (input.PointerHeld) w.WriteBoolean("held", true);
            if (m_scratch.Count > 0)
            {
                w.WriteStartArray("keys");
                // Keys going down are written as their code, keys going up as -(code + 1).
                foreach (int k in m_scratch) w.WriteNumberValue(k);
                w.WriteEndArray();
            }
            if (input.TypedText.Length > 0) w.WriteString("text", input.TypedText);
            if (input.ScrollDelta != 0) w.WriteNumber("scroll", input.ScrollDelta);
            w.WriteNumber("frame", runtime.FrameCount + 1);
            w.WriteEndObject();
        }
        EndLine();
        m_pointer = input.PointerPosition;
        foreach (int k in m_scratch)
        {
            if (k >= 0) m_keys.Add(k);
            else m_keys.Remove(-k - 1);
        }
    }

    private void WriteLine(string line)
    {
        StartLine();
        int bytes = Encoding.UTF8.GetByteCount(line);
        Encoding.UTF8.GetBytes(line, m_line.GetSpan(bytes));
        m_line.Advance(bytes);
        EndLine();
    }

    /// <summary>The kept writer, emptied, for the next line's object.</summary>
    private Utf8JsonWriter StartLine()
    {
        m_line.Clear();
        m_json.Reset(m_line);
        return m_json;
    }

    /// <summary>Writes the line made since <see cref="StartLine"/> (the writer's object, or raw text) and its line end.</summary>
    private void EndLine()
    {
        m_json.Flush();
        if (m_failed) return;
        try
        {
            m_line.GetSpan(1)[0] = (byte)'\n';
            m_line.Advance(1);
            m_file.Write(m_line.WrittenSpan);
            m_file.Flush();
        }
        catch (IOException e)
        {
            // Play goes on without its record rather than stopping over it; the player is told once.
            m_failed = true;
            m_runtime.LogError($"The record of play could not be written any further ({e.Message}); it stops here. Check the disk space and the folder.");
        }
    }

    public void Dispose()
    {
        m_json.Dispose();
        m_file.Dispose();
    }
}

/// <summary>The record of play asked for cannot be written or read.</summary>
public sealed class RecordFileException : IOException
{
    public RecordFileException(string message, Exception? inner = null) : base(message, inner) { }
}
