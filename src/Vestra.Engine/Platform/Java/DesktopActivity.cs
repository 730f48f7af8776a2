using Vestra.Engine.Core;

namespace Vestra.Engine.Platform.Java;

/// <summary>
/// The desktop side of the game's Android activity, "com.corvane.nox2d.android.Nox2DActivity": the
/// screen size it reports is the window's client size, and the size the game applies goes to the
/// presentation. The window back end sets both hooks; without them the size is the runtime's display size
/// and an applied size goes nowhere.
/// </summary>
public static class DesktopActivity
{
    public const string ClassName = "com.corvane.nox2d.android.Nox2DActivity";

    /// <summary>The window's client size in pixels; null uses the current runtime's display size.</summary>
    public static Func<(int Width, int Height)>? ClientSizeProvider { get; set; }

    /// <summary>Called by "setVestraScreenSize" with the applied and the recorded sizes.</summary>
    public static Action<VestraScreenSize>? ScreenSizeApplied { get; set; }

    internal static (int Width, int Height) ClientSize
    {
        get
        {
            if (ClientSizeProvider is { } provider)
            {
                return provider();
            }

            var screen = EngineRuntime.Current.Screen;
            return (screen.DisplayWidth, screen.DisplayHeight);
        }
    }
}
