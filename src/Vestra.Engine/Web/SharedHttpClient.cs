using System.Net;

namespace Vestra.Engine.Web;

/// <summary>The one HTTP client that every web request shares, so connections are pooled and reused.</summary>
internal static class SharedHttpClient
{
    private static readonly Lazy<HttpClient> s_shared = new(() => Create(null));

    public static HttpClient Shared => s_shared.Value;

    /// <summary>Builds a client with the shared settings; tests adjust the handler (for example to trust a loopback certificate).</summary>
    internal static HttpClient Create(Action<SocketsHttpHandler>? configure)
    {
        var handler = new SocketsHttpHandler
        {
            // Redirects use the handler's own hop limit; it never follows one from https to http.
            AllowAutoRedirect = true,
            // Requests carry no headers of their own; cookies from earlier responses would add some.
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            // A long-lived client must still notice DNS changes.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        configure?.Invoke(handler);

        // Each request bounds itself with its own deadline, body included; the client's time-out
        // would stop at the headers.
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
