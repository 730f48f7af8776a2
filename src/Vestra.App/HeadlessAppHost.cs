using Vestra.Engine.Core;
using Vestra.Engine.Platform;
using Vestra.Engine.Rendering;

namespace Vestra.App;

/// <summary>No window and no GL: the headless device records, and frames run on a fixed step.</summary>
internal sealed class HeadlessAppHost : IAppHost
{
    public IGraphicsDevice Graphics { get; } = new HeadlessGraphicsDevice();

    public IFrameClock Clock { get; } = new FixedStepClock();

    public IInputSource? Input => null;

    public bool CloseRequested => false;

    public void Attach(EngineRuntime runtime)
    {
    }

    public void RunFrame(EngineRuntime runtime) => runtime.RunFrame();

    public void SaveScreenshot(string path) =>
        throw new InvalidOperationException("A headless run has no pixels to save; run in a window (xvfb-run where there is no display).");

    public void Dispose()
    {
    }
}
