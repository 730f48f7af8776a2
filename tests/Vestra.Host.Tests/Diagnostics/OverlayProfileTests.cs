using Vestra.Host.Diagnostics;
using Vestra.Host.Tests.Facade;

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
}
