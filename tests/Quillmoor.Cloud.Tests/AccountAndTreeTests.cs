/*
 * Checks the account and data tree service from outside, by sending requests through test clients
 * to a service started for the test. Most tests begin with SignUpAsync, which gives the client the
 * Uid used in its node paths and the Token sent with its later requests. Theories fed by
 * TestService.Stores repeat for each store listed there; the others use the default store or name
 * one. Tests that start several services on one database take their options from FreshDatabase and
 * call its cleanup in a finally block, after the services are disposed.
 */
using System.Net;
using System.Text.Json;

namespace Quillmoor.Cloud.Tests;

public sealed class AccountAndTreeTests
{
    /// <summary>
    /// Compared as exact text in several tests, so the service has to give a stored record back
    /// with the same property order and no added spaces.
    /// </summary>
    private const string Record = "{\"n\":\"Ann\",\"s\":12,\"r\":4,\"m\":[{\"l\":0,\"t\":3,\"s\":900,\"u\":true}],\"fb\":\"\"}";

    /// <summary>
    /// Resuming trades the current token for a new one on the same account, and the traded token
    /// stops working at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestService.Stores), MemberType = typeof(TestService))]
    public async Task Anonymous_sign_up_then_the_token_signs_in_again_and_renewing_retires_the_old_one(string store)
    {
        await using var service = await TestService.StartAsync(store);
        using var client = service.NewClient();
        await client.SignUpAsync();
        Assert.Matches("^[a-z0-9]{20}$", client.Uid);

        var me = await client.SendAsync(HttpMethod.Get, "v1/accounts/me");
        Assert.Equal(HttpStatusCode.OK, me.Status);
        Assert.Equal(client.Uid, me.Json.GetProperty("uid").GetString());
        Assert.Equal(JsonValueKind.Null, me.Json.GetProperty("linkedId").ValueKind);

        // Both tokens are kept in locals and passed explicitly below, so the outcome does not
        // depend on which one the client holds after resuming.
        string old = client.Token!;
        var resumed = await client.SendAsync(HttpMethod.Post, "v1/accounts/resume");
        Assert.Equal(HttpStatusCode.OK, resumed.Status);
        Assert.Equal(client.Uid, resumed.Json.GetProperty("uid").GetString());
        string renewed = resumed.Json.GetProperty("token").GetString()!;
        Assert.NotEqual(old, renewed);

        Assert.Equal(HttpStatusCode.Unauthorized, (await client.SendAsync(HttpMethod.Get, "v1/accounts/me", token: old)).Status);
        Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(HttpMethod.Get, "v1/accounts/me", token: renewed)).Status);
    }

    /// <summary>
    /// Walks one account's tree through writes at three depths: a child of the record, the record
    /// itself and the account node above it. The steps build on each other, so their order matters.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestService.Stores), MemberType = typeof(TestService))]
    public async Task A_write_replaces_its_node_and_a_node_never_written_reads_null(string store)
    {
        await using var service = await TestService.StartAsync(store);
        using var c = service.NewClient();
        await c.SignUpAsync();
        string data = $"users/{c.Uid}/data";

        // A node that was never written answers with the JSON literal null, so a reader can parse
        // the body without a special case.
        Assert.Equal("null", (await c.GetAsync(data)).Body);
        Assert.Equal("null", (await c.GetAsync($"users/{c.Uid}/check")).Body);

        Assert.Equal(HttpStatusCode.OK, (await c.PutAsync(data, Record)).Status);
        Assert.Equal(Record, (await c.GetAsync(data)).Body);

        // A child written into the stored record shows in the record and on its own.
        Assert.Equal(HttpStatusCode.OK, (await c.PutAsync(data + "/fb", "\"ann_01\"")).Status);
        Assert.Equal("\"ann_01\"", (await c.GetAsync(data + "/fb")).Body);
        Assert.Equal("ann_01", JsonDocument.Parse((await c.GetAsync(data)).Body).RootElement.GetProperty("fb").GetString());
        // The sibling value is still 12, which shows that writing a child merges into the record
        // and does not replace it.
        Assert.Equal(12, JsonDocument.Parse((await c.GetAsync(data)).Body).RootElement.GetProperty("s").GetInt32());

        // The whole node written again replaces everything that was in it.
        await c.PutAsync(data, "{\"n\":\"Bo\",\"r\":5}");
        Assert.Equal("{\"n\":\"Bo\",\"r\":5}", (await c.GetAsync(data)).Body);
        // The new record has no fb, so the child written earlier must be gone and not linger as a
        // separate node.
        Assert.Equal("null", (await c.GetAsync(data + "/fb")).Body);

        // Nodes written below an unwritten parent are read back as the parent's object.
        await c.PutAsync($"users/{c.Uid}/check", "{\"r\":9}");
        // Reading the account node gathers data and check, which were written separately, into one
        // object.
        var user = JsonDocument.Parse((await c.GetAsync($"users/{c.Uid}")).Body).RootElement;
        Assert.Equal(5, user.GetProperty("data").GetProperty("r").GetInt32());
        Assert.Equal(9, user.GetProperty("check").GetProperty("r").GetInt32());

        // Writing the parent removes its old children; writing null removes the node.
        await c.PutAsync($"users/{c.Uid}", "{\"data\":{\"r\":6}}");
        // The new parent value names only data, so check disappears although nothing wrote to it
        // directly.
        Assert.Equal("null", (await c.GetAsync($"users/{c.Uid}/check")).Body);
        Assert.Equal("{\"r\":6}", (await c.GetAsync(data)).Body);
        await c.PutAsync(data, "null");
        Assert.Equal("null", (await c.GetAsync(data)).Body);
    }

    /// <summary>
    /// Follows a player moving to a second device: link on the first client, meet a conflict on the
    /// second, then sign in there and find the first client's record.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestService.Stores), MemberType = typeof(TestService))]
    public async Task A_credential_links_and_signs_in_on_a_second_client_which_loads_the_first_clients_data(string store)
    {
        await using var service = await TestService.StartAsync(store);
        using var first = service.NewClient();
        await first.SignUpAsync();
        await first.PutAsync($"users/{first.Uid}/data", Record);

        // The id is sent with outer spaces and a capital and comes back as ann_01, so ids are
        // trimmed and lower-cased before they are stored.
        var linked = await first.LinkAsync("  Ann_01 ", "correct horse");
        Assert.Equal(HttpStatusCode.OK, linked.Status);
        Assert.Equal("ann_01", linked.Json.GetProperty("linkedId").GetString());
        Assert.Equal("ann_01", (await first.SendAsync(HttpMethod.Get, "v1/accounts/me")).Json.GetProperty("linkedId").GetString());
        // Linking the same credential again to the same account is harmless.
        Assert.Equal(HttpStatusCode.OK, (await first.LinkAsync("ann_01", "correct horse")).Status);

        using var second = service.NewClient();
        await second.SignUpAsync();
        string anonymousUid = second.Uid!;

        // The id and password are right but belong to the first account, so the second account
        // gets a conflict with its own wording.
        var clash = await second.LinkAsync("ann_01", "correct horse");
        Assert.Equal(HttpStatusCode.Conflict, clash.Status);
        // The test is for an index above 0, so the phrase must follow some other text; a message
        // that began with it would fail. The message itself is printed on failure.
        Assert.True(clash.Error!.IndexOf("associated with a different", StringComparison.Ordinal) > 0, clash.Error);

        // The wrong password for a taken id is a plain "taken", never the replace flow's text.
        var taken = await second.LinkAsync("ann_01", "wrong password");
        Assert.Equal(HttpStatusCode.Conflict, taken.Status);
        Assert.DoesNotContain("associated with a different", taken.Error);

        // A wrong password and an unknown id give the same status, so the status does not reveal
        // which ids exist.
        Assert.Equal(HttpStatusCode.Unauthorized, (await second.SignInAsync("ann_01", "wrong password")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await second.SignInAsync("nobody_here", "correct horse")).Status);
        // Failed sign-ins must leave the client on its own anonymous account.
        Assert.Equal(anonymousUid, second.Uid);

        // The id is matched without regard to case here too, and success moves the client to the
        // first account's Uid.
        var signedIn = await second.SignInAsync("ANN_01", "correct horse");
        Assert.Equal(HttpStatusCode.OK, signedIn.Status);
        Assert.Equal(first.Uid, second.Uid);
        Assert.Equal(Record, (await second.GetAsync($"users/{second.Uid}/data")).Body);

        // An account with a credential cannot take a second one.
        var another = await first.LinkAsync("ann_02", "correct horse");
        Assert.Equal(HttpStatusCode.Conflict, another.Status);
        Assert.DoesNotContain("associated with a different", another.Error);
    }

    /// <summary>
    /// The last two rows share an id and differ only in the password, so the refusal of the first
    /// of them is down to the password. The rows before them pair an unacceptable id with a
    /// password that is accepted elsewhere.
    /// </summary>
    [Theory]
    [InlineData("", "long enough", HttpStatusCode.BadRequest)]
    [InlineData("ab", "long enough", HttpStatusCode.BadRequest)]
    [InlineData("has space", "long enough", HttpStatusCode.BadRequest)]
    [InlineData("../users", "long enough", HttpStatusCode.BadRequest)]
    [InlineData("fine_id", "short", HttpStatusCode.BadRequest)]
    [InlineData("fine_id", "long enough", HttpStatusCode.OK)]
    public async Task Credential_ids_and_passwords_are_checked(string id, string password, HttpStatusCode expected)
    {
        await using var service = await TestService.StartAsync();
        using var c = service.NewClient();
        await c.SignUpAsync();
        var answer = await c.LinkAsync(id, password);
        Assert.Equal(expected, answer.Status);
        // A refusal must also carry a text, not just a status.
        if (expected != HttpStatusCode.OK) Assert.False(string.IsNullOrEmpty(answer.Error));
    }

    /// <summary>
    /// Both accounts are signed in, so the refusals below come from ownership and not from a
    /// missing sign-in.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestService.Stores), MemberType = typeof(TestService))]
    public async Task Another_accounts_nodes_can_be_neither_read_nor_written(string store)
    {
        await using var service = await TestService.StartAsync(store);
        using var owner = service.NewClient();
        using var other = service.NewClient();
        await owner.SignUpAsync();
        await other.SignUpAsync();
        await owner.PutAsync($"users/{owner.Uid}/data", Record);
        await owner.PutAsync($"users/{owner.Uid}/check", Record);

        // Covers the records, the account node above them and a child below one, so ownership has
        // to hold at different depths and not only on the exact record path.
        foreach (var node in new[] { $"users/{owner.Uid}/data", $"users/{owner.Uid}/check", $"users/{owner.Uid}", $"users/{owner.Uid}/data/fb" })
        {
            // A valid token for the wrong account gives Forbidden, while no token at all gives
            // Unauthorized.
            Assert.Equal(HttpStatusCode.Forbidden, (await other.GetAsync(node)).Status);
            Assert.Equal(HttpStatusCode.Forbidden, (await other.PutAsync(node, "{\"r\":999}")).Status);
            Assert.Equal(HttpStatusCode.Unauthorized, (await other.SendAsync(HttpMethod.Get, $"v1/db/{node}.json", anonymous: true)).Status);
            Assert.Equal(HttpStatusCode.Unauthorized, (await other.SendAsync(HttpMethod.Put, $"v1/db/{node}.json", "{\"r\":999}", anonymous: true)).Status);
        }
        // Reading back as the owner shows that the refused writes changed nothing, which the
        // status alone would not prove.
        Assert.Equal(Record, (await owner.GetAsync($"users/{owner.Uid}/data")).Body);
        Assert.Equal(Record, (await owner.GetAsync($"users/{owner.Uid}/check")).Body);

        // Roots and unknown trees are nobody's.
        foreach (var node in new[] { "users", "leaderboard", "config/x", "leaderboardx/a" })
        {
            Assert.Equal(HttpStatusCode.Forbidden, (await owner.GetAsync(node)).Status);
            Assert.Equal(HttpStatusCode.Forbidden, (await owner.PutAsync(node, "{}")).Status);
        }
    }

    /// <summary>
    /// Write access comes from the linked id: the same write by the same account is refused before
    /// linking and accepted after it.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestService.Stores), MemberType = typeof(TestService))]
    public async Task A_leaderboard_node_is_read_by_anyone_signed_in_and_written_only_by_its_linked_account(string store)
    {
        await using var service = await TestService.StartAsync(store);
        using var ann = service.NewClient();
        using var bo = service.NewClient();
        await ann.SignUpAsync();
        await bo.SignUpAsync();

        // Not linked yet: no leaderboard node is this account's.
        Assert.Equal(HttpStatusCode.Forbidden, (await ann.PutAsync("leaderboard/ann_01", "{\"s\":42,\"g\":7}")).Status);
        await ann.LinkAsync("ann_01", "correct horse");
        Assert.Equal(HttpStatusCode.OK, (await ann.PutAsync("leaderboard/ann_01", "{\"s\":42,\"g\":7}")).Status);

        Assert.Equal("{\"s\":42,\"g\":7}", (await bo.GetAsync("leaderboard/ann_01")).Body);
        // A missing entry reads as null and not as an error, as in the users tree.
        Assert.Equal("null", (await bo.GetAsync("leaderboard/nobody")).Body);
        // This account has no linked id, so it may read the entry but not write it.
        Assert.Equal(HttpStatusCode.Forbidden, (await bo.PutAsync("leaderboard/ann_01", "{\"s\":60,\"g\":99}")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await bo.SendAsync(HttpMethod.Get, "v1/db/leaderboard/ann_01.json", anonymous: true)).Status);
        Assert.Equal("{\"s\":42,\"g\":7}", (await ann.GetAsync("leaderboard/ann_01")).Body);

        // Only a score fits there.
        Assert.Equal(HttpStatusCode.BadRequest, (await ann.PutAsync("leaderboard/ann_01", "{\"s\":-1,\"g\":7}")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await ann.PutAsync("leaderboard/ann_01", "{\"name\":\"x\"}")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await ann.PutAsync("leaderboard/ann_01", "\"text\"")).Status);
    }

    /// <summary>
    /// Ways to end up with an unusable token. Expired and Revoked leave the token's text alone and
    /// change the clock or the service's state; the others change the text that is sent.
    /// </summary>
    public enum BadToken
    {
        Forged,
        Malformed,
        Expired,
        Revoked,
        Empty,
    }

    /// <summary>
    /// Signs up and stores a record with a good token, spoils the token in one way, then expects
    /// the same refusal from four requests. The final check reads the store directly, because the
    /// spoiled token could not be used to read the record back.
    /// </summary>
    [Theory]
    [InlineData(BadToken.Forged)]
    [InlineData(BadToken.Malformed)]
    [InlineData(BadToken.Expired)]
    [InlineData(BadToken.Revoked)]
    [InlineData(BadToken.Empty)]
    public async Task A_forged_expired_or_revoked_token_is_refused(BadToken kind)
    {
        var time = new MovableTime();
        // The service takes its time from MovableTime, so the test can pass the one-hour lifetime
        // without waiting.
        await using var service = await TestService.StartAsync(adjust: o => o with { Time = time, TokenLifetime = TimeSpan.FromHours(1) });
        using var c = service.NewClient();
        await c.SignUpAsync();
        await c.PutAsync($"users/{c.Uid}/data", Record);

        string token = c.Token!;
        switch (kind)
        {
            case BadToken.Forged:
                // A freshly made token that the service never handed out to an account.
                token = Tokens.NewToken();
                break;
            case BadToken.Malformed:
                // Changes just the last character, and always to a different one: an ending A
                // becomes B, and any other ending becomes A.
                token = c.Token![..^1] + (c.Token![^1] == 'A' ? 'B' : 'A');
                break;
            case BadToken.Expired:
                // One second past the lifetime of one hour.
                time.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
                break;
            case BadToken.Revoked:
                // Signing out ends the token on the service; the local copy still holds its text
                // and is sent below.
                Assert.Equal(HttpStatusCode.OK, (await c.SendAsync(HttpMethod.Post, "v1/accounts/signout")).Status);
                break;
            case BadToken.Empty:
                token = "";
                break;
        }
        // The four requests are all sent while the array is built, before the first check. Resume
        // is among them, so an expired token cannot be traded for a new one.
        foreach (var answer in new[]
        {
            await c.GetAsync($"users/{c.Uid}/data", token),
            await c.PutAsync($"users/{c.Uid}/data", "{\"r\":1}", token),
            await c.SendAsync(HttpMethod.Get, "v1/accounts/me", token: token),
            await c.SendAsync(HttpMethod.Post, "v1/accounts/resume", token: token),
        })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, answer.Status);
            Assert.Contains("Sign in", answer.Error);
        }
        // Nothing was written with the refused token.
        Assert.Equal(Record, await service.Server.Store.ReadAsync(new[] { "users", c.Uid!, "data" }));
    }

    /// <summary>
    /// The counterpart of the Expired case: 59 minutes into a one-hour lifetime the token is
    /// accepted, and one second past the hour it is refused.
    /// </summary>
    [Fact]
    public async Task Just_before_its_end_a_token_still_works()
    {
        var time = new MovableTime();
        await using var service = await TestService.StartAsync(adjust: o => o with { Time = time, TokenLifetime = TimeSpan.FromHours(1) });
        using var c = service.NewClient();
        await c.SignUpAsync();
        time.Advance(TimeSpan.FromMinutes(59));
        Assert.Equal(HttpStatusCode.OK, (await c.GetAsync($"users/{c.Uid}/data")).Status);
    }

    /// <summary>
    /// The three worded bodies are names that the switch below replaces, because their real text
    /// depends on the service's limits and attribute arguments must be constants. The last two rows
    /// send a valid body, so there it is the path that is refused.
    /// </summary>
    [Theory]
    [InlineData("users/{uid}/data", "body-too-large", HttpStatusCode.RequestEntityTooLarge)]
    [InlineData("users/{uid}/data", "too-deep", HttpStatusCode.BadRequest)]
    [InlineData("users/{uid}/data", "deep-but-allowed", HttpStatusCode.OK)]
    [InlineData("users/{uid}/data", "{\"n\":", HttpStatusCode.BadRequest)]
    [InlineData("users/{uid}/data", "{} {}", HttpStatusCode.BadRequest)]
    [InlineData("users/{uid}/data", "", HttpStatusCode.BadRequest)]
    [InlineData("users/{uid}/da%2Eta", "{}", HttpStatusCode.BadRequest)]
    [InlineData("users/{uid}/a/b/c/d/e/f/g", "{}", HttpStatusCode.BadRequest)]
    public async Task Bad_bodies_and_paths_are_refused_with_a_json_error(string path, string body, HttpStatusCode expected)
    {
        await using var service = await TestService.StartAsync();
        using var c = service.NewClient();
        await c.SignUpAsync();
        // The oversized body is the limit in x characters plus 8 characters of JSON around them,
        // so it is 8 bytes too long. The nested arrays are built one level past the depth limit
        // and exactly at it, which shows that the limit itself is still allowed.
        body = body switch
        {
            "body-too-large" => "{\"n\":\"" + new string('x', (int)service.Options.MaxBodyBytes) + "\"}",
            "too-deep" => new string('[', service.Options.MaxJsonDepth + 1) + new string(']', service.Options.MaxJsonDepth + 1),
            "deep-but-allowed" => new string('[', service.Options.MaxJsonDepth) + new string(']', service.Options.MaxJsonDepth),
            _ => body,
        };
        var target = path.Replace("{uid}", c.Uid);
        var answer = await c.SendAsync(HttpMethod.Put, "v1/db/" + target + ".json", body);
        Assert.Equal(expected, answer.Status);
        if (expected != HttpStatusCode.OK)
        {
            Assert.False(string.IsNullOrWhiteSpace(answer.Error));
            // The data node must still read null, so a refused request may not leave a partial
            // write behind.
            Assert.Equal("null", (await c.GetAsync($"users/{c.Uid}/data")).Body);
        }
    }

    /// <summary>
    /// The first row is a tree path without the .json ending, which makes it unknown. The last two
    /// are known addresses called with a method they do not take, hence MethodNotAllowed and not
    /// NotFound.
    /// </summary>
    [Theory]
    [InlineData("GET", "v1/db/users/x/data", HttpStatusCode.NotFound)]
    [InlineData("GET", "v1/nothing", HttpStatusCode.NotFound)]
    [InlineData("DELETE", "v1/db/users/x/data.json", HttpStatusCode.MethodNotAllowed)]
    [InlineData("GET", "v1/accounts/anonymous", HttpStatusCode.MethodNotAllowed)]
    public async Task Unknown_addresses_and_methods_answer_json_errors(string method, string path, HttpStatusCode expected)
    {
        await using var service = await TestService.StartAsync();
        using var c = service.NewClient();
        // Signing in first keeps a missing token from being the reason for the refusal.
        await c.SignUpAsync();
        var answer = await c.SendAsync(new HttpMethod(method), path);
        Assert.Equal(expected, answer.Status);
        Assert.False(string.IsNullOrWhiteSpace(answer.Error));
    }

    /// <summary>
    /// Sent without a token or a sign-up, so health has to answer anonymous callers. It also pins
    /// sqlite as the store used when StartAsync is given none.
    /// </summary>
    [Fact]
    public async Task Health_answers_ok_with_the_store_kind()
    {
        await using var service = await TestService.StartAsync();
        using var c = service.NewClient();
        var answer = await c.SendAsync(HttpMethod.Get, "health", anonymous: true);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal("ok", answer.Json.GetProperty("status").GetString());
        Assert.Equal("sqlite", answer.Json.GetProperty("store").GetString());
    }

    /// <summary>
    /// Runs two services one after the other on one database file, with a raw look at the file
    /// between them.
    /// </summary>
    [Fact]
    public async Task The_sqlite_file_is_in_write_ahead_log_mode_and_keeps_everything_across_a_restart()
    {
        var options = TestService.FreshDatabase("sqlite", out var cleanup);
        try
        {
            string uid, token;
            // The block disposes the first service before the file is opened directly, so what
            // follows sees only what was written to disk. The uid and token are copied out because
            // the client ends with it.
            await using (var first = await TestService.StartOnAsync(options))
            {
                using var c = first.NewClient();
                await c.SignUpAsync();
                await c.PutAsync($"users/{c.Uid}/data", Record);
                uid = c.Uid!;
                token = c.Token!;
            }
            // Without pooling, disposing the connection really closes the file, so no handle is
            // left open when the second service starts.
            using (var raw = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + options.SqlitePath + ";Pooling=False"))
            {
                raw.Open();
                using var cmd = raw.CreateCommand();
                cmd.CommandText = "PRAGMA journal_mode";
                Assert.Equal("wal", (string?)cmd.ExecuteScalar());
            }
            await using var second = await TestService.StartOnAsync(options);
            using var again = second.NewClient();
            // This client never signed up; it borrows the first run's token, so the token has to
            // survive the restart as well as the record.
            Assert.Equal(Record, (await again.GetAsync($"users/{uid}/data", token)).Body);
        }
        finally
        {
            cleanup();
        }
    }

    /// <summary>
    /// Runs two services side by side on one database, so state that one of them kept only in
    /// memory would show up as a wrong answer from the other.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestService.Stores), MemberType = typeof(TestService))]
    public async Task Two_instances_on_one_database_serve_one_players_saves_in_turn_with_nothing_lost(string store)
    {
        var options = TestService.FreshDatabase(store, out var cleanup);
        try
        {
            await using var one = await TestService.StartOnAsync(options);
            await using var two = await TestService.StartOnAsync(options);
            using var viaOne = one.NewClient();
            using var viaTwo = two.NewClient();
            await viaOne.SignUpAsync();
            // The second client takes over the first one's identity without signing up, so both
            // act as the same player through different instances.
            viaTwo.Uid = viaOne.Uid;
            viaTwo.Token = viaOne.Token;
            string node = $"users/{viaOne.Uid}/data";

            for (int revision = 1; revision <= 20; revision++)
            {
                // Odd revisions are written through the first instance and even ones through the
                // second.
                var writer = revision % 2 == 1 ? viaOne : viaTwo;
                var reader = revision % 2 == 1 ? viaTwo : viaOne;
                var before = JsonDocument.Parse((await reader.GetAsync(node)).Body).RootElement;
                // On the first pass nothing has been written, so the body is null and has no r to
                // read.
                if (revision > 1) Assert.Equal(revision - 1, before.GetProperty("r").GetInt32());
                // Doubled braces stand for literal ones, so revision 3 sends {"n":"Ann","r":3}.
                Assert.Equal(HttpStatusCode.OK, (await writer.PutAsync(node, $"{{\"n\":\"Ann\",\"r\":{revision}}}")).Status);
            }
            Assert.Equal("{\"n\":\"Ann\",\"r\":20}", (await viaTwo.GetAsync(node)).Body);

            // A credential linked through one instance signs in through the other, and a sign-out through one is seen by the other.
            Assert.Equal(HttpStatusCode.OK, (await viaOne.LinkAsync("ann_01", "correct horse")).Status);
            using var elsewhere = two.NewClient();
            Assert.Equal(HttpStatusCode.OK, (await elsewhere.SignInAsync("ann_01", "correct horse")).Status);
            Assert.Equal(viaOne.Uid, elsewhere.Uid);
            await viaOne.SendAsync(HttpMethod.Post, "v1/accounts/signout");
            // This client holds the same token that was just signed out through the other
            // instance.
            Assert.Equal(HttpStatusCode.Unauthorized, (await viaTwo.GetAsync(node)).Status);
        }
        finally
        {
            cleanup();
        }
    }

    /// <summary>
    /// Sends distinctive marker texts through the requests that carry secrets, then searches the
    /// captured log lines for them.
    /// </summary>
    [Fact]
    public async Task The_logs_never_hold_a_token_a_password_or_a_record()
    {
        await using var service = await TestService.StartAsync();
        using var c = service.NewClient();
        await c.SignUpAsync();
        string secretRecord = "{\"n\":\"RecordMarker7731\",\"r\":1}";
        await c.PutAsync($"users/{c.Uid}/data", secretRecord);
        await c.LinkAsync("log_check", "PasswordMarker9917");
        await c.SignInAsync("log_check", "PasswordMarker9917");
        // The cut-off body takes the error path, where a log line might otherwise quote the input
        // it failed on.
        await c.SendAsync(HttpMethod.Put, $"v1/db/users/{c.Uid}/data.json", "{\"n\":");
        await c.SendAsync(HttpMethod.Post, "v1/accounts/signout");

        var lines = service.Logs.Lines.ToArray();
        // Proves that requests were logged at all; with no lines the loop below would pass without
        // checking anything.
        Assert.Contains(lines, l => l.Contains("answered 200", StringComparison.Ordinal));
        foreach (var line in lines)
        {
            Assert.DoesNotContain(c.Token!, line);
            Assert.DoesNotContain("qm1.", line);
            Assert.DoesNotContain("PasswordMarker9917", line);
            Assert.DoesNotContain("RecordMarker7731", line);
        }
    }
}
