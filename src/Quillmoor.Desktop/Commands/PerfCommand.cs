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

    /// <summary>Tests break the loaded scene here (take its event system away) to see the failure reported.</summary>
    [ThreadStatic]
    internal static Action<Runtime>? t_afterSceneLoad;

    public string Name => "perf";

    public string Help =>
        "perf frames --scene NAME --frames N [--swaps K] [--seed S]\n" +
        "                      the scene headless for N frames after a warm-up, making K random valid swaps by\n" +
        "                      pointer on its board: one JSON object with frames, game and wall seconds,\n" +
        "                      microseconds and bytes allocated per frame; \"swaps\" counts only swaps the board\n" +
        "                      accepted, and a swipe refused, lost or not fitted in the frames fails (exit 1)\n" +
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

        // The swaps are the measurement's own; a lesson would hold the board for its taps.
        runtime.SetService(new NoLessons());
        runtime.Scenes.LoadImmediate(scene);
        t_afterSceneLoad?.Invoke(runtime);
        var board = runtime.FindObjectOfType<Quillmoor.Boards.Board>(includeInactive: false);
        // Warm-up: let the scene settle (a board finishes its first fill), then a little more.
        host.Step();
        host.RunUntil(() => board is null || board.IsAtRest(), 60);
        var warm = Stopwatch.StartNew();
        for (int f = 0; f < WARM_UP_FRAMES || warm.Elapsed.TotalSeconds < WARM_UP_WALL_SECONDS; f++) host.Step();
        GC.Collect();
        GC.WaitForPendingFinalizers();

        var picker = new System.Random(seed);
        // The board's own word on every swipe: only swaps it accepted count.
        var swapWatch = new SwapWatch();
        if (swaps > 0) runtime.SetService<IPlayRecordSink>(swapWatch);
        var driver = board is null || swaps == 0 ? null : new SwipeDriver(host, board, picker, swapWatch);
        int swapsMade = 0;
        string? swapFailure = board is null && swaps > 0 ? $"scene '{scene}' has no board to swap on" : null;
        double gameStart = runtime.Time;
        var watch = new Stopwatch();
        long bytesStart = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        for (int f = 0; f < frames; f++)
        {
            if (driver is not null && swapsMade < swaps && swapFailure is null && driver.Ready()) driver.Press();
            host.Step();
            if (driver is null) continue;
            switch (driver.Advance())
            {
                case SwipeOutcome.Accepted: swapsMade++; break;
                case SwipeOutcome.Refused: swapFailure ??= $"the board refused swipe {swapsMade + 1} ({driver.Last}), a move it listed as valid"; break;
                case SwipeOutcome.NeverArrived: swapFailure ??= $"swipe {swapsMade + 1} ({driver.Last}) never reached the board: the scene did not turn the pointer into a swipe"; break;
            }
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
        if (swapFailure is not null)
        {
            error.WriteLine($"perf frames: {swapFailure}; {swapsMade} of {swaps} swaps made.");
            return Program.ExitFailure;
        }
        if (swaps > swapsMade)
        {
            error.WriteLine($"perf frames: only {swapsMade} of {swaps} swaps fitted into {frames} frames; give more frames.");
            return Program.ExitFailure;
        }
        return Program.ExitOk;
    }

    private enum SwipeOutcome { Pending, Accepted, Refused, NeverArrived }

    /// <summary>Hears the board's verdict on each swipe of the player's side.</summary>
    private sealed class SwapWatch : IPlayRecordSink
    {
        public int Accepted { get; private set; }
        public int Refused { get; private set; }

        public void Note(PlayEvent e)
        {
            if (e.Kind != PlayEvent.SWAP || e.Side != PlayEvent.PLAYER) return;
            if (e.Accepted == true) Accepted++;
            else Refused++;
        }
    }

    /// <summary>
    /// Makes one random valid swap at a time with the pointer: press on a piece's tile, move onto
    /// its partner's tile, release, each a frame apart, then waits for the board's verdict and
    /// for the board to rest.
    /// </summary>
    private sealed class SwipeDriver
    {
        private readonly HeadlessHost m_host;
        private readonly Quillmoor.Boards.Board m_board;
        private readonly System.Random m_picker;
        private readonly SwapWatch m_watch;
        private int m_stage;
        private Vector2 m_to;
        private int m_acceptedBefore, m_refusedBefore;

        public SwipeDriver(HeadlessHost host, Quillmoor.Boards.Board board, System.Random picker, SwapWatch watch)
        {
            m_host = host;
            m_board = board;
            m_picker = picker;
            m_watch = watch;
        }

        /// <summary>The cells of the last swipe made, for messages.</summary>
        public string Last { get; private set; } = "";

        // In a level the board rests on the opponent's turn too; the pointer is the player's.
        public bool Ready() => m_stage == 0 && m_board.IsAtRest()
            && (!Quillmoor.Battle.BattleManager.Exists || Quillmoor.Battle.BattleManager.Instance.turn is BattleTurn.Player or BattleTurn.None);

        public void Press()
        {
            var moves = m_board.Deadlock?.GetAvailableMove(m_board.AllGamePieces, 3);
            if (moves is null) return;
            // Only moves the board allows now (a tutorial step may allow only some cells).
            var tiles = m_board.AllTiles;
            moves.RemoveAll(m => m.piece == null || m.unmatchedPiece == null
                || tiles[m.piece.xIndex, m.piece.yIndex] is not { } a || tiles[m.unmatchedPiece.xIndex, m.unmatchedPiece.yIndex] is not { } b
                || !m_board.IsMoveAvailable(a, b));
            if (moves.Count == 0) return;
            var move = moves[m_picker.Next(moves.Count)];
            Last = $"{move.piece.xIndex},{move.piece.yIndex} to {move.unmatchedPiece.xIndex},{move.unmatchedPiece.yIndex}";
            m_acceptedBefore = m_watch.Accepted;
            m_refusedBefore = m_watch.Refused;
            var camera = Camera.main;
            if (camera is null) return;
            var from = camera.WorldToScreenPoint(new Vector3(move.piece.xIndex, move.piece.yIndex, 0));
            var to = camera.WorldToScreenPoint(new Vector3(move.unmatchedPiece.xIndex, move.unmatchedPiece.yIndex, 0));
            m_to = new Vector2(to.X, to.Y);
            m_host.Runtime.Input.PressPointer(new Vector2(from.X, from.Y));
            m_stage = 1;
        }

        /// <summary>After each frame: the swipe's outcome once the board has given it and come to rest.</summary>
        public SwipeOutcome Advance()
        {
            switch (m_stage)
            {
                case 1:
                    m_host.Runtime.Input.MovePointer(m_to);
                    m_stage = 2;
                    return SwipeOutcome.Pending;
                case 2:
                    m_host.Runtime.Input.ReleasePointer(m_to);
                    m_stage = 3;
                    return SwipeOutcome.Pending;
                case 3:
                    if (m_watch.Refused > m_refusedBefore)
                    {
                        m_stage = 0;
                        return SwipeOutcome.Refused;
                    }
                    if (m_watch.Accepted > m_acceptedBefore)
                    {
                        m_stage = 0;
                        return SwipeOutcome.Accepted;
                    }
                    // Resting with no verdict: the swipe was lost on its way to the board.
                    if (!m_board.IsAtRest()) return SwipeOutcome.Pending;
                    m_stage = 0;
                    return SwipeOutcome.NeverArrived;
                default:
                    return SwipeOutcome.Pending;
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
