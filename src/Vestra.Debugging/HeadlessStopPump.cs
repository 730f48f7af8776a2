namespace Vestra.Debugging;

/// <summary>No window: nothing to keep alive.</summary>
public sealed class HeadlessStopPump : IDebugStopPump
{
    public bool CloseRequested => false;

    public void PresentStopped()
    {
    }
}
