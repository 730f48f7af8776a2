using System.Diagnostics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Vestra.Bench.Startup;

/// <summary>
/// From process start to the first frame on the screen: the app as it is published (ReadyToRun) in a
/// window, with its logo sequence, and headless, against a bare Raylib-cs window process that opens and
/// presents one frame, published the same way, started one after the other in the same run. Each
/// process says "First frame shown" on stdout once its first frame is presented (the app with --verbose);
/// the time is the parent's, from Process.Start to that line. The app's first frame is the first frame
/// of its logo sequence (the logo fades in from there). Run under a display of its own that does
/// not reset between clients: <c>xvfb-run -a -s "-screen 0 1280x720x24 -noreset"</c>.
/// <para>
/// A player's start is rarely the first: the app keeps a record of the code its start runs in the data
/// folder, and later starts compile that code on a spare core ahead of need. The set-up runs the app once
/// in each mode until its game has started, so <see cref="AppWindow"/> and <see cref="AppHeadless"/> are
/// such later starts; <see cref="AppWindowFirstStart"/> removes the record before each start.
/// </para>
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 20)]
public class FirstFrameBenchmarks
{
    private const string Marker = "First frame shown";

    private string _folder = null!;
    private string _app = null!;
    private string _bare = null!;
    private Process? _running;

    [GlobalSetup]
    public void Publish()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("This benchmark opens windows: run it under xvfb-run -a -s \"-screen 0 1280x720x24 -noreset\".");
        }

        var repository = FindRepository();
        _folder = Directory.CreateTempSubdirectory("vestra-first-frame-").FullName;
        string rid = RuntimeInformation.RuntimeIdentifier;
        _app = PublishProject(Path.Combine(repository, "src", "Vestra.App"), Path.Combine(_folder, "app"), rid, "vestra.dll");
        _bare = PublishProject(Path.Combine(repository, "bench", "Vestra.Bench.BareWindow"), Path.Combine(_folder, "bare"), rid, "bare-window.dll");
        RunToTheEnd(_app, "--frames", "150", "--data", DataFolder);
        RunToTheEnd(_app, "--headless", "--fast", "--frames", "150", "--data", DataFolder);

        // Start-up times say little without the machine's load beside them.
        Console.WriteLine("// load average at start: " + File.ReadAllText("/proc/loadavg").Trim());
    }

    [GlobalCleanup]
    public void Remove()
    {
        Console.WriteLine("// load average at end: " + File.ReadAllText("/proc/loadavg").Trim());
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void BareWindow() => StartAndWaitForFirstFrame(_bare);

    [Benchmark]
    public void AppWindow() => StartAndWaitForFirstFrame(_app, "--verbose", "--data", DataFolder);

    [Benchmark]
    public void AppHeadless() => StartAndWaitForFirstFrame(_app, "--headless", "--verbose", "--data", DataFolder);

    [IterationSetup(Target = nameof(AppWindowFirstStart))]
    public void ForgetTheLastStart() => File.Delete(Path.Combine(DataFolder, "start-window.jitprofile"));

    [Benchmark]
    public void AppWindowFirstStart() => StartAndWaitForFirstFrame(_app, "--verbose", "--data", DataFolder);

    // Once it has shown its first frame the process has nothing more to tell: it is ended outside the measured time.
    [IterationCleanup]
    public void End()
    {
        if (_running is { HasExited: false } process)
        {
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // It ended on its own meanwhile (the bare window does).
            }

            process.WaitForExit();
        }

        _running?.Dispose();
        _running = null;
    }

    private string DataFolder => Path.Combine(_folder, "data");

    private static void RunToTheEnd(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var run = Process.Start(info)!;
        var text = run.StandardOutput.ReadToEndAsync();
        var errors = run.StandardError.ReadToEndAsync();
        if (!run.WaitForExit(60_000))
        {
            run.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(dll)} {string.Join(' ', args)} did not end within a minute");
        }

        // Lua errors or a game not started by then still leave the record; only a failed start does not.
        if (run.ExitCode is 1 or 2 or 3)
        {
            throw new InvalidOperationException($"{Path.GetFileName(dll)} {string.Join(' ', args)} failed ({run.ExitCode}):\n{text.Result}\n{errors.Result}");
        }
    }

    private void StartAndWaitForFirstFrame(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        _running = Process.Start(info)!;
        while (_running.StandardOutput.ReadLine() is { } line)
        {
            if (line.Contains(Marker, StringComparison.Ordinal))
            {
                // Drained in the background, so the process never blocks on a full pipe.
                _ = _running.StandardOutput.ReadToEndAsync();
                return;
            }
        }

        throw new InvalidOperationException($"{Path.GetFileName(dll)} ended (exit code {(_running.WaitForExit(5000) ? _running.ExitCode : -1)}) without showing a frame");
    }

    private static string PublishProject(string project, string output, string rid, string dll)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", rid, "--self-contained", "false", "-p:PublishReadyToRun=true", "-p:PublishContentTools=false", "-o", output })
        {
            info.ArgumentList.Add(a);
        }

        using var publish = Process.Start(info)!;
        var text = publish.StandardOutput.ReadToEndAsync();
        var errors = publish.StandardError.ReadToEndAsync();
        publish.WaitForExit();
        var path = Path.Combine(output, dll);
        if (publish.ExitCode != 0 || !File.Exists(path))
        {
            throw new InvalidOperationException($"dotnet publish {project} failed ({publish.ExitCode}):\n{text.Result}\n{errors.Result}");
        }

        return path;
    }

    private static string FindRepository()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Vestra.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("The benchmark runs from inside the repository (it publishes the app from its sources).");
    }
}
