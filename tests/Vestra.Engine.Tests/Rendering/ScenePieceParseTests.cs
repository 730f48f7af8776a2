/*
 * Feeds malformed scene pieces to the parser and checks that each is refused with a message naming
 * the cause. The cases cover broken UTF-8, values of the wrong kind, an unpaired surrogate escape
 * and deep nesting.
 */
using System.Text;
using Vestra.Engine.Rendering;

namespace Vestra.Engine.Tests.Rendering;

public class ScenePieceParseTests
{
    /// <summary>Hostile pieces (¤ stands for a byte that starts no UTF-8 character): each is a FormatException saying why, never another exception.</summary>
    [Theory]
    [InlineData("""{ "name": "p¤", "objects": [ { "name": "a" } ] }""", "not UTF-8 text at byte 12 (line 1)")]
    [InlineData("""{ "name": "p", "objects": [ { "name": "a", "n¤": 1 } ] }""", "not UTF-8 text at byte 45 (line 1)")]
    [InlineData("""{ "name": "p", "lightmapSize": "big", "objects": [ { "name": "a" } ] }""", "\"lightmapSize\" is a power of two from 16 to 2048, got \"big\"")]
    [InlineData("""{ "name": "p", "lightmapSize": 1e10, "objects": [ { "name": "a" } ] }""", "got 1e10")]
    [InlineData("""{ "name": "p", "lightmapSize": null, "objects": [ { "name": "a" } ] }""", "got null")]
    [InlineData("""{ "name": "\ud800", "objects": [ { "name": "a" } ] }""", "holds a string that is not text")]
    [InlineData("""{ "name": "p", "objects": [ [ { "name": "a" } ] ] }""", "is not an object")]
    [InlineData("""{ "name": "p", "objects": [ { "name": "a", "size": [1, 1] } ] }""", "\"size\" is an array of three finite numbers")]
    [InlineData("""[[[[[[[[[[1]]]]]]]]]]""", "not valid JSON")]
    public void A_hostile_piece_is_refused_with_a_format_exception_that_says_why(string json, string reason)
    {
        // UTF-8 writes ¤ as C2 A4. Dropping C2 and turning A4 into FF leaves one invalid byte, so
        // offsets count it once: in the first case p is byte 11 and the bad byte is 12.
        byte[] bytes = [.. Encoding.UTF8.GetBytes(json).SelectMany(b => b == 0xA4 ? new byte[] { 0xFF } : b == 0xC2 ? [] : [b])];

        // Assert.Throws wants exactly FormatException, so a JSON reader's own exception escaping
        // would fail the test.
        var error = Assert.Throws<FormatException>(() => ScenePieceDescription.Parse(bytes));

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }
}
