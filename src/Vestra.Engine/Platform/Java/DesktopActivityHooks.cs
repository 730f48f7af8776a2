namespace Vestra.Engine.Platform.Java;

/// <summary>
/// The presentation's side of the desktop activity, for one runtime: the client size it reports and
/// where a size the game applies goes. The window back end sets both; without them the size is the
/// runtime's display size and an applied size goes nowhere.
/// </summary>
public sealed class DesktopActivityHooks
{
    /// <summary>The window's client size in pixels; null uses the runtime's display size.</summary>
    public Func<(int Width, int Height)>? ClientSizeProvider { get; set; }

    /// <summary>Called by "setVestraScreenSize" with the applied and the recorded sizes.</summary>
    public Action<VestraScreenSize>? ScreenSizeApplied { get; set; }
}
