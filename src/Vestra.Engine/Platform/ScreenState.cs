namespace Vestra.Engine.Platform;

/// <summary>
/// The game's screen: the size the game renders at (set by <see cref="SetResolution"/>), the display's
/// own size, and the sleep timeout. The window back end scales the game's size to fit its window.
/// </summary>
public sealed class ScreenState
{
    /// <summary>The value of <see cref="SleepTimeout"/> that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary>The value of <see cref="SleepTimeout"/> that follows the system setting.</summary>
    public const int SystemSetting = -2;

    public ScreenState(int width, int height)
    {
        Width = width;
        Height = height;
        DisplayWidth = width;
        DisplayHeight = height;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool FullScreen { get; private set; }

    /// <summary>The display's native size (the "current resolution" of the device).</summary>
    public int DisplayWidth { get; set; }

    public int DisplayHeight { get; set; }

    public int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Raised after the render size changed, with the new width and height.</summary>
    public event Action<int, int>? ResolutionChanged;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A resolution must be positive, got {width}x{height}.");
        }

        bool changed = width != Width || height != Height;
        Width = width;
        Height = height;
        FullScreen = fullScreen;
        if (changed)
        {
            ResolutionChanged?.Invoke(width, height);
        }
    }
}
