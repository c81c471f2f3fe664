using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quillmoor.Engine.Raylib;

/// <summary>How the window opens and whether it takes a screenshot and quits.</summary>
public sealed record RaylibHostOptions
{
    public string Title { get; init; } = "Quillmoor";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public int TargetFps { get; init; } = 60;

    /// <summary>
    /// Save a PNG here once <see cref="ScreenshotAfter"/> seconds have been played, then quit.
    /// Played time is the time the game has stepped through: on a machine too busy to keep up,
    /// where frames come slower than the game lets time jump, it runs behind the wall clock.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    public double ScreenshotAfter { get; init; }

    /// <summary>
    /// Game time per step. The game always steps by this much, as many times as the wall clock
    /// calls for, so a played game is the same steps with the same input as a headless one and a
    /// record of it replays exactly. 0 steps by whatever time each frame took.
    /// </summary>
    public double FixedStep { get; init; } = HeadlessHost.DefaultFrameTime;

    /// <summary>Quit after this many wall seconds of frames (measuring runs); 0 runs until closed.</summary>
    public double QuitAfterSeconds { get; init; }
}

/// <summary>What the window's frames cost so far, for measuring runs.</summary>
public sealed class RaylibFrameStats
{
    public long FramesDrawn { get; internal set; }

    /// <summary>Wall seconds spent drawing: the renderer's commands up to handing them to the graphics library (not the wait for the frame rate).</summary>
    public double DrawSeconds { get; internal set; }

    /// <summary>Wall seconds spent stepping the game (input read, every step of the frame, audio), on the frame's thread.</summary>
    public double StepSeconds { get; internal set; }

    /// <summary>The last frame's step and drawing, in seconds, for the worst-frame figures.</summary>
    public double LastStepSeconds { get; internal set; }

    public double LastDrawSeconds { get; internal set; }

    /// <summary>Bytes the frame's thread allocated while drawing, so far (the rest of a frame's allocation is the game's step).</summary>
    public long DrawAllocatedBytes { get; internal set; }

    /// <summary>Called once, right after the first frame is on screen.</summary>
    public Action? FirstFrame { get; set; }

    /// <summary>Called after every frame with the frames drawn so far.</summary>
    public Action<long>? AfterFrame { get; set; }
}

/// <summary>
/// Runs a game in a desktop window: turns the mouse into the pointer (virtual screen pixels,
/// y up), keys and typed text into input, steps the runtime with real time, draws the frame
/// letterboxed into the window, and takes the screenshot asked for.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    /// <summary>Frames drawn before a screenshot may be taken, so pictures made lazily are on screen.</summary>
    private const int MinFramesBeforeScreenshot = 3;

    /// <summary>
    /// Steps one drawn frame may catch up with. After a longer stall the game runs behind the wall
    /// clock rather than racing through seconds of play the player never saw.
    /// </summary>
    private const int MaxStepsPerFrame = 4;

    private readonly RaylibHostOptions m_options;
    private readonly ILogSink m_log;
    private readonly List<int> m_heldKeys = new(16);
    private readonly StringBuilder m_typed = new();
    private volatile bool m_stopRequested;
    private PosixSignalRegistration? m_sigterm;
    private PosixSignalRegistration? m_sighup;
    private bool m_disposed;

    private Task<Bitmap>? m_icon;

    private RaylibHost(RaylibHostOptions options, ILogSink log, RaylibFonts.FontFiles fontFiles)
    {
        m_options = options;
        m_log = log;
        Fonts = new RaylibFonts(log, found: fontFiles);
        Renderer = new RaylibRenderer(Fonts, log);
    }

    public RaylibFonts Fonts { get; }
    public RaylibRenderer Renderer { get; }

    public RaylibFrameStats Stats { get; } = new();

    /// <summary>Called before each step of the game, with its input for that step already read (a record of play reads it).</summary>
    public Action<Runtime>? BeforeStep { get; set; }

    /// <summary>Seconds played when the screenshot was saved; null when none was taken.</summary>
    public double? ScreenshotTakenAt { get; private set; }

    /// <summary>Opens the window; null (and <paramref name="error"/> set) when there is no display to open it on.</summary>
    public static RaylibHost? Open(RaylibHostOptions options, ILogSink log, out string? error)
    {
        error = null;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error = "No display to open the window on (DISPLAY is not set). Run it on a desktop, or under a virtual screen: xvfb-run -a quillmoor ...";
            return null;
        }
        // Finding the font files runs fontconfig's programs: they run while the window opens.
        var fontFiles = Task.Run(RaylibFonts.FindFiles);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            error = "The window could not be opened (no usable OpenGL 3.3 display). Check DISPLAY and the graphics driver, or run under xvfb-run -a.";
            return null;
        }
        RL.SetWindowMinSize(135, 240);
        // Escape belongs to the game (back / close a panel); the window's close button quits.
        RL.SetExitKey(KeyboardKey.Null);
        if (options.TargetFps > 0) RL.SetTargetFPS(options.TargetFps);
        return new RaylibHost(options, log, fontFiles.GetAwaiter().GetResult());
    }

    /// <summary>Shows this picture as the window's icon (in the task bar and window switcher).</summary>
    public unsafe void SetIcon(Bitmap picture)
    {
        fixed (byte* data = picture.Pixels)
        {
            // Raylib hands a copy of the pixels to the window system before returning.
            RL.SetWindowIcon(RaylibRenderer.RgbaImage(data, picture.Width, picture.Height));
        }
    }

    /// <summary>
    /// Shows this picture as the window's icon once it is drawn (on a worker thread, so drawing it
    /// does not hold up the first frame); a picture that could not be drawn leaves the system's icon.
    /// </summary>
    public void SetIconWhenDrawn(Task<Bitmap> picture) => m_icon = picture;

    private void SetIconIfDrawn()
    {
        if (m_icon is not { IsCompleted: true } icon) return;
        m_icon = null;
        if (icon.IsCompletedSuccessfully) SetIcon(icon.Result);
        else m_log.Write(LogLevel.Warning, $"The window icon could not be drawn ({icon.Exception?.GetBaseException().Message}); the window shows the system's default.");
    }

    /// <summary>Ends <see cref="Run"/> after the frame in progress, as closing the window would; safe from any thread.</summary>
    public void RequestStop() => m_stopRequested = true;

    /// <summary>The OpenGL vendor, renderer and version the window draws with, for reports; null when unknown.</summary>
    public string? GraphicsDriver => GraphicsInfo.Describe();

    /// <summary>Gives the runtime the window's text widths; call before the first scene is built.</summary>
    public void Attach(Runtime runtime) => runtime.TextMeasure = new RaylibTextMeasure(Fonts);

    /// <summary>
    /// Runs frames until the window is closed, the game quits, a stop signal arrives, or the
    /// screenshot has been taken. Returns the exit code: 0, or 1 when the screenshot failed.
    /// </summary>
    public int Run(Runtime runtime, RaylibAudio? audio = null)
    {
        Console.CancelKeyPress += OnCancel;
        Action<PosixSignalContext> stop = ctx =>
        {
            ctx.Cancel = true;
            m_stopRequested = true;
        };
        m_sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, stop);
        // A closed terminal or a logout hangs up: the game ends the same orderly way, saving first.
        m_sighup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, stop);
        // A window destroyed under the game (the X server gone) leaves no frame to finish: the
        // game saves from inside Xlib's last call, which then ends the process.
        X11ConnectionWatch.Watch(() =>
        {
            runtime.Quit();
            m_log.Write(LogLevel.Error, "The connection to the display was lost (the window was destroyed or the X server stopped); the game saved and closed.");
        });
        if (runtime.TextMeasure is not RaylibTextMeasure) Attach(runtime);
        var clock = Stopwatch.StartNew();
        runtime.RealClock = () => clock.Elapsed.TotalSeconds;
        double last = clock.Elapsed.TotalSeconds;
        double played = 0;
        double behind = 0;
        long framesDrawn = 0;
        int exitCode = 0;
        bool paused = false;
        try
        {
            while (true)
            {
                if (RL.WindowShouldClose() || m_stopRequested) break;

                // A minimised window is the desktop's "app in the background": the game may save.
                bool minimised = RL.IsWindowMinimized();
                if (minimised != paused)
                {
                    paused = minimised;
                    runtime.NotifyPause(paused);
                }

                long stepStart = Stopwatch.GetTimestamp();
                var box = Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight(), runtime.Device.ScreenWidth, runtime.Device.ScreenHeight);
                ReadInput(runtime.Input, box);

                double now = clock.Elapsed.TotalSeconds;
                double elapsed = Math.Max(now - last, 0);
                last = now;
                double step = m_options.FixedStep;
                if (step <= 0)
                {
                    BeforeStep?.Invoke(runtime);
                    runtime.Step(elapsed);
                    played += Math.Min(elapsed, runtime.Options.MaximumDeltaTime);
                }
                else
                {
                    // Half a step either way is absorbed, so a frame rate near the step rate gives one
                    // step per drawn frame instead of an uneven one-or-two.
                    behind = Math.Min(behind + elapsed, step * MaxStepsPerFrame);
                    while (behind > step * 0.5)
                    {
                        BeforeStep?.Invoke(runtime);
                        runtime.Step(step);
                        played += step;
                        behind -= step;
                        if (runtime.QuitRequested) break;
                    }
                }
                audio?.Update();
                double stepSeconds = Stopwatch.GetElapsedTime(stepStart).TotalSeconds;
                Stats.StepSeconds += stepSeconds;
                Stats.LastStepSeconds = stepSeconds;
                if (runtime.QuitRequested) break;

                long drawStart = Stopwatch.GetTimestamp();
                long drawAllocStart = GC.GetAllocatedBytesForCurrentThread();
                RL.BeginDrawing();
                Renderer.Draw(runtime, box);
                framesDrawn++;
                bool shoot = m_options.ScreenshotPath is not null && framesDrawn >= MinFramesBeforeScreenshot
                    && played >= m_options.ScreenshotAfter;
                if (shoot)
                {
                    Rlgl.DrawRenderBatchActive();
                    exitCode = SaveScreenshot(m_options.ScreenshotPath!) ? 0 : 1;
                    ScreenshotTakenAt = played;
                }
                // What drawing costs is the commands and handing them to the graphics library; presenting
                // the frame then waits for the frame rate, which is no cost of drawing.
                if (Stats.AfterFrame is not null) Rlgl.DrawRenderBatchActive();
                double drawSeconds = Stopwatch.GetElapsedTime(drawStart).TotalSeconds;
                Stats.DrawSeconds += drawSeconds;
                Stats.LastDrawSeconds = drawSeconds;
                Stats.DrawAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - drawAllocStart;
                RL.EndDrawing();
                Stats.FramesDrawn = framesDrawn;
                if (framesDrawn == 1) Stats.FirstFrame?.Invoke();
                Stats.AfterFrame?.Invoke(framesDrawn);
                SetIconIfDrawn();
                if (shoot) break;
                if (m_options.QuitAfterSeconds > 0 && clock.Elapsed.TotalSeconds >= m_options.QuitAfterSeconds) break;
                // A scripted run (a screenshot asked for) learns here that the game is on screen and
                // reading the mouse, so what it does next is not lost in a slow start.
                if (framesDrawn == 1 && m_options.ScreenshotPath is not null)
                    m_log.Write(LogLevel.Info, $"First frame drawn; the screenshot follows after {m_options.ScreenshotAfter.ToString(System.Globalization.CultureInfo.InvariantCulture)} s of play.");
            }
        }
        finally
        {
            // Let the game save and say goodbye before the window goes away.
            runtime.Quit();
            Console.CancelKeyPress -= OnCancel;
            m_sigterm?.Dispose();
            m_sigterm = null;
            m_sighup?.Dispose();
            m_sighup = null;
            X11ConnectionWatch.Stop();
        }
        return exitCode;
    }

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        m_stopRequested = true;
    }

    private void ReadInput(InputState input, Letterbox box)
    {
        var mouse = RL.GetMousePosition();
        var screen = box.ToVirtual(mouse);
        input.MovePointer(screen);
        if (RL.IsMouseButtonPressed(MouseButton.Left) && box.Contains(mouse)) input.PressPointer(screen);
        // A finger is lifted when the button is, or when the window loses the mouse to another.
        if (input.PointerHeld && (RL.IsMouseButtonReleased(MouseButton.Left) || !RL.IsWindowFocused())) input.ReleasePointer(screen);

        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0) input.ScrollDelta = wheel;

        // Engine key codes are the window library's (GLFW) codes.
        int key;
        while ((key = RL.GetKeyPressed()) != 0)
        {
            input.SetKey(key, true);
            if (!m_heldKeys.Contains(key)) m_heldKeys.Add(key);
        }
        for (int i = m_heldKeys.Count - 1; i >= 0; i--)
        {
            if (RL.IsKeyUp((KeyboardKey)m_heldKeys[i]))
            {
                input.SetKey(m_heldKeys[i], false);
                m_heldKeys.RemoveAt(i);
            }
        }

        int ch;
        while ((ch = RL.GetCharPressed()) != 0)
        {
            if (ch < 32 || ch == 127) continue;
            if (ch <= 0xFFFF) m_typed.Append((char)ch);
            else m_typed.Append(char.ConvertFromUtf32(ch));
        }
        if (m_typed.Length > 0)
        {
            input.TypedText = m_typed.ToString();
            m_typed.Clear();
        }
    }

    private bool SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Written beside the target and renamed over it, so a reader never sees half a picture.
            string temp = Path.Combine(dir ?? ".", "." + Path.GetFileNameWithoutExtension(path) + ".part.png");
            var image = RL.LoadImageFromScreen();
            bool ok;
            try { ok = RL.ExportImage(image, temp); }
            finally { RL.UnloadImage(image); }
            if (!ok || !File.Exists(temp))
            {
                m_log.Write(LogLevel.Error, $"The screenshot could not be written to '{path}'. Check that the folder is writable.");
                return false;
            }
            File.Move(temp, path, overwrite: true);
            m_log.Write(LogLevel.Info, $"Screenshot saved to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_log.Write(LogLevel.Error, $"The screenshot could not be written to '{path}': {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        Renderer.Dispose();
        Fonts.Dispose();
        RL.CloseWindow();
    }
}
