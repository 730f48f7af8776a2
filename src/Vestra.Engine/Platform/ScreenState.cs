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

    /// <summary>
    /// The most pixels the game may render at: 8K UHD (7680 x 4320) fits. The render target at this size
    /// with its depth and its scaled copy is already a few hundred megabytes.
    /// </summary>
    public const long MaxPixels = 1L << 25;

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

    /// <summary>The longest side the graphics device renders to (its largest texture); the runtime sets it from the device.</summary>
    public int MaxSide { get; internal set; } = 16384;

    /// <summary>Raised after the render size changed, with the new width and height.</summary>
    public event Action<int, int>? ResolutionChanged;

    /// <summary>
    /// Sets the size the game renders at. Refused, before anything changes, when a side is not 1 to
    /// <see cref="MaxSide"/> or the whole is more than <see cref="MaxPixels"/>: the device could not make
    /// the target, or it would take gigabytes.
    /// </summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
        {
            throw new ArgumentException(FormattableString.Invariant($"Screen.SetResolution: the game cannot render at {width}x{height}; each side must be 1 to {MaxSide} (the largest this device draws) and the whole at most {MaxPixels:N0} pixels."));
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
