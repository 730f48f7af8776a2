/*
 * Checks in which frame a Lua function run as a frame task takes each of its steps, and how it
 * ends. The constructor registers Probe, whose Note records the current frame number with a text,
 * and advances to frame 1, so the expected lists read as timelines. Start turns a Lua body into a
 * task on the shared runner, RunFrames moves time on, and the tests compare _events with the
 * expected frames. Other tests start tasks from Lua itself, or look at errors and at the
 * references and threads left after a task ends.
 */
using System.Collections;
using Vestra.Host.Script;
using Vestra.Lua;

namespace Vestra.Host.Tests.Script;

public sealed class LuaFrameTaskTests : IDisposable
{
    private readonly ScriptFixture _f = new();
    private readonly TaskRunner _runner;
    /// <summary>
    /// Entries have the form "frame:text", in the order in which they happened.
    /// </summary>
    private readonly List<string> _events = [];

    public LuaFrameTaskTests()
    {
        _runner = _f.AddComponent<TaskRunner>();
        _f.Svr.RegisterType<Probe>("Probe", t => t
            .Static("Note", (string what) => _events.Add($"{_f.Runtime.Time.FrameCount}:{what}"))
            .Static("TwoStepsThenBreak", () => TwoStepsThenBreak())
            .Static("NoSteps", () => NoSteps()));
        _f.Svr.SetValue("runner", _runner);
        // Tests therefore start in frame 1, which is the number that anything noted before the
        // first RunFrames carries.
        _f.Runtime.RunFrame();
    }

    public void Dispose() => _f.Dispose();

    private static IEnumerator TwoStepsThenBreak()
    {
        yield return null;
        yield return null;
        // Ends the nested task and hands 1 and "s" to the Lua function that yielded it. The throw
        // below would show up if the task were resumed past this point.
        yield return new VestraExtension.YieldBreak([1, "s"]);
        throw new InvalidOperationException("a nested task ends at its break");
    }

    private static IEnumerator NoSteps()
    {
        yield break;
    }

    /// <summary>
    /// Defines the body as a global function and starts it at once, so the part before the first
    /// real wait has run on return. The C# reference to the function is disposed here; the running
    /// task does not depend on it.
    /// </summary>
    private Engine.Tasks.FrameTaskHandle Start(string body)
    {
        _f.Run("function task() " + body + " end");
        using var task = _f.Svr.GetFunction("task")!;
        return VestraExtension.StartFrameTask(_runner, task);
    }

    private void RunFrames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _f.Runtime.RunFrame();
        }
    }

    [Fact]
    public void A_function_that_never_yields_ends_in_the_frame_it_started()
    {
        var handle = Start("Probe.Note('ran')");
        Assert.True(handle.IsFinished);
        Assert.Equal(["1:ran"], _events);
    }

    [Fact]
    public void Yielding_nil_three_times_occupies_four_consecutive_frames()
    {
        // The steps fall in frames 1, 2 and 3, and the resume after the third yield in frame 4.
        // The fifth frame shows that nothing more happens.
        var handle = Start("for i = 1, 3 do Probe.Note('step') coroutine.yield(nil) end Probe.Note('end')");
        RunFrames(5);
        Assert.True(handle.IsFinished);
        Assert.Equal(["1:step", "2:step", "3:step", "4:end"], _events);
    }

    [Fact]
    public void A_nested_task_break_hands_its_values_back_two_frames_later_and_they_stay_until_a_nested_step()
    {
        // The nested task starts in frame 1, waits twice and breaks in frame 3, so a .. b is "1s".
        // The plain yield resumes in frame 4 with the same values, and the empty nested task,
        // skipped within that frame, still leaves 1 in e.
        Start("""
            local a, b = coroutine.yield(Probe.TwoStepsThenBreak())
            Probe.Note(a .. b)
            local c, d = coroutine.yield(nil)
            Probe.Note('again ' .. c .. d)
            local e = coroutine.yield(Probe.NoSteps())
            Probe.Note('after empty ' .. tostring(e))
            """);
        RunFrames(4);
        Assert.Equal(["3:1s", "4:again 1s", "4:after empty 1"], _events);
    }

    [Fact]
    public void A_nested_task_with_no_steps_is_skipped_within_the_same_frame()
    {
        // Finished before any frame has run: a nested task without steps costs no wait.
        var handle = Start("Probe.Note('before') coroutine.yield(Probe.NoSteps()) Probe.Note('after')");
        Assert.True(handle.IsFinished);
        Assert.Equal(["1:before", "1:after"], _events);
    }

    [Fact]
    public void Engine_wait_objects_wait_as_they_say()
    {
        // Fixed step of 1/60 s: 0.05 s is three frames.
        Start("coroutine.yield(FrameWait.EndOfFrame) Probe.Note('end of frame') coroutine.yield(WaitSeconds(0.05)) Probe.Note('later')");
        // The task is waiting for the end of a frame, and frame 1 is already over, so the first
        // note comes in frame 2.
        Assert.Empty(_events);
        RunFrames(1);
        Assert.Equal(["2:end of frame"], _events);
        RunFrames(2);
        // Three frames after frame 2 is frame 5; at frame 4 the second note must still be missing.
        Assert.Single(_events);
        RunFrames(2);
        Assert.Equal(["2:end of frame", "5:later"], _events);
    }

    [Fact]
    public void A_Lua_error_ends_the_task_and_is_reported()
    {
        // The bare yield moves the error to frame 2, so it is raised while the runtime resumes the
        // task and not inside Start.
        var handle = Start("coroutine.yield() error('task broke')");
        RunFrames(2);
        Assert.True(handle.IsFinished);
        Assert.Contains(_f.Errors, e => e.Contains("task broke", StringComparison.Ordinal) && e.Contains("stack traceback", StringComparison.Ordinal));
    }

    [Fact]
    public void A_component_started_from_Lua_with_a_function_runs_it_as_a_frame_task()
    {
        // The function runs up to its yield inside StartFrameTask, which is why the first note
        // belongs to frame 1 while the handle is not yet finished.
        _f.Run("""
            handle = runner:StartFrameTask(function()
                Probe.Note('lua task')
                coroutine.yield()
                Probe.Note('lua task again')
            end)
            assert(not handle.IsFinished)
            """);
        RunFrames(1);
        Assert.Equal(["1:lua task", "2:lua task again"], _events);
        Assert.Equal(true, _f.Svr.GetValue("handle.IsFinished"));
    }

    [Fact]
    public void Stopping_the_task_releases_its_Lua_thread()
    {
        var handle = Start("while true do coroutine.yield() end");
        RunFrames(2);
        _runner.StopFrameTask(handle);
        // A full collection first, so that a reference merely waiting for Lua's collector is not
        // counted as a leak.
        _f.State.GarbageCollector(KeraLua.LuaGC.Collect, 0);
        Assert.True(handle.IsFinished);
        Assert.Equal(0, _f.Svr.FunctionRefCount);
    }

    /// <summary>
    /// A task that destroys its own object ends there, whether the object goes at once or at the end of
    /// the frame: its next yield leads nowhere, and the Lua thread is released once the resume is over.
    /// </summary>
    [Theory]
    [InlineData("DestroyImmediate", "coroutine.yield(nil)")]
    [InlineData("DestroyImmediate", "coroutine.yield(FrameWait.EndOfFrame)")]
    [InlineData("DestroyImmediate", "coroutine.yield(Probe.TwoStepsThenBreak())")]
    [InlineData("DestroyImmediate", "error('after the destroy')")]
    [InlineData("Destroy", "coroutine.yield(nil)")]
    public void A_task_that_destroys_its_own_object_ends_cleanly(string destroy, string then)
    {
        // A separate object with its own runner, so that destroying it leaves the shared _runner
        // alone.
        var doomed = _f.AddComponent<TaskRunner>("Doomed");
        _f.Svr.SetValue("doomed", doomed);
        _f.Run($$"""
            handle = doomed:StartFrameTask(function()
                coroutine.yield(nil)
                Probe.Note('destroying')
                doomed.SceneObject:{{destroy}}()
                {{then}}
                Probe.Note('still running')
            end)
            """);
        // Runs through frame 5, well past the point where the task would have resumed. With the
        // deferred Destroy the object goes at the end of frame 2, before the yield could lead on
        // to frame 3.
        RunFrames(4);

        Assert.Equal(["2:destroying"], _events);
        Assert.Equal(true, _f.Svr.GetValue("handle.IsFinished"));
        Assert.Equal(0, _f.Svr.CoroutineCount);
        // Only the case that raises an error itself may report one; the others must end without
        // any.
        Assert.DoesNotContain(_f.Errors, e => !e.Contains("after the destroy", StringComparison.Ordinal));
    }

    /// <summary>
    /// Holds no members; it only gives the static functions above a type to be registered under.
    /// </summary>
    private sealed class Probe;
}
