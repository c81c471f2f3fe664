/*
 * Runs the export commands through Cli.Run and checks the exit code, the error text, the printed
 * summary and the files left on disk. Pictures and clips are counted from a directory listing and
 * compared with the number the command prints, so a file written but not reported, or the reverse,
 * fails the test. The failing runs pin two exit codes: 2 for wrong arguments and 1 for a folder
 * that cannot be made.
 */
namespace Quillmoor.Desktop.Tests;

/// <summary>export-art and export-sound write every picture and clip as files others can open.</summary>
public class ExportCommandTests
{
    [Fact]
    public void Export_art_writes_every_picture_and_every_catalogue_portrait_as_png()
    {
        using var temp = new TempFolder();
        string dir = Path.Combine(temp.Path, "out");
        var (code, output, error) = Cli.Run("export-art", dir);
        Assert.Equal("", error);
        Assert.Equal(0, code);
        var files = Directory.GetFiles(dir);
        // The listing takes in files of any extension, so a leftover .tmp would also upset the
        // count compared with the printed message below.
        Assert.DoesNotContain(files, f => f.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.Contains(Path.Combine(dir, "piece_fire.png"), files);
        Assert.Contains(Path.Combine(dir, "world_map.png"), files);
        Assert.Equal(50, files.Count(f => Path.GetFileName(f).StartsWith("portrait_", StringComparison.Ordinal)));
        Assert.Contains($"Wrote {files.Length} pictures", output);
        var png = File.ReadAllBytes(Path.Combine(dir, "card_back.png"));
        // A PNG starts with the byte 0x89 followed by the letters PNG, so this tells a real PNG
        // from a file that merely has the extension.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }

    [Fact]
    public void Export_art_icons_writes_the_program_icon_at_every_theme_size()
    {
        using var temp = new TempFolder();
        var (code, output, error) = Cli.Run("export-art", "--icons", temp.Path);
        Assert.Equal("", error);
        Assert.Equal(0, code);
        foreach (int size in AppIcon.SIZES)
        {
            // Size 48, for example, is looked for in hicolor/48x48/apps, the folder layout of an
            // icon theme.
            string path = Path.Combine(temp.Path, "hicolor", $"{size}x{size}", "apps", Commands.ExportArtCommand.ICON_NAME + ".png");
            var picture = PngPicture.Read(File.ReadAllBytes(path));
            Assert.Equal((size, size), (picture.Width, picture.Height));
        }
        // The loop above walks SIZES itself and would pass with a size missing, so the list is
        // pinned here in full.
        Assert.Equal(new[] { 16, 24, 32, 48, 64, 128, 256, 512 }, AppIcon.SIZES);
        Assert.Contains("Wrote 8 icons", output);
    }

    [Fact]
    public void Export_sound_writes_every_clip_as_wav()
    {
        using var temp = new TempFolder();
        string dir = Path.Combine(temp.Path, "out");
        var (code, output, error) = Cli.Run("export-sound", dir);
        Assert.Equal("", error);
        Assert.Equal(0, code);
        var files = Directory.GetFiles(dir, "*.wav");
        Assert.Equal(SoundLibrary.All.Count, files.Length);
        var wav = File.ReadAllBytes(Path.Combine(dir, "musicBattleBoss.wav"));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // Bytes 22 and 23 of a plain WAV header hold the channel count, so 2 means the clip is
        // stereo.
        Assert.Equal(2, BitConverter.ToInt16(wav, 22));
        Assert.Contains($"Wrote {files.Length} clips", output);
    }

    [Theory]
    [InlineData("export-art")]
    [InlineData("export-sound")]
    [InlineData("export-art", "a", "b")]
    [InlineData("export-sound", "--icons")]
    public void Without_exactly_one_folder_the_usage_is_shown_with_exit_two(params string[] args)
    {
        var (code, _, error) = Cli.Run(args);
        Assert.Equal(2, code);
        // The bracketed part is optional in the pattern, so one expression fits the usage line of
        // either command.
        Assert.Matches($@"Usage: quillmoor {args[0]} (\[--icons\] )?DIR", error);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_fails_with_exit_one()
    {
        // GetTempFileName creates the file, and a folder cannot be made beneath a path that is a
        // file.
        string file = Path.GetTempFileName();
        try
        {
            var (code, _, error) = Cli.Run("export-sound", Path.Combine(file, "inside"));
            Assert.Equal(1, code);
            Assert.Contains("cannot make the folder", error);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
