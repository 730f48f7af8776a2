/*
 * Drives the aggregator directly with made-up enter, leave, suspend and end-of-frame events, so
 * every tick can be checked by hand. An event carries a thread, a stack depth counted from 1, and
 * a time; an enter also names the function. Ticks between two events go to the function running at
 * that moment, and the totals are read once the frame has ended. The constructor defines three
 * functions, whose ids the tests use in events and lookups.
 */
using Vestra.Lua.Profiling;

namespace Vestra.Lua.Tests.Profiling;

/// <summary>The aggregation on a clock of our own: times are plain numbers of ticks.</summary>
public sealed class ProfileAggregatorTests
{
    /// <summary>
    /// The thread values only need to differ from each other, so that the two stacks are kept
    /// apart.
    /// </summary>
    private const nint Main = 1;
    private const nint Coroutine = 2;
    /// <summary>
    /// Given as the function of a host frame. Such a frame takes up a depth but has no row: its
    /// ticks go to the Lua function that called it.
    /// </summary>
    private const int Host = -1;

    /// <summary>
    /// Only the last test runs more than four frames, so in the others nothing drops out of the
    /// window.
    /// </summary>
    private readonly ProfileAggregator _a = new(windowFrames: 4);
    private readonly int _outer;
    private readonly int _inner;
    private readonly int _other;

    public ProfileAggregatorTests()
    {
        _outer = _a.Define("outer", "main.lua", 1).Id;
        _inner = _a.Define("inner", "main.lua", 10).Id;
        _other = _a.Define("other", "main.lua", 20).Id;
    }

    /// <summary>
    /// The id given by Define is also the index into Functions.
    /// </summary>
    private ProfiledFunction F(int id) => _a.Functions[id];

    [Fact]
    public void Self_time_leaves_out_the_callees_and_total_time_holds_them_with_host_calls_counted_as_the_callers()
    {
        _a.Enter(Main, 1, _outer, 0);
        _a.Enter(Main, 2, _inner, 10);
        // The host call from 15 to 25 stays in inner's self time: inner gets 20 ticks from 10 to
        // 30 and 5 more from its second call, 25 in all.
        _a.Enter(Main, 3, Host, 15);
        _a.Leave(Main, 3, 25);
        _a.Leave(Main, 2, 30);
        _a.Enter(Main, 2, _inner, 30);
        _a.Leave(Main, 2, 35);
        _a.Leave(Main, 1, 40);
        _a.Enter(Main, 1, _other, 100);
        _a.Leave(Main, 1, 101);
        _a.EndFrame(200, 0, 0);

        Assert.Equal((10 + 5, 40, 1), (F(_outer).SelfTicks, F(_outer).TotalTicks, F(_outer).Calls));
        Assert.Equal((25, 25, 2), (F(_inner).SelfTicks, F(_inner).TotalTicks, F(_inner).Calls));

        // The time between the host's calls into Lua is nobody's.
        Assert.Equal(41, _a.LuaTicks);
        Assert.Equal(1, F(_other).TotalTicks);
    }

    [Fact]
    public void A_recursive_function_counts_each_call_but_its_time_once()
    {
        _a.Enter(Main, 1, _outer, 0);
        _a.Enter(Main, 2, _outer, 10);
        _a.Enter(Main, 3, _inner, 12);
        _a.Enter(Main, 4, _outer, 14);
        _a.Leave(Main, 4, 20);
        _a.Leave(Main, 3, 22);
        _a.Leave(Main, 2, 30);
        _a.Leave(Main, 1, 40);
        _a.EndFrame(50, 0, 0);

        // The outermost call spans 0 to 40, and the nested ones add calls but no total time. Only
        // the 4 ticks inner runs itself, 12 to 14 and 20 to 22, are missing from the self time.
        Assert.Equal((40 - 4, 40, 3), (F(_outer).SelfTicks, F(_outer).TotalTicks, F(_outer).Calls));
        Assert.Equal((4, 10), (F(_inner).SelfTicks, F(_inner).TotalTicks));
        var outer = Assert.Single(_a.Root.Children);
        // Recursion makes a new node in the tree for each level, so outer appears again beneath
        // itself, with inner under that second node.
        var again = Assert.Single(outer.Children);
        Assert.Equal(_outer, again.Function);
        Assert.Equal(_inner, Assert.Single(again.Children).Function);
    }

    [Fact]
    public void A_suspended_coroutine_costs_nothing_and_its_frames_count_in_each_frame_they_run_in()
    {
        // Frame 1: the main thread resumes a task, which yields.
        _a.Enter(Main, 1, _outer, 0);
        _a.Enter(Main, 2, Host, 5);
        _a.Enter(Coroutine, 1, _inner, 10);
        _a.Enter(Coroutine, 2, Host, 20);
        // The yield stops the clock at 20 and it runs again from the main thread's leave at 22, so
        // those two ticks are nobody's. Outer gets 0 to 10 and 22 to 50, which is 38, without the
        // task's ten.
        _a.Suspend(20);
        _a.Leave(Main, 2, 22);
        _a.Leave(Main, 1, 50);
        _a.EndFrame(60, 0, 0);
        Assert.Equal((10, 10, 1), (F(_inner).SelfTicks, F(_inner).TotalTicks, F(_inner).Calls));
        Assert.Equal((38, 38), (F(_outer).SelfTicks, F(_outer).TotalTicks));

        // Frame 2: nothing runs. Frame 3: the host resumes the task, which ends.
        _a.EndFrame(100, 0, 0);
        // The host frame left here is the yield itself returning. Inner then runs from 500 to 510
        // under the call entered in frame 1, so its time grows and its call count does not.
        _a.Leave(Coroutine, 2, 500);
        _a.Leave(Coroutine, 1, 510);
        _a.EndFrame(600, 0, 0);

        Assert.Equal((20, 20, 1), (F(_inner).SelfTicks, F(_inner).TotalTicks, F(_inner).Calls));
        Assert.Equal(10 + 38 + 10, _a.LuaTicks);
    }

    [Fact]
    public void A_function_that_errors_out_of_its_frame_is_closed_at_the_next_event_and_the_next_call_is_no_callee_of_it()
    {
        _a.Enter(Main, 1, _outer, 0);
        _a.Enter(Main, 2, _inner, 10);
        _a.Suspend(20);
        _a.EndFrame(30, 0, 0);
        // Entering at depth 1 shows that the old frames at depths 1 and 2 are gone. They keep the
        // time up to the suspend at 20: ten ticks each of self time, and none of the gap to 100.
        _a.Enter(Main, 1, _other, 100);
        _a.Enter(Main, 2, _inner, 102);
        _a.Leave(Main, 2, 103);
        _a.Leave(Main, 1, 110);
        _a.EndFrame(120, 0, 0);

        Assert.Equal((10, 20, 1), (F(_outer).SelfTicks, F(_outer).TotalTicks, F(_outer).Calls));
        Assert.Equal((11, 11, 2), (F(_inner).SelfTicks, F(_inner).TotalTicks, F(_inner).Calls));
        Assert.Equal((9, 10), (F(_other).SelfTicks, F(_other).TotalTicks));
        var roots = _a.Root.Children.Select(n => n.Function).Order();
        Assert.Equal([_outer, _other], roots);
    }

    [Fact]
    public void The_window_forgets_its_oldest_frame_and_host_operations_go_to_the_running_function()
    {
        for (int frame = 0; frame < 6; frame++)
        {
            long t = frame * 100;
            _a.Enter(Main, 1, _outer, t);
            _a.Enter(Main, 2, Host, t + 1);
            _a.CountHostOperation(Main, 7, static id => "Thing.Op" + id);
            _a.Leave(Main, 2, t + 2);
            if (frame == 0)
            {
                // Counted in frame 0 only, so it must have vanished once the window holds frames 2
                // to 5.
                _a.CountHostOperation(Main, 8, static id => "Thing.Op" + id);
            }

            _a.Leave(Main, 1, t + 1 + frame);
            // The last frame reports negative garbage, as when a collection frees more than was
            // allocated. It counts as zero, so the sum is 64 from each of frames 2, 3 and 4.
            _a.EndFrame(t + 50, frame == 5 ? -1000 : 64, 8);
        }

        Assert.Equal(4, _a.FramesInWindow);
        // Frame n lasts n + 1 ticks, so frames 2 to 5 give 3 + 4 + 5 + 6.
        Assert.Equal((4, 3 + 4 + 5 + 6), (F(_outer).Calls, F(_outer).TotalTicks));
        Assert.Equal([("Thing.Op7", 4)], F(_outer).HostOperations(3));
        Assert.Equal(3 * 64, _a.LuaGarbageBytes);
        Assert.Equal(4 * 8, _a.ManagedBytes);
        // Run time is not bound to the window: it still holds the ticks of all six frames.
        Assert.Equal(1 + 2 + 3 + 4 + 5 + 6, _a.RunTicks);
    }
}
