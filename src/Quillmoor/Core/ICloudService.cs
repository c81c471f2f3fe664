namespace Quillmoor.Core;

/// <summary>
/// One request to the cloud service, polled once per frame by the routine that started it. The
/// answer arrives on another thread, which only ever stores it here, so reading needs no lock.
/// </summary>
public sealed class CloudCall
{
    private volatile bool m_isDone;
    private volatile int m_status;
    private volatile string? m_body;
    private volatile string? m_error;

    public bool isDone => m_isDone;

    /// <summary>The HTTP status; 0 when no answer came (no connection, timeout).</summary>
    public int status => m_status;

    /// <summary>The answer's JSON text on success.</summary>
    public string? body => m_body;

    /// <summary>What went wrong, in words: the service's own error text, or why it could not be reached. Null on success.</summary>
    public string? error => m_error;

    public bool Succeeded => m_isDone && m_error is null && m_status is >= 200 and < 300;

    public void Complete(int statusCode, string text, string? errorText)
    {
        m_body = text;
        m_error = errorText;
        m_status = statusCode;
        m_isDone = true;
    }

    public void Fail(string errorText)
    {
        m_error = errorText;
        m_isDone = true;
    }

    /// <summary>A call answered before it was sent (no service, or the game's own refusal).</summary>
    public static CloudCall Failed(string errorText)
    {
        var call = new CloudCall();
        call.Fail(errorText);
        return call;
    }
}

/// <summary>The account a kept session signs in again: its id, its token and its linked credential id.</summary>
public sealed record CloudSession(string uid, string token, string? linkedId);

/// <summary>
/// The cloud service as the game sees it: requests by method and path, answered later, and the
/// session kept between runs. The desktop talks HTTP to a service of its own or a remote one;
/// tests use the same against a service they start.
/// </summary>
public interface ICloudService
{
    /// <summary>Where the service is, for messages and the connectivity probe (null while a built-in service is still starting).</summary>
    string? Address { get; }

    /// <summary>Why this service can never be reached in this run (a built-in service that failed to start); null otherwise.</summary>
    string? StartProblem { get; }

    /// <summary>Sends a request, for example ("PUT", "v1/db/users/abc/data.json", json, token).</summary>
    CloudCall Send(string method, string path, string? jsonBody, string? bearerToken);

    /// <summary>The session kept from an earlier run with this service, or null.</summary>
    CloudSession? ReadSession();

    /// <summary>Keeps the session for the next run (null forgets it). It holds a secret: never log it.</summary>
    void WriteSession(CloudSession? session);
}
