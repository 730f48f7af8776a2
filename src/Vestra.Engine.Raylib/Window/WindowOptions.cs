namespace Vestra.Engine.Raylib;

/// <summary>How to open the window.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Vestra";

    public bool Resizable { get; init; } = true;

    /// <summary>Wait for the display's refresh between frames.</summary>
    public bool VSync { get; init; }

    /// <summary>Hidden windows still render (for tests that only read pixels back).</summary>
    public bool Hidden { get; init; }

    /// <summary>
    /// Called, with the reason, when the window library's own start fails after the display answered the
    /// probe (the display went away, the window was refused): the library would go on into GL with no
    /// context, so the process must end here. The handler says why in its own words and ends the process;
    /// if there is none or it returns, one line goes to stderr and the process ends with exit code 3.
    /// </summary>
    public Action<string>? OnStartAbandoned { get; init; }
}
