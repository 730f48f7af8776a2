using System.Globalization;
using System.Text;

namespace Vestra.App;

/// <summary>
/// What --report-allocations counts: the bytes the main thread allocates from one frame on, and the
/// first few frames that allocated anything, so a failing count says where to look.
/// </summary>
internal sealed class SteadyAllocationReport
{
    private const int FramesNamed = 8;

    private readonly long[] _frames = new long[FramesNamed];
    private readonly long[] _bytes = new long[FramesNamed];
    private readonly long _from;
    private int _named;
    private long _start;
    private long _frameStart;

    /// <summary>Counts from frame <paramref name="from"/> (1 is the first) on.</summary>
    public SteadyAllocationReport(long from)
    {
        _from = from;
    }

    public void BeforeFrame(long frame)
    {
        if (frame < _from)
        {
            return;
        }

        _frameStart = GC.GetAllocatedBytesForCurrentThread();
        if (frame == _from)
        {
            _start = _frameStart;
        }
    }

    public void AfterFrame(long frame)
    {
        if (frame < _from)
        {
            return;
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread() - _frameStart;
        if (bytes != 0 && _named < FramesNamed)
        {
            _frames[_named] = frame;
            _bytes[_named] = bytes;
            _named++;
        }
    }

    /// <summary>The line logged at the end; null when the run ended before the counted frames.</summary>
    public string? Line(long lastFrame)
    {
        if (lastFrame < _from)
        {
            return null;
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - _start;
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"Frames {_from} to {lastFrame} allocated {allocated} B on the main thread");
        for (int i = 0; i < _named; i++)
        {
            line.Append(i == 0 ? " (frame " : ", frame ").Append(CultureInfo.InvariantCulture, $"{_frames[i]}: {_bytes[i]} B");
        }

        return _named > 0 ? line.Append(')').ToString() : line.ToString();
    }
}
