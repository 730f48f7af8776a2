/*
 * Checks how a received response becomes a result: its status, the decoding of its body, redirects
 * and the size limit. Each test gives a LoopbackHttpServer a handler that builds the reply, sends
 * a GET to it, waits with WaitDone and reads the settled request. The server's request count shows
 * which hops were really made. The https test also needs a certificate for the server and a client
 * that accepts it.
 */
using System.Text;
using Vestra.Engine.Web;

namespace Vestra.Engine.Tests.Web;

public class HttpGetResponseTests
{
    /// <summary>
    /// An empty body is still a success, with 200 as with 204. For error statuses the body sent is
    /// not exposed: Text is empty and Error carries the number.
    /// </summary>
    public static TheoryData<int, string, string, HttpGetResult> Statuses => new()
    {
        { 200, "OK", "notice: servers restart at 04:00", HttpGetResult.Success },
        { 200, "OK", "", HttpGetResult.Success },
        { 204, "No Content", "", HttpGetResult.Success },
        { 404, "Not Found", "no such notice", HttpGetResult.HttpError },
        { 500, "Internal Server Error", "stack trace", HttpGetResult.HttpError },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public async Task A_response_settles_by_its_status(int status, string reason, string body, HttpGetResult expected)
    {
        await using var server = LoopbackHttpServer.Start(x => x.RespondAsync(status, reason, body));

        using var request = HttpGetRequest.Get(server.Url("/notice")).WaitDone();

        Assert.Equal(expected, request.Result);
        Assert.Equal(status, request.StatusCode);
        if (expected == HttpGetResult.Success)
        {
            Assert.Equal(body, request.Text);
            Assert.Null(request.Error);
        }
        else
        {
            Assert.Equal("", request.Text);
            Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), request.Error, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The rows cover a quoted charset name, an unknown charset and a missing header, the last two
    /// falling back to UTF-8. In the final row 0xFF is invalid UTF-8 and becomes U+FFFD instead of
    /// failing the request. GBK is not among .NET's default encodings, so its row needs the
    /// code-pages provider to be registered.
    /// </summary>
    public static TheoryData<string?, byte[], string> Bodies => new()
    {
        { "text/plain; charset=iso-8859-1", [0x63, 0x61, 0x66, 0xE9], "café" },
        { "text/plain; charset=GBK", [0xC4, 0xE3, 0xBA, 0xC3], "你好" },
        { "text/plain; charset=\"utf-8\"", Encoding.UTF8.GetBytes("你好"), "你好" },
        { "text/plain; charset=x-no-such-charset", Encoding.UTF8.GetBytes("你好"), "你好" },
        { "application/json", Encoding.UTF8.GetBytes("{\"n\":\"😀\"}"), "{\"n\":\"😀\"}" },
        { null, Encoding.UTF8.GetBytes("无类型"), "无类型" },
        // A byte-order mark outranks the header and is not part of the text.
        { "text/plain; charset=iso-8859-1", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("你好")], "你好" },
        { "text/plain", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("{}")], "{}" },
        { "text/plain", [0x61, 0xFF, 0x62], "a\uFFFDb" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task The_body_is_decoded_by_its_byte_order_mark_then_its_charset_then_as_UTF8(string? contentType, byte[] body, string expected)
    {
        // A null type sends no Content-Type header at all, which differs from sending an empty
        // one.
        string[] headers = contentType is null ? [] : ["Content-Type: " + contentType];
        await using var server = LoopbackHttpServer.Start(x => x.RespondAsync(200, "OK", body, headers));

        using var request = HttpGetRequest.Get(server.Url("/text")).WaitDone();

        Assert.Equal(HttpGetResult.Success, request.Result);
        Assert.Equal(expected, request.Text);
    }

    [Fact]
    public async Task A_redirect_between_http_URLs_is_followed()
    {
        await using var server = LoopbackHttpServer.Start(x => x.Path == "/old"
            ? x.RespondAsync(302, "Found", "", "Location: /new")
            : x.RespondAsync(200, "OK", "moved here"));

        using var request = HttpGetRequest.Get(server.Url("/old")).WaitDone();

        Assert.Equal(HttpGetResult.Success, request.Result);
        Assert.Equal("moved here", request.Text);
        // One request for /old and one for /new; the relative Location is resolved against the
        // server's address.
        Assert.Equal(2, server.RequestCount);
    }

    [Fact]
    public async Task Endless_redirects_stop_at_the_hop_limit_as_an_HTTP_error()
    {
        // The handler redirects whatever path is asked for, so only the client's hop limit ends
        // the chain, and the last 302 becomes the outcome.
        await using var server = LoopbackHttpServer.Start(x => x.RespondAsync(302, "Found", "", "Location: /again"));

        using var request = HttpGetRequest.Get(server.Url("/again")).WaitDone();

        Assert.Equal(HttpGetResult.HttpError, request.Result);
        Assert.Equal(302, request.StatusCode);
        Assert.Contains("redirect not followed", request.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false, HttpGetResult.Success)]
    [InlineData(true, HttpGetResult.HttpError)]
    public async Task A_redirect_from_https_is_followed_only_to_https(bool toPlainHttp, HttpGetResult expected)
    {
        using var certificate = LoopbackCertificate.Create();
        // The certificate is self-signed, so the request must go through this client, which pins
        // its hash; normal validation would reject it before any redirect was seen.
        using var client = LoopbackCertificate.ClientTrusting(certificate);
        // Started before the secure server, whose handler needs this address for the downgrade
        // case.
        await using var plain = LoopbackHttpServer.Start(x => x.RespondAsync(200, "OK", "over plain http"));
        await using var secure = LoopbackHttpServer.Start(
            x => x.Path == "/start"
                ? x.RespondAsync(302, "Found", "", "Location: " + (toPlainHttp ? plain.Url("/target") : x.Server.Url("/target")))
                : x.RespondAsync(200, "OK", "over https"),
            certificate);

        using var request = HttpGetRequest.Get(secure.Url("/start"), null, client).WaitDone();

        Assert.Equal(expected, request.Result);
        if (toPlainHttp)
        {
            Assert.Equal(302, request.StatusCode);
            // Zero requests proves that the plain target was never contacted, not merely that its
            // answer was dropped.
            Assert.Equal(0, plain.RequestCount);
        }
        else
        {
            Assert.Equal("over https", request.Text);
        }
    }

    /// <summary>
    /// The limit is inclusive: 1024 bytes pass and 1025 fail. Without a declared length the excess
    /// shows only while the body is being read, so both paths are tested at the boundary.
    /// </summary>
    [Theory]
    [InlineData(1024, true, HttpGetResult.Success)]
    [InlineData(1025, true, HttpGetResult.NetworkError)]
    [InlineData(1024, false, HttpGetResult.Success)]
    [InlineData(1025, false, HttpGetResult.NetworkError)]
    [InlineData(256 * 1024, false, HttpGetResult.NetworkError)]
    public async Task A_body_over_the_limit_fails_whether_declared_or_not(int size, bool declareLength, HttpGetResult expected)
    {
        var body = new byte[size];
        Array.Fill(body, (byte)'x');
        await using var server = LoopbackHttpServer.Start(async x =>
        {
            if (declareLength)
            {
                // This overload adds the Content-Length header itself.
                await x.RespondAsync(200, "OK", body);
            }
            else
            {
                // No length: the body ends when the connection closes.
                await x.WriteHeadAsync(200, "OK");
                await x.WriteAsync(body);
            }
        });

        using var request = HttpGetRequest.Get(server.Url("/big"), new HttpGetOptions { MaxBodyBytes = 1024 }).WaitDone();

        Assert.Equal(expected, request.Result);
        // The head arrived in full, so the status is 200 even when the body is refused.
        Assert.Equal(200, request.StatusCode);
        if (expected == HttpGetResult.Success)
        {
            // The body is all ASCII, one byte to a character, so the text length equals the byte
            // count.
            Assert.Equal(size, request.Text.Length);
        }
        else
        {
            Assert.Contains("exceeds the limit of 1024 bytes", request.Error, StringComparison.Ordinal);
            Assert.Equal("", request.Text);
        }
    }
}
