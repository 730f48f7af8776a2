namespace Vestra.Lua.Profiling;

/// <summary>One Lua function as the profiler saw it, with its counts over the sliding window of frames.</summary>
public sealed class ProfiledFunction
{
    private readonly long[] _self;
    private readonly long[] _total;
    private readonly long[] _calls;
    private readonly Dictionary<int, HostOperationCount> _operations = [];

    internal ProfiledFunction(int id, string name, string file, int line, int window)
    {
        Id = id;
        Name = name;
        File = file;
        Line = line;
        _self = new long[window];
        _total = new long[window];
        _calls = new long[window];
    }

    public int Id { get; }

    /// <summary>What it was first called by ("update", "Panel:Open"), or "function" for an anonymous one.</summary>
    public string Name { get; }

    /// <summary>The chunk it was defined in, as Lua shortens it ("main.lua").</summary>
    public string File { get; }

    /// <summary>The line its definition starts on.</summary>
    public int Line { get; }

    public string Place => File + ":" + Line.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // The frame in progress; folded into the window when the frame ends.
    internal long FrameSelf;
    internal long FrameTotal;
    internal long FrameCalls;

    // Activations on some thread's stack, so that a recursive call's time is counted once in its total.
    internal int Active;

    /// <summary>Stopwatch ticks spent in the function itself over the window.</summary>
    public long SelfTicks { get; private set; }

    /// <summary>Stopwatch ticks spent in it and in what it called (each activation counted once under recursion).</summary>
    public long TotalTicks { get; private set; }

    public long Calls { get; private set; }

    /// <summary>The host operations it called over the window, most called first.</summary>
    public IReadOnlyList<(string Operation, long Count)> HostOperations(int most)
    {
        var list = new List<(string, long)>();
        foreach (var op in _operations.Values)
        {
            if (op.Sum > 0)
            {
                list.Add((op.Name, op.Sum));
            }
        }

        list.Sort(static (a, b) => b.Item2.CompareTo(a.Item2));
        return list.Count > most ? list.GetRange(0, most) : list;
    }

    internal void CountOperation(int id, Func<int, string> name)
    {
        if (!_operations.TryGetValue(id, out var op))
        {
            op = new HostOperationCount(name(id), _self.Length);
            _operations.Add(id, op);
        }

        op.Frame++;
    }

    internal void EndFrame(int slot)
    {
        SelfTicks += FrameSelf - _self[slot];
        TotalTicks += FrameTotal - _total[slot];
        Calls += FrameCalls - _calls[slot];
        _self[slot] = FrameSelf;
        _total[slot] = FrameTotal;
        _calls[slot] = FrameCalls;
        FrameSelf = FrameTotal = FrameCalls = 0;
        foreach (var op in _operations.Values)
        {
            op.EndFrame(slot);
        }
    }

    private sealed class HostOperationCount(string name, int window)
    {
        private readonly long[] _counts = new long[window];

        public string Name { get; } = name;

        public long Frame;

        public long Sum { get; private set; }

        public void EndFrame(int slot)
        {
            Sum += Frame - _counts[slot];
            _counts[slot] = Frame;
            Frame = 0;
        }
    }
}
