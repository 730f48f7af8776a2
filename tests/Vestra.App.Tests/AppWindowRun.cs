namespace Vestra.App.Tests;

/// <summary>
/// Runs the built app (src/Vestra.App, the same configuration as these tests) in a window, each run on a
/// virtual display of its own (<see cref="VirtualDisplay"/>, where Xvfb is installed), else on the display
/// these tests run under. Whether it can is asked once per process; the answer says why not.
/// </summary>
internal static class AppWindowRun
{
    private static readonly Lazy<string?> s_skipReason = new(FindSkipReason);

    public static string? SkipReason => s_skipReason.Value;

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Runs the app with <paramref name="args"/>; its exit code and output.</summary>
    public static (int ExitCode, string Output) Run(IEnumerable<string> args, int timeoutSeconds = 120)
    {
        var (code, output, errors) = RunOnce(args, new Dictionary<string, string?>(), timeoutSeconds);
        return (code, output + errors);
    }

    /// <summary>
    /// One run, with <paramref name="environment"/> set for the app and its display alike, and the output
    /// and errors apart. Nothing is tried again: the display is the run's own, so what it reports is the app's.
    /// </summary>
    public static (int ExitCode, string Output, string Errors) RunOnce(
        IEnumerable<string> args, IDictionary<string, string?> environment, int timeoutSeconds = 120)
    {
        if (!VirtualDisplay.IsInstalled)
        {
            return AppProcess.Run(args, environment, timeoutSeconds);
        }

        // No reset between clients: these runs test the app, and the start against a resetting server has tests of its own.
        using var display = VirtualDisplay.Start(["-noreset"], environment);
        var withDisplay = new Dictionary<string, string?>(environment) { ["DISPLAY"] = display.Name };
        return AppProcess.Run(args, withDisplay, timeoutSeconds);
    }

    private static string? FindSkipReason()
    {
        if (!HasDisplay && !VirtualDisplay.IsInstalled)
        {
            return "no display and no Xvfb (apt-get install xvfb); the window runs need a display";
        }

        var app = AppProcess.AppPath;
        if (!File.Exists(app))
        {
            return "the app is not built at " + app + "; build Vestra.slnx first";
        }

        return null;
    }
}

/// <summary>Says once, on the console, why the window runs are skipped.</summary>
public sealed class AppWindowNotice
{
    public AppWindowNotice(Xunit.Abstractions.IMessageSink messages)
    {
        if (AppWindowRun.SkipReason is { } reason)
        {
            messages.OnMessage(new Xunit.Sdk.DiagnosticMessage("Window runs skipped: " + reason));
        }
    }
}

[CollectionDefinition(Name)]
public sealed class AppWindowCollection : ICollectionFixture<AppWindowNotice>
{
    public const string Name = "App window";
}

/// <summary>A test that runs the app in a window: skipped, with the reason, where it cannot.</summary>
public sealed class AppWindowFactAttribute : FactAttribute
{
    public AppWindowFactAttribute()
    {
        Skip = AppWindowRun.SkipReason;
    }
}

/// <summary>A table of window runs: skipped, with the reason, where the app cannot open a window.</summary>
public sealed class AppWindowTheoryAttribute : TheoryAttribute
{
    public AppWindowTheoryAttribute()
    {
        Skip = AppWindowRun.SkipReason;
    }
}
