using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Desktop.Commands;

/// <summary>
/// "perf frames": runs a scene headless and reports frame cost and per-frame allocation once
/// warm, optionally making random valid swaps on its board through real pointer events.
/// </summary>
public sealed class PerfCommand : ICliCommand
{
    public const int WARM_UP_FRAMES = 600;

    /// <summary>Long enough for the runtime to replace first-pass machine code with optimised code.</summary>
    public const double WARM_UP_WALL_SECONDS = 0.75;

    public string Name => "perf";

    public string Help =>
        "perf frames --scene NAME --frames N [--swaps K] [--seed S]\n" +
        "                      the scene headless for N frames after a warm-up, making K random valid swaps by\n" +
        "                      pointer on its board: one JSON object with frames, game and wall seconds,\n" +
        "                      microseconds and bytes allocated per frame\n" +
        "perf window [--seconds N]\n" +
        "                      the game's window on level 1 with the bot playing, then a bare window of the same\n" +
        "                      size (64 textured quads, a few lines of text), each for N seconds (default 10):\n" +
        "                      one JSON object with both (memory, CPU per frame, frames per second, time to\n" +
        "                      first frame) and their ratios; needs a display (xvfb-run -a)";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (args.Count > 0 && args[0] == "window") return PerfWindow.Run(args, output, error);
        if (args.Count == 0 || args[0] != "frames")
        {
            error.WriteLine(args.Count == 0 ? "perf: say what to measure: 'perf frames --scene NAME --frames N' or 'perf window'." : $"perf: unknown measure '{args[0]}'; the measures are 'frames' and 'window'.");
            return Program.ExitUsage;
        }
        string? scene = null;
        int frames = -1, swaps = 0, seed = 1;
        for (int i = 1; i < args.Count; i++)
        {
            string option = args[i];
            if (option is not ("--scene" or "--frames" or "--swaps" or "--seed"))
            {
                error.WriteLine($"perf frames: unknown option '{option}'.");
                return Program.ExitUsage;
            }
            if (i + 1 >= args.Count)
            {
                error.WriteLine($"perf frames: {option} needs a value.");
                return Program.ExitUsage;
            }
            string value = args[++i];
            if (option == "--scene")
            {
                scene = value;
                continue;
            }
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || (option != "--seed" && n < 0))
            {
                error.WriteLine($"perf frames: {option} needs a whole number{(option == "--seed" ? "" : " of 0 or more")}, got '{value}'.");
                return Program.ExitUsage;
            }
            switch (option)
            {
                case "--frames": frames = n; break;
                case "--swaps": swaps = n; break;
                default: seed = n; break;
            }
        }
        if (scene is null || frames < 0)
        {
            error.WriteLine("perf frames: --scene NAME and --frames N are required.");
            return Program.ExitUsage;
        }
        if (frames == 0)
        {
            error.WriteLine("perf frames: --frames must be at least 1.");
            return Program.ExitUsage;
        }

        var log = new CountingLogSink();
        var host = DesktopGame.CreateHeadless(seed, LaunchOptions.Default with { Scene = scene }, log: log, rethrow: false);
        var runtime = host.Runtime;
        if (!runtime.Scenes.IsRegistered(scene))
        {
            error.WriteLine($"perf frames: there is no scene named '{scene}'. Scenes in this build: {string.Join(", ", runtime.Scenes.Names.Order(StringComparer.Ordinal))}.");
            return Program.ExitUsage;
        }

        runtime.Scenes.LoadImmediate(scene);
        var board = runtime.FindObjectOfType<Quillmoor.Boards.Board>(includeInactive: false);
        // Warm-up: let the scene settle (a board finishes its first fill), then a little more.
        host.Step();
        host.RunUntil(() => board is null || board.IsAtRest(), 60);
        var warm = Stopwatch.StartNew();
        for (int f = 0; f < WARM_UP_FRAMES || warm.Elapsed.TotalSeconds < WARM_UP_WALL_SECONDS; f++) host.Step();
        GC.Collect();
        GC.WaitForPendingFinalizers();

        var picker = new System.Random(seed);
        var driver = board is null || swaps == 0 ? null : new SwipeDriver(host, board, picker);
        int swapsMade = 0;
        double gameStart = runtime.Time;
        var watch = new Stopwatch();
        long bytesStart = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        for (int f = 0; f < frames; f++)
        {
            if (driver is not null && swapsMade < swaps && driver.Ready()) driver.Press();
            host.Step();
            if (driver is not null && driver.Advance()) swapsMade++;
        }
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesStart;
        double gameSeconds = runtime.Time - gameStart;

        if (runtime.Exceptions.Count > 0)
        {
            error.WriteLine($"perf frames: the scene failed: {runtime.Exceptions[0].Message}");
            return Program.ExitFailure;
        }
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv,
            $"{{\"scene\":\"{scene}\",\"frames\":{frames},\"swaps\":{swapsMade},\"gameSeconds\":{gameSeconds:0.###},\"wallSeconds\":{watch.Elapsed.TotalSeconds:0.######},\"microsecondsPerFrame\":{watch.Elapsed.TotalMilliseconds * 1000.0 / frames:0.###},\"bytesAllocatedPerFrame\":{(double)bytes / frames:0.###},\"warnings\":{log.Warnings},\"errors\":{log.Errors}}}"));
        if (swaps > swapsMade)
            error.WriteLine($"perf frames: only {swapsMade} of {swaps} swaps fitted into {frames} frames; give more frames.");
        return Program.ExitOk;
    }

    /// <summary>
    /// Makes one random valid swap at a time with the pointer: press on a piece's tile, move onto
    /// its partner's tile, release, each a frame apart, then waits for the board to rest.
    /// </summary>
    private sealed class SwipeDriver
    {
        private readonly HeadlessHost m_host;
        private readonly Quillmoor.Boards.Board m_board;
        private readonly System.Random m_picker;
        private int m_stage;
        private Vector2 m_to;

        public SwipeDriver(HeadlessHost host, Quillmoor.Boards.Board board, System.Random picker)
        {
            m_host = host;
            m_board = board;
            m_picker = picker;
        }

        public bool Ready() => m_stage == 0 && m_board.IsAtRest();

        public void Press()
        {
            var moves = m_board.Deadlock?.GetAvailableMove(m_board.AllGamePieces, 3);
            if (moves is null) return;
            moves.RemoveAll(m => m.piece == null || m.unmatchedPiece == null);
            if (moves.Count == 0) return;
            var move = moves[m_picker.Next(moves.Count)];
            var camera = Camera.main;
            if (camera is null) return;
            var from = camera.WorldToScreenPoint(new Vector3(move.piece.xIndex, move.piece.yIndex, 0));
            var to = camera.WorldToScreenPoint(new Vector3(move.unmatchedPiece.xIndex, move.unmatchedPiece.yIndex, 0));
            m_to = new Vector2(to.X, to.Y);
            m_host.Runtime.Input.PressPointer(new Vector2(from.X, from.Y));
            m_stage = 1;
        }

        /// <summary>After each frame; true when a swap was just completed.</summary>
        public bool Advance()
        {
            switch (m_stage)
            {
                case 1:
                    m_host.Runtime.Input.MovePointer(m_to);
                    m_stage = 2;
                    return false;
                case 2:
                    m_host.Runtime.Input.ReleasePointer(m_to);
                    m_stage = 3;
                    return false;
                case 3:
                    if (!m_board.IsAtRest()) return false;
                    m_stage = 0;
                    return true;
                default:
                    return false;
            }
        }
    }

    /// <summary>Keeps count of warnings and errors without keeping the lines, so logging allocates nothing here.</summary>
    private sealed class CountingLogSink : ILogSink
    {
        public int Warnings { get; private set; }
        public int Errors { get; private set; }

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Warning) Warnings++;
            else if (level == LogLevel.Error) Errors++;
        }
    }
}
