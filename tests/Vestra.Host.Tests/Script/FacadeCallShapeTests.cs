/*
 * Calls LuaHelper functions in the shapes scripts use and checks what comes back through
 * callbacks, the log or a caught Lua error. Callback results are stored in Lua globals and read
 * from C# once the fixture has delivered the bundle or pumped frames. The manager and guard tests
 * use pcall, so the expected error text can be matched inside the same chunk.
 */
using Vestra.Host.Tests.Bundles;
using Vestra.Host.Tests.Facade;

namespace Vestra.Host.Tests.Script;

/// <summary>How scripts really call the facade: trailing callbacks left out, and managers held as handles.</summary>
public sealed class FacadeCallShapeTests
{
    [Fact]
    public void LoadAssetBundleAsync_with_its_trailing_arguments_left_out_loads_and_calls_back()
    {
        using var f = new BundleFixture();
        f.LoadManifest();
        // Both calls ask for the same bundle, one without the failure callback and one without
        // anything after the success callback; a single delivery has to answer both.
        f.Run("""
            LuaHelper.LoadAssetBundleAsync('b', function(ab) got = ab:GetAllAssetNames()[1] end, function() got = 'failed' end)
            LuaHelper.LoadAssetBundleAsync('b', function(ab) alone = ab:GetAllAssetNames()[1] end)
            """);
        f.DeliverAskedAndFrame();

        Assert.Equal("b.txt", f.Eval("got"));
        Assert.Equal("b.txt", f.Eval("alone"));
    }

    [Fact]
    public void SendGetVestraWebRequest_without_a_failure_callback_fails_quietly_into_the_log()
    {
        using var game = new AttachedGame();
        game.Run("LuaHelper.SendGetVestraWebRequest('http://127.0.0.1:9/none', function() reached = true end)");

        // The request fails asynchronously, so frames are pumped until the log line appears. The
        // missing callback must neither break a frame nor lead to the success function being
        // called.
        game.PumpUntil(() => game.Scene.Logged.Messages.Any(m => m.StartsWith("WebRequest failed: http://127.0.0.1:9/none", StringComparison.Ordinal)), "the failure line");
        Assert.Empty(game.FrameFailures);
        Assert.Null(game.Svr.GetValue("reached"));
    }

    [Theory]
    [InlineData("LuaHelper.GetGameManager()", "GameManager")]
    [InlineData("LuaHelper.GetAssetBundleManager()", "AssetBundleManager")]
    public void A_manager_reaches_Lua_as_a_handle_with_nothing_to_read_or_set(string getter, string name)
    {
        using var game = new AttachedGame();
        // The getter is called twice to show that both handles compare equal. The final true
        // passed to find turns off Lua patterns, so the dots and quotes in the messages match
        // literally.
        game.Run($$"""
            local m = {{getter}}
            assert(m ~= nil and m == {{getter}})
            local ok, err = pcall(function() m.Enabled = false end)
            assert(not ok and err:find("no writable member 'Enabled' in '{{name}}'", 1, true), err)
            ok, err = pcall(function() return m.SceneObject end)
            assert(not ok and err:find("no member 'SceneObject' in '{{name}}'", 1, true), err)
            ok, err = pcall(function() m:StartFrameTask(function() end) end)
            assert(not ok, 'a method of Component was reachable')
            assert(tostring(m):find('{{name}}', 1, true))
            """);

        // Two more frames show that the refused write to Enabled did not switch the manager off.
        game.Scene.RunFrames(2);
        Assert.True(game.Manager.Enabled);
    }

    [Fact]
    public void SetK3DModelViewRTCallBack_before_the_game_manager_has_run_is_the_guards_error()
    {
        using var f = new ScriptFixture();
        // A plain ScriptFixture registers LuaHelper but starts no game, so the function exists and
        // must fail with its own message instead of a null reference.
        f.Run("""
            local ok, err = pcall(LuaHelper.SetK3DModelViewRTCallBack, 'view', function() end, nil)
            assert(not ok and err:find('LuaHelper.SetK3DModelViewRTCallBack: the game manager has not run yet', 1, true), err)
            """);
    }
}
