using System.Text;
using System.Text.Json;

namespace Quillmoor.Core;

/// <summary>
/// One thing that happened in play that a record of play keeps: a scene loaded, a swipe the board
/// received, a turn change, a minion's death, the pause menu, the level's end. Two events are the
/// same event when their JSON lines are the same, which is how a replay tells it still follows
/// the record.
/// </summary>
public sealed record PlayEvent
{
    public const string SCENE = "scene";
    public const string SWAP = "swap";
    public const string TURN = "turn";
    public const string DEATH = "death";
    public const string PAUSE = "pause";
    public const string END = "end";

    /// <summary>A rewarded video's outcome (name: where it was offered, or "reel" for the reel itself; result: started, finished, skipped or failed).</summary>
    public const string VIDEO = "video";

    public const string PLAYER = "player";
    public const string OPPONENT = "opponent";

    /// <summary>The "event" field: one of the constants above.</summary>
    public required string Kind { get; init; }

    public string? Name { get; init; }
    public string? Side { get; init; }
    public (int x, int y)? From { get; init; }
    public (int x, int y)? To { get; init; }
    public bool? Accepted { get; init; }
    public int? Index { get; init; }
    public string? Card { get; init; }
    public bool? Paused { get; init; }
    public string? Result { get; init; }
    public string? Winner { get; init; }
    public int? Stars { get; init; }

    /// <summary>The event as one JSON object, fields always in the same order; <paramref name="frame"/> added last when given.</summary>
    public string ToJson(long? frame = null)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream)) WriteJson(w, frame);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Writes the object <see cref="ToJson"/> gives (a writer kept by a record file makes no new buffers per event).</summary>
    public void WriteJson(Utf8JsonWriter w, long? frame = null)
    {
        {
            w.WriteStartObject();
            w.WriteString("event", Kind);
            if (Name is not null) w.WriteString("name", Name);
            if (Side is not null) w.WriteString("side", Side);
            if (From is { } f) WritePair(w, "from", f);
            if (To is { } t) WritePair(w, "to", t);
            if (Accepted is { } a) w.WriteBoolean("accepted", a);
            if (Index is { } i) w.WriteNumber("index", i);
            if (Card is not null) w.WriteString("card", Card);
            if (Paused is { } p) w.WriteBoolean("paused", p);
            if (Result is not null) w.WriteString("result", Result);
            if (Winner is not null) w.WriteString("winner", Winner);
            if (Stars is { } s) w.WriteNumber("stars", s);
            if (frame is { } n) w.WriteNumber("frame", n);
            w.WriteEndObject();
        }
    }

    private static void WritePair(Utf8JsonWriter w, string name, (int x, int y) cell)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(cell.x);
        w.WriteNumberValue(cell.y);
        w.WriteEndArray();
    }

    /// <summary>Reads an event back from its JSON object; null when the object is no play event (start and input lines).</summary>
    public static PlayEvent? FromJson(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("event", out var kind) || kind.ValueKind != JsonValueKind.String) return null;
        string k = kind.GetString()!;
        if (k is not (SCENE or SWAP or TURN or DEATH or PAUSE or END or VIDEO)) return null;
        return new PlayEvent
        {
            Kind = k,
            Name = Str(e, "name"),
            Side = Str(e, "side"),
            From = Pair(e, "from"),
            To = Pair(e, "to"),
            Accepted = Bool(e, "accepted"),
            Index = Int(e, "index"),
            Card = Str(e, "card"),
            Paused = Bool(e, "paused"),
            Result = Str(e, "result"),
            Winner = Str(e, "winner"),
            Stars = Int(e, "stars"),
        };
    }

    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static bool? Bool(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null;

    private static int? Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : null;

    private static (int, int)? Pair(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) return null;
        return v[0].TryGetInt32(out int x) && v[1].TryGetInt32(out int y) ? (x, y) : null;
    }
}

/// <summary>Takes the events of play as they happen (the record writer, a replay's checker).</summary>
public interface IPlayRecordSink
{
    void Note(PlayEvent e);
}

/// <summary>
/// Where game code tells a record of play what happened. Nothing is built when no record is
/// kept, so the calls cost nothing in ordinary play.
/// </summary>
public static class PlayRecord
{
    private static IPlayRecordSink? Sink => Runtime.HasCurrent ? Runtime.Current.GetService<IPlayRecordSink>() : null;

    public static string SideName(bool opponent) => opponent ? PlayEvent.OPPONENT : PlayEvent.PLAYER;

    public static void Scene(string name) => Sink?.Note(new PlayEvent { Kind = PlayEvent.SCENE, Name = name });

    public static void Swap(bool opponent, int fromX, int fromY, int toX, int toY, bool accepted) =>
        Sink?.Note(new PlayEvent { Kind = PlayEvent.SWAP, Side = SideName(opponent), From = (fromX, fromY), To = (toX, toY), Accepted = accepted });

    public static void Turn(bool opponent) => Sink?.Note(new PlayEvent { Kind = PlayEvent.TURN, Side = SideName(opponent) });

    public static void Death(bool opponent, int index, string? card) =>
        Sink?.Note(new PlayEvent { Kind = PlayEvent.DEATH, Side = SideName(opponent), Index = index, Card = card });

    public static void Pause(bool paused) => Sink?.Note(new PlayEvent { Kind = PlayEvent.PAUSE, Paused = paused });

    /// <summary>The level's end: "win", "lose" or "arena", the side that won, and the stars the win granted.</summary>
    public static void End(string result, bool playerWon, int stars) =>
        Sink?.Note(new PlayEvent { Kind = PlayEvent.END, Result = result, Winner = SideName(!playerWon), Stars = stars });

    /// <summary>A rewarded video ended: where it was offered ("cave", "win") and how ("finished", "skipped", "failed").</summary>
    public static void Video(string place, string result) =>
        Sink?.Note(new PlayEvent { Kind = PlayEvent.VIDEO, Name = place, Result = result });
}
