using System.Security.Cryptography;

namespace Quillmoor.Desktop;

/// <summary>
/// Builds a game runtime with this machine's services: the window uses it, and so do the
/// headless commands (simulations, performance runs), so both play exactly the same game.
/// </summary>
public static class DesktopGame
{
    /// <summary>Scenes tried, in order, when the command line names none.</summary>
    public static readonly IReadOnlyList<string> DefaultScenes = new[] { "Startup", "MainMenu", Constant.Scene.Game, "Battle", "Board" };

    /// <summary>
    /// A runtime for the window: files in the data folder, the system clock, real web requests,
    /// the given sound device. The launch options are registered for scenes to read.
    /// </summary>
    public static Runtime CreateWindowed(LaunchOptions launch, IAudioOutput audio, ILogSink log, DeviceInfo? device = null,
        double frameTime = HeadlessHost.DefaultFrameTime, Func<IStorage, IStorage>? storageWrapper = null)
    {
        var folders = DataFolders.Resolve(launch.DataDir);
        IStorage storage = FileStorage.ForFolders(folders);
        if (storageWrapper is not null) storage = storageWrapper(storage);
        var options = new RuntimeOptions
        {
            Seed = launch.Seed ?? RandomNumberGenerator.GetInt32(int.MaxValue),
            Storage = storage,
            Preferences = new FilePreferences(storage, log),
            Clock = new SystemClock(),
            Device = device ?? MachineDevice.Read(launch.Dev),
            Content = FindContent(log),
            Audio = audio,
            Web = new HttpWebRequests(),
            Log = log,
            // A failure in game code ends the session with a crash report rather than playing on
            // in a state nobody tested.
            RethrowExceptions = true,
        };
        var runtime = Compose(options, launch, frameTime);
        runtime.SetService<ICloudService>(CreateCloud(launch, options.Preferences, folders.Data, log));
        // Only a played window leaves the desktop a notification to deliver after it quits.
        if (OperatingSystem.IsLinux()) runtime.SetService<INotificationScheduler>(new SystemdNotifications(log));
        return runtime;
    }

    /// <summary>
    /// The cloud service the game keeps its copy in: --cloud, else the "cloudUrl" setting, else
    /// the game's own started on loopback with its database in the data folder.
    /// </summary>
    public static HttpCloudService CreateCloud(LaunchOptions launch, IPreferences preferences, string dataFolder, ILogSink log)
    {
        string sessionFile = Path.Combine(dataFolder, HttpCloudService.SESSION_FILE);
        string url = launch.CloudUrl ?? preferences.GetString(HttpCloudService.CLOUD_URL_SETTING, "");
        if (url.Length > 0)
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                return HttpCloudService.Remote(uri, sessionFile);
            log.Write(LogLevel.Warning, $"The \"{HttpCloudService.CLOUD_URL_SETTING}\" setting '{url}' is not an http or https address; the game's own cloud service is used instead.");
        }
        return HttpCloudService.BuiltIn(Path.Combine(dataFolder, Commands.CloudCommand.DB_FILE), sessionFile, log);
    }

    /// <summary>
    /// A headless game, stepped with a fixed frame time: seeded, on a manual clock, silent and
    /// offline. Files go to memory unless a data folder is given (then real files there).
    /// Game exceptions are rethrown when <paramref name="rethrow"/> is set (tests), logged otherwise.
    /// </summary>
    public static HeadlessHost CreateHeadless(int seed, LaunchOptions? launch = null, string? dataDir = null,
        ILogSink? log = null, bool rethrow = true, IWebRequests? web = null, double frameTime = HeadlessHost.DefaultFrameTime,
        IStorage? storage = null, IClock? clock = null, DeviceInfo? device = null, ICloudService? cloud = null)
    {
        launch ??= LaunchOptions.Default;
        log ??= new MemoryLogSink();
        dataDir ??= launch.DataDir;
        // Given files (a replay's) are the player's as they were, settings included.
        bool realFiles = dataDir is not null || storage is not null;
        storage ??= dataDir is null ? new MemoryStorage() : FileStorage.ForFolders(DataFolders.Resolve(dataDir));
        var options = new RuntimeOptions
        {
            Seed = seed,
            Storage = storage,
            Preferences = realFiles ? new FilePreferences(storage, log) : new MemoryPreferences(),
            Clock = clock ?? ManualClock.Default(),
            Device = device ?? new DeviceInfo { IsDevelopmentBuild = launch.Dev },
            Content = FindContent(log),
            Audio = new SilentAudio(),
            Web = web ?? new OfflineWeb(),
            Log = log,
            RethrowExceptions = rethrow,
        };
        var runtime = Compose(options, launch with { Seed = seed }, frameTime);
        // Offline unless a test hands in a service: a headless game has no cloud of its own.
        if (cloud is not null) runtime.SetService(cloud);
        return new HeadlessHost(runtime, frameTime);
    }

    /// <summary>The environment variable that sets the address the connection check asks for.</summary>
    public const string CONNECTION_CHECK_VARIABLE = "QUILLMOOR_CONNECTION_CHECK_URL";

    private static Runtime Compose(RuntimeOptions options, LaunchOptions launch, double frameTime)
    {
        return GameRoot.Compose(options, launch, runtime =>
        {
            if (Environment.GetEnvironmentVariable(CONNECTION_CHECK_VARIABLE) is { Length: > 0 } probe)
                runtime.SetService(new ConnectionCheckSetting(probe));
            if (launch.RecordPath is { } record) StartRecord(runtime, options, launch, frameTime, record);
        });
    }

    /// <summary>Starts the record of play asked for: what the run starts from, then its events as they come.</summary>
    private static void StartRecord(Runtime runtime, RuntimeOptions options, LaunchOptions launch, double frameTime, string path)
    {
        var clock = options.Clock;
        var start = new PlayRecordStart
        {
            Seed = options.Seed,
            FrameTime = frameTime,
            ScreenWidth = options.Device.ScreenWidth,
            ScreenHeight = options.Device.ScreenHeight,
            ClockStart = clock.Now,
            UtcOffset = clock.Now - clock.UtcNow,
            Launch = launch,
            Files = PlayRecordStart.SnapshotFiles(options.Storage, path),
        };
        runtime.SetService<IPlayRecordSink>(PlayRecordWriter.Open(path, runtime, start));
    }

    /// <summary>
    /// The first scene: the one asked for (with --level, "Game"), else "MainMenu" when the game has
    /// it, else the first of "Game", "Battle", "Board" that exists. Null with an error message when
    /// the asked-for scene is not in this build.
    /// </summary>
    public static string? ChooseStartScene(IEnumerable<string> sceneNames, LaunchOptions launch, out string? error)
    {
        error = null;
        var names = new HashSet<string>(sceneNames, StringComparer.Ordinal);
        string? asked = launch.Level is not null ? Constant.Scene.Game : launch.Scene;
        if (asked is not null)
        {
            if (names.Contains(asked)) return asked;
            var known = names.Order(StringComparer.Ordinal).ToList();
            string list = known.Count > 0 ? "Scenes in this build: " + string.Join(", ", known) + "." : "This build has no scenes yet.";
            error = launch.Level is not null
                ? $"--level needs the \"{asked}\" scene, which is not in this build. {list}"
                : $"There is no scene named '{asked}'. {list}";
            return null;
        }
        foreach (var name in DefaultScenes)
            if (names.Contains(name)) return name;
        var any = names.Order(StringComparer.Ordinal).FirstOrDefault();
        if (any is not null) return any;
        error = "This build has no scenes to open.";
        return null;
    }

    private static IContent? FindContent(ILogSink log)
    {
        try
        {
            return FolderContent.FindDefault();
        }
        catch (DirectoryNotFoundException e)
        {
            log.Write(LogLevel.Warning, e.Message + " Scenes that read cards or levels will fail.");
            return null;
        }
    }
}
