namespace Quillmoor.Core;

/// <summary>
/// The game's configuration switches and timer settings. A development build never runs as
/// production, whatever the scene says, so test timers and the offline database switch apply.
/// </summary>
public sealed class ConfigManager : Singleton<ConfigManager>
{
    /// <summary>Keep saves local only (honoured in development builds).</summary>
    public bool offDb;

    /// <summary>The start-up's connectivity probe: an address that answers an ordinary request.</summary>
    public string urlToCheck = DEFAULT_PROBE_URL;

    public const string DEFAULT_PROBE_URL = "https://www.example.com/";

    /// <summary>Production timers and services; forced off in a development build.</summary>
    public bool production = true;

    /// <summary>Minutes until the cave reopens, in production.</summary>
    public int caveReopenMinutes = 60;

    /// <summary>Minutes per regenerated heart, in production.</summary>
    public int minutesPerHeart = 25;

    /// <summary>The file the development screenshot key writes, in the persistent data folder.</summary>
    public const string SCREENSHOT_FILE = "ss.png";

    /// <summary>Key that saves a screenshot in a development build.</summary>
    public const int SCREENSHOT_KEY = 'P';

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegisteredInstance) return;
        if (Debug.isDebugBuild) production = false;
        // A game with no cloud service (a headless run, a test) keeps its saves local unless told otherwise.
        if (LaunchOptions.Current.OffDb is bool off) offDb = off;
        else if (Runtime.GetService<ICloudService>() is null) offDb = true;
    }

    public bool IsDbOff => offDb;

    public bool IsProduction => production;

    /// <summary>Minutes until the cave reopens: the setting in production, 2 otherwise.</summary>
    public int CaveReopen => production ? caveReopenMinutes : 2;

    /// <summary>Minutes per heart: the setting in production, 1 otherwise.</summary>
    public int EnergyRestore => production ? minutesPerHeart : 1;

    protected override void Update()
    {
        if (!Debug.isDebugBuild) return;
        if (!Runtime.Input.GetKeyDown(SCREENSHOT_KEY)) return;
        var shooter = Runtime.GetService<IScreenshotService>();
        if (shooter is null)
        {
            Debug.LogWarning("No screenshot service in this host; nothing was saved.");
            return;
        }
        string path = Path.Combine(Application.persistentDataPath, SCREENSHOT_FILE);
        shooter.RequestScreenshot(path);
        Debug.Log("Screenshot requested: " + path);
    }
}

/// <summary>Saves what the window shows to a PNG file; provided by a host that draws.</summary>
public interface IScreenshotService
{
    /// <summary>Saves the next drawn frame to <paramref name="path"/>.</summary>
    void RequestScreenshot(string path);
}
