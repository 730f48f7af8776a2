using Vestra.Engine.Raylib;

namespace Vestra.Engine.Raylib.Tests;

/// <summary>Asked once per process, so every test sees the same answer.</summary>
internal static class Display
{
    private static readonly Lazy<string?> s_skipReason = new(() =>
        DisplayProbe.WhyNoDisplay() is { } reason ? reason + "; run under xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test" : null);

    public static string? SkipReason => s_skipReason.Value;
}

/// <summary>A test that needs a window: skipped, with the reason and the way to run it, where no display answers.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        Skip = Display.SkipReason;
    }
}

/// <summary>A theory that needs a window (see <see cref="DisplayFactAttribute"/>).</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        Skip = Display.SkipReason;
    }
}
