using System.Text;

namespace Vestra.Host.Diagnostics;

/// <summary>
/// Makes a Lua error fit the screen: lines cut to a length one text mesh can lay out, and the
/// traceback's frames of the 2D engine's own prelude left out unless asked for. The log keeps the whole.
/// </summary>
public static class ScreenErrorText
{
    /// <summary>The longest line shown; a screen shows far fewer characters than a text mesh holds.</summary>
    public const int MaxLineLength = 400;

    /// <summary>The most characters the full screen's body shows in all.</summary>
    public const int MaxBodyLength = 6000;

    // The chunk name the stand-in 2D engine gives its prelude; a real engine's frames are named otherwise
    // and simply stay.
    private const string PreludeChunk = "Nox2D.lua:";

    /// <summary><paramref name="line"/>, cut at <see cref="MaxLineLength"/> with a note of how much was left out.</summary>
    public static string Line(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        return line.Length <= MaxLineLength
            ? line
            : string.Concat(line.AsSpan(0, MaxLineLength), "… (", (line.Length - MaxLineLength).ToString(System.Globalization.CultureInfo.InvariantCulture), " more characters in the log)");
    }

    /// <summary>Whether a traceback line is a frame of the 2D engine's prelude or a C frame with no name.</summary>
    public static bool IsEngineFrame(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var frame = line.AsSpan().TrimStart();
        return frame.StartsWith(PreludeChunk, StringComparison.Ordinal) || frame.SequenceEqual("[C]: in ?");
    }

    /// <summary>
    /// The lines of <paramref name="message"/> to show, at most <paramref name="maxLines"/>, each cut to
    /// <see cref="MaxLineLength"/>; after "stack traceback:" the engine's frames go unless <paramref name="verbose"/>.
    /// </summary>
    public static List<string> Lines(string message, int maxLines, bool verbose)
    {
        ArgumentNullException.ThrowIfNull(message);
        var lines = new List<string>();
        bool inTraceback = false;
        int length = 0;
        int hidden = 0;
        foreach (var raw in message.Split('\n'))
        {
            if (inTraceback && !verbose && IsEngineFrame(raw))
            {
                hidden++;
                continue;
            }

            inTraceback |= raw.StartsWith("stack traceback:", StringComparison.Ordinal);
            var line = Line(raw.Replace("\t", "    ", StringComparison.Ordinal));
            if (lines.Count >= maxLines || length + line.Length > MaxBodyLength)
            {
                lines.Add("…");
                return lines;
            }

            length += line.Length;
            lines.Add(line);
        }

        if (hidden > 0)
        {
            lines.Add(hidden == 1
                ? "(1 frame of the engine's own left out; --verbose shows it)"
                : "(" + hidden.ToString(System.Globalization.CultureInfo.InvariantCulture) + " frames of the engine's own left out; --verbose shows them)");
        }

        return lines;
    }

    /// <summary>Joins <see cref="Lines"/> with newlines, each line ended.</summary>
    public static string Body(string message, int maxLines, bool verbose)
    {
        var body = new StringBuilder();
        foreach (var line in Lines(message, maxLines, verbose))
        {
            body.Append(line).Append('\n');
        }

        return body.ToString();
    }
}
