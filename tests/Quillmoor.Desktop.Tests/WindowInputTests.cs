using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quillmoor.Engine.Raylib;

namespace Quillmoor.Desktop.Tests;

/// <summary>
/// Drags a piece with the real mouse in the real window (on a virtual screen) and checks the board
/// answered: the mouse must reach the game as the pointer, in the right place and the right way up.
/// </summary>
public class WindowInputTests
{
    private const int Seed = 5;
    // Played seconds before each run saves its picture: the drag has long settled by then.
    private const double ScreenshotAfter = 9;

    [Fact]
    public async Task A_mouse_drag_in_the_window_swaps_two_pieces_on_the_board()
    {
        if (!SceneCatalog.Builders.Any(b => b.Name == BoardScene.NAME)) return;

        // The same seed fills the same board headless, where the game can say which swap matches.
        var host = DesktopGame.CreateHeadless(Seed, LaunchOptions.Default with { Scene = BoardScene.NAME });
        host.Runtime.Scenes.LoadImmediate(BoardScene.NAME);
        host.RunFor(1.5);
        var board = host.Runtime.FindObjectOfType<Board>(includeInactive: false);
        Assert.NotNull(board);
        var moves = board!.Deadlock!.GetAvailableMove(board.AllGamePieces, 3);
        Assert.NotEmpty(moves);
        var move = moves[0];
        var camera = Camera.main!;
        var box = Letterbox.Fit(540, 960, host.Runtime.Device.ScreenWidth, host.Runtime.Device.ScreenHeight);
        Vector2 Cell(GamePiece p)
        {
            var s = camera.WorldToScreenPoint(new Vector3(p.xIndex, p.yIndex, 0));
            return box.ToWindow(new Vector2(s.X, s.Y));
        }
        var from = Cell(move.piece);
        var to = Cell(move.unmatchedPiece);
        // The same swap played headless tells which cells must look different once it has settled.
        var before = Kinds(board);
        var clicked = board.AllTiles[move.piece.xIndex, move.piece.yIndex]!;
        var target = board.AllTiles[move.unmatchedPiece.xIndex, move.unmatchedPiece.yIndex]!;
        host.Runtime.StartRoutine(board.SwitchTilesRoutine(clicked, target));
        Assert.True(host.RunUntil(() => !board.isSwiping && !board.isRefilling && board.PlayerInputEnabled, 10), "the swap never settled headless");
        host.RunFor(0.5);
        var after = Kinds(board);
        var expected = new HashSet<(int, int)>();
        foreach (var (cell, kind) in before)
            if (after[cell] != kind) expected.Add(cell);
        Assert.True(expected.Count >= 3, "a matching swap changes at least three cells");

        using var temp = new TempFolder();
        // Both runs at once: each spends most of its time waiting for the screenshot.
        var stillRun = Task.Run(() => Run(temp.Path, "still", drag: null));
        var draggedRun = Task.Run(() => Run(temp.Path, "dragged", drag: (from, to)));
        var still = await stillRun;
        var dragged = await draggedRun;

        // The pictures outlive the temporary folder for whoever wants to look at a failure; a
        // copy another test run is writing at the same moment is not this test's failure.
        foreach (var name in new[] { "still", "dragged" })
        {
            try { File.Copy(Path.Combine(temp.Path, name + ".png"), Path.Combine(Path.GetTempPath(), $"quillmoor-input-test-{name}.png"), overwrite: true); }
            catch (IOException) { }
        }
        var differing = new HashSet<(int, int)>();
        foreach (var (cell, _) in before)
        {
            var s = camera.WorldToScreenPoint(new Vector3(cell.x, cell.y, 0));
            var w = box.ToWindow(new Vector2(s.X, s.Y));
            if (CellDiffers(still, dragged, (int)w.X, (int)w.Y, half: 20)) differing.Add(cell);
        }
        Assert.True(expected.SetEquals(differing),
            $"dragging from {from} to {to} should change cells [{string.Join(' ', expected.Order())}] but changed [{string.Join(' ', differing.Order())}]");
    }

    /// <summary>What each visible cell holds: kind of piece, colour and bomb kind.</summary>
    private static Dictionary<(int x, int y), string> Kinds(Board board)
    {
        var kinds = new Dictionary<(int x, int y), string>();
        for (int x = 0; x < board.width; x++)
            for (int y = 0; y < board.height; y++)
            {
                var p = board.AllGamePieces[x, y];
                kinds[(x, y)] = p is null ? "-" : $"{p.GetType().Name}:{p.matchValue}:{(p as Bomb)?.bombType}";
            }
        return kinds;
    }

    /// <summary>
    /// True when much of a cell's square looks different: pieces can share their middle's colour
    /// (a flame's heart and a sun are both yellow), never their whole shape.
    /// </summary>
    private static bool CellDiffers(PngPicture a, PngPicture b, int cx, int cy, int half)
    {
        int differing = 0, total = 0;
        for (int y = cy - half; y <= cy + half; y++)
            for (int x = cx - half; x <= cx + half; x++)
            {
                if (x < 0 || y < 0 || x >= a.Width || y >= a.Height) continue;
                total++;
                if (Distance(a.At(x, y), b.At(x, y)) > 60) differing++;
            }
        return differing > total / 10;
    }

    private static int Distance((byte r, byte g, byte b) a, (byte r, byte g, byte b) b) =>
        Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    private static PngPicture Run(string folder, string name, (Vector2 from, Vector2 to)? drag)
    {
        string png = Path.Combine(folder, name + ".png");
        string program = WindowTests.ProgramPath();
        string F(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
        // The program's output goes to a file the script can watch: the drag starts only once the
        // game has drawn its first frame, however long a busy machine takes to start it.
        string script = "\"$0\" --scene Board --seed " + Seed + " --data-dir \"$1\" --screenshot \"$2\" --after " + ScreenshotAfter.ToString(CultureInfo.InvariantCulture) + " >\"$3\" & pid=$!\n";
        if (drag is { } d)
        {
            var mid = (d.from + d.to) / 2f;
            // Each step is held long enough to land in a frame of its own: events that arrive
            // within one frame reach the game as one, and a press released in the same frame is lost.
            script +=
                "n=0; until grep -q '^First frame drawn' \"$3\"; do kill -0 $pid 2>/dev/null || break; n=$((n+1)); [ $n -gt 600 ] && break; sleep 0.1; done\n" +
                "w=$(xdotool search --sync --name '^Quillmoor( |$)' | head -1)\n" +
                // The board fills and settles in its first second and a half of play.
                "sleep 3\n" +
                $"xdotool mousemove --window \"$w\" {F(d.from.X)} {F(d.from.Y)}; sleep 0.6\n" +
                "xdotool mousedown 1; sleep 0.6\n" +
                $"xdotool mousemove --window \"$w\" {F(mid.X)} {F(mid.Y)}; sleep 0.6\n" +
                $"xdotool mousemove --window \"$w\" {F(d.to.X)} {F(d.to.Y)}; sleep 0.6\n" +
                "xdotool mouseup 1\n";
        }
        script += "wait $pid; code=$?; cat \"$3\"; exit $code\n";

        var info = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "sh", "-c", script, program, Path.Combine(folder, "data-" + name), png, Path.Combine(folder, name + ".out") })
            info.ArgumentList.Add(a);
        info.Environment.Remove("DISPLAY");
        Process process;
        try
        {
            process = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Assert.Fail($"xvfb-run is needed for the window tests ({e.Message}): apt-get install xvfb xauth xdotool.");
            throw;
        }
        using var _ = process;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the window run did not finish within 90 s");
        }
        process.WaitForExit();
        string err = stderr.Result;
        Assert.False(err.Contains("xdotool: not found", StringComparison.Ordinal) || err.Contains("xdotool: command not found", StringComparison.Ordinal),
            "xdotool is needed to move the mouse in the window test: apt-get install xdotool");
        Assert.True(process.ExitCode == 0 && File.Exists(png), $"the window run failed (exit {process.ExitCode})\n{stdout.Result}\n{err}");
        return PngPicture.Read(File.ReadAllBytes(png));
    }
}
