/*
 * Each test has a script send one GET and compares the line its callback wrote into the script's
 * "got" list with the expected text. In the theory, a loopback server hands the exchange to
 * Respond, which acts out one Answer, while the test pumps frames until the callback has run and
 * then checks the reason, the failure log and the tracker. The other test uses URLs for which no
 * server ever answers, so there the failure must come from the client side. Both rely on
 * WebScript, which installs the Lua helpers and sets the request deadline.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vestra.Engine.Tests.Web;

namespace Vestra.Host.Tests.Web;

/// <summary>What reaches the script for each way a GET can end: one callback, once, and nothing thrown into the frame.</summary>
public sealed class WebRequestDeliveryTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each case, so each starts with an empty "got" and no tracked
    /// request.
    /// </summary>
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
    [InlineData(Answer.Body, "notice ok 1 [今晚 22:00 维护 😀]", null)]
    [InlineData(Answer.EmptyBody, "notice ok 1 []", null)]
    [InlineData(Answer.Redirect, "notice ok 1 [moved here]", null)]
    [InlineData(Answer.NotFound, "notice fail 2 404", "HTTP 404 Not Found")]
    [InlineData(Answer.ServerError, "notice fail 2 500", "HTTP 500 Internal Server Error")]
    // Not the resource either: a success with an empty body would be a lie.
    [InlineData(Answer.RedirectWithoutLocation, "notice fail 2 302", "HTTP 302 Found: redirect not followed")]
    [InlineData(Answer.ResetConnection, "notice fail 2 0", "")]
    // A status of 200 whose body broke off is no status to show: 0.
    [InlineData(Answer.TruncatedBody, "notice fail 2 0", "")]
    // Headers in time, then a body that never ends: only the whole-request deadline stops it.
    [InlineData(Answer.StalledBody, "notice fail 2 0", "Request timed out after 5000 ms")]
    public async Task Each_answer_calls_one_callback_once_and_a_failure_gets_the_status_and_a_short_reason(Answer answer, string expected, string? reason)
    {
        // Started before the fetch, because the URL needs the port that the server is listening
        // on.
        await using var server = LoopbackHttpServer.Start(x => Respond(x, answer));
        var url = server.Url("/notice");

        _web.Fetch("notice", url);

        // PumpUntilGot runs ten more frames after the first callback, so a second one would
        // lengthen the array and fail this comparison.
        Assert.Equal([expected], _web.PumpUntilGot(1));
        // The expected text decides the count: a line with " fail " must leave one log line for
        // this URL, and a success none.
        Assert.Equal(expected.Contains(" fail ", StringComparison.Ordinal) ? 1 : 0, _web.FailureLines(url));
        if (reason is not null)
        {
            var why = _web.Why("notice");
            Assert.NotNull(why);
            Assert.StartsWith(reason, why, StringComparison.Ordinal);
            Assert.InRange(why.Length, 1, 300);
            // Single fails on two matching lines as well as on none, and the line must carry the
            // same reason that the script was given.
            Assert.Contains(why, _web.Game.Scene.Logged.Messages.Single(m => m.StartsWith("WebRequest failed: " + url + " ", StringComparison.Ordinal)), StringComparison.Ordinal);
        }

        // A delivered request must leave the tracker, whether it succeeded or failed, or its URL
        // would stay taken.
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
        // Attribute arguments must be constants, but the closed port is known only at run time, so
        // this word is swapped for a real URL here.
        if (url == "refused")
        {
            url = "http://127.0.0.1:" + ClosedPort() + "/notice";
        }

        _web.Fetch("notice", url);

        Assert.Equal(["notice fail 2 0"], _web.PumpUntilGot(1));
        Assert.False(string.IsNullOrEmpty(_web.Why("notice")));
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
            // The 302 goes to /notice only. The client's follow-up request for /moved fails the
            // guard and falls to the next case, which answers 200.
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
                // The head promises 100 bytes but 10 are written before the handler ends, leaving
                // the body 90 short.
                await x.WriteHeadAsync(200, "OK", "Content-Length: 100");
                await x.WriteAsync(Encoding.ASCII.GetBytes("only ten b"));
                break;
            case Answer.StalledBody:
                await x.WriteHeadAsync(200, "OK", "Content-Length: 100");
                await x.WriteAsync(Encoding.ASCII.GetBytes("the start"));
                // Keeps the exchange open after 9 of the 100 bytes, where the truncated case
                // returns at once.
                await x.StallAsync();
                break;
        }
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. It is read while the listener is up, and once
        // that stops nothing accepts there, so a connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
