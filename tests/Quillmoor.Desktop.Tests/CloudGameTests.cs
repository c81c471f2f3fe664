using System.Text;
using Quillmoor.Cloud;
using Quillmoor.Desktop;
using Quillmoor.Online;

namespace Quillmoor.Desktop.Tests;

/// <summary>
/// The game's side of the cloud against a real service on loopback: sign-in, cloud saves, the
/// check of a damaged save, and the operator's review, through the same HTTP client the window uses.
/// </summary>
public sealed class CloudGameTests : IAsyncLifetime
{
    private readonly TempFolder m_temp = new();
    private CloudServer? m_server;
    private int m_port;

    private string DbFile => Path.Combine(m_temp.Path, "cloud.db");
    private string DataDir => Path.Combine(m_temp.Path, "player");

    public async Task InitializeAsync() => await StartServerAsync();

    public async Task DisposeAsync()
    {
        if (m_server is not null) await m_server.DisposeAsync();
        m_temp.Dispose();
    }

    /// <summary>Starts the service on a free port the first time, and on that same port after a kill.</summary>
    private async Task StartServerAsync()
    {
        m_server = await CloudServer.StartAsync(new CloudOptions { SqlitePath = DbFile, Port = m_port, ConsoleLogs = false });
        m_port = m_server.Address.Port;
    }

    private async Task KillServerAsync()
    {
        await m_server!.DisposeAsync();
        m_server = null;
    }

    private HttpCloudService Client() =>
        HttpCloudService.Remote(new Uri($"http://127.0.0.1:{m_port}/"), Path.Combine(DataDir, HttpCloudService.SESSION_FILE), TimeSpan.FromSeconds(30));

    private (HeadlessHost host, MemoryLogSink log) Game(HttpCloudService cloud)
    {
        var log = new MemoryLogSink();
        var host = DesktopGame.CreateHeadless(7, dataDir: DataDir, log: log, cloud: cloud);
        return (host, log);
    }

    /// <summary>Frames with a little real time between them, so answers from the service's threads can arrive.</summary>
    private static bool RunPaced(HeadlessHost host, Func<bool> done, double limitSeconds = 60, int sleepMs = 1)
    {
        var end = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > end) return false;
            host.Step();
            Thread.Sleep(sleepMs);
        }
        return true;
    }

    private string? CloudNode(string uid, string node) =>
        m_server!.Store.ReadAsync(new[] { "users", uid, node }).GetAwaiter().GetResult();

    private static string ShortForm(DataManager d) => RecordJson.ToJson(JsonSaver.SimplifyData(d._saveData));

    /// <summary>A new player who has played past the first tutorial, signed in, with one cloud save done.</summary>
    private string FirstRunWithOneSave(out int revision)
    {
        using var cloud = new DisposeGuard(Client());
        var (host, _) = Game(cloud.Service);
        string uid = "";
        int rev = 0;
        host.Runtime.With(() =>
        {
            var d = DataManager.Instance;
            d.Load();
            Assert.True(RunPaced(host, () => d.loaded));
            Assert.True(d.SetNewPlayer("Ana"));
            d.IsBeginnerTutorComplete = true;
            var nimbus = NimbusManager.Instance;
            nimbus.Initialize();
            Assert.True(RunPaced(host, () => nimbus.IsReady));
            bool signedIn = false;
            nimbus.LoginAnnoymouse(() => signedIn = true, () => Assert.Fail("sign-in failed"));
            Assert.True(RunPaced(host, () => signedIn));
            uid = nimbus.user!;
            d.SaveOnline();
            Assert.True(RunPaced(host, () => CloudNode(uid, "data") == ShortForm(d)));
            rev = d._saveData.revision;
        });
        revision = rev;
        return uid;
    }

    private sealed class DisposeGuard(HttpCloudService service) : IDisposable
    {
        public HttpCloudService Service { get; } = service;
        public void Dispose() => Service.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Fact]
    public void A_fresh_player_signs_in_and_after_a_save_the_cloud_copy_is_the_short_form_of_the_local_record()
    {
        string uid = FirstRunWithOneSave(out int revision);
        Assert.Matches("^[a-z0-9]{20}$", uid);
        Assert.Equal(1, revision);

        // The session is kept for the next run, readable only by this user, and no token reached the log.
        string sessionFile = Path.Combine(DataDir, HttpCloudService.SESSION_FILE);
        Assert.True(File.Exists(sessionFile));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(sessionFile));

        // The next start signs the same account in again without a new sign-up.
        using var cloud = new DisposeGuard(Client());
        var (host, log) = Game(cloud.Service);
        host.Runtime.With(() =>
        {
            var nimbus = NimbusManager.Instance;
            nimbus.Initialize();
            Assert.True(RunPaced(host, () => nimbus.IsReady));
            Assert.Equal(uid, nimbus.user);
            Assert.True(nimbus.IsLoggedIn);
        });
        Assert.DoesNotContain(log.Lines, l => l.message.Contains("qm1.", StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_service_killed_mid_save_the_local_save_stands_the_cloud_save_fails_once_and_the_next_sends_everything()
    {
        string uid = FirstRunWithOneSave(out _);
        using var cloud = new DisposeGuard(Client());
        var (host, log) = Game(cloud.Service);
        host.Runtime.With(() =>
        {
            var d = DataManager.Instance;
            d.Load();
            Assert.True(RunPaced(host, () => d.loaded));
            var nimbus = NimbusManager.Instance;
            Assert.True(RunPaced(host, () => nimbus.IsReady));

            KillServerAsync().GetAwaiter().GetResult();
            d.AddGem(5);
            d.SaveOnline();
            // A release build logs errors into the debug log: the lines still pending and those already in its file.
            int failures()
            {
                string file = Path.Combine(DataDir, JsonSaver.DEBUG_FILE);
                string text = (File.Exists(file) ? File.ReadAllText(file) : "") + string.Join("\n", d._debugLog);
                return text.Split("Fail to save data to server.").Length - 1;
            }
            Assert.True(RunPaced(host, () => failures() > 0));
            // The local files hold the save the cloud did not get.
            var reread = new SaveData();
            Assert.True(new JsonSaver(host.Runtime.Storage, host.Runtime.Storage.PersistentDataPath).Load(reread, new SettingData(), new FriendsData()));
            Assert.Equal(2, reread.revision);
            Assert.Equal(d.TotalDiamond, reread.totalDiamond);

            StartServerAsync().GetAwaiter().GetResult();
            Assert.Contains("\"r\":1,", CloudNode(uid, "data"));
            d.AddGem(1);
            d.SaveOnline();
            Assert.True(RunPaced(host, () => CloudNode(uid, "data") == ShortForm(d)));
            Assert.Equal(1, failures());
            Assert.Equal(3, d._saveData.revision);
        });
    }

    private void TamperLocal(int extraOfflineSaves)
    {
        using var cloud = new DisposeGuard(Client());
        var (host, _) = Game(cloud.Service);
        host.Runtime.With(() =>
        {
            var d = DataManager.Instance;
            d.Load();
            Assert.True(RunPaced(host, () => d.loaded));
            for (int i = 0; i < extraOfflineSaves; i++) Assert.True(d.SaveOffline());
        });
        Tamper();
    }

    /// <summary>An edit by hand: the record no longer matches its digest.</summary>
    private void Tamper(bool digestOnly = false)
    {
        if (digestOnly)
        {
            File.WriteAllText(Path.Combine(DataDir, JsonSaver.HASH_FILE), new string('0', 64));
            return;
        }
        var storage = new FileStorage(DataDir, Path.Combine(m_temp.Path, "cache"));
        var saver = new JsonSaver(storage, storage.PersistentDataPath);
        string path = Path.Combine(DataDir, JsonSaver.SAVE_FILE);
        string plain = saver.Scramble(Encoding.UTF8.GetString(File.ReadAllBytes(path)));
        Assert.Contains("\"totalDiamond\":27", plain);
        File.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(saver.Scramble(plain.Replace("\"totalDiamond\":27", "\"totalDiamond\":28"))));
    }

    private (DataManager d, bool hacked) StartWithCheck(Func<bool>? settled = null)
    {
        using var cloud = new DisposeGuard(Client());
        var (host, _) = Game(cloud.Service);
        DataManager? dm = null;
        host.Runtime.With(() =>
        {
            dm = DataManager.Instance;
            dm.Load();
            // Frames as long as the window's: the check waits 10 s of game time for the service,
            // which a loaded machine may need in real time to answer.
            Assert.True(RunPaced(host, () => dm.loaded, limitSeconds: 60, sleepMs: 16));
            // Let a review copy, if one was sent, reach the service before the client goes.
            if (settled is not null) Assert.True(RunPaced(host, settled));
            for (int i = 0; i < 60; i++) { host.Step(); Thread.Sleep(2); }
        });
        return (dm!, dm!.hacked);
    }

    private void SetCloudFlags(string uid, bool check, bool replace, int? diamonds = null)
    {
        var json = CloudNode(uid, "data")!;
        var node = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
        node["ck"] = check;
        node["rp"] = replace;
        if (diamonds is not null) node["g"] = diamonds;
        m_server!.Store.WriteAsync(new[] { "users", uid, "data" }, node.ToJsonString()).GetAwaiter().GetResult();
    }

    [Theory]
    // local revision ahead of the cloud's, operator flags -> record kept, held after, review copy sent
    [InlineData(0, false, false, "cloud", true, false)]
    [InlineData(1, false, false, "cloud", true, false)]
    [InlineData(2, false, false, "cloud", true, false)]
    [InlineData(3, false, false, "local", true, true)]
    [InlineData(3, true, false, "local", false, false)]
    [InlineData(3, true, true, "cloud", false, false)]
    public void A_damaged_save_is_settled_against_the_real_service_after_the_kept_session_is_restored(
        int ahead, bool check, bool replace, string kept, bool heldAfter, bool reviewSent)
    {
        string uid = FirstRunWithOneSave(out int cloudRevision);
        // The cloud copy carries 500 diamonds so it can be told from the local record (27 or 28).
        SetCloudFlags(uid, check, replace, diamonds: 500);
        TamperLocal(ahead);

        var (d, hacked) = StartWithCheck(reviewSent ? () => CloudNode(uid, "check") is not null : null);
        Assert.Equal(heldAfter, hacked);
        Assert.Equal(kept == "cloud" ? 500 : 28, d.TotalDiamond);
        Assert.Equal(kept == "cloud" ? cloudRevision : cloudRevision + ahead, d._saveData.revision);
        string? review = CloudNode(uid, "check");
        if (reviewSent)
        {
            Assert.NotNull(review);
            Assert.Contains("\"g\":28,", review);
        }
        else
        {
            Assert.Null(review);
        }
    }

    [Fact]
    public void A_suspended_account_cleared_by_cloud_review_plays_on_at_the_next_start()
    {
        string uid = FirstRunWithOneSave(out _);
        TamperLocal(3);
        Assert.True(StartWithCheck(() => CloudNode(uid, "check") is not null).hacked);
        Assert.NotNull(CloudNode(uid, "check"));

        // Still damaged at the next start, and nobody has looked yet: held again.
        Tamper(digestOnly: true);
        Assert.True(StartWithCheck().hacked);

        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "cloud", "review", "--db", DbFile }, output, error));
        Assert.Contains(uid, output.ToString());
        Assert.Contains("waiting for review", output.ToString());
        Assert.Equal(0, Program.Run(new[] { "cloud", "review", "clear", uid, "--db", DbFile }, output, error));
        Assert.Equal("", error.ToString());

        Tamper(digestOnly: true);
        var (d, hacked) = StartWithCheck();
        Assert.False(hacked);
        Assert.Equal(28, d.TotalDiamond);
        Assert.True(d.SaveOffline());
    }

    [Fact]
    public void Cloud_review_names_a_missing_account_or_database_plainly()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(1, Program.Run(new[] { "cloud", "review", "clear", "nobody", "--db", DbFile }, output, error));
        Assert.Contains("there is no account 'nobody'", error.ToString());
        error.GetStringBuilder().Clear();
        Assert.Equal(1, Program.Run(new[] { "cloud", "review", "--db", Path.Combine(m_temp.Path, "none.db") }, output, error));
        Assert.Contains("no cloud database", error.ToString());
        Assert.Equal(2, Program.Run(new[] { "cloud", "serve", "--port", "x" }, output, error));
    }
}
