/*
 * Fetches text from web addresses without blocking the caller. Get checks the address and hands
 * back a WebRequest at once, while FetchAsync streams the body into memory, decodes it and ends
 * the request with Complete or Fail. All requests share one HttpClient, set up in the constructor
 * and disposed with this object.
 */
using System.Net;
using WebRequest = Quillmoor.Engine.WebRequest;
using System.Text;

namespace Quillmoor.Desktop;

/// <summary>
/// Web requests over HTTP(S). Each request runs on a background task that only ever stores its
/// outcome in the <see cref="WebRequest"/>, which the game polls once per frame on its own thread.
/// </summary>
public sealed class HttpWebRequests : IWebRequests, IDisposable
{
    /// <summary>Largest answer kept in memory; a bigger one fails instead of exhausting memory.</summary>
    public const long MaxResponseBytes = 16 * 1024 * 1024;

    private readonly HttpClient m_client;

    /// <summary>
    /// A null timeout means 20 seconds. A handler passed in is owned from here on: HttpClient
    /// disposes it along with itself.
    /// </summary>
    public HttpWebRequests(TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        m_client = handler is null ? new HttpClient() : new HttpClient(handler);
        m_client.Timeout = timeout ?? TimeSpan.FromSeconds(20);
        m_client.DefaultRequestHeaders.UserAgent.ParseAdd("Quillmoor/" + MachineDevice.AppVersion());
    }

    public WebRequest Get(string url)
    {
        var request = new WebRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Fail($"'{url}' is not an http or https address.");
            return request;
        }
        _ = Task.Run(() => FetchAsync(uri, request));
        return request;
    }

    private async Task FetchAsync(Uri uri, WebRequest request)
    {
        try
        {
            // Returning once the headers are in lets the status and declared size be judged before
            // any body is buffered.
            using var response = await m_client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                request.Fail($"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}");
                return;
            }
            long? length = response.Content.Headers.ContentLength;
            // Without a Content-Length the comparison with null is false, so the loop below has to
            // enforce the limit itself.
            if (length > MaxResponseBytes)
            {
                request.Fail($"The answer from {uri.Host} is {length} bytes, more than the {MaxResponseBytes} allowed.");
                return;
            }
            await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
            {
                buffer.Write(chunk, 0, read);
                // Checked after each write, so the buffer passes the limit by one 16 KB chunk at
                // most; exactly 16,777,216 bytes still succeed.
                if (buffer.Length > MaxResponseBytes)
                {
                    request.Fail($"The answer from {uri.Host} is more than the {MaxResponseBytes} bytes allowed.");
                    return;
                }
                // An unknown or zero length reports nothing, which also avoids dividing by zero.
                // Half the declared bytes give 0.495, and the full length 0.99, leaving the last
                // step to Complete.
                if (length > 0) request.ReportProgress((float)buffer.Length / length.Value * 0.99f);
            }
            var encoding = Encoding.UTF8;
            var charset = response.Content.Headers.ContentType?.CharSet;
            if (!string.IsNullOrEmpty(charset))
            {
                // The header may quote the name, as in "utf-8" with its quotation marks. A name
                // the runtime does not know throws ArgumentException, and UTF-8 stays in use.
                try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
                catch (ArgumentException) { }
            }
            // GetBuffer avoids a copy but returns the whole backing array, so the length must
            // bound the decoding.
            request.Complete(encoding.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        }
        catch (TaskCanceledException)
        {
            request.Fail($"No answer from {uri.Host} within {m_client.Timeout.TotalSeconds:0} seconds.");
        }
        catch (HttpRequestException e)
        {
            // StatusCode is null when no HTTP answer came, for example when the name did not
            // resolve or the connection was refused.
            request.Fail(e.StatusCode is HttpStatusCode code ? $"HTTP {(int)code}: {e.Message}" : $"Cannot reach {uri.Host}: {e.Message}");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or DecoderFallbackException)
        {
            request.Fail($"The request to {uri.Host} failed: {e.Message}");
        }
    }

    public void Dispose() => m_client.Dispose();
}
