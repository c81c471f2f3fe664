using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quillmoor.Desktop;

/// <summary>
/// The game window's place on the desktop: full screen or a window, and the window's size and
/// position, which are kept in the data folder's preferences and given back at the next start.
/// </summary>
public sealed class DesktopWindow : IWindowService
{
    public const string WINDOW_X = "WINDOW_X";
    public const string WINDOW_Y = "WINDOW_Y";
    public const string WINDOW_WIDTH = "WINDOW_WIDTH";
    public const string WINDOW_HEIGHT = "WINDOW_HEIGHT";

    /// <summary>A window smaller than this is not given back (a stray minimised size must not return).</summary>
    public const int MIN_SIZE = 240;

    private readonly IPreferences m_prefs;

    public DesktopWindow(IPreferences prefs) => m_prefs = prefs;

    public bool IsFullScreen => RL.IsWindowFullscreen();

    public void SetFullScreen(bool fullScreen)
    {
        if (fullScreen == RL.IsWindowFullscreen()) return;
        if (fullScreen) Remember();
        RL.ToggleFullscreen();
    }

    /// <summary>The stored size and position, when they are usable on this desktop; null otherwise.</summary>
    public static (int x, int y, int width, int height)? Stored(IPreferences prefs, int desktopWidth, int desktopHeight)
    {
        if (!prefs.HasKey(WINDOW_WIDTH) || !prefs.HasKey(WINDOW_HEIGHT)) return null;
        int w = prefs.GetInt(WINDOW_WIDTH, 0), h = prefs.GetInt(WINDOW_HEIGHT, 0);
        int x = prefs.GetInt(WINDOW_X, 0), y = prefs.GetInt(WINDOW_Y, 0);
        if (w < MIN_SIZE || h < MIN_SIZE) return null;
        if (desktopWidth > 0 && desktopHeight > 0)
        {
            // A window from a larger or since-removed screen is shrunk and brought back on screen.
            w = Math.Min(w, desktopWidth);
            h = Math.Min(h, desktopHeight);
            x = Math.Clamp(x, 0, Math.Max(0, desktopWidth - w));
            y = Math.Clamp(y, 0, Math.Max(0, desktopHeight - h));
        }
        return (x, y, w, h);
    }

    /// <summary>Puts the window where it was last time, and full screen if it was.</summary>
    public void Restore()
    {
        int monitor = RL.GetCurrentMonitor();
        var stored = Stored(m_prefs, RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        if (stored is { } s)
        {
            RL.SetWindowSize(s.width, s.height);
            RL.SetWindowPosition(s.x, s.y);
        }
        if (m_prefs.GetInt(GameSettings.FULL_SCREEN, 0) == 1 && !RL.IsWindowFullscreen()) RL.ToggleFullscreen();
    }

    /// <summary>Keeps the window's size and position (not while full screen, whose size is the screen's).</summary>
    public void Remember()
    {
        if (RL.IsWindowFullscreen() || RL.IsWindowMinimized()) return;
        var position = RL.GetWindowPosition();
        m_prefs.SetInt(WINDOW_X, (int)position.X);
        m_prefs.SetInt(WINDOW_Y, (int)position.Y);
        m_prefs.SetInt(WINDOW_WIDTH, RL.GetScreenWidth());
        m_prefs.SetInt(WINDOW_HEIGHT, RL.GetScreenHeight());
        m_prefs.Save();
    }
}
