/*
 * Turns the map's JSON text into lists of button places and cloud groups, collecting problems as
 * messages instead of throwing on bad content. Load fetches the text and hands it to Parse, which
 * settles the map's size first, because ReadLevels and ReadClouds test positions against it
 * through Inside. Number reads the numeric fields for them and adds its messages to the same error
 * list. A rejected entry is skipped and reading goes on, so one pass can report several problems.
 */
using System.Text.Json;

namespace Quillmoor.UI;

/// <summary>One level button's place on the map content (x across from the centre, y up from the bottom).</summary>
public sealed class LevelSelectUIInfo
{
    public float x;
    public float y;
    public int levelIndex;
}

/// <summary>One group of clouds that covers the map until a level past <see cref="levelToClear"/> is unlocked.</summary>
public sealed class CloudUIInfo
{
    /// <summary>
    /// CloudMap.Build stops at the first group with 0 here, so 0 marks the end of the list and not
    /// a level.
    /// </summary>
    public int levelToClear;
    public List<Vector2> position = new();
}

/// <summary>
/// The world map's authored layout ("WorldMap/map.json"): the content's size, the level buttons
/// and the cloud groups. Checked when it loads; every problem is reported with the file and the
/// entry, and the usable entries are kept so a slip in one entry does not empty the map.
/// </summary>
public sealed class WorldMapLayout
{
    public const string FILE = "WorldMap/map.json";

    public float width = 1080f;
    public float height = 7680f;
    public readonly List<LevelSelectUIInfo> levels = new();
    public readonly List<CloudUIInfo> clouds = new();
    public readonly List<string> errors = new();

    /// <summary>The layout from the runtime's content, or an empty one with the reason when it cannot be read.</summary>
    public static WorldMapLayout Load(IContent? content)
    {
        if (content is null)
        {
            var empty = new WorldMapLayout();
            empty.errors.Add($"{FILE}: no content folder was found, so the map has no level buttons.");
            return empty;
        }
        var text = content.ReadText(FILE);
        if (text is null)
        {
            var empty = new WorldMapLayout();
            empty.errors.Add($"{FILE}: the file is missing, so the map has no level buttons.");
            return empty;
        }
        return Parse(text);
    }

    public static WorldMapLayout Parse(string json)
    {
        var layout = new WorldMapLayout();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            layout.errors.Add($"{FILE}: not valid JSON (line {e.LineNumber + 1}): {e.Message}");
            return layout;
        }
        // Elements can be read only until the document is disposed, so both readers run inside
        // this block and copy what they keep into the layout's own objects.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                layout.errors.Add($"{FILE}: the top level must be an object with \"levels\" and \"clouds\".");
                return layout;
            }
            // A missing size keeps the default without a message; one that is no number keeps it
            // too, but Number reports it.
            layout.width = Number(root, "width", "", layout.errors) ?? layout.width;
            layout.height = Number(root, "height", "", layout.errors) ?? layout.height;
            // One bad size resets both: width -5 with height 5000 becomes 1080 x 7680.
            if (layout.width <= 0 || layout.height <= 0)
            {
                layout.errors.Add($"{FILE}: width and height must be above 0, found {layout.width} x {layout.height}; using 1080 x 7680.");
                layout.width = 1080f;
                layout.height = 7680f;
            }
            ReadLevels(root, layout);
            ReadClouds(root, layout);
        }
        return layout;
    }

    private static void ReadLevels(JsonElement root, WorldMapLayout layout)
    {
        // Returning here also skips the missing-button checks at the end, so an absent array gives
        // one message and not one per level.
        if (!root.TryGetProperty("levels", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            layout.errors.Add($"{FILE}: levels: an array of {{\"x\", \"y\", \"levelIndex\"}} entries is required.");
            return;
        }
        var seen = new HashSet<int>();
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            string where = $"levels[{i++}]";
            if (item.ValueKind != JsonValueKind.Object)
            {
                layout.errors.Add($"{FILE}: {where}: expected an object.");
                continue;
            }
            var x = Number(item, "x", where, layout.errors, required: true);
            var y = Number(item, "y", where, layout.errors, required: true);
            var index = Number(item, "levelIndex", where, layout.errors, required: true);
            // The three fields are read before this test, so an entry lacking both x and
            // levelIndex gets both messages in one load.
            if (x is null || y is null || index is null) continue;
            int level = (int)index.Value;
            // The cast drops a fraction, so comparing it with the value read rejects one: 3.5
            // becomes 3, which differs from 3.5.
            if (level != index.Value || !(level >= 1 && level <= ConstantHelper.LAST_NORMAL_LEVEL_INDEX || level == ConstantHelper.FINAL_LEVEL_INDEX))
            {
                layout.errors.Add($"{FILE}: {where}: levelIndex must be 1 to {ConstantHelper.LAST_NORMAL_LEVEL_INDEX} or {ConstantHelper.FINAL_LEVEL_INDEX}, found {index.Value}.");
                continue;
            }
            // Recorded before the position test, so a level placed outside the map gets that
            // message and not also the missing-button one below.
            if (!seen.Add(level))
            {
                layout.errors.Add($"{FILE}: {where}: level {level} has a button already; this one is left out.");
                continue;
            }
            if (!layout.Inside(x.Value, y.Value))
            {
                layout.errors.Add($"{FILE}: {where}: level {level} at ({x.Value}, {y.Value}) lies outside the {layout.width} x {layout.height} map.");
                continue;
            }
            layout.levels.Add(new LevelSelectUIInfo { x = x.Value, y = y.Value, levelIndex = level });
        }
        for (int level = 1; level <= ConstantHelper.LAST_NORMAL_LEVEL_INDEX; level++)
            if (!seen.Contains(level)) layout.errors.Add($"{FILE}: levels: level {level} has no button, so it cannot be chosen on the map.");
        if (!seen.Contains(ConstantHelper.FINAL_LEVEL_INDEX))
            layout.errors.Add($"{FILE}: levels: the final level ({ConstantHelper.FINAL_LEVEL_INDEX}) has no button.");
    }

    private static void ReadClouds(JsonElement root, WorldMapLayout layout)
    {
        // Clouds are optional: without the property the list stays empty and nothing is reported.
        if (!root.TryGetProperty("clouds", out var list)) return;
        if (list.ValueKind != JsonValueKind.Array)
        {
            layout.errors.Add($"{FILE}: clouds: expected an array of {{\"levelToClear\", \"position\"}} entries.");
            return;
        }
        int i = 0;
        bool ended = false;
        foreach (var item in list.EnumerateArray())
        {
            string where = $"clouds[{i++}]";
            if (item.ValueKind != JsonValueKind.Object)
            {
                layout.errors.Add($"{FILE}: {where}: expected an object.");
                continue;
            }
            var level = Number(item, "levelToClear", where, layout.errors, required: true);
            if (level is null) continue;
            var group = new CloudUIInfo { levelToClear = (int)level.Value };
            // Tested before the flag is set, so the group that ends the list is not reported
            // itself. Later groups are reported yet still added.
            if (ended)
                layout.errors.Add($"{FILE}: {where}: comes after a group with levelToClear 0, where the cloud list ends; it is never shown.");
            if (group.levelToClear == 0) ended = true;
            // A group that only ends the list needs no position. Another one without an array is
            // reported and still added with no points, so no cloud comes from it.
            if (item.TryGetProperty("position", out var points) && points.ValueKind == JsonValueKind.Array)
            {
                int p = 0;
                foreach (var point in points.EnumerateArray())
                {
                    string at = $"{where}.position[{p++}]";
                    var px = point.ValueKind == JsonValueKind.Object ? Number(point, "x", at, layout.errors, required: true) : null;
                    var py = point.ValueKind == JsonValueKind.Object ? Number(point, "y", at, layout.errors, required: true) : null;
                    if (px is null || py is null) continue;
                    if (!layout.Inside(px.Value, py.Value))
                        layout.errors.Add($"{FILE}: {at}: ({px.Value}, {py.Value}) lies outside the map.");
                    else group.position.Add(new Vector2(px.Value, py.Value));
                }
            }
            else if (group.levelToClear != 0)
            {
                layout.errors.Add($"{FILE}: {where}: position: an array of {{\"x\", \"y\"}} points is required.");
            }
            layout.clouds.Add(group);
        }
    }

    /// <summary>
    /// Edges count as inside: at 1080 x 7680, x runs from -540 to 540 and y from 0 to 7680, so
    /// (540, 0) passes and (541, 0) does not.
    /// </summary>
    private bool Inside(float x, float y) => x >= -width / 2 && x <= width / 2 && y >= 0 && y <= height;

    /// <summary>
    /// Gives null both for a missing field and for an unusable one; required decides only whether a
    /// missing one is reported. The element must be a JSON object, because TryGetProperty throws on
    /// other kinds, so callers check that first.
    /// </summary>
    private static float? Number(JsonElement obj, string name, string where, List<string> errors, bool required = false)
    {
        if (!obj.TryGetProperty(name, out var value))
        {
            if (required) errors.Add($"{FILE}: {where}{(where.Length > 0 ? "." : "")}{name}: missing.");
            return null;
        }
        // The kind is tested first because TryGetSingle throws on a value that is not a number. A
        // number too large for a float, such as 1e50, can come back as infinity, which the last
        // test turns away. A JSON null also lands here, so it is reported even for an optional
        // field.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var number) || !float.IsFinite(number))
        {
            errors.Add($"{FILE}: {where}{(where.Length > 0 ? "." : "")}{name}: expected a number, found {value.GetRawText()}.");
            return null;
        }
        return number;
    }
}
