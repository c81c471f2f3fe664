/*
 * Runs the service as a web host inside the calling process. StartAsync validates the options,
 * opens the store, builds the Kestrel host with its middleware, and returns an instance only once
 * the port is open; DisposeAsync stops the host and then releases the store. A request passes
 * error handling, status pages, logging, authentication and rate limiting before it reaches a
 * handler in CloudEndpoints. These steps share the SessionRecord that Authenticate puts in
 * HttpContext.Items, which the account limiter, the log line and the handlers read.
 */
using System.Diagnostics;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quillmoor.Cloud.Storage;

namespace Quillmoor.Cloud;

/// <summary>
/// One running instance of the service: accounts and the JSON tree over HTTP. Start it with
/// <see cref="StartAsync"/>; it listens until disposed.
/// </summary>
public sealed class CloudServer : IAsyncDisposable
{
    /// <summary>
    /// Ties RequireRateLimiting in CloudEndpoints.Map to the policy added in ConfigureRateLimits; a
    /// route that names an unregistered policy fails when it is requested.
    /// </summary>
    internal const string CredentialPolicy = "credentials";
    /// <summary>
    /// Key in HttpContext.Items for the request's SessionRecord. It is set only for a valid
    /// session, so readers must allow for its absence.
    /// </summary>
    internal const string AccountItem = "quillmoor.account";

    private readonly WebApplication m_app;

    /// <summary>
    /// Private, so an instance comes only from StartAsync and stands for a host that has started.
    /// It takes ownership of both app and store.
    /// </summary>
    private CloudServer(WebApplication app, ICloudStore store, Uri address)
    {
        m_app = app;
        Store = store;
        Address = address;
    }

    /// <summary>The address it answers on, for example http://127.0.0.1:41234/.</summary>
    public Uri Address { get; }

    /// <summary>
    /// The same instance the request handlers use. The server owns it, so do not use it after
    /// DisposeAsync.
    /// </summary>
    public ICloudStore Store { get; }

    /// <summary>Opens the database (creating its tables), then starts listening.</summary>
    public static async Task<CloudServer> StartAsync(CloudOptions options, CancellationToken ct = default)
    {
        // Validate ensures that exactly one database is set, which is what SqlitePath! below
        // relies on.
        options.Validate();
        ICloudStore store = options.PostgresConnectionString is not null
            ? new PostgresCloudStore(options.PostgresConnectionString)
            : new SqliteCloudStore(options.SqlitePath!);
        try
        {
            // Done before the host is built, so a database that cannot be opened never leaves a
            // port listening.
            await store.InitializeAsync(ct).ConfigureAwait(false);
        }
        catch
        {
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = typeof(CloudServer).Assembly.GetName().Name });
        // Drops the builder's default providers, so that ConsoleLogs and LoggerProvider decide
        // where lines go.
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // The framework's own request lines name full addresses; ours below say what is needed and no more.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (options.ConsoleLogs)
        {
            // JsonLogs only picks the console's format; it has no effect when ConsoleLogs is off.
            if (options.JsonLogs) builder.Logging.AddJsonConsole(o => o.UseUtcTimestamp = true);
            else builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.UseUtcTimestamp = true; o.TimestampFormat = "HH:mm:ss "; });
        }
        if (options.LoggerProvider is not null) builder.Logging.AddProvider(options.LoggerProvider);

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Applies to the credential routes too, which make no size check of their own.
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            // Parse takes an IP address only; a host name such as "localhost" throws
            // FormatException.
            k.Listen(IPAddress.Parse(options.Host), options.Port);
        });
        // The container resolves the last registration, so this replaces the host's default
        // lifetime, which would react to Ctrl+C and SIGTERM.
        if (!options.HandleProcessSignals) builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.Services.AddSingleton(options);
        // The container does not dispose an instance handed to it ready-made, so the store is
        // disposed explicitly, below and in DisposeAsync.
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton<AccountService>();
        builder.Services.AddRateLimiter(r => ConfigureRateLimits(r, options));

        var app = builder.Build();
        // The order matters. ErrorsAsJson is outermost to catch what the later steps throw,
        // LogRequests wraps the limiter so that 429 answers are logged too, and Authenticate
        // precedes the limiter because the account limit needs the session.
        app.Use(ErrorsAsJson);
        // Acts only on a 4xx or 5xx answer that has no body yet, such as an unmatched route, so
        // the handlers' own error texts are left alone.
        app.UseStatusCodePages(WriteBareStatusAsJson);
        app.Use(LogRequests);
        app.Use(Authenticate);
        app.UseRateLimiter();
        CloudEndpoints.Map(app);

        try
        {
            await app.StartAsync(ct).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        // Read after the start because with port 0 the real port is known only once Kestrel has
        // bound it.
        var bound = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var address = new Uri(bound.EndsWith('/') ? bound : bound + "/");
        app.Logger.LogInformation("Cloud service listening on {Address} with its {Store} database", address, store.Kind);
        return new CloudServer(app, store, address);
    }

    /// <summary>
    /// The counts live in this process's memory, so instances behind one database each count for
    /// themselves.
    /// </summary>
    private static void ConfigureRateLimits(RateLimiterOptions r, CloudOptions options)
    {
        r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        // With the default options an address that has spent its 300 requests regains 100 each
        // second, so an idle bucket is full again after 3 seconds.
        var perAddress = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            RateLimitPartition.GetTokenBucketLimiter(ClientAddress(ctx), _ => Bucket(options.AddressBurst, options.AddressRequestsPerSecond)));
        // The key is the account, so one account used from several addresses shares a bucket. A
        // request without a valid session has no limit here and is held by the address limit
        // alone.
        var perAccount = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            ctx.Items[AccountItem] is SessionRecord s
                ? RateLimitPartition.GetTokenBucketLimiter(s.Uid, _ => Bucket(options.AccountBurst, options.AccountRequestsPerSecond))
                : RateLimitPartition.GetNoLimiter("anonymous"));
        // Chained limiters must both grant a permit before the request goes on.
        r.GlobalLimiter = PartitionedRateLimiter.CreateChained(perAddress, perAccount);
        // Counted on top of the global limits, in fixed one-minute windows per address.
        r.AddPolicy(CredentialPolicy, ctx => RateLimitPartition.GetFixedWindowLimiter(ClientAddress(ctx), _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = options.CredentialAttemptsPerMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        }));
        r.OnRejected = async (context, ct) =>
        {
            // Rounded up so that a wait of 0.2 seconds is sent as 1 and not 0. The header has to
            // be set before WriteError, which starts the response.
            if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait))
                context.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            await CloudEndpoints.WriteError(context.HttpContext, StatusCodes.Status429TooManyRequests,
                "Too many requests; wait a moment and try again.").ConfigureAwait(false);
        };
    }

    /// <summary>
    /// A QueueLimit of 0 refuses a request at once when the bucket is empty instead of making it
    /// wait.
    /// </summary>
    private static TokenBucketRateLimiterOptions Bucket(int burst, int perSecond) => new()
    {
        TokenLimit = burst,
        TokensPerPeriod = perSecond,
        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    /// <summary>
    /// The peer address of the connection; forwarding headers play no part. Requests without an
    /// address share the "unknown" bucket.
    /// </summary>
    private static string ClientAddress(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>Any failure not answered yet becomes a JSON error; the log gets the exception, the caller a plain sentence.</summary>
    private static async Task ErrorsAsJson(HttpContext ctx, RequestDelegate next)
    {
        try
        {
            await next(ctx).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            // Once the response has started its status can no longer change, so the exception goes
            // on to the server instead.
            if (ctx.Response.HasStarted) throw;
            string message = e.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? "The request body is too large."
                : "The request could not be read.";
            await CloudEndpoints.WriteError(ctx, e.StatusCode, message).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; there is nobody to answer.
        }
        catch (Exception e)
        {
            // Logged before the HasStarted test, so a failure in the middle of a response is
            // recorded as well. A cancellation that the caller did not cause also ends up here.
            var log = ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Quillmoor.Cloud");
            log.LogError(e, "Request {Method} {Route} failed", ctx.Request.Method, RouteForLog(ctx));
            if (ctx.Response.HasStarted) throw;
            await CloudEndpoints.WriteError(ctx, StatusCodes.Status500InternalServerError,
                "The service failed to answer; it logged the cause. Try again later.").ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Keeps the status already set and only adds a body, so these answers have the same {"error":
    /// ...} shape as the handlers' own.
    /// </summary>
    private static async Task WriteBareStatusAsJson(StatusCodeContext context)
    {
        var ctx = context.HttpContext;
        string message = ctx.Response.StatusCode switch
        {
            404 => "There is nothing at this address.",
            405 => $"{ctx.Request.Method} is not allowed here.",
            413 => "The request body is too large.",
            415 => "The body must be JSON.",
            _ => "The request failed.",
        };
        await CloudEndpoints.WriteError(ctx, ctx.Response.StatusCode, message).ConfigureAwait(false);
    }

    /// <summary>
    /// One structured line per request: method, route shape, status, time and account. Never
    /// the token, the password, the body or the node path's values beyond their shape.
    /// </summary>
    private static async Task LogRequests(HttpContext ctx, RequestDelegate next)
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            await next(ctx).ConfigureAwait(false);
        }
        finally
        {
            var log = ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Quillmoor.Cloud.Requests");
            // Read after next has run, because Authenticate comes later in the pipeline and has
            // not set the item when this method starts.
            var account = ctx.Items[AccountItem] is SessionRecord s ? s.Uid : "-";
            var level = ctx.Response.StatusCode >= 500 ? LogLevel.Error : LogLevel.Information;
            log.Log(level, "{Method} {Route} answered {Status} in {Milliseconds:0.0} ms for account {Account}",
                ctx.Request.Method, RouteForLog(ctx), ctx.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds, account);
        }
    }

    /// <summary>The path with the tree's values replaced by their kind: "/v1/db/users/{uid}/data.json".</summary>
    internal static string RouteForLog(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "";
        // Paths outside the tree are logged as they are, cut to 64 characters to bound the line.
        if (!path.StartsWith("/v1/db/", StringComparison.Ordinal)) return path.Length > 64 ? path[..64] : path;
        var parts = path["/v1/db/".Length..].Split('/');
        // Replaces the second part whole, ending included: "users/abc/data.json" becomes
        // "users/{uid}/data.json" and "leaderboard/abc.json" becomes "leaderboard/{id}".
        if (parts.Length >= 2) parts[1] = "{" + (parts[0] == "users" ? "uid" : "id") + "}";
        var shown = "/v1/db/" + string.Join('/', parts);
        return shown.Length > 96 ? shown[..96] : shown;
    }

    /// <summary>Finds the account of a bearer token, if any; the endpoints decide whether one is needed.</summary>
    private static async Task Authenticate(HttpContext ctx, RequestDelegate next)
    {
        string? header = ctx.Request.Headers.Authorization;
        // The scheme is matched with exact case and one space. CloudEndpoints.BearerToken cuts the
        // same prefix without checking it, so change the two together.
        if (header is not null && header.StartsWith("Bearer ", StringComparison.Ordinal))
        {
            var accounts = ctx.RequestServices.GetRequiredService<AccountService>();
            var session = await accounts.FindValidSessionAsync(header["Bearer ".Length..].Trim(), ctx.RequestAborted).ConfigureAwait(false);
            // An unknown or expired token is not refused here; the request goes on without a
            // session, so routes that need none still answer.
            if (session is not null) ctx.Items[AccountItem] = session;
        }
        await next(ctx).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Stopping first gives running requests a chance to finish while the store is still
            // open.
            await m_app.StopAsync(CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            // In a finally block so that a failed stop still releases the host. The store goes
            // last because handlers use it.
            await m_app.DisposeAsync().ConfigureAwait(false);
            await Store.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// A host lifetime that listens for no signals, so the surrounding process keeps control of
    /// Ctrl+C and SIGTERM. Both tasks are already complete, so the host neither waits at start nor
    /// at stop.
    /// </summary>
    private sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Waits until the host is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => m_app.WaitForShutdownAsync(ct);
}
