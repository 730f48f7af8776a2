using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Vestra.Engine.Logging;
using RL = Raylib_cs.Raylib;

namespace Vestra.Engine.Raylib;

/// <summary>
/// Watches the window's start: libX11's lost-connection handler from the probe on, and raylib's trace
/// log during InitWindow. When the window library's own start fails (its display went away after the
/// probe, the window was refused),
/// InitWindow logs it and carries on into GL with no functions loaded, which crashes the process; so
/// the process is ended at that line instead, before GL is reached, through <see cref="WindowOptions.OnStartAbandoned"/>.
/// What the native libraries print on stderr meanwhile (libX11's refusals, the GL driver's complaints)
/// goes to the log, so a failed start says why in one line of our own.
/// </summary>
internal static unsafe class WindowStartWatch
{
    /// <summary>The exit code when no handler ends the process: the app's "no window can be opened".</summary>
    public const int AbandonedExitCode = 3;

    // What raylib logs when its platform start failed; after any of these InitWindow reaches GL regardless.
    private static readonly string[] s_fatalLines =
    [
        "Failed to initialize GLFW",
        "Failed to initialize Window",
        "Failed to initialize graphics device",
        "Failed to initialize graphic device",
    ];

    // GLFW's errors for a context the driver would not make (API, version or pixel format unavailable):
    // the window library crashes right after reporting one, before any line of raylib's own.
    private static readonly string[] s_contextRefusals =
    [
        "GLFW: Error: 65542 ",
        "GLFW: Error: 65543 ",
        "GLFW: Error: 65545 ",
    ];

    private static List<string>? s_lines;
    private static NativeStderrCapture? s_stderr;
    private static Action<string>? s_abandon;
    private static int s_abandoning;

    /// <summary>
    /// Watches the window's start from before the display probe connects: a connection lost from here
    /// on (libX11 would end the process with exit(1) and two lines of its own) abandons the start.
    /// Dispose when the window is up or the start gave up.
    /// </summary>
    public static IDisposable Begin(Action<string>? abandon)
    {
        s_abandon = abandon;
        return new IoErrorWatch();
    }

    /// <summary>raylib's InitWindow, with its trace log read and native stderr kept aside meanwhile.</summary>
    public static void InitWindow(int width, int height, string title)
    {
        s_lines = [];
        s_stderr = NativeStderrCapture.Start();
        RL.SetTraceLogCallback(&OnTraceLine);
        try
        {
            RL.InitWindow(width, height, title);
        }
        finally
        {
            RL.SetTraceLogCallback(null);
            LogWhatWasSaid(abandoning: false);
            s_lines = null;
        }
    }

    /// <summary>Ours as libX11's lost-connection handler while it is open; the one before it after.</summary>
    private sealed class IoErrorWatch : IDisposable
    {
        private readonly nint _x11;
        private readonly delegate* unmanaged<nint, nint> _set;
        private readonly nint _ours = (nint)(delegate* unmanaged<nint, int>)&OnConnectionLost;
        private readonly nint _previous;
        private bool _disposed;

        public IoErrorWatch()
        {
            // Without libX11 there is no connection to lose; the probe says so.
            if (NativeLibrary.TryLoad("libX11.so.6", out _x11) && NativeLibrary.TryGetExport(_x11, "XSetIOErrorHandler", out var set))
            {
                _set = (delegate* unmanaged<nint, nint>)set;
                _previous = _set(_ours);
            }
        }

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            s_abandon = null;
            if (_set != null)
            {
                // The window library may have put in a handler of its own; only ours is taken back out.
                var current = _set(_previous);
                if (current != _ours)
                {
                    _set(current);
                }
            }

            if (_x11 != 0)
            {
                NativeLibrary.Free(_x11);
            }
        }
    }

    /// <summary>True when <paramref name="line"/> says the driver refused the window's GL context.</summary>
    internal static bool IsContextRefusal(string line)
    {
        foreach (var refusal in s_contextRefusals)
        {
            if (line.StartsWith(refusal, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when <paramref name="line"/> says raylib's platform start failed.</summary>
    internal static bool IsFatal(string line)
    {
        foreach (var fatal in s_fatalLines)
        {
            if (line.Contains(fatal, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTraceLine(int level, sbyte* format, sbyte* arguments)
    {
        try
        {
            var line = Format(format, arguments);
            s_lines?.Add(line);
            if (IsContextRefusal(line))
            {
                Abandon("no OpenGL 3.3: the display cannot make a GL 3.3 core context (" + line + "; check the GL driver: libgl1-mesa-dri)");
            }
            else if (IsFatal(line))
            {
                Abandon("the window library could not start on the display (" + Summary(line) + ")");
            }
        }
        catch (Exception e)
        {
            // Nothing may unwind into native code.
            Abandon("the window library's start failed: " + e.Message);
        }
    }

    [UnmanagedCallersOnly]
    private static int OnConnectionLost(nint display)
    {
        Abandon("the X display went away while the window was opening");
        return 0;
    }

    // The failure line, with the window library's own error before it when there is one.
    private static string Summary(string line)
    {
        var error = s_lines?.LastOrDefault(l => l.StartsWith("GLFW: Error", StringComparison.Ordinal));
        return error is null ? line : line + ": " + error;
    }

    private static void Abandon(string reason)
    {
        // A second failure while ending (a lost connection during the exit) must not start another ending.
        if (Interlocked.Exchange(ref s_abandoning, 1) != 0)
        {
            Thread.Sleep(Timeout.Infinite);
        }

        LogWhatWasSaid(abandoning: true);
        try
        {
            s_abandon?.Invoke(reason);
        }
        catch (Exception e)
        {
            Log.Warning("The window start's failure handler threw: " + e.Message);
        }

        Console.Error.WriteLine("cannot open a window (" + reason + ")");
        Console.Error.Flush();
        Environment.Exit(AbandonedExitCode);
    }

    // raylib's lines go to the log. What was printed on stderr goes back there when the window opened
    // (another thread's warning may be among it), and to the log when the start is abandoned.
    private static void LogWhatWasSaid(bool abandoning)
    {
        var printed = s_stderr?.Stop() ?? "";
        s_stderr = null;
        var printedLines = abandoning ? printed.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) : [];
        foreach (var line in (s_lines ?? []).Concat(printedLines))
        {
            Log.Detail("Window start: " + line);
        }

        if (!abandoning && printed.Length > 0)
        {
            Console.Error.Write(printed);
        }

        s_lines?.Clear();
    }

    private static string Format(sbyte* format, sbyte* arguments)
    {
        const int Size = 1024;
        var buffer = stackalloc byte[Size];
        int length = VsNPrintF(buffer, Size, format, arguments);
        if (length < 0)
        {
            return Marshal.PtrToStringUTF8((nint)format) ?? "";
        }

        return Encoding.UTF8.GetString(buffer, Math.Min(length, Size - 1));
    }

    // raylib's callback gets its arguments as a va_list, which only the C library can read.
    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int VsNPrintF(byte* buffer, nuint size, sbyte* format, sbyte* arguments);
}
