using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Quillmoor.Engine.Raylib;

namespace Quillmoor.Desktop.Tests;

/// <summary>
/// Plays the real program in a window on a virtual screen with xdotool at the controls. The run
/// writes a record of play, which is how a test learns what the game made of the mouse and keys
/// (a swipe accepted or refused, the turn passing, the pause menu) without guessing from pixels.
/// The seeded game is the same one a headless run of the same options plays, step for step, so
/// a test finds out headless where a good move or a button is before it drives the window.
/// </summary>
internal sealed class GameWindow
{
    public const int WindowWidth = 540;
    public const int WindowHeight = 960;

    /// <summary>A window pixel on the pause menu's parchment (left of its buttons, below its title), over the board when it is closed.</summary>
    public static readonly (int x, int y) PauseMenuParchment = (120, 600);

    /// <summary>True when the window shows the pause menu's parchment there, not the (dimmed) board.</summary>
    public static bool ShowsPauseMenu(PngPicture picture) => Brightness(picture, PauseMenuParchment.x, PauseMenuParchment.y, 8) > 170;

    private readonly List<string> m_steps = new();

    /// <summary>Window pixels of a virtual-screen point (y up) in the headless twin of the run.</summary>
    public static Vector2 ToWindow(Runtime runtime, Vector2 screen) =>
        Letterbox.Fit(WindowWidth, WindowHeight, runtime.Device.ScreenWidth, runtime.Device.ScreenHeight).ToWindow(screen);

    /// <summary>Window pixels of a board cell's centre.</summary>
    public static Vector2 Cell(Runtime runtime, int x, int y)
    {
        var s = Camera.main!.WorldToScreenPoint(new Vector3(x, y, 0));
        return ToWindow(runtime, new Vector2(s.X, s.Y));
    }

    /// <summary>Window pixels of the middle of a UI element.</summary>
    public static Vector2 Middle(Runtime runtime, RectTransform rect)
    {
        var r = RectTransformUtility.ScreenRect(rect);
        return ToWindow(runtime, new Vector2(r.x + r.width / 2, r.y + r.height / 2));
    }

    private static string F(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Waits (up to <paramref name="seconds"/>) until the record has a line matching the extended regular expression.</summary>
    public GameWindow WaitFor(string regex, double seconds = 60, int count = 1)
    {
        string pattern = regex.Replace("'", "'\\''", StringComparison.Ordinal);
        int tenths = (int)(seconds * 10);
        m_steps.Add($"n=0; until [ \"$(grep -cE '{pattern}' \"$rec\")\" -ge {count} ]; do kill -0 $pid 2>/dev/null || break; n=$((n+1)); [ $n -gt {tenths} ] && echo \"timed out waiting for {pattern.Replace("\"", "\\\"", StringComparison.Ordinal)}\" >&2 && break; sleep 0.1; done");
        return this;
    }

    /// <summary>
    /// Waits until the game has stepped <paramref name="frames"/> frames past the last record line
    /// matching the regular expression (or past frame 0 without one). The game's frames are its
    /// own clock: on a busy machine the window falls behind the wall clock, never behind this.
    /// The pointer is nudged in a corner meanwhile, which makes the record say which frame it is.
    /// </summary>
    public GameWindow WaitForFrame(long frames, string? after = null, double seconds = 90)
    {
        string pattern = (after ?? "\"event\":\"start\"").Replace("'", "'\\''", StringComparison.Ordinal);
        int tenths = (int)(seconds * 10);
        m_steps.Add(
            $"base=$(grep -E '{pattern}' \"$rec\" | tail -1 | sed -nE 's/.*\"frame\":([0-9]+).*/\\1/p'); base=${{base:-0}}; target=$((base + {frames})); " +
            $"n=0; i=0; until [ \"$(grep '\"event\":\"input\"' \"$rec\" | tail -1 | sed -nE 's/.*\"frame\":([0-9]+).*/\\1/p')\" -ge $target ] 2>/dev/null; do " +
            $"kill -0 $pid 2>/dev/null || break; i=$((1-i)); xdotool mousemove --window \"$w\" $((8+i)) 8; n=$((n+1)); [ $n -gt {tenths} ] && echo \"timed out waiting for frame $target\" >&2 && break; sleep 0.1; done");
        return this;
    }

    /// <summary>A step of its own in the script's shell ($pid is the game, $rec its record, $3 its data folder).</summary>
    public GameWindow Shell(string command)
    {
        m_steps.Add(command);
        return this;
    }

    public GameWindow Sleep(double seconds)
    {
        m_steps.Add("sleep " + seconds.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    /// <summary>Presses, drags through the middle and releases, each step in a frame of its own.</summary>
    public GameWindow Drag(Vector2 from, Vector2 to)
    {
        var mid = (from + to) / 2f;
        // Events that arrive within one frame reach the game as one, and a press released in the
        // same frame is lost, so each step is held a while.
        m_steps.Add($"xdotool mousemove --window \"$w\" {F(from.X)} {F(from.Y)}; sleep 0.4");
        m_steps.Add("xdotool mousedown 1; sleep 0.4");
        m_steps.Add($"xdotool mousemove --window \"$w\" {F(mid.X)} {F(mid.Y)}; sleep 0.4");
        m_steps.Add($"xdotool mousemove --window \"$w\" {F(to.X)} {F(to.Y)}; sleep 0.4");
        m_steps.Add("xdotool mouseup 1; sleep 0.3");
        return this;
    }

    public GameWindow Click(Vector2 at)
    {
        m_steps.Add($"xdotool mousemove --window \"$w\" {F(at.X)} {F(at.Y)}; sleep 0.4");
        m_steps.Add("xdotool mousedown 1; sleep 0.3; xdotool mouseup 1; sleep 0.3");
        return this;
    }

    /// <summary>Has the window save what it shows (F12) as the next screenshotNNN.png in the run's folder.</summary>
    public GameWindow Screenshot()
    {
        m_steps.Add("xdotool keydown F12; sleep 0.2; xdotool keyup F12; sleep 0.8");
        return this;
    }

    /// <summary>The screenshots the run saved, in order.</summary>
    public static List<PngPicture> Screenshots(string folder) =>
        Directory.GetFiles(folder, "screenshot*.png").Order(StringComparer.Ordinal).Select(f => PngPicture.Read(File.ReadAllBytes(f))).ToList();

    /// <summary>Mean brightness (0 to 255) of a square of window pixels.</summary>
    public static double Brightness(PngPicture picture, int cx, int cy, int half)
    {
        double sum = 0;
        int n = 0;
        for (int y = cy - half; y <= cy + half; y++)
            for (int x = cx - half; x <= cx + half; x++)
            {
                if (x < 0 || y < 0 || x >= picture.Width || y >= picture.Height) continue;
                var (r, g, b) = picture.At(x, y);
                sum += (r + g + b) / 3.0;
                n++;
            }
        return n == 0 ? 0 : sum / n;
    }

    /// <summary>Presses and releases a key (an X key name: Escape, Return, Left, Right, Up, Down).</summary>
    public GameWindow Key(string name)
    {
        m_steps.Add($"xdotool keydown {name}; sleep 0.25; xdotool keyup {name}; sleep 0.3");
        return this;
    }

    /// <summary>
    /// Runs the program with these options and a record, performs the steps once the first frame
    /// is drawn, then ends it as a desktop does (SIGTERM). Returns the record's lines.
    /// </summary>
    public (int code, List<JsonNode> record, string recordPath, string output, bool quitByItself) Run(string folder, IEnumerable<string> options, double limitSeconds = 120)
    {
        string rec = Path.Combine(folder, "play.jsonl");
        string outFile = Path.Combine(folder, "out.txt");
        string args = string.Join(' ', options.Select(a => "'" + a.Replace("'", "'\\''", StringComparison.Ordinal) + "'"));
        string script =
            "rec=\"$1\"; out=\"$2\"\n" +
            $"\"$0\" {args} --data-dir \"$3\" --record \"$rec\" >\"$out\" 2>&1 & pid=$!\n" +
            "n=0; until [ -s \"$rec\" ] && grep -q '\"event\":\"input\"' \"$rec\"; do kill -0 $pid 2>/dev/null || break; n=$((n+1)); [ $n -gt 900 ] && break; sleep 0.1; done\n" +
            "w=$(xdotool search --sync --name '^Quillmoor( |$)' | head -1)\n" +
            "xdotool windowactivate --sync \"$w\" 2>/dev/null; xdotool windowfocus --sync \"$w\" 2>/dev/null\n" +
            string.Join("\n", m_steps) + "\n" +
            // Whether the game was still running when the steps were done tells a test that expects it to quit by itself.
            "if kill -0 $pid 2>/dev/null; then running=1; else running=0; fi\n" +
            "kill -TERM $pid 2>/dev/null; wait $pid; code=$?; cat \"$out\"; echo \"still-running=$running\"; exit $code\n";

        // Screenshots taken with F12 land in the program's working folder.
        var info = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "sh", "-c", script, WindowTests.ProgramPath(), rec, outFile, Path.Combine(folder, "data") })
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
        if (!process.WaitForExit(TimeSpan.FromSeconds(limitSeconds)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the window run did not finish within {limitSeconds} s");
        }
        process.WaitForExit();
        string err = stderr.Result;
        Assert.False(err.Contains("xdotool: not found", StringComparison.Ordinal) || err.Contains("xdotool: command not found", StringComparison.Ordinal),
            "xdotool is needed to drive the window test: apt-get install xdotool");
        string output = stdout.Result + err;
        Assert.True(File.Exists(rec), $"the run wrote no record (exit {process.ExitCode})\n{output}");
        var lines = File.ReadAllLines(rec).Where(l => l.Length > 0).Select(l => JsonNode.Parse(l)!).ToList();
        return (process.ExitCode, lines, rec, output, output.Contains("still-running=0", StringComparison.Ordinal));
    }

    public static string Kind(JsonNode n) => n["event"]!.GetValue<string>();

    public static bool IsSwap(JsonNode n, string side) => Kind(n) == "swap" && n["side"]!.GetValue<string>() == side;

    public static (int x, int y) Pair(JsonNode n, string name) => (n[name]![0]!.GetValue<int>(), n[name]![1]!.GetValue<int>());

    /// <summary>The record's game events in order, without the input lines, as short text ("swap player 2,4>3,4 true").</summary>
    public static string Describe(IEnumerable<JsonNode> record) =>
        string.Join("\n", record.Where(n => Kind(n) != "input").Select(n => n.ToJsonString()));
}
