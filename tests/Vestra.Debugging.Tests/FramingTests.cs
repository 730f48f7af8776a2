/*
 * Checks DapFraming over in-memory streams: written messages read back in order, a stream that
 * ends between messages gives null, and broken frames throw.
 */
using System.Text;
using System.Text.Json.Nodes;
using Vestra.Debugging.Protocol;

namespace Vestra.Debugging.Tests;

public sealed class FramingTests
{
    [Fact]
    public void A_written_message_reads_back_and_the_end_of_the_stream_reads_as_null()
    {
        using var stream = new MemoryStream();
        DapFraming.Write(stream, new JsonObject { ["seq"] = 1, ["text"] = "é\r\n" });
        DapFraming.Write(stream, new JsonObject { ["seq"] = 2 });
        stream.Position = 0;

        Assert.Equal("é\r\n", DapFraming.Read(stream)!["text"]!.GetValue<string>());
        // Reading the second message proves the first Read consumed exactly its own frame; a wrong
        // byte count would leave the stream mid-message.
        Assert.Equal(2, DapFraming.Read(stream)!["seq"]!.GetValue<int>());
        Assert.Null(DapFraming.Read(stream));
    }

    /// <summary>
    /// The bodies fail too: [1] fits its length of 3 but is no object, and {} supplies 2 of 10
    /// promised bytes.
    /// </summary>
    [Theory]
    [InlineData("\r\n{}")]
    [InlineData("Content-Length: ten\r\n\r\n{}")]
    [InlineData("Content-Length: -2\r\n\r\n{}")]
    [InlineData("Content-Length: 99999999999\r\n\r\n{}")]
    [InlineData("Content-Length: 3\r\n\r\n[1]")]
    [InlineData("Content-Length: 5\r\n\r\n{oops")]
    [InlineData("Content-Length: 10\r\n\r\n{}")]
    [InlineData("Content-Le")]
    public void A_malformed_frame_is_refused_as_bad_data(string frame)
    {
        using var stream = new MemoryStream(Encoding.UTF8.GetBytes(frame));

        var ex = Record.Exception(() => DapFraming.Read(stream));

        Assert.True(ex is InvalidDataException or EndOfStreamException, ex?.ToString() ?? "no exception");
    }

    [Fact]
    public void A_header_line_without_end_is_cut_off_instead_of_held()
    {
        using var stream = new MemoryStream(Encoding.ASCII.GetBytes(new string('x', 100_000)));

        // EndOfStreamException would fail here, so the reader must give up before consuming all
        // 100,000 bytes.
        Assert.Throws<InvalidDataException>(() => DapFraming.Read(stream));
    }
}
