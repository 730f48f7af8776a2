using System.Runtime.InteropServices;

namespace Vestra.Engine.Raylib;

/// <summary>
/// Whether an X display can be opened, asked of libX11 directly: raylib's window code crashes the
/// process when it cannot open one, so it must only be called once a display is known to answer.
/// </summary>
public static unsafe class DisplayProbe
{
    /// <summary>Null when the display named by DISPLAY answers; otherwise why not, in a few words.</summary>
    public static string? WhyNoDisplay() => WhyNoDisplay(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Null when the X display <paramref name="display"/> (":0", "host:1") answers; otherwise why not.</summary>
    public static string? WhyNoDisplay(string? display)
    {
        if (string.IsNullOrEmpty(display))
        {
            return "no display: DISPLAY is not set";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return "no display: libX11 (libx11-6) is not installed";
        }

        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                return "no display: libX11 lacks XOpenDisplay";
            }

            // The name is passed in, not left to libX11's getenv: the process's own view of DISPLAY is what counts.
            var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            nint connection;
            fixed (byte* p = name)
            {
                connection = ((delegate* unmanaged<byte*, nint>)open)(p);
            }

            if (connection == 0)
            {
                return "no display: cannot connect to X display " + display;
            }

            try
            {
                return WhyNoGlx(connection, display);
            }
            finally
            {
                ((delegate* unmanaged<nint, int>)close)(connection);
            }
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    public static bool IsAvailable => WhyNoDisplay() is null;

    // The window's GL context comes through GLX; a display without it would fail inside raylib just the same.
    private static string? WhyNoGlx(nint connection, string display)
    {
        if (!NativeLibrary.TryLoad("libGLX.so.0", out var gl) && !NativeLibrary.TryLoad("libGL.so.1", out gl))
        {
            return "no OpenGL: libGL (libgl1) is not installed";
        }

        try
        {
            if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query))
            {
                return "no OpenGL: libGL lacks glXQueryExtension";
            }

            int errorBase, eventBase;
            return ((delegate* unmanaged<nint, int*, int*, int>)query)(connection, &errorBase, &eventBase) != 0
                ? null
                : "no OpenGL: X display " + display + " has no GLX";
        }
        finally
        {
            NativeLibrary.Free(gl);
        }
    }
}
