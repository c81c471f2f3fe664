using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Quillmoor.Cloud;
using Quillmoor.Online;

namespace Quillmoor.Desktop;

/// <summary>
/// The cloud service over HTTP: a remote one at a given address, or the game's own started on
/// loopback inside this process. Requests run on background tasks that only store their answer
/// in the <see cref="CloudCall"/>, which the game polls on its own thread.
/// The session is kept in the data folder in a file only this user can read, tied to the
/// service it came from, so a token is never sent to another service.
/// </summary>
public sealed class HttpCloudService : ICloudService, IAsyncDisposable
{
    public const string SESSION_FILE = "cloud.session";

    /// <summary>The preference key of the cloud service's address (the --cloud option wins over it).</summary>
    public const string CLOUD_URL_SETTING = "cloudUrl";

    private readonly HttpClient m_http;
    private readonly Task<Uri> m_address;
    private readonly string m_serviceIdentity;
    private readonly string? m_sessionFile;
    private readonly Task<CloudServer>? m_starting;
    private CloudSession? m_memorySession;

    private HttpCloudService(Task<Uri> address, string serviceIdentity, string? sessionFile, Task<CloudServer>? starting, TimeSpan? timeout)
    {
        m_address = address;
        m_serviceIdentity = serviceIdentity;
        m_sessionFile = sessionFile;
        m_starting = starting;
        m_http = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(20) };
        m_http.DefaultRequestHeaders.UserAgent.ParseAdd("Quillmoor/" + MachineDevice.AppVersion());
    }

    /// <summary>A service elsewhere, at <paramref name="address"/>.</summary>
    public static HttpCloudService Remote(Uri address, string? sessionFile, TimeSpan? timeout = null)
    {
        var normal = new Uri(address.ToString().EndsWith('/') ? address.ToString() : address + "/");
        return new HttpCloudService(Task.FromResult(normal), normal.ToString(), sessionFile, null, timeout);
    }

    /// <summary>
    /// The game's own service on 127.0.0.1 (a free port), with its database at <paramref name="dbFile"/>.
    /// It starts in the background; requests made meanwhile wait for it.
    /// </summary>
    public static HttpCloudService BuiltIn(string dbFile, string? sessionFile, ILogSink log)
    {
        var starting = Task.Run(() => CloudServer.StartAsync(new CloudOptions
        {
            SqlitePath = dbFile,
            ConsoleLogs = false,
            LoggerProvider = new LogSinkProvider(log),
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        }));
        var address = starting.ContinueWith(t => t.GetAwaiter().GetResult().Address, TaskScheduler.Default);
        return new HttpCloudService(address, "builtin:" + Path.GetFullPath(dbFile), sessionFile, starting, null);
    }

    public string? Address => m_address.IsCompletedSuccessfully ? m_address.Result.ToString() : null;

    public string? StartProblem =>
        m_starting is { IsFaulted: true } failed
            ? "the game's own cloud service could not start: " + (failed.Exception?.GetBaseException().Message ?? "unknown failure")
            : null;

    public CloudCall Send(string method, string path, string? jsonBody, string? bearerToken)
    {
        var call = new CloudCall();
        _ = Task.Run(() => SendAsync(call, method, path, jsonBody, bearerToken));
        return call;
    }

    private async Task SendAsync(CloudCall call, string method, string path, string? jsonBody, string? bearerToken)
    {
        Uri baseAddress;
        try
        {
            baseAddress = await m_address.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            call.Fail("The cloud service is not running: " + e.GetBaseException().Message);
            return;
        }
        try
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), new Uri(baseAddress, path));
            if (bearerToken is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearerToken);
            if (jsonBody is not null) request.Content = new StringContent(jsonBody, Encoding.UTF8, "application/json");
            using var response = await m_http.SendAsync(request).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            int status = (int)response.StatusCode;
            call.Complete(status, text, response.IsSuccessStatusCode ? null : ErrorText(text, status));
        }
        catch (TaskCanceledException)
        {
            call.Fail($"No answer from the cloud service within {m_http.Timeout.TotalSeconds:0} seconds.");
        }
        catch (HttpRequestException e)
        {
            call.Fail("Cannot reach the cloud service: " + e.Message);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UriFormatException)
        {
            call.Fail("The cloud request failed: " + e.Message);
        }
    }

    /// <summary>The service's own sentence when it sent one, else the status.</summary>
    private static string ErrorText(string body, int status)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String)
                return e.GetString()!;
        }
        catch (JsonException)
        {
        }
        return $"The cloud service answered {status}.";
    }

    // ---------------------------------------------------------------- the kept session

    private sealed record SessionFile(string service, string uid, string token, string? linkedId);

    public CloudSession? ReadSession()
    {
        if (m_sessionFile is null) return m_memorySession;
        try
        {
            if (!File.Exists(m_sessionFile)) return null;
            var kept = JsonSerializer.Deserialize<SessionFile>(File.ReadAllText(m_sessionFile));
            if (kept is null || kept.service != m_serviceIdentity || string.IsNullOrEmpty(kept.uid) || string.IsNullOrEmpty(kept.token)) return null;
            return new CloudSession(kept.uid, kept.token, kept.linkedId);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // A session that cannot be read is as good as none: the player signs in again.
            return null;
        }
    }

    public void WriteSession(CloudSession? session)
    {
        if (m_sessionFile is null)
        {
            m_memorySession = session;
            return;
        }
        try
        {
            if (session is null)
            {
                if (File.Exists(m_sessionFile)) File.Delete(m_sessionFile);
                return;
            }
            var json = JsonSerializer.Serialize(new SessionFile(m_serviceIdentity, session.uid, session.token, session.linkedId));
            var temp = m_sessionFile + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(Encoding.UTF8.GetBytes(json));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, m_sessionFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The run goes on signed in; only the next run has to sign in anew.
            m_memorySession = session;
        }
    }

    public async ValueTask DisposeAsync()
    {
        m_http.Dispose();
        if (m_starting is not null)
        {
            try
            {
                var server = await m_starting.ConfigureAwait(false);
                await server.DisposeAsync().ConfigureAwait(false);
            }
            catch (Exception)
            {
                // It never started; there is nothing to stop.
            }
        }
    }

    /// <summary>The built-in service's warnings and errors go to the game's console.</summary>
    private sealed class LogSinkProvider(ILogSink sink) : Microsoft.Extensions.Logging.ILoggerProvider
    {
        public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) => new Logger(sink);
        public void Dispose() { }

        private sealed class Logger(ILogSink sink) : Microsoft.Extensions.Logging.ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => logLevel >= Microsoft.Extensions.Logging.LogLevel.Warning;

            public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel)) return;
                var message = "cloud service: " + formatter(state, exception) + (exception is null ? "" : " (" + exception.Message + ")");
                sink.Write(logLevel >= Microsoft.Extensions.Logging.LogLevel.Error ? LogLevel.Error : LogLevel.Warning, message);
            }
        }
    }
}
