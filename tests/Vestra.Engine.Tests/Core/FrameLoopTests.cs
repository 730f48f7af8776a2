/*
 * Pins down the order of phases in one frame, along with the clock, input, quitting and disposal
 * of the runtime. Nearly all tests share one pattern: a Stepper component and other helpers add a
 * line to a common list when they are called, the test runs a number of frames, and the list is
 * compared with the expected order. Render events take a native function pointer, so their
 * callback reaches the same list through a static field that is set per test.
 */
using System.Collections;
using System.Runtime.InteropServices;
using Vestra.Engine.Core;
using Vestra.Engine.Platform;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Engine.Tasks;

namespace Vestra.Engine.Tests.Core;

public sealed unsafe class FrameLoopTests : IDisposable
{
    // The render event is a native callback: it can only reach static state.
    private static List<string>? s_lines;
    private readonly TestEngine _engine = new(targetFrameRate: 30);
    private readonly List<string> _lines = [];

    public FrameLoopTests()
    {
        // Points the native callback at this test's list, and must happen before a frame can run a
        // render event.
        s_lines = _lines;
    }

    public void Dispose()
    {
        // The engine is disposed while the list is still set; a callback that came later would
        // find null and do nothing.
        _engine.Dispose();
        s_lines = null;
    }

    /// <summary>
    /// The attribute makes the method callable through an unmanaged function pointer; such a method
    /// must be static and can't be called directly from C#.
    /// </summary>
    [UnmanagedCallersOnly]
    private static void OnRenderEvent(int eventId) => s_lines?.Add("render event " + eventId);

    private static nint RenderEvent => (nint)(delegate* unmanaged<int, void>)&OnRenderEvent;

    [Fact]
    public void One_frame_runs_every_phase_in_order()
    {
        var obj = _engine.Object("obj");
        var step = (Stepper)obj.AddComponent(new Stepper(_lines));
        _engine.Runtime.Animators.Add(new Animator(_lines));
        // The tasks start in the component's first run. Both yield null at once, so they add
        // nothing in frame 1.
        step.Start = () =>
        {
            step.StartFrameTask(NextFrame());
            step.StartFrameTask(EndOfFrame());
        };
        var device = (HeadlessGraphicsDevice)_engine.Runtime.Graphics;

        _engine.Frames(1);
        Assert.Equal(["first", "frame", "animate", "after", "gui"], _lines);
        _lines.Clear();
        step.Frame = () =>
        {
            // The event is issued in the per-frame step but has to run last, after the gui pass
            // and the destruction.
            _engine.Runtime.RenderEvents.Issue(RenderEvent, 7);
            // Destroy is called in the middle of the frame, yet its line is expected only after
            // the end-of-frame tasks, so destruction is deferred to that point.
            _engine.Object("doomed").AddComponent(new Stepper(_lines) { Label = "doomed" }).SceneObject.Destroy();
            // Clears itself, so the event and the doomed object are made just once.
            step.Frame = null;
        };

        _engine.Frames(1);

        Assert.Equal(
            ["frame", "next-frame task", "animate", "after", "gui", "end-of-frame task", "doomed destroyed", "render event 7"],
            _lines);
        Assert.Equal(2, device.FramesPresented);
        Assert.Equal(0, _engine.Runtime.RenderEvents.PendingCount);
    }

    private IEnumerator NextFrame()
    {
        yield return null;
        _lines.Add("next-frame task");
    }

    private IEnumerator EndOfFrame()
    {
        // Skips to the next frame first; without this the wait below would already be over at the
        // end of frame 1 and its line would show up there.
        yield return null;
        yield return FrameWait.EndOfFrame;
        _lines.Add("end-of-frame task");
    }

    [Fact]
    public void A_render_event_issued_from_an_end_of_frame_task_runs_in_that_frame_after_the_gui_pass()
    {
        // Quiet silences the component's own lines, so the only gui line is the one its Gui action
        // adds.
        var step = (Stepper)_engine.Object("plugin").AddComponent(new Stepper(_lines) { Quiet = true });
        step.StartFrameTask(IssueAtEndOfFrames());
        step.Gui = () => _lines.Add("gui");

        _engine.Frames(2);

        Assert.Equal(["gui", "render event 0", "gui", "render event 0"], _lines);
    }

    private IEnumerator IssueAtEndOfFrames()
    {
        // The task never ends by itself: each frame resumes it after the gui pass, where it issues
        // one event and waits again.
        while (true)
        {
            yield return FrameWait.EndOfFrame;
            _engine.Runtime.RenderEvents.Issue(RenderEvent, 0);
        }
    }

    [Fact]
    public void A_render_event_needs_a_function()
    {
        // A null function pointer is refused when the event is issued, not when it would be
        // called.
        Assert.Throws<ArgumentException>(() => _engine.Runtime.RenderEvents.Issue(0, 1));
    }

    [Fact]
    public void The_headless_clock_advances_one_fixed_step_per_frame()
    {
        var time = _engine.Runtime.Time;
        Assert.Equal(0, time.FrameCount);

        _engine.Frames(3);
        Assert.Equal(3, time.FrameCount);
        Assert.Equal(1f / 30, time.DeltaTime);
        // The expected time is computed from the float step widened to double, as 1f / 30 isn't
        // exactly a thirtieth; 3 * (1.0 / 30) would differ at around the ninth decimal.
        Assert.Equal(3 * (double)(1f / 30), time.Time, 9);

        // A target rate of 0 doesn't stop the clock or divide by zero; the step falls back to a
        // sixtieth of a second.
        time.TargetFrameRate = 0;
        _engine.Frames(1);
        Assert.Equal(1f / 60, time.DeltaTime);
    }

    [Fact]
    public void Input_is_sampled_before_the_per_frame_step()
    {
        var source = new ScriptedInput();
        _engine.Runtime.Input.Source = source;
        var step = (Stepper)_engine.Object("obj").AddComponent(new Stepper(_lines) { Quiet = true });
        // Key 32 is the one ScriptedInput sets. If sampling came after this step, the first frame
        // would read "up".
        step.Frame = () => _lines.Add(_engine.Runtime.Input.GetKey(32) ? "held" : "up");

        source.Held = true;
        _engine.Frames(1);
        source.Held = false;
        _engine.Frames(1);

        Assert.Equal(["held", "up"], _lines);
    }

    [Fact]
    public void Disposing_the_runtime_destroys_everything_and_frees_the_current_slot()
    {
        var folder = Directory.CreateTempSubdirectory("vestra-runtime-").FullName;
        try
        {
            // Only one runtime can be current, so the one made for each test has to go before
            // another is created.
            _engine.Dispose();
            var lines = new List<string>();
            var runtime = new EngineRuntime(new EngineOptions { DataFolder = folder });
            Assert.Same(runtime, EngineRuntime.Current);
            // While the first runtime lives, creating a second throws, and the first stays
            // current.
            Assert.Throws<InvalidOperationException>(() => new EngineRuntime(new EngineOptions { DataFolder = folder }));
            var obj = new SceneObject("obj");
            obj.AddComponent(new Stepper(lines) { Label = "obj" });
            ((Stepper)obj.Components[0]).StartFrameTask(NextFrame());

            runtime.Dispose();

            // The object was never destroyed by hand, so this line shows that disposing the
            // runtime destroys what is left in the scene.
            Assert.Equal(["obj destroyed"], lines);
            // With no runtime, CurrentOrNull gives null where Current throws.
            Assert.Null(EngineRuntime.CurrentOrNull);
            Assert.Throws<InvalidOperationException>(() => EngineRuntime.Current);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_first_quit_request_wins()
    {
        _engine.Runtime.RequestQuit(3);
        _engine.Runtime.RequestQuit(0);

        Assert.Equal(3, _engine.Runtime.QuitRequested);
    }

    /// <summary>
    /// Records the phases it goes through and runs an optional action in some of them. With a label
    /// it writes only its destruction, so that helper objects don't clutter the list of phases.
    /// </summary>
    private sealed class Stepper(List<string> lines) : Component
    {
        public string Label { get; init; } = "";

        public bool Quiet { get; init; }

        public Action? Start { get; set; }

        public Action? Frame { get; set; }

        public Action? Gui { get; set; }

        private void Write(string what)
        {
            if (!Quiet && Label.Length == 0)
            {
                lines.Add(what);
            }
        }

        protected internal override void OnFirstRun()
        {
            // The phase line is written before the action runs, so whatever the action adds comes
            // after it.
            Write("first");
            Start?.Invoke();
        }

        protected internal override void OnFrame()
        {
            Write("frame");
            Frame?.Invoke();
        }

        protected internal override void OnAfterAnimation() => Write("after");

        protected internal override void OnGui()
        {
            Write("gui");
            Gui?.Invoke();
        }

        protected internal override void OnDestroyed()
        {
            if (Label.Length > 0)
            {
                lines.Add(Label + " destroyed");
            }
        }
    }

    private sealed class Animator(List<string> lines) : IFrameAnimator
    {
        public void Animate(float deltaTime) => lines.Add("animate");
    }

    private sealed class ScriptedInput : IInputSource
    {
        public bool Held { get; set; }

        /// <summary>
        /// Sets the key on each sample, also when it is up; otherwise a key once pressed could stay
        /// held.
        /// </summary>
        public void Sample(InputState state) => state.SetKey(32, Held);
    }
}
