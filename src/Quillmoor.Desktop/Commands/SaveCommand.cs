using Quillmoor.Engine;

namespace Quillmoor.Desktop.Commands;

/// <summary>
/// "save show": the player record of a data folder as plain JSON, and whether it passes its
/// check, for support and for players who want to see what is kept about them.
/// </summary>
public sealed class SaveCommand : ICliCommand
{
    public string Name => "save";

    public string Help =>
        "save show [--data-dir DIR] [--dev|--release]   print the player record as plain JSON and whether it passes its check\n" +
        "                                              (the build kind that wrote the files is recognised unless given)";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (args.Count == 0 || args[0] != "show")
        {
            error.WriteLine(args.Count == 0 ? "save: say what to do: 'save show'." : $"save: unknown action '{args[0]}'; the action is 'show'.");
            return Program.ExitUsage;
        }
        string? dataDir = null;
        bool? development = null;
        for (int i = 1; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--data-dir":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error.WriteLine("save show: --data-dir needs a folder.");
                        return Program.ExitUsage;
                    }
                    dataDir = args[++i];
                    break;
                case "--dev":
                    development = true;
                    break;
                case "--release":
                    development = false;
                    break;
                default:
                    error.WriteLine($"save show: unknown option '{args[i]}'.");
                    return Program.ExitUsage;
            }
        }

        int code = TryReadRecord(dataDir, development, error, out var record, out bool passed, output, "save show: ");
        if (code != Program.ExitOk) return code;
        var folders = DataFolders.Resolve(dataDir);
        string json = RecordJson.ToJson(record);
        development ??= TryStartsPlain(new ReadOnlyFolder(folders.Data), Path.Combine(folders.Data, JsonSaver.SAVE_FILE));

        output.WriteLine(json);
        string kind = development.Value ? "development" : "release";
        output.WriteLine(passed
            ? $"check: passed ({kind} build files in '{folders.Data}')"
            : $"check: FAILED: the record does not match its digest ({kind} build files in '{folders.Data}'); the game would hold this account for review.");
        return passed ? Program.ExitOk : Program.ExitFailure;
    }

    /// <summary>
    /// Reads the player record of a data folder without changing a file: ExitOk with the record and
    /// whether it passes its check, or the exit code after saying on <paramref name="error"/> (or,
    /// for a folder with no record yet, on <paramref name="output"/>) what is wrong.
    /// </summary>
    internal static int TryReadRecord(string? dataDir, bool? development, TextWriter error, out SaveData record, out bool passed, TextWriter? output = null, string prefix = "")
    {
        record = new SaveData();
        passed = false;
        var folders = DataFolders.Resolve(dataDir);
        if (File.Exists(folders.Data))
        {
            error.WriteLine($"{prefix}'{folders.Data}' is a file; give the folder that holds the saves.");
            return Program.ExitUsage;
        }
        if (!Directory.Exists(folders.Data))
        {
            error.WriteLine($"{prefix}no data folder at '{folders.Data}'.");
            return Program.ExitFailure;
        }
        var storage = new ReadOnlyFolder(folders.Data);
        string recordPath = Path.Combine(folders.Data, JsonSaver.SAVE_FILE);
        if (!storage.FileExists(recordPath))
        {
            (output ?? error).WriteLine($"No player record in '{folders.Data}' (the game has not saved there yet).");
            return Program.ExitFailure;
        }

        // A plain record starts with '{'; a scrambled one never does, since the key is not 0.
        development ??= TryStartsPlain(storage, recordPath);

        var log = new WriterLogSink(error);
        var runtime = new Runtime(new RuntimeOptions
        {
            Storage = storage,
            Log = log,
            // Every line the check logs reaches the console.
            Device = { IsDevelopmentBuild = true },
        });
        var read = new SaveData();
        bool ok = false;
        runtime.With(() =>
        {
            var saver = new JsonSaver(storage, folders.Data, JsonSaver.DEFAULT_KEY, development.Value);
            ok = saver.Load(read, new SettingData(), new FriendsData());
        });
        record = read;
        passed = ok;
        return Program.ExitOk;
    }

    private static bool TryStartsPlain(IStorage storage, string path)
    {
        try
        {
            var bytes = storage.ReadAllBytes(path);
            return bytes.Length > 0 && bytes[0] == (byte)'{';
        }
        catch (IOException)
        {
            return false;
        }
    }

    private sealed class WriterLogSink : ILogSink
    {
        private readonly TextWriter m_writer;
        public WriterLogSink(TextWriter writer) => m_writer = writer;

        public void Write(LogLevel level, string message) =>
            m_writer.WriteLine(level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" } + message);
    }

    /// <summary>
    /// Showing a save must never change it: the load may try to finish an interrupted save by
    /// renaming its digest into place, and here that is reported instead of done.
    /// </summary>
    private sealed class ReadOnlyFolder : IStorage
    {
        private readonly FileStorage m_files;

        public ReadOnlyFolder(string folder) => m_files = new FileStorage(folder, Path.Combine(Path.GetTempPath(), "quillmoor-save-show"));

        public string PersistentDataPath => m_files.PersistentDataPath;
        public string TemporaryCachePath => m_files.TemporaryCachePath;
        public bool FileExists(string path) => m_files.FileExists(path);
        public byte[] ReadAllBytes(string path) => m_files.ReadAllBytes(path);
        public IReadOnlyList<string> ListFiles(string directory) => m_files.ListFiles(directory);
        public void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => throw Refused(path);
        public void Move(string source, string destination) => throw Refused(destination);
        public void Delete(string path) => throw Refused(path);
        public void CreateDirectory(string path) => throw Refused(path);
        public void AppendAllBytes(string path, ReadOnlySpan<byte> bytes) => throw Refused(path);

        private static IOException Refused(string path) => new($"'save show' only reads; '{Path.GetFileName(path)}' was left as it is.");
    }
}
