namespace Quillmoor.Desktop;

/// <summary>
/// A development build's way to fail on purpose, so the crash reports of each kind of failure can
/// be tested for real: <c>QUILLMOOR_CRASH_TEST=main|routine|save|background</c> with <c>--dev</c>.
/// A release build ignores it.
/// </summary>
internal static class CrashTestHook
{
    public const string MAIN = "main";
    public const string ROUTINE = "routine";
    public const string SAVE = "save";
    public const string BACKGROUND = "background";

    /// <summary>Seconds of play before the failure, so the game has started and saved once.</summary>
    public const float DELAY = 1.5f;

    private static string? Asked(LaunchOptions launch) =>
        launch.Dev ? Environment.GetEnvironmentVariable(CrashReports.CRASH_TEST_VARIABLE) : null;

    /// <summary>For "save": a storage whose next save-file write fails once the hook is armed.</summary>
    public static Func<IStorage, IStorage>? StorageWrapper(LaunchOptions launch) =>
        Asked(launch) == SAVE ? inner => new FailingStorage(inner) : null;

    public static void Arm(LaunchOptions launch, Runtime runtime, Engine.Raylib.RaylibHost host)
    {
        switch (Asked(launch))
        {
            case MAIN:
            {
                var before = host.BeforeStep;
                host.BeforeStep = r =>
                {
                    before?.Invoke(r);
                    if (r.UnscaledTime > DELAY) throw new CrashTestException("the main loop failed on purpose.");
                };
                break;
            }
            case ROUTINE:
                runtime.StartRoutine(FailRoutine());
                break;
            case SAVE:
                runtime.StartRoutine(SaveRoutine(runtime));
                break;
        }
    }

    /// <summary>For "background": the media task fails before it makes anything.</summary>
    public static void FailInBackgroundIfAsked()
    {
        if (s_background) throw new CrashTestException("a background task failed on purpose.");
    }

    private static bool s_background;

    /// <summary>Called once at start: the background kind needs no runtime.</summary>
    public static void Prepare(LaunchOptions launch) => s_background = Asked(launch) == BACKGROUND;

    private static System.Collections.IEnumerator FailRoutine()
    {
        yield return new WaitForSeconds(DELAY);
        throw new CrashTestException("a routine failed on purpose.");
    }

    private static System.Collections.IEnumerator SaveRoutine(Runtime runtime)
    {
        yield return new WaitForSeconds(DELAY);
        FailingStorage.Armed = true;
        DataManager.Instance.SaveOffline();
    }

    /// <summary>Throws (as a fault in the saving code would, not as a full disk) on the first write once armed.</summary>
    private sealed class FailingStorage : IStorage
    {
        public static volatile bool Armed;
        private readonly IStorage m_inner;

        public FailingStorage(IStorage inner) => m_inner = inner;

        private void Trip()
        {
            if (!Armed) return;
            Armed = false;
            throw new CrashTestException("the save failed on purpose.");
        }

        public string PersistentDataPath => m_inner.PersistentDataPath;
        public string TemporaryCachePath => m_inner.TemporaryCachePath;
        public bool FileExists(string path) => m_inner.FileExists(path);
        public byte[] ReadAllBytes(string path) => m_inner.ReadAllBytes(path);
        public void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
        {
            Trip();
            m_inner.WriteAllBytes(path, bytes);
        }
        public void WriteAllFiles(IReadOnlyList<(string path, byte[] bytes)> files)
        {
            Trip();
            m_inner.WriteAllFiles(files);
        }
        public void AppendAllBytes(string path, ReadOnlySpan<byte> bytes) => m_inner.AppendAllBytes(path, bytes);
        public void Copy(string source, string destination) => m_inner.Copy(source, destination);
        public void Move(string source, string destination) => m_inner.Move(source, destination);
        public void Delete(string path) => m_inner.Delete(path);
        public void CreateDirectory(string path) => m_inner.CreateDirectory(path);
        public IReadOnlyList<string> ListFiles(string directory) => m_inner.ListFiles(directory);
        public long FileLength(string path) => m_inner.FileLength(path);
        public IReadOnlyList<string> ListDirectories(string directory) => m_inner.ListDirectories(directory);
    }
}

/// <summary>A failure made on purpose: no handler of the game expects this kind.</summary>
internal sealed class CrashTestException : Exception
{
    public CrashTestException(string what) : base("Crash test: " + what) { }
}

/// <summary>Where a window session keeps its record of play when none was asked for.</summary>
internal static class SessionRecord
{
    public const string FILE_NAME = "last-session.jsonl";

    /// <summary>The session record's path in the cache folder, or null when that folder cannot be written.</summary>
    public static string? PathIn(string cacheFolder)
    {
        try
        {
            Directory.CreateDirectory(cacheFolder);
            return Path.Combine(cacheFolder, FILE_NAME);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
