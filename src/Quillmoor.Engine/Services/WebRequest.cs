namespace Quillmoor.Engine;

/// <summary>
/// One request, polled once per frame by routines: it may be answered on another thread, which
/// only ever stores the outcome, so reading these fields needs no lock.
/// </summary>
public sealed class WebRequest
{
    private volatile bool m_isDone;
    private volatile string? m_error;
    private volatile string? m_text;
    private float m_progress;

    public WebRequest(string url) => Url = url;

    public string Url { get; }
    public bool isDone => m_isDone;
    public float progress => Volatile.Read(ref m_progress);
    public string? error => m_error;
    public string? text => m_text;

    public void ReportProgress(float value) => Volatile.Write(ref m_progress, Math.Clamp(value, 0f, 1f));

    public void Complete(string text)
    {
        m_text = text;
        ReportProgress(1f);
        m_isDone = true;
    }

    public void Fail(string error)
    {
        m_error = error;
        m_isDone = true;
    }
}

/// <summary>Starts web requests.</summary>
public interface IWebRequests
{
    WebRequest Get(string url);
}

/// <summary>No network: every request fails at once with a clear reason.</summary>
public sealed class OfflineWeb : IWebRequests
{
    public WebRequest Get(string url)
    {
        var request = new WebRequest(url);
        request.Fail("No network in this run (offline web service).");
        return request;
    }
}
