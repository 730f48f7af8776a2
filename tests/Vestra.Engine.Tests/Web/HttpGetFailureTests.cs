/*
 * Checks GET requests that cannot complete: refused or broken connections, missed deadlines,
 * unsupported URLs and aborts. Most tests start a LoopbackHttpServer whose handler misbehaves on
 * purpose, send a request to it and poll with WaitDone until it settles. The failures are reported
 * through Result and Error, not by an exception, with Text left empty. StatusCode tells whether a
 * response head arrived before the failure.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vestra.Engine.Web;

namespace Vestra.Engine.Tests.Web;

public class HttpGetFailureTests
{
    public enum Misbehaviour
    {
        CloseBeforeResponse,
        ResetBeforeResponse,
        ResetMidBody,
        TruncatedBody,
        GarbageResponse,
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves that port with
        // nobody listening, so the connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var request = HttpGetRequest.Get("http://127.0.0.1:" + port + "/notice").WaitDone();

        Assert.Equal(HttpGetResult.NetworkError, request.Result);
        Assert.Equal(0, request.StatusCode);
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The status stays 200 when the head was received, even though the transfer then fails; it is
    /// 0 when no valid head came.
    /// </summary>
    [Theory]
    [InlineData(Misbehaviour.CloseBeforeResponse, 0)]
    [InlineData(Misbehaviour.ResetBeforeResponse, 0)]
    [InlineData(Misbehaviour.ResetMidBody, 200)]
    [InlineData(Misbehaviour.TruncatedBody, 200)]
    [InlineData(Misbehaviour.GarbageResponse, 0)]
    public async Task A_broken_transfer_is_a_network_error(Misbehaviour misbehaviour, int expectedStatus)
    {
        await using var server = LoopbackHttpServer.Start(async x =>
        {
            switch (misbehaviour)
            {
                case Misbehaviour.CloseBeforeResponse:
                    // Returning without writing ends the exchange before a single response byte is
                    // sent.
                    return;
                case Misbehaviour.ResetBeforeResponse:
                    x.Reset();
                    return;
                case Misbehaviour.ResetMidBody:
                    await x.WriteHeadAsync(200, "OK", "Content-Length: 100");
                    await x.WriteAsync(Encoding.ASCII.GetBytes("partial"));
                    // Gives the client time to read the head. A reset can discard data still
                    // waiting to be read, and the status would then be 0 instead of 200.
                    await Task.Delay(50);
                    x.Reset();
                    return;
                case Misbehaviour.TruncatedBody:
                    await x.WriteHeadAsync(200, "OK", "Content-Length: 100");
                    // Sends 10 of the 100 declared bytes, so the close that follows comes too
                    // early.
                    await x.WriteAsync(Encoding.ASCII.GetBytes("only ten b"));
                    return;
                case Misbehaviour.GarbageResponse:
                    await x.WriteAsync(Encoding.ASCII.GetBytes("this is not http\r\n\r\n"));
                    return;
            }
        });

        using var request = HttpGetRequest.Get(server.Url("/notice")).WaitDone();

        Assert.Equal(HttpGetResult.NetworkError, request.Result);
        Assert.Equal(expectedStatus, request.StatusCode);
        Assert.Equal("", request.Text);
        Assert.False(string.IsNullOrWhiteSpace(request.Error));
    }

    public enum Slowness
    {
        NoHeaders,
        StalledBody,
        TricklingBody,
    }

    [Theory]
    [InlineData(Slowness.NoHeaders)]
    [InlineData(Slowness.StalledBody)]
    [InlineData(Slowness.TricklingBody)]
    public async Task The_deadline_covers_headers_and_body_together(Slowness slowness)
    {
        await using var server = LoopbackHttpServer.Start(async x =>
        {
            if (slowness != Slowness.NoHeaders)
            {
                await x.WriteHeadAsync(200, "OK", "Content-Length: 100000");
                await x.WriteAsync(Encoding.ASCII.GetBytes("first bytes"));
            }

            if (slowness == Slowness.TricklingBody)
            {
                // Always making progress, never finishing: per-read time-outs would not catch this.
                while (true)
                {
                    // The token ends this loop when the server stops; without it the handler would
                    // have no exit while the connection still accepts writes.
                    await Task.Delay(20, x.Stopping);
                    await x.WriteAsync([(byte)'.']);
                }
            }

            await x.StallAsync();
        });

        using var request = HttpGetRequest.Get(server.Url("/slow"), new HttpGetOptions { Deadline = TimeSpan.FromMilliseconds(300) }).WaitDone();

        // In two of the cases a 200 head and some body bytes have arrived, yet the deadline still
        // makes the whole request fail and the partial text is withheld.
        Assert.Equal(HttpGetResult.NetworkError, request.Result);
        Assert.Equal("Request timed out after 300 ms", request.Error);
        Assert.Equal("", request.Text);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/notice.txt")]
    [InlineData("file:///etc/hostname")]
    [InlineData("javascript:alert(1)")]
    [InlineData("127.0.0.1/notice")]
    [InlineData("http//127.0.0.1/notice")]
    public void A_URL_that_is_not_http_or_https_fails_at_once(string? url)
    {
        // There is no WaitDone here because the request must already be settled when Get returns.
        // A null URL is reported back as an empty string.
        using var request = HttpGetRequest.Get(url);

        Assert.True(request.IsDone);
        Assert.Equal(HttpGetResult.NetworkError, request.Result);
        Assert.StartsWith("Unsupported URL", request.Error, StringComparison.Ordinal);
        Assert.Equal(url ?? "", request.Url);
    }

    [Fact]
    public async Task Disposing_a_request_in_progress_aborts_it()
    {
        await using var server = LoopbackHttpServer.Start(x => x.StallAsync());
        // Not declared with using, since disposal is the step under test.
        var request = HttpGetRequest.Get(server.Url("/never"));

        Assert.False(request.IsDone);
        Assert.Equal(HttpGetResult.InProgress, request.Result);
        Assert.Equal(0, request.StatusCode);
        Assert.Equal("", request.Text);
        Assert.Null(request.Error);

        request.Dispose();
        // Waits after disposing, as the abort may settle a moment later. The second Dispose shows
        // that repeating it does no harm, and the outcome stays readable afterwards.
        request.WaitDone();
        request.Dispose();

        Assert.Equal(HttpGetResult.NetworkError, request.Result);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public async Task Aborting_a_finished_request_keeps_its_outcome()
    {
        await using var server = LoopbackHttpServer.Start(x => x.RespondAsync(200, "OK", "kept"));
        var request = HttpGetRequest.Get(server.Url("/done")).WaitDone();

        // The first outcome stands: neither call may turn a success into "Request aborted" or drop
        // the text already received.
        request.Abort();
        request.Dispose();

        Assert.Equal(HttpGetResult.Success, request.Result);
        Assert.Equal("kept", request.Text);
    }
}
