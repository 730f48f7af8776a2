using System.Diagnostics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Vestra.Bench.Reload;

/// <summary>
/// A change to the sample game seen on screen, in a window, the app published as it ships (ReadyToRun):
/// the plain way, quitting and starting the app again (process start to the line main.lua prints, the
/// logo skipped), against live reload in the one running app (a file of the game folder saved to the
/// same line, the watcher's 150 ms settle included). The app's own figure, from the reload's start to
/// the new game's first frame, is printed after each reload. Run under a display that does not reset
/// between clients: <c>xvfb-run -a -s "-screen 0 1280x720x24 -noreset"</c>.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 20)]
public class ReloadBenchmarks
{
    private const string MainRan = "main.lua running";
    private const string ReloadLine = "Reload: the new game ran its first frame ";

    private string _folder = null!;
    private string _app = null!;
    private Process? _restarted;
    private Process _running = null!;
    private readonly Queue<string> _lines = new();
    private readonly object _gate = new();
    private int _saves;

    [GlobalSetup]
    public void Publish()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("This benchmark opens windows: run it under xvfb-run -a -s \"-screen 0 1280x720x24 -noreset\".");
        }

        _folder = Directory.CreateTempSubdirectory("vestra-reload-bench-").FullName;
        _app = PublishApp(Path.Combine(_folder, "app"));
        Console.WriteLine("// load average at start: " + File.ReadAllText("/proc/loadavg").Trim());

        // The app that reloads: started once, its sample game unpacked into its data folder.
        _running = Start(_app, "--skip-logo", "--verbose", "--data", Path.Combine(_folder, "live"));
        _running.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (_gate)
                {
                    _lines.Enqueue(line);
                    Monitor.PulseAll(_gate);
                }
            }
        };
        _running.BeginOutputReadLine();
        WaitForLine(MainRan);
    }

    [GlobalCleanup]
    public void Remove()
    {
        Console.WriteLine("// load average at end: " + File.ReadAllText("/proc/loadavg").Trim());
        _running.Kill(entireProcessTree: true);
        _running.WaitForExit();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void RestartTheApp()
    {
        _restarted = Start(_app, "--skip-logo", "--data", Path.Combine(_folder, "restart"));
        while (_restarted.StandardOutput.ReadLine() is { } line)
        {
            if (line.Contains(MainRan, StringComparison.Ordinal))
            {
                _ = _restarted.StandardOutput.ReadToEndAsync();
                return;
            }
        }

        throw new InvalidOperationException("the app ended without running main.lua");
    }

    [Benchmark]
    public void SaveAndReload()
    {
        lock (_gate)
        {
            _lines.Clear();
        }

        // A comment line more each time: a real save of a real file of the game.
        var main = Path.Combine(_folder, "live", "game", "main.lua");
        File.AppendAllText(main, "\n-- saved " + (++_saves) + "\n");
        WaitForLine(MainRan);
        Console.WriteLine("// " + WaitForLine(ReloadLine));
    }

    [IterationCleanup]
    public void End()
    {
        if (_restarted is { HasExited: false } process)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        _restarted?.Dispose();
        _restarted = null;
    }

    private string WaitForLine(string text)
    {
        var deadline = Stopwatch.StartNew();
        lock (_gate)
        {
            while (true)
            {
                while (_lines.Count > 0)
                {
                    var line = _lines.Dequeue();
                    if (line.Contains(text, StringComparison.Ordinal))
                    {
                        return line;
                    }
                }

                if (deadline.Elapsed > TimeSpan.FromSeconds(30))
                {
                    throw new TimeoutException("\"" + text + "\" did not come within 30 s");
                }

                Monitor.Wait(_gate, 100);
            }
        }
    }

    private static Process Start(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info)!;
    }

    private static string PublishApp(string output)
    {
        string? repository = null;
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null && repository is null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Vestra.slnx")))
            {
                repository = folder.FullName;
            }
        }

        if (repository is null)
        {
            throw new InvalidOperationException("The benchmark runs from inside the repository (it publishes the app from its sources).");
        }

        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", Path.Combine(repository, "src", "Vestra.App"), "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", output })
        {
            info.ArgumentList.Add(a);
        }

        using var publish = Process.Start(info)!;
        var text = publish.StandardOutput.ReadToEndAsync();
        var errors = publish.StandardError.ReadToEndAsync();
        publish.WaitForExit();
        var path = Path.Combine(output, "vestra.dll");
        if (publish.ExitCode != 0 || !File.Exists(path))
        {
            throw new InvalidOperationException($"dotnet publish failed ({publish.ExitCode}):\n{text.Result}\n{errors.Result}");
        }

        return path;
    }
}
