using Vestra.Engine.Core;
using Vestra.Engine.Platform;
using Vestra.Engine.Platform.Java;
using Vestra.Engine.Raylib;
using Vestra.Engine.Rendering;

namespace Vestra.App;

/// <summary>A real window with the GL back end; the game's screen is shown scaled to fit it.</summary>
internal sealed class WindowAppHost : IAppHost, Vestra.Debugging.IDebugStopPump
{
    private readonly RaylibWindow _window;

    private WindowAppHost(RaylibWindow window)
    {
        _window = window;
    }

    public IGraphicsDevice Graphics => _window.Device;

    public IFrameClock Clock { get; } = new RealClock();

    public IInputSource? Input => _window.Input;

    public bool CloseRequested => _window.CloseRequested;

    /// <summary>Opens the window; null (with the reason) where no display can be opened.</summary>
    public static WindowAppHost? TryOpen(AppOptions options, out string? failure)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!RaylibWindow.TryOpen(new WindowOptions { Width = options.ScreenWidth, Height = options.ScreenHeight, Title = "Vestra", OnStartAbandoned = EndWithoutWindow }, out var window, out var error))
        {
            failure = error;
            return null;
        }

        // The first frame is shown sooner straight from the window; a run that saves a screenshot may read it.
        window.Device.DrawsFirstFrameIntoWindow = options.ScreenshotPath is null;
        failure = null;
        return new WindowAppHost(window);
    }

    // The window library failed inside its own start and cannot be let go on: the same one line and
    // exit code as any other window that cannot be opened.
    private static void EndWithoutWindow(string reason)
    {
        Console.Error.WriteLine("vestra: " + NoDisplayMessage(reason));
        Console.Error.Flush();
        Environment.Exit(ExitCodes.NoDisplay);
    }

    public static string NoDisplayMessage(string? reason) =>
        $"cannot open a window ({reason ?? "no display"}); run headless with --headless, or under a virtual display: xvfb-run -a dotnet run --project src/Vestra.App";

    public void Attach(EngineRuntime runtime)
    {
        // The desktop stand-in of the Android activity reports the window's client area as the screen.
        runtime.Activity.ClientSizeProvider = () => (_window.Width, _window.Height);
    }

    public void RunFrame(EngineRuntime runtime) => _window.RunFrame(runtime);

    public void PresentStopped() => _window.Device.PresentStopped();

    public void SaveScreenshot(string path)
    {
        if (!_window.TrySaveScreenshot(path, out var error))
        {
            throw new IOException($"Cannot write the screenshot {Path.GetFullPath(path)}: {error}");
        }
    }

    public void Dispose() => _window.Dispose();
}
