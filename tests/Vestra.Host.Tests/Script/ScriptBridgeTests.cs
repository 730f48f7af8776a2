/*
 * Checks what ScriptBridge sets up when it attaches to a Lua state: the completion, the order of
 * its lists, the globals they create and the route of Lua errors into the engine log. Each test
 * that needs Lua builds its own ScriptFixture, which attaches by itself unless told not to.
 */
using Vestra.Engine.Logging;
using Vestra.Host.Script;

namespace Vestra.Host.Tests.Script;

public class ScriptBridgeTests
{
    [Fact]
    public void The_attach_wraps_the_existing_state_and_ends_with_the_completion_within_the_call()
    {
        using var f = new ScriptFixture(attach: false);
        // Saves the library values before the attach, so that rawequal can later prove they are
        // the same objects and were not replaced.
        f.State.DoString("before = { print, string, table, io }");

        f.Attach();

        Assert.Equal(1, f.InitEndCalls);
        Assert.True(f.Svr.IsInitialized);
        Assert.Equal(f.State.Handle, f.Svr.MainState);
        f.Run("local now = { print, string, table, io } for i = 1, 4 do assert(rawequal(before[i], now[i])) end");
    }

    [Fact]
    public void The_lists_carry_their_order_numbers()
    {
        // Two lists share order 2, so the numbers are not unique and must not be used as keys.
        Assert.Equal([0, 1, 2, 2, 3], ScriptBridge.Registrations.Select(p => p.Order));
        Assert.Empty(new LuaBinderAdvertising().GetRegistrations());
    }

    [Theory]
    [InlineData("SceneObject")]
    [InlineData("Component")]
    [InlineData("Camera")]
    [InlineData("FrameTaskHandle")]
    [InlineData("WaitSeconds")]
    [InlineData("FrameWait.EndOfFrame")]
    [InlineData("Time.DeltaTime")]
    [InlineData("Screen.Width")]
    [InlineData("Input.GetKey")]
    [InlineData("Log.Info")]
    [InlineData("Quaternion.Euler")]
    [InlineData("Quaternion.identity")]
    [InlineData("Color.white")]
    [InlineData("Vector3.zero")]
    [InlineData("Matrix4x4.identity")]
    [InlineData("ListInt")]
    [InlineData("String.Empty")]
    [InlineData("LuaHelper")]
    [InlineData("vestra.isnull")]
    [InlineData("vestra.ext.objects")]
    public void Every_list_is_registered(string path)
    {
        using var f = new ScriptFixture();
        // For a dotted path a missing parent fails as well, because indexing nil is itself a Lua
        // error.
        f.Run($"assert({path} ~= nil, '{path}')");
    }

    [Fact]
    public void Lua_errors_reach_the_engine_log_with_a_traceback()
    {
        using var f = new ScriptFixture();
        f.Run("function fails() error('from lua') end");
        using var fails = f.Svr.GetFunction("fails")!;

        // The Lua error does not come out of Call as an exception; it has to appear as exactly one
        // Error entry in the log.
        fails.Call();

        var entry = Assert.Single(f.LogSink.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("from lua", entry.Message, StringComparison.Ordinal);
        Assert.Contains("stack traceback", entry.Message, StringComparison.Ordinal);
    }
}
