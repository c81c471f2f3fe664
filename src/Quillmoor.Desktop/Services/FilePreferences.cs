/*
 * Keeps game settings in a JSON file, on top of the in-memory Values it inherits. The constructor
 * loads the file into Values once, and Save writes the whole of Values back through the storage.
 * Each entry is a one-member object whose member name gives the type, and Save and Load must agree
 * on those names. I/O failures and damaged content are logged rather than thrown, so the game runs
 * on without its settings file.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillmoor.Desktop;

/// <summary>
/// Settings kept in "prefs.json" in the data folder, read once at start and replaced whole and
/// atomically on <see cref="Save"/>. Each value keeps its type (int, float or string), so a key
/// read back gives what was stored.
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
    public const string FileName = "prefs.json";

    private static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

    private readonly IStorage m_storage;
    private readonly ILogSink m_log;

    public FilePreferences(IStorage storage, ILogSink log)
    {
        m_storage = storage;
        m_log = log;
        // Load uses the storage, the log and this path, so all three are set before it runs.
        FilePath = Path.Combine(storage.PersistentDataPath, FileName);
        Load();
    }

    public string FilePath { get; }

    public override void Save()
    {
        var root = new JsonObject();
        // Ordinal order makes the same settings give the same text, whatever order they were set
        // in.
        foreach (var (key, value) in Values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            // The type tag is needed because JSON has one number type: 2f is stored as {"float":
            // 2} and would otherwise read back as an int. Another type throws here, before the
            // file is touched.
            root[key] = value switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f },
                string s => new JsonObject { ["string"] = s },
                _ => throw new InvalidOperationException($"Preference '{key}' holds a {value.GetType().Name}; only int, float and string are stored."),
            };
        }
        var json = root.ToJsonString(s_indented);
        try
        {
            m_storage.ReplaceAtomically(FilePath, Encoding.UTF8.GetBytes(json));
        }
        catch (IOException e)
        {
            m_log.Write(LogLevel.Error, $"Could not save settings to '{FilePath}': {e.Message}. The previous settings file is unchanged; free disk space or fix the folder's permissions.");
        }
    }

    private void Load()
    {
        if (!m_storage.FileExists(FilePath)) return;
        string text;
        try
        {
            text = m_storage.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or DecoderFallbackException)
        {
            m_log.Write(LogLevel.Warning, $"Could not read settings '{FilePath}' ({e.Message}); starting from default settings.");
            return;
        }
        try
        {
            if (JsonNode.Parse(text) is not JsonObject root) throw new JsonException("the file is not a JSON object");
            foreach (var (key, node) in root)
            {
                // An entry of another shape, or with an unknown type name, is skipped alone and
                // the rest still load.
                if (node is not JsonObject typed || typed.Count != 1) continue;
                var (kind, value) = typed.First();
                if (value is null) continue;
                switch (kind)
                {
                    // A value that does not fit its tag, such as {"int": "x"}, throws and makes
                    // the whole file count as damaged.
                    case "int": Values[key] = value.GetValue<int>(); break;
                    case "float": Values[key] = value.GetValue<float>(); break;
                    case "string": Values[key] = value.GetValue<string>(); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // Drops entries read before the failure, so settings are never half loaded.
            Values.Clear();
            // Keep the damaged file for whoever wants to look at it; the next Save writes a fresh one.
            string kept = FilePath + ".damaged";
            try { m_storage.Move(FilePath, kept); }
            catch (IOException) { kept = FilePath; }
            m_log.Write(LogLevel.Warning, $"Settings file '{FilePath}' is damaged ({e.Message}); starting from default settings. The old file is kept as '{kept}'.");
        }
    }
}
