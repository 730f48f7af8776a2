using System.Globalization;
using System.Text;

namespace Vestra.Engine.Logging;

/// <summary>
/// Outside input (a URL, a name from a script or a file, a server's words) as it goes into a log line:
/// shortened, so a megabyte of it costs one short line, and with control characters escaped, so it can
/// neither break the line nor forge another one.
/// </summary>
public static class LogText
{
    /// <summary>How many characters of outside input a log line keeps by default.</summary>
    public const int DefaultMaxLength = 200;

    /// <summary>
    /// <paramref name="text"/> as it stands when it is short and plain; otherwise its first
    /// <paramref name="maxLength"/> characters, escaped, then "…[N chars]" with its whole length.
    /// </summary>
    public static string Shorten(string? text, int maxLength = DefaultMaxLength) => Shorten(text, maxLength, quoted: false);

    /// <summary><see cref="Shorten(string?, int)"/> in double quotes (quotes and backslashes inside escaped), for input quoted inside a sentence.</summary>
    public static string Quote(string? text, int maxLength = DefaultMaxLength) =>
        text is null ? "(none)" : "\"" + Shorten(text, maxLength, quoted: true) + "\"";

    private static string Shorten(string? text, int maxLength, bool quoted)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxLength);
        if (text is null)
        {
            return "(none)";
        }

        int keep = Math.Min(text.Length, maxLength);

        // Never cut a character made of two UTF-16 units in half.
        if (keep < text.Length && keep > 0 && char.IsHighSurrogate(text[keep - 1]))
        {
            keep--;
        }

        var head = text.AsSpan(0, keep);
        if (keep == text.Length && !NeedsEscape(head, quoted))
        {
            return text;
        }

        var builder = new StringBuilder(keep + 24);
        foreach (char c in head)
        {
            switch (c)
            {
                case '\n':
                    builder.Append("\\n");
                    break;
                case '\r':
                    builder.Append("\\r");
                    break;
                case '\t':
                    builder.Append("\\t");
                    break;
                case '"' when quoted:
                    builder.Append("\\\"");
                    break;
                case '\\' when quoted:
                    builder.Append("\\\\");
                    break;
                default:
                    if (char.IsControl(c))
                    {
                        builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        builder.Append(c);
                    }

                    break;
            }
        }

        if (keep < text.Length)
        {
            builder.Append("…[").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" chars]");
        }

        return builder.ToString();
    }

    private static bool NeedsEscape(ReadOnlySpan<char> text, bool quoted)
    {
        foreach (char c in text)
        {
            if (char.IsControl(c) || (quoted && (c == '"' || c == '\\')))
            {
                return true;
            }
        }

        return false;
    }
}
