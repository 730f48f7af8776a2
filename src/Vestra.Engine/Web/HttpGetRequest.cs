using System.Net;
using Vestra.Engine.Logging;

namespace Vestra.Engine.Web;

/// <summary>
/// One HTTP GET. Started on the main thread, it runs on the thread pool and the main thread polls
/// <see cref="IsDone"/> each frame; the outcome is readable once it is done. A request always
/// settles: every failure, including a bad URL, becomes a result, never an exception.
/// </summary>
public sealed class HttpGetRequest : IDisposable
{
    private const int ReadChunkBytes = 16 * 1024;

    private readonly HttpGetOptions _options;
    private CancellationTokenSource? _cancel;
    private volatile bool _aborted;

    // Written by the transfer before _done is set; read by the main thread only after it sees _done.
    private volatile bool _done;

    // A recorded or replayed session shows an answer only from the start of a frame on, so that both see it in the same frame.
    private volatile bool _held;
    private HttpGetResult _result;
    private int _statusCode;
    private string _text = string.Empty;
    private string? _error;

    private readonly long _startedAt = System.Diagnostics.Stopwatch.GetTimestamp();

    private HttpGetRequest(string url, HttpGetOptions options)
    {
        Url = url;
        _options = options;
    }

    /// <summary>Wall-clock time since the request was made (the diagnostics overlay shows it).</summary>
    public TimeSpan Age => System.Diagnostics.Stopwatch.GetElapsedTime(_startedAt);

    /// <summary>The URL as it was given.</summary>
    public string Url { get; }

    public HttpGetOptions Options => _options;

    /// <summary>True once the request has settled. Cheap enough to poll every frame.</summary>
    public bool IsDone => _done && !_held;

    public HttpGetResult Result => IsDone ? _result : HttpGetResult.InProgress;

    /// <summary>The status of the response's headers, also when its body then failed; 0 when none arrived (or not yet done).</summary>
    public int StatusCode => IsDone ? _statusCode : 0;

    /// <summary>The body as text after a success; empty otherwise.</summary>
    public string Text => IsDone ? _text : string.Empty;

    /// <summary>Why the request failed, for the log; null after a success or while in progress.</summary>
    public string? Error => IsDone ? _error : null;

    /// <summary>Settled, whether or not a session tap has shown it yet.</summary>
    internal bool HasSettled => _done;

    internal HttpGetResult SettledResult => _result;

    internal int SettledStatusCode => _statusCode;

    internal string SettledText => _text;

    internal string? SettledError => _error;

    internal void Hold() => _held = true;

    internal void Release() => _held = false;

    /// <summary>A replay's answer, taken from the recording instead of the network.</summary>
    internal void SettleFromRecording(HttpGetResult result, int statusCode, string text, string? error) =>
        Settle(result, statusCode, text, error);

    /// <summary>Starts a GET of <paramref name="url"/> over the shared client. Only http and https URLs are fetched.</summary>
    public static HttpGetRequest Get(string? url, HttpGetOptions? options = null) =>
        Get(url, options, SharedHttpClient.Shared);

    internal static HttpGetRequest Get(string? url, HttpGetOptions? options, HttpClient client)
    {
        var request = new HttpGetRequest(url ?? string.Empty, options ?? HttpGetOptions.Default);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Settle(HttpGetResult.NetworkError, 0, string.Empty, "Unsupported URL (only http and https are fetched): " + LogText.Quote(request.Url));
            return request;
        }

        if (Core.EngineRuntime.CurrentOrNull?.HttpTap is { } tap && tap.Intercept(request))
        {
            return request;
        }

        var cancel = new CancellationTokenSource();
        request._cancel = cancel;
        cancel.CancelAfter(request._options.Deadline);
        _ = Task.Run(() => request.RunAsync(client, uri, cancel));
        return request;
    }

    /// <summary>Stops the transfer; a request still in progress then settles as a network error.</summary>
    public void Abort()
    {
        if (_done)
        {
            return;
        }

        _aborted = true;
        var cancel = Volatile.Read(ref _cancel);
        if (cancel is null)
        {
            return;
        }

        try
        {
            // Cancellation callbacks tear down the connection; let the pool run them, not the caller's frame.
            _ = cancel.CancelAsync();
        }
        catch (ObjectDisposedException)
        {
            // The transfer finished in the meantime.
        }
    }

    /// <summary>Aborts the request if it is still in progress; a finished request keeps its outcome.</summary>
    public void Dispose() => Abort();

    private async Task RunAsync(HttpClient client, Uri uri, CancellationTokenSource cancel)
    {
        var token = cancel.Token;
        var status = 0;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            if (status >= 300)
            {
                // The handler hands back a 3xx only when it would not follow it (https to http, no
                // Location, too many hops); that is no more the resource than a 404 is.
                var why = status < 400 ? ": redirect not followed" : string.Empty;
                Settle(HttpGetResult.HttpError, status, string.Empty, "HTTP " + status + " " + LogText.Shorten(response.ReasonPhrase) + why);
                return;
            }

            var declared = response.Content.Headers.ContentLength;
            if (declared > _options.MaxBodyBytes)
            {
                Settle(HttpGetResult.NetworkError, status, string.Empty, TooLarge() + " (declared " + declared + " bytes)");
                return;
            }

            using var body = new MemoryStream(declared is > 0 ? (int)declared.Value : 0);
            var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                var chunk = new byte[ReadChunkBytes];
                int read;
                while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
                {
                    if (body.Length + read > _options.MaxBodyBytes)
                    {
                        Settle(HttpGetResult.NetworkError, status, string.Empty, TooLarge());
                        return;
                    }

                    body.Write(chunk, 0, read);
                }
            }

            var text = ResponseTextDecoder.Decode(body.GetBuffer().AsSpan(0, (int)body.Length), response.Content.Headers.ContentType?.CharSet);
            Settle(HttpGetResult.Success, status, text, null);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            Settle(HttpGetResult.NetworkError, status, string.Empty, _aborted ? "Request aborted" : "Request timed out after " + (long)_options.Deadline.TotalMilliseconds + " ms");
        }
        catch (Exception ex)
        {
            // Whatever the transfer throws, the request must settle, or its poller waits forever.
            Settle(HttpGetResult.NetworkError, status, string.Empty, Describe(ex));
        }
        finally
        {
            Interlocked.Exchange(ref _cancel, null)?.Dispose();
        }
    }

    private string TooLarge() => "Response body exceeds the limit of " + _options.MaxBodyBytes + " bytes";

    private void Settle(HttpGetResult result, int statusCode, string text, string? error)
    {
        _result = result;
        _statusCode = statusCode;
        _text = text;
        _error = error;
        _done = true;
    }

    /// <summary>The outer message says what failed ("error while copying content"), the innermost why ("connection reset").</summary>
    private static string Describe(Exception ex)
    {
        var inner = ex;
        while (inner.InnerException is not null)
        {
            inner = inner.InnerException;
        }

        var text = inner == ex || ex.Message.Contains(inner.Message, StringComparison.Ordinal)
            ? ex.Message
            : ex.Message + " (" + inner.Message + ")";
        var kind = ex switch
        {
            HttpRequestException http => http.HttpRequestError,
            HttpIOException io => io.HttpRequestError,
            _ => HttpRequestError.Unknown,
        };
        text = LogText.Shorten(text, 2 * LogText.DefaultMaxLength);
        return kind == HttpRequestError.Unknown ? text : kind + ": " + text;
    }
}
