using Vestra.Engine.Core;

namespace Vestra.Engine.Rendering;

/// <summary>Renders the enabled cameras in depth order and brackets the screen (GUI) pass.</summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly EngineRuntime _runtime;

    public SceneRenderer(EngineRuntime runtime)
    {
        _runtime = runtime;
    }

    internal EngineRuntime Runtime => _runtime;

    public void RenderCameras()
    {
    }

    public void BeginScreenPass()
    {
    }

    public void EndScreenPass()
    {
    }

    public void Dispose()
    {
    }
}
