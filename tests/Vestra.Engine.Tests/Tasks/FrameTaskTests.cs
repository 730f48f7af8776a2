/*
 * Checks how the scheduler steps, nests, stops and fails iterator-based tasks, with the tests
 * driving a headless engine frame by frame. Routines append labelled lines to a shared list,
 * mostly stamped with the frame count, and a test compares the list so that both the order and the
 * frame of each step are pinned. Steps that run before the first frame carry the stamp 0. The Host
 * component starts the tasks and lends its frame and GUI callbacks to tests that must act inside a
 * frame.
 */
using System.Collections;
using Vestra.Engine.Logging;
using Vestra.Engine.Scene;
using Vestra.Engine.Tasks;

namespace Vestra.Engine.Tests.Tasks;

public sealed class FrameTaskTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly List<string> _lines = [];
    private readonly Host _host;

    public FrameTaskTests()
    {
        // The host gets the test instance so that its own routine can write into the same list of
        // lines.
        _host = (Host)_engine.Object("host").AddComponent(new Host(this));
    }

    public void Dispose() => _engine.Dispose();

    private long Frame => _engine.Runtime.Time.FrameCount;

    /// <summary>
    /// The frame count is read when the line is written, so the stamp is the frame a step ran in,
    /// not the one its task was started in.
    /// </summary>
    private void Write(string what) => _lines.Add($"{what}@{Frame}");

    /// <summary>
    /// Yields count times and writes its end line in the step after that: a count of 2 takes steps
    /// in frames 0, 1 and 2, and a count of 0 finishes in its first step.
    /// </summary>
    private IEnumerator Steps(string label, int count)
    {
        try
        {
            for (int i = 0; i < count; i++)
            {
                Write($"{label}{i}");
                yield return null;
            }

            Write($"{label} end");
        }
        finally
        {
            // An iterator left suspended at a yield runs this block only when it is disposed, so
            // after a stop this line proves that the enumerator was disposed.
            _lines.Add($"{label} cleanup");
        }
    }

    [Fact]
    public void The_first_step_runs_at_once_and_each_later_step_one_frame_later()
    {
        var task = _host.StartFrameTask(Steps("s", 2));
        Assert.Equal(["s0@0"], _lines);

        // The task ends in frame 2; the third frame shows that nothing more is written afterwards.
        _engine.Frames(3);

        Assert.Equal(["s0@0", "s1@1", "s end@2", "s cleanup"], _lines);
        Assert.True(task.IsFinished);
        Assert.Equal(0, _engine.Runtime.Tasks.RunningCount);
    }

    private IEnumerator EndOfFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Write("end-of-frame " + i);
            yield return FrameWait.EndOfFrame;
        }

        Write("done");
    }

    [Fact]
    public void An_end_of_frame_wait_resumes_after_the_gui_pass_of_the_same_frame_once_per_frame()
    {
        // Starting inside OnFrame puts the first wait before the GUI pass of frame 1. The wait
        // ends after gui@1, and the second wait, made in that same pass, must hold until after
        // gui@2.
        _host.OnFrameAction = () => _host.StartFrameTask(EndOfFrames(2));
        _host.OnGuiAction = () => Write("gui");
        _engine.Frames(1);
        // Without this, every further frame would start another task and add its lines.
        _host.OnFrameAction = null;
        _engine.Frames(2);

        Assert.Equal(["end-of-frame 0@1", "gui@1", "end-of-frame 1@1", "gui@2", "done@2", "gui@3"], _lines);
    }

    [Fact]
    public void An_end_of_frame_wait_started_between_frames_resumes_at_the_end_of_the_next_frame()
    {
        _engine.Frames(1);
        // Frame 1 is already over, so the first step is stamped 1 but its wait can only end after
        // the GUI pass of frame 2.
        _host.StartFrameTask(EndOfFrames(1));
        _host.OnGuiAction = () => Write("gui");

        _engine.Frames(1);

        Assert.Equal(["end-of-frame 0@1", "gui@2", "done@2"], _lines);
    }

    private IEnumerator OneEndOfFrame()
    {
        yield return FrameWait.EndOfFrame;
        Write("awaited end");
    }

    /// <summary>
    /// The loop has no end of its own; the number of frames the test runs decides how many lines
    /// appear.
    /// </summary>
    private IEnumerator WaitThenEndOfFrames(FrameTaskHandle other)
    {
        yield return other;
        while (true)
        {
            Write("after");
            yield return FrameWait.EndOfFrame;
        }
    }

    [Fact]
    public void A_task_resumed_during_the_end_of_frame_pass_waits_for_the_next_frames_end()
    {
        var awaited = _host.StartFrameTask(OneEndOfFrame());
        // At the end of frame 1 the awaited task finishes and this one resumes within the same
        // pass. If its new wait were served in that pass too, "after@1" would appear again,
        // without end.
        _host.StartFrameTask(WaitThenEndOfFrames(awaited));

        _engine.Frames(2);

        Assert.Equal(["awaited end@1", "after@1", "after@2"], _lines);
    }

    private IEnumerator WaitThenWrite(float seconds)
    {
        yield return new WaitSeconds(seconds);
        Write("waited");
    }

    /// <summary>
    /// The expected frame is seconds times frame rate, so 0.5 s at 60 is 30. The 0.1 s case must
    /// give 3 although 0.1 has no exact binary form, and a wait of zero still costs one frame.
    /// </summary>
    [Theory]
    [InlineData(60, 0.5f, 30)]
    [InlineData(30, 0.1f, 3)]
    [InlineData(30, 1f, 30)]
    [InlineData(25, 1f, 25)]
    [InlineData(50, 1f, 50)]
    [InlineData(60, 0f, 1)]
    public void A_seconds_wait_counts_fixed_steps_of_game_time(int frameRate, float seconds, int frames)
    {
        _engine.Runtime.Time.TargetFrameRate = frameRate;
        _host.StartFrameTask(WaitThenWrite(seconds));

        // One frame beyond the expected one, so a wait that ends a frame late shows up as a wrong
        // stamp instead of an empty list.
        _engine.Frames(frames + 1);

        Assert.Equal([$"waited@{frames}"], _lines);
    }

    private IEnumerator WaitOn(FrameTaskHandle other)
    {
        Write("waiting");
        yield return other;
        Write("resumed");
    }

    private IEnumerator StartAndWaitOn(IEnumerator other)
    {
        // This start happens inside a running step, and the other routine's first step has already
        // run when the handle comes back, hence b0@0.
        var handle = _host.StartFrameTask(other);
        yield return handle;
        Write("resumed");
    }

    [Fact]
    public void A_task_waiting_on_another_resumes_in_the_step_where_that_one_finishes()
    {
        var first = _host.StartFrameTask(Steps("a", 2));
        _host.StartFrameTask(WaitOn(first));
        _host.StartFrameTask(StartAndWaitOn(Steps("b", 2)));

        // In frame 2 the first "resumed" stands before "b end": a waiter goes on as soon as the
        // awaited task finishes, not after the other tasks have had their turn.
        _engine.Frames(3);

        Assert.Equal(["a0@0", "waiting@0", "b0@0", "a1@1", "b1@1", "a end@2", "a cleanup", "resumed@2", "b end@2", "b cleanup", "resumed@2"], _lines);
    }

    [Fact]
    public void Waiting_on_a_finished_task_goes_on_at_once()
    {
        // With a count of 0 the task is over before StartFrameTask returns, so the waiter passes
        // its yield within its own first step and no frame is needed.
        var finished = _host.StartFrameTask(Steps("a", 0));

        _host.StartFrameTask(WaitOn(finished));

        Assert.Equal(["a end@0", "a cleanup", "waiting@0", "resumed@0"], _lines);
    }

    private IEnumerator Outer()
    {
        Write("outer");
        // Yields the bare enumerator, not a handle. It runs as part of this task, and the next
        // line here follows in the very step where it ends.
        yield return Steps("inner", 2);
        Write("outer after inner");
        yield return Steps("empty", 0);
        Write("outer after empty");
        yield return Middle();
        Write("outer end");
    }

    private IEnumerator Middle()
    {
        try
        {
            yield return Steps("deep", 1);
            Write("middle end");
        }
        finally
        {
            _lines.Add("middle cleanup");
        }
    }

    [Fact]
    public void A_yielded_routine_runs_nested_and_its_caller_goes_on_where_it_ends()
    {
        var task = _host.StartFrameTask(Outer());
        // The inner routine spans frames 0 to 2, the empty one costs no frame, and "deep" yields
        // once, which brings the end to frame 3.
        _engine.Frames(4);

        Assert.Equal(
            [
                "outer@0", "inner0@0", "inner1@1", "inner end@2", "inner cleanup", "outer after inner@2",
                "empty end@2", "empty cleanup", "outer after empty@2", "deep0@2", "deep end@3", "deep cleanup", "middle end@3", "middle cleanup", "outer end@3",
            ],
            _lines);
        Assert.True(task.IsFinished);
        Assert.Equal(0, _engine.Runtime.Tasks.RunningCount);
    }

    [Fact]
    public void A_stopped_task_never_resumes_and_stops_the_routine_it_waits_on()
    {
        var plain = _host.StartFrameTask(Steps("plain", 5));
        var outer = _host.StartFrameTask(Outer());
        _engine.Frames(1);
        // Drops the lines of normal running, leaving only what the stops cause.
        _lines.Clear();

        _host.StopFrameTask(plain);
        outer.Stop();
        _engine.Frames(3);

        Assert.Equal(["plain cleanup", "inner cleanup"], _lines);
        Assert.True(plain.IsFinished);
        Assert.True(outer.IsFinished);
        Assert.Equal(0, _engine.Runtime.Tasks.RunningCount);
    }

    [Fact]
    public void Stopping_unwinds_nested_routines_innermost_first()
    {
        var outer = _host.StartFrameTask(Outer());
        // After two frames the task is suspended three levels down, in "deep" inside Middle inside
        // Outer. The missing "middle end" shows that unwinding runs the finally blocks without
        // resuming the bodies.
        _engine.Frames(2);
        _lines.Clear();

        outer.Stop();
        _engine.Frames(2);

        Assert.Equal(["deep cleanup", "middle cleanup"], _lines);
    }

    [Fact]
    public void Stop_all_ends_every_task_of_the_component()
    {
        _host.StartFrameTask(Steps("a", 5));
        _host.StartFrameTask(Steps("b", 5));
        _host.StartFrameTask(Outer());
        _lines.Clear();

        _host.StopAllFrameTasks();
        _engine.Frames(2);

        // Sorted before comparing, so the order in which separate tasks are stopped is left open.
        Assert.Equal(["a cleanup", "b cleanup", "inner cleanup"], _lines.Order());
        Assert.Equal(0, _engine.Runtime.Tasks.RunningCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tasks_end_with_their_component(bool destroyTheObject)
    {
        _host.StartFrameTask(Steps("a", 5));
        _host.StartFrameTask(Outer());
        _lines.Clear();

        if (destroyTheObject)
        {
            _host.SceneObject.DestroyImmediate();
        }
        else
        {
            _engine.Scene.DestroyComponent(_host);
        }

        _engine.Frames(2);

        Assert.Equal(["a cleanup", "inner cleanup"], _lines.Order());
        Assert.Equal(0, _engine.Runtime.Tasks.RunningCount);
        // A component that has been destroyed refuses new tasks, whichever way it was destroyed.
        Assert.Throws<InvalidOperationException>(() => _host.StartFrameTask(Steps("late", 1)));
    }

    private IEnumerator DestroyOwnObject()
    {
        Write("before");
        // Destroys the owner in the middle of a step. The step then runs on to its yield, but the
        // routine handed over there must not start, or "never0" would be written.
        _host.SceneObject.DestroyImmediate();
        yield return Steps("never", 1);
        Write("never");
    }

    [Fact]
    public void A_task_that_destroys_its_own_component_ends_there()
    {
        _host.StartFrameTask(DestroyOwnObject());
        _engine.Frames(2);

        Assert.Equal(["before@0"], _lines);
        Assert.Equal(0, _engine.Runtime.Tasks.RunningCount);
        Assert.Empty(_engine.Log.Entries);
    }

    [Fact]
    public void A_task_can_be_started_by_the_name_of_a_routine_method()
    {
        _host.StartFrameTask("CountTwice");
        _engine.Frames(1);

        Assert.Equal(["count 0@0", "count 1@1"], _lines);
        var error = Assert.Throws<ArgumentException>(() => _host.StartFrameTask("NoSuchRoutine"));
        Assert.Contains("NoSuchRoutine", error.Message, StringComparison.Ordinal);
        // The method exists but returns an int, so finding the name is not enough: the return type
        // has to fit as well.
        Assert.Throws<ArgumentException>(() => _host.StartFrameTask(nameof(Host.NotARoutine)));
    }

    private IEnumerator Failing()
    {
        Write("before failure");
        yield return null;
        throw new InvalidOperationException("task broke");
    }

    [Fact]
    public void A_failing_task_is_logged_once_and_ends_while_the_others_go_on()
    {
        _host.StartFrameTask(Failing());
        _host.StartFrameTask(Steps("ok", 2));
        _engine.Frames(2);

        // The failure falls in frame 1, and ok1@1 shows that the other task still gets its step in
        // that frame.
        Assert.Equal(["before failure@0", "ok0@0", "ok1@1", "ok end@2", "ok cleanup"], _lines);
        var error = Assert.Single(_engine.Log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("task broke", error.Message, StringComparison.Ordinal);
        // The entry has to name the owning component's type beside the exception text, so that a
        // failure can be traced to its source.
        Assert.Contains(nameof(Host), error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_task_without_a_component_runs_on_the_scheduler()
    {
        var task = _engine.Runtime.Tasks.Start(Steps("free", 1));
        _engine.Frames(1);

        Assert.Null(task.Owner);
        Assert.True(task.IsFinished);
        Assert.Equal(["free0@0", "free end@1", "free cleanup"], _lines);
    }

    private sealed class Host(FrameTaskTests test) : Component
    {
        public Action? OnFrameAction { get; set; }

        public Action? OnGuiAction { get; set; }

        public int NotARoutine() => 0;

        protected internal override void OnFrame() => OnFrameAction?.Invoke();

        protected internal override void OnGui() => OnGuiAction?.Invoke();

        /// <summary>
        /// Private and reached by its name as a string, so a rename must be matched in the test
        /// that passes "CountTwice".
        /// </summary>
        private IEnumerator CountTwice()
        {
            test.Write("count 0");
            yield return null;
            test.Write("count 1");
        }
    }
}
