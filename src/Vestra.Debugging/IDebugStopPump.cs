namespace Vestra.Debugging;

/// <summary>What keeps the window alive while the game is stopped in the debugger.</summary>
public interface IDebugStopPump
{
    /// <summary>The player asked to close the window: the stop ends and the game may shut down.</summary>
    bool CloseRequested { get; }

    /// <summary>Shows the last presented frame again and handles the window's events; no frame work runs.</summary>
    void PresentStopped();
}
