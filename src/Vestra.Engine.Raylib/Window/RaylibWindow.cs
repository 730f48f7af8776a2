using System.Diagnostics.CodeAnalysis;
using Raylib_cs;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using RL = Raylib_cs.Raylib;

namespace Vestra.Engine.Raylib;

/// <summary>
/// The one window of the process and its GL context, with the device that draws into it and the input
/// source that reads it. Open it with <see cref="TryOpen"/>, make the runtime from
/// <see cref="CreateEngineOptions"/>, run frames, dispose the runtime, then the window.
/// </summary>
public sealed unsafe class RaylibWindow : IDisposable
{
    private static RaylibWindow? s_open;
    private EngineRuntime? _runtime;
    private int _targetFrameRate = int.MinValue;

    private RaylibWindow()
    {
        IsOpen = true;
        Device = new RaylibGraphicsDevice(this);
        Input = new RaylibInputSource(this);
    }

    public RaylibGraphicsDevice Device { get; }

    public RaylibInputSource Input { get; }

    public bool IsOpen { get; private set; }

    /// <summary>The window's size in screen units.</summary>
    public int Width => IsOpen ? RL.GetScreenWidth() : 0;

    public int Height => IsOpen ? RL.GetScreenHeight() : 0;

    /// <summary>The user asked to close the window.</summary>
    public bool CloseRequested => IsOpen && RL.WindowShouldClose();

    /// <summary>
    /// Opens the window, or says why it cannot (no display, no GL 3.3 context) without touching the
    /// window system further: nothing is thrown and the process keeps running.
    /// </summary>
    public static bool TryOpen(WindowOptions options, [NotNullWhen(true)] out RaylibWindow? window, [NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(options);
        window = null;
        if (s_open is not null)
        {
            error = "a window is already open; one process has one window";
            return false;
        }

        using var watch = WindowStartWatch.Begin(options.OnStartAbandoned);

        // Held until the window library has its own connection, so the display cannot reset or end between the two.
        using var display = DisplayProbe.Connect(Environment.GetEnvironmentVariable("DISPLAY"), out error);
        if (display is null)
        {
            error ??= "no display";
            return false;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (options.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        RL.SetConfigFlags(flags);
        WindowStartWatch.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            error = "the window system refused a window with a GL 3.3 context";
            return false;
        }

        RL.SetExitKey(KeyboardKey.Null);
        try
        {
            window = new RaylibWindow();
        }
        catch (InvalidOperationException ex)
        {
            RL.CloseWindow();
            error = ex.Message;
            return false;
        }

        s_open = window;
        Log.Detail("Window " + options.Width + "x" + options.Height + ", GL " + window.Device.GlVersion + " on " + window.Device.GlRenderer);
        return true;
    }

    /// <summary>Options for a runtime that draws into this window, reads its input and runs on real time.</summary>
    public EngineOptions CreateEngineOptions(int screenWidth, int screenHeight, string? dataFolder = null) => new()
    {
        Graphics = Device,
        Input = Input,
        Clock = new RealClock(),
        ScreenWidth = screenWidth,
        ScreenHeight = screenHeight,
        DataFolder = dataFolder,
    };

    /// <summary>Runs one frame of <paramref name="runtime"/>, keeping the display size and frame rate in step.</summary>
    public void RunFrame(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!ReferenceEquals(runtime.Graphics, Device))
        {
            throw new InvalidOperationException("This runtime draws with another device; make it from CreateEngineOptions.");
        }

        if (!ReferenceEquals(_runtime, runtime))
        {
            _runtime = runtime;
            _targetFrameRate = int.MinValue;
        }

        int monitor = RL.GetCurrentMonitor();
        runtime.Screen.DisplayWidth = RL.GetMonitorWidth(monitor);
        runtime.Screen.DisplayHeight = RL.GetMonitorHeight(monitor);
        // A runtime's first frame is shown as soon as it is drawn, not held until a frame's time has passed
        // since the window opened: pacing starts with the second.
        int rate = runtime.Time.FrameCount == 0 ? 0 : runtime.Time.TargetFrameRate;
        if (rate != _targetFrameRate)
        {
            _targetFrameRate = rate;
            RL.SetTargetFPS(Math.Max(0, rate));
        }

        runtime.RunFrame();
    }

    /// <summary>Runs frames until the window is closed, the game quits, or <paramref name="maxFrames"/> have run (negative: no limit).</summary>
    public int Run(EngineRuntime runtime, int maxFrames = -1)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        int frames = 0;
        while (!CloseRequested && runtime.QuitRequested is null && (maxFrames < 0 || frames < maxFrames))
        {
            RunFrame(runtime);
            frames++;
        }

        return frames;
    }

    /// <summary>
    /// Writes the last presented frame of the game screen (at the game's resolution, opaque) as a PNG
    /// to <paramref name="path"/>, creating its folder; false and a reason when it cannot.
    /// </summary>
    public bool TrySaveScreenshot(string path, [NotNullWhen(false)] out string? error)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var (width, height) = Device.ScreenSize;
        if (!IsOpen || width == 0)
        {
            error = "no frame has been presented";
            return false;
        }

        if (Device.LastFrameWentIntoWindow)
        {
            error = "the first frame was drawn straight into the window and cannot be read back (turn off the device's DrawsFirstFrameIntoWindow)";
            return false;
        }

        var pixels = new byte[width * height * 4];
        if (!Device.ReadPixels(null, pixels))
        {
            error = "the game screen could not be read";
            return false;
        }

        for (int i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
        }

        var full = Path.GetFullPath(path);
        try
        {
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // Opened here first, so an unwritable path gets the system's reason rather than raylib's bare refusal.
            using (new FileStream(full, FileMode.Create, FileAccess.Write))
            {
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
            return false;
        }

        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!RL.ExportImage(image, full))
            {
                error = "raylib could not write " + full;
                return false;
            }
        }

        error = null;
        return true;
    }

    public void Dispose()
    {
        if (!IsOpen)
        {
            return;
        }

        Device.Shutdown();
        RL.CloseWindow();
        IsOpen = false;
        s_open = null;
    }
}
