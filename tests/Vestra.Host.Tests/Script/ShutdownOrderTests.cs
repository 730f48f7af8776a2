using Vestra.Host.Script;
using Vestra.Host.Tests.Host;
using Vestra.Lua;

namespace Vestra.Host.Tests.Script;

/// <summary>
/// The shutdown rule: when the plug-in host goes, the binding lets go of the Lua state (Lua threads
/// closed, references dropped) before the 2D engine is told to exit, since exiting may close the state.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class ShutdownOrderTests : IDisposable
{
    private readonly KeraLua.Lua _state = new(openLibs: true);
    private readonly HostScene _scene;

    public ShutdownOrderTests()
    {
        _scene = new HostScene(logoAnimation: false);
        FakeNox2D.LuaState = _state.Handle;
        _scene.Manager!.Options = new GameManagerOptions();
    }

    public void Dispose()
    {
        _scene.Dispose();
        _state.Dispose();
    }

    [Fact]
    public void A_frame_task_alive_at_quit_is_closed_before_the_engine_exits_and_nothing_reaches_Lua_after()
    {
        _scene.LogoCanvas.SetActive(false);
        _scene.RunFrames(6);
        var manager = _scene.Manager!;
        Assert.True(manager.boLuaSvrInitEnd);
        var svr = manager.svr!;
        Assert.True(svr.DoString("""
            closedAt = nil
            function forever()
                local guard <close> = setmetatable({}, { __close = function() closedAt = 'closed' end })
                while true do coroutine.yield(nil) end
            end
            """));

        // On a component that outlives the plug-in host in the teardown.
        using var forever = svr.GetFunction("forever")!;
        VestraExtension.StartFrameTask(manager, forever);
        _scene.RunFrames(2);
        Assert.Equal(1, svr.CoroutineCount);

        (bool Closed, int Threads, object? ClosedAt)? atExit = null;
        FakeNox2D.AtApplicationExit = () =>
        {
            _state.GetGlobal("closedAt");
            atExit = (svr.IsClosed, svr.CoroutineCount, _state.ToString(-1));
            _state.Pop(1);
        };

        _scene.Runtime.Dispose();

        Assert.Equal((true, 0, (object?)"closed"), atExit);
        Assert.Equal(["ApplicationExit", "Nox2DGameClientStop"], FakeNox2D.Calls.Select(c => c.Call).TakeLast(2));
    }
}
