/*
 * Plays a loopback HTTP server that answers in a chosen way, and compares what the Lua callbacks
 * recorded with one expected line. Fetch starts the GET from script, and PumpUntilGot runs the
 * game until the line arrives, since results are delivered within frames. Respond, called by the
 * server for each exchange, turns an Answer into bytes on the wire. Each outcome must also leave
 * the request manager empty and no frame failure behind.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vestra.Engine.Tests.Web;

namespace Vestra.Host.Tests.Web;

/// <summary>What reaches the script for each way a GET can end: one callback, once, and nothing thrown into the frame.</summary>
public sealed class WebRequestDeliveryTests : IDisposable
{
    private readonly WebScript _web = new();

    public enum Answer
    {
        Body,
        EmptyBody,
        NotFound,
        ServerError,
        Redirect,
        RedirectWithoutLocation,
        ResetConnection,
        TruncatedBody,
        StalledBody,
    }

    public void Dispose() => _web.Dispose();

    [Theory]
    [InlineData(Answer.Body, "notice ok 1 [今晚 22:00 维护 😀]")]
    [InlineData(Answer.EmptyBody, "notice ok 1 []")]
    [InlineData(Answer.Redirect, "notice ok 1 [moved here]")]
    [InlineData(Answer.NotFound, "notice fail 0")]
    [InlineData(Answer.ServerError, "notice fail 0")]
    // Not the resource either: a success with an empty body would be a lie.
    [InlineData(Answer.RedirectWithoutLocation, "notice fail 0")]
    [InlineData(Answer.ResetConnection, "notice fail 0")]
    [InlineData(Answer.TruncatedBody, "notice fail 0")]
    // Headers in time, then a body that never ends: only the whole-request deadline stops it.
    [InlineData(Answer.StalledBody, "notice fail 0")]
    public async Task Each_answer_calls_one_callback_once(Answer answer, string expected)
    {
        await using var server = LoopbackHttpServer.Start(x => Respond(x, answer));
        var url = server.Url("/notice");

        _web.Fetch("notice", url);

        Assert.Equal([expected], _web.PumpUntilGot(1));
        // A failed request writes one log line for its URL, and a successful one writes none.
        Assert.Equal(expected.Contains(" fail ", StringComparison.Ordinal) ? 1 : 0, _web.FailureLines(url));
        Assert.Equal(0, _web.Manager.wrqManager.Count);
        Assert.Empty(_web.Game.FrameFailures);
        Assert.Empty(_web.Game.Errors);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("ftp://127.0.0.1/notice")]
    [InlineData("not a url")]
    public void A_request_that_reaches_no_server_fails_once(string url)
    {
        // A theory row must be a constant, so this marker is swapped for a URL whose port is found
        // at run time. The other two rows fail without a connection to an HTTP server.
        if (url == "refused")
        {
            url = "http://127.0.0.1:" + ClosedPort() + "/notice";
        }

        _web.Fetch("notice", url);

        Assert.Equal(["notice fail 0"], _web.PumpUntilGot(1));
        Assert.Equal(1, _web.FailureLines(url));
        Assert.Empty(_web.Game.FrameFailures);
    }

    private static async Task Respond(LoopbackExchange x, Answer answer)
    {
        switch (answer)
        {
            case Answer.Body:
                await x.RespondAsync(200, "OK", "今晚 22:00 维护 😀", "Content-Type: text/plain; charset=utf-8");
                break;
            case Answer.EmptyBody:
                await x.RespondAsync(200, "OK", "");
                break;
            case Answer.NotFound:
                await x.RespondAsync(404, "Not Found", "no such notice");
                break;
            case Answer.ServerError:
                await x.RespondAsync(500, "Internal Server Error", "it broke");
                break;
            // The guard answers the first request, and the one that follows the Location header
            // arrives as /moved and falls to the next case. Without the guard the redirect would
            // point to itself for ever.
            case Answer.Redirect when x.Path == "/notice":
                await x.RespondAsync(302, "Found", "", "Location: /moved");
                break;
            case Answer.Redirect:
                await x.RespondAsync(200, "OK", "moved here");
                break;
            case Answer.RedirectWithoutLocation:
                await x.RespondAsync(302, "Found", "");
                break;
            case Answer.ResetConnection:
                x.Reset();
                break;
            case Answer.TruncatedBody:
                // The head promises 100 bytes but 10 follow, so the body ends early and must not
                // be delivered as a success.
                await x.WriteHeadAsync(200, "OK", "Content-Length: 100");
                await x.WriteAsync(Encoding.ASCII.GetBytes("only ten b"));
                break;
            case Answer.StalledBody:
                await x.WriteHeadAsync(200, "OK", "Content-Length: 100");
                await x.WriteAsync(Encoding.ASCII.GetBytes("the start"));
                // Keeps the connection open after 9 of the 100 promised bytes, so the client sees
                // neither an end nor an error.
                await x.StallAsync();
                break;
        }
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. It is read while the listener is
    /// running, and once that stops, a connection to the port is refused.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
