using System.Runtime.InteropServices;

namespace Vestra.Engine.Raylib;

/// <summary>
/// Whether an X display can be opened and offers GLX with versioned contexts, asked of libX11 and GLX
/// directly: raylib's window code crashes the process when it cannot open one, so it must only be called
/// once a display is known to answer. Whether the driver has a framebuffer for the window and makes a GL
/// 3.3 core context is seen during the window's own start (<see cref="WindowStartWatch"/>).
/// </summary>
public static unsafe class DisplayProbe
{
    /// <summary>Null when the display named by DISPLAY answers; otherwise why not, in a few words.</summary>
    public static string? WhyNoDisplay() => WhyNoDisplay(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Null when the X display <paramref name="display"/> (":0", "host:1") answers; otherwise why not.</summary>
    public static string? WhyNoDisplay(string? display)
    {
        using var connection = Connect(display, out var reason);
        return reason;
    }

    /// <summary>
    /// Probes <paramref name="display"/> as <see cref="WhyNoDisplay(string?)"/> does and, when it answers,
    /// keeps the probe's connection open (null and the reason otherwise). Held while the window library
    /// makes its own connection, it stops a server that resets or ends when its last client leaves from
    /// doing so between the probe and the window.
    /// </summary>
    public static DisplayConnection? Connect(string? display, out string? whyNot)
    {
        if (string.IsNullOrEmpty(display))
        {
            whyNot = "no display: DISPLAY is not set";
            return null;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            whyNot = "no display: libX11 (libx11-6) is not installed";
            return null;
        }

        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(x11);
            whyNot = "no display: libX11 lacks XOpenDisplay";
            return null;
        }

        // The name is passed in, not left to libX11's getenv: the process's own view of DISPLAY is what counts.
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        nint handle;
        fixed (byte* p = name)
        {
            handle = ((delegate* unmanaged<byte*, nint>)open)(p);
        }

        if (handle == 0)
        {
            NativeLibrary.Free(x11);
            whyNot = "no display: cannot connect to X display " + display;
            return null;
        }

        var connection = new DisplayConnection(x11, handle, close);
        whyNot = WhyNoGlx(handle, display);
        if (whyNot is not null)
        {
            connection.Dispose();
            return null;
        }

        return connection;
    }

    public static bool IsAvailable => WhyNoDisplay() is null;

    // The window's GL context comes through GLX; a display without it fails inside the window library.
    private static string? WhyNoGlx(nint connection, string display)
    {
        if (!NativeLibrary.TryLoad("libGLX.so.0", out var gl) && !NativeLibrary.TryLoad("libGL.so.1", out gl))
        {
            return "no OpenGL: libGL (libgl1) is not installed";
        }

        // libGL stays loaded: GLX hooks itself into the display's closing, and the window needs it anyway.
        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query))
        {
            return "no OpenGL: libGL lacks glXQueryExtension";
        }

        int errorBase, eventBase;
        if (((delegate* unmanaged<nint, int*, int*, int>)query)(connection, &errorBase, &eventBase) == 0)
        {
            return "no OpenGL: X display " + display + " has no GLX";
        }

        return WhyNoVersionedContexts(gl);
    }

    // Nothing here may start the GL driver: it would start again for the window library's own connection,
    // ~15 ms each. Whether the driver offers a framebuffer and a GL 3.3 core context is seen in the window
    // library's own error lines instead (WindowStartWatch).
    private static string? WhyNoVersionedContexts(nint gl)
    {
        if (!NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProcAddress))
        {
            return "no OpenGL: libGL lacks glXGetProcAddressARB";
        }

        var name = "glXCreateContextAttribsARB\0"u8;
        nint createContext;
        fixed (byte* p = name)
        {
            createContext = ((delegate* unmanaged<byte*, nint>)getProcAddress)(p);
        }

        return createContext == 0 ? "no OpenGL 3.3: libGL cannot make versioned contexts (GLX_ARB_create_context)" : null;
    }
}
