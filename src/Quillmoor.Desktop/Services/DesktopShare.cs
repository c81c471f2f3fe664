namespace Quillmoor.Desktop;

/// <summary>Puts text on the desktop's clipboard; false with the reason when it cannot.</summary>
public interface IClipboard
{
    bool TrySetText(string text, out string? error);
}

/// <summary>
/// Sharing on a desktop, which has no share sheet: the picture is copied into the user's pictures
/// folder under a name of its own (an earlier share is never overwritten) and the text goes on
/// the clipboard, ready to paste wherever the player shares it. The outcome names both places.
/// </summary>
public sealed class DesktopShareService : IShareService
{
    public const string FILE_STEM = "Quillmoor win";

    private readonly string m_folder;
    private readonly IClipboard m_clipboard;

    public DesktopShareService(string picturesFolder, IClipboard clipboard)
    {
        m_folder = picturesFolder;
        m_clipboard = clipboard;
    }

    /// <summary>The file the last successful share wrote, or null.</summary>
    public string? LastPicture { get; private set; }

    public ShareOutcome Share(string filePath, string text)
    {
        string target;
        try
        {
            Directory.CreateDirectory(m_folder);
            target = FreeName(m_folder);
            // Copied beside its final name and then moved there, so a full disk never leaves half a picture.
            string temp = target + ".part";
            File.Copy(filePath, temp, overwrite: true);
            File.Move(temp, target, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ShareOutcome(false, $"The picture could not be saved in {m_folder}: {e.Message}");
        }
        LastPicture = target;
        bool copied = m_clipboard.TrySetText(text, out var clipboardError);
        string message = copied
            ? $"Picture saved to {target}. The text is on the clipboard."
            : $"Picture saved to {target}. The text could not go on the clipboard ({clipboardError}).";
        return new ShareOutcome(true, message);
    }

    /// <summary>"Quillmoor win.png", or the first "Quillmoor win (N).png" not taken.</summary>
    private static string FreeName(string folder)
    {
        string path = Path.Combine(folder, FILE_STEM + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{FILE_STEM} ({n}).png");
        return path;
    }
}

/// <summary>
/// The user's pictures folder as the desktop names it: XDG_PICTURES_DIR in the user-dirs file
/// ($XDG_CONFIG_HOME/user-dirs.dirs, else ~/.config/user-dirs.dirs), else ~/Pictures.
/// </summary>
public static class PicturesFolder
{
    public static string Resolve() => Resolve(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string Resolve(Func<string, string?> environment, string home)
    {
        string? fromEnvironment = environment("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return Expand(fromEnvironment, home);
        string config = environment("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        string file = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (File.Exists(file) && FromUserDirs(File.ReadAllLines(file), home) is { } named) return named;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable user-dirs file leaves the usual folder.
        }
        return Path.Combine(home, "Pictures");
    }

    /// <summary>The XDG_PICTURES_DIR line of a user-dirs file ("$HOME/..." or an absolute path), or null.</summary>
    public static string? FromUserDirs(IEnumerable<string> lines, string home)
    {
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
            if (value.Length == 0) return null;
            var expanded = Expand(value, home);
            // The file names the home folder itself when the user has no pictures folder: keep ~/Pictures then.
            if (Path.TrimEndingDirectorySeparator(expanded) == Path.TrimEndingDirectorySeparator(home)) return null;
            return Path.IsPathRooted(expanded) ? expanded : null;
        }
        return null;
    }

    private static string Expand(string value, string home)
    {
        if (value == "$HOME" || value == "~") return home;
        if (value.StartsWith("$HOME/", StringComparison.Ordinal)) return Path.Combine(home, value[6..]);
        if (value.StartsWith("~/", StringComparison.Ordinal)) return Path.Combine(home, value[2..]);
        return value;
    }
}

/// <summary>The window backend's clipboard behind the desktop share.</summary>
public sealed class WindowClipboard : IClipboard
{
    private readonly Quillmoor.Engine.Raylib.RaylibClipboard m_clipboard = new();

    public bool TrySetText(string text, out string? error) => m_clipboard.TrySetText(text, out error);
}
