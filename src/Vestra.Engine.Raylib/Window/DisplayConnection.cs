using System.Runtime.InteropServices;

namespace Vestra.Engine.Raylib;

/// <summary>An open connection to an X display, made by <see cref="DisplayProbe.Connect"/>; closed on dispose.</summary>
public sealed unsafe class DisplayConnection : IDisposable
{
    private readonly nint _x11;
    private readonly nint _close;
    private readonly nint _setIoErrorHandler;
    private nint _display;

    internal DisplayConnection(nint x11, nint display, nint close, nint setIoErrorHandler)
    {
        _x11 = x11;
        _display = display;
        _close = close;
        _setIoErrorHandler = setIoErrorHandler;
    }

    public bool IsOpen => _display != 0;

    /// <summary>
    /// Sets libX11's handler for a lost connection, for every connection of the process (the window
    /// library's too: it loads the same libX11); returns the one it replaces. Xlib ends the process
    /// with exit(1) when a handler returns.
    /// </summary>
    internal nint SetIoErrorHandler(nint handler) =>
        ((delegate* unmanaged<nint, nint>)_setIoErrorHandler)(handler);

    public void Dispose()
    {
        if (_display == 0)
        {
            return;
        }

        ((delegate* unmanaged<nint, int>)_close)(_display);
        _display = 0;
        NativeLibrary.Free(_x11);
    }
}
