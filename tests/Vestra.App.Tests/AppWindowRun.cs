namespace Vestra.App.Tests;

/// <summary>
/// Runs the built app (src/Vestra.App, the same configuration as these tests) in a window: on the display
/// these tests run under when there is one (CI runs them under xvfb-run; a second xvfb-run -a beside
/// other window tests races them for a display number), else on a virtual display of its own from
/// xvfb-run. Whether it can is asked once per process; the answer says why not.
/// </summary>
internal static class AppWindowRun
{
    private static readonly Lazy<string?> s_skipReason = new(FindSkipReason);

    public static string? SkipReason => s_skipReason.Value;

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Runs the app with <paramref name="args"/>; its exit code and output.</summary>
    public static (int ExitCode, string Output) Run(IEnumerable<string> args, int timeoutSeconds = 120)
    {
        var argList = args.ToList();
        var result = RunOnce(argList, timeoutSeconds);

        // A display shared with other test assemblies' windows can refuse a connection under load; a run
        // that could not open its window says so and is tried again on a server of its own.
        for (int attempt = 0; attempt < 2 && IsNoDisplay(result); attempt++)
        {
            result = RunOnce(argList, timeoutSeconds);
        }

        return result;
    }

    /// <summary>
    /// One run on a virtual display of its own (where xvfb-run exists), with <paramref name="environment"/>
    /// set for the app and the display alike; no retry, and the output and errors apart.
    /// </summary>
    public static (int ExitCode, string Output, string Errors) RunOnce(
        IEnumerable<string> args, IDictionary<string, string?> environment, int timeoutSeconds = 120)
    {
        string[]? launcher = OnPath("xvfb-run")
            ? ["xvfb-run", "-n", Random.Shared.Next(400, 900).ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1280x720x24"]
            : null;
        return AppProcess.Run(args, environment, timeoutSeconds, launcher);
    }

    private static bool IsNoDisplay((int ExitCode, string Output) result) =>
        result.ExitCode == 3 || result.Output.Contains("Failed to open display", StringComparison.Ordinal);

    private static (int ExitCode, string Output) RunOnce(List<string> args, int timeoutSeconds)
    {
        // A server of its own, on a number no `xvfb-run -a` elsewhere is scanning for, where xvfb-run exists.
        string[]? launcher = OnPath("xvfb-run")
            ? ["xvfb-run", "-n", Random.Shared.Next(400, 900).ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1280x720x24"]
            : null;
        var (code, output, errors) = AppProcess.Run(args, timeoutSeconds: timeoutSeconds, launcher: launcher);
        return (code, output + errors);
    }

    private static string? FindSkipReason()
    {
        if (!HasDisplay && !OnPath("xvfb-run"))
        {
            return "no display and no xvfb-run (apt-get install xvfb xauth); the window run needs a display";
        }

        var app = AppProcess.AppPath;
        if (!File.Exists(app))
        {
            return "the app is not built at " + app + "; build Vestra.slnx first";
        }

        return null;
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, name)));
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
