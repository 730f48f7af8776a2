using System.Diagnostics;
using System.Globalization;

namespace Vestra.App.Tests;

/// <summary>
/// An Xvfb server of the test's own, on a display number the server picked itself (-displayfd), so two
/// test runs, or a test and anything else on the machine, can never take the same one. Ended on dispose.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, int number)
    {
        _server = server;
        Number = number;
    }

    public int Number { get; }

    /// <summary>The value for DISPLAY.</summary>
    public string Name => ":" + Number.ToString(CultureInfo.InvariantCulture);

    public static bool IsInstalled => OnPath("Xvfb");

    /// <summary>
    /// Starts a server with a 1280x720 screen and <paramref name="options"/> (say -noreset or -terminate),
    /// with <paramref name="environment"/> set for it.
    /// </summary>
    public static VirtualDisplay Start(IEnumerable<string>? options = null, IDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };

        // The server writes the number it took to our end of its standard output.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }.Concat(options ?? []))
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                info.Environment.Remove(key);
            }
            else
            {
                info.Environment[key] = value;
            }
        }

        var server = Process.Start(info)!;
        var errors = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
        {
            Stop(server);
            throw new InvalidOperationException("Xvfb did not start: " + (errors.Wait(TimeSpan.FromSeconds(5)) ? errors.Result : "(no output)"));
        }

        return new VirtualDisplay(server, number);
    }

    /// <summary>Whether the server is still running (a -terminate server ends with its last client).</summary>
    public bool IsRunning => !_server.HasExited;

    public void Dispose() => Stop(_server);

    private static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
            }

            server.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // It ended on its own.
        }

        server.Dispose();
    }

    internal static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, name)));
}
