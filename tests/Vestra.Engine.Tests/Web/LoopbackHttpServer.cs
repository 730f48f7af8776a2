using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Vestra.Engine.Tests.Web;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 whose every answer is written by the test, so it can
/// misbehave on purpose (stall, truncate, reset). One request per connection. It stops itself
/// after a minute even if a test forgets to dispose it.
/// </summary>
internal sealed class LoopbackHttpServer : IAsyncDisposable
{
    private static readonly TimeSpan s_lifetime = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan s_stopBound = TimeSpan.FromSeconds(10);

    private readonly TcpListener _listener;
    private readonly Func<LoopbackExchange, Task> _handler;
    private readonly X509Certificate2? _certificate;
    private readonly CancellationTokenSource _stopping = new(s_lifetime);
    private readonly List<Task> _connections = [];
    private readonly Task _acceptLoop;
    private int _requestCount;

    // The server's answers and the client under test run on the thread pool, beside every other test's work
    // items: with one pool thread a core, answers in a loaded suite waited past the client's own 5 s deadline.
    static LoopbackHttpServer()
    {
        ThreadPool.GetMinThreads(out int workers, out int ports);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(ports, 64));
    }

    private LoopbackHttpServer(Func<LoopbackExchange, Task> handler, X509Certificate2? certificate)
    {
        _handler = handler;
        _certificate = certificate;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _acceptLoop = Task.Run(AcceptLoopAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Requests whose head was read completely.</summary>
    public int RequestCount => Volatile.Read(ref _requestCount);

    /// <summary>Serves plain http; with a certificate, https.</summary>
    public static LoopbackHttpServer Start(Func<LoopbackExchange, Task> handler, X509Certificate2? certificate = null) =>
        new(handler, certificate);

    public string Url(string path) => (_certificate is null ? "http" : "https") + "://127.0.0.1:" + Port + path;

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        _listener.Stop();
        Task[] running;
        lock (_connections)
        {
            running = [_acceptLoop, .. _connections];
        }

        try
        {
            await Task.WhenAll(running).WaitAsync(s_stopBound);
        }
        catch (TimeoutException)
        {
            // A handler ignored the stop signal; the test outcome already stands.
        }

        _stopping.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stopping.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            lock (_connections)
            {
                _connections.Add(Task.Run(() => ServeAsync(client)));
            }
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                Stream stream = client.GetStream();
                if (_certificate is not null)
                {
                    var tls = new SslStream(stream, leaveInnerStreamOpen: false);
                    await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = _certificate }, _stopping.Token);
                    stream = tls;
                }

                await using (stream)
                {
                    var path = await ReadRequestPathAsync(stream, _stopping.Token);
                    if (path is null)
                    {
                        return;
                    }

                    Interlocked.Increment(ref _requestCount);
                    await _handler(new LoopbackExchange(client, stream, path, this, _stopping.Token));
                }
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException
                or System.Security.Authentication.AuthenticationException)
            {
                // The client went away or the server is stopping; misbehaving is the point here.
            }
        }
    }

    /// <summary>Reads the request head and returns the request target, or null if the client closed first.</summary>
    private static async Task<string?> ReadRequestPathAsync(Stream stream, CancellationToken token)
    {
        var head = new StringBuilder();
        var buffer = new byte[1024];
        while (head.Length < 64 * 1024)
        {
            var read = await stream.ReadAsync(buffer, token);
            if (read == 0)
            {
                return null;
            }

            head.Append(Encoding.Latin1.GetString(buffer, 0, read));
            var text = head.ToString();
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var requestLine = text[..text.IndexOf("\r\n", StringComparison.Ordinal)];
                return requestLine.Split(' ')[1];
            }
        }

        return null;
    }
}
