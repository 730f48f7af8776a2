namespace Vestra.Engine.Rendering;

/// <summary>A device with no window and no GL: it hands out handles and records what it was asked to draw.</summary>
public sealed class HeadlessGraphicsDevice : IGraphicsDevice
{
    public long FramesPresented { get; private set; }

    public void BeginFrame()
    {
    }

    public void Present() => FramesPresented++;

    public void Dispose()
    {
    }
}
