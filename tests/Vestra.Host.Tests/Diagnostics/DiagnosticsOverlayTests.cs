/*
 * Runs the diagnostics overlay inside a host scene and checks its toggle key, its text and its
 * summary of what is still held. The constructor adds the overlay to the runtime's overlay list,
 * so RunFrames drives it, and the tests then read Visible, Text and Holdings. xUnit builds a new
 * instance for each test, so scene, overlay and socket start fresh.
 */
using System.Net;
using System.Net.Sockets;
using Vestra.Host.Bundles;
using Vestra.Host.Diagnostics;
using Vestra.Host.Tests.Host;

namespace Vestra.Host.Tests.Diagnostics;

public sealed class DiagnosticsOverlayTests : IDisposable
{
    private readonly HostScene _scene = new(plugin: false);
    private readonly DiagnosticsOverlay _overlay;
    /// <summary>
    /// Listens but accepts and answers nothing, so a request sent to it is still in flight when the
    /// overlay is read. Port 0 lets the system choose a free port, which the test reads back from
    /// LocalEndpoint.
    /// </summary>
    private readonly TcpListener _silentServer = new(IPAddress.Loopback, 0);

    public DiagnosticsOverlayTests()
    {
        _overlay = new DiagnosticsOverlay(_scene.Runtime, () => _scene.Manager);
        _scene.Runtime.Overlays.Add(_overlay);
        _silentServer.Start();
    }

    public void Dispose()
    {
        _silentServer.Stop();
        _silentServer.Dispose();
        _overlay.Dispose();
        _scene.Dispose();
    }

    [Fact]
    public void F1_toggles_the_overlay_on_its_press_not_while_it_is_held()
    {
        var input = _scene.Runtime.Input;
        _scene.RunFrames(2);
        Assert.False(_overlay.Visible);

        input.SetKey(DiagnosticsOverlay.ToggleKey, true);
        _scene.RunFrames(3);
        Assert.True(_overlay.Visible);

        input.SetKey(DiagnosticsOverlay.ToggleKey, false);
        // The frame with the key up lets the next SetKey count as a new press.
        _scene.RunFrames();
        input.SetKey(DiagnosticsOverlay.ToggleKey, true);
        _scene.RunFrames();
        Assert.False(_overlay.Visible);
    }

    [Fact]
    public void It_lists_bundles_with_uses_and_states_requests_in_flight_with_their_age_and_the_last_errors()
    {
        var bundles = _scene.Manager!.ABManager;
        bundles.m_ABUseList["core"] = new ABUseInfo("core") { m_nUseCount = 3 };
        bundles.m_ABUseList["art"] = new ABUseInfo("art") { m_nUseCount = 1 };
        var url = $"http://127.0.0.1:{((IPEndPoint)_silentServer.LocalEndpoint).Port}/slow";
        _scene.Manager.WRQManager.SendGetVestraWebRequest(url, null, null);
        // The same error twice becomes one line marked ×2 that keeps only the message's first
        // line, while the heading counts both reports.
        _scene.Runtime.ScriptErrors.Report("a button's onClick", "main.lua:7: boom\nstack traceback:");
        _scene.Runtime.ScriptErrors.Report("a button's onClick", "main.lua:7: boom\nstack traceback:");

        _overlay.Show(true);
        _scene.RunFrames(2);

        var text = _overlay.Text;
        Assert.Contains("Bundles: 2\n  core  uses 3  not open\n  art  uses 1  not open\n", text, StringComparison.Ordinal);
        Assert.Matches(@"HTTP requests in flight: 1\n  http://127\.0\.0\.1:\d+/slow  \d+\.\d s\n", text);
        Assert.Contains("Lua errors: 2\n  ×2 in a button's onClick: main.lua:7: boom\n", text, StringComparison.Ordinal);
        Assert.Contains("Model views: 0\n", text, StringComparison.Ordinal);
        // The 4 uses are the sum over both bundles, 3 for core and 1 for art.
        Assert.Equal(
            "Still held at shutdown: 0 Lua function reference(s), 0 host object(s) in Lua, 2 bundle(s) with 4 use(s), 0 model view(s), 1 HTTP request(s) in flight",
            _overlay.Holdings.Summary());
    }
}
