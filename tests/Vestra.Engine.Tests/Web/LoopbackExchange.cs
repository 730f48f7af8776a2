using System.Net.Sockets;
using System.Text;

namespace Vestra.Engine.Tests.Web;

/// <summary>One request on the loopback server and the ways a test may answer it.</summary>
internal sealed class LoopbackExchange
{
    private readonly TcpClient _client;
    private readonly Stream _stream;

    public LoopbackExchange(TcpClient client, Stream stream, string path, LoopbackHttpServer server, CancellationToken stopping)
    {
        _client = client;
        _stream = stream;
        Path = path;
        Server = server;
        Stopping = stopping;
    }

    public string Path { get; }

    public LoopbackHttpServer Server { get; }

    public CancellationToken Stopping { get; }

    /// <summary>A complete response with a Content-Length; the connection closes after it.</summary>
    public async Task RespondAsync(int status, string reason, byte[] body, params string[] headers)
    {
        await WriteHeadAsync(status, reason, ["Content-Length: " + body.Length, .. headers]);
        await WriteAsync(body);
    }

    public Task RespondAsync(int status, string reason, string body, params string[] headers) =>
        RespondAsync(status, reason, Encoding.UTF8.GetBytes(body), headers);

    /// <summary>The status line and headers, always with "Connection: close".</summary>
    public Task WriteHeadAsync(int status, string reason, params string[] headers)
    {
        var head = new StringBuilder("HTTP/1.1 " + status + " " + reason + "\r\nConnection: close\r\n");
        foreach (var header in headers)
        {
            head.Append(header).Append("\r\n");
        }

        head.Append("\r\n");
        return WriteAsync(Encoding.Latin1.GetBytes(head.ToString()));
    }

    public async Task WriteAsync(byte[] bytes)
    {
        await _stream.WriteAsync(bytes, Stopping);
        await _stream.FlushAsync(Stopping);
    }

    /// <summary>Sends nothing more until the client gives up or the server stops.</summary>
    public async Task StallAsync()
    {
        var buffer = new byte[256];
        while (await _stream.ReadAsync(buffer, Stopping) > 0)
        {
        }
    }

    /// <summary>Drops the connection with a TCP reset instead of an orderly close.</summary>
    public void Reset()
    {
        _client.Client.LingerState = new LingerOption(true, 0);
        _client.Client.Close();
    }
}
