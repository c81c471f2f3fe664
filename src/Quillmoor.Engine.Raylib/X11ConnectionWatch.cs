using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillmoor.Engine.Raylib;

/// <summary>
/// Notices when the connection to the X server is lost (the server died, or the window manager
/// destroyed the window and cut the client off). Xlib then calls its input/output error handler
/// and ends the process as soon as the handler returns; this one first lets the game save.
/// Nothing is installed off Linux or without Xlib (a Wayland-only desktop).
/// </summary>
internal static class X11ConnectionWatch
{
    private static Action? s_lost;
    private static bool s_installed;

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetIOErrorHandler(IntPtr handler);

    /// <summary>Runs <paramref name="onLost"/> (once) when the X connection is lost; replaces what was set before.</summary>
    public static unsafe void Watch(Action onLost)
    {
        s_lost = onLost;
        if (s_installed || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            XSetIOErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&OnIOError);
            s_installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib here: the window runs on something else, and this watch has nothing to watch.
        }
    }

    /// <summary>Stops running the action (the window closed normally).</summary>
    public static void Stop() => s_lost = null;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnIOError(IntPtr display)
    {
        var lost = Interlocked.Exchange(ref s_lost, null);
        try
        {
            lost?.Invoke();
        }
        catch (Exception)
        {
            // Xlib ends the process next whatever happens here; an exception must not escape into C.
        }
        return 0;
    }
}
