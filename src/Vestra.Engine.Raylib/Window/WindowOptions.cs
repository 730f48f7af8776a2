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
}
