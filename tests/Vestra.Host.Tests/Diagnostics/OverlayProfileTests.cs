/*
 * Checks the Lua profile that the diagnostics overlay displays, using a small script whose calls
 * per frame are known. The profiler attaches while the overlay is shown and detaches on a frame
 * after it is hidden, so the tests run a frame after each change. One test reads the displayed
 * text; the other reads the aggregated times for a coroutine.
 */
using Vestra.Host.Diagnostics;
using Vestra.Engine.Scene;
using Vestra.Host.Tests.Facade;
using Vestra.Host.Tests.Script;

namespace Vestra.Host.Tests.Diagnostics;

/// <summary>The overlay's Lua profile over a game attached as the game manager attaches it.</summary>
public sealed class OverlayProfileTests : IDisposable
{
    private readonly AttachedGame _game = new();
    private readonly DiagnosticsOverlay _overlay;

    public OverlayProfileTests()
    {
        _overlay = new DiagnosticsOverlay(_game.Scene.Runtime, () => _game.Manager);
        _game.Scene.Runtime.Overlays.Add(_overlay);
        // The chunk name and the line of each function appear in the profile, so moving these
        // lines breaks the patterns below. One tick makes one host call of its own and three
        // through width.
        Assert.True(_game.Svr.DoString("""
            local function width() return LuaHelper.GetRecordScreenWidth() end
            function tick()
              local t = {}
              for i = 1, 3 do t[i] = { width() } end
              return LuaHelper.GetRecordScreenWidth() + #t
            end
            """, "@tick.lua"));
    }

    public void Dispose()
    {
        _overlay.Dispose();
        _game.Dispose();
    }

    private void Frame()
    {
        _game.Call("tick");
        _game.Scene.RunFrames();
    }

    [Fact]
    public void The_overlay_shows_the_hottest_functions_with_place_calls_and_host_operations_and_lets_go_when_hidden()
    {
        Frame();
        Assert.False(_overlay.Profiling.Profiler.IsAttached);

        _overlay.Show(true);
        // The text fills in only after some frames and time have passed, so frames are run until
        // it names width or the time limit is reached.
        var until = DateTime.UtcNow + AttachedGame.PollBound;
        while (!_overlay.Text.Contains("width (", StringComparison.Ordinal) && DateTime.UtcNow < until)
        {
            Frame();
            Thread.Sleep(20);
        }

        var text = _overlay.Text;
        Assert.Contains("Lua profile, per frame over ", text, StringComparison.Ordinal);
        Assert.Contains("   self ms  total ms   calls  function\n", text, StringComparison.Ordinal);
        Assert.Matches(@"\n +\d+\.\d{3} +\d+\.\d{3} +1  tick \(tick\.lua:2\)  → LuaHelper\.GetRecordScreenWidth ×1\n", text);
        Assert.Matches(@"\n +\d+\.\d{3} +\d+\.\d{3} +3  width \(tick\.lua:1\)  → LuaHelper\.GetRecordScreenWidth ×3\n", text);
        Assert.Matches(@"garbage \d+(\.\d)? K?B Lua, \d+(\.\d)? K?B managed\n", text);

        _overlay.Show(false);
        _game.Scene.RunFrames();
        Assert.False(_overlay.Profiling.Profiler.IsAttached);
    }

    [Fact]
    public void A_frame_task_counts_the_time_of_its_steps_not_what_the_host_does_while_it_waits()
    {
        _overlay.Show(true);
        _game.Scene.RunFrames();
        Assert.True(_overlay.Profiling.Profiler.IsAttached);

        var holder = new SceneObject("TaskHolder");
        var runner = holder.AddComponent<TaskRunner>();
        holder.AddComponent<SlowAfterAnimation>();
        _game.Svr.SetValue("runner", runner);
        Assert.True(_game.Svr.DoString("""
            runner:StartFrameTask(function()
              while true do
                tick()
                coroutine.yield(nil)
              end
            end)
            """, "@task.lua"));
        // The slow component sleeps 40 ms in each frame, about 240 ms over six. Were waiting
        // charged to the task, its own time would be far above the 30 ms allowed below.
        _game.Scene.RunFrames(6);

        var profile = _overlay.Profiling.Profiler.Aggregator;
        var task = profile.Functions.Single(f => f.File == "task.lua" && f.Line == 1);
        var tick = profile.Functions.Single(f => f.Name == "tick");
        // A coroutine resumed in each frame is still one call of its function. tick runs once per
        // step, and one step more than the six frames is accepted.
        Assert.Equal(1, task.Calls);
        Assert.InRange(tick.Calls, 6, 7);
        double taskMs = task.SelfTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        Assert.True(taskMs < 30, $"the task's own time was {taskMs:0.0} ms over 6 frames");
        // tick runs inside the task, so its time must be part of the task's total even though the
        // task's own time leaves it out.
        Assert.True(task.TotalTicks >= tick.TotalTicks);
    }

    // Host work in the frame after the frame tasks' steps: were a task's yield not noticed, it would be the task's.
    private sealed class SlowAfterAnimation : Vestra.Engine.Scene.Component
    {
        protected override void OnAfterAnimation() => Thread.Sleep(40);
    }
}
