namespace Vestra.Debugging;

/// <summary>
/// Where a breakpoint asked for on a line without code (blank, a comment, inside a long comment) goes:
/// the next line with code, read from the file's text.
/// </summary>
public static class CodeLines
{
    /// <summary>The first line at or after <paramref name="line"/> (1-based) with code; null when none follows.</summary>
    public static int? NextWithCode(IReadOnlyList<string> lines, int line)
    {
        ArgumentNullException.ThrowIfNull(lines);
        bool inLongComment = false;
        string longCommentEnd = string.Empty;
        for (int i = 0; i < lines.Count; i++)
        {
            string text = lines[i];
            bool hasCode = false;
            int at = 0;
            while (at < text.Length)
            {
                if (inLongComment)
                {
                    int end = text.IndexOf(longCommentEnd, at, StringComparison.Ordinal);
                    if (end < 0)
                    {
                        break;
                    }

                    inLongComment = false;
                    at = end + longCommentEnd.Length;
                    continue;
                }

                if (char.IsWhiteSpace(text[at]))
                {
                    at++;
                    continue;
                }

                if (string.CompareOrdinal(text, at, "--", 0, 2) == 0)
                {
                    int level = LongBracketLevel(text, at + 2);
                    if (level < 0)
                    {
                        break;
                    }

                    inLongComment = true;
                    longCommentEnd = "]" + new string('=', level) + "]";
                    at += 4 + level;
                    continue;
                }

                hasCode = true;
                break;
            }

            if (hasCode && i + 1 >= line)
            {
                return i + 1;
            }
        }

        return null;
    }

    // "[[" or "[==[" at the position: its level; -1 when there is none.
    private static int LongBracketLevel(string text, int at)
    {
        if (at >= text.Length || text[at] != '[')
        {
            return -1;
        }

        int level = 0;
        int i = at + 1;
        while (i < text.Length && text[i] == '=')
        {
            level++;
            i++;
        }

        return i < text.Length && text[i] == '[' ? level : -1;
    }
}
