using System.Globalization;
using System.Text;

namespace Vestra.Engine.Text;

/// <summary>
/// Reads the output of <c>fc-list PATTERN file index family</c>: one face a line, as
/// <c>/path/font.ttc: Family,Alias:index=1</c> (or <c>/path/font.ttc: :index=1</c> without the family).
/// </summary>
/// <remarks>
/// fontconfig prints the path raw but escapes <c>\ - : ,</c> inside the values with a backslash, so
/// the last unescaped ": " ends the path even when the path itself holds one.
/// </remarks>
internal static class FontconfigList
{
    public static List<FontFace> Parse(string output)
    {
        var faces = new List<FontFace>();
        foreach (var rawLine in output.Split('\n'))
        {
            var line = rawLine.TrimEnd('\r');
            if (TryParseLine(line, out var face))
            {
                faces.Add(face);
            }
        }

        return faces;
    }

    private static bool TryParseLine(string line, out FontFace face)
    {
        face = null!;
        var split = LastUnescapedColonSpace(line);
        string path;
        string pattern;
        if (split >= 0)
        {
            path = line[..split];
            pattern = line[(split + 2)..];
        }
        else if (line.EndsWith(':'))
        {
            path = line[..^1];
            pattern = "";
        }
        else
        {
            return false;
        }

        // fontconfig prints absolute paths; anything else is a stray message, not a face.
        path = path.Trim();
        if (!System.IO.Path.IsPathRooted(path))
        {
            return false;
        }

        var faceIndex = 0;
        IReadOnlyList<string> families = [];
        var elements = SplitUnescaped(pattern, ':');
        for (var i = 0; i < elements.Count; i++)
        {
            var element = elements[i];
            if (element.StartsWith("index=", StringComparison.Ordinal))
            {
                if (!int.TryParse(element.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out faceIndex))
                {
                    return false;
                }
            }
            else if (i == 0 && element.Length > 0 && !element.Contains('='))
            {
                // The family list comes first and is the only element printed without a name.
                families = SplitUnescaped(element, ',').Select(Unescape).Where(f => f.Length > 0).ToArray();
            }
        }

        face = new FontFace(path, faceIndex, families);
        return true;
    }

    private static int LastUnescapedColonSpace(string line)
    {
        var found = -1;
        for (var i = 0; i < line.Length - 1; i++)
        {
            if (line[i] == '\\')
            {
                i++;
                continue;
            }

            if (line[i] == ':' && line[i + 1] == ' ')
            {
                found = i;
            }
        }

        return found;
    }

    // Splits at separators not preceded by a backslash; escapes stay in the parts for Unescape.
    private static List<string> SplitUnescaped(string text, char separator)
    {
        var parts = new List<string>();
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '\\')
            {
                i++;
            }
            else if (text[i] == separator)
            {
                parts.Add(text[start..i]);
                start = i + 1;
            }
        }

        parts.Add(text[start..]);
        return parts;
    }

    private static string Unescape(string value)
    {
        if (!value.Contains('\\'))
        {
            return value.Trim();
        }

        var builder = new StringBuilder(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                i++;
            }

            builder.Append(value[i]);
        }

        return builder.ToString().Trim();
    }
}
