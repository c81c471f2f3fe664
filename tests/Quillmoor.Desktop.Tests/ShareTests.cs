/*
 * Exercises DesktopShareService and PicturesFolder on real files under a private temporary folder,
 * with a fake clipboard in place of the system's. Picture writes a small source file, Share saves
 * it under the pictures folder and offers the text to the clipboard, and the tests compare the
 * outcome message with what arrived. The PicturesFolder tests pass in the home path, and the
 * settings as lines or a lookup function, so the machine's own configuration does not decide the
 * result.
 */
using Quillmoor.Desktop;

namespace Quillmoor.Desktop.Tests;

/// <summary>A win shared on a desktop lands in the pictures folder and on the clipboard, and says so.</summary>
public sealed class ShareTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random part gives every case its own
    /// folder and Dispose removes only that one.
    /// </summary>
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "quillmoor-share-" + Guid.NewGuid().ToString("N"));

    public ShareTests() => Directory.CreateDirectory(m_root);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure. Only IOException is
        // swallowed.
        try { Directory.Delete(m_root, recursive: true); } catch (IOException) { }
    }

    private sealed class FakeClipboard : IClipboard
    {
        public string? Text;
        /// <summary>
        /// Null means the clipboard accepts text. Anything else is returned as the error, and Text
        /// keeps its earlier value.
        /// </summary>
        public string? Refusal;

        public bool TrySetText(string text, out string? error)
        {
            error = Refusal;
            if (Refusal is not null) return false;
            Text = text;
            return true;
        }
    }

    /// <summary>
    /// Writes the first four bytes of the PNG signature and then fill, so byte 4 tells which
    /// picture a saved file came from. The path is the same on every call, so a second picture
    /// replaces the first source file.
    /// </summary>
    private string Picture(byte fill)
    {
        string path = Path.Combine(m_root, "shared img.png");
        File.WriteAllBytes(path, new byte[] { 0x89, 0x50, 0x4E, 0x47, fill });
        return path;
    }

    [Fact]
    public void Sharing_saves_the_picture_in_the_pictures_folder_copies_the_text_and_names_the_file()
    {
        var pictures = Path.Combine(m_root, "Pictures");   // not there yet: it is made
        var clipboard = new FakeClipboard();
        var share = new DesktopShareService(pictures, clipboard);

        var first = share.Share(Picture(1), "OMG! I cleared level 7 with 3 stars in Quillmoor.");
        Assert.True(first.Succeeded);
        string saved = Path.Combine(pictures, "Quillmoor win.png");
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 1 }, File.ReadAllBytes(saved));
        Assert.Contains(saved, first.Message);
        Assert.Contains("clipboard", first.Message);
        Assert.Equal("OMG! I cleared level 7 with 3 stars in Quillmoor.", clipboard.Text);

        // A second win never overwrites the first picture, and nothing half-written is left behind.
        var second = share.Share(Picture(2), "again");
        string next = Path.Combine(pictures, "Quillmoor win (2).png");
        Assert.Contains(next, second.Message);
        Assert.Equal(1, File.ReadAllBytes(saved)[4]);
        Assert.Equal(2, File.ReadAllBytes(next)[4]);
        // Exactly two files means that no temporary file stayed behind in the pictures folder.
        Assert.Equal(2, Directory.GetFiles(pictures).Length);
    }

    [Fact]
    public void A_clipboard_that_refuses_still_saves_the_picture_and_says_the_text_did_not_go()
    {
        var share = new DesktopShareService(Path.Combine(m_root, "P"), new FakeClipboard { Refusal = "no window is open to hold the clipboard" });
        var outcome = share.Share(Picture(1), "text");
        // The saved picture decides success. A refused clipboard only adds its reason to the
        // message.
        Assert.True(outcome.Succeeded);
        Assert.Contains("could not go on the clipboard (no window is open to hold the clipboard)", outcome.Message);
        Assert.True(File.Exists(share.LastPicture));
    }

    [Fact]
    public void A_pictures_folder_that_cannot_be_made_is_reported_as_a_failure_not_a_success()
    {
        // A folder cannot be created beneath an ordinary file, so this fails without relying on
        // permissions.
        string blocker = Path.Combine(m_root, "file");
        File.WriteAllText(blocker, "a file where the folder would go");
        var clipboard = new FakeClipboard();
        var outcome = new DesktopShareService(Path.Combine(blocker, "Pictures"), clipboard).Share(Picture(1), "text");
        Assert.False(outcome.Succeeded);
        Assert.StartsWith("The picture could not be saved in ", outcome.Message);
        // The text must not reach the clipboard when the picture fails, so saving has to come
        // before copying.
        Assert.Null(clipboard.Text);
    }

    /// <summary>
    /// $HOME is replaced by the home path given, and spaces around the line are ignored. Relative
    /// paths, commented lines and other keys yield null, which leaves the choice to the caller's
    /// fallback.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/ann/Bilder")]
    [InlineData("  XDG_PICTURES_DIR=\"/data/pics\"  ", "/data/pics")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", null)]              // the home folder itself: keep ~/Pictures
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"", null)]
    [InlineData("# XDG_PICTURES_DIR=\"$HOME/Old\"", null)]
    [InlineData("XDG_PICTURES_DIR=\"relative/pics\"", null)]
    public void The_pictures_folder_is_read_from_the_user_dirs_file(string line, string? expected)
    {
        // The leading comment line makes sure the search goes past the first line.
        Assert.Equal(expected, PicturesFolder.FromUserDirs(new[] { "# written by xdg-user-dirs-update", line }, "/home/ann"));
    }

    [Fact]
    public void The_pictures_folder_comes_from_the_environment_then_the_user_dirs_file_then_home()
    {
        var config = Path.Combine(m_root, "config");
        Directory.CreateDirectory(config);
        // The lambdas read this dictionary at each call, so entries added later count. Missing
        // names give null, like an unset variable.
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = config };
        Assert.Equal("/home/ann/Pictures", PicturesFolder.Resolve(k => env.GetValueOrDefault(k), "/home/ann"));
        File.WriteAllLines(Path.Combine(config, "user-dirs.dirs"), new[] { "XDG_PICTURES_DIR=\"$HOME/Fotos\"" });
        Assert.Equal("/home/ann/Fotos", PicturesFolder.Resolve(k => env.GetValueOrDefault(k), "/home/ann"));
        // The user-dirs file is still in place, so this result shows that the variable wins over
        // it.
        env["XDG_PICTURES_DIR"] = "/srv/shots";
        Assert.Equal("/srv/shots", PicturesFolder.Resolve(k => env.GetValueOrDefault(k), "/home/ann"));
    }
}
