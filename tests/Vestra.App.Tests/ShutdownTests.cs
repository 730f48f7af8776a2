/*
 * Runs the app on a generated game whose Lua frame task never finishes, so the task is still
 * suspended when the frame limit ends the run. The log must then show the task starting and
 * closing, with no error line, and the exit code must be 0.
 */
namespace Vestra.App.Tests;

/// <summary>The app's end with Lua still running: the 2D engine closes its Lua state as it stops.</summary>
public sealed class ShutdownTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vestra-shutdown-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_frame_task_still_running_at_quit_ends_before_the_state_and_the_exit_code_stays_0()
    {
        string game = Directory.CreateDirectory(Path.Combine(_root, "game")).FullName;
        // The inner loop yields forever, so only closing the coroutine from outside runs the
        // guard's __close and prints 'frame task closed'. The started flag keeps later updates
        // from starting a second task.
        File.WriteAllText(Path.Combine(game, "main.lua"), """
            local started = false
            Nox2D.OnUpdate(function()
                if started or SceneObject == nil then return end
                started = true
                -- The main camera outlives the plug-in host when the scene is torn down.
                local camera = SceneObject.Find('Main Camera'):GetComponent('Camera')
                camera:StartFrameTask(function()
                    local guard <close> = setmetatable({}, { __close = function() print('frame task closed') end })
                    while true do coroutine.yield(nil) end
                end)
                print('frame task started')
            end)
            """);
        string logPath = Path.Combine(_root, "run.log");

        // The script never quits by itself; the 30 frames end the run.
        var (code, output, errors) = AppProcess.Run(["--headless", "--skip-logo", "--game", game, "--data", Path.Combine(_root, "data"), "--log", logPath, "--frames", "30"]);

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        var log = new FrameLog(logPath);
        log.First("frame task started");
        log.First("frame task closed");
        Assert.Equal(0, log.Count("[error]"));
    }
}
