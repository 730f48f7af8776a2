/*
 * Exercises the game manager's start-up and its one-time attach of the Lua binding layer in a
 * headless scene. The constructor swaps in server delegates that append to _attach, which shows
 * the order of creating, storing and initialising the server. A test hands a Lua state to
 * HostContext, runs frames, then reads _attach, the manager's flags and the captured log. Options
 * have to be replaced before the frame that attaches, and the warm-up tests put AttachWarmUp's
 * process-wide settings back in a finally block.
 */
using Vestra.Engine.Logging;
using Vestra.Engine.Platform;
using Vestra.Engine.Platform.Java;
using Vestra.Host;
using Vestra.Host.Script;
using Vestra.Lua;

namespace Vestra.Host.Tests.Host;

/// <summary>The game manager's start-up and the attach of the Lua binding layer, with a recording fake server.</summary>
[Collection(ProcessWideState.Name)]
public sealed class GameManagerAttachTests : IDisposable
{
    /// <summary>
    /// With no plug-in host in the scene, a Lua state appears only when a test hands one over. The
    /// screen is 2000 by 1000, wider than 1920, so the resolution tests see it scaled.
    /// </summary>
    private readonly HostScene _scene = new(2000, 1000, logoAnimation: false, plugin: false);
    private readonly List<string> _attach = [];
    // A real server over a state of the test's own, never initialised: the fake only records the order.
    private readonly KeraLua.Lua _state = new();
    private readonly LuaSvr _server;

    public GameManagerAttachTests()
    {
        // The server wraps this test's own state, whatever handle the manager passes to
        // CreateServer. That lets the tests hand over a made-up number such as 0x1234 and only
        // check that it arrives.
        _server = new LuaSvr(_state.Handle);
        // Replaces the delegates HostScene installs, which throw.
        Manager.Options = new GameManagerOptions
        {
            CreateServer = handle =>
            {
                _attach.Add("create " + handle);
                return _server;
            },
            InitServer = (svr, done) =>
            {
                // Compares the manager's field with the argument while initialisation is still
                // running, so the entry tells whether the server was stored before InitServer was
                // called.
                _attach.Add(ReferenceEquals(Manager.svr, svr) ? "init with the stored server" : "init before the server was stored");
                done();
                // Written straight after done() returns, so "ready True" means the callback itself
                // set the flag and no later frame did.
                _attach.Add("init returned, ready " + Manager.boLuaSvrInitEnd);
                // Puts a marker into the log, because _attach cannot be ordered against the
                // manager's own log lines.
                Log.Info("fake init returned");
            },
        };
    }

    private GameManager Manager => _scene.Manager!;

    public void Dispose()
    {
        // The scene goes first, since its manager holds a server built over _state.
        _scene.Dispose();
        _state.Dispose();
    }

    [Fact]
    public void Creation_sets_30_frames_per_second_and_persistence_and_the_first_run_sets_up_the_process()
    {
        // No frame has run yet, so these values come from adding the component alone; Instance and
        // sFilePath are filled by the first run below.
        Assert.Equal(30, _scene.Runtime.Time.TargetFrameRate);
        Assert.True(Manager.SceneObject.KeepAcrossSceneLoads);
        Assert.Null(GameManager.Instance);
        Assert.Equal(string.Empty, Manager.sFilePath);
        Assert.Equal((-1, -1, "ScreenWidth.txt"), (Manager.nRecordScreenWidth, Manager.nRecordScreenHeight, Manager.sScreenWidthPath));
        Assert.NotNull(Manager.ABManager);
        Assert.NotNull(Manager.K3DMVManager);
        Assert.NotNull(Manager.WRQManager);

        _scene.RunFrames();

        Assert.Same(Manager, GameManager.Instance);
        Assert.Equal(_scene.Runtime.DataPath, Manager.sFilePath);
        Assert.Equal(ScreenState.NeverSleep, _scene.Runtime.Screen.SleepTimeout);
        Assert.Contains(_scene.Logged.Messages, m => m.StartsWith("CrashReporter initialised", StringComparison.Ordinal));
    }

    [Fact]
    public void The_binding_layer_attaches_once_at_the_first_step_after_the_Lua_state_appears()
    {
        _scene.RunFrames(3);
        Assert.Empty(_attach);
        Assert.False(Manager.boLuaSvrInitialized);

        HostContext.For(_scene.Runtime).HandOverLuaState(0x1234);
        // Four frames leave room for a second attach after the first; the exact three entries
        // below rule one out.
        _scene.RunFrames(4);

        // 4660 is 0x1234 in decimal: 4096 + 512 + 48 + 4.
        Assert.Equal(["create 4660", "init with the stored server", "init returned, ready True"], _attach);
        Assert.Same(_server, Manager.Svr);
        Assert.True(Manager.boLuaSvrInitialized && Manager.boLuaSvrInitEnd);
        var lines = _scene.Logged.Messages.ToList();
        Assert.Equal(1, lines.Count(m => m == "GameManager InitLuaSvr"));
        // The manager's line has to follow the marker, so it reports a finished initialisation and
        // not the beginning of one.
        Assert.True(lines.IndexOf("fake init returned") < lines.IndexOf("GameManager InitLuaSvr"));
    }

    [Fact]
    public void A_Lua_state_that_is_there_at_the_first_run_is_attached_within_it()
    {
        HostContext.For(_scene.Runtime).HandOverLuaState(0x1234);

        // A single frame, so an attach put off to the next step would leave _attach empty.
        _scene.RunFrames();

        Assert.Equal("create 4660", _attach[0]);
        Assert.Equal(1, _scene.CountLogged("GameManager InitLuaSvr"));
    }

    [Fact]
    public void The_attach_waits_for_a_warm_up_still_rehearsing_it_and_logs_its_time_once_after_the_attach_line()
    {
        // The rehearsal uses the binding's process-wide tables: the attach must never overlap it.
        var rehearsal = new TaskCompletionSource();
        // Written on a pool thread and read by the thread that runs the frames, hence the Volatile
        // calls.
        int rehearsalDone = 0;
        // The with expression keeps the recording CreateServer, so "create 4660" still appears in
        // _attach.
        Manager.Options = Manager.Options with
        {
            InitServer = (_, done) =>
            {
                _attach.Add(Volatile.Read(ref rehearsalDone) == 1 ? "init after the rehearsal" : "init during the rehearsal");
                done();
            },
        };
        AttachWarmUp.UseRehearsal(rehearsal.Task);
        try
        {
            _ = Task.Run(async () =>
            {
                // The delay lets the frame below reach the attach while the rehearsal is still
                // pending. The flag is set before SetResult, so a waiter released by the task
                // reads 1.
                await Task.Delay(100);
                Volatile.Write(ref rehearsalDone, 1);
                rehearsal.SetResult();
            });
            HostContext.For(_scene.Runtime).HandOverLuaState(0x1234);
            // This call does not return before the attach is over, so it blocks for as long as the
            // rehearsal runs.
            _scene.RunFrames();
        }
        finally
        {
            // The rehearsal task is process-wide; left in place, it would be seen by later tests.
            AttachWarmUp.UseRehearsal(null);
        }

        Assert.Equal(["create 4660", "init after the rehearsal"], _attach);
        var lines = _scene.Logged.Entries.ToList();
        var timed = Assert.Single(lines, e => e.Message.StartsWith(GameManager.AttachTimePrefix, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Detail, timed.Level);
        // The time line has to be the very next entry after the attach line, not just a later one.
        Assert.Equal(lines.FindIndex(e => e.Message == "GameManager InitLuaSvr") + 1, lines.IndexOf(timed));
        Assert.Matches(@"^Lua attach: \d+\.\d ms, of which \d+\.\d ms waiting for the warm-up; \d+ methods compiled on the spot$", timed.Message);
    }

    [Fact]
    public void A_warm_up_that_outlasts_the_bound_is_asked_to_stop_and_the_attach_still_waits_for_its_end()
    {
        // Never beside it: a slow rehearsal costs time, never an attach that runs along with it.
        var bound = AttachWarmUp.WaitBound;
        // Shortened so the wait runs past its bound quickly; the old value is kept in a local and
        // restored in the finally block.
        AttachWarmUp.WaitBound = TimeSpan.FromMilliseconds(50);
        var rehearsal = new TaskCompletionSource();
        int rehearsalDone = 0;
        Manager.Options = Manager.Options with
        {
            InitServer = (_, done) =>
            {
                _attach.Add(Volatile.Read(ref rehearsalDone) == 1 ? "init after the rehearsal" : "init during the rehearsal");
                done();
            },
        };
        AttachWarmUp.UseRehearsal(rehearsal.Task);
        try
        {
            _ = Task.Run(async () =>
            {
                // It ends once asked to, as the rehearsal does after the registration under way.
                while (!AttachWarmUp.StopRequested)
                {
                    await Task.Delay(10);
                }

                // The rehearsal goes on for 200 ms after the stop request. An attach that went
                // ahead on the request instead of the end would record "init during the
                // rehearsal".
                await Task.Delay(200);
                Volatile.Write(ref rehearsalDone, 1);
                rehearsal.SetResult();
            });
            HostContext.For(_scene.Runtime).HandOverLuaState(0x1234);
            _scene.RunFrames();
        }
        finally
        {
            AttachWarmUp.UseRehearsal(null);
            AttachWarmUp.WaitBound = bound;
        }

        Assert.True(Manager.boLuaSvrInitEnd);
        Assert.Equal(["create 4660", "init after the rehearsal"], _attach);
        // Two lines are expected: a warning when the bound passes and another line once the
        // warm-up has ended.
        Assert.Equal(1, _scene.Logged.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("The Lua attach's warm-up has not finished", StringComparison.Ordinal)));
        Assert.Single(_scene.Logged.Entries, e => e.Message.StartsWith("The Lua attach's warm-up ended after", StringComparison.Ordinal));
    }

    /// <summary>
    /// Times are rounded to one decimal: 12.34 becomes 12.3 and 1200.06 becomes 1200.1, while 0.0
    /// keeps its decimal.
    /// </summary>
    [Theory]
    [InlineData(12.34, 0.0, 7, "Lua attach: 12.3 ms, of which 0.0 ms waiting for the warm-up; 7 methods compiled on the spot")]
    [InlineData(1250.0, 1200.06, 530, "Lua attach: 1250.0 ms, of which 1200.1 ms waiting for the warm-up; 530 methods compiled on the spot")]
    public void The_attach_time_line_is_fixed_text_and_decimal_values(double tookMs, double waitedMs, long compiled, string expected)
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        // German formatting would write "12,3", so the expected text only comes out if the line
        // ignores the thread's culture.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(expected, GameManager.AttachTimeLine(TimeSpan.FromMilliseconds(tookMs), TimeSpan.FromMilliseconds(waitedMs), compiled));
        }
        finally
        {
            // The test runner may use this thread again, so its culture is put back even when the
            // assertion fails.
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Resolution_allowed_before_the_attach_is_applied_silently_then_again_with_the_activity_told()
    {
        Manager.SetResolutionStart();
        // The width is fixed at 1920 here, but with no attach yet the activity has not been told.
        _scene.RunFrames(2);
        Assert.Equal(1920, Manager.m_nSceenWidth);
        Assert.Empty(_scene.ScreenSizesApplied);

        HostContext.For(_scene.Runtime).HandOverLuaState(0x1234);
        _scene.RunFrames();

        // The height follows the width's scale: 1000 * 1920 / 2000 = 960. The last two numbers are
        // the real screen size.
        Assert.Equal([new VestraScreenSize(1920, 960, 2000, 1000)], _scene.ScreenSizesApplied);
        // Logged once by the silent pass and once more when the attach applies the size again.
        Assert.Equal(2, _scene.CountLogged("uiW: 1920 uiH: 960"));
        Assert.Equal(1920, Manager.m_nSceenWidth);
    }

    [Fact]
    public void An_attach_before_the_resolution_applies_nothing_and_the_later_fix_tells_the_activity_itself()
    {
        HostContext.For(_scene.Runtime).HandOverLuaState(0x1234);
        _scene.RunFrames(2);
        Assert.True(Manager.boLuaSvrInitEnd);
        // Zero means no resolution has been fixed, so the attach has no size to pass on.
        Assert.Equal(0, Manager.m_nSceenWidth);
        Assert.DoesNotContain(_scene.Logged.Messages, m => m.StartsWith("uiW", StringComparison.Ordinal));
        Assert.Empty(_scene.ScreenSizesApplied);

        Manager.SetResolutionStart();
        _scene.RunFrames();

        Assert.Equal([new VestraScreenSize(1920, 960, 2000, 1000)], _scene.ScreenSizesApplied);
        Assert.Equal(1, _scene.CountLogged("uiW: 1920 uiH: 960"));
    }

    [Fact]
    public void Without_a_wired_binding_server_the_attach_fails_once_with_the_fix_in_the_log()
    {
        Manager.Options = Manager.Options with { CreateServer = _ => throw new InvalidOperationException("No Lua binding server is wired") };
        HostContext.For(_scene.Runtime).HandOverLuaState(0x1234);

        _scene.RunFrames(3);

        // The flag for a begun attach stays set after the exception, so the two later frames do
        // not try again; only boLuaSvrInitEnd tells success.
        Assert.True(Manager.boLuaSvrInitialized);
        Assert.False(Manager.boLuaSvrInitEnd);
        Assert.Equal(1, _scene.Logged.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("No Lua binding server is wired", StringComparison.Ordinal)));
        Assert.Equal(0, _scene.CountLogged("GameManager InitLuaSvr"));
    }

    [Fact]
    public void Quality_and_frame_rate_switches_reach_the_engine()
    {
        // No frame runs in this test, so each setter has to reach the engine directly. 60 differs
        // from the 30 set at creation.
        Manager.SetFrameRate(60);
        Manager.SetQualityLevel(1);
        Manager.SetAntiAliasing(4);

        Assert.Equal(60, _scene.Runtime.Time.TargetFrameRate);
        Assert.Equal(1, _scene.Runtime.Quality.Level);
        Assert.Equal(4, _scene.Runtime.Quality.AntiAliasing);
    }
}
