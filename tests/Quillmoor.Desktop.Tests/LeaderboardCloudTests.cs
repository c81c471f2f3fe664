/*
 * Starts a CloudServer on a temporary database and plays headless games against it, with m_http
 * standing in for other players who have no game of their own. SignedInPlayer builds a game with
 * its data loaded, its account signed in and its menus made; Link then gives that account an id.
 * Because requests finish in real time while the game moves only when stepped, the tests wait
 * through RunPaced, and they read what was published straight from the server's store through
 * Node. Manager singletons are used inside the Runtime.With of the player they belong to, which
 * lets two players take part in one test.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Quillmoor.Cloud;
using Quillmoor.Desktop;
using Quillmoor.Online;

namespace Quillmoor.Desktop.Tests;

/// <summary>
/// The leaderboard and the account screens' flows, headless, against a real service: published
/// scores, friends by linked id with their cache and refresh, and the replace dialog after a
/// link that hits another account.
/// </summary>
public sealed class LeaderboardCloudTests : IAsyncLifetime
{
    private readonly TempFolder m_temp = new();
    private CloudServer? m_server;
    private readonly HttpClient m_http = new();
    /// <summary>
    /// SignedInPlayer adds each client it makes, so that DisposeAsync can close them all.
    /// </summary>
    private readonly List<HttpCloudService> m_clients = new();

    public async Task InitializeAsync()
    {
        // The server's address is known only once it has started; the relative "v1/..." requests
        // of m_http depend on it being set here.
        m_server = await CloudServer.StartAsync(new CloudOptions { SqlitePath = Path.Combine(m_temp.Path, "cloud.db"), ConsoleLogs = false });
        m_http.BaseAddress = m_server.Address;
    }

    public async Task DisposeAsync()
    {
        // Clients go before the server they talk to, and the folder goes last because the database
        // and the session files lie in it.
        foreach (var c in m_clients) await c.DisposeAsync();
        if (m_server is not null) await m_server.DisposeAsync();
        m_http.Dispose();
        m_temp.Dispose();
    }

    /// <summary>
    /// Steps the game until the condition holds, or returns false after the limit, so callers must
    /// assert the result. The condition is tested first, so one that already holds costs no frame.
    /// The limit runs on the wall clock, not the game's, and the short sleep leaves time for
    /// network replies between frames.
    /// </summary>
    private static bool RunPaced(HeadlessHost host, Func<bool> done, double limitSeconds = 60)
    {
        var end = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > end) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Another player, straight over HTTP: an account with a linked id and a published score.</summary>
    private async Task<string> FriendAsync(string id, int stars, int gold)
    {
        // The token from the anonymous sign-up authorizes both the link and the publishing, and is
        // returned so a test can publish a newer score for the same friend later.
        var signUp = await (await m_http.PostAsync("v1/accounts/anonymous", null)).Content.ReadFromJsonAsync<JsonElement>();
        string token = signUp.GetProperty("token").GetString()!;
        using var link = new HttpRequestMessage(HttpMethod.Post, "v1/accounts/credential") { Content = JsonContent.Create(new { id, password = "friend-pass-1" }) };
        link.Headers.Authorization = new("Bearer", token);
        Assert.True((await m_http.SendAsync(link)).IsSuccessStatusCode);
        await PublishAsync(token, id, stars, gold);
        return token;
    }

    private async Task PublishAsync(string token, string id, int stars, int gold)
    {
        // Doubled braces are literal ones: 52 stars and 41 gold are sent as {"s":52,"g":41}.
        using var put = new HttpRequestMessage(HttpMethod.Put, $"v1/db/leaderboard/{id}.json") { Content = new StringContent($"{{\"s\":{stars},\"g\":{gold}}}") };
        put.Headers.Authorization = new("Bearer", token);
        Assert.True((await m_http.SendAsync(put)).IsSuccessStatusCode);
    }

    private sealed class Player
    {
        public required HeadlessHost Host { get; init; }
        public required Transform Root { get; init; }
    }

    /// <summary>A player signed in on their own data folder, with the menus the panels need.</summary>
    private Player SignedInPlayer(string name, int stars, int damage)
    {
        // The folder is named after the player and holds the session file, so two players in one
        // test need different names.
        var dataDir = Path.Combine(m_temp.Path, name);
        var cloud = HttpCloudService.Remote(m_server!.Address, Path.Combine(dataDir, HttpCloudService.SESSION_FILE), TimeSpan.FromSeconds(30));
        m_clients.Add(cloud);
        var host = DesktopGame.CreateHeadless(3, dataDir: dataDir, cloud: cloud);
        Transform root = null!;
        host.Runtime.With(() =>
        {
            var d = DataManager.Instance;
            d.Load();
            // Loading must finish before the name and scores are set, or the loaded record could
            // replace them.
            Assert.True(RunPaced(host, () => d.loaded));
            d.SetNewPlayer(name);
            d.TotalStar = stars;
            d._saveData.finalLevelDamage = damage;
            var nimbus = NimbusManager.Instance;
            nimbus.Initialize();
            Assert.True(RunPaced(host, () => nimbus.IsReady));
            bool done = false;
            // Sign-in is asked for only once the manager is ready; a refusal fails the test at
            // once instead of waiting out the limit.
            nimbus.LoginAnnoymouse(() => done = true, () => Assert.Fail("sign-in failed"));
            Assert.True(RunPaced(host, () => done));
            var rootObject = new GameObject("Menus", ui: true, active: true);
            EngineObject.DontDestroyOnLoad(rootObject);
            root = rootObject.transform;
            // The global menu has to exist before an account panel links, since the replace dialog
            // is reached through GlobalMenu.Instance.
            MainMenuFactory.CreateGlobalMenu(root);
        });
        return new Player { Host = host, Root = root };
    }

    /// <summary>
    /// Links an id and insists on plain success. The wait ends on success, failure or an offer to
    /// replace; in the last case linked is still null, which Assert.True rejects just as it does
    /// false.
    /// </summary>
    private static void Link(Player p, string id, string password = "correct horse")
    {
        bool? linked = null;
        bool replace = false;
        NimbusManager.Instance.LinkToFB(new CloudCredential(id, password), ok => linked = ok, () => replace = true);
        Assert.True(RunPaced(p.Host, () => linked is not null || replace));
        Assert.True(linked, NimbusManager.Instance.lastLinkError);
    }

    /// <summary>
    /// Reads the stored JSON text without going through HTTP, blocking until it arrives.
    /// "leaderboard/ann_01" becomes the two path segments "leaderboard" and "ann_01".
    /// </summary>
    private string? Node(string path) => m_server!.Store.ReadAsync(path.Split('/')).GetAwaiter().GetResult();

    /// <summary>
    /// The highest values published as they are are 60 stars and 99 gold. One more sends 0 rather
    /// than the cap, and each number is judged alone: 61 and 99 give 0 and 99.
    /// </summary>
    [Theory]
    [InlineData(45, 12, "{\"s\":45,\"g\":12}")]
    [InlineData(60, 99, "{\"s\":60,\"g\":99}")]
    [InlineData(61, 99, "{\"s\":0,\"g\":99}")]
    [InlineData(45, 100, "{\"s\":45,\"g\":0}")]
    public void Every_show_publishes_the_own_score_under_the_linked_id_with_its_caps(int stars, int damage, string published)
    {
        var p = SignedInPlayer("Ann", stars, damage);
        p.Host.Runtime.With(() =>
        {
            Link(p, "ann_01");
            var board = OnlineScreens.CreateLeaderboardPanel(p.Root);
            board.ShowPanel();
            Assert.True(RunPaced(p.Host, () => Node("leaderboard/ann_01") == published));
            var own = Assert.Single(board.leaderBoardProfiles);
            // The player's own row is not capped: 61 stars and 99 damage show 160 although 0 stars
            // were published.
            Assert.Equal(stars + damage, own.score);
            Assert.Equal(damage > 0, own.ui!.goldPanel!.activeSelf);

            // A new score is published at the next show.
            board.HidePanel();
            DataManager.Instance.TotalStar = 3;
            board.ShowPanel();
            // Only the stars changed, so the gold still follows its cap: damage 12 stays 12, while
            // 100 is again sent as 0.
            Assert.True(RunPaced(p.Host, () => Node("leaderboard/ann_01") == "{\"s\":3,\"g\":" + (damage > 99 ? 0 : damage) + "}"));
        });
    }

    [Fact]
    public async Task Friends_added_by_id_are_ranked_cached_and_read_again_only_after_twelve_hours()
    {
        string oskar = await FriendAsync("oskar", 52, 41);
        await FriendAsync("mira_k", 38, 0);
        await FriendAsync("tamsin", 50, 7);
        var p = SignedInPlayer("Ann", 45, 12);
        p.Host.Runtime.With(() =>
        {
            Link(p, "ann_01");
            var board = OnlineScreens.CreateLeaderboardPanel(p.Root);
            board.ShowPanel();
            Assert.True(RunPaced(p.Host, () => board.loaded));
            // Besides plain ids, the list tries capitals with a trailing space, an id nobody has,
            // the player's own id and a repeat. Only three friends may result. The repeat comes
            // last because its message is the one checked after the loop.
            foreach (var id in new[] { "mira_k", "oskar", "TAMSIN ", "nobody_x", "ann_01", "oskar" })
            {
                board.AddFriend(id);
                Assert.True(RunPaced(p.Host, () => !board.busy));
            }
            Assert.Contains("already on your board", board.statusText!.text);
            // oskar 93, tamsin 57 and Ann 57 (Ann was first), mira_k 38: equal scores keep their order.
            Assert.Equal(new[] { "oskar", "", "tamsin", "mira_k" }, board.leaderBoardProfiles.Select(r => r.isOwn ? "" : r.fbId));
            Assert.Equal(new[] { 93, 57, 57, 38 }, board.leaderBoardProfiles.Select(r => r.score));
            // The row objects must be reordered too, not just the list, for the leader to appear
            // first.
            Assert.Equal(0, board.leaderBoardProfiles[0].ui!.transform.GetSiblingIndex());
            Assert.False(board.leaderBoardProfiles[3].ui!.goldPanel!.activeSelf);
            // Friends were added with mira_k first, so this shows that the stored list is kept in
            // ranking order.
            Assert.Equal(new[] { "oskar", "tamsin", "mira_k" }, DataManager.Instance.GetFriendsData().Select(f => f.fbId));
            Assert.Equal(41, DataManager.Instance.GetFriendsData()[0].gold);
        });

        // Oskar plays on; within the refresh time the board keeps the cached score.
        await PublishAsync(oskar, "oskar", 55, 41);
        p.Host.Runtime.With(() =>
        {
            // Game time is moved by hand, so the hours pass without waiting.
            var clock = (ManualClock)p.Host.Runtime.Clock;
            var board = p.Root.GetComponentsInChildren<LeaderboardPanel>()[0];
            board.HidePanel();
            clock.Advance(TimeSpan.FromHours(11));
            board.ShowPanel();
            // Nothing is expected to change, so there is no condition to wait for; a fixed number
            // of frames gives an unwanted refresh the chance to show.
            p.Host.RunFrames(30);
            Assert.Equal(93, board.leaderBoardProfiles[0].score);

            board.HidePanel();
            // This makes 12 hours and 1 minute since the scores were read. The show at 11 hours
            // must not have restarted that time, or the cache would seem only about an hour old.
            clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromMinutes(1));
            board.ShowPanel();
            // The new score is 55 + 41 = 96. Waiting for busy to clear as well lets the refresh
            // end before the stored friends are checked.
            Assert.True(RunPaced(p.Host, () => board.leaderBoardProfiles[0].score == 96 && !board.busy));
            Assert.Equal(55, DataManager.Instance.GetFriendsData().First(f => f.fbId == "oskar").star);
        });
    }

    [Fact]
    public void Linking_an_id_another_account_owns_offers_its_data_and_confirming_replaces_the_local_record()
    {
        var first = SignedInPlayer("Ann", 45, 12);
        string firstUid = "";
        first.Host.Runtime.With(() =>
        {
            Link(first, "ann_01");
            firstUid = NimbusManager.Instance.user!;
            DataManager.Instance.SaveOnline();
            // Ann's record must have reached the server before Bo links, as it is what the dialog
            // offers and confirming brings over.
            Assert.True(RunPaced(first.Host, () => Node($"users/{firstUid}/data") is { } json && json.Contains("\"n\":\"Ann\"")));
        });

        var second = SignedInPlayer("Bo", 3, 0);
        second.Host.Runtime.With(() =>
        {
            var account = OnlineScreens.CreateAccountPanel(second.Root);
            account.ShowPanel();
            account.idInput!.text = "ann_01";
            // This is the default password of Link, so Bo proves to be the owner of Ann's id and
            // gets the offer instead of a refusal.
            account.passwordInput!.text = "correct horse";
            account.PressLink();
            var dialog = GlobalMenu.Instance!.generalMessagePanel!;
            Assert.True(RunPaced(second.Host, () => dialog.opened));
            Assert.Equal(FbButton.LINK_TITLE, dialog.textTitle!.text);
            Assert.StartsWith(FbButton.LINK_TEXT, dialog.textContent!.text);
            Assert.Contains("level 1", dialog.textContent.text);
            // Opening the dialog must change nothing by itself; Bo's record stays until the offer
            // is confirmed.
            Assert.Equal("Bo", DataManager.Instance.PlayerName);

            dialog.PressPlay();
            Assert.True(RunPaced(second.Host, () => DataManager.Instance.PlayerName == "Ann"));
            // Confirming switches the account as well as the record: Bo's game now runs under
            // Ann's user and linked id.
            Assert.Equal(firstUid, NimbusManager.Instance.user);
            Assert.Equal("ann_01", NimbusManager.Instance.linkedId);
            Assert.Equal(45, DataManager.Instance.TotalStar);
        });
    }

    [Fact]
    public void Closing_the_replace_dialog_keeps_the_local_record_and_the_account()
    {
        var first = SignedInPlayer("Ann", 45, 12);
        first.Host.Runtime.With(() => Link(first, "ann_01"));
        var second = SignedInPlayer("Bo", 3, 0);
        second.Host.Runtime.With(() =>
        {
            // Taken before the link attempt, to show afterwards that the account was not switched.
            string uid = NimbusManager.Instance.user!;
            var account = OnlineScreens.CreateAccountPanel(second.Root);
            account.ShowPanel();
            account.idInput!.text = "ann_01";
            account.passwordInput!.text = "correct horse";
            account.PressLink();
            var dialog = GlobalMenu.Instance!.generalMessagePanel!;
            Assert.True(RunPaced(second.Host, () => dialog.opened));
            dialog.ClickClose();
            // The frames after closing give a late replacement time to show itself before the name
            // and user are compared.
            second.Host.RunFrames(60);
            Assert.Equal(("Bo", uid), (DataManager.Instance.PlayerName, NimbusManager.Instance.user));

            // A wrong password for a taken id says so and never opens the dialog.
            account.idInput.text = "ann_01";
            account.passwordInput.text = "wrong password";
            account.PressLink();
            // Waiting for the message makes sure the refusal has arrived, so the closed dialog
            // checked next is the outcome and not merely an early look.
            Assert.True(RunPaced(second.Host, () => account.messageText!.text.Contains("taken", StringComparison.Ordinal)));
            Assert.False(dialog.opened);
        });
    }
}
