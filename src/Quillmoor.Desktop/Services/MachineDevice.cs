/*
 * Describes the computer and the running program: platform, language, model, version and commit.
 * Read gathers most of these into a DeviceInfo, while the other methods also work alone;
 * HttpWebRequests uses AppVersion for its user agent. Nothing is cached, so each call reads its
 * source again.
 */
using System.Globalization;
using System.Reflection;

namespace Quillmoor.Desktop;

/// <summary>Device facts read from this machine.</summary>
public static class MachineDevice
{
    /// <summary>
    /// Linux exposes the firmware's product name here; where the path does not exist, Model answers
    /// "Desktop".
    /// </summary>
    private const string ProductNameFile = "/sys/devices/virtual/dmi/id/product_name";

    public static DeviceInfo Read(bool developmentBuild, int screenWidth = 1080, int screenHeight = 1920)
    {
        var info = new DeviceInfo
        {
            Platform = OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer",
            SystemLanguage = LanguageName(CultureInfo.CurrentUICulture),
            DeviceModel = Model(),
            AppVersion = AppVersion(),
            IsDevelopmentBuild = developmentBuild,
        };
        info.SetScreen(screenWidth, screenHeight);
        return info;
    }

    /// <summary>The language's English name as games name system languages ("English", "German", "ChineseSimplified").</summary>
    public static string LanguageName(CultureInfo culture)
    {
        // The invariant culture is handled first, since its English name would otherwise come out
        // below as "InvariantLanguage".
        if (culture.Equals(CultureInfo.InvariantCulture) || culture.TwoLetterISOLanguageName is "iv" or "") return "English";
        string two = culture.TwoLetterISOLanguageName;
        if (two == "zh")
        {
            string name = culture.Name;
            // The script or the region decides: "zh-Hant" and "zh-TW" are traditional, while
            // "zh-CN" and plain "zh" fall through to simplified.
            bool traditional = name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase);
            return traditional ? "ChineseTraditional" : "ChineseSimplified";
        }
        // Both written forms share one name; the general path would turn "nb" into
        // "NorwegianBokmål".
        if (two is "nb" or "nn" or "no") return "Norwegian";
        if (two == "id") return "Indonesian";
        if (two is "sr" or "hr" or "bs") return "SerboCroatian";
        // Climbs from a regional culture to its language, so "de-AT" becomes "de" and gives
        // "German". The loop covers cultures whose parent is still regional, and stops at the
        // invariant culture at the latest.
        var neutral = culture.IsNeutralCulture ? culture : culture.Parent;
        while (!neutral.IsNeutralCulture && !neutral.Equals(CultureInfo.InvariantCulture)) neutral = neutral.Parent;
        string english = neutral.EnglishName;
        // Drops a script note, then the spaces: "Uzbek (Cyrillic)" gives "Uzbek", and "Scottish
        // Gaelic" gives "ScottishGaelic".
        int paren = english.IndexOf('(');
        if (paren > 0) english = english[..paren];
        english = english.Trim().Replace(" ", "", StringComparison.Ordinal);
        return english.Length > 0 ? english : "Unknown";
    }

    public static string Model()
    {
        try
        {
            if (File.Exists(ProductNameFile))
            {
                var text = File.ReadAllText(ProductNameFile).Trim();
                // Blank names and those over 100 characters are passed over for "Desktop", as are
                // read failures caught below.
                if (text.Length > 0 && text.Length <= 100) return text;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return "Desktop";
    }

    /// <summary>The program's version ("1.0.0"), without the build metadata after '+'.</summary>
    public static string AppVersion()
    {
        // GetEntryAssembly returns null when unmanaged code hosts the runtime, so this assembly's
        // own version serves instead.
        var assembly = Assembly.GetEntryAssembly() ?? typeof(MachineDevice).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            int plus = informational.IndexOf('+');
            // "1.2.0+abc" gives "1.2.0". A text that starts with '+' is returned whole, so the
            // result is not empty.
            return plus > 0 ? informational[..plus] : informational;
        }
        var v = assembly.GetName().Version;
        return v is null ? "1.0.0" : $"{v.Major}.{v.Minor}.{v.Build}";
    }

    /// <summary>
    /// The commit the program was built from (the build metadata after '+' in its informational
    /// version, which the SDK takes from git), or null for a build made outside a git checkout.
    /// </summary>
    public static string? BuildCommit()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(MachineDevice).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        // A missing attribute counts as having no '+', so both cases return null.
        int plus = informational?.IndexOf('+') ?? -1;
        if (plus < 0) return null;
        string commit = informational![(plus + 1)..];
        // At most 12 characters are kept, so a 40-character hash is cut to its first 12; nothing
        // after the '+' counts as no commit.
        return commit.Length == 0 ? null : commit.Length > 12 ? commit[..12] : commit;
    }
}
