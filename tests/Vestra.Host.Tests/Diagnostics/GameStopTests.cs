/*
 * Runs a frame task and a Lua callback, reports a fatal script error, and checks that neither
 * counter moves again. Both must have worked before the report, or unchanged counts afterwards
 * would prove nothing.
 */
using Vestra.Engine.Scene;
using Vestra.Host.Tests.Facade;
using Vestra.Host.Tests.Script;

namespace Vestra.Host.Tests.Diagnostics;

/// <summary>Once the game cannot run, nothing of it runs on behind the error screen.</summary>
public sealed class GameStopTests : IDisposable
{
    private readonly AttachedGame _game = new();

    public void Dispose() => _game.Dispose();

    private long Global(string name) => Convert.ToInt64(_game.Svr.GetValue(name), System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_fatal_error_freezes_the_games_frame_tasks_and_refuses_its_callbacks_quietly()
    {
        var holder = new SceneObject("TaskHolder");
        var runner = holder.AddComponent<TaskRunner>();
        _game.Svr.SetValue("runner", runner);
        // The task never ends by itself; it yields after each step, so steps grows with the frames
        // run.
        _game.Run("""
            steps, calls = 0, 0
            runner:StartFrameTask(function() while true do steps = steps + 1 coroutine.yield(nil) end end)
            function later() calls = calls + 1 end
            """);
        _game.Scene.RunFrames(3);
        _game.Call("later");
        long steps = Global("steps");
        Assert.True(steps >= 3, $"the task ran {steps} steps");
        Assert.Equal(1, Global("calls"));
        int errorsBefore = _game.Errors.Count();

        _game.Scene.Runtime.ScriptErrors.ReportFatal("main.lua", "main.lua:1: broken");
        _game.Scene.RunFrames(5);
        using (var later = _game.Svr.GetFunction("later")!)
        {
            later.Call();
        }

        Assert.Equal(steps, Global("steps"));
        Assert.Equal(1, Global("calls"));
        // The one added error is the fatal report itself: neither the five frames nor the refused
        // call to later may log another.
        Assert.Equal(errorsBefore + 1, _game.Errors.Count());
    }
}
