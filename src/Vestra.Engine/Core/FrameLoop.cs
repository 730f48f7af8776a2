using Vestra.Engine.Scene;

namespace Vestra.Engine.Core;

/// <summary>
/// One frame, always in this order: background work begun before the frame is awaited (when the runtime
/// awaits it); input is sampled; components enabled since the last frame get their
/// first run; every running component's per-frame step; frame tasks waiting for the next frame (or for
/// seconds, or for another task) resume; animation is applied; the after-animation step; cameras render in
/// depth order (after-render hooks run while each camera's target is bound); the immediate-mode GUI pass;
/// frame tasks waiting for the end of the frame resume; objects destroyed with a delay go; queued
/// render-thread plug-in events run; the overlays draw; the frame is presented.
/// </summary>
internal sealed class FrameLoop
{
    private readonly EngineRuntime _runtime;
    private readonly IFrameClock _clock;

    public FrameLoop(EngineRuntime runtime, IFrameClock clock)
    {
        _runtime = runtime;
        _clock = clock;
    }

    public void RunFrame()
    {
        var rt = _runtime;
        var scene = rt.Scene;
        rt.Time.Advance(_clock.NextDelta(rt.Time.FixedStep));
        rt.BackgroundWork.AwaitStarted();

        rt.Input.Sample();
        rt.Graphics.BeginFrame();
        scene.RunFirstRuns();
        scene.RunMoment(Moment.Frame);
        rt.Tasks.ResumeFrameWaits();

        var animators = rt.Animators;
        for (int i = 0; i < animators.Count; i++)
        {
            animators[i].Animate(rt.Time.DeltaTime);
        }

        scene.RunMoment(Moment.AfterAnimation);
        rt.Renderer.RenderCameras();
        rt.Renderer.BeginScreenPass();
        scene.RunMoment(Moment.Gui);
        rt.Renderer.EndScreenPass();
        rt.Tasks.ResumeEndOfFrame();
        scene.RunDestroyQueue();
        rt.RenderEvents.RunQueued();
        var overlays = rt.Overlays;
        for (int i = 0; i < overlays.Count; i++)
        {
            overlays[i].DrawOverlay();
        }

        rt.Graphics.Present();
    }
}
