/*
 * Drives the plug-in host frame by frame against FakeNox2D, whose queues script the unpack
 * progress, worker states and init results, and whose recorded calls are read back by frame
 * number. The host polls the progress until it reaches 100, waits for the logo canvas to go,
 * starts the client, polls the render worker, initialises the application and then updates it once
 * per frame. The scene has no logo animation, so a test deactivates LogoCanvas itself to let the
 * start go on. Other tests cover the render event, failed steps and the order of teardown.
 */
using Vestra.Host;

namespace Vestra.Host.Tests.Host;

/// <summary>The plug-in host's frames against the scripted 2D engine; the logo canvas is driven by hand.</summary>
[Collection(ProcessWideState.Name)]
public sealed class GfxPluginFrameSequenceTests : IDisposable
{
    /// <summary>
    /// Logged while the worker answers 0, once however many frames the wait lasts.
    /// </summary>
    private const string Waiting = "GfxPluginNox2DVestra GetRenderWorkerState eWaiting";
    private readonly HostScene _scene = new(gameManager: false, logoAnimation: false);

    public void Dispose() => _scene.Dispose();

    private GfxPluginNox2DVestra Plugin => _scene.Plugin!;

    [Fact]
    public void Creation_hides_the_loading_text_and_keeps_the_host_across_scene_loads()
    {
        // No frame has run, so adding the component already hid the text.
        Assert.False(_scene.LoadingText.ActiveSelf);
        Assert.Same(_scene.LoadingText, Plugin._loadingCanvas);
        Assert.True(Plugin.SceneObject.KeepAcrossSceneLoads);
    }

    [Fact]
    public void Unpack_then_logo_wait_then_start_then_worker_wait_then_init_then_one_update_per_frame()
    {
        // The host takes one value per frame, so 100 arrives in frame 4.
        foreach (int p in new[] { 0, 37, 99, 100 })
        {
            FakeNox2D.Progress.Enqueue(p);
        }

        // Two answers of not ready, then ready: the worker is queried in frames 7, 8 and 9.
        foreach (int s in new[] { 0, 0, 1 })
        {
            FakeNox2D.WorkerStates.Enqueue(s);
        }

        var shown = new List<string?>();
        for (int frame = 1; frame <= 4; frame++)
        {
            _scene.RunFrames();
            // Null stands for a hidden text, so one list holds both the wording and the visibility
            // of each frame.
            shown.Add(_scene.LoadingText.ActiveSelf ? _scene.LoadingLabel.Text : null);
        }

        Assert.Equal(["解压资源过程不产生流量，请稍候...(0%)", "解压资源过程不产生流量，请稍候...(37%)", "解压资源过程不产生流量，请稍候...(99%)", null], shown);
        Assert.Equal((0, 0), (HostContext.For(_scene.Runtime).GameResetSfdFlag, HostContext.For(_scene.Runtime).GameStartFlag));

        // Frames 5 and 6 are idle because the logo canvas is still active. The render events go on
        // but are counted apart from these calls.
        _scene.RunFrames(2);
        Assert.Empty(FakeNox2D.CallsIn(5));
        Assert.Empty(FakeNox2D.CallsIn(6));

        // Frame 7 is the first without the logo, so the client starts there.
        _scene.LogoCanvas.SetActive(false);
        _scene.RunFrames(5);

        Assert.Equal(["Nox2DGameClientResetSfd 100"], FakeNox2D.CallsIn(4));
        Assert.Equal(["SetK3DModelViewBridge", "Nox2DGameClientStart", "GetRenderWorkerState 0"], FakeNox2D.CallsIn(7));
        Assert.Equal(["GetRenderWorkerState 0"], FakeNox2D.CallsIn(8));
        // The ready answer, the initialisation and the fetch of the Lua state share frame 9;
        // updates begin in frame 10.
        Assert.Equal(["GetRenderWorkerState 1", "ApplicationInit 4096", "Nox2DGameClientGetLuaState"], FakeNox2D.CallsIn(9));
        Assert.Equal(["ApplicationUpdate 0"], FakeNox2D.CallsIn(10));
        Assert.Equal(["ApplicationUpdate 0"], FakeNox2D.CallsIn(11));
        Assert.Equal(1, _scene.CountLogged(Waiting));
        Assert.Equal(FakeNox2D.LuaStateHandle, GfxPluginNox2DVestra.GetNox2DLuaState());
        Assert.Equal((0, 1), (HostContext.For(_scene.Runtime).GameResetSfdFlag, HostContext.For(_scene.Runtime).GameStartFlag));
    }

    [Fact]
    public void The_render_event_is_issued_with_identifier_0_at_the_end_of_every_frame_from_the_first()
    {
        // Unpacking is not finished in the first frame, so the event cannot depend on a started
        // client.
        FakeNox2D.Progress.Enqueue(10);

        _scene.RunFrames(5);

        Assert.Equal(5, FakeNox2D.RenderEventFuncCalls);
        Assert.Equal([0, 0, 0, 0, 0], FakeNox2D.RenderEvents);
    }

    [Fact]
    public void A_NULL_render_event_function_skips_only_its_frames_and_is_logged_once()
    {
        // Frames 1 and 2 get NULL, frame 3 gets it again after the refill, and frames 4 and 5
        // issue their events. That makes five queries, two events and still a single log line.
        FakeNox2D.RenderEventFuncNulls = 2;
        _scene.RunFrames(2);
        FakeNox2D.RenderEventFuncNulls = 1;
        _scene.RunFrames(3);

        Assert.Equal(5, FakeNox2D.RenderEventFuncCalls);
        Assert.Equal([0, 0], FakeNox2D.RenderEvents);
        Assert.Equal(1, _scene.CountLogged(GfxPluginNox2DVestra.RenderEventMissingLine));
    }

    [Theory]
    [InlineData(100)]
    [InlineData(250)]
    public void A_first_progress_of_100_or_more_never_shows_the_text(int progress)
    {
        FakeNox2D.Progress.Enqueue(progress);
        bool everShown = false;
        _scene.LogoCanvas.SetActive(false);

        for (int i = 0; i < 3; i++)
        {
            _scene.RunFrames();
            // Checked after each frame, so a text shown for one frame only would be caught as
            // well.
            everShown |= _scene.LoadingText.ActiveSelf;
        }

        Assert.False(everShown);
        Assert.Equal(string.Empty, _scene.LoadingLabel.Text);
        // The progress is passed on as it was read: 250 is not cut down to 100.
        Assert.Equal(["Nox2DGameClientResetSfd " + progress], FakeNox2D.CallsIn(1));
        Assert.Contains("Nox2DGameClientStart", FakeNox2D.CallsIn(2));
    }

    [Fact]
    public void A_logo_gone_in_the_frame_unpacking_ends_starts_the_client_at_the_next_frame()
    {
        FakeNox2D.Progress.Enqueue(50);
        FakeNox2D.Progress.Enqueue(100);
        _scene.RunFrames();

        // The logo is gone before the frame that reads 100, yet the start comes one frame later,
        // as the end of unpacking and the start never share a frame.
        _scene.LogoCanvas.SetActive(false);
        _scene.RunFrames(2);

        Assert.Equal(["Nox2DGameClientResetSfd 100"], FakeNox2D.CallsIn(2));
        // Only the first two calls matter here; the worker query can follow in the same frame.
        Assert.Equal(["SetK3DModelViewBridge", "Nox2DGameClientStart"], FakeNox2D.CallsIn(3).Take(2));
    }

    [Fact]
    public void A_worker_ready_at_the_start_initialises_in_that_frame_and_updates_from_the_next()
    {
        _scene.LogoCanvas.SetActive(false);

        // Nothing is scripted, so the fake reports finished unpacking in frame 1 and a ready
        // worker in frame 2.
        _scene.RunFrames(3);

        Assert.Equal(["SetK3DModelViewBridge", "Nox2DGameClientStart", "GetRenderWorkerState 1", "ApplicationInit 4096", "Nox2DGameClientGetLuaState"], FakeNox2D.CallsIn(2));
        Assert.Equal(["ApplicationUpdate 0"], FakeNox2D.CallsIn(3));
    }

    [Fact]
    public void A_failed_worker_is_logged_once_and_the_application_is_never_initialised()
    {
        // 2 is the worker's failed state; six frames give the host room to repeat the line or to
        // initialise after all.
        FakeNox2D.WorkerStates.Enqueue(2);
        _scene.LogoCanvas.SetActive(false);

        _scene.RunFrames(6);

        Assert.Equal(1, _scene.CountLogged("GfxPluginNox2DVestra GetRenderWorkerState eFailed"));
        Assert.Equal(0, FakeNox2D.CountOf("ApplicationInit 4096"));
        Assert.Equal(0, GfxPluginNox2DVestra.GetNox2DLuaState());
    }

    [Fact]
    public void A_zero_from_ApplicationInit_is_retried_the_next_frame_after_a_new_worker_query()
    {
        FakeNox2D.InitResults.Enqueue(0);
        FakeNox2D.InitResults.Enqueue(FakeNox2D.Application);
        _scene.LogoCanvas.SetActive(false);

        _scene.RunFrames(4);

        // The Lua state is fetched even though the initialisation gave 0. The retry in frame 3
        // asks the worker again but does not fetch the state a second time.
        Assert.Equal(["SetK3DModelViewBridge", "Nox2DGameClientStart", "GetRenderWorkerState 1", "ApplicationInit 0", "Nox2DGameClientGetLuaState"], FakeNox2D.CallsIn(2));
        Assert.Equal(["GetRenderWorkerState 1", "ApplicationInit 4096"], FakeNox2D.CallsIn(3));
        Assert.Equal(["ApplicationUpdate 0"], FakeNox2D.CallsIn(4));
    }

    [Fact]
    public void Destroying_before_the_application_was_initialised_neither_exits_nor_stops()
    {
        FakeNox2D.WorkerStates.Enqueue(0);
        _scene.LogoCanvas.SetActive(false);
        _scene.RunFrames(3);

        Plugin.SceneObject.DestroyImmediate();

        // Counts cannot be negative, so a sum of zero means neither call was made.
        Assert.Equal(0, FakeNox2D.CountOf("ApplicationExit") + FakeNox2D.CountOf("Nox2DGameClientStop"));
        Assert.Equal(0, GfxPluginNox2DVestra.GetNox2DLuaState());
    }

    [Fact]
    public void Destroying_with_a_Lua_state_but_no_application_clears_the_state_only()
    {
        FakeNox2D.InitResults.Enqueue(0);
        _scene.LogoCanvas.SetActive(false);
        // Stops after frame 2, where the initialisation gave 0 but the Lua state was already
        // taken; a third frame would retry it.
        _scene.RunFrames(2);
        Assert.Equal(FakeNox2D.LuaStateHandle, GfxPluginNox2DVestra.GetNox2DLuaState());

        Plugin.SceneObject.DestroyImmediate();

        Assert.Equal(0, FakeNox2D.CountOf("ApplicationExit") + FakeNox2D.CountOf("Nox2DGameClientStop"));
        Assert.Equal(0, GfxPluginNox2DVestra.GetNox2DLuaState());
    }

    [Fact]
    public void Destroying_a_running_host_exits_the_application_then_stops_the_client()
    {
        _scene.LogoCanvas.SetActive(false);
        _scene.RunFrames(3);
        // Drops the start-up calls so that the list below holds the teardown alone, in its order.
        FakeNox2D.Calls.Clear();

        Plugin.SceneObject.DestroyImmediate();

        Assert.Equal(["ApplicationExit", "Nox2DGameClientStop"], FakeNox2D.Calls.Select(c => c.Call));
        Assert.Equal(0, Plugin._application);
        Assert.Equal(0, GfxPluginNox2DVestra.GetNox2DLuaState());
    }
}
