/*
 * Checks the text helpers that make outside input fit for a log line, first directly and then
 * through a refused web request that carries a huge URL.
 */
using Vestra.Engine.Logging;
using Vestra.Engine.Web;

namespace Vestra.Engine.Tests.Logging;

/// <summary>Outside input as it goes into log lines: short, on one line, and its length told.</summary>
public sealed class LogTextTests
{
    /// <summary>
    /// Both helpers cut and escape control characters; Quote also escapes quotes and backslashes.
    /// In the emoji row a cut after three UTF-16 units would split the surrogate pair, so only "ab"
    /// stays, while the length told is the full 6.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1/notice", 200, "http://127.0.0.1/notice", "\"http://127.0.0.1/notice\"")]
    [InlineData("abcdefgh", 3, "abc…[8 chars]", "\"abc…[8 chars]\"")]
    [InlineData("one\nforged line\r\t\u0007", 200, "one\\nforged line\\r\\t\\u0007", "\"one\\nforged line\\r\\t\\u0007\"")]
    [InlineData("say \"hi\" \\ there", 200, "say \"hi\" \\ there", "\"say \\\"hi\\\" \\\\ there\"")]
    [InlineData("ab😀cd", 3, "ab…[6 chars]", "\"ab…[6 chars]\"")]
    [InlineData(null, 200, "(none)", "(none)")]
    public void Outside_input_is_shortened_escaped_and_quoted(string? text, int max, string shortened, string quoted)
    {
        Assert.Equal(shortened, LogText.Shorten(text, max));
        Assert.Equal(quoted, LogText.Quote(text, max));
    }

    [Fact]
    public void A_megabyte_url_that_is_refused_gives_a_short_error()
    {
        // 16 characters plus 1,048,576, so the error must contain "[1048592 chars]". The scheme is
        // refused at once, hence IsDone without waiting.
        var url = "ftp://127.0.0.1/" + new string('a', 1 << 20);

        var request = HttpGetRequest.Get(url);

        Assert.True(request.IsDone);
        Assert.InRange(request.Error!.Length, 1, 400);
        Assert.Contains("[" + url.Length + " chars]", request.Error, StringComparison.Ordinal);
    }
}
