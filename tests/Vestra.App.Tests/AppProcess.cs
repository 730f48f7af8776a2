/*
 * Builds a command line for the app, starts it with both output streams redirected, and waits for
 * it up to a time limit. Without a launcher the process is dotnet with the app's path and
 * arguments; with one, the launcher comes first and dotnet becomes one of its arguments.
 */
using System.Diagnostics;

namespace Vestra.App.Tests;

/// <summary>Starts the built app as its own process and collects what it printed.</summary>
internal static class AppProcess
{
    public static string AppPath => Path.Combine(AppContext.BaseDirectory, "vestra.dll");

    /// <summary>Runs the app with <paramref name="args"/>; <paramref name="launcher"/> (say xvfb-run and its options) goes before it.</summary>
    public static (int ExitCode, string Output, string Errors) Run(
        IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 120, IReadOnlyList<string>? launcher = null)
    {
        var info = new ProcessStartInfo(launcher is { Count: > 0 } ? launcher[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (launcher is { Count: > 0 })
        {
            foreach (var a in launcher.Skip(1))
            {
                info.ArgumentList.Add(a);
            }

            info.ArgumentList.Add("dotnet");
        }

        info.ArgumentList.Add(AppPath);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        if (environment is not null)
        {
            foreach (var (key, value) in environment)
            {
                // A null value removes a variable that the child would otherwise inherit from the
                // test process.
                if (value is null)
                {
                    info.Environment.Remove(key);
                }
                else
                {
                    info.Environment[key] = value;
                }
            }
        }

        using var process = Process.Start(info)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            // The whole tree has to go, because under a launcher the app is a child of the process
            // started here.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"vestra did not end within {timeoutSeconds} s");
        }

        return (process.ExitCode, output.Result, errors.Result);
    }
}
