namespace Quillmoor.Core;

/// <summary>What a log line is about; stored values, keep the numbers.</summary>
public enum LogType
{
    None = 0,
    Info = 1,
    Warning = 2,
    CriticalWarning = 3,
    Error = 4,
    Activity = 5,
    File = 6,
}

/// <summary>
/// The game's one way to log. A development build writes to the engine console and keeps every
/// line in the debug log (saved into "xb.sav" at the next save); a release build keeps only
/// critical warnings and errors, and only in the debug log, so players' consoles stay quiet
/// while support can still read what went wrong.
/// </summary>
public static class LogHelper
{
    public static void Log(string message, LogType type)
    {
        if (!Runtime.HasCurrent)
        {
            // Tools that run without a game (command-line checks) still get to see failures.
            if (type is LogType.CriticalWarning or LogType.Error) Console.Error.WriteLine(message);
            return;
        }

        if (Debug.isDebugBuild)
        {
            switch (type)
            {
                case LogType.Info:
                    Debug.Log(message);
                    break;
                case LogType.Warning:
                case LogType.CriticalWarning:
                    Debug.LogWarning(message);
                    break;
                case LogType.Error:
                    Debug.LogError(message);
                    break;
            }
            DataManager.Instance.LogDebug(message);
        }
        else if (type is LogType.CriticalWarning or LogType.Error)
        {
            DataManager.Instance.LogDebug(message);
        }
    }

    public static void LogInfo(string message) => Log(message, LogType.Info);
    public static void LogWarning(string message) => Log(message, LogType.Warning);
    public static void LogCriticalWarning(string message) => Log(message, LogType.CriticalWarning);
    public static void LogError(string message) => Log(message, LogType.Error);
    public static void LogDebugFile(string message) => Log(message, LogType.File);

    /// <summary>True when debug and file lines are kept (a development build): a line built for them only is worth building.</summary>
    public static bool KeepsDebugLines => Runtime.HasCurrent && Debug.isDebugBuild;
}
