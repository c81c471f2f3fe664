/*
 * Runs the built program as a child process and checks its exit code, its output and the
 * screenshot it writes. RunProgram starts the file found by ProgramPath, under a virtual screen
 * when the environment offers no display, and returns the exit code with both output streams.
 * TakeScreenshot checks the run and hands the saved file to PngPicture, a small decoder that lets
 * the test measure the picture and count its colours. SceneToShow decides which scene is drawn,
 * and a catalogue without scenes turns the test into a check of the error message.
 */
using System.Diagnostics;
using System.Text;

namespace Quillmoor.Desktop.Tests;

/// <summary>
/// Starts the built program in a real window on a virtual screen and checks the picture it saves.
/// </summary>
public class WindowTests
{
    /// <summary>The scene the window test shows: the board when the game has it, else the first there is.</summary>
    private static string? SceneToShow()
    {
        var names = SceneCatalog.Builders.Select(b => b.Name).ToList();
        return names.Contains("Board") ? "Board" : names.FirstOrDefault();
    }

    [Fact]
    public void The_game_window_draws_the_scene_saves_a_portrait_screenshot_and_quits_cleanly()
    {
        var shot = TakeScreenshot();
        // Null means there was no scene and the refusal has already been checked, so there is no
        // picture to judge.
        if (shot is null) return;
        var (_, width, height, colours) = shot.Value;
        Assert.True(height > width, $"the window should be portrait, got {width} x {height}");
        // A window that was merely cleared would hold one colour or very few.
        Assert.True(colours > 16, $"the screenshot holds only {colours} colours: the scene was not drawn");
    }

    /// <summary>Runs the program on the scene to show; null when the game has no scene yet (checked to fail cleanly).</summary>
    private static (string png, int width, int height, int colours)? TakeScreenshot()
    {
        string? scene = SceneToShow();
        using var temp = new TempFolder();
        string png = Path.Combine(temp.Path, "shots", "out.png");
        var args = new List<string> { "--data-dir", Path.Combine(temp.Path, "data"), "--seed", "5", "--screenshot", png, "--after", "2" };
        // The scene option is left out when there is none, which is what makes the program report
        // the lack of scenes.
        if (scene is not null) args.InsertRange(0, new[] { "--scene", scene });

        var (code, stdout, stderr) = RunProgram(args, TimeSpan.FromSeconds(90));

        if (scene is null)
        {
            // Nothing to show yet: the program must say so instead of opening an empty window.
            Assert.Equal(2, code);
            Assert.Contains("no scenes", stderr);
            return null;
        }
        Assert.True(code == 0, $"exit code {code}\nstdout:\n{stdout}\nstderr:\n{stderr}");
        Assert.True(File.Exists(png), $"no screenshot at {png}\nstderr:\n{stderr}");
        Assert.DoesNotContain("Unhandled exception", stderr + stdout);
        Assert.DoesNotContain("error:", stderr);
        // A picture under this name would mean the program had not finished or tidied up its
        // write.
        Assert.False(File.Exists(Path.Combine(temp.Path, "shots", ".out.part.png")), "the half-written picture was left behind");
        var picture = PngPicture.Read(File.ReadAllBytes(png));
        int colours = picture.DistinctColours(), width = picture.Width, height = picture.Height;
        // The picture outlives the temporary folder for whoever wants to look at a failure.
        string kept = Path.Combine(Path.GetTempPath(), "quillmoor-window-test.png");
        // The name is fixed, so the copy from an earlier run is replaced.
        File.Copy(png, kept, overwrite: true);
        return (png, width, height, colours);
    }

    [Fact]
    public void Without_a_display_the_program_says_how_to_get_one_and_fails()
    {
        string? scene = SceneToShow();
        if (scene is null) return;
        // Exit code 1 for a missing display is distinct from the 2 expected when there are no
        // scenes.
        var (code, _, stderr) = RunProgram(new[] { "--scene", scene, "--screenshot", "/tmp/never.png" }, TimeSpan.FromSeconds(30), withDisplay: false);
        Assert.Equal(1, code);
        Assert.Contains("xvfb-run", stderr);
    }

    internal static string ProgramPath()
    {
        // The test runs from tests/Quillmoor.Desktop.Tests/bin/<Configuration>/net10.0/; the program
        // was built beside it into src/Quillmoor.Desktop/bin/<Configuration>/net10.0/.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // From .../bin/Debug/net10.0 this takes "net10.0" and the parent gives "Debug", so the
        // program tested has the same configuration and framework as the tests.
        string framework = here.Name;
        string configuration = here.Parent!.Name;
        // Climbs until a folder holds the solution file; dir becomes null if the root is passed
        // without finding it.
        var dir = here;
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quillmoor.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        string path = Path.Combine(dir!.FullName, "src", "Quillmoor.Desktop", "bin", configuration, framework, "quillmoor");
        Assert.True(File.Exists(path), $"the program is not built at {path}");
        return path;
    }

    internal static (int code, string stdout, string stderr) RunProgram(IEnumerable<string> args, TimeSpan limit, bool withDisplay = true)
    {
        var info = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // An existing DISPLAY is used as it is. The wrapper comes in only when a display is wanted
        // and none is set.
        bool wrap = withDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (wrap)
        {
            info.FileName = "xvfb-run";
            // Option -a lets xvfb-run pick a free display number, so runs side by side do not
            // collide.
            info.ArgumentList.Add("-a");
            info.ArgumentList.Add("-s");
            // Added as one list entry, so its spaces survive and xvfb-run receives the whole
            // string as the value of -s.
            info.ArgumentList.Add("-screen 0 1280x1024x24");
            info.ArgumentList.Add(ProgramPath());
        }
        else
        {
            info.FileName = ProgramPath();
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        if (!withDisplay)
        {
            // This changes the child's environment only; the test process keeps its own display.
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }

        Process process;
        try
        {
            process = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception e) when (wrap)
        {
            // Reached when xvfb-run itself cannot be started. Without the wrapper the filter lets
            // the exception through unchanged.
            Assert.Fail($"No display and no virtual screen to run the window on ({e.Message}): install xvfb and xauth (apt-get install xvfb xauth), or run with DISPLAY set.");
            // Assert.Fail has already thrown, but the compiler needs this to accept that process
            // is assigned below.
            throw;
        }
        using var _ = process;
        // Both streams are read while the program runs; if one were left unread, its pipe could
        // fill and block the child until the time limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            // Under the wrapper the game and the virtual screen are descendants of the started
            // process, so the whole tree has to go.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the program did not finish within {limit.TotalSeconds} s");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>Just enough PNG reading to look at a screenshot (8-bit RGB or RGBA, any filter).</summary>
internal sealed class PngPicture
{
    private PngPicture(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        m_rgb = rgb;
    }

    /// <summary>
    /// Three bytes per pixel, rows from the top down without padding, whatever the file's own
    /// format was.
    /// </summary>
    private readonly byte[] m_rgb;
    public int Width { get; }
    public int Height { get; }

    public (byte r, byte g, byte b) At(int x, int y)
    {
        // In a picture 100 wide, At(2, 1) starts at byte (100 + 2) * 3 = 306. Keep x below Width,
        // or the index runs on into the next row.
        int i = (y * Width + x) * 3;
        return (m_rgb[i], m_rgb[i + 1], m_rgb[i + 2]);
    }

    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        // The channels are packed into one int, (1, 2, 3) becoming 0x010203, so equal colours meet
        // as equal keys.
        for (int i = 0; i < m_rgb.Length; i += 3) seen.Add((m_rgb[i] << 16) | (m_rgb[i + 1] << 8) | m_rgb[i + 2]);
        return seen.Count;
    }

    /// <summary>
    /// Walks the chunks, joins the compressed data, inflates it and undoes the row filters,
    /// dropping alpha on the way. An unsupported format fails an assertion rather than giving a
    /// wrong picture.
    /// </summary>
    public static PngPicture Read(byte[] png)
    {
        Assert.True(png.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), "not a PNG file");
        int width = 0, height = 0, colourType = 0;
        using var idat = new MemoryStream();
        int pos = 8;
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum. The length
        // counts the data alone.
        while (pos + 8 <= png.Length)
        {
            int length = BigEndian(png, pos);
            string type = Encoding.ASCII.GetString(png, pos + 4, 4);
            int data = pos + 8;
            if (type == "IHDR")
            {
                width = BigEndian(png, data);
                height = BigEndian(png, data + 4);
                // The layout below holds for 8 bits per channel, colour type 2 (RGB) or 6 (RGBA),
                // and no interlacing, so the header is checked for all three.
                Assert.Equal(8, png[data + 8]);
                colourType = png[data + 9];
                Assert.Contains(colourType, new[] { 2, 6 });
                Assert.Equal(0, png[data + 12]);
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks together form one zlib stream, so they are joined before
                // inflating.
                idat.Write(png, data, length);
            }
            // Steps over the data and its checksum, which is not verified.
            pos = data + length + 4;
        }
        int bpp = colourType == 6 ? 4 : 3;
        idat.Position = 0;
        using var z = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * bpp;
        // Starts as zeros because the first row has nothing above it. The two buffers trade places
        // after each row, so prev holds the row just decoded.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            // One filter byte precedes each row. With two RGB pixels the stride is 6, so rows
            // start at 0, 7 and 14.
            int row = y * (stride + 1);
            byte filter = bytes[row];
            for (int i = 0; i < stride; i++)
            {
                // These are the same channel of the pixel to the left, above, and above left,
                // already decoded; outside the picture they count as 0.
                int a = i >= bpp ? cur[i - bpp] : 0;
                int b = prev[i];
                int c = i >= bpp ? prev[i - bpp] : 0;
                int x = bytes[row + 1 + i];
                // The cast keeps the sum modulo 256, as the filters require: 250 + 10 gives 4. The
                // average is taken on ints, so a + b does not wrap first.
                cur[i] = filter switch
                {
                    0 => (byte)x,
                    1 => (byte)(x + a),
                    2 => (byte)(x + b),
                    3 => (byte)(x + (a + b) / 2),
                    4 => (byte)(x + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"bad PNG filter {filter}"),
                };
            }
            for (int px = 0; px < width; px++)
            {
                int o = (y * width + px) * 3;
                rgb[o] = cur[px * bpp];
                rgb[o + 1] = cur[px * bpp + 1];
                rgb[o + 2] = cur[px * bpp + 2];
            }
            (prev, cur) = (cur, prev);
        }
        return new PngPicture(width, height, rgb);
    }

    private static int BigEndian(byte[] b, int i) => (b[i] << 24) | (b[i + 1] << 16) | (b[i + 2] << 8) | b[i + 3];

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20 and 15 the
    /// estimate is 15, the distances are 5, 5 and 0, and the result is c.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
