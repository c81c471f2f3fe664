using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Quillmoor.Engine;
using Quillmoor.Engine.Raylib;
using Raylib_cs;
using Color = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Quillmoor.Desktop.Commands;

/// <summary>
/// "perf window": the game's window on a level with the bot playing, then a bare window of the
/// same size drawing 64 textured quads and a few lines of text straight through the window
/// library, each in a process of its own (so neither one's memory or warm code helps the other),
/// reported side by side with their ratios as one JSON object.
/// </summary>
internal static class PerfWindow
{
    public const int LEVEL = 1;
    public const double DEFAULT_SECONDS = 10;

    /// <summary>Frames before this much wall time after the first frame are start-up, not steady drawing.</summary>
    private const double WARM_UP_SECONDS = 1.5;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        double seconds = DEFAULT_SECONDS;
        string? part = null;
        for (int i = 1; i < args.Count; i++)
        {
            string option = args[i];
            if (option is not ("--seconds" or "--part"))
            {
                error.WriteLine($"perf window: unknown option '{option}'; the option is --seconds N.");
                return Program.ExitUsage;
            }
            if (i + 1 >= args.Count)
            {
                error.WriteLine($"perf window: {option} needs a value.");
                return Program.ExitUsage;
            }
            string value = args[++i];
            if (option == "--part")
            {
                if (value is not ("game" or "bare"))
                {
                    error.WriteLine($"perf window: --part is 'game' or 'bare', got '{value}'.");
                    return Program.ExitUsage;
                }
                part = value;
                continue;
            }
            if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || !double.IsFinite(seconds)
                || seconds < WARM_UP_SECONDS + 1 || seconds > 600)
            {
                error.WriteLine($"perf window: --seconds needs a number from {WARM_UP_SECONDS + 1} to 600, got '{value}'.");
                return Program.ExitUsage;
            }
        }
        return part switch
        {
            "game" => MeasureGame(seconds, output, error),
            "bare" => MeasureBare(seconds, output, error),
            _ => SideBySide(seconds, output, error),
        };
    }

    // ---------------------------------------------------------------- the two runs and their ratios

    private static int SideBySide(double seconds, TextWriter output, TextWriter error)
    {
        var game = RunPart("game", seconds, error);
        if (game is null) return Program.ExitFailure;
        var bare = RunPart("bare", seconds, error);
        if (bare is null) return Program.ExitFailure;

        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("seconds", seconds);
            w.WriteNumber("level", LEVEL);
            w.WritePropertyName("game");
            game.RootElement.WriteTo(w);
            w.WritePropertyName("bare");
            bare.RootElement.WriteTo(w);
            w.WriteStartObject("ratios");
            foreach (var key in new[] { "rssMB", "peakRssMB", "cpuMsPerFrame", "drawMsPerFrame", "fps", "firstFrameSeconds" })
            {
                double g = game.RootElement.GetProperty(key).GetDouble(), b = bare.RootElement.GetProperty(key).GetDouble();
                if (b > 0) w.WriteNumber(key, Math.Round(g / b, 2));
                else w.WriteNull(key);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        output.WriteLine(Encoding.UTF8.GetString(buffer.ToArray()));
        return Program.ExitOk;
    }

    /// <summary>Runs this program again for one part and reads the JSON line it prints; null (said on <paramref name="error"/>) when it failed.</summary>
    private static JsonDocument? RunPart(string part, double seconds, TextWriter error)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Started as "dotnet Quillmoor.Desktop.dll" the program is the dll, not the process.
        if (string.Equals(Path.GetFileNameWithoutExtension(start.FileName), "dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(PerfWindow).Assembly.GetName().Name + ".dll"));
        foreach (var a in new[] { "perf", "window", "--part", part, "--seconds", seconds.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        using var child = Process.Start(start);
        if (child is null)
        {
            error.WriteLine($"perf window: could not start the {part} window.");
            return null;
        }
        var stderr = child.StandardError.ReadToEndAsync();
        string stdout = child.StandardOutput.ReadToEnd();
        if (!child.WaitForExit(TimeSpan.FromSeconds(seconds + 180)))
        {
            child.Kill(entireProcessTree: true);
            error.WriteLine($"perf window: the {part} window did not finish within {seconds + 180} s.");
            return null;
        }
        string line = stdout.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith('{')) ?? "";
        if (child.ExitCode != 0 || line.Length == 0)
        {
            error.WriteLine($"perf window: the {part} window failed (exit code {child.ExitCode}).");
            error.Write(stderr.Result);
            return null;
        }
        return JsonDocument.Parse(line);
    }

    // ---------------------------------------------------------------- one window, measured from inside

    /// <summary>What one frame of the game's window did, as far as telling steady frames from one-off ones goes.</summary>
    internal readonly record struct FrameKind(bool OneOff, bool OrbsInFlight);

    /// <summary>Main-thread allocation over one kind of frame: how many, how much, how many allocated anything, the largest.</summary>
    internal struct AllocationTally
    {
        public long Frames, Bytes, FramesAllocating, Largest;

        public void Add(long bytes)
        {
            Frames++;
            Bytes += bytes;
            if (bytes > 0) FramesAllocating++;
            if (bytes > Largest) Largest = bytes;
        }

        public readonly void Write(Utf8JsonWriter w, string name, string about)
        {
            w.WriteStartObject(name);
            w.WriteString("covers", about);
            w.WriteNumber("frames", Frames);
            w.WriteNumber("allocatedBytes", Bytes);
            w.WriteNumber("allocatedBytesPerFrame", Frames == 0 ? 0 : Math.Round((double)Bytes / Frames, 1));
            w.WriteNumber("framesAllocating", FramesAllocating);
            w.WriteNumber("largestFrameBytes", Largest);
            w.WriteEndObject();
        }
    }

    /// <summary>
    /// Tells a frame of the game's window steady or one-off from what the game and the window began
    /// during it: game objects made or destroyed (a scene load or panel built makes them), routines started (a
    /// swap, a fall, a count, a turn), pictures first drawn or made again larger, font sizes
    /// installed, texts first drawn or whose words or size changed. A frame that begins none of
    /// these only carries on, moves, fades and redraws what is there.
    /// </summary>
    internal sealed class FrameWatch(RaylibHost host)
    {
        private long m_objects = -1, m_destroyed, m_routines, m_pictures, m_texts, m_sizes;

        public FrameKind Next()
        {
            var rt = Runtime.HasCurrent ? Runtime.Current : null;
            long objects = rt?.ObjectsMade ?? 0, destroyed = rt?.ObjectsDestroyed ?? 0, routines = rt?.RoutinesStarted ?? 0;
            long pictures = host.Renderer.PicturesMade, texts = host.Renderer.TextChanges, sizes = host.Fonts.SizesLoaded;
            bool oneOff = objects != m_objects || destroyed != m_destroyed || routines != m_routines || pictures != m_pictures || texts != m_texts || sizes != m_sizes;
            (m_objects, m_destroyed, m_routines, m_pictures, m_texts, m_sizes) = (objects, destroyed, routines, pictures, texts, sizes);
            bool orbs = rt is not null && Quillmoor.UI.UIManager.Exists && Quillmoor.UI.UIManager.Instance.OrbsInFlight > 0;
            return new FrameKind(oneOff, orbs);
        }
    }

    /// <summary>Counts frames, CPU and main-thread allocation from the end of the warm-up to the end, and memory at the end.</summary>
    private sealed class Meter
    {
        private readonly double m_seconds;
        private readonly Stopwatch m_clock = Stopwatch.StartNew();
        private double m_firstFrameAt = -1;
        private double m_steadyFrom = -1;
        private long m_frames0;
        private double m_draw0;
        private double m_step0;
        private long m_drawAlloc0;
        // One entry per steady frame, made before measuring so keeping them allocates nothing then.
        private readonly float[] m_frameMs;
        private readonly float[] m_drawMs;
        private readonly float[] m_stepMs;
        private int m_kept;
        private TimeSpan m_cpu0;
        private long m_alloc0;
        private bool m_done;
        // Where the last frame's allocation ended, and what the meter itself allocated since (not the frame's).
        private long m_frameAllocFrom;
        private long m_meterBytes;
        private AllocationTally m_steady, m_steadyWithOrbs, m_withOrbs, m_oneOff;

        public Meter(double seconds)
        {
            m_seconds = seconds;
            int capacity = (int)(seconds * 240) + 1024;
            m_frameMs = new float[capacity];
            m_drawMs = new float[capacity];
            m_stepMs = new float[capacity];
        }

        public double FirstFrameSeconds;
        public long Frames;
        public double WallSeconds, DrawSeconds, StepSeconds, CpuSeconds;
        public double ManagedHeapMB, GcCommittedMB;
        public long AllocatedBytes, DrawAllocatedBytes;
        public double RssMB, PeakRssMB;

        public void FirstFrame()
        {
            m_firstFrameAt = m_clock.Elapsed.TotalSeconds;
            // From the process start: the runtime, the window and the first scene all count.
            FirstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        }

        /// <summary>After a frame; true once the run has its figures and may stop.</summary>
        /// <param name="lastStep">The frame's step (0 for the bare window), <paramref name="lastDraw"/> its drawing, in seconds.</param>
        /// <param name="kindOf">What the frame did, asked after its allocation is read (none: the bare window's frames, all steady).</param>
        public bool AfterFrame(long frames, double drawSeconds, double stepSeconds = 0, double lastStep = 0, double lastDraw = 0, long drawAllocated = 0,
            Func<FrameKind>? kindOf = null)
        {
            if (m_done) return true;
            long alloc = GC.GetAllocatedBytesForCurrentThread();
            var kind = kindOf?.Invoke() ?? default;
            bool done = Measure(alloc, frames, drawSeconds, stepSeconds, lastStep, lastDraw, drawAllocated, kind);
            m_meterBytes = GC.GetAllocatedBytesForCurrentThread() - alloc;
            return done;
        }

        private bool Measure(long alloc, long frames, double drawSeconds, double stepSeconds, double lastStep, double lastDraw, long drawAllocated, FrameKind kind)
        {
            long frameBytes = alloc - m_frameAllocFrom - m_meterBytes;
            m_frameAllocFrom = alloc;
            double now = m_clock.Elapsed.TotalSeconds;
            if (m_steadyFrom < 0)
            {
                if (m_firstFrameAt < 0 || now - m_firstFrameAt < WARM_UP_SECONDS) return false;
                m_steadyFrom = now;
                m_frames0 = frames;
                m_draw0 = drawSeconds;
                m_step0 = stepSeconds;
                m_drawAlloc0 = drawAllocated;
                m_cpu0 = Environment.CpuUsage.TotalTime;
                m_alloc0 = GC.GetAllocatedBytesForCurrentThread();
                m_frameAllocFrom = m_alloc0;
                m_meterBytes = 0;
                return false;
            }
            if (kind.OneOff) m_oneOff.Add(frameBytes);
            else m_steady.Add(frameBytes);
            if (kind.OrbsInFlight)
            {
                m_withOrbs.Add(frameBytes);
                if (!kind.OneOff) m_steadyWithOrbs.Add(frameBytes);
            }
            if (m_kept < m_frameMs.Length)
            {
                m_frameMs[m_kept] = (float)((lastStep + lastDraw) * 1000);
                m_drawMs[m_kept] = (float)(lastDraw * 1000);
                m_stepMs[m_kept] = (float)(lastStep * 1000);
                m_kept++;
            }
            // The run is the given seconds from the first frame, however slow the start was.
            if (now - m_firstFrameAt < m_seconds || frames == m_frames0) return false;
            Frames = frames - m_frames0;
            WallSeconds = now - m_steadyFrom;
            DrawSeconds = drawSeconds - m_draw0;
            StepSeconds = stepSeconds - m_step0;
            var gc = GC.GetGCMemoryInfo();
            ManagedHeapMB = gc.HeapSizeBytes / 1048576.0;
            GcCommittedMB = gc.TotalCommittedBytes / 1048576.0;
            CpuSeconds = (Environment.CpuUsage.TotalTime - m_cpu0).TotalSeconds;
            AllocatedBytes = alloc - m_alloc0;
            DrawAllocatedBytes = drawAllocated - m_drawAlloc0;
            (RssMB, PeakRssMB) = ReadMemory();
            m_done = true;
            return true;
        }

        public void Write(TextWriter output)
        {
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                long frames = Math.Max(Frames, 1);
                w.WriteStartObject();
                w.WriteNumber("rssMB", Math.Round(RssMB, 1));
                w.WriteNumber("peakRssMB", Math.Round(PeakRssMB, 1));
                w.WriteNumber("cpuMsPerFrame", Math.Round(CpuSeconds * 1000 / frames, 3));
                w.WriteNumber("drawMsPerFrame", Math.Round(DrawSeconds * 1000 / frames, 3));
                w.WriteNumber("stepMsPerFrame", Math.Round(StepSeconds * 1000 / frames, 3));
                // The frame's own work (step and drawing, not the wait for the frame rate): its worst frames.
                w.WriteNumber("frameMsP99", Math.Round(Percentile(m_frameMs, m_kept, 0.99), 3));
                w.WriteNumber("frameMsMax", Math.Round(Percentile(m_frameMs, m_kept, 1), 3));
                w.WriteNumber("drawMsP99", Math.Round(Percentile(m_drawMs, m_kept, 0.99), 3));
                w.WriteNumber("drawMsMax", Math.Round(Percentile(m_drawMs, m_kept, 1), 3));
                w.WriteNumber("stepMsP99", Math.Round(Percentile(m_stepMs, m_kept, 0.99), 3));
                w.WriteNumber("stepMsMax", Math.Round(Percentile(m_stepMs, m_kept, 1), 3));
                w.WriteNumber("fps", Math.Round(Frames / Math.Max(WallSeconds, 1e-9), 1));
                w.WriteNumber("firstFrameSeconds", Math.Round(FirstFrameSeconds, 3));
                w.WriteNumber("frames", Frames);
                w.WriteNumber("allocatedBytesPerFrame", Math.Round((double)AllocatedBytes / frames, 1));
                w.WriteNumber("drawAllocatedBytesPerFrame", Math.Round((double)DrawAllocatedBytes / frames, 1));
                w.WriteNumber("managedHeapMB", Math.Round(ManagedHeapMB, 1));
                w.WriteNumber("gcCommittedMB", Math.Round(GcCommittedMB, 1));
                w.WriteStartObject("frameAllocation");
                w.WriteString("covers",
                    "Main-thread bytes allocated per frame (input, game steps, audio, drawing; not this measure's own), over the frames counted in 'frames', "
                    + "split by what each frame did. allocatedBytesPerFrame above is all of them together.");
                m_steady.Write(w, "steady", "Frames that made or destroyed no game object, started no routine (a swap, a fall, a count, a turn) and drew no new picture, font size or text (first drawn, or words or size changed): what is there carrying on, moving, fading and drawn again.");
                m_steadyWithOrbs.Write(w, "steadyWithOrbsInFlight", "The steady frames with at least one attack orb in flight.");
                m_withOrbs.Write(w, "withOrbsInFlight", "Every frame with at least one attack orb in flight, steady or not.");
                m_oneOff.Write(w, "oneOff", "Frames that made or destroyed a game object (scene loads, panels, effects), started a routine (swaps, falls, counts, turns, hits) or drew a new picture, font size or text (score and number labels, hit numbers, text sizes).");
                w.WriteEndObject();
                w.WriteEndObject();
            }
            output.WriteLine(Encoding.UTF8.GetString(buffer.ToArray()));
        }

        /// <summary>The value below which this share of the first <paramref name="count"/> entries lie (1: the largest).</summary>
        internal static double Percentile(float[] values, int count, double share)
        {
            if (count == 0) return 0;
            var sorted = values.AsSpan(0, count).ToArray();
            Array.Sort(sorted);
            int i = (int)Math.Ceiling(share * count) - 1;
            return sorted[Math.Clamp(i, 0, count - 1)];
        }

        private static (double rss, double peak) ReadMemory()
        {
            double rss = Environment.WorkingSet / 1048576.0, peak = rss;
            try
            {
                foreach (var line in File.ReadLines("/proc/self/status"))
                {
                    if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kilobytes(line) / 1024.0;
                    else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kilobytes(line) / 1024.0;
                }
            }
            catch (IOException)
            {
                // Not Linux: the working set stands for both.
            }
            return (rss, peak);
        }

        private static double Kilobytes(string line) =>
            double.Parse(line.AsSpan(6).Trim().ToString().Split(' ')[0], CultureInfo.InvariantCulture);
    }

    /// <summary>The game's log goes to the error stream, so the output holds only the figures.</summary>
    private sealed class ErrorStreamLog(TextWriter error) : ILogSink
    {
        public void Write(LogLevel level, string message) =>
            error.WriteLine(level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" } + message);
    }

    private static int MeasureGame(double seconds, TextWriter output, TextWriter error)
    {
        var meter = new Meter(seconds);
        string dataDir = Path.Combine(Path.GetTempPath(), "quillmoor-perf-window-" + Environment.ProcessId);
        try
        {
            var launch = LaunchOptions.Default with { Level = LEVEL, AutoPlay = true, Seed = 1, DataDir = dataDir };
            var window = new RaylibHostOptions { QuitAfterSeconds = seconds + 120 };
            RaylibHost? opened = null;
            // The content check goes beside the window as when the game is played, so the time to the first frame is a player's.
            var checking = Task.Run(() => Program.CheckBeforePlay(launch, error));
            int code = Program.Play(launch, error, window, host =>
            {
                opened = host;
                Func<FrameKind> kindOf = new FrameWatch(host).Next;
                host.Stats.FirstFrame = meter.FirstFrame;
                host.Stats.AfterFrame = frames =>
                {
                    var stats = host.Stats;
                    if (meter.AfterFrame(frames, stats.DrawSeconds, stats.StepSeconds, stats.LastStepSeconds, stats.LastDrawSeconds, stats.DrawAllocatedBytes, kindOf))
                        host.RequestStop();
                };
            }, new ErrorStreamLog(error), checking);
            if (code != 0) return code;
            if (meter.Frames == 0)
            {
                error.WriteLine("perf window: the game window closed before it was measured.");
                return Program.ExitFailure;
            }
            meter.Write(output);
            return Program.ExitOk;
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
    }

    private static int MeasureBare(double seconds, TextWriter output, TextWriter error)
    {
        var size = new RaylibHostOptions();
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error.WriteLine("perf window: no display (DISPLAY is not set); run it under a virtual screen: xvfb-run -a quillmoor perf window");
            return Program.ExitFailure;
        }
        var meter = new Meter(seconds);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(size.Width, size.Height, "bare window");
        if (!RL.IsWindowReady())
        {
            error.WriteLine("perf window: the bare window could not be opened (no usable OpenGL 3.3 display).");
            return Program.ExitFailure;
        }
        RL.SetTargetFPS(size.TargetFps);
        var image = RL.GenImageChecked(64, 64, 8, 8, Color.Gold, Color.DarkBlue);
        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        var clock = Stopwatch.StartNew();
        long frames = 0;
        double draw = 0;
        try
        {
            while (!RL.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds + 120)
            {
                long t0 = Stopwatch.GetTimestamp();
                RL.BeginDrawing();
                RL.ClearBackground(Color.DarkGreen);
                float cell = size.Width / 8f;
                float wobble = (float)(frames % 120) / 120f * 8f;
                for (int i = 0; i < 64; i++)
                {
                    var dest = new Rectangle(i % 8 * cell + wobble, 120 + i / 8 * cell, cell - 4, cell - 4);
                    RL.DrawTexturePro(texture, new Rectangle(0, 0, 64, 64), dest, System.Numerics.Vector2.Zero, 0f, Color.White);
                }
                RL.DrawText("Level 1", 20, 20, 30, Color.White);
                RL.DrawText("Score 1234", 20, 60, 30, Color.White);
                RL.DrawText("Your turn", 20, 860, 30, Color.White);
                RL.DrawText("Moves 12", 300, 860, 30, Color.White);
                Rlgl.DrawRenderBatchActive();
                double thisDraw = Stopwatch.GetElapsedTime(t0).TotalSeconds;
                draw += thisDraw;
                RL.EndDrawing();
                frames++;
                if (frames == 1) meter.FirstFrame();
                if (meter.AfterFrame(frames, draw, lastDraw: thisDraw)) break;
            }
        }
        finally
        {
            RL.UnloadTexture(texture);
            RL.CloseWindow();
        }
        if (meter.Frames == 0)
        {
            error.WriteLine("perf window: the bare window closed before it was measured.");
            return Program.ExitFailure;
        }
        meter.Write(output);
        return Program.ExitOk;
    }
}
