/*
 * Starts the app as a child process, sends it SIGINT or SIGTERM once its log shows that the game
 * is up, and expects exit code 0 and the shutdown lines in the log. No frame limit is passed, so
 * the signal is what should end the run.
 */
using System.Diagnostics;

namespace Vestra.App.Tests;

/// <summary>Ctrl+C ends a run as closing the window would: the normal shutdown and its log lines.</summary>
public sealed class InterruptTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vestra-interrupt-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData(SigInt, "Interrupted (Ctrl+C): shutting down")]
    [InlineData(SigTerm, "Interrupted (SIGTERM): shutting down")]
    public async Task A_signal_shuts_the_run_down_cleanly_with_exit_code_0(int signal, string line)
    {
        var log = Path.Combine(_root, "run.log");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { AppProcess.AppPath, "--headless", "--skip-logo", "--data", Path.Combine(_root, "data"), "--log", log })
        {
            info.ArgumentList.Add(a);
        }

        using var app = Process.Start(info)!;
        // Both streams are drained from the start: a child that fills a redirected pipe nobody
        // reads would block and never reach its shutdown.
        var output = app.StandardOutput.ReadToEndAsync();
        var errors = app.StandardError.ReadToEndAsync();

        // Signalled once the game runs (its application is up), within a wall-clock bound.
        var deadline = Stopwatch.StartNew();
        while (!(File.Exists(log) && ReadShared(log).Contains("Nox2D: application initialised", StringComparison.Ordinal)))
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(60), "the game did not start within 60 s");
            await Task.Delay(50);
        }

        // The C function returns 0 when the signal was sent, so this separates a failed send from
        // an app that ignores it.
        Assert.Equal(0, Kill(app.Id, signal));

        if (!app.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            app.Kill(entireProcessTree: true);
            Assert.Fail("vestra did not end within 60 s of the signal");
        }

        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}\n{await output}\n{await errors}");
        var frames = new FrameLog(log);
        frames.First(line);
        frames.First("Nox2D: game client stopped");
        frames.First("Vestra stopping after ");
    }

    /// <summary>
    /// Reads the log while the app still has it open for writing, which is why the stream shares
    /// both read and write access. The caller checks first that the file exists, since the child
    /// creates it.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private const int SigInt = 2;
    private const int SigTerm = 15;

    // Sent directly: a bare machine need not have the kill program.
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
