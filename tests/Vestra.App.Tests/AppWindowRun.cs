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
    /// set for the app and the display alike, and the output and errors apart. Only a run that the virtual
    /// display itself spoiled is tried again; the app's own result is never retried.
    /// </summary>
    public static (int ExitCode, string Output, string Errors) RunOnce(
        IEnumerable<string> args, IDictionary<string, string?> environment, int timeoutSeconds = 120)
    {
        var argList = args.ToList();
        var result = AppProcess.Run(argList, environment, timeoutSeconds, Launcher());
        for (int attempt = 0; attempt < 2 && IsDisplayServerFault(result.Errors); attempt++)
        {
            result = AppProcess.Run(argList, environment, timeoutSeconds, Launcher());
        }

        return result;
    }

    private static bool IsNoDisplay((int ExitCode, string Output) result) =>
        result.ExitCode == 3 || result.Output.Contains("Failed to open display", StringComparison.Ordinal) || IsDisplayServerFault(result.Output);

    // xvfb-run's own failures: the server did not start (its number was taken between our look and its
    // start), or its temporary folder could not be cleaned up, which replaces the app's exit code with 5.
    private static bool IsDisplayServerFault(string text) =>
        text.Contains("xvfb-run: error:", StringComparison.Ordinal);

    private static (int ExitCode, string Output) RunOnce(List<string> args, int timeoutSeconds)
    {
        var (code, output, errors) = AppProcess.Run(args, timeoutSeconds: timeoutSeconds, launcher: Launcher());
        return (code, output + errors);
    }

    // A server of its own, on a free number that no `xvfb-run -a` elsewhere is scanning for, where xvfb-run exists.
    internal static string[]? Launcher() =>
        OnPath("xvfb-run")
            ? ["xvfb-run", "-n", FreeDisplayNumber().ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1280x720x24"]
            : null;

    private static int FreeDisplayNumber()
    {
        for (int attempt = 0; ; attempt++)
        {
            int number = Random.Shared.Next(400, 900);
            bool taken = File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}");
            if (!taken || attempt >= 50)
            {
                return number;
            }
        }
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
