namespace Vestra.Engine.Rendering;

/// <summary>
/// What draws: the window's GL back end, or the headless device that records instead. The engine's
/// rendering objects are plain data; a device turns them into pixels.
/// </summary>
public interface IGraphicsDevice : IDisposable
{
    void BeginFrame();

    void Present();
}
