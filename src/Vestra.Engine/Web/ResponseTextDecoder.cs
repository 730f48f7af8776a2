using System.Text;

namespace Vestra.Engine.Web;

/// <summary>
/// Turns a response body into text: a byte-order mark wins, then the declared charset, then UTF-8.
/// Malformed bytes become U+FFFD; an unknown charset falls back to UTF-8 rather than failing.
/// </summary>
internal static class ResponseTextDecoder
{
    static ResponseTextDecoder()
    {
        // Legacy servers still declare GBK, Shift_JIS or windows-1252; these live in the code-page provider.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    }

    public static string Decode(ReadOnlySpan<byte> body, string? charset)
    {
        if (body.IsEmpty)
        {
            return string.Empty;
        }

        var (bomEncoding, bomLength) = DetectByteOrderMark(body);
        var encoding = bomEncoding ?? FromCharset(charset);
        return encoding.GetString(body[bomLength..]);
    }

    internal static Encoding FromCharset(string? charset)
    {
        if (string.IsNullOrWhiteSpace(charset))
        {
            return Encoding.UTF8;
        }

        var name = charset.Trim();
        if (name.Length >= 2 && name[0] == '"' && name[^1] == '"')
        {
            name = name[1..^1];
        }

        try
        {
            return Encoding.GetEncoding(name);
        }
        catch (ArgumentException)
        {
            return Encoding.UTF8;
        }
        catch (NotSupportedException)
        {
            return Encoding.UTF8;
        }
    }

    private static (Encoding? Encoding, int Length) DetectByteOrderMark(ReadOnlySpan<byte> body)
    {
        if (body.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            return (Encoding.UTF8, 3);
        }

        if (body.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
        {
            return (Encoding.BigEndianUnicode, 2);
        }

        if (body.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]))
        {
            return (Encoding.Unicode, 2);
        }

        return (null, 0);
    }
}
