using System.Globalization;
using System.Text.RegularExpressions;

namespace Vestra.App.Tests;

/// <summary>A log file read frame by frame: every line is "[frame N] text".</summary>
internal sealed partial class FrameLog
{
    private readonly List<(long Frame, string Text)> _lines = [];

    public FrameLog(string path)
    {
        foreach (var line in File.ReadAllLines(path))
        {
            var m = LinePattern().Match(line);
            if (m.Success)
            {
                _lines.Add((long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value));
            }
            else if (_lines.Count > 0)
            {
                // A message of several lines (a traceback) goes on without the frame prefix.
                var (frame, text) = _lines[^1];
                _lines[^1] = (frame, text + "\n" + line);
            }
        }
    }

    public IReadOnlyList<(long Frame, string Text)> Lines => _lines;

    /// <summary>The frame of the first line starting with <paramref name="prefix"/>; fails the test when there is none.</summary>
    public long First(string prefix)
    {
        foreach (var (frame, text) in _lines)
        {
            if (text.StartsWith(prefix, StringComparison.Ordinal))
            {
                return frame;
            }
        }

        Assert.Fail($"No log line starts with '{prefix}'. The log:\n{string.Join('\n', _lines.Select(l => $"[{l.Frame}] {l.Text}"))}");
        return -1;
    }

    public long[] FramesOf(string prefix) => _lines.Where(l => l.Text.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.Frame).ToArray();

    public int Count(string prefix) => FramesOf(prefix).Length;

    [GeneratedRegex(@"^\[frame (\d+)\] (.*)$")]
    private static partial Regex LinePattern();
}
