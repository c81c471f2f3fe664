/*
 * Runs the cloud service inside the test process and talks to it over HTTP. StartAsync makes a
 * fresh database and hands its options to StartOnAsync, which starts the server with captured logs
 * and wraps it in a TestService. That object gives out clients and, on disposal, stops the server
 * before removing the database. A Client keeps the uid and token of its last successful sign-up or
 * sign-in and sends that token by default. A movable clock and a fact that skips itself without
 * PostgreSQL complete the helpers.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Quillmoor.Cloud.Tests;

/// <summary>
/// A real service on 127.0.0.1 with a free port, over a SQLite file in a temporary folder or a
/// fresh schema of the PostgreSQL server named by <see cref="PostgresEnv"/>.
/// </summary>
public sealed class TestService : IAsyncDisposable
{
    public const string PostgresEnv = "QUILLMOOR_TEST_POSTGRES";

    /// <summary>
    /// Null when the caller of StartOnAsync passed none; the database then belongs to that caller
    /// and outlives this instance.
    /// </summary>
    private readonly Action? m_cleanup;

    private TestService(CloudServer server, CloudOptions options, CapturingLogs logs, Action? cleanup)
    {
        Server = server;
        Options = options;
        Logs = logs;
        m_cleanup = cleanup;
    }

    public CloudServer Server { get; }
    public CloudOptions Options { get; }
    public CapturingLogs Logs { get; }
    /// <summary>
    /// Asked of the server, because the options normally say port 0 and only the running server
    /// knows the port it got.
    /// </summary>
    public Uri Address => Server.Address;

    /// <summary>
    /// An empty variable counts as unset, so the PostgreSQL tests are then left out instead of
    /// failing to connect.
    /// </summary>
    public static string? PostgresConnectionString => Environment.GetEnvironmentVariable(PostgresEnv) is { Length: > 0 } s ? s : null;

    /// <summary>The stores the contract tests run on: SQLite always, PostgreSQL when a server is named.</summary>
    public static TheoryData<string> Stores()
    {
        var data = new TheoryData<string> { "sqlite" };
        if (PostgresConnectionString is not null) data.Add("postgres");
        return data;
    }

    /// <summary>Options for a fresh database of the given kind; call <paramref name="cleanup"/> when done with it.</summary>
    public static CloudOptions FreshDatabase(string kind, out Action cleanup)
    {
        if (kind == "sqlite")
        {
            // A new GUID for each call keeps tests that run side by side out of each other's
            // files.
            var dir = Path.Combine(Path.GetTempPath(), "quillmoor-cloud-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            // A file still held open makes the delete throw IOException; the folder is then left
            // behind and the test's own result stands.
            cleanup = () => { try { Directory.Delete(dir, true); } catch (IOException) { } };
            return new CloudOptions { SqlitePath = Path.Combine(dir, "cloud.db"), ConsoleLogs = false };
        }
        var admin = PostgresConnectionString ?? throw new InvalidOperationException($"Set {PostgresEnv} to run against PostgreSQL.");
        // The prefix matters: an unquoted PostgreSQL name cannot start with a digit, and a GUID
        // may. The "N" format is lower-case hex without dashes, so the name needs no quoting in
        // the statements below.
        var schema = "t_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(admin))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            cmd.ExecuteNonQuery();
        }
        // Opens a connection of its own, as the one that created the schema is closed by then. IF
        // EXISTS lets it run twice, and CASCADE takes the tables along.
        cleanup = () =>
        {
            using var c = new NpgsqlConnection(admin);
            c.Open();
            using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", c);
            cmd.ExecuteNonQuery();
        };
        // Table names without a schema now resolve to this one, so many tests can share one server
        // and database.
        var cs = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ToString();
        return new CloudOptions { PostgresConnectionString = cs, ConsoleLogs = false };
    }

    public static async Task<TestService> StartAsync(string kind = "sqlite", Func<CloudOptions, CloudOptions>? adjust = null)
    {
        var options = FreshDatabase(kind, out var cleanup);
        try
        {
            return await StartOnAsync(options, adjust, cleanup);
        }
        catch
        {
            // No TestService exists yet to own the database when the start fails, so it is removed
            // here. After a successful start, DisposeAsync does it.
            cleanup();
            throw;
        }
    }

    /// <summary>Another instance (or a restart) on a database that already exists.</summary>
    public static async Task<TestService> StartOnAsync(CloudOptions options, Func<CloudOptions, CloudOptions>? adjust = null, Action? cleanup = null)
    {
        var logs = new CapturingLogs();
        // Port 0 asks the system for a free port, so instances can run at the same time. These
        // values are set before adjust runs, which therefore has the last word.
        options = options with { Port = 0, LoggerProvider = logs };
        if (adjust is not null) options = adjust(options);
        var server = await CloudServer.StartAsync(options);
        return new TestService(server, options, logs, cleanup);
    }

    /// <summary>
    /// The client starts without an account, and the caller disposes it.
    /// </summary>
    public Client NewClient() => new(Address);

    public async ValueTask DisposeAsync()
    {
        // The server goes first because it is still using the database that the cleanup deletes or
        // drops.
        await Server.DisposeAsync();
        m_cleanup?.Invoke();
    }
}

/// <summary>Keeps every log line the service writes, so tests can look for leaked secrets.</summary>
public sealed class CapturingLogs : ILoggerProvider
{
    /// <summary>
    /// Concurrent, because the service logs from many threads while a test may be reading.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Nothing is released, so the lines can still be read after the server has shut its logging
    /// down.
    /// </summary>
    public void Dispose() { }

    private sealed class Logger(CapturingLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var line = new StringBuilder(category).Append(": ").Append(formatter(state, exception));
            // Structured fields are added by name after the message, so a value appears even if
            // the message text leaves it out. A line reads "category: message key=value", then the
            // exception if there is one.
            if (state is IEnumerable<KeyValuePair<string, object?>> fields)
                foreach (var f in fields) line.Append(' ').Append(f.Key).Append('=').Append(f.Value);
            if (exception is not null) line.Append(' ').Append(exception);
            owner.Lines.Enqueue(line.ToString());
        }
    }
}

/// <summary>One player's client: remembers its token like the game does.</summary>
public sealed class Client : IDisposable
{
    private readonly HttpClient m_http;

    public Client(Uri address)
    {
        m_http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };
    }

    public string? Uid { get; set; }
    /// <summary>
    /// Can be set from outside, so a second client can act as an account that another one signed
    /// up.
    /// </summary>
    public string? Token { get; set; }

    public sealed record Answer(HttpStatusCode Status, string Body)
    {
        /// <summary>
        /// Parses the body anew on each access and throws if it is not JSON, so check Status first
        /// where the body may be something else.
        /// </summary>
        public JsonElement Json => JsonDocument.Parse(Body).RootElement;
        /// <summary>
        /// Null when the JSON is not an object or has no "error" property; a body that is not JSON
        /// still throws.
        /// </summary>
        public string? Error => Json.ValueKind == JsonValueKind.Object && Json.TryGetProperty("error", out var e) ? e.GetString() : null;
    }

    public async Task<Answer> SendAsync(HttpMethod method, string path, string? body = null, string? token = null, bool anonymous = false)
    {
        using var request = new HttpRequestMessage(method, path);
        // Anonymous wins over everything, then a token passed in, then the remembered one. With
        // none of them the request carries no Authorization header.
        var bearer = anonymous ? null : token ?? Token;
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await m_http.SendAsync(request);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Asserts success itself, so a refused sign-up fails here and not later as a null Uid in some
    /// path.
    /// </summary>
    public async Task SignUpAsync()
    {
        var a = await SendAsync(HttpMethod.Post, "v1/accounts/anonymous", anonymous: true);
        Assert.Equal(HttpStatusCode.OK, a.Status);
        Uid = a.Json.GetProperty("uid").GetString();
        Token = a.Json.GetProperty("token").GetString();
    }

    /// <summary>
    /// The tree path is placed in the URL as given: "users/abc/data" becomes
    /// "v1/db/users/abc/data.json".
    /// </summary>
    public Task<Answer> GetAsync(string treePath, string? token = null) => SendAsync(HttpMethod.Get, "v1/db/" + treePath + ".json", token: token);

    public Task<Answer> PutAsync(string treePath, string json, string? token = null) => SendAsync(HttpMethod.Put, "v1/db/" + treePath + ".json", json, token);

    /// <summary>
    /// Sent with the remembered token, which names the account to link. Uid and Token stay as they
    /// are.
    /// </summary>
    public Task<Answer> LinkAsync(string id, string password) =>
        SendAsync(HttpMethod.Post, "v1/accounts/credential", JsonSerializer.Serialize(new { id, password }));

    public async Task<Answer> SignInAsync(string id, string password)
    {
        var a = await SendAsync(HttpMethod.Post, "v1/accounts/signin", JsonSerializer.Serialize(new { id, password }), anonymous: true);
        // A failed attempt keeps the earlier uid and token, so the client can go on with its old
        // account. The answer is returned unasserted for the test to judge.
        if (a.Status == HttpStatusCode.OK)
        {
            Uid = a.Json.GetProperty("uid").GetString();
            Token = a.Json.GetProperty("token").GetString();
        }
        return a;
    }

    public void Dispose() => m_http.Dispose();
}

/// <summary>A clock the test moves forward.</summary>
public sealed class MovableTime : TimeProvider
{
    /// <summary>
    /// Read and changed through Interlocked, as a test may advance the clock while service threads
    /// read it.
    /// </summary>
    private long m_offsetTicks;

    public void Advance(TimeSpan span) => Interlocked.Add(ref m_offsetTicks, span.Ticks);

    /// <summary>
    /// Real time keeps running underneath the offset. Only GetUtcNow is shifted; timers and
    /// timestamps from this provider follow the real clock.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref m_offsetTicks));
}

/// <summary>A test that needs a PostgreSQL server; skipped, saying how to run it, when none is named.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        // A Skip text makes xUnit report the test as skipped; left null, the test runs.
        if (TestService.PostgresConnectionString is null)
            Skip = $"No PostgreSQL server: set {TestService.PostgresEnv} to a connection string (for example " +
                   "\"Host=127.0.0.1;Username=quillmoor;Password=...;Database=quillmoor_test\"); .ci/run starts one and sets it.";
    }
}
