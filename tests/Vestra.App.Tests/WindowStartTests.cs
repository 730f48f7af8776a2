using System.Runtime.InteropServices;

namespace Vestra.App.Tests;

/// <summary>
/// The window's start against X servers that fail it after the display probe answered: the app opens
/// its window or ends with exit 3 and one line, never by a signal.
/// </summary>
[Collection(AppWindowCollection.Name)]
public sealed class WindowStartTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vestra-window-start-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    // A server that ends when its last client leaves is what a resetting one (xvfb-run's) is for an
    // instant: the probe used to be that last client, and the window library's start failed behind it.
    [VirtualDisplayFact]
    public void A_server_that_ends_when_the_probe_would_leave_still_gets_the_window()
    {
        using var display = VirtualDisplay.Start(["-terminate"]);

        var (code, output, errors) = RunOn(display);

        // Three frames may end before the game starts (exit 12); the window opening is what counts here.
        Assert.True(code is 0 or ExitCodes.GameNotStarted, $"exit code {code}\n{output}\n{errors}");
        Assert.Contains("] Window 1280x720, GL ", File.ReadAllText(Log), StringComparison.Ordinal);
    }

    // Every client slot but one taken: the probe gets the last, the window library none. Its start fails
    // where it used to go on into GL with no functions and crash.
    [VirtualDisplayFact]
    public void A_window_library_that_cannot_connect_after_the_probe_ends_with_one_line_and_exit_3()
    {
        using var display = VirtualDisplay.Start(["-maxclients", "64", "-noreset"]);
        using var taken = ClientSlots.TakeAllButOne(display.Name);

        var (code, output, errors) = RunOn(display);

        Assert.True(code == 3, $"exit code {code}\n{output}\n{errors}");
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("vestra: cannot open a window (", line, StringComparison.Ordinal);
        Assert.Contains("Failed to initialize GLFW", line, StringComparison.Ordinal);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
    }

    private string Log => Path.Combine(_root, "run.log");

    private (int, string, string) RunOn(VirtualDisplay display) =>
        AppProcess.Run(["--frames", "3", "--skip-logo", "--data", Path.Combine(_root, "data"), "--log", Log], new Dictionary<string, string?> { ["DISPLAY"] = display.Name });

    /// <summary>Connections of this process that fill a server's client slots.</summary>
    private sealed unsafe class ClientSlots : IDisposable
    {
        private readonly List<nint> _connections = [];
        private readonly nint _x11;
        private readonly delegate* unmanaged<nint, int> _close;

        private ClientSlots()
        {
            _x11 = NativeLibrary.Load("libX11.so.6");
            _close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(_x11, "XCloseDisplay");
        }

        public static ClientSlots TakeAllButOne(string display)
        {
            var slots = new ClientSlots();
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(slots._x11, "XOpenDisplay");
            var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            fixed (byte* p = name)
            {
                for (nint connection; slots._connections.Count < 4096 && (connection = open(p)) != 0;)
                {
                    slots._connections.Add(connection);
                }
            }

            Assert.True(slots._connections.Count is > 1 and < 4096, "the server took " + slots._connections.Count + " clients");
            slots.CloseLast();
            return slots;
        }

        private void CloseLast()
        {
            _close(_connections[^1]);
            _connections.RemoveAt(_connections.Count - 1);
        }

        public void Dispose()
        {
            while (_connections.Count > 0)
            {
                CloseLast();
            }

            NativeLibrary.Free(_x11);
        }
    }
}

/// <summary>A test that starts X servers of its own: skipped, with the reason, without Xvfb or the built app.</summary>
public sealed class VirtualDisplayFactAttribute : FactAttribute
{
    public VirtualDisplayFactAttribute()
    {
        Skip = !VirtualDisplay.IsInstalled ? "no Xvfb (apt-get install xvfb); these tests start X servers of their own" : AppWindowRun.SkipReason;
    }
}
