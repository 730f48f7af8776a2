using Vestra.Engine.Core;
using Vestra.Engine.Platform;
using Vestra.Engine.Rendering;

namespace Vestra.App;

/// <summary>What the frame loop runs in: a window with GL, or nothing at all.</summary>
internal interface IAppHost : IDisposable
{
    IGraphicsDevice Graphics { get; }

    IFrameClock Clock { get; }

    IInputSource? Input { get; }

    bool CloseRequested { get; }

    void Attach(EngineRuntime runtime);

    void RunFrame(EngineRuntime runtime);

    void SaveScreenshot(string path);
}
