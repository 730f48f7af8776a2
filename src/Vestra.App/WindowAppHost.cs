using Vestra.Engine.Core;
using Vestra.Engine.Platform;
using Vestra.Engine.Rendering;

namespace Vestra.App;

/// <summary>A real window with the GL back end.</summary>
internal sealed class WindowAppHost : IAppHost
{
    private WindowAppHost()
    {
    }

    public IGraphicsDevice Graphics => throw new NotSupportedException();

    public IFrameClock Clock { get; } = new RealClock();

    public IInputSource? Input => null;

    public bool CloseRequested => false;

    /// <summary>Opens the window; null (with the reason) where no display can be opened.</summary>
    public static WindowAppHost? TryOpen(AppOptions options, out string? failure)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            failure = "DISPLAY is not set";
            return null;
        }

        failure = "the window back end is not built yet";
        return null;
    }

    public static string NoDisplayMessage(string? reason) =>
        $"cannot open a window ({reason ?? "no display"}); run headless with --headless, or under a virtual display: xvfb-run -a dotnet run --project src/Vestra.App";

    public void Attach(EngineRuntime runtime)
    {
    }

    public void SaveScreenshot(string path)
    {
    }

    public void Dispose()
    {
    }
}
