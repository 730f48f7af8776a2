namespace Vestra.Lua.Profiling;

/// <summary>
/// Turns call and return events into time per function (self and total), calls and host operations per
/// frame over a sliding window of frames, and a call tree over the whole run. Each Lua thread keeps its
/// own stack, and only the thread that ran last is charged for the time up to the next event, so a
/// suspended coroutine's frames cost nothing while it waits. Events carry the thread's call depth, which
/// mends the stack when frames left without a return (an error unwound them, a tail call replaced them).
/// Main thread only: the binding refuses others.
/// </summary>
public sealed class ProfileAggregator
{
    /// <summary>Frames a thread's stack is kept without an event before it is taken for a dead coroutine's.</summary>
    private const int ForgetThreadAfterFrames = 600;

    private readonly List<ProfiledFunction> _functions = [];
    private readonly Dictionary<nint, ThreadStack> _threads = [];
    private readonly List<nint> _dropped = [];
    private readonly long[] _frameLuaTicks;
    private readonly long[] _frameLuaBytes;
    private readonly long[] _frameManagedBytes;
    private ThreadStack? _current;
    private long _last;
    private long _frames;

    public ProfileAggregator(int windowFrames = 120)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(windowFrames, 1);
        WindowFrames = windowFrames;
        _frameLuaTicks = new long[windowFrames];
        _frameLuaBytes = new long[windowFrames];
        _frameManagedBytes = new long[windowFrames];
    }

    public int WindowFrames { get; }

    /// <summary>Frames ended so far.</summary>
    public long Frames => _frames;

    /// <summary>Frames the window holds now (fewer than <see cref="WindowFrames"/> at the start).</summary>
    public int FramesInWindow => (int)Math.Min(_frames, WindowFrames);

    public IReadOnlyList<ProfiledFunction> Functions => _functions;

    /// <summary>The call tree of the whole run: its root stands for the host.</summary>
    public ProfileCallNode Root { get; } = new(null, -1);

    /// <summary>Ticks spent in Lua functions over the window.</summary>
    public long LuaTicks { get; private set; }

    /// <summary>Lua heap growth over the window (frames in which a collection shrank it count 0).</summary>
    public long LuaGarbageBytes { get; private set; }

    /// <summary>Managed bytes the main thread allocated over the window.</summary>
    public long ManagedBytes { get; private set; }

    /// <summary>Whole-run ticks in Lua functions: the call tree's sum.</summary>
    public long RunTicks { get; private set; }

    public ProfiledFunction Define(string name, string file, int line)
    {
        var function = new ProfiledFunction(_functions.Count, name, file, line, WindowFrames);
        _functions.Add(function);
        return function;
    }

    /// <summary>
    /// A function was entered on <paramref name="thread"/>, which now has <paramref name="depth"/> active
    /// calls. <paramref name="function"/> -1 is a host or library function: its time is its caller's.
    /// </summary>
    public void Enter(nint thread, int depth, int function, long now)
    {
        Charge(now);
        var stack = StackOf(thread);
        Unwind(stack, depth - 1);
        ref var caller = ref stack.Top;
        bool hasCaller = stack.Count > 0;
        var frame = new Frame { Function = -1, Node = hasCaller ? caller.Node : Root };
        if (function >= 0)
        {
            var f = _functions[function];
            frame.Function = function;
            frame.Counts = true;
            frame.Outermost = f.Active == 0 || !stack.Holds(function);
            frame.Node = frame.Node.Child(function);
            f.Active++;
            f.FrameCalls++;
        }
        else if (hasCaller)
        {
            frame.Function = caller.Function;
        }

        stack.Push(frame);
    }

    /// <summary>A function returns on <paramref name="thread"/>, which has <paramref name="depth"/> active calls, the returning one included.</summary>
    public void Leave(nint thread, int depth, long now)
    {
        Charge(now);
        var stack = StackOf(thread);
        Unwind(stack, depth);
        if (stack.Count > 0)
        {
            Close(stack);
        }
    }

    /// <summary>The running thread stops running Lua until its next event (it yielded, or an error is unwinding it).</summary>
    public void Suspend(long now)
    {
        Charge(now);
        _current = null;
    }

    /// <summary>Time up to <paramref name="now"/> is nobody's: the profiler's own work in an event is left out.</summary>
    public void Rebase(long now) => _last = now;

    /// <summary>A host operation was called from the running function of <paramref name="thread"/>.</summary>
    public void CountHostOperation(nint thread, int operation, Func<int, string> name)
    {
        if (_threads.TryGetValue(thread, out var stack) && stack.Count > 0 && stack.Top.Function >= 0)
        {
            _functions[stack.Top.Function].CountOperation(operation, name);
        }
    }

    /// <summary>Ends a frame: its counts go into the window (the oldest frame leaves it).</summary>
    public void EndFrame(long now, long luaGarbageBytes, long managedBytes)
    {
        Charge(now);
        _current = null;
        long luaTicks = 0;
        foreach (var (thread, stack) in _threads)
        {
            stack.Flush(_functions);
            if (_frames - stack.LastFrame > ForgetThreadAfterFrames)
            {
                _dropped.Add(thread);
            }
        }

        foreach (var thread in _dropped)
        {
            _threads[thread].Abandon(_functions);
            _threads.Remove(thread);
        }

        _dropped.Clear();
        int slot = (int)(_frames % WindowFrames);
        foreach (var f in _functions)
        {
            luaTicks += f.FrameSelf;
            f.EndFrame(slot);
        }

        RunTicks += luaTicks;
        LuaTicks += luaTicks - _frameLuaTicks[slot];
        _frameLuaTicks[slot] = luaTicks;
        luaGarbageBytes = Math.Max(0, luaGarbageBytes);
        LuaGarbageBytes += luaGarbageBytes - _frameLuaBytes[slot];
        _frameLuaBytes[slot] = luaGarbageBytes;
        ManagedBytes += managedBytes - _frameManagedBytes[slot];
        _frameManagedBytes[slot] = managedBytes;
        _frames++;
    }

    private void Charge(long now)
    {
        if (_current is { Count: > 0 } stack)
        {
            long spent = now - _last;
            ref var top = ref stack.Top;
            top.Inclusive += spent;
            if (top.Function >= 0)
            {
                _functions[top.Function].FrameSelf += spent;
                top.Node.SelfTicks += spent;
            }
        }

        _last = now;
    }

    private ThreadStack StackOf(nint thread)
    {
        if (!_threads.TryGetValue(thread, out var stack))
        {
            stack = new ThreadStack();
            _threads.Add(thread, stack);
        }

        stack.LastFrame = _frames;
        _current = stack;
        return stack;
    }

    private void Unwind(ThreadStack stack, int depth)
    {
        while (stack.Count > Math.Max(0, depth))
        {
            Close(stack);
        }
    }

    private void Close(ThreadStack stack)
    {
        var frame = stack.Pop();
        if (frame.Counts)
        {
            var f = _functions[frame.Function];
            f.Active--;
            if (frame.Outermost)
            {
                f.FrameTotal += frame.Inclusive;
            }
        }

        if (stack.Count > 0)
        {
            stack.Top.Inclusive += frame.Inclusive;
        }
    }

    private struct Frame
    {
        public int Function;
        public bool Counts;
        public bool Outermost;
        public ProfileCallNode Node;

        // Time on this frame and its callees since it began or since the last frame's end.
        public long Inclusive;
    }

    private sealed class ThreadStack
    {
        private Frame[] _frames = new Frame[32];

        public int Count { get; private set; }

        public long LastFrame { get; set; }

        public ref Frame Top => ref _frames[Math.Max(0, Count - 1)];

        public void Push(in Frame frame)
        {
            if (Count == _frames.Length)
            {
                Array.Resize(ref _frames, Count * 2);
            }

            _frames[Count++] = frame;
        }

        public Frame Pop()
        {
            var frame = _frames[--Count];
            _frames[Count] = default;
            return frame;
        }

        public bool Holds(int function)
        {
            for (int i = 0; i < Count; i++)
            {
                if (_frames[i].Counts && _frames[i].Function == function)
                {
                    return true;
                }
            }

            return false;
        }

        // A frame still running at the end of a frame has its time so far counted in that frame's totals.
        public void Flush(List<ProfiledFunction> functions)
        {
            long below = 0;
            for (int i = Count - 1; i >= 0; i--)
            {
                ref var frame = ref _frames[i];
                below += frame.Inclusive;
                frame.Inclusive = 0;
                if (frame.Counts && frame.Outermost)
                {
                    functions[frame.Function].FrameTotal += below;
                }
            }
        }

        public void Abandon(List<ProfiledFunction> functions)
        {
            while (Count > 0)
            {
                var frame = Pop();
                if (frame.Counts)
                {
                    functions[frame.Function].Active--;
                }
            }
        }
    }
}
