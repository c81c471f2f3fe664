/*
 * Stores a session through one HttpCloudService and reads it through another, or plants damaged
 * text by hand, to fix when ReadSession returns a session and when it returns null. Each case
 * works in its own temporary folder and exchanges only the file, with no server started.
 */
using Quillmoor.Desktop;

namespace Quillmoor.Desktop.Tests;

/// <summary>The kept session: for the service it came from only, readable by this user only, and harmless when damaged.</summary>
public sealed class CloudSessionFileTests
{
    [Theory]
    [InlineData("http://127.0.0.1:8787/", "http://127.0.0.1:8787", true)]
    [InlineData("http://127.0.0.1:8787/", "http://127.0.0.1:9999/", false)]
    [InlineData("http://127.0.0.1:8787/", "https://cloud.example.org/", false)]
    public async Task A_kept_session_is_read_back_only_by_the_service_it_came_from(string wroteWith, string readWith, bool found)
    {
        using var temp = new TempFolder();
        string file = Path.Combine(temp.Path, HttpCloudService.SESSION_FILE);
        // The writer is disposed at the end of this statement, so the reader below opens a
        // finished file.
        await using (var writer = HttpCloudService.Remote(new Uri(wroteWith), file))
            writer.WriteSession(new CloudSession("uid123", "qm1.secret", "ann_01"));
        // In the first row the two addresses differ only by a trailing slash, which Uri
        // normalises, so they count as one service; another port or host does not.
        await using var reader = HttpCloudService.Remote(new Uri(readWith), file);
        Assert.Equal(found ? new CloudSession("uid123", "qm1.secret", "ann_01") : null, reader.ReadSession());
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("{\"service\":\"http://127.0.0.1:8787/\",\"uid\":\"\",\"token\":\"t\"}")]
    public async Task A_damaged_session_file_is_no_session_and_forgetting_removes_it(string content)
    {
        // The last row is valid JSON from the right service, yet its empty uid alone makes it no
        // session.
        using var temp = new TempFolder();
        string file = Path.Combine(temp.Path, HttpCloudService.SESSION_FILE);
        File.WriteAllText(file, content);
        await using var service = HttpCloudService.Remote(new Uri("http://127.0.0.1:8787/"), file);
        Assert.Null(service.ReadSession());
        service.WriteSession(null);
        Assert.False(File.Exists(file));
    }
}
