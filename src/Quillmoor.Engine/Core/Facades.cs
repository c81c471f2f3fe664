/*
 * Static shortcuts that let game code reach the console, device facts, folders and preferences
 * without holding a runtime. Each member looks up Runtime.Current again on every access and passes
 * the call on; the classes keep no state, so after the current runtime changes, the next call goes
 * to the new one.
 */
namespace Quillmoor.Engine;

/// <summary>The engine console of the current runtime.</summary>
public static class Debug
{
    /// <summary>
    /// Only a true null reference is replaced by the text "null" before ToString runs. A destroyed
    /// EngineObject compares equal to null but is still a reference, so its own ToString runs and
    /// logs "null (destroyed)".
    /// </summary>
    public static void Log(object? message) => Runtime.Current.Log(message?.ToString() ?? "null");
    public static void LogWarning(object? message) => Runtime.Current.LogWarning(message?.ToString() ?? "null");
    public static void LogError(object? message) => Runtime.Current.LogError(message?.ToString() ?? "null");
    /// <summary>
    /// Reads the same device flag as Application.isDevelopmentBuild, so the two agree.
    /// </summary>
    public static bool isDebugBuild => Runtime.Current.Device.IsDevelopmentBuild;
}

/// <summary>Facts about the app and its folders.</summary>
public static class Application
{
    public static string persistentDataPath => Runtime.Current.Storage.PersistentDataPath;
    public static string temporaryCachePath => Runtime.Current.Storage.TemporaryCachePath;
    public static string platform => Runtime.Current.Device.Platform;
    public static string version => Runtime.Current.Device.AppVersion;
    public static string systemLanguage => Runtime.Current.Device.SystemLanguage;
    public static bool isDevelopmentBuild => Runtime.Current.Device.IsDevelopmentBuild;
    public static void Quit() => Runtime.Current.Quit();
}

/// <summary>The device's screen, in pixels.</summary>
public static class Screen
{
    public static int width => Runtime.Current.Device.ScreenWidth;
    public static int height => Runtime.Current.Device.ScreenHeight;
    public static Rect safeArea => Runtime.Current.Device.SafeArea;
}

/// <summary>The key-value preference store of the current runtime.</summary>
public static class PlayerPrefs
{
    /// <summary>
    /// A result equal to the default does not prove the key is missing: 0 may be a stored 0. HasKey
    /// tells the two apart.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => Runtime.Current.Preferences.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Runtime.Current.Preferences.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Runtime.Current.Preferences.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Runtime.Current.Preferences.SetInt(key, value);
    public static void SetFloat(string key, float value) => Runtime.Current.Preferences.SetFloat(key, value);
    public static void SetString(string key, string value) => Runtime.Current.Preferences.SetString(key, value);
    public static bool HasKey(string key) => Runtime.Current.Preferences.HasKey(key);
    public static void DeleteKey(string key) => Runtime.Current.Preferences.DeleteKey(key);
    public static void Save() => Runtime.Current.Preferences.Save();
}
