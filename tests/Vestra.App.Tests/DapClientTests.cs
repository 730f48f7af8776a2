using System.Diagnostics;

namespace Vestra.App.Tests;

/// <summary>
/// The debugger driven by a real Debug Adapter Protocol client (tests/dap/debugger.test.js over the npm
/// package @vscode/debugadapter-testsupport): breakpoints, steps, locals, a host object's members,
/// evaluation, an error stop, pause and detach against the app on a small game.
/// </summary>
public sealed class DapClientTests
{
    [DapClientFact]
    public void A_dap_client_sets_breakpoints_steps_reads_values_and_detaches()
    {
        var info = new ProcessStartInfo("node")
        {
            WorkingDirectory = DapClient.Folder!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "debugger.test.js", "dotnet", AppProcess.AppPath })
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(180)))
        {
            process.Kill(entireProcessTree: true);
        }

        Assert.True(process.ExitCode == 0, "the DAP client script failed:\n" + output.Result + errors.Result);
        Assert.Contains("debugger test passed", output.Result, StringComparison.Ordinal);
    }
}

/// <summary>Where the client script is, and why it cannot run here.</summary>
internal static class DapClient
{
    private static readonly Lazy<string?> s_folder = new(Find);

    public static string? Folder => s_folder.Value;

    public static string? SkipReason
    {
        get
        {
            if (Folder is null)
            {
                return "tests/dap is not found above the test's folder";
            }

            if (!OnPath("node"))
            {
                return "node is not installed";
            }

            return Directory.Exists(Path.Combine(Folder, "node_modules", "@vscode", "debugadapter-testsupport"))
                ? null
                : "the DAP client package is not installed: run npm ci in tests/dap";
        }
    }

    private static string? Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "dap");
            if (File.Exists(Path.Combine(candidate, "debugger.test.js")))
            {
                return candidate;
            }
        }

        return null;
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, name)));
}

/// <summary>A test that needs node and the DAP client package: skipped, with the reason, where they are missing.</summary>
public sealed class DapClientFactAttribute : FactAttribute
{
    public DapClientFactAttribute()
    {
        Skip = DapClient.SkipReason;
    }
}
