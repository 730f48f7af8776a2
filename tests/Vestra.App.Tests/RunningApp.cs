/*
 * Starts the built app through dotnet, gathers its standard output and error into one buffer, and
 * lets a test block until a text shows up or the process ends. The reader callbacks started by the
 * constructor call Append while the test's thread polls in WaitFor, so _gate guards the buffer.
 * Dispose kills an app that is still running.
 */
using System.Diagnostics;
using System.Text;

namespace Vestra.App.Tests;

/// <summary>The built app running as its own process while a test acts on it; what it prints is read as it comes.</summary>
internal sealed class RunningApp : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly object _gate = new();
    /// <summary>
    /// Index in _output just past the last match: "ready" found at 40 leaves 45 here, so another
    /// wait for "ready" needs it printed again.
    /// </summary>
    private int _readFrom;

    public RunningApp(IEnumerable<string> args, string? display = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display is not null)
        {
            info.Environment["DISPLAY"] = display;
        }

        info.ArgumentList.Add(AppProcess.AppPath);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output
    {
        get
        {
            lock (_gate)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>Waits until <paramref name="text"/> is printed after what earlier waits found; fails with the output after <paramref name="bound"/>.</summary>
    public void WaitFor(string text, TimeSpan bound)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            lock (_gate)
            {
                int at = _output.ToString().IndexOf(text, _readFrom, StringComparison.Ordinal);
                if (at >= 0)
                {
                    _readFrom = at + text.Length;
                    return;
                }

                // An ended app prints nothing new, so the wait gives up before its bound, but not
                // in its first second, which leaves the readers time to deliver the last lines.
                if (watch.Elapsed > bound || (_process.HasExited && watch.Elapsed > TimeSpan.FromSeconds(1)))
                {
                    Assert.Fail($"\"{text}\" did not appear within {bound.TotalSeconds} s; the app printed:\n{_output}");
                }
            }

            Thread.Sleep(20);
        }
    }

    /// <summary>The exit code once the app has ended within <paramref name="bound"/>.</summary>
    public int WaitForExit(TimeSpan bound)
    {
        Assert.True(_process.WaitForExit(bound), "the app did not end; it printed:\n" + Output);
        // The overload with a time limit can return before the redirected output is fully read;
        // this one also waits for the end of both streams.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    private void Append(string? line)
    {
        // Null marks the end of a stream; an empty line arrives as an empty string.
        if (line is null)
        {
            return;
        }

        lock (_gate)
        {
            _output.Append(line).Append('\n');
        }
    }
}
