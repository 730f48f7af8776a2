using Vestra.Engine.Core;

namespace Vestra.Engine.Platform.Java;

/// <summary>
/// The desktop side of the game's Android activity, "com.corvane.nox2d.android.Nox2DActivity": the
/// screen size it reports is the window's client size, and the size the game applies goes to the
/// presentation, through the current runtime's <see cref="EngineRuntime.Activity"/> hooks.
/// </summary>
public static class DesktopActivity
{
    public const string ClassName = "com.corvane.nox2d.android.Nox2DActivity";

    internal static (int Width, int Height) ClientSize
    {
        get
        {
            var runtime = EngineRuntime.Current;
            if (runtime.Activity.ClientSizeProvider is { } provider)
            {
                return provider();
            }

            return (runtime.Screen.DisplayWidth, runtime.Screen.DisplayHeight);
        }
    }

    /// <summary>Hands an applied size to the presentation; with no runtime it goes nowhere.</summary>
    internal static void Apply(VestraScreenSize size) => EngineRuntime.CurrentOrNull?.Activity.ScreenSizeApplied?.Invoke(size);
}
